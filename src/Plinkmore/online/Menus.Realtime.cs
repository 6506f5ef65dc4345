using System.Collections;
using System.Globalization;
using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Services;
using Plinkmore.Protocol;

namespace Plinkmore;

// The live session: sign-in to the real-time service, forming a match, agreeing on mode and seed
// (the classic "StartMatch" exchange or the welcome exchange), the envelopes of a running match,
// participants who leave and the player's own disconnection when the game is paused.
public partial class Menus
{
    public static bool GameServicesAuthenticated;
    /// <summary>The local player's identifier in the service.</summary>
    public static string MyGCID = "";
    public static int GameCenterPlayersToMatch = 2;
    public static bool GameCenterFoundMatchRecently;
    /// <summary>The friend code an invitation goes to (typed on the friend screen, or given to the runner).</summary>
    public static string InviteFriendCode = "";

    public bool DebugMultiplayer;
    public bool MultiplayerAllowRematch = true;

    /// <summary>The separator of the three fields of an envelope.</summary>
    public const string EnvelopeSeparator = "~~_~~_~~";

    /// <summary>The matched participant's identifier; "" when no live match is formed.</summary>
    public static string LiveOpponentId { get; private set; } = "";
    /// <summary>True from "match found" until the match begins: the time for sync records.</summary>
    public static bool LiveHandshake { get; private set; }
    /// <summary>Why the last live request failed; "" while none has.</summary>
    public static string LiveFailure = "";
    /// <summary>Shots from the live opponent that were received (the runner reports them).</summary>
    public static int LiveShotsReceived;

    /// <summary>The welcome record that describes a participant.</summary>
    static string WelcomeRecord(OnlinePlayer p) =>
        p.Mode.ToString(CultureInfo.InvariantCulture) + ",0," + NEscapeURL(p.Name) + "," + p.Seed.ToString(CultureInfo.InvariantCulture)
        + "," + p.Key + "," + p.GCID + Separators.RecordPart + string.Join(Separators.PrefixField, p.Prefix);

    static IRealtimeService? Service => World.Current is { } w ? PlatformServices.Realtime(w) : null;

    // ---- the service adapter ----

    /// <summary>Signs in to the real-time service; its answer arrives as an event.</summary>
    public IEnumerator InitializeGameCenter(int GameCenterWaitTime)
    {
        yield return null;
        // The game's own server may still be starting; the relay is part of it.
        float waited = 0;
        while (ServerConnection.Current == ServerConnection.State.Starting && waited < 30f)
        {
            yield return new WaitSeconds(0.25f);
            waited += 0.25f;
        }
        Service?.SignIn();
    }

    public static bool GameCenterAuthenticated() => GameServicesAuthenticated;

    /// <summary>Whether live matches can be played: the modes screen shows its invite button then.</summary>
    public static bool RealtimeMultiplayer() => GameCenterAuthenticated();

    /// <summary>Hands one envelope to the service for the matched participant; Important asks for guaranteed delivery.</summary>
    public static void GameCenterSend(string ObjectName, string FunctionName, string Data, bool Important)
    {
        if (LiveOpponentId.Length == 0) return;
        Service?.Send(ObjectName + EnvelopeSeparator + FunctionName + EnvelopeSeparator + Data, Important);
    }

    /// <summary>Leaves the service's current match.</summary>
    public void GameCenterDisconnect()
    {
        StopRoutine(nameof(GameCenterSendWelcome));
        s_earlyRematchAnswer = "";
        if (LiveOpponentId.Length == 0 && !LiveHandshake && !s_requestPending) return;
        Service?.LeaveMatch();
        LiveOpponentId = "";
        LiveHandshake = false;
        s_requestPending = false;
    }

    static bool s_requestPending;

    /// <summary>
    /// Prepares a match by invitation in mode Mode and sends it to the friend code in
    /// <see cref="InviteFriendCode"/>; the friend meets the player by entering the player's own code.
    /// </summary>
    public void GameCenterInviteFriend(int Mode)
    {
        OnlinePlayers.Clear();
        NextMode = Mode;
        GameCenterPlayersToMatch = 2;
        var service = Service;
        if (service == null || !service.IsSignedIn) return;
        s_requestPending = true;
        LiveFailure = "";
        LoadingExit(Loc.L("Finding Opponent"));
        // Until the friend screen can type a code, the invitation goes to anyone waiting in the mode.
        if (Validation.IsFriendCode(InviteFriendCode)) service.InviteFriend(InviteFriendCode.ToUpperInvariant(), Mode);
        else service.QuickMatch(Mode);
    }

