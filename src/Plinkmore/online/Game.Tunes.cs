namespace Plinkmore;

public partial class Game
{
    /// <summary>
    /// The tuning variables, in the order the server sends their values. "MinActionForReporting":
    /// the shortest shot record (in characters) worth reporting as a recording.
    /// </summary>
    public static void InitializeTune()
    {
        Menus.TuneAdd("MinActionForReporting", 100, 0, 100_000);
    }

    /// <summary>Puts the variables' values where the game reads them.</summary>
    internal static void ApplyTunes(bool onlyChanged)
    {
        var menu = Menus.Menu;
        if (menu == null || !Menus.Tunes.TryGetValue("MinActionForReporting", out var min)) return;
        // At start-up only a value the server changed replaces the built-in one.
        if (onlyChanged && min == 100) return;
        menu.MinActionForReporting = (int)min;
    }
}
