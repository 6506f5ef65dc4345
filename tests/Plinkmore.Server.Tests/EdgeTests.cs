/*
 * Starts a server per test, sends it HTTP requests over loopback and checks status codes, bodies
 * and metrics text. The proxy tests rest on two helpers: ClockFrom sends one clock request, with
 * or without an X-Forwarded-For header, and Refused repeats it in turn and counts the 429 answers.
 * Because no two tests share a server, each begins with an unspent rate-limit burst, and the order
 * of the calls within a test decides which of them are refused. The last test never listens: it
 * expects building the host to throw.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>Proxies, the framework's own refusals, a database that is down, and the operator's metrics.</summary>
public class EdgeTests
{
    /// <summary>
    /// A relative path, resolved against the client's base address. The text after the question
    /// mark sits where GameClient.FirstScript puts the device identifier.
    /// </summary>
    private const string Clock = "System/Plinkmore2/firstScript.php?probe";

    private static async Task<int> ClockFrom(HttpClient http, string? forwardedFor)
    {
        // A request message cannot be sent twice, so each call builds its own. Putting the header
        // on the message, not on the client's defaults, lets parallel calls carry different
        // addresses.
        using var request = new HttpRequestMessage(HttpMethod.Get, Clock);
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }

    /// <summary>Sends <paramref name="count"/> requests in turn and counts those refused by the rate limit.</summary>
    private static async Task<int> Refused(HttpClient http, string? forwardedFor, int count)
    {
        var refused = 0;
        // Each request is awaited before the next goes out, so the first ones spend the burst and
        // the rest meet an empty one. Sent in parallel, a second batch could not be told from the
        // first.
        for (var i = 0; i < count; i++) if (await ClockFrom(http, forwardedFor) == 429) refused++;
        return refused;
    }

    [Fact]
    public async Task Without_a_known_proxy_forwarded_headers_are_ignored()
    {
        // The limit keys on the connection's address: a client cannot dodge it by naming others.
        await using var server = await TestServer.StartAsync("sqlite", "--rate-limit", "1", "--rate-burst", "3");
        // Three requests spend the burst of 3. The next three name another address and the last
        // three name none, yet all six are refused, so the nine drew on one allowance. This needs
        // the server's clock to stand still: at 1 request per second, passing time would earn some
        // back.
        Assert.Equal(0, await Refused(server.Http, "203.0.113.1", 3));
        Assert.Equal(3, await Refused(server.Http, "203.0.113.2", 3));
        Assert.Equal(3, await Refused(server.Http, null, 3));
    }

    [Theory]
    [InlineData("--known-proxies", "127.0.0.1")]
    [InlineData("--known-networks", "127.0.0.0/8")]
    public async Task Behind_a_known_proxy_each_forwarded_client_has_its_own_limit(string key, string value)
    {
        await using var server = await TestServer.StartAsync("sqlite", "--rate-limit", "1", "--rate-burst", "3",
            "--max-connections-per-address", "4", key, value);
        Assert.Equal(0, await Refused(server.Http, "203.0.113.1", 3));
        Assert.Equal(2, await Refused(server.Http, "203.0.113.1", 2));    // that player's burst is spent
        Assert.Equal(0, await Refused(server.Http, "203.0.113.2", 3));    // another player behind the same proxy is not
        // A client that prepends made-up addresses is still keyed on the one the proxy added.
        Assert.Equal(2, await Refused(server.Http, "198.51.100.7, 203.0.113.1", 2));
        // The proxy carries many players' connections: the per-address share does not hold it back.
        var parallel = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => ClockFrom(server.Http, $"203.0.114.{i}")));
        Assert.All(parallel, s => Assert.Equal(200, s));
    }

    [Fact]
    public async Task A_proxy_that_is_not_the_known_one_is_not_believed()
    {
        await using var server = await TestServer.StartAsync("sqlite", "--rate-limit", "1", "--rate-burst", "3", "--known-proxies", "10.9.9.9");
        Assert.Equal(0, await Refused(server.Http, "203.0.113.1", 3));
        Assert.Equal(3, await Refused(server.Http, "203.0.113.2", 3));
    }

    [Theory]
    [InlineData("GET", "System/Plinkmore2/nothing.php", 0, 404)]
    [InlineData("GET", "", 0, 404)]
    [InlineData("DELETE", "System/Plinkmore2/GameReport.php", 0, 405)]
    [InlineData("GET", "System/Plinkmore2/firstScript.php?", 5000, 414)]
    [InlineData("GET", "System/Plinkmore2/firstScript.php?probe", -20_000, 431)]
    public async Task The_frameworks_refusals_answer_0(string method, string path, int padding, int status)
    {
        await using var server = await TestServer.StartAsync();
        // The sign of padding picks where the bulk goes: 5000 adds that many letters to the query,
        // -20000 leaves the path alone and fills a header with 20000, and 0 adds nothing.
        using var request = new HttpRequestMessage(new HttpMethod(method), path + (padding > 0 ? new string('a', padding) : ""));
        if (padding < 0) request.Headers.Add("X-Padding", new string('b', -padding));
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("0", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_clock_answers_while_the_database_is_down()
    {
        // A PostgreSQL store on a loopback port where nothing listens: a database that is down.
        var args = new[]
        {
            "--urls", "http://127.0.0.1:0", "--store", "postgres", "--builtin-seeds", "false",
            "--postgres", $"Host=127.0.0.1;Port={Loopback.FreePort()};Username=nobody;Password=none;Timeout=2;Pooling=false",
            "--log-format", "simple", "--Logging:LogLevel:Default", "None",
        };
        await using var app = ServerHost.Build(args);
        await app.StartAsync();
        // Port 0 lets the system pick a port, so the address can be read only after StartAsync.
        // The base address must end in one slash, or relative paths would not be appended to it as
        // intended.
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/") };
        var c = new GameClient(http, TestServer.NewDeviceId());
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var clock = await Body(c.FirstScript());
        Assert.StartsWith("1:", clock);
        // Skipping the two characters of "1:" leaves Unix seconds, so "1:1700000000" is read as
        // 1700000000. Five seconds either way allow for a slow request.
        Assert.InRange(long.Parse(clock[2..]), now - 5, now + 5);
        Assert.Equal(503, await Status(http.GetAsync("health")));
        // The response is kept because both its status and its body are checked; Body would fail
        // the test on a 503.
        using var unlocks = await c.CheckUnlocks();
        Assert.Equal(503, (int)unlocks.StatusCode);
        Assert.Equal("0", await unlocks.Content.ReadAsStringAsync());
        await app.StopAsync();
    }

    [Fact]
    public async Task Metrics_are_served_on_their_own_port_only()
    {
        // The metrics address names its port; one picked here can be taken by another test's
        // connection before the server binds it, and then the next one is tried.
        int metricsPort = 0;
        TestServer? started = null;
        for (int attempt = 1; started == null; attempt++)
        {
            metricsPort = Loopback.FreePort();
            // The filter swallows an IOException on attempts 1 and 2 only, so a third failure ends
            // the test instead of looping on. The port is declared outside the loop because the
            // scraper later needs the one that worked.
            try { started = await TestServer.StartAsync("sqlite", "--metrics-url", $"http://127.0.0.1:{metricsPort}"); }
            catch (IOException) when (attempt < 3) { }
        }
        await using var server = started;
        var c = server.Client();
        // These two calls are what the counts of 2 below rest on; another clock request before the
        // scrape would change them.
        await Body(c.FirstScript());
        await Body(c.FirstScript());
        Assert.Equal(404, await Status(server.Http.GetAsync("System/Plinkmore2/made-up-" + Guid.NewGuid().ToString("N") + ".php")));
        // The forced vcode makes this the single refusal counted under wrong_vcode.
        Assert.Equal(403, await Status(c.Claim(vcode: 1)));
        Assert.Equal(404, await Status(server.Http.GetAsync("metrics")));   // never on the game's port

        using var scraper = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}/") };
        using var response = await scraper.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
        var text = await response.Content.ReadAsStringAsync();
        Assert.Contains("plinkmore_requests_total{script=\"firstScript.php\",code=\"200\"} 2", text);
        Assert.Contains("plinkmore_request_duration_seconds_count{script=\"firstScript.php\"} 2", text);
        Assert.Contains("plinkmore_requests_total{script=\"other\",code=\"404\"}", text);   // a made-up path adds no label
        Assert.DoesNotContain("made-up", text);
        Assert.Contains("plinkmore_refusals_total{cause=\"wrong_vcode\"} 1", text);
        Assert.Contains("plinkmore_refusals_total{cause=\"not_found\"}", text);
        // The clients keep their connections open for reuse, so at least one is still there when
        // the metrics are read.
        Assert.Matches(@"plinkmore_open_connections [1-9]", text);
        Assert.Contains("plinkmore_store_errors_total 0", text);
        Assert.Contains("plinkmore_relay_pairs 0", text);
        Assert.Equal(404, await Status(scraper.GetAsync("System/Plinkmore2/firstScript.php?x")));  // the metrics port serves nothing else
    }

    /// <summary>
    /// Each row adds one bad value to otherwise usable arguments, for example 300 in an address
    /// whose parts end at 255, or a /40 prefix where IPv4 ends at /32. Build must throw before
    /// anything listens, so the fixed ports are never bound.
    /// </summary>
    [Theory]
    [InlineData("--metrics-url", "https://127.0.0.1:9380")]
    [InlineData("--metrics-url", "http://192.0.2.1:9380")]        // plain HTTP off loopback
    [InlineData("--metrics-url", "http://127.0.0.1:0")]
    [InlineData("--metrics-url", "http://127.0.0.1:9380/stats")]
    [InlineData("--known-proxies", "10.0.0.300")]
    [InlineData("--known-networks", "10.0.0.0/40")]
    [InlineData("--max-connections", "0")]
    [InlineData("--keep-alive", "0")]
    public void Impossible_limits_and_addresses_stop_the_start(string key, string value) =>
        Assert.Throws<SettingsException>(() => ServerHost.Build(["--urls", "http://127.0.0.1:5380", "--data-dir", Path.GetTempPath(), key, value]));
}
