using System.Numerics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>
/// The game scene with its real menu tree in the headless host: a fresh game state, an empty data
/// folder, the "GUI" tree built from the game's data and the main object "Camera" with the menu
/// controller (and, when asked, the gameplay, gun and aiming controllers). The log is captured.
/// </summary>
public abstract class MenuFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly SceneObject Main;
    protected readonly List<(Log.Level level, string line)> Logged = [];
    readonly TestDataFolder _data;
    readonly Action<Log.Level, string> _previousSink;

    protected MenuFixture(int width = 1280, int height = 720, string language = "English", Func<SceneObject>? gui = null, bool withGame = false)
    {
        GameReset.ResetAll();
        _data = new TestDataFolder("plinkmore-menus-");
        _previousSink = Log.Sink;
        Log.Sink = (level, line) => { lock (Logged) Logged.Add((level, line)); };
        Host = new HeadlessHost(width: width, height: height);
        Settings.DeviceLanguage = language;
        if (gui != null) gui();
        else GuiTree.BuildGameTree();
        Main = new SceneObject("Camera");
        Main.AddComponent<Plinkmore.Menus>();
        // The gameplay controller sets up the main menu on its first frame; the framework's own
        // tests leave it out unless they are about the two together.
        if (withGame)
        {
            var game = Main.AddComponent<Game>();
            Main.AddComponent<Guns>();
            Main.AddComponent<Gyro>();
            GuiTree.FillGameFields(game);
        }
    }

    protected static Plinkmore.Menus Menu => Plinkmore.Menus.Menu!;

    /// <summary>Builds a small tree written in the menu-tree format (pictures of the game registered).</summary>
    protected static Func<SceneObject> Tree(string text) => () =>
    {
        UiPictures.RegisterAll();
        return GuiTree.Build(GuiTree.Parse(text, "test tree"));
    };

    /// <summary>Registered objects by menu name, in registration order.</summary>
    protected static SceneObject[] Registered(string name) => Menu.MenusObjects.Where(o => o.Name == name).ToArray();
    protected World World => Host.World;

    public void Dispose()
    {
        Log.Sink = _previousSink;
        GameReset.ResetAll();
        World.Current = null;
        _data.Dispose();
        GC.SuppressFinalize(this);
    }

    protected IEnumerable<string> Errors => Logged.Where(l => l.level == Log.Level.Error).Select(l => l.line);

    /// <summary>
    /// An element's rectangle in screen pixels (origin bottom left) as the window host draws it: its
    /// position in the root canvas's space is its offset from the screen centre, its size is scaled
    /// by its scale relative to the root.
    /// </summary>
    protected (float left, float bottom, float right, float top) ScreenRect(UiGraphic g)
    {
        var root = g.Transform;
        while (root.Parent != null) root = root.Parent;
        var local = root.InverseTransformPoint(g.Transform.Position);
        float k = g.Transform.LossyScale.X / root.LossyScale.X;
        var size = g.Size * k;
        float px = World.Screen.Width / 2f + local.X, py = World.Screen.Height / 2f + local.Y;
        float left = px - g.Pivot.X * size.X, bottom = py - g.Pivot.Y * size.Y;
        return (left, bottom, left + size.X, bottom + size.Y);
    }

    protected Vector2 ScreenCentre(UiGraphic g)
    {
        var r = ScreenRect(g);
        return new Vector2((r.left + r.right) / 2, (r.bottom + r.top) / 2);
    }
}
