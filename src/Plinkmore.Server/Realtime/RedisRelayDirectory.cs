using System.Collections.Concurrent;
using StackExchange.Redis;

namespace Plinkmore.Server.Realtime;

/// <summary>
/// The relay's directory in Redis, shared by every instance: one hash per connection (its player,
/// friend code, phase, waiting key and matched connection), one key per mode's waiting player and per
/// pending invitation, and a sorted set of waiting requests by age. Each change is one Lua script,
/// so two instances pairing at once cannot give one player two opponents. The send rate is counted
/// where the connection lives.
/// </summary>
public sealed class RedisRelayDirectory(ConnectionMultiplexer redis, string prefix) : IRelayDirectory
{
    readonly string _pfx = prefix + ":relay";
    readonly ConcurrentDictionary<string, TokenBucket> _buckets = new();
    IDatabase Db => redis.GetDatabase();

    /// <summary>Sessions of a vanished instance go away on their own after a day.</summary>
    const int SessionSeconds = 86400;

    // Takes a session out of its queue or match; the connection left behind, or false.
    const string DropLua = """
        local function drop(pfx, me)
          local s = pfx..':s:'..me
          local phase = redis.call('HGET', s, 'phase')
          local peer = false
          if phase == 'q' or phase == 'v' then
            local w = redis.call('HGET', s, 'wkey')
            if w and redis.call('GET', w) == me then redis.call('DEL', w) end
            redis.call('ZREM', pfx..':waiting', me)
          elseif phase == 'm' then
            local p = redis.call('HGET', s, 'peer')
            if p then
              redis.call('HDEL', pfx..':s:'..p, 'peer')
              peer = p
            end
          end
          if redis.call('EXISTS', s) == 1 then
            redis.call('HSET', s, 'phase', 'i')
            redis.call('HDEL', s, 'peer', 'wkey')
          end
          return peer
        end
        """;

    // ARGV: prefix, me, own waiting key, the key a partner waits under, phase, now.
    const string WaitLua = DropLua + "\n" + """
        local pfx, me, wkey, okey, phase, now = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6]
        local s = pfx..':s:'..me
        if redis.call('EXISTS', s) == 0 then return {'', '', '', ''} end
        local left = drop(pfx, me) or ''
        local other = redis.call('GET', okey)
        if other and other ~= me and redis.call('EXISTS', pfx..':s:'..other) == 1 then
          redis.call('DEL', okey)
          redis.call('ZREM', pfx..':waiting', other)
          local os = pfx..':s:'..other
          redis.call('HSET', os, 'phase', 'm', 'peer', me)
          redis.call('HDEL', os, 'wkey')
          redis.call('HSET', s, 'phase', 'm', 'peer', other)
          return {left, other, redis.call('HGET', os, 'player') or '', redis.call('HGET', s, 'player') or ''}
        end
        redis.call('SET', wkey, me)
        redis.call('HSET', s, 'phase', phase, 'wkey', wkey)
        redis.call('ZADD', pfx..':waiting', now, me)
        return {left, '', '', ''}
        """;

    // ARGV: prefix, me, whether to forget the session. Returns {left behind, own player}.
    const string LeaveLua = DropLua + "\n" + """
        local pfx, me = ARGV[1], ARGV[2]
        local s = pfx..':s:'..me
        local player = redis.call('HGET', s, 'player') or ''
        local left = drop(pfx, me) or ''
        if ARGV[3] == '1' then redis.call('DEL', s) end
        return {left, player}
        """;

    // ARGV: prefix, me. Takes an expired request once, whichever instance asks first.
    const string ExpireLua = DropLua + "\n" + """
        if redis.call('ZREM', ARGV[1]..':waiting', ARGV[2]) == 0 then return 0 end
        drop(ARGV[1], ARGV[2])
        return 1
        """;

    string Session(string connection) => _pfx + ":s:" + connection;

    public async Task SignInAsync(string connection, string player, string friendCode)
    {
        var key = Session(connection);
        await Db.HashSetAsync(key, [new("player", player), new("code", friendCode.ToUpperInvariant()), new("phase", "i")]);
        await Db.KeyExpireAsync(key, TimeSpan.FromSeconds(SessionSeconds));
    }

    public async Task<bool> IsSignedInAsync(string connection) => await Db.KeyExistsAsync(Session(connection));

    public async Task<string?> PlayerOfAsync(string connection)
    {
        var v = await Db.HashGetAsync(Session(connection), "player");
        return v.IsNull ? null : v.ToString();
    }

    public async Task<string?> FriendCodeOfAsync(string connection)
    {
        var v = await Db.HashGetAsync(Session(connection), "code");
        return v.IsNull ? null : v.ToString();
    }

    public Task<(Pairing? pairing, string? peerLeft)> QuickMatchAsync(string connection, int mode, long now)
    {
        var key = _pfx + ":wait:" + mode;
        return WaitAsync(connection, key, key, "q", now);
    }

    public async Task<(Pairing? pairing, string? peerLeft)> InviteAsync(string connection, string friendCode, int mode, long now)
    {
        var own = await Db.HashGetAsync(Session(connection), "code");
        if (own.IsNull) return (null, null);
        var code = friendCode.ToUpperInvariant();
        return await WaitAsync(connection, _pfx + ":inv:" + own + ":" + code, _pfx + ":inv:" + code + ":" + own, "v", now);
    }

    async Task<(Pairing? pairing, string? peerLeft)> WaitAsync(string connection, string waitKey, string otherKey, string phase, long now)
    {
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(WaitLua, values: [_pfx, connection, waitKey, otherKey, phase, now]))!;
        string left = r[0].ToString(), other = r[1].ToString(), otherPlayer = r[2].ToString(), me = r[3].ToString();
        Pairing? pairing = other.Length > 0 ? new Pairing(other, otherPlayer, connection, me) : null;
        return (pairing, left.Length > 0 ? left : null);
    }

    public async Task<(string? peerConnection, string player, bool allowed)> RouteAsync(string connection, long nowTicks)
    {
        var v = await Db.HashGetAsync(Session(connection), ["phase", "peer", "player"]);
        if (v[0] != "m" || v[1].IsNull) return (null, "", false);
        var bucket = _buckets.GetOrAdd(connection, _ => new TokenBucket());
        return (v[1].ToString(), v[2].ToString(), bucket.TryTake(nowTicks));
    }

    public async Task<(string? peerConnection, string player)> LeaveAsync(string connection, bool signOut)
    {
        if (signOut) _buckets.TryRemove(connection, out _);
        var r = (RedisResult[])(await Db.ScriptEvaluateAsync(LeaveLua, values: [_pfx, connection, signOut ? "1" : "0"]))!;
        var left = r[0].ToString();
        return (left.Length > 0 ? left : null, r[1].ToString());
    }

    public async Task<List<string>> TakeExpiredAsync(long now, long maxWait)
    {
        var expired = new List<string>();
        var old = await Db.SortedSetRangeByScoreAsync(_pfx + ":waiting", double.NegativeInfinity, now - maxWait, take: 256);
        foreach (var member in old)
        {
            var connection = member.ToString();
            if ((int)(await Db.ScriptEvaluateAsync(ExpireLua, values: [_pfx, connection])) == 1) expired.Add(connection);
        }
        return expired;
    }
}
