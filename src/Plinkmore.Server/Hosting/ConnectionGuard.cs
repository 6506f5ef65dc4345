using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Plinkmore.Server.Hosting;

/// <summary>
/// Holds the server's connections to a number its descriptors allow: a connection is only taken
/// from the system's queue while a place is free (see <see cref="GatedListenerFactory"/>), so the
/// process never runs out of descriptors however many sockets wait; a client beyond the queue is
/// refused by the system. A new connection is closed at once when its address already holds
/// <see cref="ServerSettings.MaxConnectionsPerAddress"/>; known proxies carry many players'
/// connections and are not counted per address.
/// </summary>
public sealed class ConnectionGuard(ServerSettings settings, ServerMetrics metrics, int maxConnections)
{
    private readonly SemaphoreSlim _places = new(maxConnections, maxConnections);

    /// <summary>Connections the server holds at most.</summary>
    public int MaxConnections => maxConnections;

    private readonly DescriptorWatch _descriptors = new(DescriptorLimit());

    /// <summary>
    /// Waits for a free place, and for descriptors to spare, before the next connection is accepted.
    /// The framework's own files take a couple of hundred descriptors and the database more as it
    /// works, so the connection count alone cannot tell how many are left.
    /// </summary>
    internal async ValueTask TakePlaceAsync(CancellationToken ct)
    {
        if (!_places.Wait(0))
        {
            metrics.Refused("connections_max");
            await _places.WaitAsync(ct);
        }
        try
        {
            if (_descriptors.Spare()) return;
            metrics.Refused("descriptors");
            do await Task.Delay(20, ct);
            while (!_descriptors.Spare());
        }
        catch
        {
            _places.Release();
            throw;
        }
    }

    /// <summary>The count of open descriptors, read again every few milliseconds and counted up between.</summary>
    private sealed class DescriptorWatch(long? limit)
    {
        /// <summary>Descriptors kept free for the database, the logs and the framework.</summary>
        private const int Reserve = 64;
        private const string Folder = "/proc/self/fd";
        private readonly bool _readable = limit is > 0 && Directory.Exists(Folder);
        private long _counted, _since, _at;
        private bool _ever;
        private readonly Lock _lock = new();

        public bool Spare()
        {
            if (!_readable) return true;
            lock (_lock)
            {
                var now = Environment.TickCount64;
                if (!_ever || now - _at >= 10)
                {
                    _ever = true;
                    _counted = Count();
                    _since = 0;
                    _at = now;
                }
                if (limit!.Value - (_counted + _since) < Reserve) return false;
                _since++; // the connection about to be accepted
                return true;
            }
        }

        private static long Count()
        {
            try
            {
                return Directory.EnumerateFileSystemEntries(Folder).LongCount();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return long.MaxValue / 4; // not even a descriptor to read the folder with: none to spare
            }
        }
    }

    internal void FreePlace() => _places.Release();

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

    /// <summary>The connection middleware of every endpoint; the connection holds its place until it ends.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        Interlocked.Increment(ref _open);
        var address = connection.RemoteEndPoint is IPEndPoint ep ? ServerSettings.Plain(ep.Address) : null;
        var counted = address is not null && settings.MaxConnectionsPerAddress > 0 && !IsKnownProxy(address);
        try
        {
            if (counted && !TryEnter(address!))
            {
                metrics.Refused("connections_per_address");
                return; // closed at once
            }
            metrics.OpenConnections.Inc();
            try
            {
                await next(connection);
            }
            finally
            {
                metrics.OpenConnections.Dec();
                if (counted) Leave(address!);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _open);
            FreePlace();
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

/// <summary>
/// Wraps the socket transport so that a connection is accepted only while the guard has a place
/// for it; until then it waits in the system's queue and costs the process no descriptor.
/// </summary>
internal sealed class GatedListenerFactory(IConnectionListenerFactory inner, ConnectionGuard guard) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await inner.BindAsync(endpoint, cancellationToken), guard);

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector s || s.CanBind(endpoint);

    private sealed class GatedListener(IConnectionListener inner, ConnectionGuard guard) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                await guard.TakePlaceAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return null; // the listener is stopping
            }
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                guard.FreePlace();
                throw;
            }
            if (connection is null) guard.FreePlace();
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
