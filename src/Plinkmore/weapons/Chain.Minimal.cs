using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>
/// The hit counter of one anvil chain link. Minimal: the props issue brings the scene props; the
/// chain's counter is all the hit rules need.
/// </summary>
public sealed class Chain : Component
{
    /// <summary>Hits taken by this link.</summary>
    public int Damage;
}
