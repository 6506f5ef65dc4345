using Plinkmore.Platform;
using Plinkmore.Platform.Storage;
using Plinkmore.Server.Hosting;

namespace Plinkmore.Desktop;

/// <summary>
/// Connects the game to its server: the configured one (--server, PLINKMORE_SERVER, the device
/// preference), or else the game's own server started inside this process on a background thread,
/// so the main menu never waits for it. A server that cannot start leaves the game offline.
/// </summary>
public sealed class GameServerLink : IDisposable
{
    InProcessServer? _server;
    Task? _starting;

    /// <summary>The folder of the in-process server's database: "server" in the game's data folder.</summary>
    public static string ServerFolder() => AppStorage.PathOf("server");

    /// <summary>Uses the configured server, or starts the game's own in the background.</summary>
    public static GameServerLink Connect(string? commandLine)
    {
        var link = new GameServerLink();
        var configured = ServerConnection.Configured(commandLine);
        if (configured != null)
        {
            ServerConnection.Use(configured);
            Log.Info("Game server: " + configured);
            return link;
        }
        ServerConnection.Starting();
        var folder = ServerFolder();
        link._starting = Task.Run(async () =>
        {
            try
            {
                link._server = await InProcessServer.StartAsync(folder);
                ServerConnection.Use(link._server.BaseAddress);
                Log.Info("The game's own server is answering at " + link._server.BaseAddress);
            }
            catch (Exception e)
            {
                ServerConnection.Failed(e.Message);
            }
        });
        return link;
    }

    /// <summary>Waits (up to <paramref name="limit"/>) until the server is up or has failed; the headless runner needs it before its search.</summary>
    public bool WaitUntilSettled(TimeSpan limit)
    {
        try { return _starting == null || _starting.Wait(limit); }
        catch (AggregateException) { return true; }
    }

    /// <summary>Stops the game's own server when the game ends.</summary>
    public void Dispose()
    {
        WaitUntilSettled(TimeSpan.FromSeconds(20));
        var server = Interlocked.Exchange(ref _server, null);
        if (server == null) return;
        try { server.StopAsync(TimeSpan.FromSeconds(5)).Wait(TimeSpan.FromSeconds(10)); }
        catch (Exception e) { Log.Warning("The game's own server did not stop cleanly: " + e.Message); }
    }
}
