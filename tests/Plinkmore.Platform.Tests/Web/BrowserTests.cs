/*
 * Checks which addresses Browser.Open accepts and how Browser.StartInfo would start the opener.
 * Nothing is really started: the first test swaps Browser.Launcher for a recorder and puts the old
 * one back, and the second only inspects the start info.
 */
using System.Diagnostics;
using Plinkmore.Platform.Web;

namespace Plinkmore.Platform.Tests.Web;

[Collection("Browser launcher")] // the launcher is process-wide
public class BrowserTests
{
    [Theory]
    [InlineData("https://example.org/AppPrivacyPolicy.pdf", true)]
    [InlineData("http://example.org/intent/tweet?text=a%20b", true)]
    [InlineData("mailto:?subject=Hi&body=a%20b", true)]
    [InlineData("sms:?body=hello there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://a.org/\nx", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_message_addresses_are_opened(string address, bool opened)
    {
        var seen = new List<ProcessStartInfo>();
        var before = Browser.Launcher;
        // The recorder reports success, so a false from Open can only come from its own check of
        // the address.
        Browser.Launcher = p => { seen.Add(p); return true; };
        try
        {
            Assert.Equal(opened, Browser.Open(address));
            // A refused address must not reach the launcher at all; a false result alone would not
            // show that.
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally { Browser.Launcher = before; }
    }

    [Fact]
    public void The_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        const string address = "https://x.org/a b;rm -rf ~&$(id)";
        var psi = Browser.StartInfo(address);
        if (OperatingSystem.IsWindows())
        {
            // Windows hands the whole address to its registered handler: no command line is built.
            Assert.True(psi.UseShellExecute);
            Assert.Equal(address, psi.FileName);
            Assert.Empty(psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
            return;
        }
        Assert.False(psi.UseShellExecute);
        // Each ArgumentList entry arrives as one argument, so the space, the semicolon and $(id)
        // stay plain text within the address.
        Assert.Equal(address, Assert.Single(psi.ArgumentList));
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
    }
}
