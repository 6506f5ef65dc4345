using System.Security.Cryptography;
using System.Text;
using Plinkmore.Protocol;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Seeding;

public sealed record SeedResult(int Imported, int AlreadyThere, int Rejected);

/// <summary>
/// Imports bot recordings written in the form of the "GameRetrieve.php" reply, one record per
/// line (or per file; a rematch reply of several records also reads). The record's database
/// number is ignored. Each record passes the same checks as a reported match; importing the
/// same record twice stores it once. Lines that are empty or start with "#" are skipped.
/// </summary>
public static class SeedImporter
{
    public static async Task<SeedResult> ImportPathAsync(IGameStore store, string path, int gunCount, long now, ILogger log, CancellationToken ct)
    {
        IEnumerable<string> files;
        if (File.Exists(path)) files = [path];
        else if (Directory.Exists(path))
            files = Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Order(StringComparer.Ordinal);
        else throw new SettingsException($"seed path not found: {Path.GetFullPath(path)}");

        var total = new SeedResult(0, 0, 0);
        foreach (var file in files)
        {
            var lines = await File.ReadAllLinesAsync(file, ct);
            var records = new List<(string Text, string Where)>();
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                foreach (var text in MatchRecord.SplitRematch(line)) records.Add((text, $"{Path.GetFileName(file)}:{i + 1}"));
            }
            var r = await ImportRecordsAsync(store, records, gunCount, now, log, ct);
            total = new SeedResult(total.Imported + r.Imported, total.AlreadyThere + r.AlreadyThere, total.Rejected + r.Rejected);
        }
        return total;
    }

    public static async Task<SeedResult> ImportRecordsAsync(IGameStore store, IEnumerable<(string Text, string Where)> records, int gunCount, long now, ILogger log, CancellationToken ct)
    {
        int imported = 0, there = 0, rejected = 0;
        foreach (var (text, where) in records)
        {
            var seed = ToSeed(text, gunCount);
            if (seed is null)
            {
                rejected++;
                log.LogWarning("Seed record at {Where} is not a valid recorded match and was skipped", where);
                continue;
            }
            if (await store.ImportSeedAsync(seed, now, ct)) imported++;
            else there++;
        }
        return new SeedResult(imported, there, rejected);
    }

    /// <summary>The recording a seed line stands for, or null when it is malformed or out of range.</summary>
    public static SeedRecording? ToSeed(string text, int gunCount)
    {
        if (!MatchRecord.TryParse(text, out var record) || record.Action is null) return null;
        if (!Validation.TryNormalizeName(record.Name, out var name)) return null;
        if (name.Length == 0) name = "Bot";
        record = record with { Name = name, DatabaseId = 0 };
        if (!record.IsValid(gunCount)) return null;
        var canonical = record.ToString();
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));
        var recording = new NewRecording(record.Mode, record.Prefix.Level, name, record.Seed, record.Prefix.ToString(), record.Action!);
        return new SeedRecording(name, recording, key);
    }
}
