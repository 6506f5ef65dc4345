/*
 * Plays a practice match in one gallery after another inside a single window, then reports where
 * the process's memory went. The first gallery comes from booting the window and the later ones
 * are loaded through the running menus, so the peaks cover the whole sequence. During play the
 * loop samples texture bytes; the resident and library figures are read afterwards from Linux's
 * /proc, and the heap figures follow a forced collection. The log sink and the storage path are
 * static, so nothing else in the process should rely on them during a run.
 */
using Plinkmore.Desktop;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Bench;

/// <summary>
/// The window game's memory: the game's own server beside it, as the game starts, and a practice
/// match in one gallery of each kind after another in a 1280×720 window (needs a display). Prints the
/// peak resident size and where it goes: the managed heap, the textures (a software rasteriser keeps
/// them in main memory; a painted picture lets its own pixels go once it is uploaded), the mapped
/// libraries.
/// Usage: memory [seconds per gallery (4)]
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";

    /// <summary>
    /// Played in this order: the first entry boots the window, the others go to LoadGame with the
    /// sign flipped, so 5 is passed as -5.
    /// </summary>
    static readonly int[] s_modes = { 1, 5, 7, 10, 13, 16 };

    public void Run(string[] args)
    {
        // A missing or unreadable argument falls back to 4, and the decimal mark is a point
        // whatever the system's culture.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 4;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window_memory_peak: skipped (no display; run under Xvfb with DISPLAY set)");
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) Environment.SetEnvironmentVariable("LP_NUM_THREADS", "8");
        var sink = Log.Sink;
        // Errors still reach the previous sink; other messages are dropped so that they don't mix
        // with the printed figures.
        Log.Sink = (level, message) => { if (level == Log.Level.Error) sink(level, message); };
        var data = Directory.CreateTempSubdirectory("plinkmore-memory-").FullName;
        try
        {
            GameReset.ResetAll();
            Plinkmore.Platform.Storage.AppStorage.DataPath = data;
            // The link and the window are disposed when the try block ends, before the finally
            // block deletes the data folder.
            using var link = GameServerLink.Connect(null);
            using var host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Resizable = false, Title = "Plinkmore memory bench" });
            if (!host.Open()) { Console.WriteLine("window_memory_peak: skipped (the window could not be opened)"); return; }
            host.Boot(PracticeBoot.For(s_modes[0], -7));
            long texturePeak = 0;
            for (int k = 0; k < s_modes.Length; k++)
            {
                if (k > 0)
                {
                    var menus = Menus.Menu!;
                    menus.StartRoutine(menus.LoadGame(-s_modes[k]), nameof(Menus.LoadGame));
                }
                // The limit is in the world's clock, not wall time: with the default of 4, each
                // gallery runs for 7.5. A RunFrame that returns false ends the wait early.
                double until = host.World.Clock.Time + 3.5 + seconds;
                while (host.World.Clock.Time < until && host.RunFrame()) texturePeak = Math.Max(texturePeak, host.TextureBytes);
            }
            // Read before the collection below, so the resident figures show the process as play
            // left it, while the heap figures show what survives.
            var status = Status();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var info = GC.GetGCMemoryInfo();
            const double MiB = 1024 * 1024;
            Console.WriteLine($"window_memory_peak: {status.GetValueOrDefault("VmHWM") / 1024.0:0} MiB");
            Console.WriteLine($"window_memory_now: {status.GetValueOrDefault("VmRSS") / 1024.0:0} MiB");
            Console.WriteLine($"window_memory_anonymous: {status.GetValueOrDefault("RssAnon") / 1024.0:0} MiB");
            Console.WriteLine($"window_memory_mapped_files: {status.GetValueOrDefault("RssFile") / 1024.0:0} MiB");
            Console.WriteLine($"window_managed_heap: {GC.GetTotalMemory(false) / MiB:0} MiB");
            Console.WriteLine($"window_managed_committed: {info.TotalCommittedBytes / MiB:0} MiB");
            Console.WriteLine($"window_textures_peak: {texturePeak / MiB:0} MiB");
            Console.WriteLine($"window_textures_now: {host.TextureBytes / MiB:0} MiB ({host.GpuCounts.Textures} textures, {host.GpuCounts.Meshes} meshes)");
            foreach (var (lib, kb) in Libraries().OrderByDescending(l => l.Value).Take(4))
                Console.WriteLine($"window_mapped_{lib}: {kb / 1024.0:0} MiB");
        }
        finally
        {
            Log.Sink = sink;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Keeps the numeric fields, so "VmRSS: 2048 kB" becomes 2048 under VmRSS. Without the file the
    /// result is empty, and the caller's lookups then give 0.
    /// </summary>
    static Dictionary<string, long> Status()
    {
        var d = new Dictionary<string, long>();
        if (!File.Exists("/proc/self/status")) return d;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            var parts = line.Split(':', 2);
            if (parts.Length == 2 && long.TryParse(parts[1].Trim().Split(' ')[0], out long kb)) d[parts[0]] = kb;
        }
        return d;
    }

    /// <summary>Resident kilobytes of each mapped library, from /proc/self/smaps.</summary>
    static Dictionary<string, long> Libraries()
    {
        var d = new Dictionary<string, long>();
        if (!File.Exists("/proc/self/smaps")) return d;
        string? current = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping's header starts with a hexadecimal address range. The hyphen test is
            // needed as well, because detail lines such as AnonHugePages also begin with a hex
            // digit.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The sixth field is the mapped path, which anonymous mappings lack. Null makes
                // their Rss lines be skipped instead of credited to the previous library. A file
                // named libfoo.so.1 is stored as libfoo, and its several mappings add up under
                // that key.
                current = fields.Length >= 6 && fields[5].Contains(".so") ? Path.GetFileName(fields[5]).Split(".so")[0] : null;
            }
            else if (current != null && line.StartsWith("Rss:", StringComparison.Ordinal)
                && long.TryParse(line[4..].Trim().Split(' ')[0], out long kb))
                d[current] = d.GetValueOrDefault(current) + kb;
        }
        return d;
    }
}
