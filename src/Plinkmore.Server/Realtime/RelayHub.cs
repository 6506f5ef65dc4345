using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR;
using Plinkmore.Protocol;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Realtime;

/// <summary>What the relay calls on a game.</summary>
public interface IRelayClient
{
    /// <summary>A match formed: the game's own identifier and its opponent's.</summary>
    Task MatchFound(string you, string opponent);
    /// <summary>One envelope from the matched participant, exactly as it was sent.</summary>
    Task Receive(string from, string envelope);
    /// <summary>The matched participant left (or its connection closed).</summary>
    Task ParticipantLeft(string player);
    /// <summary>No match formed in time, or the request was refused.</summary>
    Task MatchFailed(string reason);
}

/// <summary>
/// The live-match relay. A game signs in with its device identifier, asks for a quick match in a
/// mode or invites a friend by code, and then sends envelopes that the relay hands unchanged to
/// the other participant; it reads nothing in them, only their size and rate are limited.
/// Identifiers given to peers are drawn per sign-in, so a device identifier never reaches a peer.
/// </summary>
public sealed class RelayHub(IRelayDirectory directory, IGameStore store, TimeProvider clock, ILogger<RelayHub> log) : Hub<IRelayClient>
{
    public const string Path = "/realtime";

    /// <summary>Envelopes longer than this are dropped (a welcome record with a prefix is a few hundred characters).</summary>
    public const int MaxEnvelopeLength = 4096;

    public const string NotSignedIn = "not signed in";
    public const string BadMode = "bad mode";
    public const string BadCode = "bad code";
    public const string TimedOut = "timed out";

    /// <summary>Signs the device in; returns its identifier for this session, "" when the device identifier is not one.</summary>
    public async Task<string> SignIn(string deviceId)
    {
        if (!Validation.IsDeviceId(deviceId)) return "";
        var row = await store.GetOrCreatePlayerAsync(deviceId, clock.GetUtcNow().ToUnixTimeSeconds(), Context.ConnectionAborted);
        if (row.Banned) return "";
        var player = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var (left, was) = await directory.LeaveAsync(Context.ConnectionId, signOut: true);
        if (left != null) await Clients.Client(left).ParticipantLeft(was);
        await directory.SignInAsync(Context.ConnectionId, player, row.FriendCode);
        return player;
    }

    /// <summary>The signed-in player's own friend code (the one the unlock check hands out), "" when not signed in.</summary>
    public async Task<string> FriendCode() => await directory.FriendCodeOfAsync(Context.ConnectionId) ?? "";

    public async Task QuickMatch(int mode)
    {
        if (!await CheckRequest(mode)) return;
        var (pairing, left) = await directory.QuickMatchAsync(Context.ConnectionId, mode, Now);
        await Announce(pairing, left);
    }

    public async Task InviteFriend(string friendCode, int mode)
    {
        if (!await CheckRequest(mode)) return;
        if (!Validation.IsFriendCode(friendCode))
        {
            await Clients.Caller.MatchFailed(BadCode);
            return;
        }
        var (pairing, left) = await directory.InviteAsync(Context.ConnectionId, friendCode, mode, Now);
        await Announce(pairing, left);
    }

    /// <summary>Hands one envelope to the other participant. Returns false when it was dropped.</summary>
    public async Task<bool> Send(string envelope)
    {
        if (envelope == null || envelope.Length > MaxEnvelopeLength) return false;
        var (peer, player, allowed) = await directory.RouteAsync(Context.ConnectionId, Environment.TickCount64 * TimeSpan.TicksPerMillisecond);
        if (peer == null || !allowed) return false;
        await Clients.Client(peer).Receive(player, envelope);
        return true;
    }

    /// <summary>Leaves the current match or queue; the other participant hears of it.</summary>
    public async Task Leave()
    {
        var (left, player) = await directory.LeaveAsync(Context.ConnectionId, signOut: false);
        if (left != null) await Clients.Client(left).ParticipantLeft(player);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var (left, player) = await directory.LeaveAsync(Context.ConnectionId, signOut: true);
        if (left != null) await Clients.Client(left).ParticipantLeft(player);
        await base.OnDisconnectedAsync(exception);
    }

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    async Task<bool> CheckRequest(int mode)
    {
        if (!await directory.IsSignedInAsync(Context.ConnectionId))
        {
            await Clients.Caller.MatchFailed(NotSignedIn);
            return false;
        }
        if (!Validation.IsMode(mode))
        {
            await Clients.Caller.MatchFailed(BadMode);
            return false;
        }
        return true;
    }

    async Task Announce(Pairing? pairing, string? left)
    {
        if (left != null) await Clients.Client(left).ParticipantLeft(await directory.PlayerOfAsync(Context.ConnectionId) ?? "");
        if (pairing is not { } p) return;
        log.LogInformation("Live match formed");
        await Clients.Client(p.FirstConnection).MatchFound(p.FirstPlayer, p.SecondPlayer);
        await Clients.Client(p.SecondConnection).MatchFound(p.SecondPlayer, p.FirstPlayer);
    }
}

/// <summary>Fails the requests that found no partner in time.</summary>
public sealed class RelaySweeper(IRelayDirectory directory, IHubContext<RelayHub, IRelayClient> hub, TimeProvider clock, Hosting.ServerSettings settings, ILogger<RelaySweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                try
                {
                    foreach (var connection in await directory.TakeExpiredAsync(now, settings.LiveMatchWaitSeconds * 1000L))
                        await hub.Clients.Client(connection).MatchFailed(RelayHub.TimedOut);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A shared directory that cannot be reached this time is asked again at the next tick.
                    log.LogWarning("Relay: the expiry sweep failed: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}

public static class Relay
{
    /// <summary>
    /// The relay's services. With a Redis address set, SignalR's Redis backplane carries messages
    /// between instances and the queues and pairings live in the same Redis, so players who
    /// reached different instances meet and play.
    /// </summary>
    public static void AddRelay(this IServiceCollection services, Hosting.ServerSettings settings)
    {
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = 16 * 1024;
            o.EnableDetailedErrors = false;
            o.MaximumParallelInvocationsPerClient = 1;
        });
        if (string.IsNullOrWhiteSpace(settings.Redis))
        {
            services.AddSingleton<IRelayDirectory, RelayDirectory>();
        }
        else
        {
            var options = StackExchange.Redis.ConfigurationOptions.Parse(settings.Redis);
            options.AbortOnConnectFail = false;
            options.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal(settings.RedisPrefix);
            signalR.AddStackExchangeRedis(o => o.Configuration = options);
            services.AddSingleton(_ => StackExchange.Redis.ConnectionMultiplexer.Connect(options));
            services.AddSingleton<IRelayDirectory>(sp => new RedisRelayDirectory(
                sp.GetRequiredService<StackExchange.Redis.ConnectionMultiplexer>(), settings.RedisPrefix));
        }
        services.AddHostedService<RelaySweeper>();
    }

    public static void MapRelay(this WebApplication app) => app.MapHub<RelayHub>(RelayHub.Path);
}