    /// <summary>Asks the service for a live opponent in mode Mode.</summary>
    public void GameCenterQuickMatch(int Mode)
    {
        OnlinePlayers.Clear();
        NextMode = Mode;
        GameCenterPlayersToMatch = 2;
        var service = Service;
        if (service == null || !service.IsSignedIn) { GameCenterMatchFailed("not signed in"); return; }
        s_requestPending = true;
        LiveFailure = "";
        service.QuickMatch(Mode);
    }

    /// <summary>Takes the service's events of this frame, in order, on the main thread.</summary>
    void PollRealtime()
    {
        var service = Service;
        if (service == null) return;
        // A frame handles a bounded number, so a flood cannot stall it; the rest wait for the next.
        for (int i = 0; i < 64 && service.TryPoll(out var e); i++)
        {
            switch (e.Kind)
            {
                case RealtimeEventKind.SignedIn:
                    GameServicesAuthenticated = e.Text.Length > 0;
                    break;
                case RealtimeEventKind.MatchFound:
                    s_requestPending = false;
                    LiveOpponentId = e.From;
                    StartRoutine(GameCenterMatchmakerFoundMatch(e.Text), nameof(GameCenterMatchmakerFoundMatch));
                    break;
                case RealtimeEventKind.Message:
                    GameCenterReceiveMessage(e.Text, e.From);
                    break;
                case RealtimeEventKind.ParticipantLeft:
                    GameCenterPlayerDisconnected(e.Text);
                    break;
                case RealtimeEventKind.MatchFailed:
                    s_requestPending = false;
                    GameCenterMatchFailed(e.Text);
                    break;
            }
        }
    }

    // ---- forming the match ----

    /// <summary>The service formed a match; gcid is the local player's identifier ("" for a live rematch).</summary>
    public IEnumerator GameCenterMatchmakerFoundMatch(string gcid)
    {
        DebugLog("GameCenterMatchmakerFoundMatch was called with your GCID: " + gcid);
        if (GameCenterFoundMatchRecently) yield break;
        LiveHandshake = true;
        GenerateRandom();
        SceneObject.Notify("MatchPrefixGenerate");
        if (NewMultiplayerSystem)
        {
            // A rematch keeps the identifier the match was formed with.
            if (gcid.Length > 0) MyGCID = gcid;
            var mine = new OnlinePlayer
            {
                Mode = NextMode, Name = PlayerName, Seed = RandomSeed, Key = MyKey, GCID = MyGCID,
                Prefix = MatchPrefix.Split(Separators.PrefixField).ToList(),
            };
            AddParticipant(WelcomeRecord(mine), MyGCID);
            if (LiveHandshake)
            {
                StopRoutine(nameof(GameCenterSendWelcome));
                StartRoutine(GameCenterSendWelcome(), nameof(GameCenterSendWelcome));
            }
        }
        else
        {
            if (gcid.Length > 0) MyGCID = gcid;
            GameCenterSend("Camera", "StartMatch", ClassicSyncRecord(), true);
        }
        GameCenterFoundMatchRecently = true;
        yield return new WaitSeconds(4f);
        GameCenterFoundMatchRecently = false;
        // A handshake that never completes (the peer's records never came) fails the match.
        yield return new WaitSeconds(HandshakeSeconds - 4f);
        if (LiveHandshake) GameCenterMatchFailed("the handshake timed out");
    }

    /// <summary>The classic sync record: a match record without an action string.</summary>
    static string ClassicSyncRecord() =>
        NextMode.ToString(CultureInfo.InvariantCulture) + ",0," + PlayerName + "," + RandomSeed.ToString(CultureInfo.InvariantCulture)
        + Separators.RecordPart + MatchPrefix;

    /// <summary>Sends every known participant's welcome record every half second, until the match starts.</summary>
    public IEnumerator GameCenterSendWelcome()
    {
        while (true)
        {
            foreach (var p in OnlinePlayers.ToArray()) GameCenterSend("Camera", "GameCenterPlayerConnected", WelcomeRecord(p), true);
            StopRoutine(nameof(RetainRandomSeed));
            StartRoutine(RetainRandomSeed(), nameof(RetainRandomSeed));
            yield return new WaitSeconds(0.5f);
        }
    }

