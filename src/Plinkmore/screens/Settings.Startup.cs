using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;

namespace Plinkmore;

// Start-up facts decided once when the component is created: culture, frame rate, the save store,
// the player's device identity, the screen's density and scale, graphics quality and the language.
// The component also makes a backup save of the store every minute.
public partial class Settings
{
    /// <summary>"English", "Spanish", "French", "Chinese" or "ChineseTraditional"; also the folder of its resources.</summary>
    public static string Language = "English";
    public static bool SupportedLanguage;
    public static bool ChineseTraditional;
    public static float DPI = 163f;
    public static int Quality = 1;
    /// <summary>The player's identity towards the game server.</summary>
    public static string DeviceID = "";

    /// <summary>
    /// The device's language by its English name ("Spanish", "German" ...), "Unknown" when the
    /// platform cannot tell. Read from the system before the game switches its culture; hosts and
    /// tests may set it.
    /// </summary>
    public static string DeviceLanguage = SystemLanguage(CultureInfo.CurrentUICulture, out s_systemTraditional);
    static bool s_systemTraditional;

    float BackupTime, BackupDelay;
    static bool s_catalogueReady;

    protected override void Awake()
    {
        // Numbers are written and parsed with a decimal point everywhere.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        var world = World ?? World.Current;
        if (world != null) world.Time.TargetFrameRate = 60;
        if (!s_catalogueReady)
        {
            App.Initialize();
            s_catalogueReady = true;
        }
        if (!Saver.isOpen()) Saver.Open();

        DeviceID = InstallationId();

        float dpi = world?.Screen.Dpi ?? 0f;
        DPI = dpi > 0 ? dpi : 163f;
        GetScale();
        Quality = Scale <= 1 ? 1 : 5;
        // A language chosen on the settings screen stands for the device's own.
        var chosen = Saver.Get(Game.LanguageKey);
        if (Array.IndexOf(App.SupportedLanguages, chosen) >= 0) DeviceLanguage = chosen;
        if (s_systemTraditional && DeviceLanguage == "Chinese") ChineseTraditional = true;
        SetLanguage();
        BackupTime = (float)(world?.Time.UnscaledTime ?? 0);
    }

    /// <summary>The device preference that keeps the installation's identifier.</summary>
    public const string DeviceIdKey = "DeviceID";

    /// <summary>
    /// The desktop has no device identifier the game may read, and nothing about the machine is
    /// used: each installation makes a random one on first start and keeps it in the device
    /// preferences. One kept in an older save is taken over, so the player stays the same player.
    /// </summary>
    static string InstallationId()
    {
        var prefs = PreferenceStore.Default;
        var kept = prefs.GetString(DeviceIdKey);
        if (Protocol.Validation.IsDeviceId(kept)) return kept;
        var older = CleanDeviceId(Saver.Get("StoredDeviceID"));
        var id = Protocol.Validation.IsDeviceId(older) ? older : Guid.NewGuid().ToString("N");
        prefs.SetString(DeviceIdKey, id);
        return id;
    }

    /// <summary>Keeps letters, digits, underscores and dots.</summary>
    public static string CleanDeviceId(string id)
    {
        var sb = new System.Text.StringBuilder(id.Length);
        foreach (var ch in id)
            if (ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '.') sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>Chooses the language from the device's; anything unsupported plays in English.</summary>
    public static void SetLanguage()
    {
        string? chosen = null;
        SupportedLanguage = false;
        foreach (var lang in App.SupportedLanguages)
        {
            if (lang != DeviceLanguage) continue;
            if (lang != "Chinese" || !ChineseTraditional)
            {
                chosen = lang;
                SupportedLanguage = true;
            }
            else if (SupportsTraditionalChinese())
            {
                chosen = "ChineseTraditional";
                SupportedLanguage = true;
            }
            else
            {
                chosen = "English";
                SupportedLanguage = false;
            }
        }
        if (DeviceLanguage == "Unknown") SupportedLanguage = true;
        Language = chosen ?? "English";
    }

    public static bool SupportsTraditionalChinese() => Array.IndexOf(App.SupportedLanguages, "ChineseTraditional") >= 0;

    /// <summary>Platform callback: the device uses traditional Chinese (the message is not read).</summary>
    public void ReceiveLanguage(string Message) => ChineseTraditional = true;

    protected override void Update()
    {
        var world = World;
        if (world == null) return;
        float now = (float)world.Time.UnscaledTime;
        BackupDelay -= world.Time.UnscaledDeltaTime;
        if (now - BackupTime > 60f && BackupDelay <= 0)
        {
            BackupTime = now;
            Saver.Save(true);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        BackupDelay = 2f;
        Saver.Save();
    }

    /// <summary>The English name of a culture's language, as the platform reports it.</summary>
    public static string SystemLanguage(CultureInfo culture, out bool traditionalChinese)
    {
        traditionalChinese = false;
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            var name = culture.Name;
            traditionalChinese = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return "Chinese";
        }
        if (iso is "iv" or "" or null) return "Unknown";
        try { return new CultureInfo(iso).EnglishName.Split(' ')[0]; }
        catch (CultureNotFoundException) { return "Unknown"; }
    }

    [ResetsStatics]
    static void ResetStartup()
    {
        Language = "English";
        SupportedLanguage = false;
        ChineseTraditional = false;
        DPI = 163f;
        Quality = 1;
        DeviceID = "";
        s_catalogueReady = false;
        DeviceLanguage = SystemLanguage(CultureInfo.InstalledUICulture, out s_systemTraditional);
    }
}
