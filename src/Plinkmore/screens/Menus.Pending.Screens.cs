using Plinkmore.Platform;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Calls from the screens into parts of the game that are not built yet (live matches,
// boards, prizes, sharing, the rewarded video, the login screen), by their own names, with minimal
// bodies. A button that leads into one of them says so in a popup rather than doing nothing. Each
// body goes when the part that owns it lands.
public partial class Menus
{
    /// <summary>Seconds between two free prizes of the store.</summary>
    public static int TimeBetweenPrizes = 3600;
    /// <summary>Seconds since the last free prize (the prize counter keeps it).</summary>
    public static int TimeSinceLastPrize;
    /// <summary>The longest name the login accepts.</summary>
    public int PlayNameMaxLength = 20;

    /// <summary>Tells the player that this part of the game is not available yet.</summary>
    public void NotAvailable() => Popup(Loc.L("NotAvailableHead"), Loc.L("NotAvailable"));


    /// <summary>The platform's leaderboard screens: not available in this build.</summary>
    public void ShowLeaderboards() => NotAvailable();

    /// <summary>Claiming the store's free prize: not available in this build.</summary>
    public void ClaimPrizeHit(int Kind) => NotAvailable();

    /// <summary>Sharing a message: not available in this build.</summary>
    public void ShareTwitter(string Message) => NotAvailable();

    /// <summary>The rewarded video: none can be shown, so it ends at once, not watched.</summary>
    public void RunVideo() => SceneObject.Notify("FinishedRewardedVideo", 0);

    /// <summary>The player declined the video; the advertising schedule will hear of it.</summary>
    public void DeclinedVideo() { }

    // ---- the player's name, until the login screen lands ----

    /// <summary>Loads the saved name (menu set-up); one no name could be (far too long, control
    /// characters) counts as none, and the player is asked again.</summary>
    public void InitializeUser()
    {
        var saved = Saver.Get("PlayerName");
        if (Protocol.Validation.TryNormalizeName(saved, out var name)) PlayerName = name;
        else
        {
            Log.Warning($"The saved player name ({saved.Length} characters) is not a name; the player chooses again.");
            PlayerName = "";
        }
    }

    /// <summary>
    /// The login. Until its screen lands, the proposed name is taken as it is: the player gets a
    /// generated name at once and is told so, and can play on.
    /// </summary>
    public void Login()
    {
        InitializePlayerName();
        LoginCompleted(PlayerName);
        Popup(Loc.L("Welcome"), Loc.L("PlayingAs") + " " + PlayerName);
    }

    public void InitializePlayerName()
    {
        if (PlayerName.Length == 0) PlayerName = GeneratePlayerName();
    }

    static readonly string[] NameAdjectives =
    {
        "Good", "Bad", "New", "Old", "Short", "Long", "Great", "Small", "Big", "Tall", "Fancy", "Odd", "Shy", "Brave", "Calm",
        "Eager", "Kind", "Nice", "Mean", "Proud", "Silly", "Happy", "Jolly", "Angry", "Broad", "Round", "Wide", "Tiny", "Loud",
        "Noisy", "Quiet", "Raspy", "Quick", "Rapid", "Swift", "Fresh", "Icy", "Sweet", "Cold", "Cool", "Warm", "Cosmo", "Fall",
        "Ionic", "Thin",
    };

    static readonly string[] NameNouns =
    {
        "Hive", "Fawn", "Shoe", "Lily", "Web", "Pie", "Deer", "Rhino", "Llama", "Lamb", "Chip", "Ox", "Yeti", "Wings", "Banjo",
        "Orca", "Hawk", "Soap", "Tiger", "Monk", "Cell", "Mage", "Bison", "Shark", "Flyer", "Band", "Quill", "Spoon", "Sage",
        "Cat", "Dog", "Bear", "Fish", "Bird", "Eagle", "Pig", "Steer", "Bull", "Hog", "Cloud", "Lion", "Fox", "Snake", "Panda",
        "Hippo", "Cobra", "Koala", "Wolf", "Otter", "Tater", "Stick", "Stone", "Tree", "Frog", "Toad",
    };

    /// <summary>A new random name: adjective, noun and a number from 10 to 98 in English; "Player" and the number otherwise.</summary>
    public string GeneratePlayerName()
    {
        var random = (World ?? World.Current)?.Random ?? new Platform.Time.GameRandom();
        string number = random.Range(10, 99).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Settings.Language != "English") return Loc.L("Player") + number;
        return NameAdjectives[random.Range(0, NameAdjectives.Length)] + NameNouns[random.Range(0, NameNouns.Length)] + number;
    }

    public void SetPlayerName(string Name)
    {
        Saver.Set("PlayerName", Name);
        PlayerName = Name;
        Saver.Save();
    }

    /// <summary>The name is chosen: it is saved and the main object's ticker hears of it.</summary>
    public void LoginCompleted(string TheName)
    {
        SetPlayerName(TheName);
        SceneObject.Notify("LoginSubmitted");
    }

    [ResetsStatics]
    static void ResetPendingScreens()
    {
        TimeBetweenPrizes = 3600;
        TimeSinceLastPrize = 0;
    }
}
