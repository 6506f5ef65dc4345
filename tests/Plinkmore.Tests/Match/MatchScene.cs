using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Platform.Ui;
using Collider = Plinkmore.Platform.Physics.Collider;
using RaycastHit = Plinkmore.Platform.Physics.RaycastHit;

namespace Plinkmore.Tests.Match;

/// <summary>
/// A small game scene on the headless host: the main object "Camera" with the menu, match, gun and
/// aiming controllers, and a GUI tree holding the texts, images and menus the match writes to. The
/// save store lives in a fresh folder of its own.
/// </summary>
internal sealed class MatchScene : IDisposable
{
    public static readonly string[] HudTexts =
    {
        "VersusNameYou", "VersusNameOpp", "VersusRankYou", "VersusRankOpp",
        "ScoreTimer", "ScoreNameYou", "ScoreNameOpp", "ScoreValueYou", "ScoreValueOpp",
        "TickerName", "TickerCurrencyText", "TickerRankValue",
        "GameOverHeader", "GameOverNameYou", "GameOverNameOpp", "GameOverScoreYou", "GameOverScoreOpp",
        "GameOverSpeech", "GameOverStatValues", "GameOverRank", "GameOverRankProgress", "GameOverFinalCurrency",
        "GameOverRankTitle", "GameOverNextRankTitle",
    };

    public static readonly string[] HudImages =
    {
        "VersusBadgeYou", "VersusBadgeOpp", "CountdownBonus", "TickerBadge", "TickerFill",
        "GameOverRematch", "GameOverFill", "GameOverFillEarned", "GameOverRankBadge", "GameOverNextRankBadge",
        "Countdown1", "Countdown2", "Countdown3",
    };

    public static readonly string[] HudObjects =
    {
        "VersusMenu", "ScoreMenu", "ScoreBoxMutli", "ScoreBoxPractice", "TickerMenu", "GameOverMenu",
        "GameOverHighScore", "GameOverSpeechBubble", "VideoGoldMenu",
        "Main", "Ticker", "Pause", "Countdown", "Guns", "GunsAmmo", "GunsCrosshair", "GunsReload", "GameOverRetry",
    };

    readonly Action<Log.Level, string> _previousSink;
    public readonly List<string> Errors = new();

    public MatchScene(string? dataDir = null, Action<Game>? configure = null)
    {
        GameReset.ResetAll();
        if (dataDir == null)
        {
            _ownData = new TestDataFolder("plinkmore-match-");
            DataDir = _ownData.Path;
        }
        else
        {
            DataDir = dataDir;
            AppStorage.DataPath = DataDir;
        }
        Saver.ResetStatics();
        _previousSink = Log.Sink;
        Log.Sink = (level, message) => { if (level == Log.Level.Error) lock (Errors) Errors.Add(message); };

        Host = new HeadlessHost();
        // Awards and cosmetic spread draw from the engine's generators; fixed seeds keep runs repeatable.
        Host.World.Random.Seed(20240611);
        Host.World.CosmeticRandom.Seed(7);
        // The menu framework lays out every image with the picture of its name in the screen's size:
        // the game's own where it has one (the countdown), a plain stand-in for the rest.
        Plinkmore.Content.UiPictures.RegisterAll();
        foreach (var name in HudImages)
            foreach (var suffix in new[] { "", "@2x", "@2x~ipad" })
                if (!ResourceStore.Paths.Contains(name + suffix)) ResourceStore.Register(name + suffix, new Picture(name + suffix, 1, 1));
        Gui = new SceneObject("GUI");
        foreach (var name in HudTexts) new SceneObject(name, Gui).AddComponent<UiText>();
        foreach (var name in HudImages) new SceneObject(name, Gui).AddComponent<UiImage>();
        foreach (var name in HudObjects) new SceneObject(name, Gui).SetActive(false);
        new SceneObject("GameOverRematchLabel", Gui.Transform.Find("GameOverRematch")!.SceneObject).AddComponent<UiText>();
        for (int i = 1; i <= 3; i++) Gui.Transform.Find("Countdown" + i)!.SceneObject.SetActive(false);

        Main = new SceneObject("Camera");
        Menus = Main.AddComponent<Menus>();
        // Match timings are measured without the menus' fade before every load.
        Menus.ModeChangeFadeOut = false;
        Game = Main.AddComponent<Game>();
        Guns = Main.AddComponent<Guns>();
        Gyro = Main.AddComponent<Gyro>();
        configure?.Invoke(Game);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string DataDir { get; }
    readonly TestDataFolder? _ownData;
    public SceneObject Gui { get; }
    public SceneObject Main { get; }
    public Menus Menus { get; }
    public Game Game { get; }
    public Guns Guns { get; }
    public Gyro Gyro { get; }

    public UiText Text(string name) => Gui.Transform.Find(name)!.SceneObject.GetComponent<UiText>()!;
    public SceneObject Hud(string name) => Gui.Transform.Find(name)!.SceneObject;

    /// <summary>Runs the first frame: the main-menu scene is set up.</summary>
    public MatchScene Open()
    {
        Host.RunFrame();
        return this;
    }

    /// <summary>Loads a mode the way the menus do.</summary>
    public void Load(int mode) => Menus.StartRoutine(Menus.LoadGame(mode), nameof(Menus.LoadGame));

    /// <summary>Loads a mode and runs through its countdown; returns when the run has started.</summary>
    public void StartMatch(int mode)
    {
        Load(mode);
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the run never started");
    }

    /// <summary>A bullet of the player (or the opponent) arriving at the target, at its centre unless told.</summary>
    public void Hit(SceneObject target, Vector3? point = null, bool you = true, Vector3? origin = null)
    {
        var collider = target.GetComponent<Collider>() ?? target.AddComponent<Plinkmore.Platform.Physics.BoxCollider>();
        var ray = new RaycastHit { Collider = collider, Point = point ?? target.Transform.Position };
        Main.Notify("GunsHit", new Guns.BulletInfo(you, ray, origin ?? Main.Transform.Position, default), required: true);
    }

    /// <summary>Seconds of game time the current run has lasted.</summary>
    public double RunTime => World.Time.Time - Game.RunStartTime;

    public void Dispose()
    {
        Log.Sink = _previousSink;
        if (World.Current == World) World.Current = null;
        GameReset.ResetAll();
        _ownData?.Dispose();
    }
}

/// <summary>Builds small target templates: a root with numbered children on a collision layer.</summary>
internal static class Targets
{
    public static SceneObject Template(string name, int layer, params string[] childNames)
    {
        using var _ = World.Templates();
        var root = new SceneObject(name);
        for (int i = 0; i < childNames.Length; i++)
        {
            var child = new SceneObject(childNames[i], root) { Layer = layer };
            child.Transform.LocalPosition = new Vector3(i * 0.5f - 1f, 0, 10);
            child.AddComponent<Plinkmore.Platform.Physics.BoxCollider>();
        }
        return root;
    }
}
