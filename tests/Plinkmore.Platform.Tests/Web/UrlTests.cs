/*
 * Pins down form-style URL encoding with tables of input and expected text: Escape, Unescape, and
 * the two in a row.
 */
using Plinkmore.Platform.Web;

namespace Plinkmore.Platform.Tests.Web;

public class UrlTests
{
    /// <summary>
    /// A space becomes a plus, so a real plus must become %2B. Other text is encoded byte by byte
    /// in UTF-8: "ë" gives two escapes, the emoji four.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("Plain_name-1.2*", "Plain_name-1.2*")]
    [InlineData("a b", "a+b")]
    [InlineData("a+b&c=d/e?", "a%2Bb%26c%3Dd%2Fe%3F")]
    [InlineData("~%", "%7E%25")]
    [InlineData("Zoë 李", "Zo%C3%AB+%E6%9D%8E")]
    [InlineData("😀", "%F0%9F%98%80")]
    public void Escape_encodes_the_way_forms_do(string? text, string escaped) => Assert.Equal(escaped, Url.Escape(text));

    /// <summary>
    /// Malformed escapes such as %zz or a trailing % stay as they are, and %FF, which is not valid
    /// UTF-8, turns into the replacement character.
    /// </summary>
    [Theory]
    [InlineData("a+b", "a b")]
    [InlineData("a%20b", "a b")]
    [InlineData("Zo%c3%ab+%E6%9D%8E", "Zoë 李")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    [InlineData("%FF", "\uFFFD")]
    [InlineData("déjà", "déjà")]
    public void Unescape_reads_back_any_text_without_failing(string text, string expected) => Assert.Equal(expected, Url.Unescape(text));

    [Theory]
    [InlineData("Al B&C ~x")]
    [InlineData("名前 with spaces+plus")]
    public void Escape_and_unescape_round_trip(string text) => Assert.Equal(text, Url.Unescape(Url.Escape(text)));
}
