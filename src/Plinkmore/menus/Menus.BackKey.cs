namespace Plinkmore;

// Escape on the desktop. On a phone the back key quit the whole game at once, even mid-match; at a
// desk it is the key players press to step back, so it goes back one screen, pauses a match, and
// only at the main menu asks whether to quit (the save on the way out still happens).
public partial class Menus
{
    /// <summary>The popup instance of the question asked before quitting.</summary>
    public const string QuitInstance = "QuitGame";

    // Each screen's way back, in the order they can lie over one another.
    static readonly string[] BackButtons =
    [
        "VideoGoldButtonNo", "GameOverQuit", "SettingsBack", "StoreBack", "ProfileBack", "FeatureBack", "MoreBack",
        "WeaponsBack", "ModesBack", "PlayBack", "SuiteBack",
    ];

    /// <summary>One step back: closes a popup, pauses a match, leaves a screen, or asks to quit.</summary>
    public void BackKey()
    {
        // A tutorial step lets one button work; the back key waits for it too.
        if (IsTutorial && TutorialAllow != "") return;
        if (PopupShown())
        {
            // The popup's own closing button: "No", "Resume", "Stay" or the single button.
            if (ButtonInView("PopupTwo2") && PopupTwoAllowsBack()) ButtonWasPressedBroadcast("PopupTwo2");
            else if (ButtonInView("Popup1")) ButtonWasPressedBroadcast("Popup1");
            else if (PopupType == 3) HidRec("Popup");
            return;
        }
        if (LoadingGame || IsFadingOut) return;
        if (GameMode != 0 && !GameEnded)
        {
            if (ButtonInView("Pause")) ButtonWasPressedBroadcast("Pause");
            return;
        }
        foreach (var name in BackButtons)
        {
            if (!ButtonInView(name)) continue;
            ButtonWasPressedBroadcast(name);
            return;
        }
        if (GameMode == 0 && GetTransform("Main")?.SceneObject.ActiveInHierarchy == true) AskToQuit();
    }

    /// <summary>A popup waiting on the server (its second button retries) is not closed by the back key.</summary>
    static bool PopupTwoAllowsBack() => PopupInstance != "ServerCheck";

    public void AskToQuit() => Popup2(Loc.L("QuitGameHead"), Loc.L("QuitGame"), QuitInstance, Loc.L("Quit"), Loc.L("Stay"));

    bool PopupShown() => GetTransform("Popup")?.SceneObject.ActiveInHierarchy == true;

    bool ButtonInView(string name)
    {
        foreach (var b in Buttons)
            if (b.Name == name && b.ActiveInHierarchy) return true;
        return false;
    }
}
