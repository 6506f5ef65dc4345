using System.Net;
using Plinkmore.Platform;
using Plinkmore.Platform.Storage;

namespace Plinkmore;

/// <summary>
/// Where the game's server is: a configured base address, or the server the game runs inside its own
/// process, which starts on a background thread and may still be starting (or may have failed) when
/// the player first needs it. The host writes the state from its thread; the game reads it per frame.
/// </summary>
public static class ServerConnection
{
    /// <summary>The environment variable that names a server.</summary>
    public const string EnvironmentVariable = "PLINKMORE_SERVER";
    /// <summary>The device preference that names a server.</summary>
    public const string PreferenceKey = "ServerAddress";

    public enum State { None, Starting, Ready, Failed }

    static readonly object s_lock = new();
    static State s_state;
    static string? s_address;
    static string? s_failure;
    static bool s_offlineToldOnce;

    public static State Current { get { lock (s_lock) return s_state; } }

    /// <summary>The base address without a trailing "/", or null while there is none.</summary>
    public static string? Address { get { lock (s_lock) return s_state == State.Ready ? s_address : null; } }

    /// <summary>Why the game's own server could not start (null when it did, or none was asked for).</summary>
    public static string? Failure { get { lock (s_lock) return s_failure; } }

    public static void Use(string baseAddress)
    {
        lock (s_lock) { s_state = State.Ready; s_address = baseAddress.TrimEnd('/'); s_failure = null; }
    }

    public static void Starting()
    {
        lock (s_lock) { s_state = State.Starting; s_address = null; s_failure = null; }
    }

    public static void Failed(string reason)
    {
        lock (s_lock) { s_state = State.Failed; s_address = null; s_failure = reason; }
        Log.Warning("The game's server could not start (" + reason + "): playing offline.");
    }

    public static void Clear()
    {
        lock (s_lock) { s_state = State.None; s_address = null; s_failure = null; s_offlineToldOnce = false; }
    }

    /// <summary>True the first time it is asked after the game's own server failed: the player hears of it once.</summary>
    public static bool TellOfflineOnce()
    {
        lock (s_lock)
        {
            if (s_state != State.Failed || s_offlineToldOnce) return false;
            s_offlineToldOnce = true;
            return true;
        }
    }

    /// <summary>
    /// The configured base address: the command line's, the environment's, then the device
    /// preference's; a bad one is skipped with a log line. Null when none is configured.
    /// </summary>
    public static string? Configured(string? commandLine, string? environment, string? preference)
    {
        foreach (var (text, from) in new[] { (commandLine, "--server"), (environment, EnvironmentVariable), (preference, "the preference " + PreferenceKey) })
        {
            if (string.IsNullOrWhiteSpace(text)) continue;
            if (TryBaseAddress(text, out var address, out var problem)) return address;
            Log.Warning($"Server address from {from} skipped: {problem}");
        }
        return null;
    }

    /// <summary><see cref="Configured(string?, string?, string?)"/> with the environment and the device preferences.</summary>
    public static string? Configured(string? commandLine) =>
        Configured(commandLine, Environment.GetEnvironmentVariable(EnvironmentVariable), PreferenceStore.Default.GetString(PreferenceKey));

    /// <summary>
    /// A base address the game may talk to: an absolute http or https address with a host and no
    /// user, query or fragment. Plain http only for a loopback host; anything else must be https,
    /// so requests carrying the device identifier never cross a network in the clear.
    /// </summary>
    public static bool TryBaseAddress(string? text, out string address, out string problem)
    {
        address = "";
        problem = "";
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > 2000 || text.Any(char.IsControl)) { problem = "not an address"; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) { problem = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { problem = "only http and https are spoken"; return false; }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0) { problem = "an address with a user, query or fragment"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri)) { problem = "plain http is only for a server on this machine (127.0.0.1, ::1, localhost); use https"; return false; }
        address = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return true;
    }

    static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback && uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6) return true;
        if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    [ResetsStatics]
    static void Reset() => Clear();
}
