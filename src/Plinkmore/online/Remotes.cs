using System.Collections;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Web;

namespace Plinkmore;

/// <summary>
/// Keeps the game in step with the server: the unlock check (friend code, friend count, gold
/// deliveries, the ban flag, tuning values), the server's clock and the pauses that clock must
/// make up for. One component on its own object "Remote", made by the menu controller when missing.
/// </summary>
public sealed class Remotes : Component
{
    public static Remotes? Instance;

    public static bool ServerTimeSynced;
    public static DateTime LastServerTime;
    public static bool UsesServerTime;
    public static bool PlayOffline;
    public static string[] TuneData = [];
    public static int TuneOffset;
    public static bool FinishedCheckUnlocksProcess = true;
    /// <summary>Unlock checks ended since start, and whether the last one succeeded.</summary>
    public static int ChecksEnded;
    public static bool LastCheckSucceeded;

    public int SupplementalServerSeconds;
    public int ServerTimeReverifySubtraction;
    public DateTime LastPauseTime;
    bool _pauseRecorded;

    /// <summary>The device's local clock; tests set their own.</summary>
    public static Func<DateTime> LocalNow = () => DateTime.Now;

    /// <summary>Seconds an unlock check may take.</summary>
    public const float CheckTimeLimit = 16f;
    /// <summary>Paused seconds after which a resume syncs again (10 in a development build).</summary>
    public const int ResyncAfterSeconds = 60, ResyncAfterSecondsDevelopment = 10;
    /// <summary>Delivery replies chain into new checks; a server that never stops gets no more than this many in a row.</summary>
    public const int MaxChainedChecks = 10;
    /// <summary>Delivery slots "PDelivery0" to "PDelivery9".</summary>
    public const int DeliverySlots = 10;

    int _chained;

    /// <summary>The remote object, made when missing.</summary>
    public static Remotes Ensure(World world)
    {
        if (Instance != null && !SceneObject.IsGone(Instance.SceneObject)) return Instance;
        using (world.MakeCurrent()) return new SceneObject("Remote").AddComponent<Remotes>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !SceneObject.IsGone(Instance.SceneObject))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    World? TheWorld => World ?? World.Current;
    double EngineTime => TheWorld?.Time.UnscaledTime ?? 0;
    static SceneObject? MainObject => Menus.Menu is { } m && !SceneObject.IsGone(m.SceneObject) ? m.SceneObject : null;

    static string Query(string id) => Url.Escape(id);

    // ---- the unlock check ----

    public void StartCheckUnlocks()
    {
        _chained = 0;
        StartRoutine(CheckUnlocks(), nameof(CheckUnlocks));
    }

    public IEnumerator CheckUnlocks()
    {
        FinishedCheckUnlocksProcess = false;
        // The game's own server may still be coming up: the check waits for it, within its limit.
        float waited = 0;
        while (ServerConnection.Current == ServerConnection.State.Starting && waited < CheckTimeLimit)
        {
            waited += TheWorld?.Time.UnscaledDeltaTime ?? 1f / 60f;
            yield return null;
        }
        var id = Query(Settings.DeviceID);
        var request = Menus.ScriptGet(Menus.ServerSystemName + "/checkUnlocks.php?tag=" + id + "&DeviceID=" + id);
        float counter = waited;
        while (request != null && !request.IsDone && counter < CheckTimeLimit)
        {
            counter += TheWorld?.Time.UnscaledDeltaTime ?? 1f / 60f;
            yield return null;
        }
        if (request == null || !request.IsDone || !string.IsNullOrEmpty(request.Error))
        {
            request?.Abort();
            // No server at all is playing offline, not a failure worth a line.
            if (request != null) Menus.LogRequestFailure("checkUnlocks.php", request);
            CheckUnlocksCompleted(false);
            yield break;
        }
        HandleUnlocks(request.Text.Split(Protocol.Separators.ReplyField));
    }

