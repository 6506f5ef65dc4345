using System.Text;

namespace Plinkmore.Platform.Web;

/// <summary>
/// URL escaping the way web forms encode: UTF-8 bytes as %XX (upper-case hex), a space as "+", and only
/// letters, digits and "-_.*" left as they are. The game's server reads form fields in this encoding.
/// </summary>
public static class Url
{
    const string Hex = "0123456789ABCDEF";

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3 / 2);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'*')
                sb.Append((char)b);
            else if (b == (byte)' ') sb.Append('+');
            else sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The reverse: "+" is a space, %XX a byte, the bytes read as UTF-8. A "%" not followed by two hex
    /// digits stays as it is, and bytes that are not valid UTF-8 become the replacement character, so any
    /// text a server sends comes back readable rather than failing.
    /// </summary>
    public static string Unescape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOfAny(new[] { '%', '+' }) < 0) return text;
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add((byte)(HexValue(text[i + 1]) * 16 + HexValue(text[i + 2])));
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else
            {
                // Characters outside ASCII pass through as their UTF-8 bytes.
                int len = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                int n = Encoding.UTF8.GetBytes(text.AsSpan(i, len), utf8);
                for (int k = 0; k < n; k++) bytes.Add(utf8[k]);
                i += len - 1;
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';
    static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
