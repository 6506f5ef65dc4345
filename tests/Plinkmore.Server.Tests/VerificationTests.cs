/*
 * Tests how recordings are replayed and judged, from the running verifier down to the store calls
 * beneath it. The end-to-end tests play a bot match in process, report it over HTTP, wait on the
 * verifier's events, and then look at boards, pages and handed-out opponents. The store tests play
 * the verifier themselves: they claim recordings under a build id, store a replay score or give
 * up, and pass the times by hand so that leases run out without waiting. Two smaller classes cover
 * the upgrade of an older SQLite database and the id that names a game build.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Plinkmore.Protocol;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Store;
using Plinkmore.Server.Tests.Infrastructure;
using Plinkmore.Server.Verification;
using Plinkmore.Tools;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>The verifier: recordings replayed with the game's own simulation, and what boards and matchmaking make of it.</summary>
public class VerificationTests
{
    public static TheoryData<string> Stores => Infrastructure.Stores.All;

    /// <summary>
    /// A mode's board number is the mode plus 4: mode 2 goes with board 6 here, and the store tests
    /// below pair mode 3 with board 7.
    /// </summary>
    private const int Mode = 2, Board = Mode + 4;

    /// <summary>A bot's practice match on the headless runner, in this test process's own copy of the game.</summary>
    private static MatchReport BotMatch(int seed)
    {
        var dir = MatchRunner.ScratchFolder();
        try
        {
            // One seed serves both the match and randomSeed. The runner reports failure through
            // its exit code and the error text, which becomes the assertion message.
            var code = MatchRunner.PlayHeadless(MatchRunOptions.Practice(Mode, seed, bot: true, randomSeed: seed), w => Content.GameScene.Build(w),
                dir, out var report, out var error);
            Assert.True(code == 0 && report is not null, error);
            return report!;
        }
        finally
        {
            MatchRunner.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// Sends the match as a level 10 report. The prefix keeps what stands before its first ",,,"
    /// and gets 10 behind it, so "0,,,3" would go out as "0,,,10" and agree with the level
    /// argument.
    /// </summary>
    private static Task<HttpResponseMessage> Report(GameClient c, string name, MatchReport r) =>
        c.Report(Mode, name, r.Seed, r.MatchAction, level: 10, prefix: r.MatchPrefix.Split(",,,")[0] + ",,,10");

    /// <summary>Waits until the verifier has stored <paramref name="count"/> replays.</summary>
    private static async Task<List<(long Id, VerifyState State)>> WaitForReplays(ConcurrentQueue<(long, VerifyState)> seen, int count)
    {
        // Polls every 50 ms for up to a minute. The list may hold more than count entries, so a
        // caller that needs an exact number has to check it separately.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (seen.Count < count && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.True(seen.Count >= count, $"only {seen.Count} of {count} recordings were replayed");
        return seen.ToList();
    }

    /// <summary>
    /// Four players report: two with the same honest match, one with an impossible burst of shots
    /// and one with a gun the game lacks. The test then follows the outcome through the store, the
    /// board replies, the web page and matchmaking.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task An_honest_best_is_verified_a_doctored_one_is_not_and_an_unplayable_recording_is_never_handed_out(string store)
    {
        // Nine guns for the server, six in the game: a recording with the ninth is stored, and only its replay finds it unplayable.
        await using var server = await TestServer.StartAsync(store, "--verify-workers", "2", "--gun-count", "9");
        var verifier = server.Services.GetRequiredService<Verifier>();
        var seen = new ConcurrentQueue<(long, VerifyState)>();
        // Subscribed before the first report is sent, so that no replay is missed. Two workers may
        // raise the event at the same time, hence the concurrent queue.
        verifier.Verified += (id, state, _) => seen.Enqueue((id, state));
        var build = await verifier.Build;
        Assert.NotNull(build);

        var match = BotMatch(seed: -123);
        Assert.True(match.ScoreYou > 0);
        var honest = server.Client();
        var cheat = server.Client();
        Assert.Equal("1", await Body(Report(honest, "Honest", match)));
        Assert.Equal("1", await Body(honest.PostScore("Honest", Board, match.ScoreYou)));
        // The same honest recording, and a best above anything it replays to.
        Assert.Equal("1", await Body(Report(cheat, "Doctor", match)));
        // Only the posted score is doctored. The recording behind it is genuine and will replay to
        // ScoreYou, 500 short of the claim.
        Assert.Equal("1", await Body(cheat.PostScore("Doctor", Board, match.ScoreYou + 500)));
        // Forty shots in one second: kept (the reply is the same) but never handed out.
        var burst = string.Join(",,", Enumerable.Range(0, 40).Select(i => (i == 0 ? "1.0" : ".02") + ",0,1,10"));
        // The first shot waits 1.0 and the other 39 wait .02 each, so all forty fall within 0.78
        // seconds.
        Assert.Equal("1", await Body(server.Client().Report(Mode, "Machine", 5, burst)));
        // Guns count from zero, so 8 is the ninth: within the server's --gun-count of 9, but
        // beyond the game's six.
        Assert.Equal("1", await Body(server.Client().Report(Mode, "Gunless", match.Seed, match.MatchAction, prefix: "8,,,10")));

        // Three of the four reports reach a replay: Honest, Doctor and Gunless. The burst is
        // turned away before one.
        var replays = await WaitForReplays(seen, 3);
        // Workers may finish in any order, so the states are sorted before they are compared.
        Assert.Equal([VerifyState.Verified, VerifyState.Verified, VerifyState.Unplayable], replays.Select(r => r.State).Order());
        foreach (var (id, _) in replays.Where(r => r.State == VerifyState.Verified))
        {
            var v = await server.Store.GetVerificationAsync(id, default);
            // Honest and Doctor sent the same match, so both recordings must carry the same replay
            // score, verified score and build.
            Assert.Equal((match.ScoreYou, match.ScoreYou, build!.Id), (v!.ReplayScore, v.VerifiedScore, v.Build));
        }

        var marked = await Body(honest.Get($"Boards.php?game={SystemName}&uID={honest.DeviceId}&cat={Board}&marks=1"));
        Assert.True(BoardsReply.TryParse(marked, out var board), marked);
        Assert.Equal(["Doctor", "Honest"], board.Top.Select(e => e.Name));
        // The marks form one digit per top row, in board order: 0 for Doctor, who leads by 500
        // unverified points, then 1 for Honest.
        Assert.Equal("01", marked.Split(':')[3].Split(',')[0]);
        var verifiedOnly = await Body(honest.Boards(Board, verifiedOnly: true));
        Assert.Equal(["Honest"], Parse(verifiedOnly).Top.Select(e => e.Name));
        // Asking for marks adds one last colon-separated part. Cut off there, the reply must equal
        // the plain one.
        Assert.Equal(await Body(honest.Boards(Board)), marked[..marked.LastIndexOf(':')]); // the game's own reply is unchanged

        var page = await server.Http.GetStringAsync("boards?verified=1");
        Assert.Contains("Honest", page);
        Assert.DoesNotContain("Doctor", page);
        Assert.Contains("Doctor", await server.Http.GetStringAsync("boards"));

        // The operator's setting: unverified bests are nowhere.
        server.Services.GetRequiredService<ServerSettings>().HideUnverifiedBests = true;
        // Doctor's own client asks here, so the setting hides an unverified best even from the
        // player who posted it.
        Assert.Equal(["Honest"], Parse(await Body(cheat.Boards(Board))).Top.Select(e => e.Name));
        Assert.DoesNotContain("Doctor", await server.Http.GetStringAsync("boards"));

        // Doctor is an acceptable opponent, because that recording was verified and only the board
        // score was false. Machine and Gunless must not turn up in any of the twelve replies.
        var seeker = server.Client();
        for (var i = 0; i < 12; i++)
        {
            var record = await Body(seeker.Retrieve(Mode));
            Assert.True(record.Contains("Honest") || record.Contains("Doctor"), record);
        }
        Assert.Equal(3, seen.Count); // the one no hand could fire was never replayed at all
    }

    /// <summary>
    /// Both servers share one PostgreSQL schema, so the claims in the database are what must keep
    /// them from replaying the same recording.
    /// </summary>
    [PgFact]
    public async Task Two_instances_on_one_database_replay_each_recording_once()
    {
        var schema = await Infrastructure.Stores.CreatePgSchemaAsync();
        try
        {
            var servers = await Task.WhenAll(
                TestServer.StartOnSchemaAsync(schema, "--verify-workers", "2"), TestServer.StartOnSchemaAsync(schema, "--verify-workers", "2"));
            await using var a = servers[0];
            await using var b = servers[1];
            var seen = new ConcurrentQueue<(long, VerifyState)>();
            // Both verifiers feed one queue, which makes a recording replayed by each of them show
            // up twice.
            foreach (var s in servers) s.Services.GetRequiredService<Verifier>().Verified += (id, state, _) => seen.Enqueue((id, state));
            var match = BotMatch(seed: 77);
            // Reports alternate between the servers, four to each, and every one comes from a new
            // client under its own name.
            for (var i = 0; i < 8; i++) await Body(Report(servers[i % 2].Client(), "Twice" + i, match));

            await WaitForReplays(seen, 8);
            await Task.Delay(1500); // time enough for a second replay of any of them
            // Eight distinct ids show that nothing was skipped; the total of eight on the next
            // line shows that nothing was replayed twice.
            Assert.Equal(8, seen.Select(r => r.Item1).Distinct().Count());
            Assert.Equal(8, seen.Count);
            Assert.All(seen, r => Assert.Equal(VerifyState.Verified, r.Item2));
        }
        finally
        {
            // The servers are declared inside the try block, so they are already disposed when the
            // schema is dropped.
            await Infrastructure.Stores.DropPgSchemaAsync(schema);
        }
    }

    private static BoardsReply Parse(string reply)
    {
        Assert.True(BoardsReply.TryParse(reply, out var parsed), reply);
        return parsed;
    }

    /// <summary>
    /// Covers a replay that ends without a verdict: first as the running verifier reports it, then
    /// through direct store calls that use up the remaining tries.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task A_replay_out_of_time_is_given_up_leaving_the_recording_unverified_and_tried_a_few_times(string store)
    {
        // A limit no replay can keep: the first frame after the scene is built is already past it.
        await using var server = await TestServer.StartAsync(store, "--verify-workers", "1", "--verify-replay-seconds", "0.000001");
        var verifier = server.Services.GetRequiredService<Verifier>();
        var gaveUp = new ConcurrentQueue<(long Id, string Reason)>();
        var verified = 0;
        verifier.GaveUp += (id, reason) => gaveUp.Enqueue((id, reason));
        // The handler may run on a worker's thread, so the count is raised atomically.
        verifier.Verified += (_, _, _) => Interlocked.Increment(ref verified);
        var build = (await verifier.Build)!;
        var match = BotMatch(seed: 77);
        Assert.Equal("1", await Body(Report(server.Client(), "Patient", match)));
        var until = DateTime.UtcNow.AddSeconds(60);
        while (gaveUp.IsEmpty && DateTime.UtcNow < until) await Task.Delay(20);
        // Exactly one entry: after giving up, the worker has not picked the same recording up
        // again at once.
        var (id, reason) = Assert.Single(gaveUp);
        Assert.Contains("wall time", reason);
        Assert.Equal(0, verified);
        // No verdict: still waiting, the reason beside it, and still handed out.
        Assert.Equal(new RecordingVerification(VerifyState.Waiting, null, null, null, reason), await server.Store.GetVerificationAsync(id, default));
        Assert.Contains("Patient", await Body(server.Client().Retrieve(Mode)));

        // The claim stands until its lease runs out; then it is tried again, up to the limit of tries per build.
        var s = server.Store;
        long now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // The last time passed is the cut-off: a claim made before it counts as abandoned. The
        // worker's claim is younger than one lease, so nothing is free yet.
        Assert.Empty(await s.ClaimForVerificationAsync(build.Id, 10, now, now - Verifier.ClaimLeaseSeconds, default));
        // Counting starts at 1 because the worker has already spent the first try. If the limit
        // were 3, the loop would run twice, for the second and third tries.
        for (var tries = 1; tries < IGameStore.MaxReplayTries; tries++)
        {
            // One second more than the lease puts the previous claim clearly behind the cut-off.
            now += Verifier.ClaimLeaseSeconds + 1;
            Assert.Equal(id, Assert.Single(await s.ClaimForVerificationAsync(build.Id, 10, now, now - Verifier.ClaimLeaseSeconds, default)).Id);
            await s.GiveUpReplayAsync(id, build.Id, "out of time again", now, default);
        }
        now += Verifier.ClaimLeaseSeconds + 1;
        // The lease has run out here too, so it is the limit of tries that keeps this build from
        // getting the recording.
        Assert.Empty(await s.ClaimForVerificationAsync(build.Id, 10, now, now - Verifier.ClaimLeaseSeconds, default));
        // Another build tries afresh, and a replay it stores clears the reason.
        Assert.Equal(id, Assert.Single(await s.ClaimForVerificationAsync("B", 10, now, now - Verifier.ClaimLeaseSeconds, default)).Id);
        // The stored score, not the build's earlier failures, decides the state: a replay that
        // reaches an end makes the recording Verified.
        Assert.Equal(VerifyState.Verified, await s.StoreReplayAsync(id, "B", match.ScoreYou, default));
        Assert.Null((await s.GetVerificationAsync(id, default))!.GivenUp);
    }

    /// <summary>
    /// A null problem means the recording passes. The limit is 30 shots within a second: 31 shots
    /// .03 apart span only 0.9 seconds and fail, 30 at the same pace pass, and 60 shots .5 apart
    /// never crowd one second. Entries are numbered from 1, so the unreadable "x" is reported at
    /// entry 2.
    /// </summary>
    [Theory]
    [InlineData("1.0,0,1,10,,.5,1,1,10", null)]
    [InlineData("1.0,0,1,10,,x,1,1,10", "stops at entry 2")]
    [InlineData("", "stops at entry 1")]
    [InlineData("31*.03", "31 shots within one second")]
    [InlineData("30*.03", null)]
    [InlineData("60*.5", null)]
    public void Recordings_no_human_could_play_are_found_before_any_replay(string action, string? problem)
    {
        // "N*D": N shots D seconds apart.
        if (action.Contains('*'))
        {
            var parts = action.Split('*');
            // "31*.03" becomes 31 copies of ".03,0,1,10" joined by ",,".
            action = string.Join(",,", Enumerable.Repeat(parts[1] + ",0,1,10", int.Parse(parts[0])));
        }
        var found = ReplayRules.Problem(action);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>
    /// Takes forty recordings through claiming, a first verdict by build A and a second one by
    /// build B. The claim arguments are the build, the most to take, the current time and the
    /// cut-off before which older claims lapse.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Claims_never_overlap_and_a_new_build_retires_what_no_longer_agrees(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var s = server.Store;
        var maker = await s.GetOrCreatePlayerAsync("maker", 1, default);
        var ids = new List<long>();
        for (var i = 0; i < 40; i++)
            ids.Add(await s.AddRecordingAsync(maker.Id, new NewRecording(3, 10, "Maker", i + 1, "0,,,10", "1,2,3,4"), 10, 0, default));
        // Posted before any replay exists, so the best of 70 starts out with nothing to vouch for
        // it.
        await s.PostScoreAsync(maker.Id, "Maker", 3 + 4, 70, 10, default);

        // Eight claimers at once, as eight instances would: every recording is claimed exactly once.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            // Each claimer takes up to three at a time until the store has none left. All claims
            // are stamped 100 and the cut-off is 0, so none lapses during the race.
            var mine = new List<long>();
            while ((await s.ClaimForVerificationAsync("A", 3, 100, 0, default)) is { Count: > 0 } got) mine.AddRange(got.Select(r => r.Id));
            return mine;
        })));
        // With both sides sorted, equality rules out a missing id as well as one claimed twice.
        Assert.Equal(ids.Order(), claims.SelectMany(c => c).Order());
        Assert.Empty(await s.ClaimForVerificationAsync("A", 10, 100, 0, default));
        // A claim that outlived its lease is taken over.
        Assert.Equal(40, (await s.ClaimForVerificationAsync("A", 100, 500, 200, default)).Count);

        // The first recording replays to 80 and the others to 50, so it is the only one that can
        // cover the best of 70.
        foreach (var id in ids) Assert.Equal(VerifyState.Verified, await s.StoreReplayAsync(id, "A", id == ids[0] ? 80 : 50, default));
        // Recordings that have a verdict are not offered to the same build again, even though time
        // has moved on.
        Assert.Empty(await s.ClaimForVerificationAsync("A", 100, 600, 0, default));
        Assert.True((await s.GetBoardTopAsync(7, 10, default))[0].Verified); // 80 vouches for the best of 70

        // Build B replays them all again: one now scores otherwise and is retired, not deleted.
        var again = await s.ClaimForVerificationAsync("B", 100, 700, 0, default);
        Assert.Equal(40, again.Count);
        // Only ids[1] changes, from 50 under A to 51 under B; the others repeat their earlier
        // score.
        foreach (var r in again) await s.StoreReplayAsync(r.Id, "B", r.Id == ids[1] ? 51 : r.Id == ids[0] ? 80 : 50, default);
        // The new replay score of 51 stands beside the verified score of 50 from build A, which
        // retiring does not overwrite.
        Assert.Equal(new RecordingVerification(VerifyState.Retired, 51, 50, "B"), await s.GetVerificationAsync(ids[1], default));
        Assert.Equal(new RecordingVerification(VerifyState.Verified, 80, 80, "B"), await s.GetVerificationAsync(ids[0], default));
        // A null score means that the replay could not be played through, and the state becomes
        // Unplayable.
        Assert.Equal(VerifyState.Unplayable, await s.StoreReplayAsync(
            await s.AddRecordingAsync(maker.Id, new NewRecording(3, 10, "Maker", 99, "0,,,10", "1,2,3,4"), 10, 0, default), "B", null, default));

        var seeker = await s.GetOrCreatePlayerAsync("seeker", 1, default);
        var handed = new HashSet<long>();
        // Sixty searches at rising times collect the ids handed out, to see whether the retired
        // recording ever comes up.
        for (var i = 0; i < 60; i++) handed.Add((await s.FindOpponentAsync(seeker.Id, 3, new PlayerStats(10, 0, 0), 1000 + i, 0, default))!.Id);
        Assert.DoesNotContain(ids[1], handed);
        // Forty from the loop above and the one added for the unplayable case.
        Assert.Equal(41, await s.CountRecordingsAsync(default)); // the retired one and the unplayable one are kept
    }

    /// <summary>
    /// Follows one recording that A verified before B appeared and one that arrives while both run.
    /// Either build may judge a new report, but only the newer one goes over verdicts already
    /// given.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task Two_builds_side_by_side_leave_re_checks_to_the_newer_one(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var s = server.Store;
        var maker = await s.GetOrCreatePlayerAsync("maker", 1, default);
        // Adds a recording straight to the store, past the HTTP scripts. Within this test it hides
        // the class's own Report helper.
        async Task<long> Report(int seed) =>
            await s.AddRecordingAsync(maker.Id, new NewRecording(3, 10, "Maker", seed, "0,,,10", "1,2,3,4"), 10, 0, default);
        var old = await Report(1);
        // Only A is known to the store at this point, so its verdict is Verified outright, unlike
        // the one for the second recording below.
        Assert.Equal(VerifyState.Verified, await s.StoreReplayAsync(Assert.Single(await s.ClaimForVerificationAsync("A", 10, 100, 0, default)).Id, "A", 50, default));

        // B comes up beside A: A's recording waits for B, and A leaves it alone meanwhile.
        Assert.Equal(old, Assert.Single(await s.ClaimForVerificationAsync("B", 10, 200, 0, default)).Id);
        Assert.Equal(VerifyState.Verified, await s.StoreReplayAsync(old, "B", 50, default));
        // The cut-off of 0 lets no claim lapse. A gets nothing because B has taken over the
        // re-checks, and B gets nothing because it has just done this one.
        Assert.Empty(await s.ClaimForVerificationAsync("A", 10, 300, 0, default));
        Assert.Empty(await s.ClaimForVerificationAsync("B", 10, 300, 0, default));

        // A new report replayed by A still counts as verified, and B checks it once more.
        var fresh = await Report(2);
        Assert.Equal(fresh, Assert.Single(await s.ClaimForVerificationAsync("A", 10, 400, 0, default)).Id);
        // Rechecking instead of Verified: A's score is accepted for now, but the recording stays
        // open for B.
        Assert.Equal(VerifyState.Rechecking, await s.StoreReplayAsync(fresh, "A", 60, default));
        await s.PostScoreAsync(maker.Id, "Maker", 3 + 4, 60, 400, default);
        // The best of 60 is matched by A's replay of 60, so the row is marked before B has
        // confirmed it.
        Assert.True((await s.GetBoardTopAsync(7, 10, default))[0].Verified);
        Assert.Empty(await s.ClaimForVerificationAsync("A", 10, 500, 0, default));
        Assert.Equal(fresh, Assert.Single(await s.ClaimForVerificationAsync("B", 10, 500, 0, default)).Id);
        // B reaches the same 60, which settles the recording and leaves nothing to claim.
        Assert.Equal(VerifyState.Verified, await s.StoreReplayAsync(fresh, "B", 60, default));
        Assert.Empty(await s.ClaimForVerificationAsync("B", 10, 600, 0, default));
    }
}

/// <summary>A database from before the verifier opens with the verifier's columns added, and keeps what it held.</summary>
public class VerificationUpgradeTests
{
    /// <summary>
    /// Builds an old database by filling a current one and stripping it, then starts a server on it
    /// and checks both the old rows and the new columns.
    /// </summary>
    [Fact]
    public async Task A_database_from_before_the_verifier_gets_its_columns_and_keeps_its_rows()
    {
        var dir = Directory.CreateTempSubdirectory("plinkmore-upgrade-").FullName;
        // Declared before the servers and so disposed after them: the folder goes once they have
        // shut down.
        using var _ = new DeleteOnDispose(dir);
        var device = TestServer.NewDeviceId();
        // The block ends the first server before its database file is edited directly.
        await using (var first = await TestServer.StartAsync("sqlite", "--data-dir", dir))
        {
            var c = first.Client(device);
            await Body(c.Report(8, "Keeper", 3));
            await Body(c.PostScore("Keeper", 12, 345));
        }
        // Back to the old schema: no verifier columns, schema 1.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "plinkmore.db")};Pooling=False"))
        {
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            // The index goes first, because SQLite refuses to drop a column that an index still
            // uses. Setting the schema value back to 1 makes the next start see an old database.
            cmd.CommandText = "DROP INDEX recordings_verify; " +
                string.Concat(new[] { "verify_state", "replay_score", "verified_score", "replay_build", "claim_build", "claimed_at", "verify_tries", "tries_build", "given_up" }
                    .Select(col => $"ALTER TABLE recordings DROP COLUMN {col}; ")) +
                "ALTER TABLE boards DROP COLUMN verified_score; UPDATE meta SET value = '1' WHERE key = 'schema';";
            await cmd.ExecuteNonQueryAsync();
        }
        await using var second = await TestServer.StartAsync("sqlite", "--data-dir", dir);
        var again = second.Client(device);
        Assert.Contains("Keeper-345", await Body(again.Boards(12)));
        Assert.Contains("Keeper", await Body(second.Client().Retrieve(8)));
        // Being claimable shows that a row from before the upgrade counts as waiting for its first
        // replay.
        var claimed = await second.Store.ClaimForVerificationAsync("A", 10, 100, 0, default);
        Assert.Equal(VerifyState.Verified, await second.Store.StoreReplayAsync(Assert.Single(claimed).Id, "A", 400, default));
        // The stored replay of 400 covers the best of 345, so the old score now appears on the
        // verified board as well.
        Assert.Contains("Keeper-345", await Body(again.Boards(12, verifiedOnly: true)));
    }
}

/// <summary>The game build the verifier replays with: named by the assemblies' bytes.</summary>
public class GameBuildTests
{
    /// <summary>
    /// The id has to depend on what the assemblies contain and not on where they lie, since it
    /// decides which replays count as made by the same build.
    /// </summary>
    [Fact]
    public void The_build_id_follows_the_game_assemblies_and_a_folder_without_them_is_refused()
    {
        var dir = Directory.CreateTempSubdirectory("plinkmore-build-").FullName;
        using var _ = new DeleteOnDispose(dir);
        var here = GameBuild.In(AppContext.BaseDirectory);
        Assert.Matches("^[0-9a-f]{16}$", here.Id);
        // Checked while the folder is still empty; the copies made next turn it into a valid one.
        Assert.Throws<SettingsException>(() => GameBuild.In(dir));
        foreach (var name in GameBuild.AssemblyNames)
            File.Copy(Path.Combine(AppContext.BaseDirectory, name + ".dll"), Path.Combine(dir, name + ".dll"));
        // The same bytes in another folder give the same id.
        Assert.Equal(here.Id, GameBuild.In(dir).Id);
        // One added byte in one assembly is enough to change the id.
        File.AppendAllText(Path.Combine(dir, "Plinkmore.dll"), " "); // another build of the game
        Assert.NotEqual(here.Id, GameBuild.In(dir).Id);
    }
}
