using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Web;
using Plinkmore.Protocol;

namespace Plinkmore;

// Server calls: every script lives under the base address's "/System/" folder; replies are polled
// once per frame, so every callback runs on the main thread, and time limits count game time.
public partial class Menus
{
    /// <summary>Seconds a <see cref="CallScript"/> request may take before its failure path runs.</summary>
    public const float CallScriptTimeLimit = 16f;

    /// <summary>
    /// Requests base address + "/System/" + <paramref name="script"/> (query included) by GET and
    /// hands the reply, split on ":", to <paramref name="returnFunction"/>; an error, no server or
    /// 16 seconds without an answer go to <paramref name="failFunction"/>. Either may be null.
    /// </summary>
    public void CallScript(string script, Action<string[]>? returnFunction, Action? failFunction) =>
        StartRoutine(CallScriptRoutine(script, returnFunction, failFunction), nameof(CallScript));

    IEnumerator CallScriptRoutine(string script, Action<string[]>? returnFunction, Action? failFunction)
    {
        var request = ScriptGet(script);
        if (request == null)
        {
            failFunction?.Invoke();
            yield break;
        }
        float counter = 0;
        while (!request.IsDone && counter < CallScriptTimeLimit)
        {
            counter += DeltaTime();
            yield return null;
        }
        if (request.IsDone && string.IsNullOrEmpty(request.Error))
        {
            returnFunction?.Invoke(request.Text.Split(Separators.ReplyField));
            yield break;
        }
        // A late reply is never delivered.
        request.Abort();
        LogRequestFailure(script, request);
        failFunction?.Invoke();
    }

    /// <summary>The failure callback of requests whose failure needs no reaction.</summary>
    public void RequestFailed() { }

    /// <summary>The full address of a script, or null when no server can be reached now.</summary>
    internal static string? ScriptAddress(string script)
    {
        var server = ServerConnection.Address;
        return server == null ? null : server + "/System/" + script;
    }

    internal static WebRequest? ScriptGet(string script)
    {
        var url = ScriptAddress(script);
        return url == null ? null : WebRequest.Get(url, ScriptRequestLimit);
    }

    internal static WebRequest? ScriptPost(string script, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var url = ScriptAddress(script);
        return url == null ? null : WebRequest.PostForm(url, fields, ScriptRequestLimit);
    }

    /// <summary>
    /// The background request's own limit. The game's limits count game time and abandon the
    /// request; this only ends the scripts that wait for as long as the request takes.
    /// </summary>
    static readonly TimeSpan ScriptRequestLimit = TimeSpan.FromSeconds(60);

    /// <summary>Logs a failed request by its script's name: the query holds the device identifier and stays out of the log.</summary>
    internal static void LogRequestFailure(string script, WebRequest? request)
    {
        int q = script.IndexOf('?');
        var name = q < 0 ? script : script[..q];
        var why = request == null ? "no server" : request.IsDone ? request.Error ?? "no error" : "no answer in time";
        Log.Warning($"Server call {name} failed: {why}");
    }

    float DeltaTime() => (World ?? Platform.Scene.World.Current)?.Time.DeltaTime ?? 1f / 60f;
}
