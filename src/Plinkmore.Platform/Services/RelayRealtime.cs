using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Plinkmore.Platform.Services;

/// <summary>
/// The real-time service over the game server's relay (a SignalR hub at "/realtime"). Everything
/// travels over one ordered connection (WebSockets where they can be had). A reliable send is an
/// invocation the relay confirms; a failed one is logged. An unreliable send is fire-and-forget and
/// is dropped on this side while too many are still on their way, so a slow link sheds them
/// first. The hub's callbacks run on the client's threads; they only queue events.
/// </summary>
public sealed class RelayRealtime : IRealtimeService, IAsyncDisposable
{
    /// <summary>Unreliable sends still on their way beyond which new ones are dropped.</summary>
    const int MaxUnreliableInFlight = 32;
    /// <summary>Events kept for the game; a flood beyond this is dropped.</summary>
    const int MaxQueuedEvents = 4096;
    const int MaxTextLength = 8192;

    readonly Func<Uri?> _server;
    readonly Func<string> _deviceId;
    readonly ConcurrentQueue<RealtimeEvent> _events = new();
    HubConnection? _connection;
    int _unreliableInFlight;
    volatile string _playerId = "";
    volatile string _friendCode = "";
    int _signingIn;

    /// <param name="server">The game server's base address, asked at sign-in (the game's own server may still be starting before).</param>
    public RelayRealtime(Func<Uri?> server, string deviceId) : this(server, () => deviceId) { }

    /// <param name="deviceId">Asked at sign-in, on a worker thread, and only when there is a server to sign in to.</param>
    public RelayRealtime(Func<Uri?> server, Func<string> deviceId)
    {
        _server = server;
        _deviceId = deviceId;
    }

    public RelayRealtime(Uri server, string deviceId) : this(() => server, deviceId) { }

    HubConnection Connect(Uri server)
    {
        var connection = new HubConnectionBuilder()
            // WebSockets straight away: one connection, no negotiation round trip, no fallback that polls.
            .WithUrl(new Uri(server, "realtime"), o => { o.Transports = HttpTransportType.WebSockets; o.SkipNegotiation = true; })
            .Build();
        connection.On<string, string>("MatchFound", (you, opponent) => Queue(new(RealtimeEventKind.MatchFound, Clip(you), Clip(opponent))));
        connection.On<string, string>("Receive", (from, envelope) => Queue(new(RealtimeEventKind.Message, Clip(envelope), Clip(from))));
        connection.On<string>("ParticipantLeft", player => Queue(new(RealtimeEventKind.ParticipantLeft, Clip(player))));
        connection.On<string>("MatchFailed", reason => Queue(new(RealtimeEventKind.MatchFailed, Clip(reason))));
        connection.Closed += _ =>
        {
            // A closed connection ends the session: the opponent is gone and nothing more can be sent.
            bool was = _playerId.Length > 0;
            _playerId = "";
            if (was) Queue(new(RealtimeEventKind.MatchFailed, "connection closed"));
            return Task.CompletedTask;
        };
        return connection;
    }

    public bool IsSignedIn => _playerId.Length > 0 && _connection?.State == HubConnectionState.Connected;
    public string PlayerId => _playerId;
    public string FriendCode => _friendCode;

    public void SignIn()
    {
        if (Interlocked.Exchange(ref _signingIn, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var server = _server();
                if (server == null) throw new InvalidOperationException("no game server");
                var connection = _connection ??= Connect(server);
                if (connection.State == HubConnectionState.Disconnected) await connection.StartAsync();
                var id = await connection.InvokeAsync<string>("SignIn", _deviceId());
                _friendCode = await connection.InvokeAsync<string>("FriendCode") ?? "";
                _playerId = IsIdentifier(id) ? id : "";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning("Real-time: sign-in failed: " + e.Message);
                _playerId = "";
            }
            finally
            {
                Interlocked.Exchange(ref _signingIn, 0);
            }
            Queue(new(RealtimeEventKind.SignedIn, _playerId.Length > 0 ? "1" : ""));
        });
    }

    public void QuickMatch(int mode) => Invoke("QuickMatch", mode);

    public void InviteFriend(string friendCode, int mode) => Invoke("InviteFriend", friendCode, mode);

    public void LeaveMatch()
    {
        if (IsSignedIn) _ = Call(_connection!.InvokeAsync("Leave"), "leave");
    }

    public void Send(string envelope, bool reliable)
    {
        if (!IsSignedIn) return;
        if (reliable)
        {
            _ = Call(_connection!.InvokeAsync<bool>("Send", envelope), "send");
            return;
        }
        if (Interlocked.Increment(ref _unreliableInFlight) > MaxUnreliableInFlight)
        {
            Interlocked.Decrement(ref _unreliableInFlight);
            return;
        }
        _ = _connection!.SendAsync("Send", envelope).ContinueWith(_ => Interlocked.Decrement(ref _unreliableInFlight), TaskScheduler.Default);
    }

    public bool TryPoll(out RealtimeEvent e) => _events.TryDequeue(out e);

    void Invoke(string method, params object[] args)
    {
        if (!IsSignedIn)
        {
            Queue(new(RealtimeEventKind.MatchFailed, "not signed in"));
            return;
        }
        _ = Call(_connection!.InvokeCoreAsync(method, args), method);
    }

    static async Task Call(Task call, string what)
    {
        try { await call; }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("Real-time: " + what + " failed: " + e.Message); }
    }

    void Queue(RealtimeEvent e)
    {
        if (_events.Count < MaxQueuedEvents) _events.Enqueue(e);
    }

    static string Clip(string? s) => s == null ? "" : s.Length > MaxTextLength ? s[..MaxTextLength] : s;

    static bool IsIdentifier(string? id) => id is { Length: > 0 and <= 64 } && id.All(char.IsAsciiLetterOrDigit);

    public async ValueTask DisposeAsync()
    {
        if (_connection != null) await _connection.DisposeAsync();
    }
}
