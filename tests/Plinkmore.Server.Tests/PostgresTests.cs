using Plinkmore.Protocol;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>
/// Several server instances on one PostgreSQL database. The script tests run on PostgreSQL too
/// (their store theories gain a "postgres" row) when PLINKMORE_TEST_PG is set.
/// </summary>
public class PostgresTests
{
    [PgFact]
    public async Task Two_instances_share_matches_boards_and_friend_counts()
    {
        var schema = await Stores.CreatePgSchemaAsync();
        try
        {
            // Both start at once: the schema is created under a lock, once.
            var servers = await Task.WhenAll(TestServer.StartOnSchemaAsync(schema), TestServer.StartOnSchemaAsync(schema));
            await using var a = servers[0];
            await using var b = servers[1];

            await Body(a.Client().Report(12, "Across Instances", 321));
            Assert.True(MatchRecord.TryParse(await Body(b.Client().Retrieve(12)), out var met));
            Assert.Equal("Across Instances", met.Name);

            var owner = a.Client();
            var code = (await owner.Unlocks())[1];
            var adds = Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? a : b).Client().AddFriend(code));
            Assert.All(await Task.WhenAll(adds.Select(Body)), r => Assert.Equal("1", r));

            var poster = a.Client();
            var posts = Enumerable.Range(1, 60).Select(s => (s % 2 == 0 ? a : b).Client(poster.DeviceId).PostScore("Shared", 5, s));
            await Task.WhenAll(posts.Select(Body));
            Assert.True(BoardsReply.TryParse(await Body(b.Client().Boards(5)), out var board));
            Assert.Equal(new BoardEntry("Shared", 60), board.Top.Single());

            await Body(owner.FirstScript());
            Assert.Equal("40", (await owner.Unlocks())[3]);
        }
        finally
        {
            await Stores.DropPgSchemaAsync(schema);
        }
    }
}

public class PostgresSettingsTests
{
    [Theory]
    [InlineData("Host=127.0.0.1;Database=d", 64, 2, true)]
    // What the operator wrote stays, in any spelling of the key.
    [InlineData("Host=127.0.0.1;Max Auto Prepare=0;NoResetOnClose=false", 0, 2, false)]
    [InlineData("Host=127.0.0.1;maxautoprepare=5;Auto Prepare Min Usages=9", 5, 9, true)]
    public void The_store_prepares_and_skips_the_reset_unless_told_otherwise(string given, int prepare, int usages, bool noReset)
    {
        var b = new Npgsql.NpgsqlConnectionStringBuilder(Store.PostgresGameStore.WithDefaults(given));
        Assert.Equal((prepare, usages, noReset), (b.MaxAutoPrepare, b.AutoPrepareMinUsages, b.NoResetOnClose));
        Assert.Equal("127.0.0.1", b.Host);
    }
}
