using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Tests.Infrastructure;

namespace Plinkmore.Server.Tests;

/// <summary>Idle and hostile connections on real sockets: the server keeps answering the others.</summary>
public class ConnectionTests
{
    private const string Clock = "System/Plinkmore2/firstScript.php?probe";

    [Fact]
    public async Task Idle_sockets_from_one_address_are_refused_past_its_share_while_another_client_is_answered()
    {
        await using var server = await TestServer.StartAsync("sqlite", "--max-connections-per-address", "8", "--keep-alive", "2");
        var idle = await Loopback.OpenIdleAsync(server.BaseAddress.Port, 300);
        try
        {
            Assert.Equal(300, idle.Count);
            using var player = Loopback.ClientFrom("127.0.0.2", server.BaseAddress);
            for (var i = 0; i < 20; i++) Assert.StartsWith("1:", await GameClient.Body(player.GetAsync(Clock)));

            // All but the address's share are closed at once; the share goes when it has idled too long.
            Assert.True(await Loopback.Within(TimeSpan.FromSeconds(3), () => idle.Count(Loopback.ClosedByPeer) >= 292),
                $"{idle.Count(Loopback.ClosedByPeer)} of 300 closed");
            Assert.True(await Loopback.Within(TimeSpan.FromSeconds(8), () => idle.All(Loopback.ClosedByPeer)),
                $"{idle.Count(s => !Loopback.ClosedByPeer(s))} idle sockets still open after the keep-alive time");
            Assert.StartsWith("1:", await GameClient.Body(player.GetAsync(Clock)));
        }
        finally
        {
            Loopback.CloseAll(idle);
        }
    }

    [Fact]
    public async Task More_idle_sockets_than_the_connection_limit_wait_outside_and_the_held_ones_time_out()
    {
        await using var server = await TestServer.StartAsync("sqlite", "--max-connections", "20", "--keep-alive", "1");
        var guard = server.Services.GetRequiredService<ConnectionGuard>();
        // Many addresses, each within its share: only the total limit holds them back.
        var idle = await Loopback.OpenIdleAsync(server.BaseAddress.Port, 60, i => $"127.0.1.{10 + i}");
        try
        {
            Assert.Equal(60, idle.Count); // the system queues what the server does not take
            Assert.True(await Loopback.Within(TimeSpan.FromSeconds(10), () => guard.Open == 20), $"{guard.Open} connections held, not the limit of 20");
            using var player = Loopback.ClientFrom("127.0.0.2", server.BaseAddress, TimeSpan.FromSeconds(10));
            // The server never holds more than its limit; the idle ones time out in turn and the player gets in.
            var maxSeen = 0;
            var answer = player.GetStringAsync(Clock);
            while (!answer.IsCompleted)
            {
                maxSeen = Math.Max(maxSeen, guard.Open);
                await Task.Delay(20);
            }
            Assert.StartsWith("1:", await answer);
            Assert.True(maxSeen <= 20, $"{maxSeen} connections held");
            Assert.True(await Loopback.Within(TimeSpan.FromSeconds(10), () => idle.All(Loopback.ClosedByPeer)));
        }
        finally
        {
            Loopback.CloseAll(idle);
        }
    }

