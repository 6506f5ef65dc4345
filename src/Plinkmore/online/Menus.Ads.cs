using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Services;

namespace Plinkmore;

// The advertising schedule: a rewarded video that doubles a won match's gold, and a house ad once at
// launch; never an interstitial. The ads package is the platform's. Its events may come from any
// thread and only set flags; every decision is taken here, on the game's thread, in the next frame.
public partial class Menus
{
    /// <summary>The ads package finished initialising.</summary>
    public static volatile bool AdSDKInitialized;
    /// <summary>Logs every ad decision with the prefix "Ad debug: ".</summary>
    public static bool DebugAds;
    public static string RewardedID = "", HouseID = "";
    /// <summary>The current rewarded video granted its reward.</summary>
    public static bool EarnedReward;
    /// <summary>True for 8 seconds after the game opened a platform screen.</summary>
    public static bool HoldAds;

    // One flag per event of the ads package.
    static volatile bool s_rewardedLoaded, s_rewardedFailed, s_rewardedOpening, s_rewardedEarned, s_rewardedClosed;
    static volatile bool s_houseLoaded, s_houseClosed;
    // The package whose events are heard (object: any package of the platform's interface).
    static object? s_listening;

    /// <summary>Seconds between two offers of the video, and how far the offer date may lie ahead before the clock counts as turned back.</summary>
    public const double VideoOfferSpacing = 600;
    /// <summary>Seconds before a failed rewarded video is loaded again.</summary>
    public const float RewardedRetrySeconds = 30f;

    /// <summary>The local clock the offer rule reads; tests turn it.</summary>
    public static Func<DateTime> AdClock = () => DateTime.Now;

    /// <summary>The volume to return to after an ad (-1 until the first fade).</summary>
    public float TargetVolume = -1;
    public bool CurrentlyUnmuting;

    /// <summary>The ads package of this platform: what the host installed, or none that ever loads an ad.</summary>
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

    static void AdDebug(string line)
    {
        if (DebugAds) Log.Info("Ad debug: " + line);
    }

    /// <summary>Starts the ads package; its completion sets <see cref="AdSDKInitialized"/>. The unit identifiers come from the catalogue.</summary>
    public static void InitializeAds()
    {
        var ads = Ads(null);
        if (ads == null) return;
        bool alternate = !StoreIsGamePage && AndroidStorefront() == AndroidStorefronts.Amazon;
        RewardedID = (alternate ? App.AdAmazonRewardedID : App.AdGoogleRewardedID) is { Length: > 0 } r ? r : "house-rewarded";
        HouseID = (alternate ? App.AdAmazonHouseID : App.AdGoogleHouseID) is { Length: > 0 } h ? h : "house-launch";
        Listen(ads);
        if (ads.IsInitialized) { AdSDKInitialized = true; return; }
        ads.Initialize(() =>
        {
            AdSDKInitialized = true;
            AdDebug("the ads package is initialized.");
        });
    }

    static void Listen(IAdsService ads)
    {
        if (s_listening == ads) return;
        if (s_listening is IAdsService old) old.Event -= OnAdEvent;
        s_listening = ads;
        ads.Event += OnAdEvent;
    }

    // Any thread: flags only.
    static void OnAdEvent(AdKind kind, AdEvent e, string message)
    {
        if (kind == AdKind.Rewarded)
        {
            switch (e)
            {
                case AdEvent.Loaded: s_rewardedLoaded = true; break;
                case AdEvent.FailedToLoad: s_rewardedFailed = true; break;
                case AdEvent.Opening: s_rewardedOpening = true; break;
                case AdEvent.EarnedReward: s_rewardedEarned = true; break;
                case AdEvent.Closed: s_rewardedClosed = true; break;
            }
        }
        else
        {
            if (e == AdEvent.Loaded) s_houseLoaded = true;
            else if (e == AdEvent.Closed) s_houseClosed = true;
        }
    }

    static bool NonPersonalised => Saver.GetInt("DataConsent") == 1;

    /// <summary>Loads the house ad and the rewarded video once the ads package is ready, with the player's consent passed on.</summary>
    public IEnumerator InitializeAdsCache()
    {
        while (!AdSDKInitialized) yield return null;
        var ads = Ads(World);
        if (ads == null) yield break;
        Listen(ads);
        switch (Saver.GetInt("DataConsent"))
        {
            case 4: ads.SetConsent(true); break;
            case 1: ads.SetConsent(false); break;
            case 2: ads.SetConsent(true); break;
        }
        yield return new WaitSeconds(0.5f);
        AdDebug("loading the house ad.");
        ads.Load(AdKind.House, HouseID, NonPersonalised);
        yield return new WaitSeconds(1f);
        LoadRewarded();
    }

    void LoadRewarded()
    {
        AdDebug("loading the rewarded video.");
        Ads(World)?.Load(AdKind.Rewarded, RewardedID, NonPersonalised);
    }

    IEnumerator ReloadRewardedLater()
    {
        yield return new WaitSeconds(RewardedRetrySeconds);
        LoadRewarded();
    }

