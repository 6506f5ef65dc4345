/*
 * Holds a table of text values in memory, backed by a JSON file. Reads and writes go through
 * VerifySaver, which tries Open as long as saverState is 0. The typed setters turn their value
 * into culture-independent text and end in the string Set, which changes only memory; the file
 * changes when Save writes the whole table.
 */
using System.Globalization;
using System.Text.Json;
using Plinkmore.Platform.Storage;

namespace Plinkmore;

// A stand-in for the save store while the real one is on its own branch: the same operations and
// defaults, values kept as plain text in a small file of the private folder. Delete this file when
// the save store lands.
public static partial class Saver
{
    internal static Dictionary<string, string> myData = new(StringComparer.Ordinal);
    /// <summary>
    /// 0 while nothing is loaded or set, 1 when memory matches the last load or save, 2 after a Set
    /// not yet saved.
    /// </summary>
    public static int saverState { get; internal set; }
    const string ShimFile = "match-store.json";
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static void VerifySaver() { if (saverState == 0) Open(); }
    public static bool isOpen() => saverState > 0;
    public static bool needsSave() => saverState == 2;
    public static string GetPath() => AppStorage.DataPath;

    public static void Open()
    {
        var path = AppStorage.PathOf(ShimFile);
        try
        {
            // Without a file the state stays 0, so each access looks again until a Set or Save
            // raises it.
            if (!File.Exists(path)) return;
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (table == null) return;
            myData = new Dictionary<string, string>(table, StringComparer.Ordinal);
            saverState = 1;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Plinkmore.Platform.Log.Error("Save store could not be read: " + ex.Message);
        }
    }

    public static void Save()
    {
        VerifySaver();
        var path = AppStorage.PathOf(ShimFile);
        var tmp = path + ".tmp";
        // Writing beside the store first keeps the previous file whole if this write fails.
        File.WriteAllText(tmp, JsonSerializer.Serialize(myData));
        File.Move(tmp, path, overwrite: true);
        saverState = 1;
    }

    public static string Get(string key) { VerifySaver(); return myData.TryGetValue(key, out var v) ? v : ""; }
    /// <summary>
    /// An absent key gives 0, but text such as "1.5" throws, so read a key as the type it was set
    /// with.
    /// </summary>
    public static int GetInt(string key) { VerifySaver(); return myData.TryGetValue(key, out var v) ? int.Parse(v, Invariant) : 0; }
    public static float GetFloat(string key) { VerifySaver(); return myData.TryGetValue(key, out var v) ? float.Parse(v, Invariant) : 0f; }
    public static bool GetBoolean(string key) => GetInt(key) % 2 == 1;

    public static void Set(string key, int value) => Set(key, value.ToString(Invariant));
    public static void Set(string key, bool value) => Set(key, value ? 1 : 0);
    public static void Set(string key, float value) => Set(key, value.ToString("R", Invariant));
    public static void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Halves go to the even neighbour: 2.5 is stored as 2, 3.5 as 4.
    /// </summary>
    public static void SetInt(string key, float value) => Set(key, (int)MathF.Round(value, MidpointRounding.ToEven));

    public static void Set(string key, string? value)
    {
        VerifySaver();
        // Get returns "" for a removed key, so clearing and never setting read alike.
        if (string.IsNullOrEmpty(value)) myData.Remove(key);
        else myData[key] = value;
        saverState = 2;
    }

    public static void ResetStatics()
    {
        myData = new Dictionary<string, string>(StringComparer.Ordinal);
        saverState = 0;
    }
}
