using System.Collections.Concurrent;

namespace Plinkmore.Platform.Services;

public enum RealtimeEventKind
{
    /// <summary>Sign-in finished; <see cref="RealtimeEvent.Text"/> is "1" when it worked, "" when not.</summary>
    SignedIn,
    /// <summary>A match formed; Text is the local player's identifier, From the opponent's.</summary>
    MatchFound,
    /// <summary>One envelope from the participant From.</summary>
    Message,
    /// <summary>The participant Text left.</summary>
    ParticipantLeft,
    /// <summary>The match could not be formed; Text says why.</summary>
    MatchFailed,
}

public readonly record struct RealtimeEvent(RealtimeEventKind Kind, string Text, string From = "");

/// <summary>
/// The platform's real-time multiplayer service: sign-in, a two-player match by quick match in a
/// mode or by a friend's invitation, envelopes sent reliably or not to the other participant, and
/// its events. Events are queued and taken by the game on its main thread, once per frame, through
/// <see cref="TryPoll"/>; nothing calls into the game from another thread.
/// </summary>
public interface IRealtimeService
{
    bool IsSignedIn { get; }
    /// <summary>The local player's identifier in the service; "" when not signed in.</summary>
    string PlayerId { get; }
    /// <summary>The local player's friend code, once signed in ("" when the service has none).</summary>
    string FriendCode { get; }

    void SignIn();
    void QuickMatch(int mode);
    void InviteFriend(string friendCode, int mode);
    /// <summary>Sends one envelope to the other participant; reliable sends are confirmed and never dropped by the game's side.</summary>
    void Send(string envelope, bool reliable);
    /// <summary>Leaves the current match or request.</summary>
    void LeaveMatch();
    bool TryPoll(out RealtimeEvent e);
}

/// <summary>No real-time service: sign-in fails, nothing is sent, no match ever forms.</summary>
public sealed class OfflineRealtime : IRealtimeService
{
    readonly ConcurrentQueue<RealtimeEvent> _events = new();
    public bool IsSignedIn => false;
    public string PlayerId => "";
    public string FriendCode => "";
    public void SignIn() => _events.Enqueue(new RealtimeEvent(RealtimeEventKind.SignedIn, ""));
    public void QuickMatch(int mode) => _events.Enqueue(new RealtimeEvent(RealtimeEventKind.MatchFailed, "offline"));
    public void InviteFriend(string friendCode, int mode) => _events.Enqueue(new RealtimeEvent(RealtimeEventKind.MatchFailed, "offline"));
    public void Send(string envelope, bool reliable) { }
    public void LeaveMatch() { }
    public bool TryPoll(out RealtimeEvent e) => _events.TryDequeue(out e);
}
