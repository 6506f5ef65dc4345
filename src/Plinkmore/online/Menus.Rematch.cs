using System.Collections;

namespace Plinkmore;

// Rematch: only the routine game over starts, until the rematch issue brings the handshake.
public partial class Menus
{
    /// <summary>The opponent's answer to a rematch. Minimal: the opponent never answers.</summary>
    public IEnumerator RematchProcessBegan() { yield break; }
}
