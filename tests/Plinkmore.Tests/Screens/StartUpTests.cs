/*
 * Boots the splash scene in a headless host and follows it until the main menu appears or a popup
 * asks for a decision. Each test first chooses the server's state, through StartServer or
 * ServerConnection, and only then calls Boot, since the splash begins its consent question and
 * check-in from there. Progress is judged by which objects are visible, by the stored DataConsent
 * value and by the Remotes flags. Log lines are collected so that a timeout can report what
 * happened. InitializeAsync and DisposeAsync reset the shared statics around each test.
 */
using System.Net;
using System.Net.Sockets;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Ui;
using Plinkmore.Server.Hosting;

namespace Plinkmore.Tests.Screens;

/// <summary>
/// The first start as the desktop boots it: the splash, the consent question, the check-in with the
/// game's server, then the main menu; against the real server on loopback, a dead one and a silent one.
/// </summary>
[Collection("Game")]
public sealed class StartUpTests : IAsyncLifetime
{
    /// <summary>
    /// A random part in the name keeps runs apart; the game's storage and the server's data get
    /// separate folders below it, deleted together at the end.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "plinkmore-startup-" + Guid.NewGuid().ToString("N")[..12]);
    readonly List<(Log.Level level, string line)> _logged = [];
    Action<Log.Level, string> _previousSink = null!;
    InProcessServer? _server;
    HeadlessHost _host = null!;
    readonly MouseDesk _desk = new();

