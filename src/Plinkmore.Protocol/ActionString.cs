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
    /// rounded to tenths; a leading "0" is dropped (0.35 → ".35", 1.0 → "1.0").
    /// </summary>
    public static string FormatTime(float seconds)
    {
        var tenths = MathF.Round(seconds * 10f) / 10f;
        var hundredths = MathF.Round(seconds * 100f) / 100f;
        var text = seconds.ToString(tenths == hundredths ? "F1" : "F2", Inv);
        return text.StartsWith('0') ? text[1..] : text;
    }

    /// <summary>A coordinate rounded to tenths (halves to even), without decimals when whole.</summary>
    public static string FormatCoordinate(float value)
    {
        var tenths = MathF.Round(value * 10f) / 10f;
        var whole = MathF.Round(value);
        if (whole == tenths) return ((int)whole).ToString(Inv);
        return tenths.ToString("0.0", Inv);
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
