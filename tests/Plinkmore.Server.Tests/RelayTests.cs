/*
 * Connects real SignalR clients to a test server and checks how players are paired, how envelopes
 * pass between them, and how leaving, timeouts and refusals are reported. Each Peer turns the
 * server's callbacks into short text lines in a channel, and tests read them one by one, so the
 * order of events is checked as well. A peer connects, signs in, asks for a match and only then
 * can send; MatchedPairAsync does all but the sending for two peers. Match timeouts follow the
 * server's hand-moved clock, but waiting for an event takes real time. The last test joins two
 * servers through Redis and is skipped when no address is set.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Plinkmore.Server.Realtime;
using Plinkmore.Server.Tests.Infrastructure;

namespace Plinkmore.Server.Tests;

/// <summary>The live-match relay, through the real SignalR client over loopback.</summary>
public class RelayTests
{
    /// <summary>
    /// Real time, unaffected by the server's manual clock. An event that never comes cancels the
    /// read and fails the test instead of hanging it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>One game's connection to the relay, with everything it heard in order.</summary>
    sealed class Peer : IAsyncDisposable
    {
        public readonly HubConnection Connection;
        /// <summary>
        /// Unbounded, so a callback can always write at once without waiting for the test to read.
        /// </summary>
        readonly Channel<string> _events = Channel.CreateUnbounded<string>();
        /// <summary>
        /// Stays empty until SignInAsync sets it; a Peer made with the constructor alone is not
        /// signed in.
        /// </summary>
        public string Id = "";

        public Peer(Uri server)
        {
            // The leading slash is trimmed so that the path is joined to the base address; with
            // it, the path would be resolved from the host root. The handlers below are added
            // before the connection starts, so no early event is missed.
            Connection = new HubConnectionBuilder().WithUrl(new Uri(server, RelayHub.Path.TrimStart('/'))).Build();
            Connection.On<string, string>(nameof(IRelayClient.MatchFound), (you, opp) => _events.Writer.TryWrite($"found {you} {opp}"));
            Connection.On<string, string>(nameof(IRelayClient.Receive), (from, e) => _events.Writer.TryWrite($"recv {from} {e}"));
            Connection.On<string>(nameof(IRelayClient.ParticipantLeft), p => _events.Writer.TryWrite($"left {p}"));
            Connection.On<string>(nameof(IRelayClient.MatchFailed), r => _events.Writer.TryWrite($"failed {r}"));
        }

        public static async Task<Peer> SignInAsync(TestServer server, string? device = null)
        {
            var p = new Peer(server.BaseAddress);
            await p.Connection.StartAsync();
            p.Id = await p.Connection.InvokeAsync<string>(nameof(RelayHub.SignIn), device ?? TestServer.NewDeviceId());
            // The relay's id is 16 hex digits, not the device id that was sent. The pattern also
            // catches a refused sign-in, which answers an empty string.
            Assert.Matches("^[0-9a-f]{16}$", p.Id);
            return p;
        }

        public async Task<string> NextAsync()
        {
            using var cts = new CancellationTokenSource(Patience);
            return await _events.Reader.ReadAsync(cts.Token);
        }

        /// <summary>
        /// Peeks without taking the event and without waiting, so it tells only what has arrived by
        /// this moment.
        /// </summary>
        public bool HasEvent => _events.Reader.TryPeek(out _);

        /// <summary>
        /// Tests also call this midway to play a player whose connection drops without Leave being
        /// called.
        /// </summary>
        public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
    }

    /// <summary>
    /// The caller owns both peers and must dispose them. Each InvokeAsync waits for the hub method
    /// to finish, so a is already queued when b asks. Both "found" events are read here, so the
    /// next event a test reads comes from its own actions.
    /// </summary>
    static async Task<(Peer a, Peer b)> MatchedPairAsync(TestServer server, int mode = 3)
    {
        var a = await Peer.SignInAsync(server);
        var b = await Peer.SignInAsync(server);
        await a.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), mode);
        await b.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), mode);
        Assert.Equal($"found {a.Id} {b.Id}", await a.NextAsync());
        Assert.Equal($"found {b.Id} {a.Id}", await b.NextAsync());
        return (a, b);
    }

    [Fact]
    public async Task Quick_match_pairs_two_players_of_a_mode_and_relays_envelopes_unchanged_both_ways()
    {
        await using var server = await TestServer.StartAsync();
        // A player waiting in another mode is not paired.
        await using var other = await Peer.SignInAsync(server);
        await other.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), 5);
        var (a, b) = await MatchedPairAsync(server);
        // The pair arrives as a tuple, and await using needs a declaration of its own; these extra
        // names exist so that both peers are disposed when the test ends.
        await using var _a = a;
        await using var _b = b;
        // Holds tildes, commas, a non-ASCII letter and a trailing tilde, and is compared whole, so
        // the relay may not parse, trim or re-encode what it passes on.
        const string envelope = "Camera~~_~~_~~OpponentFire~~_~~_~~1.5,-2,30.25 ü ~";
        Assert.True(await a.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), envelope));
        // SendAsync does not wait for the hub's answer, so this covers a client that ignores the
        // result; delivery is confirmed by a's next event.
        await b.Connection.SendAsync(nameof(RelayHub.Send), "back");
        Assert.Equal($"recv {a.Id} {envelope}", await b.NextAsync());
        Assert.Equal($"recv {b.Id} back", await a.NextAsync());
        Assert.False(other.HasEvent);
    }

    [Fact]
    public async Task Oversized_envelopes_and_sends_outside_a_match_are_dropped()
    {
        await using var server = await TestServer.StartAsync();
        await using var lone = await Peer.SignInAsync(server);
        Assert.False(await lone.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), "nobody hears this"));
        var (a, b) = await MatchedPairAsync(server);
        await using var _a = a;
        await using var _b = b;
        // One character over the limit. The first event b reads afterwards is "fits", which shows
        // that this envelope was not delivered to it.
        Assert.False(await a.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), new string('x', RelayHub.MaxEnvelopeLength + 1)));
        Assert.True(await a.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), "fits"));
        Assert.Equal($"recv {a.Id} fits", await b.NextAsync());
    }

    [Fact]
    public async Task A_flood_is_cut_to_the_rate_limit()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchedPairAsync(server);
        await using var _a = a;
        await using var _b = b;
        int delivered = 0;
        for (int i = 0; i < 1000; i++)
            if (await a.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), "x")) delivered++;
        // The bounds are loose on purpose: at least one of the 1000 sends must be refused, and at
        // least 100 must still get through.
        Assert.InRange(delivered, 100, 999);
    }

    [Fact]
    public async Task A_participant_who_leaves_or_drops_is_reported_to_the_other()
    {
        await using var server = await TestServer.StartAsync();
        var (a, b) = await MatchedPairAsync(server);
        await using var _b = b;
        // Leaving ends the match but keeps the connection open, so a can still call Send and is
        // answered false.
        await a.Connection.InvokeAsync(nameof(RelayHub.Leave));
        Assert.Equal($"left {a.Id}", await b.NextAsync());
        Assert.False(await a.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), "after leaving"));

        // A new pair, because the first match is over. Its c has no await using, since closing
        // that connection is the event under test.
        var (c, d) = await MatchedPairAsync(server);
        await using var _d = d;
        await c.DisposeAsync(); // the connection closes without a word
        Assert.Equal($"left {c.Id}", await d.NextAsync());
        await a.DisposeAsync();
    }

    [Fact]
    public async Task A_request_not_matched_in_time_fails()
    {
        await using var server = await TestServer.StartAsync("sqlite", "--live-wait", "30");
        await using var a = await Peer.SignInAsync(server);
        await a.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), 4);
        await using var inviter = await Peer.SignInAsync(server);
        // An invite that nobody returns is not refused at once; it waits and fails by the same
        // timeout as a quick match.
        await inviter.Connection.InvokeAsync(nameof(RelayHub.InviteFriend), "ZZZZZZ", 4);
        // One second past the 30 set by --live-wait. Only the server's clock jumps; the reads
        // below wait in real time for the server to notice.
        server.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("failed " + RelayHub.TimedOut, await a.NextAsync());
        Assert.Equal("failed " + RelayHub.TimedOut, await inviter.NextAsync());
        // Out of the queue: the next player in the mode waits rather than meeting it.
        await using var b = await Peer.SignInAsync(server);
        await b.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), 4);
        Assert.False(b.HasEvent);
    }

    [Fact]
    public async Task Friends_meet_when_each_entered_the_others_code()
    {
        await using var server = await TestServer.StartAsync();
        string deviceA = TestServer.NewDeviceId(), deviceB = TestServer.NewDeviceId();
        await using var a = await Peer.SignInAsync(server, deviceA);
        await using var b = await Peer.SignInAsync(server, deviceB);
        var codeA = await a.Connection.InvokeAsync<string>(nameof(RelayHub.FriendCode));
        var codeB = await b.Connection.InvokeAsync<string>(nameof(RelayHub.FriendCode));
        // The code given over the relay must be the one stored for the same device, so a friend
        // code works in both places.
        Assert.Equal((await server.Store.GetOrCreatePlayerAsync(deviceA, 0, default)).FriendCode, codeA);
        // Sent in lower case to show that case is ignored. One invite alone must not reach b; the
        // match needs b to enter a's code too, here for the same mode 7.
        await a.Connection.InvokeAsync(nameof(RelayHub.InviteFriend), codeB.ToLowerInvariant(), 7);
        Assert.False(b.HasEvent);
        await b.Connection.InvokeAsync(nameof(RelayHub.InviteFriend), codeA, 7);
        Assert.Equal($"found {a.Id} {b.Id}", await a.NextAsync());
        Assert.Equal($"found {b.Id} {a.Id}", await b.NextAsync());
    }

    /// <summary>
    /// The first row uses a valid mode, so the missing sign-in is the only reason to fail. The
    /// others sign in properly and ask for modes on either side of the valid range. The text "dev"
    /// is never sent; only null or not null counts.
    /// </summary>
    [Theory]
    [InlineData(null, 3, RelayHub.NotSignedIn)]
    [InlineData("dev", 0, RelayHub.BadMode)]
    [InlineData("dev", 17, RelayHub.BadMode)]
    [InlineData("dev", int.MinValue, RelayHub.BadMode)]
    public async Task Requests_without_sign_in_or_with_a_bad_mode_fail(string? device, int mode, string reason)
    {
        await using var server = await TestServer.StartAsync();
        await using var p = new Peer(server.BaseAddress);
        await p.Connection.StartAsync();
        if (device != null) Assert.NotEqual("", await p.Connection.InvokeAsync<string>(nameof(RelayHub.SignIn), TestServer.NewDeviceId()));
        await p.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), mode);
        Assert.Equal("failed " + reason, await p.NextAsync());
        // A device id that is not acceptable gets an empty string as its answer, not an exception.
        Assert.Equal("", await p.Connection.InvokeAsync<string>(nameof(RelayHub.SignIn), "bad id with spaces"));
    }

    [RedisFact]
    public async Task Players_on_two_instances_sharing_redis_meet_and_play_and_hear_when_the_other_leaves()
    {
        // A fresh prefix for each run keeps its data apart from other runs on the same Redis
        // server.
        var prefix = "t" + Guid.NewGuid().ToString("N")[..10];
        string[] shared = ["--redis", RedisFactAttribute.Address!, "--redis-prefix", prefix];
        // Each server has its own SQLite folder, so the two players can only find and hear each
        // other through Redis.
        await using var one = await TestServer.StartAsync("sqlite", shared);
        await using var two = await TestServer.StartAsync("sqlite", shared);
        await using var a = await Peer.SignInAsync(one);
        await using var b = await Peer.SignInAsync(two);
        await a.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), 6);
        await b.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), 6);
        Assert.Equal($"found {a.Id} {b.Id}", await a.NextAsync());
        Assert.Equal($"found {b.Id} {a.Id}", await b.NextAsync());
        Assert.True(await a.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), "over the backplane"));
        Assert.Equal($"recv {a.Id} over the backplane", await b.NextAsync());
        Assert.True(await b.Connection.InvokeAsync<bool>(nameof(RelayHub.Send), "and back"));
        Assert.Equal($"recv {b.Id} and back", await a.NextAsync());
        // The connection drops on the second server, yet the news must reach a on the first.
        await b.DisposeAsync();
        Assert.Equal($"left {b.Id}", await a.NextAsync());

        // A request on one instance expires once, told by whichever instance sweeps first.
        await using var c = await Peer.SignInAsync(two);
        await c.Connection.InvokeAsync(nameof(RelayHub.QuickMatch), 6);
        // No --live-wait is given, so the 61 seconds must outlast the default wait. Each server
        // has its own clock, and both are moved because either may be the one that sweeps.
        one.Clock.Advance(TimeSpan.FromSeconds(61));
        two.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal("failed " + RelayHub.TimedOut, await c.NextAsync());
    }
}

/// <summary>A fact that needs a redis-server; skipped, with the reason, when there is none.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "PLINKMORE_TEST_REDIS";
    /// <summary>
    /// An empty variable counts as unset, so the test is skipped instead of trying to connect to an
    /// empty address.
    /// </summary>
    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } a ? a : null;

    /// <summary>
    /// xUnit does not run the body of a fact that has a Skip text, which is why the Redis test can
    /// treat Address as not null.
    /// </summary>
    public RedisFactAttribute()
    {
        if (Address is null) Skip = $"Redis tests skipped: set {Variable} to a redis-server address (scripts/start-redis.sh prints one)";
    }
}
