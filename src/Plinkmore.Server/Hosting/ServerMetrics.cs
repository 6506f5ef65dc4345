using Prometheus;

namespace Plinkmore.Server.Hosting;

/// <summary>
/// What an operator watches, in the Prometheus text format: requests and their latency by script,
/// refusals by cause, open connections and store errors. Each server has its own registry, so
/// servers that share a process (tests, the game's built-in server) keep their own figures.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>The scripts a label may name; anything else is "other", so a client cannot grow the label set.</summary>
    private static readonly HashSet<string> Scripts = new(StringComparer.Ordinal)
    {
        "firstScript.php", "checkUnlocks.php", "claiming.php", "friends.php", "GameRetrieve.php", "GameReport.php",
        "Soards.php", "Boards.php", "FeaturedPlayer.php",
    };

    private readonly Counter _requests;
    private readonly Histogram _latency;
    private readonly Counter _refusals;

    public ServerMetrics()
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("plinkmore_requests_total", "Requests answered, by script and status code.",
            new CounterConfiguration { LabelNames = ["script", "code"] });
        _latency = factory.CreateHistogram("plinkmore_request_duration_seconds", "Time from a request's arrival to its answer, by script.",
            new HistogramConfiguration { LabelNames = ["script"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        _refusals = factory.CreateCounter("plinkmore_refusals_total", "Refused requests and connections, by cause.",
            new CounterConfiguration { LabelNames = ["cause"] });
        OpenConnections = factory.CreateGauge("plinkmore_open_connections", "Client connections open now.");
        StoreErrors = factory.CreateCounter("plinkmore_store_errors_total", "Requests that failed because the database could not be reached or failed.");
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    /// <summary>Reads the relay's figures at every scrape.</summary>
    public void WatchRelay(Realtime.RelayDirectory relay)
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        var signedIn = factory.CreateGauge("plinkmore_relay_connections", "Connections signed in to the live relay.");
        var pairs = factory.CreateGauge("plinkmore_relay_pairs", "Pairs of players in a live match through the relay.");
        Registry.AddBeforeCollectCallback(() =>
        {
            signedIn.Set(relay.Connections);
            pairs.Set(relay.Pairs);
        });
    }

    public Gauge OpenConnections { get; }

    public Counter StoreErrors { get; }

    public static string ScriptOf(PathString path)
    {
        var value = path.Value ?? "";
        if (value == "/health") return "health";
        if (!value.StartsWith("/System/", StringComparison.Ordinal)) return "other";
        var name = value[(value.LastIndexOf('/') + 1)..];
        return Scripts.Contains(name) ? name : "other";
    }

    public void Answered(PathString path, int status, TimeSpan elapsed)
    {
        var script = ScriptOf(path);
        _requests.WithLabels(script, StatusLabel(status)).Inc();
        _latency.WithLabels(script).Observe(elapsed.TotalSeconds);
        if (status >= 400) Refused(Cause(status));
    }

    public void Refused(string cause) => _refusals.WithLabels(cause).Inc();

    private static string StatusLabel(int status) => status is >= 100 and <= 599 ? status.ToString(System.Globalization.CultureInfo.InvariantCulture) : "other";

    private static string Cause(int status) => status switch
    {
        400 => "bad_request",
        403 => "wrong_vcode",
        404 => "not_found",
        405 => "method_not_allowed",
        408 => "timeout",
        413 => "too_large",
        414 => "uri_too_long",
        429 => "rate_limit",
        431 => "headers_too_large",
        503 => "store_unavailable",
        >= 500 => "server_error",
        _ => "other",
    };

    /// <summary>Writes every figure in the Prometheus text format.</summary>
    public async Task WriteAsync(HttpContext ctx)
    {
        ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await Registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
    }
}
