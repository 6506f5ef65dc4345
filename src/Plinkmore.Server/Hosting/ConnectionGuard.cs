using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Plinkmore.Server.Hosting;

/// <summary>
/// Counts the server's open connections and each client address's share, and closes a new
/// connection at once when its address already holds <see cref="ServerSettings.MaxConnectionsPerAddress"/>.
/// Known proxies carry many players' connections and are not counted per address.
/// </summary>
public sealed class ConnectionGuard(ServerSettings settings, ServerMetrics metrics)
{
    private readonly ConcurrentDictionary<IPAddress, int> _byAddress = new();
    private readonly IReadOnlyList<IPAddress> _proxies = settings.Proxies();
    private readonly IReadOnlyList<IPNetwork> _networks = settings.Networks();
    private int _open;

    /// <summary>Connections open now (those refused at once are not counted).</summary>
    public int Open => Volatile.Read(ref _open);

    public bool IsKnownProxy(IPAddress address)
    {
        address = ServerSettings.Plain(address);
        return _proxies.Contains(address) || _networks.Any(n => n.Contains(address));
    }

    /// <summary>The connection middleware for every endpoint: at most <paramref name="max"/> open at once.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next, int max) => async connection =>
    {
        if (Interlocked.Increment(ref _open) > max)
        {
            Interlocked.Decrement(ref _open);
            metrics.Refused("connections_max");
            return; // closed at once: its descriptor is free again
        }
        var address = connection.RemoteEndPoint is IPEndPoint ep ? ServerSettings.Plain(ep.Address) : null;
        var counted = address is not null && settings.MaxConnectionsPerAddress > 0 && !IsKnownProxy(address);
        if (counted && !TryEnter(address!))
        {
            Interlocked.Decrement(ref _open);
            metrics.Refused("connections_per_address");
            return;
        }
        metrics.OpenConnections.Inc();
        try
        {
            await next(connection);
        }
        finally
        {
            metrics.OpenConnections.Dec();
            Interlocked.Decrement(ref _open);
            if (counted) Leave(address!);
        }
    };

    private bool TryEnter(IPAddress address)
    {
        while (true)
        {
            if (_byAddress.TryGetValue(address, out var n))
            {
                if (n >= settings.MaxConnectionsPerAddress) return false;
                if (_byAddress.TryUpdate(address, n + 1, n)) return true;
            }
            else if (_byAddress.TryAdd(address, 1)) return true;
        }
    }

    private void Leave(IPAddress address)
    {
        while (_byAddress.TryGetValue(address, out var n))
        {
            if (n <= 1 ? _byAddress.TryRemove(KeyValuePair.Create(address, n)) : _byAddress.TryUpdate(address, n - 1, n)) return;
        }
    }

    /// <summary>
    /// The connection limit Kestrel is given: the setting, but never so close to the process's
    /// descriptor limit that the database, the log and accepting a refused connection run out.
    /// </summary>
    public static int EffectiveMaxConnections(int configured, long? descriptorLimit)
    {
        if (descriptorLimit is not { } limit || limit <= 0) return configured;
        var usable = limit - Math.Max(64, limit / 4);
        return (int)Math.Clamp(usable, 16, configured);
    }

    /// <summary>The soft limit of open files of this process (Linux), or null when it cannot be read.</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            const string path = "/proc/self/limits";
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path).Take(64))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
