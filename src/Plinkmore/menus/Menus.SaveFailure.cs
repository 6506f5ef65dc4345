using System.Collections;

namespace Plinkmore;

// A save that cannot be written is told to the player once, in the popup, when the main menu is in
// view: a popup shown during a load or a match would be hidden again before anyone read it.
public partial class Menus
{
    /// <summary>The instance name of the popup that says a save failed.</summary>
    public const string SaveFailedPopup = "SaveFailed";

    /// <summary>Shows the "progress not saved" popup as soon as the player is in the menus.</summary>
    public static void ReportSaveFailure()
    {
        var menu = Menu;
        if (menu == null || menu.IsRoutineRunning(nameof(ShowSaveFailure))) return;
        menu.StartRoutine(menu.ShowSaveFailure(), nameof(ShowSaveFailure));
    }

    IEnumerator ShowSaveFailure()
    {
        // The main menu in view, after a load has put up its screens.
        while (GameMode != 0 || LoadingGame || IsFadingOut || Game.Instance?.MainMenu?.ActiveInHierarchy != true)
            yield return null;
        if (IsNewUI) Popup(Loc.L("SaveFailedHead"), Loc.L("SaveFailed"));
        else Popup1(Loc.L("SaveFailedHead"), Loc.L("SaveFailed"), SaveFailedPopup, Loc.L("OK"));
    }
}
