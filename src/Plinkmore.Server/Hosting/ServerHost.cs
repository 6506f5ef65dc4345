using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Plinkmore.Server.Realtime;
using Microsoft.AspNetCore.HttpOverrides;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Plinkmore.Server.Scripts;
using Plinkmore.Server.Seeding;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Hosting;

/// <summary>Builds and starts the web server: settings, logging, limits, the store and the scripts.</summary>
public static class ServerHost
{
    /// <summary>The settings from appsettings.json, environment variables and the given switches.</summary>
    public static ServerSettings LoadSettings(IConfiguration configuration)
    {
        // Get returns null when the section is absent, so a missing configuration means the
        // defaults, which are validated like the rest.
        var settings = configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        settings.Validate();
        return settings;
    }

    /// <summary>
    /// Builds the same kind of configuration without a web host. Later sources win: a switch beats
    /// an environment variable, which beats appsettings.json.
    /// </summary>
    public static IConfiguration CommandConfiguration(string[] args) =>
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args, ServerSettings.SwitchMappings)
            .Build();

    /// <summary>
    /// Any value other than "postgres" selects the SQLite file in the data directory. The caller
    /// must await InitializeAsync before using the store and owns its disposal.
    /// </summary>
    public static IGameStore CreateStore(ServerSettings settings) => settings.Store switch
    {
        "postgres" => new PostgresGameStore(settings.PostgresConnection!),
        _ => new SqliteGameStore(Path.Combine(settings.ResolvedDataDir(), "plinkmore.db")),
    };

    /// <summary>
    /// Builds the server. <paramref name="configureServices"/> runs last, so a caller (a test)
    /// can replace a service such as the clock.
    /// </summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? configureServices = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCommandLine(args, ServerSettings.SwitchMappings);
        var settings = LoadSettings(builder.Configuration);

        ConfigureLogging(builder, settings);
        var urls = builder.Configuration["urls"];
        if (string.IsNullOrWhiteSpace(urls))
        {
            urls = ServerSettings.DefaultUrls;
            builder.WebHost.UseUrls(urls);
        }
        var certificate = CheckAddresses(urls, settings);
        var metricsEndpoint = settings.MetricsEndpoint();
        if (metricsEndpoint is not null)
        {
            CheckMetricsAddress(metricsEndpoint, urls, settings);
            builder.WebHost.UseUrls(urls + ";" + metricsEndpoint.GetLeftPart(UriPartial.Authority));
        }
        var metrics = new ServerMetrics();
        var maxConnections = ConnectionGuard.EffectiveMaxConnections(settings.MaxConnections, ConnectionGuard.DescriptorLimit());
        var guard = new ConnectionGuard(settings, metrics, maxConnections);
        GateTransport(builder.Services, guard);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            // Kestrel refuses beyond these with an empty body; the server's own, smaller limits
            // (RequestLimits) answer "0" as every refusal does.
            k.Limits.MaxRequestLineSize = 2 * RequestLimits.MaxTargetLength;
            k.Limits.MaxRequestHeadersTotalSize = 2 * RequestLimits.MaxHeadersLength;
            // Idle and slow connections go soon: each holds a descriptor.
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.RequestHeadersSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            k.Limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            // The guard accepts no more than maxConnections; Kestrel's own limit stands behind it.
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.ConfigureEndpointDefaults(listen => listen.Use(guard.Wrap));
            if (certificate is not null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
        });
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueLengthLimit = 40 * 1024;
            o.ValueCountLimit = 32;
            o.KeyLengthLimit = 64;
            o.MultipartBodyLengthLimit = 64 * 1024;
        });

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(metrics);
        builder.Services.AddSingleton(guard);
        AddForwardedHeaders(builder.Services, settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => CreateStore(settings));
        builder.Services.AddSingleton<GameScripts>();
        builder.Services.AddHostedService<Maintenance>();
        builder.Services.AddSingleton<Verification.Verifier>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Verification.Verifier>());
        builder.Services.AddRelay(settings);
        AddRateLimits(builder.Services, settings);
        configureServices?.Invoke(builder.Services);

        var app = builder.Build();
        if (metricsEndpoint is not null)
        {
            // The relay's gauges count this instance's own directory; a Redis-shared one has no local count.
            if (app.Services.GetRequiredService<Realtime.IRelayDirectory>() is Realtime.RelayDirectory relay) metrics.WatchRelay(relay);
            // The metrics port answers /metrics and nothing else; the public port never answers it.
            var port = metricsEndpoint.Port;
            var host = IPAddress.TryParse(metricsEndpoint.Host.Trim('[', ']'), out var ip) ? ip : null;
            app.MapWhen(ctx => ctx.Connection.LocalPort == port && (host is null || host.Equals(ServerSettings.Plain(ctx.Connection.LocalIpAddress ?? IPAddress.None))),
                branch => branch.Run(ctx => ctx.Request.Path == "/metrics" && HttpMethods.IsGet(ctx.Request.Method)
                    ? metrics.WriteAsync(ctx)
                    : Fail(ctx, StatusCodes.Status404NotFound)));
        }
        // Looked up once: the factory takes a lock for every logger it hands out.
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Plinkmore.Server.Requests");
        var requestMetrics = app.Services.GetRequiredService<ServerMetrics>();
        app.Use((ctx, next) => Guard(ctx, next, requestLog, requestMetrics));
        if (settings.Proxies().Count + settings.Networks().Count > 0) app.UseForwardedHeaders();
        // Refusals of the framework itself (no such script, wrong method) answer "0" like the server's own.
        app.UseStatusCodePages(ctx => ctx.HttpContext.Response.HasStarted ? Task.CompletedTask : WriteRefusal(ctx.HttpContext));
        app.Use(RequestLimits.Check);
        app.UseRateLimiter();
        app.MapGet("/health", async (IGameStore store, CancellationToken ct) =>
            await store.PingAsync(ct) ? Replies.Text("ok") : Replies.Refuse(StatusCodes.Status503ServiceUnavailable));
        GameScripts.Map(app, settings);
        ConsentScript.Map(app, settings);
        BoardsPage.Map(app);
        app.MapRelay();
        return app;
    }

    /// <summary>Opens the store, imports seeds, and loads the built-in recordings into an empty database.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var store = app.Services.GetRequiredService<IGameStore>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Plinkmore.Server");
        await store.InitializeAsync(ct);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (!string.IsNullOrWhiteSpace(settings.Seed))
        {
            var r = await SeedImporter.ImportPathAsync(store, settings.Seed, settings.GunCount, now, log, ct);
            log.LogInformation("Seed import: {Imported} new, {There} already there, {Rejected} rejected", r.Imported, r.AlreadyThere, r.Rejected);
        }
        if (settings.BuiltInSeeds && await store.CountRecordingsAsync(ct) == 0)
        {
            var r = await SeedImporter.ImportRecordsAsync(store, BuiltInSeeds.Records(), settings.GunCount, now, log, ct);
            log.LogInformation("Empty database: {Imported} built-in bot recordings loaded", r.Imported);
        }
        log.LogInformation("Store {Store} ready{Where}", store.Kind,
            store is SqliteGameStore s ? " at " + s.DatabasePath : "");
    }

    /// <summary>Runs until the process is asked to stop; the store then finishes its queued writes.</summary>
    public static async Task RunAsync(WebApplication app)
    {
        // Disposes the app, and with it the store, even when the start fails.
        await using (app)
        {
            try
            {
                // Awaited before StartAsync, which opens the ports and starts the hosted services.
                await PrepareAsync(app);
                await app.StartAsync();
            }
            catch (Exception e) when (e is IOException or DbException or TimeoutException)
            {
                // Address taken, database unreachable: a message for the operator, not a stack trace.
                throw new SettingsException("cannot start: " + e.Message);
            }
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Plinkmore.Server");
            // Read after the start, when the list holds the addresses really bound, for example
            // the chosen port where port 0 was asked for.
            log.LogInformation("Listening on {Urls}", string.Join(" ", app.Urls));
            await app.WaitForShutdownAsync();
        }
    }

    private static void ConfigureLogging(WebApplicationBuilder builder, ServerSettings settings)
    {
        // Drops the default providers; otherwise messages would appear a second time in another
        // format.
        builder.Logging.ClearProviders();
        if (settings.LogFormat == "simple")
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; o.UseUtcTimestamp = true; });
        else
            builder.Logging.AddJsonConsole(o => { o.IncludeScopes = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        // The framework's request logs carry full URLs, and device identifiers travel in query
        // strings: they stay off. The server logs its own requests without the query.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The longest matching category prefix wins, so this None overrides the Warning set for
        // "Microsoft.AspNetCore".
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
    }

    /// <summary>
    /// Plain HTTP only on loopback (development) unless a TLS proxy is declared; HTTPS needs the
    /// configured certificate. Returns that certificate, loaded.
    /// </summary>
    private static X509Certificate2? CheckAddresses(string urls, ServerSettings settings)
    {
        var https = false;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var scheme = url.Split("://")[0].ToLowerInvariant();
            if (scheme == "https") { https = true; continue; }
            if (scheme != "http") throw new SettingsException($"unsupported address '{url}'");
            if (!IsLoopback(url) && !settings.AllowInsecureHttp)
                throw new SettingsException($"plain HTTP is only served on loopback addresses ('{url}'): configure a certificate and use https://, or set AllowInsecureHttp behind a TLS proxy");
        }
        if (string.IsNullOrWhiteSpace(settings.CertificatePath))
        {
            if (https) throw new SettingsException("an https:// address needs a certificate (--cert, Plinkmore:CertificatePath)");
            return null;
        }
        try
        {
            // Reached whenever a path is configured, even with http addresses alone, so a bad
            // certificate file stops the start in that case too.
            return X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath, settings.CertificatePassword);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"the certificate '{settings.CertificatePath}' could not be loaded: {e.Message}");
        }
    }

    private static bool IsLoopback(string url)
    {
        var rest = url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..];
        var slash = rest.IndexOf('/');
        var hostPort = slash >= 0 ? rest[..slash] : rest;
        string host;
        if (hostPort.StartsWith('['))
        {
            // An IPv6 address contains colons itself, so the brackets mark its end: "[::1]:5000"
            // gives "::1".
            var close = hostPort.IndexOf(']');
            host = close > 0 ? hostPort[1..close] : hostPort;
        }
        else
        {
            var colon = hostPort.LastIndexOf(':');
            host = colon >= 0 ? hostPort[..colon] : hostPort;
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    private static void AddRateLimits(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                context.HttpContext.Response.ContentType = Replies.ContentType;
                await context.HttpContext.Response.WriteAsync("0", ct);
            };
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                if (settings.RateLimitPerSecond == 0 || ctx.Request.Path.StartsWithSegments("/health"))
                    return RateLimitPartition.GetNoLimiter("unlimited");
                var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
                var clock = ctx.RequestServices.GetRequiredService<TimeProvider>();
                return RateLimitPartition.Get(address, _ => new ClockedTokenBucket(settings.RateLimitPerSecond, settings.RateLimitBurst, clock));
            });
        });
    }

    /// <summary>
    /// Logs each request without its query and turns failures into short replies: a bad request
    /// into its status, a database that cannot be reached into 503, anything else into 500.
    /// </summary>
    private static async Task Guard(HttpContext ctx, RequestDelegate next, ILogger log, ServerMetrics metrics)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return; // the client went away
        }
        catch (BadHttpRequestException e)
        {
            await Fail(ctx, e.StatusCode);
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException { InnerException: DbException })
        {
            metrics.StoreErrors.Inc();
            log.LogError("{Path}: store unavailable: {Error}", ctx.Request.Path.Value, e.Message);
            await Fail(ctx, StatusCodes.Status503ServiceUnavailable);
        }
        catch (Exception e)
        {
            log.LogError(e, "{Path}: failed", ctx.Request.Path.Value);
            await Fail(ctx, StatusCodes.Status500InternalServerError);
        }
        finally
        {
            metrics.Answered(ctx.Request.Path, ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start));
            if (log.IsEnabled(LogLevel.Debug))
                log.LogDebug("{Method} {Path} {Status} {Ms:F1} ms", ctx.Request.Method, ctx.Request.Path.Value,
                    ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    internal static async Task Fail(HttpContext ctx, int status)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        await WriteRefusal(ctx);
    }

    private static Task WriteRefusal(HttpContext ctx)
    {
        ctx.Response.ContentType = Replies.ContentType;
        return ctx.Response.WriteAsync("0");
    }

    /// <summary>
    /// Forwarded headers are believed only from the configured proxies; the client they name is
    /// then the request's address, which the rate limit keys on. Without proxies they are ignored.
    /// </summary>
    private static void AddForwardedHeaders(IServiceCollection services, ServerSettings settings)
    {
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework trusts loopback by default: only what the operator named counts.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var p in settings.Proxies()) o.KnownProxies.Add(p);
            foreach (var n in settings.Networks()) o.KnownIPNetworks.Add(n);
            // Through a chain of known proxies to the first address none of them is.
            o.ForwardLimit = null;
            o.RequireHeaderSymmetry = false;
        });
    }

    /// <summary>Puts the guard's gate in front of the socket transport's accepting.</summary>
    private static void GateTransport(IServiceCollection services, ConnectionGuard guard)
    {
        for (var i = 0; i < services.Count; i++)
        {
            var d = services[i];
            if (d.ServiceType != typeof(IConnectionListenerFactory) || d.ImplementationType is not { } type) continue;
            services[i] = ServiceDescriptor.Singleton<IConnectionListenerFactory>(sp =>
                new GatedListenerFactory((IConnectionListenerFactory)ActivatorUtilities.CreateInstance(sp, type), guard));
        }
    }

    private static void CheckMetricsAddress(Uri metrics, string urls, ServerSettings settings)
    {
        if (!IsLoopback(metrics.GetLeftPart(UriPartial.Authority)) && !settings.AllowInsecureHttp)
            throw new SettingsException($"MetricsUrl '{settings.MetricsUrl}' is plain HTTP: keep it on a loopback address (or set AllowInsecureHttp behind a private network)");
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Port == metrics.Port)
                throw new SettingsException($"MetricsUrl needs a port of its own, not the game's ({u.Port})");
    }
}
