using System.Collections;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// Minimal bodies of the menu-framework operations that the match code calls, so that the match can
// run before the menu tree is built. The menu framework replaces every body here with the real one
// (registry lookups, fades, loading screen); the signatures stay.
public partial class Menus
{
    /// <summary>The old UI root, found by name.</summary>
    static SceneObject? GuiRoot => World.Current?.FindIncludingInactive("GUI");

    static SceneObject? FindMenuObject(string name)
    {
        var root = GuiRoot;
        if (root == null) return null;
        return root.Transform.FindDeep(name)?.SceneObject;
    }

    public static void Sho(string menuName) => FindMenuObject(menuName)?.SetActive(true);
    public static void Hid(string menuName) => FindMenuObject(menuName)?.SetActive(false);
    public static UiText? GetText(string menuName) => FindMenuObject(menuName)?.GetComponent<UiText>();
    public static UiImage? GetTexture(string menuName) => FindMenuObject(menuName)?.GetComponent<UiImage>();
    public static Transform? GetTransform(string menuName) => FindMenuObject(menuName)?.Transform;
    public static void RestartMenus() { }

    /// <summary>Switches to game mode Mode (0 the menus) and starts the set-up.</summary>
    public IEnumerator LoadGame(int Mode)
    {
        IsSim = Mode > 0 && IsSim;
        IsSinglePlayer = Mode <= 0;
        LastMode = GameMode;
        GameEnded = false;
        GameMode = Mode;
        MatchAction = "";
        if (Mode == 0) FoundOpponent = false;
        var game = SceneObject.GetComponent<Game>();
        game?.StopAllRoutines();
        SceneObject.Notify("ResetVariables");
        game?.StartRoutine("SetupGame", Mode);
        yield break;
    }
}

/// <summary>Localised texts. A missing key shows the key.</summary>
public static partial class Loc
{
    public static string L(string key) => key;
}
