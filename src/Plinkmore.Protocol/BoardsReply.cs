using System.Globalization;
using System.Text;

namespace Plinkmore.Protocol;

public readonly record struct BoardEntry(string Name, int Score);

/// <summary>
/// The board reply: the top list, the list around the player and the rank just before the second
/// list's first entry, separated by ":". A list is entries separated by ",", each the escaped name
/// and the score separated by "-". An empty list is an empty field.
/// </summary>
public sealed record BoardsReply(IReadOnlyList<BoardEntry> Top, IReadOnlyList<BoardEntry> Around, int RankBefore)
{
    public override string ToString()
    {
        var sb = new StringBuilder();
        AppendList(sb, Top);
        sb.Append(Separators.ReplyField);
        AppendList(sb, Around);
        sb.Append(Separators.ReplyField).Append(RankBefore.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static void AppendList(StringBuilder sb, IReadOnlyList<BoardEntry> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(Separators.BoardEntry);
            sb.Append(NameEscaping.Escape(list[i].Name)).Append(Separators.BoardScore)
              .Append(list[i].Score.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Parses the reply fields (already split on ":" or not); names come back readable.</summary>
    public static bool TryParse(string reply, out BoardsReply parsed)
    {
        parsed = null!;
        var fields = reply.Split(Separators.ReplyField);
        if (fields.Length < 3) return false;
        if (!TryParseList(fields[0], out var top) || !TryParseList(fields[1], out var around)) return false;
        if (!Validation.TryParseInt(fields[2], out var rank) || rank < 0) return false;
        parsed = new BoardsReply(top, around, rank);
        return true;
    }

    private static bool TryParseList(string field, out List<BoardEntry> list)
    {
        list = [];
        if (field.Length == 0) return true;
        foreach (var entry in field.Split(Separators.BoardEntry))
        {
            var dash = entry.IndexOf(Separators.BoardScore, StringComparison.Ordinal);
            if (dash < 0) return false;
            if (!NameEscaping.TryUnescape(entry[..dash], out var name)) return false;
            if (!Validation.TryParseInt(entry[(dash + 1)..], out var score)) return false;
            list.Add(new BoardEntry(name, score));
        }
        return true;
    }
}
