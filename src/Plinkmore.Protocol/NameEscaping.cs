using System.Text;

namespace Plinkmore.Protocol;

/// <summary>
/// URL escaping of player names as the game sends them and as every reply carries them: UTF-8
/// bytes, percent-encoded with upper-case hex digits, a space as "+". Only ASCII letters, digits,
/// "_" and "." stay as they are, so an escaped name never holds a separator of any reply form
/// (",", ":", "-", "~", "+") nor a "%" that is not the start of an escape. Client and server use
/// this one function, so an escaped name compares equal on both sides.
/// </summary>
public static class NameEscaping
{
    private const string Hex = "0123456789ABCDEF";

    public static bool IsKept(char c) => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.';

    public static string Escape(string text)
    {
        var plain = true;
        foreach (var c in text)
        {
            if (!IsKept(c)) { plain = false; break; }
        }
        if (plain) return text;

        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (b < 0x80 && IsKept(c)) sb.Append(c);
            else if (b == (byte)' ') sb.Append('+');
            else sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reverses <see cref="Escape"/> ("+" is a space). Characters that arrive unescaped are taken as
    /// they are. Fails on a "%" without two hex digits and on bytes that are not UTF-8.
    /// </summary>
    public static bool TryUnescape(string escaped, out string text)
    {
        text = "";
        if (escaped.IndexOf('%') < 0 && escaped.IndexOf('+') < 0)
        {
            text = escaped;
            return true;
        }
        var bytes = new List<byte>(escaped.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < escaped.Length; i++)
        {
            var c = escaped[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%')
            {
                if (i + 2 >= escaped.Length) return false;
                var hi = HexValue(escaped[i + 1]);
                var lo = HexValue(escaped[i + 2]);
                if (hi < 0 || lo < 0) return false;
                bytes.Add((byte)(hi * 16 + lo));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else
            {
                // A raw non-ASCII character: keep its UTF-8 form (a surrogate pair as one rune).
                if (!Rune.TryGetRuneAt(escaped, i, out var rune)) return false;
                var n = rune.EncodeToUtf8(utf8);
                for (var k = 0; k < n; k++) bytes.Add(utf8[k]);
                i += rune.Utf16SequenceLength - 1;
            }
        }
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>Unescapes for display; a malformed escape leaves the text as it came.</summary>
    public static string Unescape(string escaped) => TryUnescape(escaped, out var text) ? text : escaped;

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
