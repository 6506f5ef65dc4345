/*
 * Deletes served-list entries older than the configured window once at start-up and then every ten
 * minutes until the host stops.
 */
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Hosting;

/// <summary>Forgets which recordings were served to whom once that no longer steers matchmaking.</summary>
internal sealed class Maintenance(IGameStore store, ServerSettings settings, TimeProvider clock, ILogger<Maintenance> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10), clock);
        do
        {
            try
            {
                // A window of 24 hours puts the cutoff 86,400 seconds before the current Unix
                // time.
                var before = clock.GetUtcNow().ToUnixTimeSeconds() - settings.RecentlyPlayedHours * 3600L;
                await store.PruneServedAsync(before, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed pass is logged and the loop goes on to the next tick; cancellation is
                // not caught here and ends the service.
                log.LogWarning("Pruning the served list failed: {Error}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
