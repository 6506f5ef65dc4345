using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Plinkmore.Server.Hosting;

namespace Plinkmore.Desktop.Tests;

/// <summary>
/// Two games in two processes of the desktop runner meet through a real server over loopback: the
/// game's state is static, so each player needs a process of its own, as on two machines.
/// </summary>
public class LiveMatchTests
{
    /// <summary>Far more than the two paced matches take, for a machine under load.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(4);

    [Fact]
    public Task Two_games_quick_match_play_live_with_their_bots_and_play_a_live_rematch() => PlayLiveAsync(instances: 1);

    internal static async Task PlayLiveAsync(int instances)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkmore-live-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var shared = instances > 1 ? new[] { "--redis", RedisFactAttribute.Address!, "--redis-prefix", "live" + Guid.NewGuid().ToString("N")[..8] } : [];
        var apps = Enumerable.Range(0, instances).Select(i => ServerHost.Build([
            "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(dir, "server" + i), "--builtin-seeds", "false", "--verify-workers", "0",
            "--log-format", "simple", "--Logging:LogLevel:Default", "Warning", .. shared])).ToArray();
        try
        {
            foreach (var app in apps)
            {
                await ServerHost.PrepareAsync(app);
                await app.StartAsync();
            }
            // Each player reaches its own instance when there are two, as behind a load balancer.
            var runs = new[] { "a", "b" }.Select((side, i) => Run(apps[i % apps.Length].Urls.First().TrimEnd('/') + "/", dir, side, randomSeed: i + 1)).ToArray();
            var results = await Task.WhenAll(runs);
            foreach (var (code, output, _) in results) Assert.True(code == 0, "a runner failed:\n" + output);

            var a = results[0].report;
            var b = results[1].report;
            try
            {
            Assert.Equal(3, a.GetProperty("mode").GetInt32());
            var matchesA = a.GetProperty("live").EnumerateArray().ToArray();
            var matchesB = b.GetProperty("live").EnumerateArray().ToArray();
            Assert.Equal(2, matchesA.Length);
            Assert.Equal(2, matchesB.Length);
            for (int m = 0; m < 2; m++)
            {
                var x = matchesA[m];
                var y = matchesB[m];
                // One seed, the two players on opposite sides of the gallery.
                Assert.Equal(x.GetProperty("seed").GetInt32(), -y.GetProperty("seed").GetInt32());
                // Each saw the other's score and every shot.
                Assert.Equal(x.GetProperty("scoreYou").GetInt32(), y.GetProperty("scoreOpp").GetInt32());
                Assert.Equal(x.GetProperty("scoreOpp").GetInt32(), y.GetProperty("scoreYou").GetInt32());
                Assert.Equal(x.GetProperty("shotsFired").GetInt32(), y.GetProperty("shotsOpp").GetInt32());
                Assert.Equal(x.GetProperty("shotsOpp").GetInt32(), y.GetProperty("shotsFired").GetInt32());
                Assert.True(x.GetProperty("shotsFired").GetInt32() > 5 && y.GetProperty("shotsFired").GetInt32() > 5, "the bots hardly played");
                Assert.True(x.GetProperty("scoreYou").GetInt32() + y.GetProperty("scoreYou").GetInt32() > 0, "nobody scored");
            }
            // The report's own figures are the last match's, the opponent's score as this side saw it.
            Assert.Equal(matchesA[1].GetProperty("scoreOpp").GetInt32(), a.GetProperty("scoreOpp").GetInt32());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // What each side saw and logged, to tell which message went missing.
                throw new Xunit.Sdk.XunitException(e.Message + "\n--- a ---\n" + a.GetProperty("live") + "\n" + results[0].output
                    + "\n--- b ---\n" + b.GetProperty("live") + "\n" + results[1].output);
            }
        }
        finally
        {
            foreach (var app in apps)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static async Task<(int code, string output, JsonElement report)> Run(string server, string dir, string side, int randomSeed)
    {
        var report = Path.Combine(dir, side + ".json");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A game killed for taking too long would leave its diagnostics pipes in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Plinkmore.Desktop.dll"), "--headless", "--live", "--mode", "3", "--server", server,
            "--bot", "--rematches", "1", "--pace", "3", "--random-seed", randomSeed.ToString(), "--report", report,
            "--data-dir", Path.Combine(dir, side),
        }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(Patience);
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        var output = await stdout + await stderr;
        if (process.ExitCode != 0 || !File.Exists(report)) return (process.ExitCode == 0 ? -1 : process.ExitCode, output, default);
        return (0, output, JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone());
    }

    // The process running the tests is the dotnet host; fall back to the one on the PATH.
    internal static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}

/// <summary>The same through two server instances behind one Redis, as behind a load balancer (a class of its own, so it runs beside the other).</summary>
public class LiveMatchScaleOutTests
{
    [RedisFact]
    public Task Two_games_on_two_server_instances_sharing_redis_play_live_and_a_rematch() => LiveMatchTests.PlayLiveAsync(instances: 2);
}

/// <summary>A fact that needs a redis-server; skipped, with the reason, when there is none.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "PLINKMORE_TEST_REDIS";
    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } a ? a : null;

    public RedisFactAttribute()
    {
        if (Address is null) Skip = $"Redis tests skipped: set {Variable} to a redis-server address (scripts/start-redis.sh prints one)";
    }
}