    public Task InitializeAsync()
    {
        // The order counts: statics are reset first, the storage path is set before the saver's
        // state is dropped, so it starts from an empty folder, and the log sink is in place before
        // the host exists.
        GameReset.ResetAll();
        Directory.CreateDirectory(Path.Combine(_root, "game"));
        AppStorage.DataPath = Path.Combine(_root, "game");
        Saver.ResetStatics();
        _previousSink = Log.Sink;
        // Locked because lines may be logged from threads other than the test's, and List is not
        // safe for concurrent writes.
        Log.Sink = (level, line) => { lock (_logged) _logged.Add((level, line)); };
        Settings.DeviceLanguage = "English";
        _host = new HeadlessHost();
        _host.InputMapper = _desk.FillInput;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Log.Sink = _previousSink;
        // The server's data lies under _root, so it is stopped before the folder is deleted.
        if (_server != null) await _server.StopAsync();
        GameReset.ResetAll();
        World.Current = null;
        // A file still in use raises IOException; leftovers in the temp folder are accepted rather
        // than failing a finished test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    async Task StartServer(bool consentRequired = false)
    {
        _server = await InProcessServer.StartAsync(Path.Combine(_root, "server"), builtInSeeds: false,
            moreSettings: consentRequired ? ["--data-consent-required", "true"] : null);
        // The game is pointed at the address the server reports, so this must be awaited before
        // Boot.
        ServerConnection.Use(_server.BaseAddress);
    }

    Splash Boot(bool allowOffline = true)
    {
        // The world is current only while the scene is built; the using statement ends that scope
        // on return.
        using (_host.World.MakeCurrent()) return SplashScene.Build(_host.World, allowOffline: allowOffline);
    }

    bool RunPaced(Func<bool> condition, double maxGameSeconds) => Paced.RunUntil(_host, condition, maxGameSeconds);

    /// <summary>
    /// The checks run left to right and stop at the first false: Menus.Menu can be null until the
    /// game scene is loaded, so the lookup of "Main" comes after it. The fade must be over too.
    /// </summary>
    bool InMainMenu() => Splash.LoadedGameScene && Plinkmore.Menus.Menu != null && Plinkmore.Menus.GetTransform("Main")?.SceneObject.ActiveInHierarchy == true
        && !Plinkmore.Menus.IsFadingOut;

    /// <summary>
    /// A missing object gives null, and null == true is false, so absent and hidden count alike.
    /// </summary>
    bool Visible(string name) => SplashScene.Find(_host.World, name)?.SceneObject.ActiveInHierarchy == true;

    void PressSplash(string name)
    {
        var img = SplashScene.Find(_host.World, name) ?? throw new InvalidOperationException("no " + name);
        Assert.True(UiLayout.TryPlace(img, out var place), name + " is not placed");
        // Clicks the centre whatever the pivot. With width 200, a pivot of 0 adds 100, a pivot of
        // 1 subtracts 100 and a pivot of 0.5 adds nothing; height works the same way.
        _desk.Click(place.PivotPoint + new System.Numerics.Vector2((0.5f - img.Pivot.X) * place.Rect.Width, (0.5f - img.Pivot.Y) * place.Rect.Height));
        _host.RunFrames(3);
    }

    string AllLog => string.Join(" | ", _logged.Select(l => l.line));

    [Fact]
    public async Task A_first_start_goes_from_the_splash_through_consent_and_the_check_in_to_the_main_menu()
    {
        await StartServer();
        Boot();
        _host.RunFrames(5);
        Assert.True(_host.World.FindIncludingInactive("QuillfenSplashUI")?.ActiveSelf, "the studio splash is not shown");
        Assert.True(_host.World.FindIncludingInactive("GameSplashUI")?.ActiveSelf, "the game splash is not shown");
        Assert.True(RunPaced(InMainMenu, 40), "the main menu never came: " + AllLog);
        // Outside a consent region: not required, and never asked again.
        Assert.Equal(4, Saver.GetInt("DataConsent"));
        Assert.True(Remotes.ServerTimeSynced, AllLog);
        Assert.False(Remotes.PlayOffline);
        Assert.Null(_host.World.Find("Splash"));
        Assert.NotNull(Remotes.Instance);
    }

    [Fact]
    public async Task Where_consent_is_required_the_panel_waits_for_an_answer_and_the_bar_stands_still()
    {
        await StartServer(consentRequired: true);
        var splash = Boot();
        Assert.True(RunPaced(() => Visible("AcceptButton"), 20), "no consent panel: " + AllLog);
        float width = splash.LoadingBarWidth;
        _host.RunFrames(60);
        // Exact equality over 60 frames: while the question is open the bar must not creep and the
        // game scene must not load.
        Assert.Equal(width, splash.LoadingBarWidth);
        Assert.False(Splash.LoadedGameScene);
        PressSplash("DeclineButton");
        Assert.False(Visible("DeclineButton"));
        // Declining is stored as 1, distinct from 4 for not required and 0 for undecided, and it
        // still lets the start go on.
        Assert.Equal(1, Saver.GetInt("DataConsent"));
        Assert.True(RunPaced(InMainMenu, 40), "the main menu never came: " + AllLog);
    }

    [Fact]
    public void With_the_server_down_the_popup_offers_to_play_offline_retry_asks_again_and_offline_plays()
    {
        // The failure is reported before Boot, so the start meets a dead server without any
        // network wait.
        ServerConnection.Failed("no server in this test");
        Boot();
        Assert.True(RunPaced(() => Visible("PopupTwo1"), 20), "no server popup: " + AllLog);
        Assert.Equal("PLAY OFFLINE", _host.World.Find("PopupUI/Popup/PopupButtons/PopupTwo1/PopupButton1Text")!.GetComponent<UiText>()!.Text);
        Assert.Equal("TRY AGAIN", _host.World.Find("PopupUI/Popup/PopupButtons/PopupTwo2/PopupButton2Text")!.GetComponent<UiText>()!.Text);
        // Consent could not be asked: it stays undecided, to be asked at the next start.
        Assert.Equal(0, Saver.GetInt("DataConsent"));

        PressSplash("PopupTwo2");
        // The popup must first vanish; otherwise the wait below would be met by the old one
        // instead of the one raised by the second failure.
        Assert.False(Visible("PopupTwo2"));
        Assert.True(RunPaced(() => Visible("PopupTwo2"), 20), "the popup did not come back after the failed retry");

        PressSplash("PopupTwo1");
        Assert.True(Remotes.PlayOffline);
        Assert.True(RunPaced(InMainMenu, 20), "offline play never reached the main menu: " + AllLog);
    }

    [Fact]
    public void Without_offline_play_only_the_retry_is_offered()
    {
        ServerConnection.Failed("no server in this test");
        Boot(allowOffline: false);
        Assert.True(RunPaced(() => Visible("PopupTwo2"), 20), "no server popup");
        Assert.False(Visible("PopupTwo1"));
        // The hidden button still has a place in the layout, so the click lands where it would be;
        // it must not switch offline play on.
        PressSplash("PopupTwo1");
        Assert.False(Remotes.PlayOffline);
    }

    [Fact]
    public void A_server_that_never_answers_holds_nothing_up_past_the_time_limits()
    {
        // Accepts connections and never says a word.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        ServerConnection.Use("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port);
        Boot();
        // Nothing is paced: the limits are the game's own, counted in game time, and no answer is to come.
        Assert.True(_host.RunUntil(() => Visible("PopupTwo1"), 45), "no server popup: " + AllLog);
        Assert.Contains(_logged, l => l.line.Contains("Data consent error - Server didn't respond in time"));
        PressSplash("PopupTwo1");
        Assert.True(_host.RunUntil(InMainMenu, 20), "offline play never reached the main menu");
    }

    [Theory]
    [InlineData("{\"is_request_in_eea_or_unknown\":false}", false)]
    [InlineData("{\"x\":1, \"is_request_in_eea_or_unknown\":  true }", true)]
    [InlineData("{\"is_request_in_eea_or_unknown\":\"yes\"}", null)]
    [InlineData("{\"other\":true}", null)]
    [InlineData("", null)]
    public void The_consent_answer_is_read_from_its_field(string reply, bool? expected) =>
        Assert.Equal(expected, Splash.ConsentAnswer(reply));
}
