using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Platform.Services;

/// <summary>
/// Facts about the machine the game asks for: the system language, a device identifier, the platform's
/// name and abilities. The identifier is random, made on the first run and kept in the device preference
/// store; nothing about the hardware or the user goes into it.
/// </summary>
public sealed class DeviceInfo
{
    public const string IdentifierKey = "DeviceIdentifier";

    readonly PreferenceStore _prefs;
    readonly object _idLock = new();
    volatile string? _id;

    /// <param name="prefs">Where the identifier is kept.</param>
    /// <param name="localeName">The system locale as the environment names it ("de_DE.UTF-8"); null reads LC_ALL, LC_MESSAGES, LANG, then the culture.</param>
    public DeviceInfo(PreferenceStore prefs, string? localeName = null)
    {
        _prefs = prefs;
        (SystemLanguage, ChineseTraditional) = LanguageOf(localeName ?? SystemLocale());
    }

    /// <summary>The language's English name ("English", "Spanish", "Chinese", ...); "Unknown" when the system does not say.</summary>
    public string SystemLanguage { get; }
    /// <summary>The system writes Chinese in traditional characters (Taiwan, Hong Kong, Macau).</summary>
    public bool ChineseTraditional { get; }

    /// <summary>A stable identifier of this installation: 32 lower-case hex digits, made at random on first use.</summary>
    public string DeviceIdentifier
    {
        get
        {
            if (_id is { } id) return id;
            // The relay may ask from its sign-in thread: one identifier is made, whoever asks first.
            lock (_idLock)
            {
                if (_id is { } made) return made;
                var stored = _prefs.GetString(IdentifierKey);
                if (!IsWellFormed(stored))
                {
                    stored = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                    _prefs.SetString(IdentifierKey, stored);
                }
                return _id = stored;
            }
        }
    }

    public string Platform => "Desktop";
    /// <summary>The game runs inside a development editor (never, on the desktop).</summary>
    public bool IsEditor => false;
    /// <summary>A development build (set by the host from its options).</summary>
    public bool IsDevelopmentBuild { get; set; }
    /// <summary>The desktop cannot vibrate; a vibration is a no-op.</summary>
    public bool CanVibrate => false;
    /// <summary>The gyroscope is emulated by the mouse while aiming.</summary>
    public bool HasGyroscope => true;
    public string OperatingSystem => RuntimeInformation.OSDescription;

    static bool IsWellFormed(string s) => s.Length is >= 8 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.');

    static string SystemLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>The language of a locale name such as "pt_BR.UTF-8", "zh-Hant-TW", "fr" or "C".</summary>
    public static (string language, bool traditionalChinese) LanguageOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return ("Unknown", false);
        var name = locale.Split('.', '@')[0].Replace('_', '-').Trim();
        if (name is "C" or "POSIX") return ("English", false);
        var parts = name.Split('-');
        var code = parts[0].ToLowerInvariant();
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetterLower)) return ("Unknown", false);
        if (code == "zh")
        {
            bool traditional = parts.Skip(1).Any(p => p.Equals("Hant", StringComparison.OrdinalIgnoreCase)
                || p.Equals("TW", StringComparison.OrdinalIgnoreCase) || p.Equals("HK", StringComparison.OrdinalIgnoreCase)
                || p.Equals("MO", StringComparison.OrdinalIgnoreCase));
            return ("Chinese", traditional);
        }
        try
        {
            var culture = CultureInfo.GetCultureInfo(code);
            var english = culture.EnglishName;
            // An unknown code still makes a culture, named after the code itself.
            if (english.StartsWith("Unknown", StringComparison.Ordinal) || english.Equals(code, StringComparison.OrdinalIgnoreCase)) return ("Unknown", false);
            int paren = english.IndexOf(" (", StringComparison.Ordinal);
            return (paren > 0 ? english[..paren] : english, false);
        }
        catch (CultureNotFoundException)
        {
            return ("Unknown", false);
        }
    }
}
