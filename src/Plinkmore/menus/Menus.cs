using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>
/// The menu controller: menu tree, touches and buttons, popups, fades and audio, and the online
/// services. One instance on the main scene object. Split by topic into Menus.*.cs files.
/// </summary>
public partial class Menus : Component
{
    /// <summary>The single menu controller.</summary>
    public static Menus? Menu;
    public static bool InstanceExists;
}
