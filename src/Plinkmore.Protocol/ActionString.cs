using System.Globalization;
using System.Text;

namespace Plinkmore.Protocol;

/// <summary>
/// The recorded shots of a match: entries joined by ",,", each entry four fields joined by ",":
/// the seconds since the previous shot, then x, y and z of the point the bullet flies to.
/// </summary>
public static class ActionString
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The delay field: two decimals, or one when the value rounded to hundredths equals the value
    /// rounded to tenths (halves to even in both tests); the text itself is the formatter's rounding
    /// of the value; a leading "0" is dropped (0.35 → ".35", 1.0 → "1.0", 0 → ".0"). A delay is
    /// never negative: anything below zero (or not a number) is written as no wait.
    /// </summary>
    public static string FormatTime(float seconds)
    {
        if (!(seconds > 0) || !float.IsFinite(seconds)) seconds = 0;
        var tenths = MathF.Round(seconds * 10f, MidpointRounding.ToEven) / 10f;
        var hundredths = MathF.Round(seconds * 100f, MidpointRounding.ToEven) / 100f;
        var text = seconds.ToString(tenths == hundredths ? "0.0" : "0.00", Inv);
        return text.StartsWith('0') ? text[1..] : text;
    }

    /// <summary>
    /// A coordinate rounded to tenths (halves to even), without decimals when the value rounded to
    /// a whole number equals its tenths (0.04 → "0", -0.25 → "-0.2", 2.96 → "3"); never "-0".
    /// </summary>
    public static string FormatCoordinate(float value)
    {
        // Adding zero turns a negative zero into zero.
        var tenths = MathF.Round(value * 10f, MidpointRounding.ToEven) / 10f + 0f;
        var whole = MathF.Round(value, MidpointRounding.ToEven) == tenths;
        return tenths.ToString(whole ? "0" : "0.0", Inv);
    }

    /// <summary>
    /// What <see cref="FormatCoordinate"/> writes, read back: the coordinate a replay will aim at
    /// (2.96 → 3, -0.25 → -0.2). Writing the result again gives the same text.
    /// </summary>
    public static float RecordedCoordinate(float value)
    {
        float.TryParse(FormatCoordinate(value), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Inv, out var v);
        return v;
    }

    /// <summary>The point a replay will aim at for a shot recorded at <paramref name="point"/>: each coordinate as written.</summary>
    public static System.Numerics.Vector3 RecordedPoint(System.Numerics.Vector3 point) =>
        new(RecordedCoordinate(point.X), RecordedCoordinate(point.Y), RecordedCoordinate(point.Z));

    /// <summary>What <see cref="FormatTime"/> writes, read back: the delay a replay will wait.</summary>
    public static float RecordedTime(float seconds)
    {
        TryReadDelay(FormatTime(seconds), out var v);
        return v;
    }

    public static string FormatEntry(float delay, float x, float y, float z) =>
        FormatTime(delay) + Separators.ActionField + FormatCoordinate(x) + Separators.ActionField
        + FormatCoordinate(y) + Separators.ActionField + FormatCoordinate(z);

    /// <summary>Appends one entry, with the entry separator when the string is not empty.</summary>
    public static void Append(StringBuilder action, float delay, float x, float y, float z)
    {
        if (action.Length > 0) action.Append(Separators.ActionEntry);
        action.Append(FormatEntry(delay, x, y, z));
    }

    // ---- reading back, as a replay does ----

    /// <summary>
    /// Reads the entries of an action string in order into <paramref name="into"/> (cleared first),
    /// up to the first entry that cannot be replayed: one with fewer than four fields or whose delay
    /// does not read as a number. Returns true when every entry read; false for an empty text or
    /// when the reading stopped early, in which case <paramref name="into"/> holds the entries before
    /// the bad one. Fields after the fourth are ignored; coordinates stay text, exactly as recorded.
    /// A negative delay counts as no wait. Entries past <see cref="ProtocolLimits.ActionMaxEntries"/>
    /// are beyond what any match records and count as unreadable.
    /// </summary>
    public static bool Read(string? action, List<ActionEntry> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(action)) return false;
        var start = 0;
        while (true)
        {
            if (into.Count >= ProtocolLimits.ActionMaxEntries) return false;
            var end = action.IndexOf(Separators.ActionEntry, start, StringComparison.Ordinal);
            var length = (end < 0 ? action.Length : end) - start;
            if (!TryReadEntry(action, start, length, out var entry)) return false;
            into.Add(entry);
            if (end < 0) return true;
            start = end + Separators.ActionEntry.Length;
        }
    }

    /// <summary>Reads one entry "delay,x,y,z"; false when it has fewer than four fields or no numeric delay.</summary>
    public static bool TryReadEntry(string entry, out ActionEntry result) => TryReadEntry(entry, 0, entry.Length, out result);

    static bool TryReadEntry(string text, int start, int length, out ActionEntry result)
    {
        result = default;
        var span = text.AsSpan(start, length);
        var first = span.IndexOf(',');
        if (first < 0) return false;
        // The point is fields two to four; the end of the fourth is the next comma or the entry's end.
        var commas = 0;
        var pointEnd = span.Length;
        for (var i = first + 1; i < span.Length; i++)
        {
            if (span[i] == ',' && ++commas == 3) { pointEnd = i; break; }
        }
        if (commas < 2) return false;
        if (!TryReadDelay(span[..first], out var delay)) return false;
        result = new ActionEntry(delay, text.Substring(start + first + 1, pointEnd - first - 1));
        return true;
    }

    /// <summary>A delay as written (".35", "1.0", "12"): a finite decimal number, negatives as 0.</summary>
    public static bool TryReadDelay(ReadOnlySpan<char> text, out float seconds)
    {
        seconds = 0;
        if (text.IsEmpty || text.Length > 16) return false;
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Inv, out var v) || !float.IsFinite(v)) return false;
        seconds = v > 0 ? v : 0;
        return true;
    }

    // ---- checking, as the server does ----

    /// <summary>
    /// True when the text is a well-formed, non-empty action string within the limits: every entry
    /// has exactly four numeric fields, so the text can never hold the record separator ",,,,".
    /// </summary>
    public static bool IsValid(string? action) => Validate(action) is null;

    /// <summary>Null when valid, else a short reason.</summary>
    public static string? Validate(string? action)
    {
        if (string.IsNullOrEmpty(action)) return "empty";
        if (action.Length > ProtocolLimits.ActionMaxLength) return "too long";
        var entries = 0;
        var start = 0;
        while (true)
        {
            var end = action.IndexOf(Separators.ActionEntry, start, StringComparison.Ordinal);
            var entry = action.AsSpan(start, (end < 0 ? action.Length : end) - start);
            if (++entries > ProtocolLimits.ActionMaxEntries) return "too many entries";
            var problem = ValidateEntry(entry);
            if (problem is not null) return $"entry {entries}: {problem}";
            if (end < 0) return null;
            start = end + Separators.ActionEntry.Length;
        }
    }

    private static string? ValidateEntry(ReadOnlySpan<char> entry)
    {
        var field = 0;
        foreach (var range in entry.Split(','))
        {
            var text = entry[range];
            if (field == 0)
            {
                if (!IsNumber(text, allowSign: false, out var delay) || delay > ProtocolLimits.ActionMaxDelay) return "bad delay";
            }
            else if (field < 4)
            {
                if (!IsNumber(text, allowSign: true, out var v) || MathF.Abs(v) > ProtocolLimits.ActionMaxCoordinate) return "bad coordinate";
            }
            field++;
        }
        return field == 4 ? null : "not four fields";
    }

    /// <summary>Digits with at most one "." (a digit must follow it) and an optional leading "-".</summary>
    private static bool IsNumber(ReadOnlySpan<char> text, bool allowSign, out float value)
    {
        value = 0;
        if (text.Length is 0 or > 12) return false;
        var i = 0;
        if (text[0] == '-')
        {
            if (!allowSign) return false;
            i = 1;
        }
        var digits = 0;
        var dot = -1;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsAsciiDigit(c)) digits++;
            else if (c == '.' && dot < 0) dot = i;
            else return false;
        }
        if (digits == 0 || dot == text.Length - 1) return false;
        return float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Inv, out value);
    }
}

/// <summary>One recorded shot as a replay reads it: the wait before it and the point "x,y,z" as recorded.</summary>
public readonly record struct ActionEntry(float Delay, string Point);
