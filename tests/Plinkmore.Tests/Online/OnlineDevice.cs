using Plinkmore.Platform.Time;
using Plinkmore.Tests.Screens;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Online;

/// <summary>
/// One device: the whole game in the headless host over its own fresh data folder, talking to the
/// given server (or to none). Buttons are pressed as a player presses them.
/// </summary>
internal sealed class OnlineDevice : GameSceneFixture
{
    public OnlineDevice(string? server, string? playerName = "Alice", string? dataDir = null) : base(playerName, dataDir: dataDir)
    {
        KeepData = dataDir != null;
        if (server != null) ServerConnection.Use(server);
    }

    public new MouseDesk Desk => base.Desk;
    public void Frames(int n) => Host.RunFrames(n);

    public new Game Game => base.Game;
    public new Plinkmore.Menus Menu => Plinkmore.Menus.Menu!;
    public Platform.Hosting.HeadlessHost HostOf => Host;
    public MouseDesk DeskOf => base.Desk;
    public new void Press(string name) => base.Press(name);
    public new void RunToMenus(double maxSeconds = 10) => base.RunToMenus(maxSeconds);
    public static new bool Shown(string name) => GameSceneFixture.Shown(name);
    public static new string Text(string name) => GameSceneFixture.Text(name);
    public IEnumerable<string> Warnings => Logged.Where(l => l.level == Platform.Log.Level.Warning).Select(l => l.line);
    public new IEnumerable<string> Errors => base.Errors;
    public string AllLog => string.Join(" | ", Logged.Select(l => l.line));
    public string DataFolder => DataDir;

    /// <summary>Frames until the condition holds, paced for the server on loopback (see <see cref="Paced"/>).</summary>
    public bool RunPaced(Func<bool> condition, double maxGameSeconds) => Paced.RunUntil(Host, condition, maxGameSeconds);

    /// <summary>From the main menu to the indoor suite's compete button, with the mode the button draws made <paramref name="mode"/>.</summary>
    public void CompeteIndoor(int mode) => Compete(mode);

    /// <summary>From the main menu to the compete button of the mode's suite (indoor or outdoor), with the mode the button draws made <paramref name="mode"/>.</summary>
    public void Compete(int mode)
    {
        bool indoor = mode <= Game.IndoorModes;
        Press("MainPlay");
        Press(indoor ? "SuiteIndoor" : "SuiteOutdoor");
        int first = indoor ? 1 : Game.IndoorModes + 1, count = indoor ? Game.IndoorModes : Game.OutdoorModes;
        Host.World.Random.Seed(SeedDrawing(first, first + count, mode));
        Press("PlayCompete");
        Assert.Equal(mode, Game.SelectedMode);
    }

    /// <summary>A seed of the gameplay generator whose first draw from <paramref name="from"/> to below <paramref name="to"/> is <paramref name="mode"/>.</summary>
    static int SeedDrawing(int from, int to, int mode)
    {
        for (int s = 1; ; s++)
            if (new GameRandom(s).Range(from, to) == mode) return s;
    }

    /// <summary>Plays the loaded match to game over with the built-in player (or without shooting).</summary>
    public void PlayToGameOver(int? botSeed)
    {
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 15), "the match never started");
        if (botSeed is int b) Desk.Bot = new MatchBot(b);
        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true, 70), "the match never ended");
        Desk.Bot = null;
    }

    /// <summary>Until the game-over report has reached the server (or failed).</summary>
    public void WaitForReport() =>
        Assert.True(RunPaced(() => !Menu.IsRoutineRunning(nameof(Plinkmore.Menus.ReportYourSimData)), 30), "the report never ended");
}
