/*
 * Gives the web request tests a real HTTP peer on a free local port. The constructor starts
 * listening and leaves Serve running, which hands each connection to its own Handle task. Handle
 * reads one request, adds it to Requests, then replies with what Answer returns, or holds the
 * connection open when Silent is set. Dispose cancels the shared token, which ends the accept loop
 * and the waiting handlers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plinkmore.Platform.Tests.Web;

/// <summary>A one-purpose HTTP server on the loopback interface: records each request and answers as told.</summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start; Base reads it
    /// from the listener.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();

    public sealed record Request(string Method, string Path, string Body, Dictionary<string, string> Headers);

    public readonly List<Request> Requests = new();
    public Func<Request, (int status, string body)> Answer { get; set; } = _ => (200, "ok");
    /// <summary>Accept and then never answer.</summary>
    public bool Silent { get; set; }

    public LoopbackServer()
    {
        _listener.Start();
        _ = Serve();
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // the normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a silent connection does not keep the next one from being accepted.
            _ = Handle(client);
        }
    }

    async Task Handle(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headerEnd = -1;
        // A read may bring part of the head or reach into the body, so everything is gathered
        // until the blank line shows up.
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) return;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
            headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
        }
        var head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var parts = head[0].Split(' ');
        var headers = head.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
        int length = headers.TryGetValue("content-length", out var cl) ? int.Parse(cl) : 0;
        // The body starts 4 bytes after headerEnd, past the blank line. With headerEnd at 100 and
        // a length of 20, reading goes on until 124 bytes are held.
        while (buffer.Count - headerEnd - 4 < length)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) break;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var body = Encoding.UTF8.GetString(buffer.Skip(headerEnd + 4).ToArray());
        var request = new Request(parts[0], parts[1], body, headers);
        // Recorded before the reply is sent, so a test that has its reply will find the request
        // here. The lock is needed because handlers can run side by side.
        lock (Requests) Requests.Add(request);
        if (Silent)
        {
            // Waits until Dispose cancels the token, so the client sees neither a reply nor a
            // closed connection.
            try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch { }
            return;
        }
        var (status, text) = Answer(request);
        // Content-Length counts bytes, not characters: "ü" is one character but two bytes in
        // UTF-8.
        var bytes = Encoding.UTF8.GetBytes(text);
        var reason = status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
        var reply = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
        await stream.WriteAsync(bytes);
    }

    /// <summary>
    /// Returns the position of the first match, or -1 when there is none, including when the list
    /// is still shorter than the pattern.
    /// </summary>
    static int IndexOf(List<byte> b, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= b.Count; i++)
        {
            int k = 0;
            while (k < pattern.Length && b[i + k] == pattern[k]) k++;
            if (k == pattern.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