    /// <summary>A welcome record from the matched participant (or the local one).</summary>
    public void GameCenterPlayerConnected(string Message) => AddParticipant(Message, LiveOpponentId);

    /// <summary>
    /// Adds the participant a welcome record describes. Every field is checked as a server record
    /// is; the local entry is the one with the local key and identifier, so a peer cannot make a
    /// second one by sending the local seed; a record about anyone but the two participants is dropped.
    /// </summary>
    void AddParticipant(string Message, string from)
    {
        if (!TryReadWelcome(Message, out var p, out var problem)) { DropOnce("welcome", problem); return; }
        foreach (var known in OnlinePlayers)
            if (known.Key == p.Key) return;
        bool aboutMe = p.GCID == MyGCID && MyGCID.Length > 0;
        if (aboutMe && p.Key != MyKey) { DropOnce("welcome", "a second record of the local player"); return; }
        if (!aboutMe && (p.GCID != from || from.Length == 0)) { DropOnce("welcome", "a record of someone outside the match"); return; }
        if (OnlinePlayers.Exists(k => k.GCID == p.GCID)) { DropOnce("welcome", "a second record of one participant"); return; }
        if (OnlinePlayers.Count >= GameCenterPlayersToMatch) return;
        p.IsYou = aboutMe;
        OnlinePlayers.Add(p);
        DebugLog("Received welcome message from player " + (OnlinePlayers.Count - 1) + ": " + Message);
        if (OnlinePlayers.Count == GameCenterPlayersToMatch)
        {
            StopRoutine(nameof(GameCenterSendWelcome));
            Hid("Loading");
            Hid("GoogleGameServices");
            StartMatch("");
        }
    }

    static readonly string KeyCharacters = KeyAlphabet;

    internal static bool TryReadWelcome(string? message, out OnlinePlayer player, out string problem)
    {
        player = new OnlinePlayer();
        problem = "";
        if (string.IsNullOrEmpty(message) || message.Length > 1024) { problem = "empty or too long"; return false; }
        var parts = message.Split(Separators.RecordPart);
        if (parts.Length != 2) { problem = "not a head and a prefix"; return false; }
        var head = parts[0].Split(Separators.HeadField);
        if (head.Length != 6) { problem = "the head has not six fields"; return false; }
        if (!Validation.TryParseInt(head[0], out int mode) || !Validation.IsMode(mode)) { problem = "mode"; return false; }
        if (!Validation.TryParseInt(head[1], out int id)) { problem = "database number"; return false; }
        if (!Validation.TryReadEscapedName(head[2], out var name)) { problem = "name"; return false; }
        if (!Validation.TryParseInt(head[3], out int seed) || !Validation.IsSeed(seed) || Math.Abs(seed) > RandomLimit) { problem = "seed"; return false; }
        var key = head[4];
        if (key.Length != 3 || !key.All(c => KeyCharacters.Contains(c))) { problem = "key"; return false; }
        var gcid = head[5];
        if (gcid.Length is 0 or > 64 || !gcid.All(char.IsAsciiLetterOrDigit)) { problem = "identifier"; return false; }
        var prefix = parts[1].Split(Separators.PrefixField);
        if (prefix.Length != 2 || !Validation.TryParseInt(prefix[0], out int gun) || (uint)gun >= (uint)Guns.AllGuns.Length
            || !Validation.TryParseInt(prefix[1], out int level) || !Validation.IsLevel(level)) { problem = "prefix"; return false; }
        player = new OnlinePlayer { Mode = mode, DatabaseID = id, Name = Profanity(name), Seed = seed, Key = key, GCID = gcid, Prefix = prefix.ToList() };
        return true;
    }

