using System.Collections;
using System.Globalization;
using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Web;
using Plinkmore.Protocol;

namespace Plinkmore;

// Finding a match: the search on "GameRetrieve.php" behind the "Finding match" loading screen,
// and the participant records of a live session.
public partial class Menus
{
    /// <summary>Seconds a search waits for the server at most.</summary>
    public const float MatchmakingTimeLimit = 20f;
    /// <summary>The search screen stays up at least a wait drawn from this range, however fast the server.</summary>
    public const float MinSearchWaitLow = 0.5f, MinSearchWaitHigh = 5f;

    /// <summary>Further match records of the current recorded opponent, not yet played.</summary>
    public static List<string> RematchData = new();

    /// <summary>One participant of a live session.</summary>
    public sealed class OnlinePlayer
    {
        public string Name = "";
        public int Mode;
        public int DatabaseID;
        public int Seed;
        public List<string> Prefix = new();
        public string Key = "";
        public bool IsYou;
        public string GCID = "";
        public bool Disconnected;

        public override string ToString() =>
            "Name: " + Name + "; Mode: " + Mode.ToString(CultureInfo.InvariantCulture) + "; DatabaseID: "
            + DatabaseID.ToString(CultureInfo.InvariantCulture) + "; Seed: " + Seed.ToString(CultureInfo.InvariantCulture)
            + "; Prefix: " + string.Join(",", Prefix) + "; Key: " + Key + ";";
    }

    /// <summary>The participants of the live session; <see cref="YourIndex"/> is the local player's place after sorting.</summary>
    public static List<OnlinePlayer> OnlinePlayers = new();
    public static int YourIndex;

    /// <summary>The search in progress, kept so that a new search or a test can see it; null when none runs.</summary>
    internal static WebRequest? SearchRequest;

    /// <summary>Starts the search for an opponent in mode <paramref name="Mode"/>.</summary>
    public void FindMatch(int Mode)
    {
        StopRoutine(nameof(FindMatch));
        SearchRequest?.Abort();
        StartRoutine(FindMatchRoutine(Mode), nameof(FindMatch));
    }

    IEnumerator FindMatchRoutine(int Mode)
    {
        NextMode = Mode;
        IsFriendMatch = false;
        RematchData.Clear();
        GenerateRandom();
        SelectedButton = "";
        LoadingExit(Loc.L("Finding match"));

        var random = (World ?? Platform.Scene.World.Current)?.Random;
        float minWait = random?.Range(MinSearchWaitLow, MinSearchWaitHigh) ?? MinSearchWaitLow;
        float counter = 0;
        bool bailed = false;
        // The game's own server may still be starting: the search waits for it within its limit.
        WebRequest? request = null;
        bool noServer = false;
        void Send()
        {
            if (request != null || noServer || ServerConnection.Current == ServerConnection.State.Starting) return;
            SearchRequest = request = SendSearch(Mode, 0);
            noServer = request == null;
        }
        Send();
        while ((Waiting() && counter < MatchmakingTimeLimit) || counter < minWait)
        {
            if (SelectedButton == "EXIT")
            {
                bailed = true;
                counter = 999;
            }
            counter += DeltaTime();
            yield return null;
            if (!bailed) Send();
        }
        bool Waiting() => request != null ? !request.IsDone : !noServer;

        Hid("Loading");
        // A reply that comes later is dropped.
        if (request is { IsDone: false }) request.Abort();
        SearchRequest = null;
        if (bailed) yield break;

        var reply = request is { IsDone: true, Error: null } ? request.Text : "";
        if (reply.Length > 0)
        {
            SendQueuedReports();
            StartMatch(reply);
            yield break;
        }
        if (request == null) Log.Warning("Matchmaking failed: no server");
        else if (request.Error is { Length: > 0 } error) Log.Warning("Matchmaking failed: " + error);
        // The first search after the game's own server failed says why; later ones say try later.
        if (ServerConnection.TellOfflineOnce()) Popup(Loc.L("MatchmakingFailed"), Loc.L("ServerOffline"));
        else MatchmakingFailed();
    }

    /// <summary>The eight fields of "GameRetrieve.php"; <paramref name="opponent"/> 0 for a new search, a database number for a rematch.</summary>
    internal WebRequest? SendSearch(int mode, int opponent) =>
        ScriptPost(SystemName + "/GameRetrieve.php", new KeyValuePair<string, string>[]
        {
            new("SystemName", SystemName),
            new("DeviceID", Settings.DeviceID),
            new("GameMode", Number(mode)),
            new("OpponentDatabaseID", Number(opponent)),
            new("Advantage", Number(Advantage)),
            new("Level", Number(Level())),
            new("Wins", Number(Saver.GetInt("totalWins"))),
            new("Losses", Number(Saver.GetInt("totalLosses"))),
        });

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    [ResetsStatics]
    static void ResetSearch()
    {
        RematchData = new List<string>();
        OnlinePlayers = new List<OnlinePlayer>();
        YourIndex = 0;
        // Its routine is gone with the old game; the request ends by itself and nobody reads it.
        SearchRequest = null;
    }
}
