namespace Plinkmore.Server.Realtime;

/// <summary>What the relay tells a connection to do after a call: nothing, or tell two connections about a match.</summary>
public readonly record struct Pairing(string FirstConnection, string FirstPlayer, string SecondConnection, string SecondPlayer);

/// <summary>
/// Who is signed in, who waits for a match, and who plays whom. One instance keeps it in memory;
/// instances behind a load balancer share it in Redis.
/// </summary>
public interface IRelayDirectory
{
    Task SignInAsync(string connection, string player, string friendCode);
    Task<bool> IsSignedInAsync(string connection);
    Task<string?> PlayerOfAsync(string connection);
    Task<string?> FriendCodeOfAsync(string connection);
    /// <summary>Queues for a two-player match in the mode, or pairs with the one waiting; also returns a participant left behind.</summary>
    Task<(Pairing? pairing, string? peerLeft)> QuickMatchAsync(string connection, int mode, long now);
    Task<(Pairing? pairing, string? peerLeft)> InviteAsync(string connection, string friendCode, int mode, long now);
    /// <summary>The matched participant's connection, the sender's identifier, and whether its rate allows this envelope.</summary>
    Task<(string? peerConnection, string player, bool allowed)> RouteAsync(string connection, long nowTicks);
    /// <summary>Leaves the queue or match (signOut: and forgets the connection); returns the participant left behind.</summary>
    Task<(string? peerConnection, string player)> LeaveAsync(string connection, bool signOut);
    /// <summary>Takes the requests older than <paramref name="maxWait"/> out of the queues (each taken once, by one instance).</summary>
    Task<List<string>> TakeExpiredAsync(long now, long maxWait);
}

/// <summary>The directory of one server instance. Every change happens under one lock: a few dictionary operations per call.</summary>
public sealed class RelayDirectory : IRelayDirectory
{
    enum Phase { Idle, Queued, Inviting, Matched }

    sealed class Session(string connection, string player, string friendCode)
    {
        public readonly string Connection = connection;
        public readonly string Player = player;
        public readonly string FriendCode = friendCode;
        public Phase Phase;
        public int Mode;
        public string InvitedCode = "";
        public long WaitingSince;
        public Session? Peer;
        public readonly TokenBucket Sends = new();
    }

    readonly object _lock = new();
    readonly Dictionary<string, Session> _byConnection = new();
    readonly Dictionary<int, Session> _waitingByMode = new();
    // Pending invitations by (inviter's code, invited code).
    readonly Dictionary<(string, string), Session> _invitations = new();

    public int Connections { get { lock (_lock) return _byConnection.Count; } }

    /// <summary>Pairs of connections playing each other now.</summary>
    public int Pairs { get { lock (_lock) return _byConnection.Values.Count(s => s.Phase == Phase.Matched && s.Peer != null) / 2; } }

    public Task SignInAsync(string connection, string player, string friendCode) { SignIn(connection, player, friendCode); return Task.CompletedTask; }
    public Task<bool> IsSignedInAsync(string connection) => Task.FromResult(IsSignedIn(connection));
    public Task<string?> PlayerOfAsync(string connection) => Task.FromResult(PlayerOf(connection));
    public Task<string?> FriendCodeOfAsync(string connection) { lock (_lock) return Task.FromResult(_byConnection.GetValueOrDefault(connection)?.FriendCode); }
    public Task<(Pairing? pairing, string? peerLeft)> QuickMatchAsync(string connection, int mode, long now)
    {
        var p = QuickMatch(connection, mode, now, out var left);
        return Task.FromResult((p, left));
    }
    public Task<(Pairing? pairing, string? peerLeft)> InviteAsync(string connection, string friendCode, int mode, long now)
    {
        var p = Invite(connection, friendCode, mode, now, out var left);
        return Task.FromResult((p, left));
    }
    public Task<(string? peerConnection, string player, bool allowed)> RouteAsync(string connection, long nowTicks) => Task.FromResult(Route(connection, nowTicks));
    public Task<(string? peerConnection, string player)> LeaveAsync(string connection, bool signOut)
    {
        var peer = signOut ? Disconnect(connection, out var player) : Leave(connection, out player);
        return Task.FromResult((peer, player));
    }
    public Task<List<string>> TakeExpiredAsync(long now, long maxWait) => Task.FromResult(TakeExpired(now, maxWait));

    public void SignIn(string connection, string player, string friendCode)
    {
        lock (_lock)
        {
            LeaveLocked(connection, out _);
            _byConnection[connection] = new Session(connection, player, friendCode.ToUpperInvariant());
        }
    }

    public bool IsSignedIn(string connection) { lock (_lock) return _byConnection.ContainsKey(connection); }

    public string? PlayerOf(string connection) { lock (_lock) return _byConnection.GetValueOrDefault(connection)?.Player; }