    /// <summary>
    /// The welcome scheme's start: every side sorts the same list and takes mode and seed from the
    /// entry of the largest seed. Its owner keeps that seed, the other takes it negated, so the two
    /// stand on opposite sides of the gallery as in every other match.
    /// </summary>
    void StartWelcomeMatch()
    {
        OnlinePlayers.Sort((a, b) =>
        {
            int c = Math.Abs(a.Seed).CompareTo(Math.Abs(b.Seed));
            return c != 0 ? c : string.Compare(a.Key, b.Key, StringComparison.InvariantCulture);
        });
        YourIndex = OnlinePlayers.FindIndex(p => p.IsYou);
        var you = YourIndex >= 0 ? OnlinePlayers[YourIndex] : null;
        var other = OnlinePlayers.Find(p => !p.IsYou);
        if (you == null || other == null) { DropOnce("welcome", "the match has no local or no other participant"); return; }
        var last = OnlinePlayers[^1];
        RandomSeed = last.IsYou ? last.Seed : -last.Seed;
        NextMode = Math.Clamp(last.Mode, MinimumModeForMultiplayerSync, ProtocolLimits.ModeCount);
        IsSim = false;
        LiveHandshake = false;
        if (GameMode == 0) OpponentName = other.Name;
        var log = new StringBuilder("Calling BeginGame. RandomSeed is " + RandomSeed + " and OnlinePlayers are: ");
        for (int i = 0; i < OnlinePlayers.Count; i++) log.Append(i > 0 ? " ~ " : "").Append("Player: ").Append(i).Append("; ").Append(OnlinePlayers[i]);
        DebugLog(log.ToString());
        StopRoutine(nameof(RetainRandomSeed));
        StartRoutine(RetainRandomSeed(), nameof(RetainRandomSeed));
        SceneObject.Notify("MatchPrefixOpponent", other.Prefix.ToArray());
        SceneObject.Notify("BeginGame", NextMode);
        FoundOpponent = true;
    }

    // ---- receiving ----

    /// <summary>Longest time a handshake may take before the match counts as failed.</summary>
    const float HandshakeSeconds = 20f;

    /// <summary>
    /// One envelope from the participant From. Only the eight handlers of the game's message table
    /// can be reached, each in its own phase and with its data checked; anything else is dropped
    /// (and logged once per kind).
    /// </summary>
    public void GameCenterReceiveMessage(string TheString, string From)
    {
        if (From.Length == 0 || From != LiveOpponentId) { DropOnce("sender", "a message from outside the match"); return; }
        var fields = TheString.Split(EnvelopeSeparator);
        if (fields.Length != 3) { DropOnce("envelope", "not three fields"); return; }
        string handler = fields[1], data = fields[2];
        var game = GameScript;
        switch (handler)
        {
            case "StartMatch":
                if (!LiveHandshake || NewMultiplayerSystem) { DropOnce(handler, "outside the classic handshake"); return; }
                if (!TryReadMatchRecord(data, out var record, out var problem) || record.Action != null || !Validation.IsMode(record.Mode))
                { DropOnce(handler, problem.Length > 0 ? problem : "not a live record"); return; }
                LiveHandshake = false;
                Hid("Loading");
                StartMatch(data);
                return;
            case "GameCenterPlayerConnected":
                if (!LiveHandshake || !NewMultiplayerSystem) { DropOnce(handler, "outside the welcome exchange"); return; }
                AddParticipant(data, From);
                return;
            case "OpponentScore":
                if (!LiveMatchRunning) { DropOnce(handler, "no live match running"); return; }
                if (!Validation.TryParseInt(data, out int points) || points < Game.MinPointsOneHit || points > Game.MaxPointsOneHit)
                { DropOnce(handler, "points out of range"); return; }
                if (!s_scoreLimit.TryTake(Now)) { DropOnce(handler, "too many"); return; }
                game?.OpponentScore(data);
                return;
            case "OpponentFire":
                if (!LiveMatchRunning) { DropOnce(handler, "no live match running"); return; }
                if (!Guns.TryParsePoint(data, out var point) || !IsNearGallery(point)) { DropOnce(handler, "not a point"); return; }
                if (!s_fireLimit.TryTake(Now)) { DropOnce(handler, "too many"); return; }
                LiveShotsReceived++;
                if (SceneObject.GetComponent<Guns>() is { } guns) guns.StartRoutine(guns.OpponentFire(data), nameof(Guns.OpponentFire));
                return;
            case "GameCenterHitBalloon":
                if (!LiveMatchRunning) { DropOnce(handler, "no live match running"); return; }
                if (!Validation.TryParseInt(data, out int balloon) || balloon < 0 || balloon >= Game.Balloons.Length || Game.Balloons[balloon] == null)
                { DropOnce(handler, "no such balloon"); return; }
                game?.GameCenterHitBalloon(data);
                return;
            case "GameCenterHitCar":
                if (!LiveMatchRunning) { DropOnce(handler, "no live match running"); return; }
                if (data.Length != 0) { DropOnce(handler, "unexpected data"); return; }
                if (!s_fireLimit.TryTake(Now)) { DropOnce(handler, "too many"); return; }
                game?.GameCenterHitCar();
                return;
            case "RematchRequestedByOpponent":
            case "RematchDeniedByOpponent":
                if (data.Length != 0) { DropOnce(handler, "unexpected data"); return; }
                if (LiveMatchRunning || (LiveGameOver && !Game.GameOverStarted))
                {
                    // The opponent's match ended a moment before this one: its answer waits for this game over.
                    s_earlyRematchAnswer = handler;
                    return;
                }
                if (!LiveGameOver) { DropOnce(handler, "not after a live match"); return; }
                if (handler == "RematchRequestedByOpponent") StartRoutine(RematchRequestedByOpponent(""), nameof(RematchRequestedByOpponent));
                else RematchDeniedByOpponent();
                return;
            default:
                DropOnce("handler", "a handler outside the message table");
                return;
        }
    }

