/*
 * Plays live two-player matches in a headless scene whose real-time service is replaced by a
 * scripted one. A test queues events, runs frames so that the game polls them, then asserts on the
 * static state of Menus and Game and on the calls and envelopes the service recorded. Open gives a
 * signed-in scene, and Running takes it through the classic StartMatch exchange into a running
 * match. A pushed event has no effect until a frame runs. Because the state is static, Open resets
 * it first and the tests share the "Game" collection, which keeps them from running in parallel.
 */
using System.Collections.Concurrent;
using Plinkmore.Platform;
using Plinkmore.Platform.Services;
using Plinkmore.Tests.Match;

namespace Plinkmore.Tests.Online;

/// <summary>The real-time service as a peer's device drives it: the test pushes its events and reads what the game sent.</summary>
internal sealed class ScriptedRealtime : IRealtimeService
{
    /// <summary>
    /// Holds events in push order until the game polls, so several messages pushed between two
    /// frames arrive in the order the test wrote them.
    /// </summary>
    readonly ConcurrentQueue<RealtimeEvent> _events = new();
    public readonly List<(string Envelope, bool Reliable)> Sent = new();
    public readonly List<string> Calls = new();

    public bool IsSignedIn { get; private set; }
    /// <summary>
    /// Tests push this same "me" as the text of MatchFound and expect it as the GCID of the local
    /// player, so the values must change together.
    /// </summary>
    public string PlayerId => IsSignedIn ? "me" : "";
    public string FriendCode => "ABC234";

    /// <summary>
    /// Signing in succeeds at once here, but the game hears of it only by polling the queued event,
    /// which is why Open runs frames before it checks authentication.
    /// </summary>
    public void SignIn()
    {
        IsSignedIn = true;
        Push(RealtimeEventKind.SignedIn, "1");
    }

    /// <summary>
    /// Requests are only noted as text, such as "quick 3"; no match follows until the test pushes
    /// MatchFound or MatchFailed itself.
    /// </summary>
    public void QuickMatch(int mode) => Calls.Add("quick " + mode);
    public void InviteFriend(string friendCode, int mode) => Calls.Add("invite " + friendCode + " " + mode);
    public void Send(string envelope, bool reliable) => Sent.Add((envelope, reliable));
    public void LeaveMatch() => Calls.Add("leave");
    public bool TryPoll(out RealtimeEvent e) => _events.TryDequeue(out e);

    public void Push(RealtimeEventKind kind, string text, string from = "") => _events.Enqueue(new RealtimeEvent(kind, text, from));

    /// <summary>An envelope from the peer, addressed as the game addresses its own.</summary>
    public void FromPeer(string handler, string data, string from = LiveSessionTests.Peer) =>
        Push(RealtimeEventKind.Message, "Camera" + Menus.EnvelopeSeparator + handler + Menus.EnvelopeSeparator + data, from);

    /// <summary>
    /// Takes the middle of the three envelope fields: target, handler, data. It is evaluated on
    /// each enumeration, so it reflects what has been sent by then, and an envelope without a
    /// separator would throw.
    /// </summary>
    public IEnumerable<string> SentHandlers => Sent.Select(s => s.Envelope.Split(Menus.EnvelopeSeparator)[1]);
}

[Collection("Game")]
public class LiveSessionTests
{
    /// <summary>
    /// Must stay a constant, since FromPeer uses it as the default of a parameter.
    /// </summary>
    public const string Peer = "peer0001";
    const string PeerRecord = "3,0,Ann,-300,,,,1,,,4";

    /// <summary>
    /// The caller owns the returned scene and must dispose it. With welcome set, the game exchanges
    /// GameCenterPlayerConnected records instead of the classic StartMatch ones.
    /// </summary>
    static (MatchScene scene, ScriptedRealtime service) Open(bool welcome = false)
    {
        GameReset.ResetAll();
        var scene = new MatchScene();
        var guns = new Guns.Gun[6];
        for (int i = 0; i < guns.Length; i++) guns[i] = new Guns.Gun { Name = "Gun" + i };
        Guns.AllGuns = guns;
        var service = new ScriptedRealtime();
        // Registered before the scene opens, so that the sign-in during the first frames goes
        // through the scripted service.
        scene.World.Services.Set<IRealtimeService>(service);
        scene.Menus.NewMultiplayerSystem = welcome;
        scene.Open();
        scene.Host.RunFrames(3);
        Assert.True(Menus.GameServicesAuthenticated);
        Menus.PlayerName = "Bo B";
        return (scene, service);
    }

