/*
 * Checks what the menu's share, mail, text and rating actions hand to the system's opener, without
 * opening anything. The constructor swaps the static Browser.Launcher for a recorder that fills
 * _opened, then runs to the menus; each test calls a menu method or presses a button and reads
 * _opened. xUnit builds a new instance per test, so the list starts empty, and disposal puts the
 * old launcher back because the static outlives the instance.
 */
using System.Diagnostics;
using Plinkmore.Platform.Web;

namespace Plinkmore.Tests.Screens;

/// <summary>Sharing, rating, e-mail and text links: what reaches the system's opener, every value escaped.</summary>
[Collection("Game")]
public sealed class LinksTests : GameSceneFixture, IDisposable
{
    readonly List<string> _opened = [];
    /// <summary>
    /// Field initialisers run before the base and own constructor bodies, so this holds the
    /// launcher from before the recorder is installed.
    /// </summary>
    readonly Func<ProcessStartInfo, bool> _launcher = Browser.Launcher;

    public LinksTests() : base(playerName: "Tester")
    {
        Browser.Launcher = psi =>
        {
            // The address can arrive as the first argument of an opener program or as the file
            // name itself; either form is recorded as one string.
            _opened.Add(psi.ArgumentList.Count > 0 ? psi.ArgumentList[0] : psi.FileName);
            return true;
        };
        RunToMenus();
    }

    /// <summary>
    /// Re-implementing the interface makes xUnit's dispose call land here first; the launcher is
    /// restored, then the inherited Dispose tears the scene down.
    /// </summary>
    void IDisposable.Dispose()
    {
        Browser.Launcher = _launcher;
        Dispose();
    }

    const string Awkward = "a&b #c ?d 中文";

    [Fact]
    public void A_shared_text_with_ampersand_hash_question_mark_spaces_and_Chinese_reaches_the_browser_escaped()
    {
        Menu.ShareTwitter(Awkward);
        Menu.ShareFacebook(Awkward);
        Assert.Equal(
        [
            "https://twitter.com/intent/tweet?text=a%26b%20%23c%20%3Fd%20%E4%B8%AD%E6%96%87",
            "https://www.facebook.com/sharer/sharer.php?u=a%26b+%23c+%3Fd+%E4%B8%AD%E6%96%87",
        ], _opened);
        // A raw # would start a fragment and a raw & would split the query in two, so an empty
        // fragment and a single piece prove both were escaped.
        foreach (var link in _opened)
        {
            var uri = new Uri(link);
            Assert.Equal("", uri.Fragment);
            Assert.Single(uri.Query.TrimStart('?').Split('&'));
        }
    }

    [Fact]
    public void The_mail_body_with_its_download_links_is_escaped_as_a_whole_and_a_text_message_too()
    {
        Menu.SendEmail("Hi & bye", "Line one\nline two", IncludeDownloadLinks: true);
        var mail = Assert.Single(_opened);
        Assert.StartsWith("mailto:?subject=Hi%20%26%20bye&body=Line%20one%0Aline%20two%0A%0AiOS%3A%20", mail);
        // The one bare & stands between subject and body, giving two pieces; an unescaped & in the
        // links would give more.
        Assert.Equal(2, mail.Split('&').Length);
        Assert.Equal("Line one\nline two\n\n" + Plinkmore.Menus.GenerateAllLinks(), Plinkmore.Menus.NUnEscapeURL(mail.Split("&body=")[1]));

        // The overload with a picture path opens nothing, so the list still holds just the first
        // mail.
        Menu.SendEmail("s", "b", "/tmp/picture.png", false);
        Assert.Single(_opened);
        Menu.SendText(Awkward);
        Assert.Equal("sms:?body=a%26b%20%23c%20%3Fd%20%E4%B8%AD%E6%96%87", _opened[^1]);
    }

    [Theory]
    [InlineData("a b~c", "a%20bc")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("x+y", "x%2By")]
    public void NEscapeURL_drops_tildes_and_writes_spaces_as_percent_20(string? text, string expected)
    {
        Assert.Equal(expected, Plinkmore.Menus.NEscapeURL(text));
        // Tildes are dropped for good: "a b~c" becomes "a%20bc", which decodes to "a bc", so that
        // row and null skip the round trip.
        if (text != null && !text.Contains('~')) Assert.Equal(text, Plinkmore.Menus.NUnEscapeURL(expected));
    }

    [Fact]
    public void Store_links_follow_the_storefront_and_an_alternate_store_build_lists_only_its_own_line()
    {
        Assert.Equal(AndroidStorefronts.Google, Plinkmore.Menus.AndroidStorefront());
        Assert.Contains("\nGoogle Play: https://www.example.com/plinkmore/store/apps/details?id=com.quillfen.plinkmore2pro", Plinkmore.Menus.GenerateAllLinks());
        Plinkmore.Menus.RetainedAndroidStorefront = AndroidStorefronts.Amazon;
        Assert.Equal("\nAmazon: https://www.example.com/plinkmore/gp/mas/dl/android?p=com.quillfen.plinkmore2pro&tag=plinkmore",
            Plinkmore.Menus.GenerateAllLinks());
    }

    [Fact]
    public void The_rating_question_first_button_opens_the_games_own_page_and_the_second_only_closes()
    {
        Menu.RateApp();
        Assert.Equal("Rate", Plinkmore.Menus.PopupInstance);
        Press("PopupTwo2");
        Assert.Empty(_opened);
        Menu.RateApp();
        Press("PopupTwo1");
        Assert.Equal([Plinkmore.Menus.GamePageAddress], _opened);
        Assert.False(Shown("Popup"));
    }

    [Fact]
    public void The_game_over_share_button_opens_the_score_message()
    {
        Menu.StartRoutine(Menu.LoadGame(-4), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10));
        Game.StartRoutine(Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        // Waits for the end of the fade as well as for the menu, so the press below meets a
        // settled screen.
        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true && !Plinkmore.Menus.IsFadingOut, 10));
        Host.RunFrames(2);
        Press("GameOverShare");
        var link = Assert.Single(_opened);
        Assert.StartsWith("https://twitter.com/intent/tweet?text=I%20scored%20", link);
        Assert.DoesNotContain(' ', link);
    }
}
