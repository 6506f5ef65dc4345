using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// The walk-through of a first launch: only one button works at a time, and it flashes. Stage one
// leads from the main menu into the first practice match, stage two out of it, stage three to the
// store's free prize. A step whose button is not on screen for a while, or a prize popup that never
// comes, ends the tutorial instead of leaving a new player with every button locked.
public partial class Game
{
    /// <summary>Seconds a step waits for its button to be on screen before the tutorial gives up.</summary>
    public static float TutorialMissingButtonLimit = 3f;
    /// <summary>Seconds the third stage waits for the prize popup to appear.</summary>
    public static float TutorialPrizeLimit = 20f;
    /// <summary>Set when a step gave up; the stage then ends the tutorial.</summary>
    bool _tutorialAbandoned;
    /// <summary>True once the PC controls were shown at the start of a match this session.</summary>
    public static bool ShowedDesktopControls;

    static readonly Color FlashBright = new(1f, 1f, 1f, 1f), FlashDim = new(0.3f, 0.3f, 0.3f, 0.5f);

    SceneObject? TutorialButton(string name)
    {
        var menus = Menu;
        if (menus == null) return null;
        foreach (var b in menus.Buttons)
            if (b.Name == name && !SceneObject.IsGone(b)) return b;
        return null;
    }

    /// <summary>One step: only <paramref name="name"/> works, and flashes, until it has been pressed.</summary>
    IEnumerator TutorialStep(string name)
    {
        if (_tutorialAbandoned) yield break;
        Menus.TutorialAllow = name;
        var button = TutorialButton(name);
        var image = button?.GetComponent<UiImage>();
        var original = image?.Color ?? Color.White;
        Routine? flash = image != null ? StartRoutine(TutorialFlash(image), nameof(TutorialFlash)) : null;
        int start = Menus.TutorialState;
        float missing = 0;
        while (Menus.TutorialState <= start)
        {
            // A popup over the step (a failed save, "not available") must be closable: its buttons work meanwhile.
            Menus.TutorialAllow = PrizePopupShown() && !name.StartsWith("Popup", StringComparison.Ordinal) ? "" : name;
            if (button == null || !button.ActiveInHierarchy)
            {
                missing += World?.Time.UnscaledDeltaTime ?? 1f / 60f;
                if (missing >= TutorialMissingButtonLimit)
                {
                    Log.Info($"Tutorial: the button {name} is not on screen; the tutorial ends.");
                    _tutorialAbandoned = true;
                    break;
                }
            }
            else missing = 0;
            yield return null;
        }
        StopRoutine(flash);
        // The button's own colour comes back (its look between flashes is the menu's, not a grey).
        if (image != null) image.Color = original;
    }

    void EndTutorial()
    {
        Menus.IsTutorial = false;
        Menus.TutorialAllow = "";
        MidTutorial = 0;
        _tutorialAbandoned = false;
    }

    /// <summary>The first stage, on the main menu: to the first practice match.</summary>
    public IEnumerator Tutorial()
    {
        _tutorialAbandoned = false;
        Menus.IsTutorial = true;
        yield return TutorialStep("MainPlay");
        yield return null;
        if (Menus.LoginMenu != null && Menus.LoginMenu.ActiveInHierarchy)
        {
            // The name must be chosen first: the login's own buttons work meanwhile.
            Menus.IsTutorial = false;
            Menus.TutorialAllow = "";
            while (Menus.LoginMenu != null && Menus.LoginMenu.ActiveInHierarchy) yield return null;
            Menus.IsTutorial = true;
            yield return TutorialStep("MainPlay");
        }
        else Menus.TutorialState++;
        yield return TutorialStep("SuiteIndoor");
        yield return TutorialStep("PlayPractice");
        yield return TutorialStep("ModesPractice");
        if (_tutorialAbandoned) { EndTutorial(); yield break; }
        Menus.TutorialState = 0;
        Menus.IsTutorial = false;
        Menus.TutorialAllow = "";
        MidTutorial = 1;
    }

    /// <summary>The second stage, in the first practice match: back to the menus once it has ended.</summary>
    public IEnumerator Tutorial2()
    {
        ShowDesktopControls();
        while (!Menus.GameEnded) yield return null;
        Menus.IsTutorial = true;
        yield return TutorialStep("GameOverQuit");
        if (_tutorialAbandoned) { EndTutorial(); yield break; }
        Menus.TutorialState = 0;
        Menus.IsTutorial = false;
        Menus.TutorialAllow = "";
        MidTutorial = 2;
    }

    /// <summary>The third stage, on the main menu again: the store's free prize.</summary>
    public IEnumerator Tutorial3()
    {
        _tutorialAbandoned = false;
        Menus.IsTutorial = true;
        yield return TutorialStep("MainShop");
        yield return TutorialStep("StorePrize");
        Menus.IsTutorial = false;
        Menus.TutorialAllow = "";
        if (_tutorialAbandoned) { EndTutorial(); yield break; }
        // The prize popup may never come (no store, no server): after a while the tutorial ends.
        float waited = 0;
        while (!PrizePopupShown() && waited < TutorialPrizeLimit)
        {
            waited += World?.Time.UnscaledDeltaTime ?? 1f / 60f;
            yield return null;
        }
        if (!PrizePopupShown())
        {
            Log.Info("Tutorial: no prize popup came; the tutorial ends.");
            EndTutorial();
            yield break;
        }
        while (PrizePopupShown()) yield return null;
        Menus.IsTutorial = true;
        yield return TutorialStep("StoreBack");
        EndTutorial();
    }

    /// <summary>
    /// At a desk the phone's gestures mean nothing: the first match of the tutorial names the PC
    /// controls over the view for a few seconds.
    /// </summary>
    void ShowDesktopControls()
    {
        var world = World ?? World.Current;
        if (world == null || !world.Screen.IsDesktop || ShowedDesktopControls || Menu?.GUI == null) return;
        ShowedDesktopControls = true;
        var hint = new SceneObject("ControlsHint", Menu.GUI).AddComponent<UiText>();
        hint.Text = Loc.L("PCControls").ToUpperInvariant();
        hint.FontSize = 22;
        hint.Style = FontStyle.Bold;
        hint.Outline = true;
        hint.Wrap = true;
        hint.RaycastTarget = false;
        hint.Size = new System.Numerics.Vector2(900, 40);
        hint.Transform.LocalPosition = new System.Numerics.Vector3(0, world.Screen.Height * 0.3f, 0);
        StartRoutine(RemoveAfter(hint.SceneObject, 7f), "ControlsHint");
    }

    static IEnumerator RemoveAfter(SceneObject o, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (!SceneObject.IsGone(o)) SceneObject.Destroy(o);
    }

    static bool PrizePopupShown() => Menus.GetTransform("Popup")?.SceneObject.ActiveInHierarchy == true;

    /// <summary>Makes a button's picture flash, bright and dim every 0.25 seconds, until stopped.</summary>
    public IEnumerator TutorialFlash(UiImage Target)
    {
        bool bright = true;
        while (true)
        {
            if (!SceneObject.IsGone(Target.SceneObject)) Target.Color = bright ? FlashBright : FlashDim;
            bright = !bright;
            yield return new WaitSeconds(0.25f);
        }
    }

    [ResetsStatics]
    static void ResetTutorial()
    {
        TutorialMissingButtonLimit = 3f;
        TutorialPrizeLimit = 20f;
        ShowedDesktopControls = false;
    }
}
