/*
 * Loads the boards page of a real server in headless Chromium and reads it as a visitor would.
 * Scores are posted through game clients first, since the page is checked against them. The test
 * then covers the lists, the search by friend code and the notes for codes that find nothing, and
 * counts dialogs all the way through as a sign that a name ran as script.
 */
using Microsoft.Playwright;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>The public boards page, in a real browser.</summary>
public class BoardsPageTests
{
    // Markup, an entity, a quote and every separator the game's replies use, within the 20 characters of a name.
    private const string Hostile = "<b>Zö</b>&lt;\"x,-:~%";

    [BrowserFact]
    public async Task The_boards_page_lists_names_literally_and_finds_a_player_by_friend_code()
    {
        await using var server = await TestServer.StartAsync();
        var star = server.Client();
        var other = server.Client();
        Assert.Equal("1", await Body(star.PostScore(Hostile, 5, 420)));   // Ceramic
        Assert.Equal("1", await Body(other.PostScore("Plain Pete", 5, 300)));
        Assert.Equal("1", await Body(other.PostScore("Plain Pete", 1, 7)));   // Total Wins
        Assert.Equal("1", await Body(star.PostScore(Hostile, 14, 99)));   // Race: kept, not listed
        // Item 1 of the Unlocks reply is the friend code, typed into the page's form below.
        var code = (await star.Unlocks())[1];

        // The browser keeps its settings and caches under a home of its own, never the user's.
        var browserHome = Directory.CreateTempSubdirectory("plinkmore-browser-").FullName;
        // Declared before the browser and so disposed after it: the folder is deleted only once
        // the browser has closed.
        using var removeHome = new Infrastructure.DeleteOnDispose(browserHome);
        // Env replaces the inherited environment instead of adding to it, so all variables are
        // copied before three are changed.
        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        env["HOME"] = browserHome;
        env["XDG_CONFIG_HOME"] = Path.Combine(browserHome, "config");
        env["XDG_CACHE_HOME"] = Path.Combine(browserHome, "cache");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Browsers.Chromium,
            Headless = true,
            Env = env,
            Args = ["--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync"],
        });
        // Scripts stay on, so that markup slipping through from a name would really run and be
        // noticed.
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { JavaScriptEnabled = true });
        var dialogs = 0;
        // An open dialog would block the page, so each one is counted and dismissed; the count is
        // checked once, after the last visit.
        page.Dialog += async (_, d) => { dialogs++; await d.DismissAsync(); };

        var response = await page.GotoAsync(new Uri(server.BaseAddress, "boards").ToString());
        Assert.Equal(200, response!.Status);

        var ceramic = page.Locator("#board-5 li");
        Assert.Equal(2, await ceramic.CountAsync());
        // TextContent gives the text after parsing. Unescaped, the b tags would vanish from it and
        // the entity would turn into "<", so only a properly escaped name equals Hostile.
        Assert.Equal(Hostile, await ceramic.Nth(0).Locator(".name").TextContentAsync());
        Assert.Equal("420", await ceramic.Nth(0).Locator(".score").TextContentAsync());
        Assert.Equal("Plain Pete", await ceramic.Nth(1).Locator(".name").TextContentAsync());
        Assert.Equal(0, await page.Locator("main b, main i").CountAsync());
        Assert.Equal(0, await page.Locator("#board-14").CountAsync());          // invisible board
        // Nothing was posted to board 6: a listed board without scores is still shown, with a
        // note.
        Assert.Equal("No scores yet.", await page.Locator("#board-6 .empty").TextContentAsync());
        var html = await page.ContentAsync();
        // Device ids must not appear anywhere in the page source, not even in attributes a visitor
        // would not see.
        Assert.DoesNotContain(star.DeviceId, html);
        Assert.DoesNotContain(other.DeviceId, html);

        // The player types the code shown on the profile, in lower case.
        await page.FillAsync("#code", code.ToLowerInvariant());
        await page.ClickAsync("button[type=submit]");
        // The result appears only after the form is submitted, so the test waits for it before
        // reading.
        await page.WaitForSelectorAsync("#standing");
        Assert.Equal(Hostile, await page.Locator("#standing h2").TextContentAsync());
        var rows = page.Locator("#standing tbody tr");
        Assert.Equal(1, await rows.CountAsync());                              // Race is not listed
        // The columns are board, rank and score: the star leads Ceramic with 420 against 300.
        Assert.Equal(["Ceramic", "1", "420"], await rows.Nth(0).Locator("td").AllTextContentsAsync());

        // The code decodes to <x>, which has the wrong form and gets the note on how a code looks.
        // ZZZZZZ below has the right form but finds no scores, and gets a different note.
        await page.GotoAsync(new Uri(server.BaseAddress, "boards?code=%3Cx%3E").ToString());
        Assert.Equal("A friend code is six letters or digits.", await page.Locator("#standing-note").TextContentAsync());
        await page.GotoAsync(new Uri(server.BaseAddress, "boards?code=ZZZZZZ").ToString());
        Assert.Contains("No scores on the boards", await page.Locator("#standing-note").TextContentAsync());
        Assert.Equal(0, dialogs);
    }
}