    [Theory]
    [InlineData("GET /System/Plinkmore2/firstScript.php?slow HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: ", 4)]          // headers that never end
    [InlineData("POST /System/Plinkmore2/GameReport.php HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
                "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 60000\r\n\r\nSystemName=", 9)] // a body at a byte a second
    public async Task A_client_that_sends_a_byte_at_a_time_is_cut_off(string start, int withinSeconds)
    {
        await using var server = await TestServer.StartAsync("sqlite", "--header-timeout", "1", "--keep-alive", "30");
        using var slow = (await Loopback.OpenIdleAsync(server.BaseAddress.Port, 1)).Single();
        await slow.SendAsync(System.Text.Encoding.ASCII.GetBytes(start));
        var watch = Stopwatch.StartNew();
        var cut = false;
        while (!cut && watch.Elapsed.TotalSeconds < withinSeconds + 3)
        {
            try
            {
                await slow.SendAsync("a"u8.ToArray());
            }
            catch (SocketException)
            {
                cut = true;
                break;
            }
            await Task.Delay(250);
            cut = Loopback.ClosedByPeer(slow) || HasAnswered(slow);
        }
        Assert.True(cut, $"still connected after {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(watch.Elapsed.TotalSeconds < withinSeconds, $"cut off after {watch.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>Whether the server has sent its refusal (then it closes the connection).</summary>
    private static bool HasAnswered(Socket s) => s.Available > 0;

    [Theory]
    [InlineData(1000, 20000L, 1000)]   // plenty of descriptors: the setting
    [InlineData(1000, 1024L, 768)]     // a quarter kept for the database, logs and the rest
    [InlineData(1000, 256L, 192)]
    [InlineData(1000, 40L, 16)]        // never below a handful
    [InlineData(500, null, 500)]       // the limit cannot be read
    public void The_connection_limit_stays_under_the_descriptor_limit(int configured, long? descriptors, int expected) =>
        Assert.Equal(expected, ConnectionGuard.EffectiveMaxConnections(configured, descriptors));

    /// <summary>
    /// A server process limited to few descriptors (its framework alone holds some two hundred):
    /// a thousand idle sockets from one address leave a player answered; a thousand from many
    /// addresses leave it running, holding what its descriptors allow, and it answers once they go.
    /// </summary>
    [Fact]
    public async Task A_server_with_few_descriptors_survives_a_thousand_idle_sockets()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/prlimit")) return; // the limit is set with prlimit
        Assert.NotNull(ConnectionGuard.DescriptorLimit());
        var dll = typeof(ServerHost).Assembly.Location;
        var dataDir = Directory.CreateTempSubdirectory("plinkmore-fd-").FullName;
        var start = new ProcessStartInfo("/usr/bin/prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server is killed at the end: a killed runtime would leave its diagnostics pipes in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var a in new[]
                 {
                     // Port 0 and the log line that names the port: a port picked here could be taken before the server binds it.
                     "--nofile=384:384", DotnetHost(), dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir,
                     "--builtin-seeds", "false", "--max-connections", "100000", "--keep-alive", "2",
                     "--log-format", "simple", "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Plinkmore.Server", "Information",
                 })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (Regex.Match(line, @"Listening on http://127\.0\.0\.1:(\d+)") is { Success: true } m) listening.TrySetResult(int.Parse(m.Groups[1].Value));
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var fromOne = new List<Socket>();
        var fromMany = new List<Socket>();
        try
        {
            var started = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(started == listening.Task, "the server did not start: " + output);
            var port = await listening.Task;
            // The player's connection waits its turn in the system's queue: a short time-out would
            // send it to the back again and again while the flood drains (slowly, on a loaded machine).
            using var player = Loopback.ClientFrom("127.0.0.2", new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(10));
            Assert.True(Answers(player), "the server does not answer: " + output);

            fromOne = await Loopback.OpenIdleAsync(port, 1000, connectTimeout: TimeSpan.FromMilliseconds(200));
            for (var i = 0; i < 5; i++) Assert.True(Answers(player), "no answer during the flood from one address: " + output);
            Assert.False(process.HasExited, "the server ended: " + output);

            // Several times what its descriptors let it hold; the rest waits in the system's queue.
            fromMany = await Loopback.OpenIdleAsync(port, 1000, i => $"127.0.3.{1 + i / 4}", TimeSpan.FromMilliseconds(200));
            await Task.Delay(500);
            // It keeps descriptors to spare (prlimit runs the server in its own process).
            var open = Directory.GetFileSystemEntries($"/proc/{process.Id}/fd").Length;
            Assert.InRange(open, 200, 384 - 32);
            // The held ones idle out in turn, and the player's connection comes through the queue.
            Assert.True(await Loopback.Within(TimeSpan.FromSeconds(60), () => Answers(player)), "no answer during the flood: " + output);
            Assert.False(process.HasExited, "the server ended under the flood from many addresses: " + output);
            Loopback.CloseAll(fromMany);
            Loopback.CloseAll(fromOne);
            Assert.True(await Loopback.Within(TimeSpan.FromSeconds(15), () => Answers(player)), "no answer after the flood: " + output);
            Assert.False(process.HasExited, "the server ended: " + output);
        }
        finally
        {
            Loopback.CloseAll(fromOne);
            Loopback.CloseAll(fromMany);
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The dotnet host running the tests (the CLI names it for its children), else the one on the path.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    private static bool Answers(HttpClient client)
    {
        try
        {
            return client.GetStringAsync(Clock).GetAwaiter().GetResult().StartsWith("1:", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
