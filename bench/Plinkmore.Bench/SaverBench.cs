/*
 * Times the key-value store by running its save, open, text-building and reading steps over 300
 * keys and printing the results. Run points AppStorage at a folder named after the process, fills
 * the static Saver once, and hands each step to Measure as a delegate. The steps share
 * Saver.myData and one file, so their order matters: the saves write the file that the opens read,
 * and the data left by the last open is what gets encoded and parsed.
 */
using System.Diagnostics;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Bench;

/// <summary>One save and one open of a store of 300 keys, in a temporary data folder.
/// Args: [rounds] (default 200).</summary>
public sealed class SaverBench : IBenchmark
{
    public string Name => "saver";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        string dir = Path.Combine(Path.GetTempPath(), "plinkmore-saver-bench-" + Environment.ProcessId);
        var previousSink = Log.Sink;
        Log.Sink = (_, _) => { };
        try
        {
            AppStorage.DataPath = dir;
            Saver.ResetStatics();
            Fill(300);
            Saver.Save();
            long bytes = new FileInfo(Path.Combine(dir, Saver.fileName)).Length;

            // Currency is a key Fill has already made, so setting it again keeps the store at 300
            // keys.
            var save = Measure(rounds, () => { Saver.Set("Currency", 1); Saver.Save(); });
            var open = Measure(rounds, () => { Saver.ResetStatics(); Saver.Open(); });
            if (Saver.myData.Count != 300) throw new InvalidOperationException("the store did not read back whole");
            var encode = Measure(rounds, () => Saver.BuildFileText(Saver.myData, out _, out _));
            var text = System.Text.Encoding.UTF8.GetBytes(Saver.BuildFileText(Saver.myData, out _, out _));
            // The bytes are made beforehand, so only the reading is timed.
            var parse = Measure(rounds, () => Saver.Read(text));

            Console.WriteLine($"saver_file_size: {bytes} bytes");
            Console.WriteLine($"saver_save_300_keys: {save.Median:F3} ms");
            Console.WriteLine($"saver_save_300_keys_p95: {save.P95:F3} ms");
            Console.WriteLine($"saver_open_300_keys: {open.Median:F3} ms");
            Console.WriteLine($"saver_open_300_keys_p95: {open.P95:F3} ms");
            Console.WriteLine($"saver_encode_300_keys: {encode.Median * 1000:F1} us");
            Console.WriteLine($"saver_parse_300_keys: {parse.Median * 1000:F1} us");
        }
        finally
        {
            Saver.ResetStatics();
            Log.Sink = previousSink;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // A mix like the game's: counters, booleans, floats, dates and a few texts.
    static void Fill(int keys)
    {
        Saver.Set("Currency", 0);
        // Starts at 1 because Currency is the first key: 1 + 299 makes the 300 that Run checks
        // for.
        for (int i = 1; i < keys; i++)
        {
            string key = "Key" + i.ToString(CultureInfo.InvariantCulture);
            switch (i % 5)
            {
                case 0: Saver.Set(key, i * 7919); break;
                case 1: Saver.Set(key, i % 2 == 0); break;
                case 2: Saver.Set(key, i * 0.37f); break;
                case 3: Saver.Set(key, new DateTime(2025, 1, 1).AddMinutes(i)); break;
                default: Saver.Set(key, "text `" + i.ToString(CultureInfo.InvariantCulture)); break;
            }
        }
    }

    /// <summary>
    /// Runs the action up to 100 times untimed to warm it up, then times each round and picks from
    /// the sorted times. With 200 rounds the median is times[100] and the 95th percentile
    /// times[190]. It needs at least one round, since an empty array has no element to pick.
    /// </summary>
    static (double Median, double P95) Measure(int rounds, Action action)
    {
        for (int i = 0; i < Math.Min(100, rounds); i++) action();
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[rounds / 2], times[(int)(rounds * 0.95)]);
    }
}
