using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Plinkmore.Tests.Online;

/// <summary>
/// A small web server on a loopback port that answers the game's scripts as a test tells it to:
/// any text, any status, held back until released. It stands for a server that misbehaves, which
/// the real one does not do on request; it records what the game sent.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    readonly WebApplication _app;

    public string BaseAddress { get; }
    /// <summary>The reply to "GameRetrieve.php".</summary>
    public string RetrieveReply { get; set; } = "";
    public int RetrieveStatus { get; set; } = 200;
    public int ReportStatus { get; set; } = 200;
    /// <summary>The reply to any GET script.</summary>
    public string GetReply { get; set; } = "";
    /// <summary>While set, replies wait for it.</summary>
    public TaskCompletionSource? Hold { get; set; }
    /// <summary>The forms and queries received, by script, in order.</summary>
    public ConcurrentQueue<(string Script, List<KeyValuePair<string, string>> Fields)> Received { get; } = new();

    ScriptedServer(WebApplication app)
    {
        _app = app;
        BaseAddress = app.Urls.First().TrimEnd('/');
    }

    public static async Task<ScriptedServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        ScriptedServer? self = null;
        app.Run(async ctx =>
        {
            var s = self!;
            var script = ctx.Request.Path.Value ?? "";
            var fields = new List<KeyValuePair<string, string>>();
            if (ctx.Request.HasFormContentType)
                foreach (var f in await ctx.Request.ReadFormAsync()) fields.Add(new(f.Key, f.Value.ToString()));
            else
                foreach (var q in ctx.Request.Query) fields.Add(new(q.Key, q.Value.ToString()));
            s.Received.Enqueue((script, fields));
            if (s.Hold is { } hold) await hold.Task;
            if (script.EndsWith("/GameRetrieve.php", StringComparison.Ordinal))
            {
                ctx.Response.StatusCode = s.RetrieveStatus;
                await ctx.Response.WriteAsync(s.RetrieveReply);
            }
            else if (script.EndsWith("/GameReport.php", StringComparison.Ordinal))
            {
                ctx.Response.StatusCode = s.ReportStatus;
                await ctx.Response.WriteAsync(s.ReportStatus == 200 ? "1" : "0");
            }
            else await ctx.Response.WriteAsync(s.GetReply);
        });
        await app.StartAsync();
        self = new ScriptedServer(app);
        return self;
    }

    public int Count(string scriptEnd) => Received.Count(r => r.Script.EndsWith(scriptEnd, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Hold?.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