    /// <summary>A rematch answer that came while this side's match was still running; "" when none.</summary>
    static string s_earlyRematchAnswer = "";

    /// <summary>At a live game over: the opponent's answer that came before it takes effect now.</summary>
    void TakeEarlyRematchAnswer()
    {
        var answer = s_earlyRematchAnswer;
        s_earlyRematchAnswer = "";
        if (answer == "RematchRequestedByOpponent") StartRoutine(RematchRequestedByOpponent(""), nameof(RematchRequestedByOpponent));
        else if (answer == "RematchDeniedByOpponent") RematchDeniedByOpponent();
    }

    /// <summary>A live match is being played: mode above 0, a live opponent, not yet over.</summary>
    public static bool LiveMatchRunning => GameMode > 0 && !IsSim && !GameEnded && LiveOpponentId.Length > 0 && !LiveHandshake;

    /// <summary>The game-over screen of a live match, where the rematch messages belong.</summary>
    static bool LiveGameOver => GameMode > 0 && !IsSim && GameEnded && LiveOpponentId.Length > 0;

    static bool IsNearGallery(System.Numerics.Vector3 p) =>
        MathF.Abs(p.X) <= ProtocolLimits.ActionMaxCoordinate && MathF.Abs(p.Y) <= ProtocolLimits.ActionMaxCoordinate
        && MathF.Abs(p.Z) <= ProtocolLimits.ActionMaxCoordinate;

    /// <summary>Shots a peer may fire per second: above every gun of the catalogue, below a flood.</summary>
    static readonly RateLimit s_fireLimit = new(perSecond: 20, burst: 30);
    /// <summary>Score changes per second: a shot gives at most a few.</summary>
    static readonly RateLimit s_scoreLimit = new(perSecond: 30, burst: 40);

    static double Now => World.Current?.Clock.UnscaledTime ?? 0;

    sealed class RateLimit
    {
        readonly double _perSecond, _burst;
        double _tokens, _last = double.NaN;

        public RateLimit(double perSecond, double burst)
        {
            _perSecond = perSecond;
            _burst = _tokens = burst;
        }

        public bool TryTake(double now)
        {
            if (!double.IsNaN(_last)) _tokens = Math.Min(_burst, _tokens + Math.Max(0, now - _last) * _perSecond);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }

        public void Reset() { _tokens = _burst; _last = double.NaN; }
    }

    static readonly HashSet<string> s_droppedLogged = new();

    /// <summary>Logs a dropped message once per handler and reason; a flood does not flood the log.</summary>
    static void DropOnce(string what, string why)
    {
        if (s_droppedLogged.Count < 256 && s_droppedLogged.Add(what + ": " + why))
            Log.Warning("Live match: dropped " + what + " (" + why + ")");
    }

    /// <summary>The kinds of drop logged so far (tests read them).</summary>
    internal static IReadOnlyCollection<string> DroppedKinds => s_droppedLogged;

    // ---- leaving ----

