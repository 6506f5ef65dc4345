namespace Plinkmore;

// The match context: the static fields that describe the current match. Only Menus.LoadGame writes
// GameMode.

public partial class Menus
{
    /// <summary>0 in the menus, +m against an opponent in mode m, -m in a practice match.</summary>
    public static int GameMode;
    /// <summary>GameMode before the latest load.</summary>
    public static int LastMode;
    /// <summary>Mode number of the next match against an opponent.</summary>
    public static int NextMode;
    /// <summary>The match seed: never 0, |seed| &lt;= RandomLimit; its sign is the player's side (negative: left).</summary>
    public static int RandomSeed = -1;
    public static int RandomLimit = 1000;
    public static bool IsSim = true;
    public static bool IsSinglePlayer = true;
    public static bool GameEnded;
    public static bool FirstOpen = true;
    public static string PlayerName = "";
    public static string OpponentName = "";
    public static string MatchPrefix = "";
    public static string MatchAction = "";
    public static string MatchActionOpp = "";
    public static bool FoundOpponent;

    [ResetsStatics]
    static void ResetMatchContext()
    {
        GameMode = 0; LastMode = 0; NextMode = 0;
        RandomSeed = -1; RandomLimit = 1000;
        IsSim = true; IsSinglePlayer = true; GameEnded = false; FirstOpen = true;
        PlayerName = ""; OpponentName = ""; MatchPrefix = ""; MatchAction = ""; MatchActionOpp = "";
        FoundOpponent = false;
        Menu = null; InstanceExists = false;
    }
}

public partial class Game
{
    public static int ScoreYou, ScoreOpp;
    /// <summary>The player's hits in this match (reported with the recording).</summary>
    public static int MatchMakes;
    public static int OpponentLevel;
    /// <summary>Engine time of the previous recorded shot.</summary>
    public static float LastFire;
    public static bool WonLastGame;
    public static int ExtraGoldEarned;
    public static int MidTutorial;
    public static int SelectedGun;

    [ResetsStatics]
    static void ResetMatchContext()
    {
        ScoreYou = ScoreOpp = 0;
        MatchMakes = 0;
        OpponentLevel = 0;
        LastFire = 0;
        WonLastGame = false;
        ExtraGoldEarned = 0;
        MidTutorial = 0;
        SelectedGun = 0;
        Menu = null;
    }
}

public partial class Guns
{
    public static bool AllowFireReload;
    public static bool AllowOpponentFire;
    public static System.Numerics.Vector3 OpponentBulletPosition;
    /// <summary>
    /// The match's shooting time is over (its timer ran out or its objective was met): neither gun
    /// fires again until the next load, the player's, the replay's and the live peer's alike.
    /// </summary>
    public static bool FiringOver;
    /// <summary>Bullets of either side flying towards something they can hit; the result waits for them.</summary>
    public static int ScoringFlights;

    [ResetsStatics]
    static void ResetMatchContext()
    {
        AllowFireReload = false;
        AllowOpponentFire = false;
        OpponentBulletPosition = default;
        FiringOver = false;
        ScoringFlights = 0;
    }
}
