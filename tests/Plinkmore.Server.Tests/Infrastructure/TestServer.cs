using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Tests.Infrastructure;

/// <summary>
/// The real server on Kestrel, on a free loopback port, with its own data folder (or its own
/// PostgreSQL schema), a hand-moved clock, and neither a rate limit nor a per-address connection
/// limit unless a test asks for one (its parallel bursts all come from 127.0.0.1).
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);

    private readonly WebApplication _app;
    private readonly string _dataDir;
    private readonly string? _schema; // dropped on dispose

    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    public CapturedLogs Logs { get; }
    public IGameStore Store => _app.Services.GetRequiredService<IGameStore>();
    public IServiceProvider Services => _app.Services;
    public Uri BaseAddress { get; }

    private TestServer(WebApplication app, string dataDir, string? schema, ManualClock clock, CapturedLogs logs)
    {
        _app = app;
        _dataDir = dataDir;
        _schema = schema;
        Clock = clock;
        Logs = logs;
        // Port 0 was requested, so the real port can be read only after the start. The closing
        // slash makes relative paths such as "health" resolve below the address.
        BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/");
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = BaseAddress };
    }

    public static Task<TestServer> StartAsync(string store = "sqlite", params string[] extra) => StartAsync(store, null, extra);

    /// <summary>A server on a PostgreSQL schema that the caller owns and shares with other instances.</summary>
    public static Task<TestServer> StartOnSchemaAsync(string schema, params string[] extra) => StartAsync("postgres", schema, extra);

    private static async Task<TestServer> StartAsync(string store, string? sharedSchema, string[] extra)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "plinkmore-test-" + Guid.NewGuid().ToString("N")[..12]);
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--builtin-seeds", "false", "--rate-limit", "0",
            "--max-connections-per-address", "0", "--verify-workers", "0", // a test that replays asks for workers
            "--log-format", "simple", "--Logging:LogLevel:Default", "Warning",
        };
        string? schema = null;
        if (store == "postgres")
        {
            var used = sharedSchema ?? (schema = await Stores.CreatePgSchemaAsync());
            args.AddRange(["--store", "postgres", "--postgres", Stores.PgConnection + ";Search Path=" + used]);
        }
        args.AddRange(extra);
        var clock = new ManualClock(Start);
        var logs = new CapturedLogs();
        var app = ServerHost.Build(args.ToArray(), services =>
        {
            services.AddSingleton<TimeProvider>(clock);
            services.AddSingleton<ILoggerProvider>(logs);
        });
        try
        {
            await ServerHost.PrepareAsync(app);
            await app.StartAsync();
        }
        catch
        {
            // A server that did not start leaves nothing behind either.
            await app.DisposeAsync();
            if (schema is not null) await Stores.DropPgSchemaAsync(schema);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        return new TestServer(app, dataDir, schema, clock, logs);
    }

    public GameClient Client(string? deviceId = null) => new(Http, deviceId ?? NewDeviceId());

    public static string NewDeviceId() => "dev" + Guid.NewGuid().ToString("N");

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Dropped after the app has stopped, so that no request is still using the tables.
        if (_schema is not null) await Stores.DropPgSchemaAsync(_schema);
        try
        {
            // A folder that is still locked, or was not created at all, must not fail a test that
            // has passed; a missing directory also raises an IOException.
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
