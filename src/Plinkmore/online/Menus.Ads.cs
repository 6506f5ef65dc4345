using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Services;

namespace Plinkmore;

// The advertising schedule: the ads package is the platform's; the game decides when to load, offer and show.
public partial class Menus
{
    /// <summary>The ads package finished initialising.</summary>
    public static volatile bool AdSDKInitialized;
    /// <summary>Logs every ad decision with the prefix "Ad debug: ".</summary>
    public static bool DebugAds;

    /// <summary>The ads package of this platform; the desktop's own house ads unless a host set another.</summary>
    public static IAdsService? Ads(World? world)
    {
        world ??= World.Current;
        if (world == null) return null;
        var ads = world.Services.Get<IAdsService>();
        if (ads == null)
        {
            ads = new OfflineAds();
            world.Services.Set(ads);
        }
        return ads;
    }

    /// <summary>Starts the ads package; its completion sets <see cref="AdSDKInitialized"/>.</summary>
    public static void InitializeAds()
    {
        var ads = Ads(null);
        if (ads == null) return;
        if (ads.IsInitialized) { AdSDKInitialized = true; return; }
        ads.Initialize(() => AdSDKInitialized = true);
    }

    /// <summary>Whether to offer the double-gold video now. Minimal: no video is ever loaded.</summary>
    public static bool OfferVideo() => false;

    [ResetsStatics]
    static void ResetAds()
    {
        AdSDKInitialized = false;
        DebugAds = false;
    }
}
