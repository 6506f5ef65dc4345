using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Resources;

namespace Plinkmore;

/// <summary>
/// Localised texts. One file per language in the game's resources, read line by line: a line split
/// at its double quotes into at least four pieces is an entry, the second piece its key and the
/// fourth its text ("Key" = "Text";). Keys compare without regard to case. A key the language lacks,
/// or every key when its file cannot be read, shows the English text; a key English lacks too shows the key.
/// </summary>
public static partial class Loc
{
    /// <summary>The current language's texts by lower-cased key.</summary>
    public static Dictionary<string, string> LocalizationDictionary = new(StringComparer.Ordinal);
    public static bool ShowWarnings;

    /// <summary>The English texts, read once: what every other language falls back to.</summary>
    static Dictionary<string, string>? s_english;

    const string EnglishFile = "Localization/English/English";

    static Dictionary<string, string> English
    {
        get
        {
            if (s_english != null) return s_english;
            ResourceStore.AddAssembly(typeof(Loc).Assembly);
            var text = ResourceStore.LoadText(EnglishFile);
            return s_english = text == null ? new(StringComparer.Ordinal) : Parse(text, EnglishFile);
        }
    }

    /// <summary>Loads the file of <see cref="Settings.Language"/>; English when it is missing or holds no entry.</summary>
    public static void LoadResource()
    {
        ResourceStore.AddAssembly(typeof(Loc).Assembly);
        var folder = "Localization/" + Settings.Language + "/";
        var text = ResourceStore.LoadText(folder + Settings.Language) ?? ResourceStore.LoadText(folder + "Localizable");
        if (text == null)
        {
            Log.Error("Missing localization file!");
            UseEnglish(Settings.Language);
            return;
        }
        LoadLanguage(text, folder + Settings.Language);
    }

    public static void LoadResource(string value)
    {
        ResourceStore.AddAssembly(typeof(Loc).Assembly);
        var text = ResourceStore.LoadText(value);
        if (text == null)
        {
            Log.Error("Missing localization file at " + value + ". Did you mean to use the no-argument version of LoadResource()?");
            UseEnglish(value);
            return;
        }
        LoadLanguage(text, value);
    }

    static void UseEnglish(string language)
    {
        LocalizationDictionary = new(English, StringComparer.Ordinal);
        Log.Warning("The texts of " + language + " could not be read; the game shows English.");
    }

    public static void LoadLanguage(string asset) => LoadLanguage(asset, "(text)");

    /// <summary>Replaces the table with the entries of one file; a duplicate key keeps its first text.
    /// A text that holds no entry at all (not a language file) gives the English table.</summary>
    public static void LoadLanguage(string asset, string fileName)
    {
        var table = Parse(asset, fileName);
        if (table.Count == 0 && fileName != EnglishFile)
        {
            UseEnglish(fileName);
            return;
        }
        LocalizationDictionary = table;
    }

    static Dictionary<string, string> Parse(string asset, string fileName)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in asset.Split('\n'))
        {
            var pieces = raw.TrimEnd('\r').Split('"');
            if (pieces.Length < 4) continue;
            var key = pieces[1];
            var lower = key.ToLowerInvariant();
            if (table.ContainsKey(lower))
            {
                // The file's name stands in the warning rather than its whole text.
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Duplicate key '{1}' in language file '{0}' detected.", fileName, key));
                Log.Error("Error: An item with the same key has already been added. - Key is: " + lower);
                continue;
            }
            table.Add(lower, pieces[3]);
        }
        return table;
    }

    /// <summary>The text for key, else its English text, else the key itself (case as given).</summary>
    public static string L(string key)
    {
        if (key == null) return "";
        var lower = key.ToLowerInvariant();
        if (LocalizationDictionary.TryGetValue(lower, out var text)) return text;
        if (English.TryGetValue(lower, out text)) return text;
        if (ShowWarnings) Log.Warning("Couldn't find key " + key + " in language dictionary");
        return key;
    }

    public static string L(string key, object Rep0) => ReplaceValue(L(key), Rep0);
    public static string L(string key, object Rep0, object Rep1) => ReplaceValue(L(key), Rep0, Rep1);
    public static string L(string key, object Rep0, object Rep1, object Rep2) => ReplaceValue(L(key), Rep0, Rep1, Rep2);

    public static string ReplaceValue(string WorkingString, object Rep0) =>
        ReplaceValueExecute(WorkingString, "_XXX_", Text(Rep0));

    public static string ReplaceValue(string WorkingString, object Rep0, object Rep1) =>
        ReplaceValueExecute(ReplaceValue(WorkingString, Rep0), "_YYY_", Text(Rep1));

    public static string ReplaceValue(string WorkingString, object Rep0, object Rep1, object Rep2) =>
        ReplaceValueExecute(ReplaceValue(WorkingString, Rep0, Rep1), "_ZZZ_", Text(Rep2));

    /// <summary>Replaces every occurrence of a placeholder; logs when there is none.</summary>
    public static string ReplaceValueExecute(string WorkingString, string OriginalBit, string ReplacementBit)
    {
        if (!WorkingString.Contains(OriginalBit, StringComparison.Ordinal))
            Log.Error("Couldn't find " + OriginalBit + " in: " + WorkingString);
        return WorkingString.Replace(OriginalBit, ReplacementBit, StringComparison.Ordinal);
    }

    static string Text(object? v) => v is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : v?.ToString() ?? "";

    public static bool ContainsL(string key) => key != null && LocalizationDictionary.ContainsKey(key.ToLowerInvariant());

    [ResetsStatics]
    static void ResetLoc()
    {
        LocalizationDictionary = new(StringComparer.Ordinal);
        ShowWarnings = false;
        s_english = null;
    }
}
