using System.Collections;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Ui;
using Plinkmore.Protocol;

namespace Plinkmore;

// The store's free prize (a countdown from the last claim, then a claim on the server) and the
// gold deliveries the unlock check stored. Gold is always written in the same save as the record
// that it was paid, so a crash can neither lose a payment nor make it twice.
public partial class Menus
{
    /// <summary>Seconds between two free prizes.</summary>
    public static int TimeBetweenPrizes = 3600;
    public static float TimeSinceLastPrize;
    public static float TimeUntilNextPrize;
    public static bool FirstPrize;
    /// <summary>The claim before the one being paid ("LastPrize" as it was), for the payout's streak rule.</summary>
    public static DateTime PreviousPrizeTime;

    /// <summary>The old interface's countdown text in the store, when the tree has one.</summary>
    public UiText? StorePrizeTimer;

    internal static string ServerSystemName => SystemName;

    /// <summary>A text of the tree by name, or null without a complaint: a screen the tree may not have.</summary>
    UiText? QuietText(string name) => GUI == null ? null : FindActiveOrInactive(GUI, name)?.GetComponent<UiText>();

    /// <summary>The shared coefficients of the request checks, as the server's default.</summary>
    public static VCodeCoefficients VCodes = VCodeCoefficients.Default;

    public void InitializePrizes()
    {
        StorePrizeTimer = QuietText("StorePrizeTimer");
        StopRoutine(nameof(PrizeCounter));
        StartRoutine(PrizeCounter(), nameof(PrizeCounter));
    }

    /// <summary>Every second: the time since the last claim and until the next; the old store's text.</summary>
    public IEnumerator PrizeCounter()
    {
        while (true)
        {
            UpdatePrizeTimes();
            if (StorePrizeTimer != null)
            {
                if (TimeSinceLastPrize > TimeBetweenPrizes)
                {
                    StorePrizeTimer.Text = Loc.L("CLAIM");
                    StorePrizeTimer.Color = StorePrizeTimer.Color with { A = 1f };
                }
                else
                {
                    StorePrizeTimer.Text = PrizeCountdownText(TimeUntilNextPrize, TimeBetweenPrizes);
                    StorePrizeTimer.Color = StorePrizeTimer.Color with { A = 0.5f };
                }
            }
            yield return new WaitSeconds(1f);
        }
    }

    public static void UpdatePrizeTimes()
    {
        var since = (Remotes.LocalNow() - Saver.GetDate("LastPrize")).TotalSeconds;
        TimeSinceLastPrize = (float)Math.Clamp(since, -1e9, 1e9);
        TimeUntilNextPrize = Math.Max(0f, TimeBetweenPrizes - TimeSinceLastPrize);
    }

    /// <summary>"h:mm:ss" when prizes are more than an hour apart, else "m:ss"; hours and minutes rounded down, seconds to the nearest.</summary>
    public static string PrizeCountdownText(float remaining, int between)
    {
        remaining = Math.Max(0f, remaining);
        int hours = (int)(remaining / 3600f);
        int minutes = between > 3600 ? (int)(remaining % 3600f / 60f) : (int)(remaining / 60f);
        int seconds = (int)MathF.Round(remaining % 60f, MidpointRounding.ToEven);
        var inv = CultureInfo.InvariantCulture;
        return between > 3600
            ? hours.ToString(inv) + ":" + minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv)
            : minutes.ToString(inv) + ":" + seconds.ToString("00", inv);
    }

    /// <summary>The store's prize button: claims the prize when it is due.</summary>
    public void ClaimPrizeHit(int VersionCheckBeSureToHandlePrizesInPrizeClaimed)
    {
        if (IsRoutineRunning(nameof(ClaimPrize))) return;
        StartRoutine(ClaimPrize(), nameof(ClaimPrize));
    }

    IEnumerator ClaimPrize()
    {
        UpdatePrizeTimes();
        if (TimeUntilNextPrize > 0) yield break;
        LoadingDark(Loc.L("Connecting to store"));
        if (!Saver.GetBoolean("ClaimedPrizeBefore"))
        {
            FirstPrize = true;
            Saver.Set("ClaimedPrizeBefore", 1); // odd: true, without a draw from the gameplay generator
            yield return new WaitSeconds(1.5f);
            DataLoaded(["1"]);
            TutorialState++;
            yield break;
        }
        FirstPrize = false;
        var id = Settings.DeviceID;
        CallScript(SystemName + "/claiming.php?tag=" + Platform.Web.Url.Escape(id) + "&vcode=" + VCode.Text(VCode.Claim(id, VCodes)),
            DataLoaded, () => Hid("Loading"));
    }

    /// <summary>The claim's reply: "1" pays the prize and starts the next countdown.</summary>
    public void DataLoaded(string[] data)
    {
        Hid("Loading");
        if (data.Length == 0 || data[0].Trim() != "1") return;
        var now = Remotes.LocalNow();
        PreviousPrizeTime = Saver.GetDate("LastPrize");
        // The claim is recorded before the payout, whose gold goes into the same save.
        Saver.Set("NextPrize", now.AddSeconds(TimeBetweenPrizes));
        Saver.Set("LastPrize", now);
        SceneObject.Notify("PrizeClaimed", FirstPrize);
        UpdatePrizeTimes();
        Popup(Loc.L("PR_Claimed"), Loc.L("PR_ComeBack"));
        Saver.Save();
    }

    /// <summary>Pays out the deliveries the unlock check stored.</summary>
    public void ProcessRemotePrizes() => PayDeliveries();

    /// <summary>Every delivery slot's gold goes to the balance; the slots are emptied in the same save that adds it.</summary>
    public static bool PayDeliveries()
    {
        long total = 0;
        for (int n = 0; n < Remotes.DeliverySlots; n++)
        {
            var key = "PDelivery" + n.ToString(CultureInfo.InvariantCulture);
            int amount = Saver.GetInt(key);
            if (amount <= 0) continue;
            total += amount;
            Saver.Set(key, 0);
        }
        if (total <= 0) return false;
        Game.AddCurrency(Game.Curr.Gold, (int)Math.Min(total, int.MaxValue));
        return true;
    }

    [ResetsStatics]
    static void ResetPrizes()
    {
        TimeBetweenPrizes = 3600;
        TimeSinceLastPrize = 0;
        TimeUntilNextPrize = 0;
        FirstPrize = false;
        PreviousPrizeTime = default;
        VCodes = VCodeCoefficients.Default;
    }
}
