namespace Plinkmore;

// The advertising schedule: only the question game over asks, until the ads issue lands.
public partial class Menus
{
    /// <summary>Whether to offer the double-gold video now. Minimal: no video is ever loaded.</summary>
    public static bool OfferVideo() => false;

    /// <summary>Seconds during which no ad may show (a platform screen of boards or achievements is open).</summary>
    public static float AdHold;

    [ResetsStatics]
    static void ResetAds() => AdHold = 0;
}
