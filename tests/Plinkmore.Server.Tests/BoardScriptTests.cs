/*
 * Plays the game's side of the score, friend and featured-player scripts, once for each store in
 * Stores. Each test starts its own TestServer, and each call to Client acts as another device.
 * Replies are checked as raw text where the exact form matters, and otherwise parsed with the
 * Plinkmore.Protocol types. The parallel tests send many requests at once and then read the totals
 * back, to show that no update was lost.
 */
using Plinkmore.Protocol;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>Score posts, board lists and the featured player, through real HTTP.</summary>
public class BoardScriptTests
{
    public static TheoryData<string> Stores => Infrastructure.Stores.All;

    private static BoardsReply Board(string reply)
    {
        // The raw reply goes into the message, since a failed parse says nothing about what the
        // server sent.
        Assert.True(BoardsReply.TryParse(reply, out var parsed), "not a board reply: " + reply);
        return parsed;
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_board_keeps_each_players_best_and_a_wrong_vcode_changes_nothing(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var a = server.Client();
        const string name = "Zoë-1, the:best~%";
        Assert.Equal("1", await Body(a.PostScore(name, 8, 50)));
        Assert.Equal("1", await Body(a.PostScore(name, 8, 30)));   // lower: kept 50
        // The explicit vcode replaces the one the client would send. The 900 must then be missing
        // from the board below, so the refusal has to come before anything is stored.
        Assert.Equal(403, await Status(a.PostScore(name, 8, 900, vcode: 7)));
        Assert.Equal(400, await Status(a.PostScore(name, 21, 5)));
        Assert.Equal(400, await Status(a.PostScore(name, 8, -5)));

        var reply = await Body(a.Boards(8));
        Assert.DoesNotContain(a.DeviceId, reply);
        var board = Board(reply);
        Assert.Equal([new BoardEntry(name, 50)], board.Top);
        Assert.Equal([new BoardEntry(name, 50)], board.Around);
        Assert.Equal(0, board.RankBefore);
        // The raw form of an empty board: two empty lists and a rank of 0, parted by colons.
        Assert.Equal("::0", await Body(a.Boards(9))); // an empty board

        // Another device under the same name posts its own entry: the first device's value stays its own.
        var b = server.Client();
        Assert.Equal("1", await Body(b.PostScore(name, 8, 900)));
        Assert.Equal("1", await Body(b.PostScore(name, 8, 10)));
        // Entries belong to the device, not to the name, so one name can stand on the board twice.
        Assert.Equal([new BoardEntry(name, 900), new BoardEntry(name, 50)], Board(await Body(a.Boards(8))).Top);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task The_list_around_the_player_puts_the_player_seventh(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var players = Enumerable.Range(0, 30).Select(_ => server.Client()).ToList();
        // Scores fall by 10 from 1000, so the order has no ties and P20 holds 1000 - 200 = 800.
        for (var i = 0; i < players.Count; i++) await Body(players[i].PostScore($"P{i:00}", 1, 1000 - i * 10));

        var me = players[20]; // rank 21
        var board = Board(await Body(me.Boards(1)));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"P{i:00}"), board.Top.Select(e => e.Name));
        // Rank 21 in seventh place leaves 21 - 7 = 14 ranks before the list.
        Assert.Equal(14, board.RankBefore);                      // ranks 15 to 24
        Assert.Equal(10, board.Around.Count);
        Assert.Equal(new BoardEntry("P20", 800), board.Around[6]); // the seventh entry is the player

        var stranger = Board(await Body(server.Client().Boards(1))); // not on the board: its bottom
        Assert.Equal("P29", stranger.Around[^1].Name);
        // The list ends with the last of 30 players, so the ranks before it are 30 less its
        // length, however long it is.
        Assert.Equal(30 - stranger.Around.Count, stranger.RankBefore);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Parallel_posts_lose_no_update(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var players = Enumerable.Range(0, 40).Select(_ => server.Client()).ToList();
        // Every player posts 1..25 in a shuffled order, all at once: each must end at 25.
        var posts = players.SelectMany((p, i) => Enumerable.Range(1, 25).Select(s => (p, i, s)))
            .OrderBy(x => HashCode.Combine(x.i, x.s)).ToList();
        // 40 players with 25 scores each make 1000 posts, up to 32 at a time. HashCode is seeded
        // anew in each process, so the order changes from run to run.
        await Parallel.ForEachAsync(posts, new ParallelOptions { MaxDegreeOfParallelism = 32 },
            async (x, _) => await Body(x.p.PostScore($"Par{x.i:00}", 2, x.s)));
        var board = Board(await Body(players[0].Boards(2)));
        Assert.Equal(10, board.Top.Count);
        Assert.All(board.Top, e => Assert.Equal(25, e.Score));
        // All 40 tie at 25, so the top ten may be any of them. Each player is therefore looked up
        // in the list around itself.
        for (var i = 0; i < players.Count; i++)
            Assert.Equal(new BoardEntry($"Par{i:00}", 25), Board(await Body(players[i].Boards(2))).Around.Single(e => e.Name == $"Par{i:00}"));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Parallel_friend_adds_are_all_counted(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var owner = server.Client();
        // In the Unlocks reply, item 1 is the player's friend code and item 3 the number of
        // friends.
        var code = (await owner.Unlocks())[1];
        var friends = Enumerable.Range(0, 60).Select(_ => server.Client()).ToList();
        // Each friend sends the same add twice, at the same time: 120 requests, of which one per
        // friend may count ("1") and the other must be answered as a repeat ("3").
        var replies = await Task.WhenAll(friends.SelectMany(f => new[] { f, f }).Select(f => Body(f.AddFriend(code))));
        Assert.Equal(60, replies.Count(r => r == "1"));
        Assert.Equal(60, replies.Count(r => r == "3"));
        await Body(owner.FirstScript());
        Assert.Equal("60", (await owner.Unlocks())[3]);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task The_featured_player_comes_from_the_stored_statistics(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // With no statistics stored there is nobody to feature, and the script answers 404.
        Assert.Equal(404, await Status(server.Client().Get("Plinkmore2/FeaturedPlayer.php")));

        var star = server.Client();
        // Two reports carry their hits (20 and 25 of 30 shots); one comes from an older game without them.
        await Body(star.Report(11, "Star~Shooter", 5, level: 40, prefix: "4,,,40", hits: "20"));
        await Body(star.Report(11, "Star~Shooter", 6, level: 40, prefix: "4,,,40", hits: "25"));
        await Body(star.Report(2, "Star~Shooter", 7, level: 40, prefix: "4,,,40"));
        // More hits than shots, or not a number: refused, and nothing counted.
        foreach (var bad in new[] { "31", "-1", "x", "" })
            Assert.Equal(400, await Status(star.Report(2, "Star~Shooter", 9, level: 40, prefix: "4,,,40", hits: bad)));
        await Body(star.Retrieve(11, level: 41, wins: 120, losses: 40));
        await Body(server.Client().Report(1, "Runner Up", 8, level: 50));
        // The rival has the higher level and the same ratio of wins to losses, 3 to 1, so neither
        // of these can be what puts the star first.
        await Body(server.Client().Retrieve(1, level: 50, wins: 3, losses: 1));

        var reply = await Body(star.Get("Plinkmore2/FeaturedPlayer.php"));
        // The name holds a "~", which also parts the fields. Exactly seven parts show that the
        // name's own "~" is not sent bare.
        Assert.Equal(7, reply.Split('~').Length);
        Assert.True(FeaturedPlayerReply.TryParse(reply, out var f));
        // 3.00 is 120 wins over 40 losses. 75 is (20 + 25) hits of 60 shots: the report without
        // hits adds nothing to either sum. Level 41 comes from Retrieve, not from the reports' 40.
        Assert.Equal(new FeaturedPlayerReply("Star~Shooter", 41, "3.00", "75", 0, 6, "UFO"), f);

        // The pick holds for the week, whatever happens meanwhile.
        await Body(server.Client().Retrieve(1, level: 90, wins: 5000, losses: 1));
        // The rival now has level 90 and 5000 wins, yet the earlier pick must stand.
        Assert.Equal("Star~Shooter", Featured(await Body(star.Get("Plinkmore2/FeaturedPlayer.php"))));
    }

    private static string Featured(string reply) =>
        FeaturedPlayerReply.TryParse(reply, out var f) ? f.Name : throw new Xunit.Sdk.XunitException("bad reply " + reply);
}