    static bool TryInt(string s, out int value) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public void HandleUnlocks(string[] data)
    {
        if (data.Length < 2 || !TryInt(data[0], out var status))
        {
            CheckUnlocksCompleted(false);
            return;
        }
        long abs = Math.Abs((long)status);
        bool main = abs is 1 or 2 or 3 or 10 or 69 || (status == 70 && data.Length >= 3);
        if (main)
        {
            if (data[1].Length != 6 || data.Length < 3)
            {
                CheckUnlocksCompleted(false);
                return;
            }
            Saver.Set("code", data[1]);
            Saver.Set("Secret", data[2]);
            int tuneFrom = 3;
            if (data.Length >= 4)
            {
                switch (abs)
                {
                    case 1: tuneFrom = 3; break;
                    case 2:
                        if (TryInt(data[3], out var friends))
                        {
                            friends = Math.Max(0, friends);
                            Saver.Set("NumberOfFriendsWhoEnteredYourCode", friends);
                            Saver.Set("Popularity", Popularity(friends));
                            Menus.Achievement("friend1", friends * 100f);
                            StartRoutine(NotifyWhenMenuExists("PopularityRetrieved", null), "PopularityRetrieved");
                        }
                        tuneFrom = 4;
                        break;
                    case 3:
                        StoreServerTime(data[3]);
                        tuneFrom = 4;
                        break;
                    case 10:
                        StoreServerTime(data[3]);
                        AddDeliveries(data[4 < data.Length ? 4 : 3], data.Length > 4);
                        if (data.Length < 6)
                        {
                            CheckUnlocksCompleted(false);
                            return;
                        }
                        StartRoutine(NotifyWhenMenuExists("RemoteGameData", data[5]), "RemoteGameData");
                        tuneFrom = 6;
                        break;
                    default: // 69 and 70
                        StoreServerTime(data[3]);
                        if (status == 69) Saver.Set("Banned", 1); // odd: true, without a draw from the gameplay generator
                        else if (status == 70) Saver.Set("Banned", 0);
                        tuneFrom = 4;
                        break;
                }
            }
            Saver.Save();
            TuneData = data;
            TuneOffset = tuneFrom;
            Menus.ApplyServerTunes();
            CheckUnlocksCompleted(true);
            return;
        }
        if (status is >= 6 and <= 9)
        {
            if (status == 6 && TryInt(data[1], out var a0) && a0 > 0) RemoteAddPrize(0, a0);
            else if (status == 7 && TryInt(data[1], out var a1) && a1 > 0) RemoteAddPrize(1, a1);
            else if (status == 9)
            {
                var parts = data[1].Split(',');
                if (TryInt(parts[0], out var first) && first > 0) RemoteAddPrize(0, first);
                if (parts.Length > 1 && TryInt(parts[1], out var second) && second > 0) RemoteAddPrize(1, second);
            }
            Saver.Save();
            if (++_chained > MaxChainedChecks)
            {
                Log.Warning("The server chained too many unlock checks; this one ends here");
                CheckUnlocksCompleted(false);
                return;
            }
            StartRoutine(CheckUnlocks(), nameof(CheckUnlocks));
            return;
        }
        CheckUnlocksCompleted(false);
    }

    /// <summary>friends / 13 × 100, rounded half to even in single precision, within 0..100.</summary>
    public static int Popularity(int friends)
    {
        float p = MathF.Round(friends / 13f * 100f, MidpointRounding.ToEven);
        return (int)Math.Clamp(p, 0f, 100f);
    }

    /// <summary>Status 10's list: the first amount is not paid; position p from 1 goes to delivery p − 1. Saved after each element.</summary>
    void AddDeliveries(string list, bool present)
    {
        if (!present) return;
        var amounts = list.Split(',');
        for (int i = 1; i < amounts.Length && i <= DeliverySlots; i++)
        {
            if (TryInt(amounts[i], out var amount) && amount > 0) RemoteAddPrize(i - 1, amount);
            Saver.Save();
        }
    }

    /// <summary>Adds to the gold waiting in "PDelivery" + slot (slots 0 to 9; the sum never wraps).</summary>
    public static void RemoteAddPrize(int CurrencyInt, int Amount)
    {
        if (CurrencyInt is < 0 or >= DeliverySlots || Amount <= 0) return;
        var key = "PDelivery" + CurrencyInt.ToString(CultureInfo.InvariantCulture);
        long sum = (long)Math.Max(0, Saver.GetInt(key)) + Amount;
        Saver.Set(key, (int)Math.Min(sum, int.MaxValue));
    }

