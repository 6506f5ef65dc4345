namespace Plinkmore.Protocol;

/// <summary>A player's gun number and level, written as gun + ",,," + level.</summary>
public readonly record struct MatchPrefix(int Gun, int Level)
{
    public override string ToString() => Gun.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + Separators.PrefixField + Level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Parses the two fields; the ranges are checked by <see cref="IsValid"/>.</summary>
    public static bool TryParse(string? text, out MatchPrefix prefix)
    {
        prefix = default;
        if (text is null || text.Length > ProtocolLimits.PrefixMaxLength) return false;
        var fields = text.Split(Separators.PrefixField);
        if (fields.Length != 2) return false;
        if (!Validation.TryParseInt(fields[0], out var gun) || !Validation.TryParseInt(fields[1], out var level)) return false;
        prefix = new MatchPrefix(gun, level);
        return true;
    }

    public bool IsValid(int gunCount) => Gun >= 0 && Gun < gunCount && Validation.IsLevel(Level);
}
