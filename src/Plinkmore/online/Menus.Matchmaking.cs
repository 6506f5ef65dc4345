using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Protocol;

namespace Plinkmore;

// Matchmaking: drawing the seed, accepting a match record and the action string. The search is in
// Menus.Search.cs, the report in Menus.Reports.cs, the checks of a record in Menus.RecordChecks.cs.
public partial class Menus
{
    /// <summary>The three-character key drawn with every seed.</summary>
    public static string MyKey = "";
    /// <summary>While true a negotiated seed is kept.</summary>
    public static bool RetainingRandomSeed;
    /// <summary>Action strings this short are not reported.</summary>
    public int MinActionForReporting = 100;

    const string KeyAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ23456789";

    /// <summary>Draws a new key and a new non-zero seed unless a seed is being retained.</summary>
    public static void GenerateRandom()
    {
        if (RetainingRandomSeed) return;
        var random = World.Current?.Random;
        if (random == null) return;
        Span<char> key = stackalloc char[3];
        for (int i = 0; i < key.Length; i++) key[i] = KeyAlphabet[random.Range(0, KeyAlphabet.Length)];
        MyKey = new string(key);
        int limit = Math.Max(1, RandomLimit);
        int seed;
        do seed = random.Range(-limit, limit); while (seed == 0);
        RandomSeed = seed;
    }

    /// <summary>The server's number for the opponent's recording; sent back when asking for a rematch.</summary>
    public static int OpponentDatabaseID;
    /// <summary>Sent to the server with every search and report; nothing in the game changes it.</summary>
    public static int Advantage;
    /// <summary>The lowest mode a live opponent's proposal is raised to.</summary>
    public int MinimumModeForMultiplayerSync = 1;
    /// <summary>Whether live matches collect <see cref="OnlinePlayers"/> (the live session's path) instead of exchanging records.</summary>
    public bool NewMultiplayerSystem;

    /// <summary>Live-opponent modes are kept to the galleries that exist: a peer's 999 has no gallery to load.</summary>
    const int MaxLiveMode = ProtocolLimits.ModeCount;

    /// <summary>
    /// Accepts a match record ("head,,,,prefix[,,,,action string]") and starts the match: a recorded
    /// opponent replays the action string with the seed negated (the two players stand on mirrored
    /// sides); a record without an action string is a live opponent, and both sides keep the seed of
    /// larger magnitude. A record that fails any check (<see cref="TryReadMatchRecord"/>, the gun,
    /// the suite asked for, a human's pace) starts nothing and reports a failed search.
    /// </summary>
    public void StartMatch(string Message)
    {
        if (NewMultiplayerSystem && string.IsNullOrEmpty(Message) && OnlinePlayers.Count > 0)
        {
            StartWelcomeMatch();
            return;
        }
        if (!TryReadMatchRecord(Message, out var record, out var problem)
            || !TryCheckGun(record, out problem)
            || !TryCheckRecordedPlay(record, out problem))
        {
            Log.Warning("Matchmaking: the match record cannot be used (" + problem + ")");
            MatchmakingFailed();
            return;
        }

        OpponentDatabaseID = record.DatabaseId;
        if (GameMode == 0) OpponentName = record.Name;
        if (record.Action != null)
        {
            IsSim = true;
            MatchActionOpp = record.Action;
            NextMode = record.Mode;
            RandomSeed = SignedInt.Negated(record.Seed);
        }
        else
        {
            IsSim = false;
            int mine = Math.Clamp(NextMode, MinimumModeForMultiplayerSync, MaxLiveMode);
            int theirs = Math.Clamp(record.Mode, MinimumModeForMultiplayerSync, MaxLiveMode);
            NextMode = Math.Max(mine, theirs);
            if (SignedInt.Magnitude(RandomSeed) < SignedInt.Magnitude(record.Seed)) RandomSeed = SignedInt.Negated(record.Seed);
            StopRoutine(nameof(RetainRandomSeed));
            StartRoutine(RetainRandomSeed(), nameof(RetainRandomSeed));
        }
        SceneObject.Notify("MatchPrefixOpponent", record.Prefix);
        SceneObject.Notify("BeginGame", NextMode);
        FoundOpponent = true;
    }

    /// <summary>Keeps the negotiated seed and key for 10 seconds.</summary>
    public IEnumerator RetainRandomSeed()
    {
        RetainingRandomSeed = true;
        yield return new WaitSeconds(10f);
        RetainingRandomSeed = false;
    }

    /// <summary>The search found nothing it can play: the player stays in the menus and is told so.</summary>
    void MatchmakingFailed() => Popup(Loc.L("MatchmakingFailed"), Loc.L("TryLater"));

    /// <summary>Appends text to the player's action string.</summary>
    public static void AppendMatchAction(string TheData) => MatchAction += TheData;

    [ResetsStatics]
    static void ResetMatchmaking()
    {
        MyKey = "";
        RetainingRandomSeed = false;
        OpponentDatabaseID = 0;
        Advantage = 0;
    }
}
