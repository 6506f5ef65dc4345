namespace Plinkmore.Server.Hosting;

/// <summary>
/// The game's own server running inside the game's process: the same server as the executable's,
/// on a loopback port the system picks, with its SQLite database in a folder of the game's data.
/// Nothing leaves the machine; logs below warnings stay quiet.
/// </summary>
public sealed class InProcessServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private InProcessServer(WebApplication app, string baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's services (its store, its settings), for the operator's commands and tests.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>"http://127.0.0.1:PORT", without a trailing "/".</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Starts the server with its database in <paramref name="dataFolder"/> (created when missing).
    /// Throws <see cref="SettingsException"/> with a readable reason when it cannot start.
    /// </summary>
    public static async Task<InProcessServer> StartAsync(string dataFolder, bool builtInSeeds = true, CancellationToken ct = default,
        IEnumerable<string>? moreSettings = null)
    {
        WebApplication? app = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            app = ServerHost.Build(
            [
                "--urls", "http://127.0.0.1:0", "--data-dir", dataFolder,
                "--builtin-seeds", builtInSeeds ? "true" : "false",
                // The player's own machine: its cores belong to the game being played.
                "--verify-workers", "0",
                "--log-format", "simple", "--Logging:LogLevel:Default", "Warning",
                .. moreSettings ?? [],
            ],
            // Inside the game the process and its signals are the game's: a SIGTERM or Ctrl+C closes
            // the game (which stops this server), it does not quietly stop the server under a running game.
            services => services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, GameOwnedLifetime>());
            await ServerHost.PrepareAsync(app, ct);
            await app.StartAsync(ct);
            var url = app.Urls.FirstOrDefault() ?? throw new SettingsException("the server has no address");
            return new InProcessServer(app, url.TrimEnd('/'));
        }
        catch (Exception e) when (e is not SettingsException and not OperationCanceledException)
        {
            if (app != null) await app.DisposeAsync();
            throw new SettingsException("cannot start: " + e.Message);
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the server; queued database writes finish first. Safe to call more than once.</summary>
    public async Task StopAsync(TimeSpan? timeout = null)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(5));
        try
        {
            await _app.StopAsync(cts.Token);
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>The host lifetime of a server inside another program: it starts at once and listens to no signal.</summary>
internal sealed class GameOwnedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
