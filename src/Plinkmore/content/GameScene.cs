using Plinkmore.Content.Galleries;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Content;

/// <summary>
/// The game scene: the main object "Camera" with the engine's camera and the menu, match, gun and
/// aiming controllers, the three galleries with every target template, and the HUD objects the match
/// writes to. The game starts on its first frame (the main-menu scene, then whatever is loaded).
/// </summary>
public static class GameScene
{
    // Until the menu tree is built from its own layout, the HUD is these named objects: texts,
    // pictures and menus the match shows and hides. They are what the match looks up by name.
    static readonly string[] HudTexts =
    {
        "VersusNameYou", "VersusNameOpp", "VersusRankYou", "VersusRankOpp",
        "ScoreTimer", "ScoreNameYou", "ScoreNameOpp", "ScoreValueYou", "ScoreValueOpp",
        "TickerName", "TickerCurrencyText", "TickerRankValue",
        "GameOverHeader", "GameOverNameYou", "GameOverNameOpp", "GameOverScoreYou", "GameOverScoreOpp",
        "GameOverSpeech", "GameOverStatValues", "GameOverRank", "GameOverRankProgress", "GameOverFinalCurrency",
        "GameOverRankTitle", "GameOverNextRankTitle",
    };

    static readonly string[] HudImages =
    {
        "VersusBadgeYou", "VersusBadgeOpp", "CountdownBonus", "TickerBadge", "TickerFill",
        "GameOverRematch", "GameOverFill", "GameOverFillEarned", "GameOverRankBadge", "GameOverNextRankBadge",
        "Countdown1", "Countdown2", "Countdown3",
    };

    static readonly string[] HudMenus =
    {
        "VersusMenu", "ScoreMenu", "ScoreBoxMutli", "ScoreBoxPractice", "TickerMenu", "GameOverMenu",
        "GameOverHighScore", "GameOverSpeechBubble", "VideoGoldMenu",
        "Main", "Ticker", "Pause", "Countdown", "Guns", "GunsAmmo", "GunsCrosshair", "GunsReload", "GameOverRetry",
    };

    public static SceneObject Build(World world)
    {
        if (world.FindIncludingInactive("GUI") == null)
        {
            var gui = new SceneObject("GUI");
            foreach (var name in HudTexts) new SceneObject(name, gui).AddComponent<UiText>();
            foreach (var name in HudImages) new SceneObject(name, gui).AddComponent<UiImage>().SceneObject.SetActive(false);
            foreach (var name in HudMenus) new SceneObject(name, gui).SetActive(false);
        }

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
        return main;
    }
}