    /// <summary>A participant left the match.</summary>
    public void GameCenterPlayerDisconnected(string gcid)
    {
        DebugLog("GameCenterPlayerDisconnected with GCID: " + gcid);
        if (gcid == MyGCID || gcid != LiveOpponentId) return;
        if (LiveHandshake)
        {
            // The match cannot form without the other side.
            LiveOpponentId = "";
            GameCenterMatchFailed("the other participant left");
            return;
        }
        if (GameMode == 0 || IsSim || IsSinglePlayer) { LiveOpponentId = ""; return; }
        if (GameEnded)
        {
            // After game over the opponent's leaving is its answer to the rematch.
            LiveOpponentId = "";
            RematchDeniedByOpponent();
            return;
        }
        if (!NewMultiplayerSystem)
        {
            LiveOpponentId = "";
            StartRoutine(LoadGame(0), nameof(LoadGame));
            Popup(Loc.L("OpponentDisconnected"), Loc.L("SoreLoser"));
            return;
        }
        var left = OnlinePlayers.Find(p => !p.Disconnected && p.GCID == gcid);
        if (left != null) left.Disconnected = true;
        SceneObject.Notify("MultiplayerPlayerDisconnected", gcid);
    }

    /// <summary>The match could not be formed: back to the menus.</summary>
    public void GameCenterMatchFailed(string Message)
    {
        DebugLog("GameCenterMatchFailed was called");
        LiveFailure = Message.Length > 0 ? Message : "failed";
        // Whatever the service still holds of the match or the request is let go.
        GameCenterDisconnect();
        StartRoutine(LoadGame(0), nameof(LoadGame));
    }

    /// <summary>Invitations arrive through the friend's own code entry; nothing to do.</summary>
    public void GameCenterInviteRequestWasReceived(string message) { }

    /// <summary>Started whenever the application is paused: pausing ends any match against a matched opponent.</summary>
    public IEnumerator MultiplayerYouDisconnectedMidMatch()
    {
        if (!FoundOpponent) yield break;
        DebugLog("Game paused, causing you to disconnect");
        if (GameEnded)
        {
            if (!MultiplayerAllowRematch) yield break;
            YouDisconnectedPopup(finished: true);
        }
        else
        {
            Saver.Set("totalLosses", Saver.GetInt("totalLosses") + 1);
            YouDisconnectedPopup(finished: false);
            SceneObject.Notify("YouDisconnected");
        }
        if (!IsSim) GameCenterDisconnect();
        GameScript?.StopAllRoutines();
        StartRoutine(LoadGame(0), nameof(LoadGame));
    }

    void YouDisconnectedPopup(bool finished)
    {
        if (IsNewUI) { Popup(Loc.L("YouDisconnected")); return; }
        string body = finished && Settings.Language == "English" ? "The connection to your opponent has been interrupted" : Loc.L("YouDisconnected");
        Popup(Loc.L("Disconnected"), body);
    }

    /// <summary>
    /// A live rematch: the session stays open, the participant list is emptied and the sync records
    /// are exchanged afresh, so both sides agree on a new seed.
    /// </summary>
    void StartLiveRematch()
    {
        OnlinePlayers.Clear();
        GameCenterFoundMatchRecently = false;
        RetainingRandomSeed = false;
        StopRoutine(nameof(RetainRandomSeed));
        StartRoutine(GameCenterMatchmakerFoundMatch(""), nameof(GameCenterMatchmakerFoundMatch));
    }

    /// <summary>A live rematch keeps the session: the load into it must not leave the service's match.</summary>
    static bool KeepsLiveSession(int Mode) => Mode > 0 && IsRematch && !IsSim && LiveOpponentId.Length > 0;

    // ---- names ----

    /// <summary>A name for the welcome record: no "~", URL-escaped, spaces as "%20".</summary>
    public static string NEscapeURL(string? s) =>
        string.IsNullOrEmpty(s) ? "" : NameEscaping.Escape(s.Replace("~", "")).Replace("+", "%20");

    /// <summary>Reverses <see cref="NEscapeURL"/>; text that does not unescape stays as it came.</summary>
    public static string NUnEscapeURL(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        return NameEscaping.TryUnescape(s.Replace("%20", "+"), out var t) ? t : s;
    }

    void DebugLog(string line)
    {
        if (DebugMultiplayer) Log.Info(line);
    }

    [ResetsStatics]
    static void ResetRealtime()
    {
        GameServicesAuthenticated = false;
        MyGCID = "";
        GameCenterPlayersToMatch = 2;
        GameCenterFoundMatchRecently = false;
        InviteFriendCode = "";
        LiveOpponentId = "";
        LiveHandshake = false;
        LiveShotsReceived = 0;
        LiveFailure = "";
        s_earlyRematchAnswer = "";
        s_requestPending = false;
        s_fireLimit.Reset();
        s_scoreLimit.Reset();
        s_droppedLogged.Clear();
    }
}
