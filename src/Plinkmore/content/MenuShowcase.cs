/*
 * Puts one game screen on display with made-up names, scores and ranks. For checks the request and
 * returns a closure; when that runs on a world, Build makes the demo scene and the menu tree, then
 * adds Menus and a ShowcaseStage to the camera object. The stage's Start begins the fade and the
 * Show routine, which waits, then picks the menu parts to show and fill by the screen name handed
 * down from For.
 */
using Plinkmore.Platform;
using Plinkmore.Platform.Demo;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content;

/// <summary>
/// A boot that shows one of the game's menu screens over the engine's demo room, filled with sample
/// values: for looking at a screen's layout at any window size and in any language (the desktop's
/// --menus option). The screen is shown once the fade has revealed the scene (after 1.3 seconds).
/// </summary>
public static class MenuShowcase
{
    /// <summary>
    /// Names are lower case because For lowers its input before the lookup. A new entry also needs
    /// a case in ShowcaseStage.Show, or the boot is accepted and no screen appears.
    /// </summary>
    public static readonly string[] Screens = ["loading", "popup", "gameover", "versus", "hud", "countdown"];

    /// <summary>The boot for "SCREEN" or "SCREEN:LANGUAGE"; null when the screen is not one of <see cref="Screens"/>.</summary>
    public static Action<World>? For(string choice)
    {
        // The limit of 2 splits at the first colon only: "HUD:fr" gives the screen "hud" and the
        // language "fr".
        var parts = choice.Split(':', 2);
        var screen = parts[0].ToLowerInvariant();
        if (Array.IndexOf(Screens, screen) < 0) return null;
        string? language = parts.Length > 1 ? parts[1] : null;
        return world => Build(world, screen, language);
    }

    static void Build(World world, string screen, string? language)
    {
        using var scope = world.MakeCurrent();
        DemoScene.Build(world);
        // The demo's own canvas would make the menus take the scene for the new layout.
        var demoUi = world.FindIncludingInactive("UI");
        if (demoUi != null)
        {
            demoUi.Name = "DemoOverlay";
            demoUi.SetActive(false);
        }
        // Set before the menu tree is built and before Show calls Loc.L, so the override is in
        // place when the sample texts are looked up.
        if (language != null) Settings.DeviceLanguage = language;
        GuiTree.BuildGameTree();
        var main = world.FindIncludingInactive("Camera") ?? new SceneObject("Camera");
        var menus = main.AddComponent<Menus>();
        GuiTree.ConfigureMenus(menus);
        // Screen is assigned after AddComponent returns; Show reads it only after its wait, so the
        // default "loading" has been replaced by then.
        main.AddComponent<ShowcaseStage>().Screen = screen;
    }
}

/// <summary>Reveals the scene and puts the chosen screen up with sample values.</summary>
public sealed class ShowcaseStage : Component
{
    public string Screen = "loading";

    protected override void Start()
    {
        var m = Menus.Menu;
        if (m == null) return;
        m.StartRoutine(m.Fade(0f));
        StartRoutine(Show(m));
    }

    System.Collections.IEnumerator Show(Menus m)
    {
        yield return new Platform.Routines.WaitSeconds(1.3f);
        switch (Screen)
        {
            case "loading":
                m.LoadingDark(Loc.L("Finding Opponent"));
                m.LoadingMatchTextSet("3 / 12");
                break;
            case "popup":
                Hud();
                Menus.Sho("Pause");
                m.Popup2(Loc.L("Paused"), Loc.L("PausedWaiting"), "Paused", Loc.L("Quit"), Loc.L("Resume"));
                break;
            case "gameover":
                GameOver();
                break;
            case "versus":
                Menus.Sho("VersusMenu");
                SetText("VersusNameYou", "SHARPSHOOTER");
                SetText("VersusNameOpp", "LUCKYDUCK");
                SetText("VersusRankYou", Game.GetRankName(12) + " (12)");
                SetText("VersusRankOpp", Game.GetRankName(23) + " (23)");
                SetBadge("VersusBadgeYou", 12);
                SetBadge("VersusBadgeOpp", 23);
                break;
            case "hud":
            case "countdown":
                Hud();
                // Both names share the HUD parts. The countdown leaves the timer and score values
                // as the tree built them and sets Countdown2 to half opacity, while the plain HUD
                // gets sample numbers.
                if (Screen == "countdown")
                {
                    Menus.Sho("Countdown");
                    Menus.Sho("Countdown2");
                    if (Menus.GetTexture("Countdown2") is { } two) two.Color.A = 0.5f;
                }
                else
                {
                    SetText("ScoreTimer", "27.45");
                    SetText("ScoreValueYou", "1150");
                    SetText("ScoreValueOpp", "980");
                }
                break;
        }
    }

