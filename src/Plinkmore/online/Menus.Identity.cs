using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Who the player is: the display name chosen in the login dialog (a generated one proposed), and
// the word filter for the names of live opponents.
public partial class Menus
{
    /// <summary>The longest name the login accepts.</summary>
    public int PlayNameMaxLength = 20;
    /// <summary>The shortest name the login accepts.</summary>
    public const int PlayNameMinLength = 4;

    /// <summary>Loads the saved name and finds the login objects (menu set-up); a saved name that
    /// no name could be (far too long, control characters) counts as none, and the player is asked again.</summary>
    public void InitializeUser()
    {
        FindLoginObjects();
        var saved = Saver.Get("PlayerName");
        if (Protocol.Validation.TryNormalizeName(saved, out var name)) PlayerName = name;
        else
        {
            Log.Warning($"The saved player name ({saved.Length} characters) is not a name; the player chooses again.");
            PlayerName = "";
        }
    }

    /// <summary>Opens the login dialog with the name rule, a name proposed.</summary>
    public void Login() => Login(KeyboardName);

    public void Login(Func<string, string> check)
    {
        InitializePlayerName();
        TextInput(PlayerName, Loc.L("CHOOSE NAME").ToUpperInvariant(), PlayNameMinLength, PlayNameMaxLength, check, LoginCompleted);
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
        // The dialog's rules hold for whatever reaches here.
        var name = KeyboardName(TheName ?? "").Trim();
        if (name.Length > PlayNameMaxLength) name = name[..PlayNameMaxLength];
        if (name.Trim().Length < PlayNameMinLength) return;
        SetPlayerName(name);
        SceneObject.Notify("LoginSubmitted");
    }

    // ---- the name filter ----

    /// <summary>The filter's words, from content/names/NameFilter.txt.</summary>
    static readonly string[] s_filterWords = LoadFilterWords();
    const string FillerLetters = "fandrult";

    static string[] FilterWords => s_filterWords;

    static string[] LoadFilterWords()
    {
        ResourceStore.AddAssembly(typeof(Menus).Assembly);
        var lines = ResourceStore.LoadLines("names/NameFilter");
        if (lines == null) Log.Error("The name filter's word list is missing");
        return (lines ?? [])
            .Select(l => l.Trim().ToLowerInvariant())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToArray();
    }

    /// <summary>Each listed word the lower-cased name contains is replaced by filler letters of its length (the name then stays lower case).</summary>
    public static string Profanity(string str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        var random = World.Current?.CosmeticRandom;
        foreach (var word in FilterWords)
        {
            var lower = str.ToLowerInvariant();
            if (!lower.Contains(word, StringComparison.Ordinal)) continue;
            var filler = new StringBuilder(word.Length);
            for (int i = 0; i < word.Length; i++)
                filler.Append(FillerLetters[random?.Range(0, FillerLetters.Length) ?? Random.Shared.Next(FillerLetters.Length)]);
            str = lower.Replace(word, filler.ToString(), StringComparison.Ordinal);
        }
        return str;
    }
}
