using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Protocol;

namespace Plinkmore;

// Matchmaking and match reports: drawing the seed, accepting a match record, the action string and
// the report. The search itself (the server call of "GameRetrieve.php") and the upload come with the
// online issue.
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

    /// <summary>Live-opponent modes are kept to the galleries that exist: a peer's 999 has no gallery to load.</summary>
    const int MaxLiveMode = ProtocolLimits.ModeCount;

    /// <summary>
    /// Accepts a match record ("head,,,,prefix[,,,,action string]") and starts the match: a recorded
    /// opponent replays the action string with the seed negated (the two players stand on mirrored
    /// sides); a record without an action string is a live opponent, and both sides keep the seed of
    /// larger magnitude. A record that does not read (head fields that are not integers, a seed out
    /// of range, a gun the catalogue does not have) starts nothing and reports a failed search.
    /// </summary>
    public void StartMatch(string Message)
    {
        if (NewMultiplayerSystem && string.IsNullOrEmpty(Message) && OnlinePlayers.Count > 0)
        {
            StartWelcomeMatch();
            return;
        }
        if (!TryReadMatchRecord(Message, out var record, out var problem)
            || !TryCheckGun(record, out problem))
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
            RandomSeed = -record.Seed;
        }
        else
        {
            IsSim = false;
            int mine = Math.Clamp(NextMode, MinimumModeForMultiplayerSync, MaxLiveMode);
            int theirs = Math.Clamp(record.Mode, MinimumModeForMultiplayerSync, MaxLiveMode);
            NextMode = Math.Max(mine, theirs);
            if (Math.Abs(RandomSeed) < Math.Abs(record.Seed)) RandomSeed = -record.Seed;
            StopRoutine(nameof(RetainRandomSeed));
            StartRoutine(RetainRandomSeed(), nameof(RetainRandomSeed));
        }
        SceneObject.Notify("MatchPrefixOpponent", record.Prefix);
        SceneObject.Notify("BeginGame", NextMode);
        FoundOpponent = true;
    }

    /// <summary>A match record as the game reads it, before it touches the match context.</summary>
    internal readonly record struct OpponentRecord(int Mode, int DatabaseId, string Name, int Seed, string[] Prefix, string? Action);

    /// <summary>
    /// Cuts a record into head, prefix and action string. Head fields after the fourth are ignored;
    /// the action string is taken as it stands (a replay stops at its first bad entry).
    /// </summary>
    internal static bool TryReadMatchRecord(string? message, out OpponentRecord record, out string problem)
    {
        record = default;
        problem = "";
        if (string.IsNullOrEmpty(message)) { problem = "empty"; return false; }
        var parts = message.Split(Separators.RecordPart);
        if (parts.Length < 2) { problem = "no prefix"; return false; }
        var head = parts[0].Split(Separators.HeadField);
        if (head.Length < 4) { problem = "the head has fewer than four fields"; return false; }
        if (!Validation.TryParseInt(head[0], out int mode) || !Validation.TryParseInt(head[1], out int id)
            || !Validation.TryParseInt(head[3], out int seed))
        { problem = "the head's mode, number or seed is not an integer"; return false; }
        if (mode < 1) { problem = "mode " + mode; return false; }
        if (seed == 0 || Math.Abs(seed) > RandomLimit) { problem = "seed " + seed; return false; }
        if (!Validation.TryReadEscapedName(head[2], out var name)) { problem = "the name does not read"; return false; }
        var prefix = parts[1].Split(Separators.PrefixField);
        if (prefix.Length < 2 || !Validation.TryParseInt(prefix[0], out int gun) || !Validation.TryParseInt(prefix[1], out _))
        { problem = "the prefix is not a gun number and a level"; return false; }
        // Anything after a third part belongs to a record this game does not know; the action string is the third.
        record = new OpponentRecord(mode, id, name, seed, prefix, parts.Length > 2 ? parts[2] : null);
        return true;
    }

    /// <summary>An opponent prefix naming a gun outside the catalogue makes the record malformed.</summary>
    static bool TryCheckGun(in OpponentRecord record, out string problem)
    {
        problem = "";
        Validation.TryParseInt(record.Prefix[0], out int gun);
        if ((uint)gun < (uint)Guns.AllGuns.Length) return true;
        problem = "gun " + gun + " is not in the catalogue";
        return false;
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

    /// <summary>Uploads the match just played. Minimal: builds the prefix, sends nothing yet.</summary>
    public IEnumerator ReportYourSimData()
    {
        if (MatchAction.Length <= MinActionForReporting) yield break;
        SceneObject.Notify("MatchPrefixGenerate");
    }

    [ResetsStatics]
    static void ResetMatchmaking()
    {
        MyKey = "";
        RetainingRandomSeed = false;
        OpponentDatabaseID = 0;
        Advantage = 0;
    }
}
