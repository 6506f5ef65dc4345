using System.Globalization;
using System.Text.Json;

namespace Plinkmore.Platform.Storage;

/// <summary>
/// The device's own small settings ("UseGyro", "UseVibration", the device identifier), apart from the
/// game's save file: integers, floats and texts by key, in a file of their own in the application's
/// private folder. A key holds one type at a time; asking for it as another type gives the default.
/// Every change is written at once, atomically. A file that cannot be read is set aside (".bad"), logged
/// once, and the store starts from its defaults.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    static readonly object s_defaultLock = new();
    static PreferenceStore? s_default;

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly object _lock = new();
    bool _warnedWrite;

    public PreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    /// <summary>The store in the application's private folder, opened on first use (and again when the folder moves).</summary>
    public static PreferenceStore Default
    {
        get
        {
            lock (s_defaultLock)
            {
                // The store follows the private folder when a host or a test moves it.
                var path = System.IO.Path.GetFullPath(AppStorage.PathOf(FileName));
                if (s_default == null || s_default.Path != path) s_default = new PreferenceStore(path);
                return s_default;
            }
        }
    }

    /// <summary>Forgets the opened default store (after the private folder was moved, in tests).</summary>
    public static void ResetDefault()
    {
        lock (s_defaultLock) s_default = null;
    }

    public string Path { get; }

    /// <summary>Write every change at once (on by default). When off, call <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    public bool HasKey(string key)
    {
        lock (_lock) return _entries.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        bool removed;
        lock (_lock) removed = _entries.Remove(key);
        if (removed && AutoSave) Save();
    }

    public void DeleteAll()
    {
        lock (_lock) _entries.Clear();
        if (AutoSave) Save();
    }

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var old) && old == e) return;
            _entries[key] = e;
        }
        if (AutoSave) Save();
    }

    /// <summary>Writes the file; false (and one log line) when the disk refused, the values staying in memory.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (_lock) bytes = Serialize();
        try
        {
            AtomicFile.WriteAllBytes(Path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_warnedWrite) Log.Warning($"Preferences could not be saved to {Path}: {ex.Message}");
            _warnedWrite = true;
            return false;
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    // floats as invariant round-trip text: this also keeps NaN and the infinities
                    case Kind.Float: w.WriteString("float", ((float)e.Float).ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // A few settings take a few hundred bytes; a file near this is not ours.
    const int MaxFileBytes = 1 << 20;

    void Load()
    {
        var outcome = SafeFile.TryReadAllBytes(Path, MaxFileBytes, out var bytes, out var reason);
        if (outcome == SafeFile.Outcome.Missing) return;
        try
        {
            if (outcome != SafeFile.Outcome.Read) throw new IOException(reason);
            using var doc = JsonDocument.Parse(bytes);
            var values = doc.RootElement.GetProperty("values");
            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                var v = p.Value;
                if (v.TryGetProperty("int", out var i)) read[p.Name] = new Entry(Kind.Int, i.GetInt64(), 0, null);
                else if (v.TryGetProperty("float", out var f))
                    read[p.Name] = new Entry(Kind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
                else if (v.TryGetProperty("string", out var s)) read[p.Name] = new Entry(Kind.String, 0, 0, s.GetString() ?? "");
                else throw new FormatException($"the entry \"{p.Name}\" has no value");
            }
            foreach (var (k, e) in read) _entries[k] = e;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or OverflowException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            string? aside = Path + ".bad";
            try
            {
                // A folder (or a pipe) is renamed beside its stamp; a bad file replaces the last bad one.
                if (outcome == SafeFile.Outcome.NotAFile) aside = SafeFile.SetAside(Path, ".bad-");
                else File.Move(Path, aside, overwrite: true);
            }
            catch (Exception) { aside = "(left in place)"; }
            Log.Warning($"Preferences file {Path} could not be read ({ex.Message}); starting from defaults, the old file kept as {aside}.");
        }
    }
}
