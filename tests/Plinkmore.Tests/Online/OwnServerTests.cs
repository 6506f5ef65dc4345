using Plinkmore.Server.Hosting;

namespace Plinkmore.Tests.Online;

/// <summary>
/// Tests that talk to the game's own server: for each test, the real server in-process on loopback,
/// in a fresh folder and with no built-in opponents, stopped and removed afterwards.
/// </summary>
public abstract class OwnServerTests : IAsyncLifetime
{
    protected readonly string _root = Path.Combine(Path.GetTempPath(), "plinkmore-online-" + Guid.NewGuid().ToString("N")[..12]);
    protected InProcessServer _server = null!;

    public async Task InitializeAsync() => _server = await InProcessServer.StartAsync(Path.Combine(_root, "server"), builtInSeeds: false);

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        GameReset.ResetAll();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
