/*
 * Starts the desktop game headless as a child process, waits until its output says the inner
 * server is answering, sends it a signal with the kill command and checks that it ends by itself.
 * The order matters: a signal sent earlier would not test the case with the server running. Both
 * output streams feed one locked buffer, which serves as the ready signal, the failure message and
 * the final evidence.
 */
using System.Diagnostics;
using System.Text;

namespace Plinkmore.Desktop.Tests;

/// <summary>
/// The system asking the game to end (SIGTERM at a shutdown or from kill, SIGINT from Ctrl+C) ends it
/// even with the game's own server running inside it, which used to take the signal for itself and
/// leave the game running without it.
/// </summary>
public class StopSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_the_game_with_its_own_server_inside(string signal)
    {
        // Elsewhere than on Linux, or with no kill program in either place, the test returns early
        // and counts as passed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/kill") && !File.Exists("/usr/bin/kill")) return;
        var dir = Directory.CreateTempSubdirectory("plinkmore-signal-").FullName;
        try
        {
            var start = new ProcessStartInfo(LiveMatchTests.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DOTNET_EnableDiagnostics"] = "0";
            start.Environment["PLINKMORE_DATA_DIR"] = dir;
            // The desktop's own build, with the native libraries its own server needs beside it.
            start.ArgumentList.Add(DesktopBuild());
            start.ArgumentList.Add("--headless");
            using var process = Process.Start(start)!;
            var output = new StringBuilder();
            // Without this option the rest of the test could continue on the thread that reads the
            // output, inside TrySetResult.
            var serving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The two streams can call this at the same time, hence the lock; null data marks the
            // end of a stream.
            void Line(object? _, DataReceivedEventArgs e)
            {
                if (e.Data is null) return;
                lock (output) output.AppendLine(e.Data);
                if (e.Data.Contains("own server is answering", StringComparison.Ordinal)) serving.TrySetResult();
            }
            process.OutputDataReceived += Line;
            process.ErrorDataReceived += Line;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                // Only the expected line ends this wait early; a game that dies at start is
                // reported after the full 60 seconds.
                if (await Task.WhenAny(serving.Task, Task.Delay(TimeSpan.FromSeconds(60))) != serving.Task)
                {
                    string so;
                    lock (output) so = output.ToString();
                    Assert.Fail("the game's own server did not answer:\n" + so);
                }
                using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString()])) await kill.WaitForExitAsync();
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                // Throws after 30 seconds, which fails the test. It also waits for the redirected
                // output to be read to its end, so the text checked below is complete.
                await process.WaitForExitAsync(patience.Token);
            }
            finally
            {
                // Reached with the game still alive only when a step above failed; the whole tree
                // is killed so that nothing outlives the test.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            string text;
            lock (output) text = output.ToString();
            // A process ended by the signal itself would report 143 for TERM or 130 for INT, so 0
            // shows an orderly end.
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{text}");
            Assert.Contains("Headless run ended", text);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Climbs from the test's folder to the one holding the solution file, then takes the desktop
    /// build of the same configuration: tests run from bin/Debug/net10.0 give Debug. With no
    /// solution or no such build, it falls back to the copy beside the tests.
    /// </summary>
    static string DesktopBuild()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Plinkmore.slnx"))) dir = dir.Parent;
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<configuration>/<tfm>
        var built = dir == null ? null : Path.Combine(dir.FullName, "src", "Plinkmore.Desktop", "bin", configuration, "net10.0", "Plinkmore.Desktop.dll");
        return built != null && File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Plinkmore.Desktop.dll");
    }
}
