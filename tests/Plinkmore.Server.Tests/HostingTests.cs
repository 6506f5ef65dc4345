/*
 * Checks how the server starts from its settings and how it then behaves: addresses, certificates,
 * rate limit, logs, seeds and operator commands. Tests of bad settings call ServerHost.Build and
 * expect a SettingsException, while the others mostly start a TestServer and talk to it through
 * GameClient. Operator commands run in the test's own process against a data folder, and are
 * judged by their exit code, their written output and what a server answers afterwards. Time in
 * the rate-limit test moves only when the test advances the server's clock.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Plinkmore.Protocol;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Seeding;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>Start-up, addresses, limits, logs, seeds and operator commands.</summary>
public class HostingTests
{
    [Fact]
    public async Task The_health_endpoint_answers()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal("ok", await Body(server.Http.GetAsync("health")));
    }

    /// <summary>
    /// The first three rows fail for plain HTTP on an address that is not loopback. The last one is
    /// on loopback and still fails, because HTTPS needs a certificate wherever it listens.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0", "plain HTTP is only served on loopback addresses")]
    [InlineData("http://192.0.2.1:5380", "plain HTTP is only served on loopback addresses")]
    [InlineData("http://*:5380", "plain HTTP is only served on loopback addresses")]
    [InlineData("https://127.0.0.1:0", "an https:// address needs a certificate")]
    public void Plain_http_off_loopback_and_https_without_certificate_are_refused(string urls, string reason)
    {
        var e = Assert.Throws<SettingsException>(() => ServerHost.Build(["--urls", urls, "--data-dir", Path.GetTempPath()]));
        // Matching the message as well as the type makes sure the start stopped for this reason
        // and not for some other bad setting.
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Each row breaks one rule: an unknown store, a store without its connection string, a vcode
    /// setting with one of its three parts, and a gun count just below the range.
    /// </summary>
    [Theory]
    [InlineData("--store", "mysql", "Store must be \"sqlite\" or \"postgres\", not \"mysql\"")]
    [InlineData("--store", "postgres", "Store \"postgres\" needs a connection string")]
    [InlineData("--vcode", "score=1,2,3", "vcode setting: needs score, friends and claim")]
    [InlineData("--gun-count", "0", "GunCount must be from 1 to 1000")]
    public void Impossible_settings_stop_the_start_with_a_message(string key, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => ServerHost.Build(["--urls", "http://127.0.0.1:0", key, value]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task Https_is_served_with_a_configured_certificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Validity from a day ago to a day ahead keeps the certificate current whatever the time
        // zone or a small clock difference.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The random name keeps test runs that share the temporary folder from overwriting each
        // other's certificate.
        var path = Path.Combine(Path.GetTempPath(), $"plinkmore-cert-{Guid.NewGuid():N}.pfx");
        await File.WriteAllBytesAsync(path, cert.Export(X509ContentType.Pfx, "pw"));
        try
        {
            await using var server = await TestServer.StartAsync("sqlite", "--urls", "https://127.0.0.1:0", "--cert", path, "--cert-password", "pw");
            Assert.StartsWith("https://", server.BaseAddress.ToString());
            // A self-signed certificate fails normal validation, so the callback decides instead.
            // It compares thumbprints, so the test passes only if the server presents the
            // configured certificate and not just any.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
            using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
            Assert.Equal("ok", await Body(http.GetAsync("health")));
        }
        finally
        {
            // The server is declared inside the try block and so is disposed before the file it
            // was started with is deleted.
            File.Delete(path);
        }
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_of_an_address_are_refused()
    {
        await using var server = await TestServer.StartAsync("sqlite", "--rate-limit", "1", "--rate-burst", "5");
        var c = server.Client();
        async Task<int[]> Send(int n)
        {
            // Requests go out one after another, so a status's place in the array is the order in
            // which the server met the request.
            var statuses = new int[n];
            for (var i = 0; i < n; i++) statuses[i] = await Status(c.FirstScript());
            return statuses;
        }
        // The burst of five, then refused for as long as the server's clock stands still.
        Assert.Equal(new[] { 200, 200, 200, 200, 200, 429, 429, 429 }, await Send(8));
        Assert.Equal("ok", await Body(server.Http.GetAsync("health"))); // never limited
        // Each second earns one request back; a long pause earns the burst back, never more.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // One second at 1 request per second earns one request: the first passes and the second is
        // refused.
        Assert.Equal(new[] { 200, 429 }, await Send(2));
        // Five minutes would earn 300 requests at this rate, but the allowance stops at the burst
        // of 5, so the sixth request is refused.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(new[] { 200, 200, 200, 200, 200, 429 }, await Send(6));
    }

    [Fact]
    public async Task Logs_never_hold_a_device_identifier()
    {
        // Trace lets the most detailed messages through, so the search below covers them too.
        await using var server = await TestServer.StartAsync("sqlite", "--Logging:LogLevel:Default", "Trace");
        var c = server.Client("secretdevice1234567890");
        await Body(c.FirstScript());
        await Body(c.CheckUnlocks());
        await Body(c.Report(3, "Name", 5));
        // From here on some requests are meant to be refused or odd, so Status is used: it accepts
        // any code, where Body would fail the test. Error paths are where an identifier could slip
        // into a log.
        await Status(c.Claim(vcode: 1));
        await Status(c.Report(3, "Name", 0));
        await Status(c.Get($"Plinkmore2/checkUnlocks.php?tag={c.DeviceId}&DeviceID=other"));
        await Status(c.Retrieve(99));
        Assert.NotEmpty(server.Logs.Lines);
        // Finding the form that LogIds.Device gives proves that requests of this device were
        // logged at all; without it the next check would also pass on logs that never mention the
        // device.
        Assert.Contains(server.Logs.Lines, l => l.Contains(LogIds.Device(c.DeviceId)));
        // Searching for the start of the identifier, in any letter case, also catches a shortened
        // or re-cased copy.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("secretdevice", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_built_in_recordings_are_bot_matches_at_several_skills_and_guns_in_every_mode()
    {
        // The checks inside Select run once, when ToList walks the records. Where is passed as the
        // failure message, so a bad recording can be found.
        var records = BuiltInSeeds.Records().Select(r =>
        {
            Assert.True(MatchRecord.TryParse(r.Text, out var record), r.Where);
            Assert.True(record.IsValid(ProtocolLimits.DefaultGunCount), r.Where);
            Assert.NotNull(SeedImporter.ToSeed(r.Text, ProtocolLimits.DefaultGunCount));
            return record;
        }).ToList();
        // 16 modes with 12 recordings each make 192. The distinct count rules out reaching that
        // number with copies.
        Assert.Equal(192, records.Count);
        Assert.Equal(192, records.Select(r => r.ToString()).Distinct().Count());
        foreach (var mode in records.GroupBy(r => r.Mode))
        {
            Assert.Equal(12, mode.Count());
            Assert.Equal(6, mode.Select(r => r.Name).Distinct().Count());
            Assert.Equal(6, mode.Select(r => r.Prefix.Gun).Distinct().Count());
            Assert.Contains(mode, r => r.Seed < 0);
            Assert.Contains(mode, r => r.Seed > 0);
        }
        // The loop above sees only modes that have recordings, so this comparison is what catches
        // a missing mode or one outside 1 to 16.
        Assert.Equal(Enumerable.Range(1, 16), records.Select(r => r.Mode).Distinct().Order());
        // A higher level plays a sharper bot: more shots on average.
        var shots = records.GroupBy(r => r.Prefix.Level).OrderBy(g => g.Key)
            .Select(g => g.Average(r => r.Action!.Split(",,").Length)).ToList();
        // Groups are ordered by level, so the first average is the lowest level's and the last the
        // highest's. If the lowest averaged 20 pieces per action, the highest would need more than
        // 30.
        Assert.True(shots[^1] > shots[0] * 1.5, string.Join(" ", shots));
    }

    [Fact]
    public async Task A_fresh_server_has_bot_opponents_in_every_mode_with_rematches()
    {
        await using var server = await TestServer.StartAsync("sqlite", "--builtin-seeds", "true");
        var c = server.Client();
        for (var mode = 1; mode <= ProtocolLimits.ModeCount; mode++)
        {
            Assert.True(MatchRecord.TryParse(await Body(c.Retrieve(mode)), out var record));
            Assert.Equal(mode, record.Mode);
            // A rematch names the opponent just met by its DatabaseId; the call before it left the
            // opponent at 0.
            var rematch = MatchRecord.SplitRematch(await Body(c.Retrieve(mode, opponent: record.DatabaseId)));
            Assert.NotEmpty(rematch);
        }
        // The count is still the built-in 192 after two retrievals per mode, so retrieving stores
        // nothing new.
        Assert.Equal(192, await server.Store.CountRecordingsAsync(default));
    }

    [Fact]
    public async Task Seed_files_are_imported_once_and_bad_lines_are_skipped()
    {
        var dir = Directory.CreateTempSubdirectory("plinkmore-seed-").FullName;
        try
        {
            // Both recordings have the same mode, name and prefix, so they can serve as a match
            // and its rematch. The comma in the name checks that it survives the comma-separated
            // record.
            var good1 = new MatchRecord(4, 77, "Seed Bot,1", -12, new MatchPrefix(1, 9), SampleAction(1)).ToString();
            var good2 = new MatchRecord(4, 78, "Seed Bot,1", 12, new MatchPrefix(1, 9), SampleAction(2)).ToString();
            // Of these four lines, the comment and the blank one are passed over without being
            // counted; the last is the one reported as rejected.
            await File.WriteAllLinesAsync(Path.Combine(dir, "a.txt"), ["# bots", good1, "", "4,1,Bad,0,,,,1,,,9,,,,1,2,3,4"]);
            await File.WriteAllTextAsync(Path.Combine(dir, "b.txt"), good2);

            await using (var server = await TestServer.StartAsync("sqlite", "--seed", dir))
            {
                Assert.Equal(2, await server.Store.CountRecordingsAsync(default));
                var c = server.Client();
                Assert.True(MatchRecord.TryParse(await Body(c.Retrieve(4)), out var met));
                Assert.Equal("Seed Bot,1", met.Name);
                // Two recordings were imported and one has been met, so exactly one is expected
                // here.
                Assert.Single(MatchRecord.SplitRematch(await Body(c.Retrieve(4, opponent: met.DatabaseId))));
                Assert.Equal("", await Body(c.Retrieve(5)));   // an imported set is not topped up with built-in bots
            }

            var dataDir = Directory.CreateTempSubdirectory("plinkmore-data-").FullName;
            var settings = ServerHost.LoadSettings(ServerHost.CommandConfiguration(["--data-dir", dataDir]));
            var output = new StringWriter();
            // One rejected line makes the exit code 1 even though the two good recordings were
            // imported.
            Assert.Equal(1, await OperatorCommands.RunAsync(["seed", dir], settings, output));
            Assert.Contains("2 imported, 0 already there, 1 rejected", output.ToString());
            // The same data folder is used again, so both recordings are recognised. The writer
            // still holds the first run's text, but the two result lines differ, so this check
            // cannot match the old one.
            Assert.Equal(1, await OperatorCommands.RunAsync(["seed", dir], settings, output));
            Assert.Contains("0 imported, 2 already there, 1 rejected", output.ToString());
            Directory.Delete(dataDir, true);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Operator_commands_ban_deliver_and_tune()
    {
        await using var server = await TestServer.StartAsync();
        var c = server.Client();
        await c.Unlocks();
        // These settings point at the running server's own folder, so the commands change the
        // database it is answering from and the next request must show the effect.
        var settings = ServerHost.LoadSettings(ServerHost.CommandConfiguration(["--data-dir", DataDirOf(server)]));
        var output = new StringWriter();
        Assert.Equal(0, await OperatorCommands.RunAsync(["deliver", c.DeviceId, "40", "2"], settings, output));
        Assert.Equal(0, await OperatorCommands.RunAsync(["tune", "set", "Boost", "2"], settings, output));
        // The unlock reply is split at colons, so a tuned value holding one would shift the fields
        // after it. Bad arguments throw, where a command that finds nothing to do returns 1.
        await Assert.ThrowsAsync<SettingsException>(() => OperatorCommands.RunAsync(["tune", "set", "Bad", "a:b"], settings, output));
        await Assert.ThrowsAsync<SettingsException>(() => OperatorCommands.RunAsync(["deliver", c.DeviceId, "40", "9"], settings, output));
        // Keeps field 0 and the fields from 4 on. Four must remain, so the reply has exactly
        // seven, with fields 1 to 3 left unchecked.
        Assert.Equal(["10", "0,0,0,40", "", "2"], (await c.Unlocks()).Where((_, i) => i is 0 or >= 4));
        Assert.Equal(0, await OperatorCommands.RunAsync(["ban", c.DeviceId], settings, output));
        // The same device's first field was 10 before the ban and is 69 on the next request after
        // it.
        Assert.Equal("69", (await c.Unlocks())[0]);
        Assert.Equal(1, await OperatorCommands.RunAsync(["unban", "nobody"], settings, output));
        Assert.DoesNotContain(c.DeviceId, output.ToString());
    }

    /// <summary>
    /// The cast holds for a server on the SQLite store; with another store it would throw.
    /// </summary>
    private static string DataDirOf(TestServer server) =>
        Path.GetDirectoryName(((Store.SqliteGameStore)server.Store).DatabasePath)!;
}
