using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Plinkmore.Server.Verification;

/// <summary>
/// The game's own assemblies (the game, its platform layer and the protocol) as found in one
/// folder, and the build they make: a hash of their bytes, so the same files give the same build
/// on every instance, and any change to a gallery, a gun or the replay gives another.
/// </summary>
internal sealed class GameBuild
{
    public static readonly string[] AssemblyNames = ["Plinkmore", "Plinkmore.Platform", "Plinkmore.Protocol"];

    private GameBuild(string folder, string id)
    {
        Folder = folder;
        Id = id;
    }

    public string Folder { get; }

    /// <summary>16 hex digits of the SHA-256 of the assemblies, in the order of <see cref="AssemblyNames"/>.</summary>
    public string Id { get; }

    /// <summary>The build in <paramref name="folder"/>; throws <see cref="SettingsException"/> when an assembly is missing.</summary>
    public static GameBuild In(string folder)
    {
        var full = Path.GetFullPath(folder);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in AssemblyNames)
        {
            var path = Path.Combine(full, name + ".dll");
            if (!File.Exists(path)) throw new Hosting.SettingsException($"VerifyGameFolder: '{full}' holds no {name}.dll");
            hash.AppendData(File.ReadAllBytes(path));
        }
        return new GameBuild(full, Convert.ToHexStringLower(hash.GetHashAndReset())[..16]);
    }

    /// <summary>A fresh copy of the game in a collectible load context of its own: its statics are its own.</summary>
    public GameCopy Load() => new(this);
}

/// <summary>
/// One copy of the game. The game keeps its match state in static fields, so a copy plays one
/// match at a time; several copies play side by side. Everything else (the framework, Raylib's
/// managed bindings, which the headless host never calls) comes from the server's own context.
/// </summary>
internal sealed class GameCopy : IDisposable
{
    private readonly CopyContext _context;
    private readonly Func<string, int, string, double, string> _replay;

    public GameCopy(GameBuild build)
    {
        _context = new CopyContext(build.Folder);
        var game = _context.LoadFromAssemblyName(new AssemblyName("Plinkmore"));
        var type = game.GetType("Plinkmore.Tools.ReplayCheck", throwOnError: true)!;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        if (type.GetMethod("Replay", flags, [typeof(string), typeof(int), typeof(string), typeof(double)]) is { } limited)
            _replay = limited.CreateDelegate<Func<string, int, string, double, string>>();
        else
        {
            // An older build has no time limit of its own: its replays run to their end.
            var method = type.GetMethod("Replay", flags, [typeof(string), typeof(int), typeof(string)])
                ?? throw new InvalidOperationException("the game build has no replay entry point");
            var replay = method.CreateDelegate<Func<string, int, string, string>>();
            _replay = (record, mode, folder, _) => replay(record, mode, folder);
        }
    }

    /// <summary>
    /// The replayed score as text, "!" and a reason when the recording cannot be played, or "?" and a
    /// reason when it was given up after <paramref name="wallSeconds"/> (0: no limit; see the game's ReplayCheck).
    /// </summary>
    public string Replay(string record, int mode, string scratchFolder, double wallSeconds = 0) => _replay(record, mode, scratchFolder, wallSeconds);

    public void Dispose() => _context.Unload();

    private sealed class CopyContext(string folder) : AssemblyLoadContext("plinkmore-game", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name is null || !GameBuild.AssemblyNames.Contains(name.Name)) return null;
            return LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll"));
        }
    }
}