    Routine? _ending;

    public void CheckUnlocksCompleted(bool Is)
    {
        StopRoutine(_ending);
        _ending = StartRoutine(EndCheck(Is), nameof(EndCheck));
    }

    IEnumerator EndCheck(bool Is)
    {
        FinishedCheckUnlocksProcess = true;
        while (MainObject == null) yield return null;
        ChecksEnded++;
        LastCheckSucceeded = Is;
        Menus.Menu!.ProcessRemotePrizes();
        MainObject?.Notify("CheckUnlocksCompleted", Is);
        if (!Is) SyncFailed();
    }

    static void SyncFailed()
    {
        ServerTimeSynced = false;
        MainObject?.Notify("RemoteServerSyncFailed");
    }

    IEnumerator NotifyWhenMenuExists(string method, object? arg)
    {
        while (MainObject == null) yield return null;
        MainObject.Notify(method, arg);
    }

    // ---- the server's clock ----

    /// <summary>Seconds since 1970 on the server; a text that is not a number, or out of the calendar's range, is ignored.</summary>
    public void StoreServerTime(string TheString)
    {
        UsesServerTime = true;
        if (!long.TryParse(TheString, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)) return;
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0);
        if (seconds < (DateTime.MinValue - epoch).TotalSeconds || seconds > (DateTime.MaxValue - epoch).TotalSeconds - 1) return;
        SupplementalServerSeconds = 0;
        ServerTimeReverifySubtraction = (int)Math.Round(EngineTime, MidpointRounding.ToEven);
        LastServerTime = epoch.AddSeconds(seconds);
        ServerTimeSynced = true;
        MainObject?.Notify("RemoteServerSyncSucceeded");
    }

    /// <summary>The server's time now, estimated from the last sync; the local time when not synced.</summary>
    public DateTime ServerTime()
    {
        UsesServerTime = true;
        if (!ServerTimeSynced) return LocalNow();
        double seconds = EngineTime - ServerTimeReverifySubtraction + SupplementalServerSeconds;
        return LastServerTime.AddSeconds(seconds);
    }

    public IEnumerator ResyncServerTime()
    {
        UsesServerTime = true;
        var request = Menus.ScriptGet(Menus.ServerSystemName + "/firstScript.php?" + Query(Settings.DeviceID));
        float counter = 0;
        while (request != null && !request.IsDone && counter < CheckTimeLimit)
        {
            counter += TheWorld?.Time.UnscaledDeltaTime ?? 1f / 60f;
            yield return null;
        }
        if (request != null && request.IsDone && string.IsNullOrEmpty(request.Error))
        {
            var f = request.Text.Split(Protocol.Separators.ReplyField);
            if (f.Length == 2 && f[0] == "1")
            {
                StoreServerTime(f[1]);
                yield break;
            }
        }
        else request?.Abort();
        SyncFailed();
    }

    // ---- pauses ----

    protected override void OnApplicationPause(bool paused)
    {
        if (!UsesServerTime) return;
        if (paused)
        {
            LastPauseTime = LocalNow();
            _pauseRecorded = true;
            return;
        }
        if (_pauseRecorded)
        {
            double away = (LocalNow() - LastPauseTime).TotalSeconds;
            if (away > 0) SupplementalServerSeconds = (int)Math.Min(int.MaxValue - (long)Math.Max(0, SupplementalServerSeconds), (long)away) + SupplementalServerSeconds;
            _pauseRecorded = false;
        }
        int limit = TheWorld?.IsDevelopmentBuild == true ? ResyncAfterSecondsDevelopment : ResyncAfterSeconds;
        if (ServerTimeSynced && SupplementalServerSeconds >= limit)
        {
            StartRoutine(ResyncServerTime(), nameof(ResyncServerTime));
            StartCheckUnlocks();
        }
    }

    [ResetsStatics]
    static void ResetRemotes()
    {
        Instance = null;
        ServerTimeSynced = false;
        LastServerTime = default;
        UsesServerTime = false;
        PlayOffline = false;
        TuneData = [];
        TuneOffset = 0;
        FinishedCheckUnlocksProcess = true;
        ChecksEnded = 0;
        LastCheckSucceeded = false;
        LocalNow = () => DateTime.Now;
    }
}
