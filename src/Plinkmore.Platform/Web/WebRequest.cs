using System.Net;
using System.Net.Sockets;
using Plinkmore.Platform.Routines;

namespace Plinkmore.Platform.Web;

/// <summary>
/// One HTTP(S) request running in the background. The game starts it with <see cref="Get"/> or
/// <see cref="PostForm"/> and polls <see cref="IsDone"/> once per frame (a routine yields null until it
/// is done); then <see cref="Error"/> is null on success or a readable reason, and <see cref="Text"/> holds
/// the reply. Nothing here ever throws into the game: a dead server, a bad address, a timeout or an abort
/// all end as a done request with an error.
/// </summary>
public sealed class WebRequest
{
    /// <summary>How long a request may take, from start to the last byte of the reply, unless told otherwise.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The longest reply read; a longer one ends the request with an error, so no server can fill the memory.</summary>
    public static int MaxReplyBytes { get; set; } = 1 << 20;

    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    static int s_running;

    /// <summary>
    /// Requests started and not yet done, in the whole process: a host on a fixed clock keeps to the
    /// wall clock while the game waits for one, as a device would.
    /// </summary>
    public static int Running => Volatile.Read(ref s_running);

    readonly CancellationTokenSource _cancel = new();
    readonly TimeSpan _timeout;
    volatile bool _done;
    volatile bool _aborted;
    string? _error;
    string _text = "";
    int _code;

    WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        _timeout = timeout <= TimeSpan.Zero ? DefaultTimeout : timeout;
        Interlocked.Increment(ref s_running);
    }

    public string Url { get; }
    /// <summary>The request has ended, one way or another.</summary>
    public bool IsDone => _done;
    /// <summary>Null while running and on success; otherwise why it failed ("404 Not Found", "timed out after 20 s", ...).</summary>
    public string? Error => _done ? _error : null;
    /// <summary>The reply's text ("" until done; the server's text also when it answered with an error status).</summary>
    public string Text => _done ? _text : "";
    /// <summary>The HTTP status of the reply, 0 when none came.</summary>
    public int ResponseCode => _done ? _code : 0;
    /// <summary>Ends when the request does (for code that can await; the game polls instead).</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>A routine can yield this to wait until the request is done.</summary>
    public WaitUntil WaitUntilDone() => new(() => IsDone);

    /// <summary>Starts a GET.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        var r = new WebRequest(url ?? "", timeout ?? DefaultTimeout);
        r.Completion = r.Run(() => new HttpRequestMessage(HttpMethod.Get, r.Target));
        return r;
    }

    /// <summary>Starts a form POST (application/x-www-form-urlencoded) with the fields in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var list = fields?.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList() ?? new();
        var r = new WebRequest(url ?? "", timeout ?? DefaultTimeout);
        r.Completion = r.Run(() => new HttpRequestMessage(HttpMethod.Post, r.Target) { Content = new FormUrlEncodedContent(list) });
        return r;
    }

    public static WebRequest PostForm(string url, params (string name, string value)[] fields) =>
        PostForm(url, fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));

    /// <summary>Gives the request up; it ends at once as done with the error "aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        Finish("aborted", "", 0);
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    Uri? Target => Uri.TryCreate(Url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;

    async Task Run(Func<HttpRequestMessage> make)
    {
        if (Target == null)
        {
            Finish("invalid address: " + Url, "", 0);
            return;
        }
        _cancel.CancelAfter(_timeout);
        try
        {
            using var message = make();
            using var reply = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            int code = (int)reply.StatusCode;
            var text = await ReadCapped(reply.Content, MaxReplyBytes, _cancel.Token).ConfigureAwait(false);
            if (text == null) Finish($"the reply is longer than {MaxReplyBytes} bytes", "", code);
            else Finish(reply.IsSuccessStatusCode ? null : $"{code} {reply.ReasonPhrase}".TrimEnd(), text, code);
        }
        catch (OperationCanceledException)
        {
            Finish(_aborted ? "aborted" : $"timed out after {_timeout.TotalSeconds:0.#} s", "", 0);
        }
        catch (HttpRequestException ex)
        {
            Finish(Describe(ex), "", 0);
        }
        catch (Exception ex)
        {
            Finish("request failed: " + ex.Message, "", 0);
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    /// <summary>The reply as UTF-8 text, or null when it runs past <paramref name="max"/> bytes.</summary>
    static async Task<string?> ReadCapped(HttpContent content, int max, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long declared && declared > max) return null;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    string Describe(HttpRequestException ex)
    {
        var host = Target is { } u ? $"{u.Host}:{u.Port}" : Url;
        if (ex.InnerException is SocketException se)
            return se.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => $"cannot connect to {host}: connection refused",
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => $"cannot connect to {host}: unknown host",
                _ => $"cannot connect to {host}: {se.Message}",
            };
        return $"request to {host} failed: {ex.Message}";
    }

    void Finish(string? error, string text, int code)
    {
        if (_done) return;
        lock (_cancel)
        {
            if (_done) return;
            _error = error;
            _text = text ?? "";
            _code = code;
            _done = true; // published last: a reader that sees it done sees the rest
        }
        Interlocked.Decrement(ref s_running);
    }

    public override string ToString() => _done ? $"{Url}: {(_error ?? "ok")}" : $"{Url}: running";
}
