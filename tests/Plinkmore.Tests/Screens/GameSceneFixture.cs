using System.Numerics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Input;
using Plinkmore.Tools;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Tests.Screens;

/// <summary>
/// The whole game scene, as the desktop boots it, in the headless host: the menu tree with the
/// screens, the main object with its controllers and the three galleries, over a fresh save folder.
/// Buttons are pressed the way a player presses them: a tap on the button's place on the screen.
/// </summary>
public abstract class GameSceneFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly SceneObject Main;
    protected readonly string DataDir;
    protected readonly List<(Log.Level level, string line)> Logged = [];
    readonly Action<Log.Level, string> _previousSink;

    /// <param name="firstLaunch">The game has been launched before, so the tutorial does not lead the player,
    /// unless this says it is the first launch.</param>
    protected GameSceneFixture(string? playerName = null, string language = "English", string? dataDir = null, Action? preSave = null,
        Action<World>? beforeBuild = null, bool firstLaunch = false)
    {
        GameReset.ResetAll();
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "plinkmore-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        AppStorage.DataPath = DataDir;
        Saver.ResetStatics();
        _previousSink = Log.Sink;
        Log.Sink = (level, line) => { lock (Logged) Logged.Add((level, line)); };
        Settings.DeviceLanguage = language;
        Host = new HeadlessHost();
        Host.World.Random.Seed(424242);
        Host.World.CosmeticRandom.Seed(5);
        if (playerName != null || preSave != null || !firstLaunch)
        {
            // A returning player: the name and whatever else is in the save before the game starts.
            Saver.Open();
            if (playerName != null) Saver.Set("PlayerName", playerName);
            if (!firstLaunch) Saver.Set("LaunchedBefore", true);
            preSave?.Invoke();
            Saver.Save();
            Saver.ResetStatics();
        }
        // The player sits at the desk: every frame's input comes through the desktop's mouse mapping.
        Desk = new MouseDesk();
        Host.InputMapper = Desk.FillInput;
        beforeBuild?.Invoke(Host.World);
        // The walk-through of a first launch locks every button but one: only its own tests start there.
        if (!firstLaunch) Saver.Set("LaunchedBefore", true);
        using (Host.World.MakeCurrent()) Main = GameScene.Build(Host.World);
    }

    protected readonly MouseDesk Desk;

    protected Game Game => Main.GetComponent<Game>()!;
    protected static Plinkmore.Menus Menu => Plinkmore.Menus.Menu!;
    protected IEnumerable<string> Errors => Logged.Where(l => l.level == Log.Level.Error).Select(l => l.line);

    /// <summary>Runs until the main menu is up and the screen no longer fades: what a player sees after a load.</summary>
    protected void RunToMenus(double maxSeconds = 10)
    {
        Assert.True(Host.RunUntil(() => Plinkmore.Menus.GameMode == 0 && !Plinkmore.Menus.LoadingGame && !Plinkmore.Menus.IsFadingOut
            && Game.MainMenu?.ActiveSelf == true, maxSeconds), "the main menu never came up");
    }

    /// <summary>Whether a registered menu object is in view.</summary>
    protected static bool Shown(string name) => Plinkmore.Menus.GetTransform(name)?.SceneObject.ActiveInHierarchy == true;

    protected static string Text(string name) => Plinkmore.Menus.GetText(name)?.Text ?? throw new InvalidOperationException(name + " is no text");

    /// <summary>The button of that name that is in view, tapped at its centre; the press is handled by the frame after.</summary>
    protected void Press(string name)
    {
        var button = Menu.Buttons.FirstOrDefault(b => b.Name == name && b.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no button '{name}' in view");
        var img = button.GetComponent<UiImage>()!;
        Desk.Click(ScreenCentre(img));
        Host.RunFrames(3);
    }

    /// <summary>An element's centre in screen pixels (origin bottom left), as the window host draws it.</summary>
    protected Vector2 ScreenCentre(UiGraphic g)
    {
        var root = g.Transform;
        while (root.Parent != null) root = root.Parent;
        var local = root.InverseTransformPoint(g.Transform.Position);
        float k = g.Transform.LossyScale.X / root.LossyScale.X;
        var size = g.Size * k;
        float px = Host.World.Screen.Width / 2f + local.X, py = Host.World.Screen.Height / 2f + local.Y;
        return new Vector2(px + (0.5f - g.Pivot.X) * size.X, py + (0.5f - g.Pivot.Y) * size.Y);
    }

    /// <summary>The data folder outlives the fixture (a device that comes back later); its owner removes it.</summary>
    protected bool KeepData;

    public void Dispose()
    {
        Log.Sink = _previousSink;
        GameReset.ResetAll();
        World.Current = null;
        if (!KeepData) try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// A player at the desk: mouse clicks at screen points, through the desktop's mapping as the window
/// host feeds it; in a match the built-in player may take over the mouse and keyboard.
/// </summary>
public sealed class MouseDesk
{
    readonly Queue<Vector2> _clicks = new();
    Vector2 _mouse = new(640, 360);
    bool _down;

    /// <summary>Plays matches while set (and while no click is waiting).</summary>
    public MatchBot? Bot { get; set; }

    /// <summary>A click at a screen point (origin bottom left): pressed in the next frame, released in the one after.</summary>
    public void Click(Vector2 at) => _clicks.Enqueue(at);

    Key _keyToPress;

    /// <summary>A key pressed in the next frame (and let go in the one after).</summary>
    public void PressKey(Key key) => _keyToPress = key;

    string? _typed, _pasted;

    /// <summary>Characters typed on the keyboard in the next frame, as the window reads them.</summary>
    public void Type(string text) => _typed = text;

    /// <summary>The paste keys in the next frame, with this text on the clipboard.</summary>
    public void Paste(string text) => _pasted = text;

    public void FillInput(World world)
    {
        if (!_down && _clicks.Count == 0 && _keyToPress == Key.None && _typed == null && _pasted == null && Bot != null)
        {
            Bot.FillInput(world);
            return;
        }
        var screen = world.Screen;
        var raw = new RawDesktopInput
        {
            WindowWidth = screen.Width,
            WindowHeight = screen.Height,
            Focused = true,
            DeltaTime = 1f / 60f,
        };
        if (_down)
        {
            raw.LeftReleased = true;
            _down = false;
        }
        else if (_clicks.Count > 0)
        {
            _mouse = _clicks.Dequeue();
            raw.LeftPressed = raw.LeftDown = true;
            _down = true;
        }
        raw.Typed = _typed;
        raw.Paste = _pasted;
        _typed = _pasted = null;
        if (_keyToPress != Key.None)
        {
            raw.KeysDown |= RawDesktopInput.Bit(_keyToPress);
            raw.KeysPressed |= RawDesktopInput.Bit(_keyToPress);
            _keyToPress = Key.None;
        }
        // Window coordinates run from the top.
        raw.MouseX = _mouse.X;
        raw.MouseY = screen.Height - _mouse.Y;
        DesktopInput.For(world).Apply(world, raw);
    }
}
