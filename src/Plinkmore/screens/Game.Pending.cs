using System.Collections;

namespace Plinkmore;

// The screens of the profile, the featured player, the settings and the store are not built yet.
// Their entry points keep their own names with minimal bodies: each tells the player in a popup and
// leaves the main menu in view. They go when those screens land.
public partial class Game
{
    /// <summary>The profile screen: not available in this build.</summary>
    public void ShowProfile() => NotAvailable();

    /// <summary>The store screen: not available in this build.</summary>
    public void ShowStore() => NotAvailable();

    /// <summary>The featured player (a routine): not available in this build.</summary>
    public IEnumerator ShowFeature()
    {
        NotAvailable();
        yield break;
    }

    /// <summary>The settings screen: not available in this build; the main menu comes back.</summary>
    public void ShowSettings() => NotAvailable();

    /// <summary>Says that a part of the game is not available yet, over the main menu.</summary>
    void NotAvailable()
    {
        if (Menus.GameMode == 0 && SuiteMenu?.ActiveSelf != true && PlayMenu?.ActiveSelf != true && ModesMenu?.ActiveSelf != true
            && WeaponsMenu?.ActiveSelf != true)
            MainMenu?.SetActive(true);
        Menu?.NotAvailable();
    }
}
