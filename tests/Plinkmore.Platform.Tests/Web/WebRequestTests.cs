/*
 * Runs WebRequest against a LoopbackServer that each test sets up, with an Answer giving status
 * and text, or Silent to leave the request pending. Failures come back in Error, not as
 * exceptions, so the tests wait for the request through Done and then read Error, ResponseCode and
 * Text. The last test polls a request from a scene routine, as frames of a HeadlessHost run.
 */
using WebUtility = System.Net.WebUtility;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Web;

namespace Plinkmore.Platform.Tests.Web;

public class WebRequestTests
{
    static async Task<WebRequest> Done(WebRequest r)
    {
        // Completion must finish normally for failed requests too, or this await would throw. The
        // ten seconds turn a hang into a test failure.
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public async Task A_get_returns_the_reply_text_with_no_error()
    {
        using var server = new LoopbackServer { Answer = r => (200, "1:1700000000:ünï") };
        var r = await Done(WebRequest.Get(server.Base + "/System/firstScript.php?abc_1.2"));
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("1:1700000000:ünï", r.Text);
        var seen = Assert.Single(server.Requests);
        // The query has no "=", and it must arrive exactly as written.
        Assert.Equal(("GET", "/System/firstScript.php?abc_1.2"), (seen.Method, seen.Path));
        Assert.False(seen.Headers.ContainsKey("cookie"));
    }

    [Fact]
    public async Task A_form_post_sends_its_fields_in_order_form_encoded()
    {
        using var server = new LoopbackServer();
        var name = Url.Escape("Al B&C");
        var r = await Done(WebRequest.PostForm(server.Base + "/System/GameReport.php",
            ("SystemName", "plink"), ("PlayerName", name), ("RandomSeed", "-17"), ("MatchAction", "0.5,1,2,3,,0.25,4,5,6")));
        Assert.Null(r.Error);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["content-type"]);
        // Splitting the raw body works because form encoding escapes any "&" or "=" inside a
        // value.
        var pairs = seen.Body.Split('&').Select(p => p.Split('=')).ToArray();
        Assert.Equal(new[] { "SystemName", "PlayerName", "RandomSeed", "MatchAction" }, pairs.Select(p => p[0]));
        // The name was escaped by the game and escaped again by the form; the server's one decoding gives the game's text back.
        Assert.Equal(name, WebUtility.UrlDecode(pairs[1][1]));
        Assert.Equal("Al B&C", Url.Unescape(WebUtility.UrlDecode(pairs[1][1])));
        // The empty item between the two commas must survive, or the values after it would shift
        // by one place.
        Assert.Equal("0.5,1,2,3,,0.25,4,5,6", WebUtility.UrlDecode(pairs[3][1]));
    }

    [Fact]
    public async Task An_error_status_gives_an_error_and_keeps_the_servers_text()
    {
        using var server = new LoopbackServer { Answer = _ => (404, "no such script") };
        var r = await Done(WebRequest.Get(server.Base + "/missing"));
        Assert.Equal("404 Not Found", r.Error);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("no such script", r.Text);
    }

    [Fact]
    public async Task A_closed_port_gives_a_clear_error_not_an_exception()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = await Done(WebRequest.Get($"http://127.0.0.1:{port}/System/x.php"));
        Assert.Contains("cannot connect to 127.0.0.1:" + port, r.Error);
        Assert.Equal("", r.Text);
        // With no reply there is no status, so the code stays 0 and Text is empty, not null.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        using var server = new LoopbackServer { Silent = true };
        // The limit of 300 ms is far below the ten seconds in Done, so it is the request's own
        // time-out that ends the wait.
        var r = await Done(WebRequest.Get(server.Base + "/slow", TimeSpan.FromMilliseconds(300)));
        Assert.Equal("timed out after 0.3 s", r.Error);
    }

    [Fact]
    public async Task Abort_ends_the_request_at_once()
    {
        using var server = new LoopbackServer { Silent = true };
        // Only this class makes requests in this process, one test at a time.
        int before = WebRequest.Running;
        var r = WebRequest.Get(server.Base + "/slow");
        // Get counts the request before it returns, so no wait is needed here.
        Assert.Equal(before + 1, WebRequest.Running);
        r.Abort();
        Assert.True(r.IsDone);
        Assert.Equal("aborted", r.Error);
        Assert.Equal(before, WebRequest.Running);
        await r.Completion.WaitAsync(TimeSpan.FromSeconds(5));
        // The cancelled run has ended by now and must not have replaced "aborted" with an error of
        // its own.
        Assert.Equal("aborted", r.Error);
        // The cancelled run ends too, and does not count the request off twice.
        Assert.Equal(before, WebRequest.Running);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public async Task A_bad_address_is_an_error(string url)
    {
        var r = await Done(WebRequest.Get(url));
        // The file address is well formed, so it is refused for its scheme; all three cases report
        // through Error like a failed connection.
        Assert.StartsWith("invalid address", r.Error);
    }

    [Fact]
    public void A_routine_polls_the_request_once_per_frame_until_it_is_done()
    {
        // The answer waits for the test, so the frames run while the request is surely pending.
        using var answer = new ManualResetEventSlim();
        // The wait is bounded so that a failed assertion cannot hold the handler for good. The
        // server is declared after the event and so is disposed before it.
        using var server = new LoopbackServer { Answer = _ => { answer.Wait(TimeSpan.FromSeconds(30)); return (200, "a:b"); } };
        var host = new HeadlessHost();
        var o = new SceneObject("Menus");
        var holder = o.AddComponent<Holder>();
        WebRequest? request = null;
        string? got = null;
        int polls = 0;
        IEnumerator<object?> Call()
        {
            request = WebRequest.Get(server.Base + "/System/claiming.php");
            while (!request.IsDone)
            {
                polls++;
                yield return null;
            }
            got = request.Error ?? request.Text;
        }
        holder.StartRoutine(Call());
        host.RunFrame();
        // Whether StartRoutine already runs the first step is left open: only the polls of the
        // five frames after this count.
        int first = polls;
        for (int k = 0; k < 5; k++) host.RunFrame();
        Assert.Equal(first + 5, polls);
        Assert.Null(got);

        answer.Set();
        // Waiting for Completion first makes sure the next frame finds IsDone true, so the loop
        // ends without another poll.
        Assert.True(request!.Completion.Wait(TimeSpan.FromSeconds(10)), "no reply");
        host.RunFrame();
        Assert.Equal("a:b", got);
        Assert.Equal(first + 5, polls);
    }

    /// <summary>
    /// Only there to own the routine, which a component has to start.
    /// </summary>
    sealed class Holder : Component { }
}
