/*
 * Tests that a save survives the death of its process. In each round a separate writer process
 * saves numbered generations of one table into Dir and prints the numbers; the test kills it at a
 * random moment and opens the files itself. WholeGeneration rejects a table mixed from two saves,
 * and committed carries the newest known generation from round to round, so progress once reported
 * may not be lost.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Plinkmore.Tests.Persistence;

/// <summary>Kills a process that saves over and over, many times, and opens what it left.</summary>
[Collection("Game")]
public sealed class SaverKillTests(ITestOutputHelper output) : SaverFixture
{
    const int Keys = 150;
    const int Kills = 100;

    static string WriterPath()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Plinkmore.Tests.SaveWriter.dll");
        Assert.True(File.Exists(path), "the save writer is built beside the tests: " + path);
        return path;
    }

    // The process running the tests is the dotnet host; fall back to the one on the PATH.
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        // A test host with another name cannot be relied on to run the writer's dll, hence the
        // fallback.
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The generation of a whole table; fails when any key is missing or from another generation.</summary>
    static int WholeGeneration(string what)
    {
        int generation = Saver.GetInt("Generation");
        // An absent key reads as 0, so an empty table is caught here.
        Assert.True(generation > 0, what + ": empty table");
        // The extra entry is Generation itself, making 151. Since the other values repeat the
        // generation, as in "12`3" for key 3, a single stale one is noticed.
        Assert.Equal(Keys + 1, Saver.myData.Count);
        for (int i = 0; i < Keys; i++)
            Assert.Equal($"{generation}`{i}", Saver.Get("Key" + i));
        return generation;
    }

    [Fact]
    public void Killing_the_writer_mid_save_never_leaves_a_partial_or_empty_store()
    {
        var rng = new Random(4242);
        string writer = WriterPath(), host = DotnetHost();
        int committed = 0, leftTemp = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            int reported = 0;
            using var firstSave = new ManualResetEventSlim();
            var start = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(Dir);
            start.ArgumentList.Add(Keys.ToString());
            using var process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) =>
            {
                // Runs on another thread, hence the volatile write. The null sent at the end of
                // the output fails to parse and is ignored.
                if (int.TryParse(e.Data, out int g)) { Volatile.Write(ref reported, g); firstSave.Set(); }
            };
            process.BeginOutputReadLine();
            // Both redirected streams are drained, because a full pipe would block the writer.
            process.BeginErrorReadLine();

            // Mostly in the middle of the stream of saves; now and then while it is still starting.
            if (kill % 4 != 3)
            {
                Assert.True(firstSave.Wait(TimeSpan.FromSeconds(20)), "the writer did not start saving");
                Thread.Sleep(rng.Next(0, 25));
            }
            else Thread.Sleep(rng.Next(40, 200));
            process.Kill(entireProcessTree: true);
            // Without a timeout, this also waits for the remaining output events, so reported is
            // final when it is read below.
            process.WaitForExit();
            committed = Math.Max(committed, Volatile.Read(ref reported));
            if (Directory.GetFiles(Dir, "*.tmp").Length > 0) leftTemp++;

            Restart();
            // An empty store is acceptable only while no generation has been reported or found.
            if (committed > 0 || Saver.isOpen())
            {
                int generation = WholeGeneration($"kill {kill}");
                // The file may be newer than the report when the kill falls between the two.
                Assert.True(generation >= committed, $"kill {kill}: generation {generation} is older than the saved {committed}");
                committed = generation;
            }
            if (File.Exists(BackupPath))
            {
                Saver.ResetStatics();
                // Reads the backup by itself. It must be whole, but its generation is not compared
                // because it may lag behind the main file.
                Saver.Open(true);
                WholeGeneration($"backup after kill {kill}");
            }
            Assert.Empty(KeptAside());
            Assert.DoesNotContain(Logged, l => l.Contains("damaged"));
        }
        output.WriteLine($"{Kills} kills, last generation {committed}, {leftTemp} kills left a temporary file");
        Assert.True(committed > Kills / 2, "the writer should have saved many times");
    }
}
