namespace Plinkmore.Platform.Services;

/// <summary>
/// The platform's game services: sign-in, leaderboards and achievements with their own screens.
/// Callbacks come back on the main thread.
/// </summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    /// <summary>The player's identifier with the service; "" when not signed in.</summary>
    string PlayerId { get; }
    string PlayerName { get; }

    /// <summary>Tries to sign in; <paramref name="done"/> hears whether it worked.</summary>
    void SignIn(Action<bool> done);
    void ReportScore(string boardId, long score, Action<bool>? done = null);
    /// <summary>Progress in percent, 0 to 100; 100 unlocks.</summary>
    void ReportAchievement(string achievementId, double percent, Action<bool>? done = null);
    void ShowLeaderboards(string? boardId = null);
    void ShowAchievements();
}

/// <summary>
/// The desktop has no platform game service: sign-in answers "not signed in", reports are refused, and
/// every call is recorded so the game's flow can be checked. The game's own server (over the web) keeps
/// boards and friends all the same.
/// </summary>
public sealed class OfflineGameServices : IGameServices
{
    public sealed record Call(string Method, string Id, double Value);

    readonly List<Call> _calls = new();

    public bool IsSignedIn => false;
    public string PlayerId => "";
    public string PlayerName => "";

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<Call> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public void SignIn(Action<bool> done)
    {
        Record("SignIn", "", 0);
        done?.Invoke(false);
    }

    public void ReportScore(string boardId, long score, Action<bool>? done = null)
    {
        Record("ReportScore", boardId, score);
        done?.Invoke(false);
    }

    public void ReportAchievement(string achievementId, double percent, Action<bool>? done = null)
    {
        Record("ReportAchievement", achievementId, percent);
        done?.Invoke(false);
    }

    public void ShowLeaderboards(string? boardId = null) => Record("ShowLeaderboards", boardId ?? "", 0);
    public void ShowAchievements() => Record("ShowAchievements", "", 0);

    void Record(string method, string id, double value)
    {
        lock (_calls) _calls.Add(new Call(method, id ?? "", value));
    }
}
