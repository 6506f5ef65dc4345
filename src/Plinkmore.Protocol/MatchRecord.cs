using System.Globalization;

namespace Plinkmore.Protocol;

/// <summary>
/// The description of an opponent: head ("mode,database id,escaped name,seed"), prefix
/// ("gun,,,level") and, for a recorded opponent, the action string, joined by ",,,,".
/// <see cref="Name"/> is the readable (unescaped) name.
/// </summary>
public sealed record MatchRecord(int Mode, int DatabaseId, string Name, int Seed, MatchPrefix Prefix, string? Action)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public override string ToString()
    {
        var head = string.Join(Separators.HeadField,
            Mode.ToString(Inv), DatabaseId.ToString(Inv), NameEscaping.Escape(Name), Seed.ToString(Inv));
        var text = head + Separators.RecordPart + Prefix;
        return Action is null ? text : text + Separators.RecordPart + Action;
    }

    /// <summary>
    /// Parses a record. Head fields beyond the fourth are ignored; the values are only checked for
    /// form here (integers, a well-formed escape and action string), ranges by <see cref="IsValid"/>.
    /// </summary>
    public static bool TryParse(string? text, out MatchRecord record)
    {
        record = null!;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(Separators.RecordPart);
        if (parts.Length is < 2 or > 3) return false;
        var head = parts[0].Split(Separators.HeadField);
        if (head.Length < 4) return false;
        if (!Validation.TryParseInt(head[0], out var mode) || !Validation.TryParseInt(head[1], out var id)
            || !Validation.TryParseInt(head[3], out var seed)) return false;
        if (!NameEscaping.TryUnescape(head[2], out var name)) return false;
        if (!MatchPrefix.TryParse(parts[1], out var prefix)) return false;
        string? action = null;
        if (parts.Length == 3)
        {
            if (!ActionString.IsValid(parts[2])) return false;
            action = parts[2];
        }
        record = new MatchRecord(mode, id, name, seed, prefix, action);
        return true;
    }

    /// <summary>True for a recorded opponent whose values every client can replay.</summary>
    public bool IsValid(int gunCount) =>
        Validation.IsMode(Mode) && DatabaseId >= 0 && Validation.IsSeed(Seed) && Prefix.IsValid(gunCount)
        && Validation.TryNormalizeName(Name, out var n) && n == Name && ActionString.IsValid(Action);

    /// <summary>Joins the records of a rematch reply.</summary>
    public static string JoinRematch(IEnumerable<MatchRecord> records) =>
        string.Join(Separators.RematchRecord, records.Select(r => r.ToString()));

    /// <summary>Splits a rematch reply into record texts; an empty reply has none.</summary>
    public static string[] SplitRematch(string reply) =>
        reply.Length == 0 ? [] : reply.Split(Separators.RematchRecord);
}
