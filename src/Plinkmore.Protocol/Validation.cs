using System.Globalization;

namespace Plinkmore.Protocol;

/// <summary>Checks of the values that travel between client and server.</summary>
public static class Validation
{
    /// <summary>A device identifier: 1 to 128 letters, digits, "_" and ".".</summary>
    public static bool IsDeviceId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > ProtocolLimits.DeviceIdMaxLength) return false;
        foreach (var c in id)
        {
            if (!(char.IsLetterOrDigit(c) || c == '_' || c == '.')) return false;
        }
        return true;
    }

    public static bool IsMode(int mode) => mode is >= 1 and <= ProtocolLimits.ModeCount;

    public static bool IsLevel(int level) => level is >= ProtocolLimits.MinLevel and <= ProtocolLimits.MaxLevel;

    public static bool IsSeed(int seed) => seed is >= ProtocolLimits.MinSeed and <= ProtocolLimits.MaxSeed && seed != 0;

    public static bool IsBoard(int board) => board is >= 1 and <= ProtocolLimits.BoardCount;

    /// <summary>A friend code as typed: six letters or digits (compared upper-cased).</summary>
    public static bool IsFriendCode(string? code)
    {
        if (code is null || code.Length != ProtocolLimits.FriendCodeLength) return false;
        foreach (var c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// Reads a decimal integer as the game writes it: digits with an optional leading "-", no
    /// spaces, no "+", no group separators, at most 11 characters.
    /// </summary>
    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 11) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
               && text[0] != '+';
    }

    /// <summary>
    /// A player name after unescaping: trimmed, at most <see cref="ProtocolLimits.NameMaxLength"/>
    /// characters, no control or invisible formatting characters, no broken surrogate pairs.
    /// Separators of the reply forms are allowed: replies carry names escaped. An empty result
    /// is valid (a player who has not chosen a name yet).
    /// </summary>
    public static bool TryNormalizeName(string unescaped, out string name)
    {
        name = unescaped.Trim();
        if (name.Length > ProtocolLimits.NameMaxLength) return false;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) return false;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c)) return false;
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return false;
            }
        }
        return true;
    }

    /// <summary>Unescapes a name field as sent and normalises it; false when either step fails.</summary>
    public static bool TryReadEscapedName(string? escaped, out string name)
    {
        name = "";
        if (escaped is null || escaped.Length > ProtocolLimits.EscapedNameMaxLength) return false;
        return NameEscaping.TryUnescape(escaped, out var text) && TryNormalizeName(text, out name);
    }
}
