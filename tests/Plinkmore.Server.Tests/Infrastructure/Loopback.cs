using System.Net;
using System.Net.Sockets;

namespace Plinkmore.Server.Tests.Infrastructure;

/// <summary>Real sockets on loopback: idle ones that never send a byte, and clients from other loopback addresses.</summary>
public static class Loopback
{
    /// <summary>A port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>An HTTP client whose connections come from <paramref name="local"/> (any 127.x.y.z address).</summary>
    public static HttpClient ClientFrom(string local, Uri baseAddress, TimeSpan? timeout = null) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = baseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(5) };

    /// <summary>
    /// Opens up to <paramref name="count"/> sockets to the port that send nothing, a few dozen at
    /// a time; a connection the listener's queue cannot take within the time-out is skipped.
    /// </summary>
    public static async Task<List<Socket>> OpenIdleAsync(int port, int count, Func<int, string>? localOf = null, TimeSpan? connectTimeout = null)
    {
        var sockets = new List<Socket>(count);
        for (var first = 0; first < count; first += 50)
        {
            var batch = Enumerable.Range(first, Math.Min(50, count - first)).Select(async i =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    if (localOf is not null) s.Bind(new IPEndPoint(IPAddress.Parse(localOf(i)), 0));
                    using var cts = new CancellationTokenSource(connectTimeout ?? TimeSpan.FromSeconds(1));
                    await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cts.Token);
                    return s;
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    s.Dispose();
                    return null;
                }
            });
            foreach (var s in await Task.WhenAll(batch)) if (s is not null) sockets.Add(s);
        }
        return sockets;
    }

    /// <summary>Whether the other side has closed the socket (or reset it).</summary>
    public static bool ClosedByPeer(Socket s)
    {
        try
        {
            return s.Poll(0, SelectMode.SelectRead) && s.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds, at most <paramref name="limit"/>; returns whether it did.</summary>
    public static async Task<bool> Within(TimeSpan limit, Func<bool> done)
    {
        var end = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            await Task.Delay(50);
        }
        return true;
    }

    public static void CloseAll(IEnumerable<Socket> sockets)
    {
        foreach (var s in sockets) s.Dispose();
    }
}
