namespace Plinkmore.Platform.Services;

public enum AdKind { Rewarded, House }

public enum AdEvent { Loaded, FailedToLoad, Opening, EarnedReward, Closed }

/// <summary>
/// An ads mediation package: initialise, load and show rewarded and house ads, pass the player's consent
/// on. Its events may come from another thread; handlers should only set flags that the game reads in
/// its next frame.
/// </summary>
public interface IAdsService
{
    bool IsInitialized { get; }
    void Initialize(Action done);
    /// <summary>Whether ads may be personalised (false sends non-personalised requests).</summary>
    void SetConsent(bool personalised);
    void Load(AdKind kind, string unitId, bool nonPersonalised);
    bool IsLoaded(AdKind kind);
    void Show(AdKind kind);
    /// <summary>Raised with the kind, the event and a message (the failure reason).</summary>
    event Action<AdKind, AdEvent, string>? Event;
}

/// <summary>The desktop shows no ads: initialising works, every load fails with "not available", nothing is ever shown.</summary>
public sealed class OfflineAds : IAdsService
{
    public const string NotAvailable = "not available";

    public bool IsInitialized { get; private set; }
    public bool? Personalised { get; private set; }
    public int LoadRequests { get; private set; }

    public event Action<AdKind, AdEvent, string>? Event;

    public void Initialize(Action done)
    {
        IsInitialized = true;
        done?.Invoke();
    }

    public void SetConsent(bool personalised) => Personalised = personalised;

    public void Load(AdKind kind, string unitId, bool nonPersonalised)
    {
        LoadRequests++;
        Event?.Invoke(kind, AdEvent.FailedToLoad, NotAvailable);
    }

    public bool IsLoaded(AdKind kind) => false;

    public void Show(AdKind kind) => Log.Info($"No {kind} ad to show on this platform.");
}
