using System.Globalization;
using Plinkmore.Platform.Storage;

namespace Plinkmore;

/// <summary>
/// The game's one persistent key-value store. Every value is held as text under a string key;
/// the typed operations encode on the way in and decode on the way out, so a key must be read
/// with the type that wrote it. Writes change only the table; the file is written by
/// <see cref="Save(bool)"/> when the owner of the data asks for it.
/// </summary>
public static partial class Saver
{
    /// <summary>All stored values, keys compared ordinally.</summary>
    internal static Dictionary<string, string> myData = NewTable();

    /// <summary>0 = not open, 1 = open and matching the file, 2 = changes not yet written.</summary>
    public static int saverState { get; internal set; }

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    static CultureInfo? _dateCulture;
    static CultureInfo DateCultureInfo => _dateCulture ??= CultureInfo.GetCultureInfo(DateCulture);

    internal static Dictionary<string, string> NewTable() => new(StringComparer.Ordinal);

    /// <summary>Opens the store from its file when it is not open yet.</summary>
    public static void VerifySaver()
    {
        if (saverState == 0) Open();
    }

    public static bool isOpen() => saverState > 0;
    public static bool needsSave() => saverState == 2;

    /// <summary>The folder of the save files: the application's private folder.</summary>
    public static string GetPath() => AppStorage.DataPath;

    // ---- reading ----

    /// <summary>The stored text, or "" when the key is absent.</summary>
    public static string Get(string key)
    {
        VerifySaver();
        return myData.TryGetValue(key, out var value) ? value : "";
    }

    /// <summary>The stored integer, or 0. Text that is not an integer raises a format error.</summary>
    public static int GetInt(string key)
    {
        VerifySaver();
        if (!myData.TryGetValue(key, out var text)) return 0;
        return DecodeInt(text);
    }

    /// <summary>The stored float, or 0. Text that is not a number raises a format error.</summary>
    public static float GetFloat(string key)
    {
        VerifySaver();
        if (!myData.TryGetValue(key, out var text)) return 0f;
        return float.Parse(text, NumberStyles.Float, Invariant) / FloatMultiplier - FloatOffset;
    }

    /// <summary>True when the stored integer is odd; false when it is even or the key is absent.</summary>
    public static bool GetBoolean(string key) => GetInt(key) % 2 == 1;

    /// <summary>The stored date, or 1 January 2011 01:00:00 when absent or unreadable.</summary>
    public static DateTime GetDate(string key)
    {
        var text = Get(key);
        if (text.Length > 0 && DateTime.TryParse(text, DateCultureInfo, DateTimeStyles.None, out var date))
            return date;
        return DefaultDate;
    }

    // ---- writing ----

    /// <summary>Stores an integer from IntMin to IntMax; one beyond is stored as the nearest end
    /// rather than wrapping round into a number of the other sign.</summary>
    public static void Set(string key, int value) =>
        Set(key, EncodeInt(Math.Clamp(value, IntMin, IntMax)));

    public static void Set(string key, bool value)
    {
        int n = Plinkmore.Platform.Scene.World.Current?.Random.Range(BoolLow, BoolHigh + 1) ?? Random.Shared.Next(BoolLow, BoolHigh + 1);
        if ((n & 1) != (value ? 1 : 0)) n++;
        Set(key, n);
    }

    public static void Set(string key, float value)
    {
        float encoded = (value + FloatOffset) * FloatMultiplier;
        Set(key, encoded.ToString(Invariant));
    }

    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a float rounded to the nearest integer, halves to the even neighbour.</summary>
    public static void SetInt(string key, float value) =>
        Set(key, (int)MathF.Round(value, MidpointRounding.ToEven));

    /// <summary>Stores the text as it is; null or "" removes the key.</summary>
    public static void Set(string key, string? value)
    {
        VerifySaver();
        if (string.IsNullOrEmpty(value)) myData.Remove(key);
        else myData[key] = value;
        saverState = 2;
    }

    /// <summary>Stores a date to the second (fractions are dropped).</summary>
    public static void Set(string key, DateTime value) =>
        Set(key, value.ToString(DatePattern, DateCultureInfo));

    static string EncodeInt(int value) =>
        unchecked(IntMultiplier * value + IntMultiplier * IntOffset).ToString(Invariant);

    // A whole number too long for an int (only a file made by hand holds one) reads as the nearest
    // end of the range; text that is no whole number at all is a format error.
    static int DecodeInt(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, Invariant, out int encoded))
        {
            if (!System.Numerics.BigInteger.TryParse(text, NumberStyles.Integer, Invariant, out var big))
                throw new FormatException($"the stored value is not an integer ({text.Length} characters)");
            encoded = big.Sign < 0 ? int.MinValue : int.MaxValue;
        }
        return encoded / IntMultiplier - IntOffset;
    }

    /// <summary>Puts every static field of the store back to its start-of-process value.</summary>
    [ResetsStatics]
    public static void ResetStatics()
    {
        myData = NewTable();
        saverState = 0;
        ThePath = null;
        SettingsDeviceID = DefaultCheckKey;
        ShowDebug = 0;
        StopOnDamagedFile = false;
        QuitApplication = DefaultQuit;
        OpenFailed = false;
        NotKeptAside.Clear();
        FailingSaves.Clear();
        backupHeldLogged = false;
        WriteStep = null;
    }
}
