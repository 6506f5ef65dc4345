using System.Reflection;

namespace Plinkmore.Server.Seeding;

/// <summary>
/// The recordings a server starts with, so that every gallery has opponents on the first day:
/// real matches of the game's bot at several skills and guns, played on the headless runner by
/// scripts/make-seed-recordings.sh and embedded in the server from its seeds/ folder.
/// </summary>
public static class BuiltInSeeds
{
    private const string Prefix = "Plinkmore.Server.seeds.";

    /// <summary>The embedded records (mode01 to mode16, in order), each with where it came from.</summary>
    public static IReadOnlyList<(string Text, string Where)> Records() => s_records.Value;

    private static readonly Lazy<IReadOnlyList<(string Text, string Where)>> s_records = new(Load);

    private static IReadOnlyList<(string Text, string Where)> Load()
    {
        var assembly = typeof(BuiltInSeeds).Assembly;
        var list = new List<(string, string)>();
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            var file = name[Prefix.Length..];
            var n = 0;
            while (reader.ReadLine() is { } line)
            {
                n++;
                line = line.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                list.Add((line, $"built-in {file}:{n}"));
            }
        }
        return list;
    }
}
