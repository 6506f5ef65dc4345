using Plinkmore.Protocol;

namespace Plinkmore;

/// <summary>
/// The application's fixed identity and tables: names, server folder, boards, achievements and
/// languages. The tables are built when the class is first used; the identity strings by
/// <see cref="Initialize"/>, which the settings start-up calls once.
/// </summary>
public static class App
{
    public sealed class LeaderboardClass
    {
        public string Name;
        /// <summary>The board's key on the game's own score server and the save key of the local value.</summary>
        public string ID;
        /// <summary>The board's identifier in the platform's leaderboard service ("" when it has none).</summary>
        public string GameServicesID;
        public int Score;
        public bool GameCenterOnly;
        /// <summary>Not shown in board lists.</summary>
        public bool Invisible;

        public LeaderboardClass(string Name, string ID, string GameServicesID, bool GameCenterOnly, bool Invisible)
        {
            this.Name = Name; this.ID = ID; this.GameServicesID = GameServicesID;
            this.GameCenterOnly = GameCenterOnly; this.Invisible = Invisible;
        }
    }

    public sealed class AchievementClass
    {
        public string Name;
        public string Description;
        /// <summary>The save key of the progress in percent.</summary>
        public string ID;
        public string GameServicesID;
        public float Progress;
        /// <summary>Gold paid when it completes.</summary>
        public int Value;
        public bool LocalReported;
        public bool GameCenterOnly;
        public int TrophyImage;

        public AchievementClass(string Name, string Description, string ID, string GameServicesID, int Value, int TrophyImage, bool GameCenterOnly)
        {
            this.Name = Name; this.Description = Description; this.ID = ID; this.GameServicesID = GameServicesID;
            this.Value = Value; this.TrophyImage = TrophyImage; this.GameCenterOnly = GameCenterOnly;
        }
    }

    public static bool IsPortrait;
    public static string Name = "", BundleID = "", SystemName = "", MultiplayerName = "", PushName = "";
    // Store and advertising identifiers are issued by those services; empty until configured.
    public static string AppleID = "";
    public static string AdGoogleID = "", AdGoogleInterstitialID = "", AdGoogleRewardedID = "", AdGoogleHouseID = "";
    public static string AdAmazonID = "", AdAmazonInterstitialID = "", AdAmazonRewardedID = "", AdAmazonHouseID = "";
    public static string AdiOSID = "", AdiOSInterstitialID = "", AdiOSRewardedID = "", AdiOSHouseID = "";
    public static string WindowsStoreBundleID = "", WindowsPhoneBundleID = "";
    public static string TrailerThumbnail = "", TrailerYoutube = "";

    public static LeaderboardClass[] Leaderboards = null!;
    public static AchievementClass[] Achievements = null!;
    public static string[] SupportedLanguages = null!;

    static App() => BuildTables();

    /// <summary>Sets the identity strings.</summary>
    public static void Initialize()
    {
        Name = "Plinkmore 2 Pro";
        BundleID = "com.quillfen.plinkmore2pro";
        SystemName = "Plinkmore2";
        MultiplayerName = "Plinkmore2";
        PushName = "Plinkmore2Pro";
        WindowsStoreBundleID = "";
        WindowsPhoneBundleID = "";
    }

    static void BuildTables()
    {
        IsPortrait = false;
        TrailerThumbnail = "";
        TrailerYoutube = "";
        Leaderboards = new LeaderboardClass[BoardCatalogue.All.Count];
        for (int i = 0; i < Leaderboards.Length; i++)
        {
            var b = BoardCatalogue.All[i];
            Leaderboards[i] = Board(b.Name, b.Key, b.Invisible);
        }
        Achievements = new[]
        {
            new AchievementClass("Baby Steps", "Play a match", "playAMatch", "", 5, 0, false),
            new AchievementClass("Friendly", "1 person entered your code", "friend1", "", 200, 1, false),
            new AchievementClass("Glory", "Win 100 matches", "wins1", "", 500, 2, false),
            new AchievementClass("Veteran", "Reach level 10", "level1", "", 250, 3, false),
            new AchievementClass("All Star", "Reach level 30", "level2", "", 1000, 4, false),
        };
        SupportedLanguages = new[] { "English", "Spanish", "French", "Chinese" };
    }

    static LeaderboardClass Board(string name, string id, bool invisible = false) => new(name, id, "", false, invisible);

    /// <summary>The board with this key, or null.</summary>
    public static LeaderboardClass? FindBoard(string id)
    {
        foreach (var b in Leaderboards) if (b.ID == id) return b;
        return null;
    }

    public static AchievementClass? FindAchievement(string id)
    {
        foreach (var a in Achievements) if (a.ID == id) return a;
        return null;
    }

    [ResetsStatics]
    static void ResetApp()
    {
        Name = BundleID = SystemName = MultiplayerName = PushName = "";
        AppleID = WindowsStoreBundleID = WindowsPhoneBundleID = TrailerThumbnail = TrailerYoutube = "";
        AdGoogleID = AdGoogleInterstitialID = AdGoogleRewardedID = AdGoogleHouseID = "";
        AdAmazonID = AdAmazonInterstitialID = AdAmazonRewardedID = AdAmazonHouseID = "";
        AdiOSID = AdiOSInterstitialID = AdiOSRewardedID = AdiOSHouseID = "";
        BuildTables();
    }
}
