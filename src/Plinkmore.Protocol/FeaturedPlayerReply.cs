namespace Plinkmore.Protocol;

/// <summary>
/// The featured player: name (escaped), level, win ratio, hit rate, friends, guns owned and
/// favourite gallery, separated by "~". The screen appends "%" to the hit rate and "/" plus its own gun
/// count to the guns.
/// </summary>
public sealed record FeaturedPlayerReply(string Name, int Level, string WinRatio, string HitRate, int Friends, int Guns, string Favourite)
{
    public override string ToString() => string.Join(Separators.FeaturedField,
        NameEscaping.Escape(Name), Level.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Clean(WinRatio), Clean(HitRate), Friends.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Guns.ToString(System.Globalization.CultureInfo.InvariantCulture), Clean(Favourite));

    // Free-text fields must not carry a separator; they never do when built by the server.
    private static string Clean(string field) => field.Replace(Separators.FeaturedField, "").Replace(Separators.ReplyField, "");

    public static bool TryParse(string reply, out FeaturedPlayerReply parsed)
    {
        parsed = null!;
        var f = reply.Split(Separators.FeaturedField);
        if (f.Length < 7) return false;
        if (!Validation.TryParseInt(f[1], out var level) || !Validation.TryParseInt(f[4], out var friends)
            || !Validation.TryParseInt(f[5], out var guns)) return false;
        parsed = new FeaturedPlayerReply(NameEscaping.Unescape(f[0]), level, f[2], f[3], friends, guns, f[6]);
        return true;
    }
}