    /// <summary>Quick match, the classic exchange, and the run of the live match under way.</summary>
    static (MatchScene scene, ScriptedRealtime service) Running()
    {
        // The order matters: the request comes first, then the found match, and a frame in which
        // the game sends its own record. Only then does the peer answer, as a StartMatch with no
        // match found is dropped.
        var (scene, service) = Open();
        scene.Menus.GameCenterQuickMatch(3);
        service.Push(RealtimeEventKind.MatchFound, "me", Peer);
        scene.Host.RunFrame();
        Assert.Contains("StartMatch", service.SentHandlers);
        service.FromPeer("StartMatch", PeerRecord);
        Assert.True(scene.Host.RunUntil(() => scene.Game.IsRoutineRunning(nameof(Game.RunGame)), 15), "the live match never started");
        Assert.True(Menus.LiveMatchRunning);
        return (scene, service);
    }

    [Fact]
    public void The_classic_exchange_starts_a_live_match_that_carries_scores_shots_and_hits_both_ways()
    {
        var (scene, service) = Running();
        using var _ = scene;
        Assert.Equal(["quick 3"], service.Calls);
        Assert.False(Menus.IsSim);
        Assert.Equal(3, Menus.GameMode);
        Assert.Equal("Ann", Menus.OpponentName);
        // The classic record: mode, ",0,", the name, the seed, and the prefix of the selected gun.
        var sync = service.Sent.First(s => s.Envelope.Contains("StartMatch")).Envelope.Split(Menus.EnvelopeSeparator)[2];
        // The name travels unescaped here, with its space, while the welcome record sends it as
        // Bo%20B. The seed may have either sign.
        Assert.Matches(@"^3,0,Bo B,-?\d+,,,,0,,,1$", sync);

        service.FromPeer("OpponentScore", "5");
        service.FromPeer("OpponentScore", "-2");
        service.FromPeer("OpponentFire", "1.5,2,30");
        scene.Host.RunFrame();
        // Received scores are changes that add up, not totals: 0 + 5 - 2 = 3.
        Assert.Equal(3, Game.ScoreOpp);
        Assert.Equal(1, Menus.LiveShotsReceived);

        Game.Score(1, 4);
        // No frame runs between the scoring and this check, so the score must be sent within the
        // call. The separator is spelled out to pin the format on the wire.
        Assert.Contains(service.Sent, s => s.Envelope == "Camera~~_~~_~~OpponentScore~~_~~_~~4" && s.Reliable);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// The first rows name things a peer must not be able to trigger by message. The lower-case
    /// "opponentscore" shows that handler names are matched by exact case.
    /// </summary>
    [Theory]
    [InlineData("LoadGame", "0")]
    [InlineData("SetupGame", "5")]
    [InlineData("GameOver", "")]
    [InlineData("GunsHit", "x")]
    [InlineData("opponentscore", "5")]
    [InlineData("", "")]
    public void A_handler_outside_the_message_table_is_dropped_and_logged_once(string handler, string data)
    {
        var (scene, service) = Running();
        using var _ = scene;
        for (int i = 0; i < 3; i++) service.FromPeer(handler, data);
        // Envelopes of another shape are no better.
        service.Push(RealtimeEventKind.Message, "Camera~~_~~_~~OpponentScore", Peer);
        // Four fields here and two in the envelope above; exactly three are accepted.
        service.Push(RealtimeEventKind.Message, "Camera~~_~~_~~OpponentScore~~_~~_~~5~~_~~_~~5", Peer);
        scene.Host.RunFrame();
        Assert.Equal(3, Menus.GameMode);
        Assert.False(Menus.GameEnded);
        Assert.Equal(0, Game.ScoreOpp);
        Assert.Contains("handler: a handler outside the message table", Menus.DroppedKinds);
        Assert.Contains("envelope: not three fields", Menus.DroppedKinds);
    }

    /// <summary>
    /// Rows fail by form or by range. "+5" and "5.0" are refused although "5" and "-2" are accepted
    /// elsewhere. NaN needs its own row because it compares false with both bounds, so a check for
    /// too small or too large would let it pass. "1,2" lacks the third field of a shot.
    /// </summary>
    [Theory]
    [InlineData("OpponentScore", "51")]
    [InlineData("OpponentScore", "-11")]
    [InlineData("OpponentScore", "2147483647")]
    [InlineData("OpponentScore", "-2147483648")]
    [InlineData("OpponentScore", "5.0")]
    [InlineData("OpponentScore", "+5")]
    [InlineData("OpponentFire", "1,2")]
    [InlineData("OpponentFire", "NaN,1,1")]
    [InlineData("OpponentFire", "1e30,1,1")]
    [InlineData("GameCenterHitBalloon", "-1")]
    [InlineData("GameCenterHitBalloon", "100000")]
    [InlineData("GameCenterHitBalloon", "0")] // mode 3 has no balloons
    [InlineData("GameCenterHitCar", "x")]
    public void Out_of_range_data_is_dropped(string handler, string data)
    {
        var (scene, service) = Running();
        using var _ = scene;
        service.FromPeer(handler, data);
        scene.Host.RunFrames(2);
        Assert.Equal(0, Game.ScoreOpp);
        Assert.Equal(0, Menus.LiveShotsReceived);
        // Only the handler name before the colon is compared, so the wording of the reason can
        // change without breaking these rows.
        Assert.Contains(Menus.DroppedKinds, k => k.StartsWith(handler + ":"));
    }

    [Fact]
    public void Messages_outside_their_phase_or_from_outside_the_match_are_dropped()
    {
        var (scene, service) = Open();
        using var _ = scene;
        // In the menus: nothing of a match applies, and a sync record without a match found starts nothing.
        service.FromPeer("OpponentScore", "5");
        service.FromPeer("StartMatch", PeerRecord);
        service.FromPeer("RematchRequestedByOpponent", "");
        scene.Host.RunFrames(3);
        Assert.False(Menus.FoundOpponent);
        // Mode 0 means that no match is loaded; other tests wait for it as the sign of being back
        // in the menus.
        Assert.Equal(0, Menus.GameMode);

        scene.Menus.GameCenterQuickMatch(3);
        service.Push(RealtimeEventKind.MatchFound, "me", Peer);
        // During the handshake: a stranger's record, in-match messages, and the welcome of the other scheme.
        service.FromPeer("StartMatch", PeerRecord, from: "stranger");
        service.FromPeer("OpponentFire", "1,1,1");
        service.FromPeer("GameCenterPlayerConnected", "3,0,Ann,-300,abc,peer0001,,,,1,,,4");
        scene.Host.RunFrames(3);
        Assert.False(Menus.FoundOpponent);
        Assert.Equal(0, Menus.LiveShotsReceived);
        // The dropped messages must not end the handshake either, or the peer's proper record
        // below would come too late.
        Assert.True(Menus.LiveHandshake);

        service.FromPeer("StartMatch", PeerRecord);
        Assert.True(scene.Host.RunUntil(() => scene.Game.IsRoutineRunning(nameof(Game.RunGame)), 15));
        // Kept for comparison: Eve's record carries another seed and another name, so either one
        // would show if it were applied.
        int seed = Menus.RandomSeed;
        // In the match: a second sync record does nothing, and a rematch answer waits for game over.
        service.FromPeer("StartMatch", "3,0,Eve,-999,,,,1,,,4");
        service.FromPeer("RematchDeniedByOpponent", "x");
        service.FromPeer("RematchDeniedByOpponent", "");
        scene.Host.RunFrames(3);
        Assert.Equal(seed, Menus.RandomSeed);
        Assert.Equal("Ann", Menus.OpponentName);
        Assert.Equal(0, Menus.RematchResponse);
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 60));
        scene.Host.RunFrame();
        // No new message was pushed since the match ran, so the denial with empty data was held
        // back until game over and applied then, not dropped.
        Assert.Equal(-1, Menus.RematchResponse);
        Assert.Contains("sender: a message from outside the match", Menus.DroppedKinds);
        Assert.Contains("StartMatch: outside the classic handshake", Menus.DroppedKinds);
    }

    [Fact]
    public void A_flood_of_shots_and_scores_is_cut_to_the_rate_a_gun_can_fire()
    {
        var (scene, service) = Running();
        using var _ = scene;
        for (int i = 0; i < 200; i++)
        {
            service.FromPeer("OpponentFire", "1,1,30");
            service.FromPeer("OpponentScore", "1");
        }
        // The frame's event budget spreads the flood over frames; at 60 frames a second that is still a flood.
        scene.Host.RunFrames(10);
        // The lower bound matters as much as the upper one: some shots must get through, so
        // dropping everything would fail too. Ten frames are a sixth of a second, against 200
        // shots queued.
        Assert.InRange(Menus.LiveShotsReceived, 1, 40);
        Assert.InRange(Game.ScoreOpp, 1, 50);
    }

    [Fact]
    public void The_welcome_exchange_agrees_on_the_larger_seed_with_the_players_on_opposite_sides()
    {
        var (scene, service) = Open(welcome: true);
        using var _ = scene;
        scene.Menus.GameCenterQuickMatch(5);
        service.Push(RealtimeEventKind.MatchFound, "me", Peer);
        scene.Host.RunFrame();
        var mine = Menus.OnlinePlayers.Single();
        Assert.True(mine.IsYou);
        Assert.Equal("me", mine.GCID);
        Assert.Contains(service.Sent, s => s.Envelope.Contains("GameCenterPlayerConnected~~_~~_~~5,0,Bo%20B,"));

        // Forged records: the local seed under another key, the local identifier under another key,
        // someone who is not in the match, a malformed one.
        service.FromPeer("GameCenterPlayerConnected", $"7,0,Eve,{Menus.RandomSeed},Zzz,{Peer},,,,1,,,4".Replace($",{Peer},", ",stranger,"));
        service.FromPeer("GameCenterPlayerConnected", $"7,0,Eve,999,Zzz,me,,,,1,,,4");
        // The identifier is the real peer's, so only the last field, "4x", makes this record
        // unacceptable.
        service.FromPeer("GameCenterPlayerConnected", $"7,0,Eve,999,Zzz,{Peer},,,,1,,,4x");
        scene.Host.RunFrames(2);
        // The single entry is still the local player's own, so none of the three records has
        // joined the list or started the match.
        Assert.Single(Menus.OnlinePlayers);
        Assert.Contains("welcome: a second record of the local player", Menus.DroppedKinds);
        Assert.Contains("welcome: a record of someone outside the match", Menus.DroppedKinds);

        // The peer's record, with a seed larger than any the local side can draw, and a name with a space.
        service.FromPeer("GameCenterPlayerConnected", $"9,0,Ann%20K,-1000,Qq2,{Peer},,,,2,,,7");
        Assert.True(scene.Host.RunUntil(() => scene.Game.IsRoutineRunning(nameof(Game.RunGame)), 15));
        Assert.Equal(2, Menus.OnlinePlayers.Count);
        Assert.Single(Menus.OnlinePlayers, p => p.IsYou);
        // The mode follows the larger seed as well: the local side asked for 5, the peer's record
        // says 9. Seeds are compared by size without the sign, as -1000 becomes the match seed
        // 1000.
        Assert.Equal(9, Menus.GameMode);
        // The peer's seed decides: it stands where -1000 puts it, the local player on the other side.
        Assert.Equal(1000, Menus.RandomSeed);
        Assert.Equal("Ann K", Menus.OpponentName);
        // The level is the last field of the peer's record.
        Assert.Equal(7, Game.OpponentLevel);
        Assert.Equal(0, Menus.YourIndex);
    }

    [Fact]
    public void A_participant_leaving_mid_match_ends_a_classic_match_and_lets_a_welcome_match_go_on()
    {
        var (scene, service) = Running();
        // The first scene is closed before the second Open, which resets the static state both
        // would use.
        using (scene)
        {
            service.Push(RealtimeEventKind.ParticipantLeft, Peer);
            Assert.True(scene.Host.RunUntil(() => Menus.GameMode == 0, 10));
            Assert.Equal("", Menus.LiveOpponentId);
        }

        var (welcome, s2) = Open(welcome: true);
        using (welcome)
        {
            welcome.Menus.GameCenterQuickMatch(3);
            s2.Push(RealtimeEventKind.MatchFound, "me", Peer);
            welcome.Host.RunFrame();
            s2.FromPeer("GameCenterPlayerConnected", $"3,0,Ann,-1000,Qq2,{Peer},,,,1,,,4");
            Assert.True(welcome.Host.RunUntil(() => welcome.Game.IsRoutineRunning(nameof(Game.RunGame)), 15));
            s2.Push(RealtimeEventKind.ParticipantLeft, Peer);
            // There is no condition to wait for, as the point is that nothing ends; the frames
            // give the game time to handle the departure.
            welcome.Host.RunFrames(30);
            Assert.Equal(3, Menus.GameMode);
            // The peer stays in the list and is only marked, so code that walks OnlinePlayers must
            // expect players who have gone.
            Assert.True(Menus.OnlinePlayers.Single(p => !p.IsYou).Disconnected);
        }
    }

    [Fact]
    public void A_match_not_formed_in_time_returns_to_the_menus()
    {
        var (scene, service) = Open();
        using var _ = scene;
        // The relay gives up on the request.
        scene.Menus.GameCenterQuickMatch(3);
        service.Push(RealtimeEventKind.MatchFailed, "timed out");
        scene.Host.RunFrames(3);
        Assert.Equal("timed out", Menus.LiveFailure);
        Assert.Equal(0, Menus.GameMode);

        // A match found whose other side never sends its record fails after the handshake's time.
        scene.Menus.GameCenterQuickMatch(3);
        // The same scene asks again, which shows that a failed request leaves the game able to
        // start another.
        service.Push(RealtimeEventKind.MatchFound, "me", Peer);
        scene.Host.RunFrame();
        Assert.True(Menus.LiveHandshake);
        Assert.True(scene.Host.RunUntil(() => !Menus.LiveHandshake, 30));
        Assert.Equal("the handshake timed out", Menus.LiveFailure);
        // On a timeout the game must also leave at the service, since a match had been found
        // there.
        Assert.Contains("leave", service.Calls);
        Assert.False(Menus.FoundOpponent);
    }

    [Fact]
    public void A_live_rematch_keeps_the_session_and_exchanges_fresh_records_reliably()
    {
        var (scene, service) = Running();
        using var _ = scene;
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 60));
        // Clears the first exchange, so that the StartMatch found below can only be a record sent
        // for the rematch.
        service.Sent.Clear();
        scene.Menus.RematchWasPressed("GameOverRematch");
        Assert.Contains(service.Sent, s => s.Envelope == "Camera~~_~~_~~RematchRequestedByOpponent~~_~~_~~" && s.Reliable);
        // The rematch needs both sides: the local press sends a request, and the handshake is
        // expected once the peer's request has arrived too.
        service.FromPeer("RematchRequestedByOpponent", "");
        scene.Host.RunFrames(2);
        Assert.True(Menus.IsRematch);
        Assert.True(Menus.LiveHandshake);
        Assert.Contains("StartMatch", service.SentHandlers);
        service.FromPeer("StartMatch", "3,0,Ann,-500,,,,1,,,4");
        // The second condition rules out the finished match, whose game-over state may still stand
        // while the new one loads.
        Assert.True(scene.Host.RunUntil(() => scene.Game.IsRoutineRunning(nameof(Game.RunGame)) && !Game.GameOverStarted, 15));
        Assert.DoesNotContain("leave", service.Calls);
        Assert.True(Menus.LiveMatchRunning);
        Assert.Equal(Peer, Menus.LiveOpponentId);
    }

    /// <summary>
    /// A typed code is put in upper case before use, so "abc234" invites ABC234. The five
    /// characters of "ABC23" don't make a code, so the call falls back to a quick match, as with an
    /// empty field.
    /// </summary>
    [Theory]
    [InlineData("", "quick 4")]
    [InlineData("abc234", "invite ABC234 4")]
    [InlineData("ABC23", "quick 4")] // not a code: anyone waiting in the mode
    public void The_invite_button_invites_the_typed_friend_code_or_anyone_waiting_in_the_mode(string code, string call)
    {
        var (scene, service) = Open();
        using var _ = scene;
        Menus.InviteFriendCode = code;
        scene.Menus.GameCenterInviteFriend(4);
        Assert.Equal([call], service.Calls);
        Assert.Equal(4, Menus.NextMode);
        Assert.Equal(2, Menus.GameCenterPlayersToMatch);
    }

    [Fact]
    public void Pausing_a_live_match_counts_a_loss_and_leaves_the_match()
    {
        var (scene, service) = Running();
        using var _ = scene;
        // Read beforehand so that the check is on the increase by one, whatever count is already
        // saved.
        int losses = Saver.GetInt("totalLosses");
        // Starts the disconnect routine directly; mode 0 then marks the return to the menus, after
        // which the loss and the leave call are checked.
        scene.Menus.StartRoutine(scene.Menus.MultiplayerYouDisconnectedMidMatch());
        Assert.True(scene.Host.RunUntil(() => Menus.GameMode == 0, 10));
        Assert.Equal(losses + 1, Saver.GetInt("totalLosses"));
        Assert.Contains("leave", service.Calls);
    }
}