    /// <summary>Queues the connection for a two-player match in the mode; pairs it with the one already waiting.</summary>
    public Pairing? QuickMatch(string connection, int mode, long now, out string? peerLeft)
    {
        lock (_lock)
        {
            peerLeft = null;
            if (!_byConnection.TryGetValue(connection, out var me)) return null;
            peerLeft = DropLocked(me);
            if (_waitingByMode.Remove(mode, out var other) && other != me)
                return PairLocked(other, me);
            me.Phase = Phase.Queued;
            me.Mode = mode;
            me.WaitingSince = now;
            _waitingByMode[mode] = me;
            return null;
        }
    }

    /// <summary>
    /// Invites the owner of a friend code. The match forms when both have entered each other's code,
    /// so nobody is pulled into a match they did not ask for.
    /// </summary>
    public Pairing? Invite(string connection, string friendCode, int mode, long now, out string? peerLeft)
    {
        lock (_lock)
        {
            peerLeft = null;
            if (!_byConnection.TryGetValue(connection, out var me)) return null;
            peerLeft = DropLocked(me);
            var code = friendCode.ToUpperInvariant();
            if (_invitations.Remove((code, me.FriendCode), out var other) && other != me)
                return PairLocked(other, me);
            me.Phase = Phase.Inviting;
            me.Mode = mode;
            me.InvitedCode = code;
            me.WaitingSince = now;
            _invitations[(me.FriendCode, code)] = me;
            return null;
        }
    }

    /// <summary>The matched participant's connection and whether the sender's rate allows this envelope.</summary>
    public (string? peerConnection, string player, bool allowed) Route(string connection, long nowTicks)
    {
        lock (_lock)
        {
            if (!_byConnection.TryGetValue(connection, out var me) || me.Phase != Phase.Matched || me.Peer == null)
                return (null, "", false);
            return (me.Peer.Connection, me.Player, me.Sends.TryTake(nowTicks));
        }
    }

    /// <summary>Leaves whatever the connection was doing; returns the matched participant's connection, if any.</summary>
    public string? Leave(string connection, out string player)
    {
        lock (_lock) return LeaveLocked(connection, out player, signOut: false);
    }

    /// <summary>The connection closed: it leaves and is forgotten.</summary>
    public string? Disconnect(string connection, out string player)
    {
        lock (_lock) return LeaveLocked(connection, out player, signOut: true);
    }

    /// <summary>Takes every connection that has waited longer than <paramref name="maxWait"/> out of the queues.</summary>
    public List<string> TakeExpired(long now, long maxWait)
    {
        var expired = new List<string>();
        lock (_lock)
        {
            foreach (var s in _byConnection.Values)
            {
                if (s.Phase is Phase.Queued or Phase.Inviting && now - s.WaitingSince >= maxWait)
                {
                    DropLocked(s);
                    expired.Add(s.Connection);
                }
            }
        }
        return expired;
    }

    Pairing PairLocked(Session first, Session second)
    {
        DropLocked(first);
        first.Phase = second.Phase = Phase.Matched;
        first.Peer = second;
        second.Peer = first;
        return new Pairing(first.Connection, first.Player, second.Connection, second.Player);
    }

    string? LeaveLocked(string connection, out string player, bool signOut = true)
    {
        player = "";
        if (!_byConnection.TryGetValue(connection, out var me)) return null;
        player = me.Player;
        var peer = DropLocked(me);
        if (signOut) _byConnection.Remove(connection);
        return peer;
    }

    /// <summary>Takes the session out of its queue or match; returns the connection of a participant left behind.</summary>
    string? DropLocked(Session me)
    {
        string? peerConnection = null;
        switch (me.Phase)
        {
            case Phase.Queued:
                if (_waitingByMode.TryGetValue(me.Mode, out var w) && w == me) _waitingByMode.Remove(me.Mode);
                break;
            case Phase.Inviting:
                var key = (me.FriendCode, me.InvitedCode);
                if (_invitations.TryGetValue(key, out var i) && i == me) _invitations.Remove(key);
                break;
            case Phase.Matched:
                if (me.Peer is { } peer)
                {
                    // The one left behind stays in a match of one until it leaves too: it hears that
                    // its opponent went, and nothing reaches it any more.
                    peer.Peer = null;
                    peerConnection = peer.Connection;
                }
                break;
        }
        me.Phase = Phase.Idle;
        me.Peer = null;
        return peerConnection;
    }
}

/// <summary>Envelopes per second a participant may send, with a burst for the handshake.</summary>
internal sealed class TokenBucket
{
    public const double PerSecond = 60;
    public const double Burst = 120;
    double _tokens = Burst;
    long _last;

    public bool TryTake(long nowTicks)
    {
        lock (this)
        {
            if (_last != 0) _tokens = Math.Min(Burst, _tokens + (nowTicks - _last) * PerSecond / TimeSpan.TicksPerSecond);
            _last = nowTicks;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
