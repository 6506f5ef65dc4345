using Plinkmore.Server.Store;
using Plinkmore.Server.Tests.Infrastructure;

namespace Plinkmore.Server.Tests;

/// <summary>The store below the scripts: writes that fail alone, and what a restart keeps.</summary>
public class StoreTests
{
    /// <summary>
    /// Written with the namespace because inside this class the plain name Stores means this
    /// property.
    /// </summary>
    public static TheoryData<string> Stores => Infrastructure.Stores.All;

    [Theory, MemberData(nameof(Stores))]
    public async Task A_failing_write_rolls_back_alone_while_parallel_writes_commit(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var s = server.Store;
        var good = await s.GetOrCreatePlayerAsync("good.player", 1, default);
        var bad = await s.GetOrCreatePlayerAsync("bad.player", 1, default);
        var tasks = Enumerable.Range(0, 60).Select(i => i % 2 == 0
            ? s.AddRecordingAsync(good.Id, new NewRecording(1, 10, "Good", 5, "0,,,10", "1,2,3,4"), 10, 0, default)
            // Raises the level, then fails on the missing action: the level change must go too.
            : s.AddRecordingAsync(bad.Id, new NewRecording(1, 99, "Bad", 5, "0,,,99", null!), 10, 0, default)).ToList();
        var outcomes = await Task.WhenAll(tasks.Select(async t => { try { await t; return true; } catch (Exception) { return false; } }));
        Assert.Equal(30, outcomes.Count(ok => ok));
        Assert.Equal(30, await s.CountRecordingsAsync(default));
        // The bad player's level stayed 1: matchmaking at level 1 finds only the good player's recordings.
        var met = await s.FindOpponentAsync(bad.Id, 1, new PlayerStats(1, 0, 0), 20, 0, default);
        Assert.Equal("Good", met!.Name);
        // Read the level back: one good recording at level 2 names the bad player, and with the good
        // one banned the featured player is the bad one, at 2 (the refused 99 never landed).
        await s.AddRecordingAsync(bad.Id, new NewRecording(1, 2, "Bad", 5, "0,,,2", "1,2,3,4"), 30, 0, default);
        Assert.True(await s.SetBannedAsync("good.player", true, default));
        var featured = await s.GetFeaturedAsync(0, 0, default);
        Assert.Equal(("Bad", 2), (featured!.Name, featured.Level));
    }

    [Fact]
    public async Task Everything_survives_a_restart_on_the_same_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("plinkmore-restart-").FullName;
        try
        {
            string code;
            var device = TestServer.NewDeviceId();
            // The block disposes the first server before the second opens the same folder, which
            // makes this a restart and not two servers side by side.
            await using (var first = await TestServer.StartAsync("sqlite", "--data-dir", dir))
            {
                var c = first.Client(device);
                code = (await c.Unlocks())[1];
                await GameClient.Body(c.Report(8, "Keeper", 3));
                await GameClient.Body(c.PostScore("Keeper", 12, 345));
            }
            await using var second = await TestServer.StartAsync("sqlite", "--data-dir", dir);
            var again = second.Client(device);
            Assert.Equal(code, (await again.Unlocks())[1]);
            Assert.Contains("Keeper-345", await GameClient.Body(again.Boards(12)));
            Assert.Contains("Keeper", await GameClient.Body(second.Client().Retrieve(8)));
        }
        finally
        {
            // The second server is declared inside the try, so it is already disposed when the
            // folder is deleted.
            Directory.Delete(dir, true);
        }
    }
}
