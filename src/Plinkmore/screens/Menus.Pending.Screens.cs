using Plinkmore.Platform;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Calls from the screens into parts of the game that are not built yet (live matches,
// boards, sharing, the rewarded video), by their own names, with minimal
// bodies. A button that leads into one of them says so in a popup rather than doing nothing. Each
// body goes when the part that owns it lands.
public partial class Menus
{

    /// <summary>Tells the player that this part of the game is not available yet.</summary>
    public void NotAvailable() => Popup(Loc.L("NotAvailableHead"), Loc.L("NotAvailable"));


    /// <summary>The platform's leaderboard screens: not available in this build.</summary>
    public void ShowLeaderboards() => NotAvailable();


}
