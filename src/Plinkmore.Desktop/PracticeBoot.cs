using System.Numerics;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Desktop;

/// <summary>
/// A minimal game scene that goes straight into a practice match of one mode: the main object
/// "Camera" with its camera and the four controllers, the galleries, and the few HUD objects the
/// match writes to (hidden). On the second frame, after the game's own first frame, it loads the
/// mode through <c>Menus.LoadGame(-mode)</c> with the given seed kept.
/// </summary>
public static class PracticeBoot
{
    static readonly string[] HudTexts =
    {
        "ScoreTimer", "ScoreNameYou", "ScoreNameOpp", "ScoreValueYou", "ScoreValueOpp",
        "TickerName", "TickerCurrencyText", "TickerRankValue",
    };
    static readonly string[] HudImages = { "CountdownBonus", "TickerBadge", "TickerFill", "Countdown1", "Countdown2", "Countdown3" };
    static readonly string[] HudObjects =
    {
        "ScoreMenu", "ScoreBoxMutli", "ScoreBoxPractice", "TickerMenu", "GameOverMenu", "Main", "Ticker", "Pause", "Countdown",
        "Guns", "GunsAmmo", "GunsCrosshair", "GunsReload", "GameOverRetry",
    };

    public static Action<World> For(int mode, int seed) => world => Build(world, mode, seed);

    public static Game Build(World world, int mode, int seed)
    {
        var gui = new SceneObject("GUI");
        foreach (var name in HudTexts) new SceneObject(name, gui).AddComponent<UiText>();
        foreach (var name in HudImages) new SceneObject(name, gui).AddComponent<UiImage>().SceneObject.SetActive(false);
        foreach (var name in HudObjects) new SceneObject(name, gui).SetActive(false);

        var main = new SceneObject("Camera") { Tag = "MainCamera" };
        var cam = main.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.3f;
        cam.Far = 1200f;
        main.AddComponent<Menus>();
        var game = main.AddComponent<Game>();
        main.AddComponent<Guns>();
        main.AddComponent<Gyro>();
        GalleryContent.Build(game);
        var starter = main.AddComponent<PracticeStarter>();
        starter.Mode = mode;
        starter.Seed = seed;
        return game;
    }
}

/// <summary>Loads the practice match once the game has had its first frame.</summary>
public sealed class PracticeStarter : Component
{
    public int Mode, Seed;
    int _frames;

    protected override void Update()
    {
        if (++_frames != 2) return;
        var menus = SceneObject.GetComponent<Menus>();
        if (menus == null) return;
        Menus.RandomSeed = Seed == 0 ? -7 : Seed;
        Menus.RetainingRandomSeed = true;
        menus.StartRoutine(menus.LoadGame(-Math.Abs(Mode)), nameof(Menus.LoadGame));
        // Looking straight down the gallery from the standing point.
        Transform.Rotation = Quaternion.Identity;
        Enabled = false;
    }
}