    /// <summary>The ads package's events of the last frame, handled on the game's thread.</summary>
    void PollAds()
    {
        if (s_rewardedLoaded) { s_rewardedLoaded = false; AdDebug("rewarded video loaded."); }
        if (s_rewardedFailed)
        {
            s_rewardedFailed = false;
            AdDebug("rewarded video failed to load; again in 30 seconds.");
            StopRoutine(nameof(ReloadRewardedLater));
            StartRoutine(ReloadRewardedLater(), nameof(ReloadRewardedLater));
        }
        if (s_rewardedOpening)
        {
            s_rewardedOpening = false;
            EarnedReward = false;
            MuteAudioForAd();
        }
        if (s_rewardedEarned) { s_rewardedEarned = false; EarnedReward = true; }
        if (s_rewardedClosed)
        {
            s_rewardedClosed = false;
            UnMuteAudioForAd();
            LoadRewarded();
            StartRoutine(RewardedClosed(), nameof(RewardedClosed));
        }
        if (s_houseLoaded)
        {
            s_houseLoaded = false;
            AdDebug("house ad loaded; shown now.");
            Ads(World)?.Show(AdKind.House);
        }
        if (s_houseClosed) s_houseClosed = false;
    }

    /// <summary>The reward event may come just after the close: it gets a frame and a tenth of a second.</summary>
    IEnumerator RewardedClosed()
    {
        if (!EarnedReward && !s_rewardedEarned) yield return null;
        float waited = 0;
        while (waited < 0.1f && !EarnedReward && !s_rewardedEarned)
        {
            waited += World?.Time.UnscaledDeltaTime ?? 1f / 60f;
            yield return null;
        }
        if (s_rewardedEarned) { s_rewardedEarned = false; EarnedReward = true; }
        SceneObject.Notify("CompletedRewardedVideo", 0);
        RewardedVideoFinished(EarnedReward);
    }

    /// <summary>Whether to offer the double-gold video now: one is loaded, and the last offer is more than 10 minutes ago.</summary>
    public static bool OfferVideo()
    {
        var now = AdClock();
        var last = Saver.GetDate("LastVideoOffer");
        if ((last - now).TotalSeconds > VideoOfferSpacing)
        {
            // The clock was turned back: the offer date starts again from now.
            Saver.Set("LastVideoOffer", now);
            Saver.Save();
            last = now;
        }
        if (CachedVideo() && (now - last).TotalSeconds > VideoOfferSpacing)
        {
            Saver.Set("LastVideoOffer", now);
            Saver.Save();
            AdDebug("offering the video.");
            return true;
        }
        return false;
    }

    public static bool CachedVideo() => Ads(null)?.IsLoaded(AdKind.Rewarded) == true;

    /// <summary>
    /// Shows the rewarded video. One that is not there after all ends at once as not watched, so
    /// the player is taken back to the menus rather than left on an empty screen.
    /// </summary>
    public void RunVideo()
    {
        var ads = Ads(World);
        if (ads != null && ads.IsLoaded(AdKind.Rewarded))
        {
            ads.Show(AdKind.Rewarded);
            return;
        }
        Log.Info("Ad debug: Rewarded video tried to run but not available");
        RewardedVideoFinished(false);
    }

    /// <summary>The offer was declined: none again for 20 minutes.</summary>
    public void DeclinedVideo()
    {
        Saver.Set("LastVideoOffer", AdClock().AddMinutes(10));
        Saver.Save();
    }

    public void RewardedVideoFinished(bool Completed) => SceneObject.Notify("FinishedRewardedVideo", Completed ? 1 : 0);

    public IEnumerator AdHold()
    {
        HoldAds = true;
        yield return new WaitSeconds(8f);
        HoldAds = false;
    }

    public void MuteAudioForAd()
    {
        StopRoutine(nameof(FadeForAd));
        StartRoutine(FadeForAd(false), nameof(FadeForAd));
    }

    public void UnMuteAudioForAd()
    {
        StopRoutine(nameof(FadeForAd));
        StartRoutine(FadeForAd(true), nameof(FadeForAd));
    }

    IEnumerator FadeForAd(bool fadeIn)
    {
        if (SceneObject.GetComponent<AudioListener>() == null) yield break;
        if (!fadeIn)
        {
            if (!CurrentlyUnmuting) TargetVolume = AudioListener.Volume;
            float from = AudioListener.Volume;
            for (float t = 0; t < 0.5f; t += World?.Time.UnscaledDeltaTime ?? 1f / 60f)
            {
                AudioListener.Volume = from * (1 - t / 0.5f);
                yield return null;
            }
            AudioListener.Volume = 0;
            yield break;
        }
        CurrentlyUnmuting = true;
        if (TargetVolume < 0) yield break;
        for (float t = 0; t < 0.5f; t += World?.Time.UnscaledDeltaTime ?? 1f / 60f)
        {
            AudioListener.Volume = TargetVolume * t / 0.5f;
            yield return null;
        }
        AudioListener.Volume = TargetVolume;
        CurrentlyUnmuting = false;
    }

    /// <summary>The last hold asked for: seconds during which no ad may show (a platform screen is open).</summary>
    public static float AdHoldSeconds;

    /// <summary>Holds the ads for a while; the schedule reads the hold once the ads issue lands.</summary>
    public void AdHold(float Seconds) => AdHoldSeconds = Seconds;

    [ResetsStatics]
    static void ResetAds()
    {
        AdSDKInitialized = false;
        DebugAds = false;
        AdHoldSeconds = 0;
        RewardedID = HouseID = "";
        EarnedReward = false;
        HoldAds = false;
        s_rewardedLoaded = s_rewardedFailed = s_rewardedOpening = s_rewardedEarned = s_rewardedClosed = false;
        s_houseLoaded = s_houseClosed = false;
        if (s_listening is IAdsService old) old.Event -= OnAdEvent;
        s_listening = null;
        AdClock = () => DateTime.Now;
    }
}
