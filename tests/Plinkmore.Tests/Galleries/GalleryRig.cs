using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Galleries;

/// <summary>A headless world with the main scene object and its Game, set to a seed and a mode,
/// saving into a fresh data folder of its own.</summary>
sealed class GalleryRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Main;
    public readonly Game Game;
    readonly TestDataFolder _data;

    public GalleryRig(int seed, int mode, float suiteCenter = 0f, float suiteOffset = 3.5f)
    {
        GameReset.ResetAll();
        _data = new TestDataFolder("plinkmore-gallery-");
        Host = new HeadlessHost();
        Main = new SceneObject("Camera");
        Game = Main.AddComponent<Game>();
        Menus.RandomSeed = seed;
        Menus.GameMode = mode;
        Game.SuiteCenter = suiteCenter;
        Game.SuiteOffset = suiteOffset;
        Main.Transform.Position = new Vector3(suiteCenter + (seed < 0 ? -suiteOffset : suiteOffset), 0, 0);
        // The game's first frame makes its pools and empty target slots; the test's set-up comes after.
        var sink = Plinkmore.Platform.Log.Sink;
        Plinkmore.Platform.Log.Sink = (_, _) => { };
        try { Host.RunFrame(); }
        finally { Plinkmore.Platform.Log.Sink = sink; }
    }

    public void Dispose()
    {
        GameReset.ResetAll();
        if (World.Current == Host.World) World.Current = null;
        _data.Dispose();
    }

    public double Time => Host.World.Clock.Time;

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Runs frame by frame for a while, calling <paramref name="each"/> after every frame.</summary>
    public void Watch(double seconds, Action each)
    {
        var until = Time + seconds - 1e-9;
        while (Time < until)
        {
            Host.RunFrame();
            each();
        }
    }

    public static SceneObject Template(string name, Action<SceneObject>? build = null)
    {
        using (World.Templates())
        {
            var o = new SceneObject(name);
            build?.Invoke(o);
            return o;
        }
    }
}