    static void Hud()
    {
        Menus.Sho("ScoreMenu");
        Menus.Sho("Guns");
        Menus.Sho("GunsAmmo");
        Menus.Sho("GunsCrosshair");
        Menus.Sho("GunsReload");
        SetText("ScoreNameYou", "SHARPSHOOTER");
        SetText("ScoreNameOpp", "LUCKYDUCK");
    }

    void GameOver()
    {
        Menus.Sho("GameOver");
        Menus.Sho("Ticker");
        Menus.Sho("GameOverRematch");
        Menus.Sho("GameOverSpeechBubble");
        Menus.Sho("GameOverHighScore");
        SetText("GameOverHeader", Loc.L("Victory").ToUpperInvariant());
        if (Menus.GetText("GameOverHeader") is { } header) header.Color = Menus.Colors[12].Col;
        SetText("GameOverNameYou", "SHARPSHOOTER");
        SetText("GameOverNameOpp", "LUCKYDUCK");
        SetText("GameOverScoreYou", "1450");
        SetText("GameOverScoreOpp", "1210");
        SetText("GameOverStatValues", "100\n40\n57");
        SetText("GameOverFinalCurrency", "+36");
        SetText("GameOverSpeech", Loc.L("GO_PlayAgain"));
        SetText("GameOverRank", "(12)");
        SetText("GameOverRankTitle", Game.GetRankName(12));
        SetText("GameOverNextRankTitle", Game.GetRankName(13));
        SetText("GameOverRankProgress", "2140 / 3920 XP");
        SetBadge("GameOverRankBadge", 12);
        SetBadge("GameOverNextRankBadge", 13);
        SetText("TickerName", "SHARPSHOOTER");
        SetText("TickerRankValue", "(12)");
        SetText("TickerCurrencyText", "1336");
        SetBadge("TickerBadge", 12);
        // Bar widths are fractions of 234.5 units times the scale. At scale 1 the fill is 0.42 *
        // 234.5 = 98.5 wide and the earned part 0.13 * 234.5 = 30.5, so together they cover 55
        // percent, close to the 2140 / 3920 in the progress text.
        float w = 234.5f * Settings.Scale;
        if (Menus.GetTexture("GameOverFill") is { } fill) fill.Size.X = w * 0.42f;
        if (Menus.GetTexture("GameOverFillEarned") is { } earned)
        {
            earned.Size.X = w * 0.13f;
            // The shift is added to the present position, so a second call would move the earned
            // part on again.
            earned.Transform.localPositionX(earned.Transform.LocalPosition.X + w * 0.42f);
        }
        if (Menus.GetTexture("TickerFill") is { } tick) tick.Size.X = 68 * Settings.Scale * 0.55f;
    }

    /// <summary>
    /// A name that finds no text is skipped in silence, so a misspelt one shows only as an unfilled
    /// field.
    /// </summary>
    static void SetText(string name, string text)
    {
        if (Menus.GetText(name) is { } t) t.Text = text;
    }

    /// <summary>
    /// Changes the picture only when both the image and a badge for the level are found; otherwise
    /// the image stays as it was.
    /// </summary>
    static void SetBadge(string name, int level)
    {
        if (Menus.GetTexture(name) is { } img && Game.GetRankBadge(level) is { } badge) img.Picture = badge;
    }
}
