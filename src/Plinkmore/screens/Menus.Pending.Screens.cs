using Plinkmore.Platform;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Calls from the screens into parts of the game that are not built yet (the more-games panel), by
// their own names, with minimal bodies. Each body goes when the part that owns it lands.
public partial class Menus
{
    /// <summary>Tells the player that this part of the game is not available yet.</summary>
    public void NotAvailable() => Popup(Loc.L("NotAvailableHead"), Loc.L("NotAvailable"));
}
