using System.Collections.Concurrent;
using System.Reflection;

namespace Plinkmore.Platform.Resources;

/// <summary>
/// Resources by path: pictures, clips, meshes and text files. Content made in code registers its
/// assets here under their resource names (pictures with their size suffixes, e.g. "Modes3@2x");
/// text files are also found among the embedded resources of registered assemblies and in a folder
/// on disk. Paths use '/' and no extension.
/// </summary>
public static class ResourceStore
{
    static readonly ConcurrentDictionary<string, object> s_assets = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Func<object?>> s_factories = new(StringComparer.Ordinal);
    static readonly List<Assembly> s_assemblies = new();
    static readonly List<string> s_folders = new();

    /// <summary>Registers an asset under a path; a later registration replaces it.</summary>
    public static void Register(string path, object asset) => s_assets[Normalize(path)] = asset;

    /// <summary>Registers a factory that makes the asset the first time it is loaded.</summary>
    public static void RegisterLazy(string path, Func<object?> factory) => s_factories[Normalize(path)] = factory;

    /// <summary>Embedded resources of this assembly are searched for text files ("Languages/English" and so on).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (s_assemblies) if (!s_assemblies.Contains(assembly)) s_assemblies.Add(assembly);
    }

    public static void AddFolder(string folder)
    {
        lock (s_folders) if (!s_folders.Contains(folder)) s_folders.Add(folder);
    }

    public static void RemoveFolder(string folder)
    {
        lock (s_folders) s_folders.Remove(folder);
    }

    public static bool Exists(string path) => Load<object>(path) != null;

    /// <summary>The asset at the path, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (s_assets.TryGetValue(path, out var a)) return a as T;
        if (s_factories.TryRemove(path, out var f))
        {
            var made = f();
            if (made != null)
            {
                s_assets[path] = made;
                return made as T;
            }
        }
        if (typeof(T) == typeof(string) || typeof(T) == typeof(object))
        {
            var text = LoadText(path);
            if (text != null) return text as T;
        }
        return null;
    }

    /// <summary>The largest text file read from a folder (a language file is some tens of kilobytes).</summary>
    public const int MaxTextBytes = 8 << 20;

    /// <summary>A text resource, from registered text, embedded resources or the folders; null when absent.</summary>
    public static string? LoadText(string path)
    {
        path = Normalize(path);
        if (s_assets.TryGetValue(path, out var a) && a is string s) return s;
        lock (s_assemblies)
        {
            foreach (var asm in s_assemblies)
                if (ReadEmbeddedText(asm, path) is { } embedded) return embedded;
        }
        lock (s_folders)
        {
            foreach (var folder in s_folders)
            {
                foreach (var candidate in new[] { Path.Combine(folder, path), Path.Combine(folder, path + ".txt") })
                {
                    // Whatever stands there is read with a cap and never blocks; what cannot be read counts as absent.
                    var outcome = Storage.SafeFile.TryReadAllText(candidate, MaxTextBytes, out var text, out var reason);
                    if (outcome == Storage.SafeFile.Outcome.Read) return text;
                    if (outcome != Storage.SafeFile.Outcome.Missing) Log.Warning($"Text resource {candidate} was not read: {reason}");
                }
            }
        }
        return null;
    }

    /// <summary>
    /// An embedded text resource of one assembly by its path ("Localization/English/English"), with or
    /// without ".txt"; null when the assembly has none. The build names embedded files by their folders
    /// joined with dots, which is what is matched here.
    /// </summary>
    public static string? ReadEmbeddedText(Assembly assembly, string path)
    {
        var dotted = Normalize(path).Replace('/', '.');
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.EndsWith("." + dotted + ".txt", StringComparison.Ordinal) && !name.EndsWith("." + dotted, StringComparison.Ordinal) && name != dotted) continue;
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream == null) continue;
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        return null;
    }

    /// <summary>A text resource split into lines (any line ending), or null when absent.</summary>
    public static string[]? LoadLines(string path) =>
        LoadText(path)?.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    public static IEnumerable<string> Paths => s_assets.Keys.Concat(s_factories.Keys);

    /// <summary>Forgets every registered asset (tests).</summary>
    public static void Clear()
    {
        s_assets.Clear();
        s_factories.Clear();
    }

    static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
