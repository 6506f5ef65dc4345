using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>
/// The gameplay controller: match, screens and progression. One instance on the main scene object,
/// beside <see cref="Menus"/>, <see cref="Guns"/> and <see cref="Gyro"/>. Split by topic into
/// Game.*.cs files in the subsystem folders.
/// </summary>
public partial class Game : Component
{
    /// <summary>The menu component of the shared scene object.</summary>
    public static Menus? Menu;
}
