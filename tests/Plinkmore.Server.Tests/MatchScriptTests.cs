/*
 * Drives a freshly started server over real HTTP for each test, using GameClient calls that report
 * a match, retrieve one or post raw form fields. The first class sends requests in a fixed order
 * and reads the replies; the second sends many at once with Task.WhenAll and then checks the
 * counts or replies that result. A report answers "1" when it is taken, and a retrieve answers an
 * empty body when there is no match to offer. Theories fed from Stores.All repeat on each
 * configured database, while the other tests use the default SQLite. Time passes for the server
 * only when a test advances server.Clock.
 */
using Plinkmore.Protocol;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>Match reports, matchmaking and rematch, through real HTTP.</summary>
public class MatchScriptTests
{
    /// <summary>
    /// Inside this class the property hides the helper class of the same name, so the helper is
    /// reached through its namespace.
    /// </summary>
    public static TheoryData<string> Stores => Infrastructure.Stores.All;

    private static MatchRecord Parse(string reply)
    {
        // The reply goes into the failure message because an empty one, meaning no match was
        // offered, also fails to parse.
        Assert.True(MatchRecord.TryParse(reply, out var record), "not a match record: " + reply);
        return record;
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_reported_match_is_served_to_another_player_exactly_as_recorded(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var maker = server.Client();
        var other = server.Client();
        // The name holds a comma, colon, dash, tilde, percent sign, space, plus and a non-ASCII
        // letter. If one of the separators were left unescaped, the reply would be split in the
        // wrong place.
        const string name = "Zoë,a:b-~5% Otter+";
        var action = SampleAction(-731);
        Assert.Equal("1", await Body(maker.Report(5, name, -731, action, level: 12, prefix: "3,,,12")));

        var reply = await Body(other.Retrieve(5, level: 12));
        // The reply goes to a stranger, so it may identify the recording by DatabaseId but must
        // not carry the maker's device id.
        Assert.DoesNotContain(maker.DeviceId, reply);
        var record = Parse(reply);
        Assert.Equal(5, record.Mode);
        Assert.True(record.DatabaseId > 0);
        Assert.Equal(name, record.Name);
        Assert.Equal(-731, record.Seed); // the game negates it on its side
        Assert.Equal(new MatchPrefix(3, 12), record.Prefix);
        Assert.Equal(action, record.Action);

        // Mode 5 holds only the maker's own recording, so the maker gets nothing there although
        // another player was just served it.
        Assert.Equal("", await Body(maker.Retrieve(5)));  // never the player's own
        Assert.Equal("", await Body(other.Retrieve(6)));  // nothing in that mode
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Matchmaking_prefers_unplayed_recordings_then_near_levels(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        await Body(server.Client().Report(9, "LowOne", 101, level: 5, prefix: "0,,,5"));
        await Body(server.Client().Report(9, "HighOne", 202, level: 80, prefix: "0,,,80"));
        var player = server.Client();
        // Neither recording has been played yet, so level decides: 78 is 2 away from HighOne and
        // 73 away from LowOne.
        Assert.Equal("HighOne", Parse(await Body(player.Retrieve(9, level: 78))).Name);
        // The minute gives the two plays different times. HighOne is played at 12:00 and LowOne at
        // 12:01, which is what makes HighOne "the older one" in the third retrieve.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("LowOne", Parse(await Body(player.Retrieve(9, level: 78))).Name);  // not played recently
        Assert.Equal("HighOne", Parse(await Body(player.Retrieve(9, level: 78))).Name); // both played: the older one
        // After 25 hours the earlier plays no longer count, so the nearer level wins again. Had
        // they still counted, LowOne and HighOne would both be ranked by when they were last
        // played.
        server.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal("HighOne", Parse(await Body(player.Retrieve(9, level: 78))).Name); // forgotten: level again
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_rematch_answers_other_recordings_of_the_same_opponent(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var maker = server.Client();
        // Four recordings from one device stay within the five kept per device and mode, so none
        // of them is pushed out before the rematch.
        for (var seed = 1; seed <= 4; seed++) await Body(maker.Report(2, "Rival", seed * 10));
        await Body(server.Client().Report(2, "Stranger", 77));
        await Body(maker.Report(3, "Rival", 55));
        var player = server.Client();

        MatchRecord? first = null;
        // Two turns are enough if unplayed recordings go first: at worst Stranger comes first and
        // a Rival second. The bound keeps a wrong server from looping forever.
        for (var i = 0; i < 5 && first is null; i++)
        {
            var met = Parse(await Body(player.Retrieve(2))); // each of the five once, unplayed first
            if (met.Name == "Rival") first = met;
        }
        Assert.NotNull(first);
        // An opponent is named by the database id of one of its recordings. Four Rival recordings
        // in mode 2 less the one just met leave three; the Rival recording in mode 3 must not be
        // among them.
        var reply = await Body(player.Retrieve(2, opponent: first.DatabaseId));
        var records = MatchRecord.SplitRematch(reply).Select(Parse).ToList();
        Assert.Equal(3, records.Count);
        Assert.All(records, x => Assert.Equal("Rival", x.Name));
        Assert.All(records, x => Assert.Equal(2, x.Mode));
        Assert.DoesNotContain(records, x => x.DatabaseId == first.DatabaseId);
        Assert.Equal(3, records.Select(x => x.DatabaseId).Distinct().Count());

        // An opponent with a single recording in the gallery is met in it again; an unknown one declines.
        var single = Parse(await Body(server.Client().Retrieve(3)));
        Assert.Equal(single.DatabaseId, Parse(await Body(player.Retrieve(3, opponent: single.DatabaseId))).DatabaseId);
        Assert.Equal("", await Body(player.Retrieve(2, opponent: 999999)));
    }

    /// <summary>
    /// Each row puts one bad value into a form that is otherwise valid. The last row is well formed
    /// shot by shot but runs to 37,798 characters: 2100 entries of 16, joined by 2099 double
    /// commas.
    /// </summary>
    public static TheoryData<string, string> MalformedReports => new()
    {
        { "RandomSeed", "0" },
        { "RandomSeed", "1000" },
        { "RandomSeed", "-1001" },
        { "RandomSeed", " 5" },
        { "RandomSeed", "+5" },
        { "GameMode", "17" },
        { "GameMode", "0" },
        { "Level", "101" },
        { "SystemName", "OtherGame" },
        { "DeviceID", "has:colon" },
        { "DeviceID", new string('a', 129) },
        { "PlayerName", "Bad%ZZ" },
        { "PlayerName", "Tab%09Name" },
        { "PlayerName", NameEscaping.Escape(new string('x', 21)) },
        { "MatchPrefix", "6,,,10" },
        { "MatchPrefix", "2,,10" },
        { "MatchPrefix", "2,,,0" },
        { "MatchAction", "1,2,3,4,,,,5,6,7,8" },
        { "MatchAction", "1,2,3" },
        { "MatchAction", "" },
        { "MatchAction", string.Join(",,", Enumerable.Repeat("1.25,-3.5,0.5,14", 2100)) },
    };

    [Theory, MemberData(nameof(MalformedReports))]
    public async Task Malformed_reports_are_refused_and_store_nothing(string field, string value)
    {
        await using var server = await TestServer.StartAsync();
        var maker = server.Client();
        // These values are accepted together, so a 400 can only come from the one field replaced
        // below. Assigning through the dictionary replaces the entry; adding a second pair would
        // be refused as a duplicate field and prove nothing about the value.
        var fields = new Dictionary<string, string>
        {
            ["SystemName"] = SystemName, ["DeviceID"] = maker.DeviceId, ["Advantage"] = "0", ["Level"] = "10", ["GameMode"] = "4",
            ["PlayerName"] = "Fine+Name", ["RandomSeed"] = "-5", ["MatchPrefix"] = "2,,,10", ["MatchAction"] = SampleAction(5),
        };
        fields[field] = value;
        Assert.Equal(400, await Status(maker.Post("Plinkmore2/GameReport.php", fields.Select(f => (f.Key, f.Value)).ToArray())));
        // Another device asks in the form's own mode 4, because the maker would get an empty reply
        // even if the report had been stored.
        Assert.Equal("", await Body(server.Client().Retrieve(4)));
    }

    [Fact]
    public async Task Missing_duplicated_and_oversized_fields_are_refused()
    {
        await using var server = await TestServer.StartAsync();
        var c = server.Client();
        // GameMode and the later fields are missing here. The next two requests are complete but
        // give GameMode twice, then a negative opponent id.
        Assert.Equal(400, await Status(c.Post("Plinkmore2/GameRetrieve.php", ("SystemName", SystemName), ("DeviceID", c.DeviceId))));
        Assert.Equal(400, await Status(c.Post("Plinkmore2/GameRetrieve.php",
            ("SystemName", SystemName), ("DeviceID", c.DeviceId), ("GameMode", "3"), ("GameMode", "4"), ("OpponentDatabaseID", "0"),
            ("Advantage", "0"), ("Level", "10"), ("Wins", "0"), ("Losses", "0"))));
        Assert.Equal(400, await Status(c.Post("Plinkmore2/GameRetrieve.php",
            ("SystemName", SystemName), ("DeviceID", c.DeviceId), ("GameMode", "3"), ("OpponentDatabaseID", "-1"),
            ("Advantage", "0"), ("Level", "10"), ("Wins", "0"), ("Losses", "0"))));
        var huge = new string('1', 100_000);
        // The two lengths lie on either side of the size limit: 100,000 characters are turned away
        // with 413, while 50,000 get past it and are refused with 400 as a bad form.
        Assert.Equal(413, await Status(c.Post("Plinkmore2/GameReport.php", ("SystemName", SystemName), ("MatchAction", huge))));
        Assert.Equal(400, await Status(c.Post("Plinkmore2/GameReport.php", ("SystemName", SystemName), ("MatchAction", new string('1', 50_000)))));
        // The text looks like a form, but its content type says plain text, so it is not read as
        // one.
        using var notAForm = new StringContent("SystemName=Plinkmore2", global::System.Text.Encoding.UTF8, "text/plain");
        Assert.Equal(400, await Status(server.Http.PostAsync("System/Plinkmore2/GameReport.php", notAForm)));
        Assert.Equal(405, await Status(c.Get("Plinkmore2/GameReport.php")));
    }

    [Fact]
    public async Task A_banned_players_recordings_are_not_served_until_the_ban_is_lifted()
    {
        await using var server = await TestServer.StartAsync();
        var cheat = server.Client();
        await Body(cheat.Report(7, "Cheat", 9));
        await server.Store.SetBannedAsync(cheat.DeviceId, true, default);
        Assert.Equal("", await Body(server.Client().Retrieve(7)));
        await Body(cheat.Report(7, "Cheat", 10)); // accepted quietly, not kept
        // Counted, not picked at random: a kept second recording would be served only half the time.
        Assert.Equal(1, await server.Store.CountRecordingsAsync(default));
        // Seed 9 coming back afterwards shows that a ban hides the earlier recordings without
        // deleting them.
        await server.Store.SetBannedAsync(cheat.DeviceId, false, default);
        Assert.Equal(9, Parse(await Body(server.Client().Retrieve(7))).Seed);
    }
}

/// <summary>Per-device limits and counters hold when one device's requests arrive all at once.</summary>
public class BurstTests
{
    public static TheoryData<string> Stores => Infrastructure.Stores.All;

    [Theory, MemberData(nameof(Stores))]
    public async Task Parallel_reports_from_one_device_keep_only_its_newest_recordings_per_mode(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var a = server.Client();
        var b = server.Client();
        // 64 at once from each of two devices, plus a few from a in another mode.
        var burst = Enumerable.Range(1, 64).SelectMany(i => new[] { a.Report(4, "BurstA", i), b.Report(4, "BurstB", -i) })
            .Concat(Enumerable.Range(1, 8).Select(i => a.Report(5, "BurstA", i)));
        // The sequence is lazy, so the 136 reports start only as WhenAll walks it, none waiting
        // for another's reply. Each is answered "1", even when its recording is later dropped to
        // keep the limit.
        Assert.All(await Task.WhenAll(burst.Select(Body)), r => Assert.Equal("1", r));
        // Five for a in mode 4, five for b in mode 4 and five for a in mode 5: the limit is
        // counted per device and per mode.
        Assert.Equal(5 + 5 + 5, await server.Store.CountRecordingsAsync(default));

        // A second burst after the first still leaves five per device and mode.
        await Task.WhenAll(Enumerable.Range(100, 32).Select(i => Body(a.Report(4, "BurstA", i))));
        Assert.Equal(15, await server.Store.CountRecordingsAsync(default));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Parallel_prize_claims_from_one_device_grant_one_prize(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var c = server.Client();
        await Body(c.CheckUnlocks());
        var replies = await Task.WhenAll(Enumerable.Range(0, 48).Select(_ => Body(c.Claim())));
        // The 48 claims race for one prize. If the server checked and granted in separate steps,
        // several could pass the check before the first grant was written.
        Assert.Equal(1, replies.Count(r => r == "1"));
        Assert.Equal(47, replies.Count(r => r == "0"));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Parallel_unlock_checks_from_one_device_pay_each_delivery_once(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var c = server.Client();
        // This check runs alone before the deliveries exist, so its reply is not among the 48
        // examined below.
        await c.Unlocks();
        var now = server.Clock.Now.ToUnixTimeSeconds();
        await server.Store.AddDeliveryAsync(c.DeviceId, 1, 40, now, default);
        await server.Store.AddDeliveryAsync(c.DeviceId, 2, 7, now, default);
        var replies = await Task.WhenAll(Enumerable.Range(0, 48).Select(_ => c.Unlocks()));
        // A first field of "10" marks the reply that pays and "70" one with nothing to pay. A
        // delivery paid twice would show up as a second "10".
        var paid = replies.Where(f => f[0] == "10").ToList();
        Assert.Single(paid);
        // Both deliveries, 40 and 7, arrive in the same reply instead of being split between two
        // checks.
        Assert.Equal("0,0,40,7", paid[0][4]);
        // Except compares these field lists by reference, so it removes just the paid reply and
        // keeps the other 47 even though their contents are alike.
        Assert.All(replies.Except(paid), f => Assert.Equal("70", f[0]));
    }
}
