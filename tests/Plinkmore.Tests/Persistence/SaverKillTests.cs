using System.Diagnostics;

namespace Plinkmore.Tests.Persistence;

/// <summary>
/// Kills a process that saves over and over at chosen steps of a file write, opens what it left,
/// and lets a new writer carry on from there.
/// </summary>
[Collection("Game")]
public sealed class SaverKillTests : SaverFixture
{
    const int Keys = 150;

    /// <summary>Runs the writer until the write of <paramref name="file"/> in <paramref name="generation"/>
    /// reaches <paramref name="step"/>, and kills it there.</summary>
    void KillAt(string step, string file, int generation)
    {
        var start = new ProcessStartInfo(SaveWriterProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A killed runtime cannot remove its diagnostics pipes from the temporary folder: it opens none.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var a in new[] { SaveWriterProcess.WriterPath(), Dir, Keys.ToString(), step, file, generation.ToString() }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using var paused = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) => { if (e.Data == "paused") paused.Set(); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool reached = paused.Wait(TimeSpan.FromSeconds(60));
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        Assert.True(reached, $"the writer never reached {step} of the {file} file in generation {generation}");
    }

    /// <summary>The generation of the whole table just opened, 0 when it is empty; fails on a mixed or partial table.</summary>
    static int OpenedGeneration(string what)
    {
        if (Saver.myData.Count == 0) return 0;
        int generation = Saver.GetInt("Generation");
        Assert.True(generation > 0, what + ": no generation");
        Assert.Equal(Keys + 1, Saver.myData.Count);
        for (int i = 0; i < Keys; i++)
            Assert.Equal($"{generation}`{i}", Saver.Get("Key" + i));
        return generation;
    }

    // Generation g writes the main file, and every third one then the backup. Killed before the
    // rename, the file keeps the last generation that was renamed over it; after, the new one.
    [Theory]
    [InlineData("temp-created", "main", 1, 0, 0, true)]      // the first save: no file yet, so an empty store
    [InlineData("temp-half", "main", 1, 0, 0, true)]
    [InlineData("temp-flushed", "main", 1, 0, 0, true)]
    [InlineData("renamed", "main", 1, 1, 0, false)]
    [InlineData("temp-created", "main", 4, 3, 3, true)]
    [InlineData("temp-half", "main", 4, 3, 3, true)]
    [InlineData("temp-flushed", "main", 4, 3, 3, true)]
    [InlineData("renamed", "main", 4, 4, 3, false)]
    [InlineData("temp-half", "backup", 3, 3, 0, false)]     // the first backup, half written: none yet
    [InlineData("temp-half", "backup", 6, 6, 3, false)]
    [InlineData("temp-flushed", "backup", 6, 6, 3, false)]
    [InlineData("renamed", "backup", 6, 6, 6, false)]
    public void A_writer_killed_at_any_step_leaves_the_last_whole_save_and_the_next_run_carries_on(
        string step, string file, int generation, int main, int backup, bool mainTempLeft)
    {
        KillAt(step, file, generation);
        Assert.Equal(mainTempLeft, File.Exists(MainPath + ".tmp"));

        Restart();
        Assert.Equal(main, OpenedGeneration("main file"));
        if (backup == 0) Assert.False(File.Exists(BackupPath));
        else
        {
            Saver.ResetStatics();
            Saver.Open(true);
            Assert.Equal(backup, OpenedGeneration("backup"));
        }
        Assert.Empty(KeptAside());
        Assert.DoesNotContain(Logged, l => l.Contains("damaged"));

        // A new run starts from what was left and saves over any half-written temporary file.
        KillAt("renamed", "main", main + 1);
        Assert.False(File.Exists(MainPath + ".tmp"));
        Restart();
        Assert.Equal(main + 1, OpenedGeneration("main file after the next run"));
        Assert.Empty(KeptAside());
    }
}
