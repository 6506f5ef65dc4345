namespace Plinkmore;

// The advertising schedule: only the question game over asks, until the ads issue lands.
public partial class Menus
{
    /// <summary>Whether to offer the double-gold video now. Minimal: no video is ever loaded.</summary>
    public static bool OfferVideo() => false;

    /// <summary>The last hold asked for: seconds during which no ad may show (a platform screen is open).</summary>
    public static float AdHoldSeconds;

    /// <summary>Holds the ads for a while; the schedule reads the hold once the ads issue lands.</summary>
    public void AdHold(float Seconds) => AdHoldSeconds = Seconds;

    [ResetsStatics]
    static void ResetAds() => AdHoldSeconds = 0;
}
