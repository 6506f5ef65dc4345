/*
 * Sends the game's own sync requests over HTTP to a test server and checks the exact reply fields
 * and status codes. Each test starts its own server, and theories repeat on each store in
 * Stores.All. Time comes from server.Clock, which the tests move by hand, so time stamps can be
 * compared exactly and an hour passes at once. Values the game cannot set, such as deliveries,
 * bans and tuning, are written straight into server.Store and then read back through the unlock
 * check. The order of calls within a test matters, because a clock sync changes what the next
 * unlock check returns.
 */
using Plinkmore.Protocol;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>The clock, the unlock check, the prize claim and friends, through real HTTP.</summary>
public class SyncScriptTests
{
    public static TheoryData<string> Stores => Infrastructure.Stores.All;

    [Theory, MemberData(nameof(Stores))]
    public async Task The_clock_and_a_first_unlock_check_give_time_code_and_secret(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var client = server.Client();
        var now = server.Clock.Now.ToUnixTimeSeconds();
        Assert.Equal($"1:{now}", await Body(client.FirstScript()));

        var f = await client.Unlocks();
        Assert.Equal(4, f.Length);
        Assert.Equal("70", f[0]);              // not banned, with the clock
        // Codes use capital letters and the digits 2 to 9, so 0 and 1 never appear in one.
        Assert.Matches("^[A-Z2-9]{6}$", f[1]);
        Assert.Matches("^[A-Za-z0-9]{24}$", f[2]);
        Assert.Equal(now.ToString(), f[3]);

        // The code and the secret belong to the device: a second check returns the same pair, and
        // another device gets another code.
        var again = await client.Unlocks();
        Assert.Equal(f[1], again[1]);
        Assert.Equal(f[2], again[2]);
        Assert.NotEqual(f[1], (await server.Client().Unlocks())[1]);
    }

    [Fact]
    public async Task A_malformed_device_identifier_is_refused_but_the_clock_still_answers()
    {
        await using var server = await TestServer.StartAsync();
        // "%3A" is an escaped colon, which makes the identifier malformed once decoded.
        var c = server.Client("a%3Ab");
        Assert.Equal(400, await Status(c.CheckUnlocks()));
        // The tag and the DeviceID must agree, and below, DeviceID may appear only once even when
        // both values are equal.
        Assert.Equal(400, await Status(c.Get("Plinkmore2/checkUnlocks.php?tag=abc&DeviceID=abd")));
        Assert.Equal(400, await Status(c.Get("Plinkmore2/checkUnlocks.php?tag=abc&DeviceID=abc&DeviceID=abc")));
        Assert.StartsWith("1:", await Body(c.FirstScript()));
        // The game's path is part of the route, so the same script name under another game is not
        // found.
        Assert.Equal(404, await Status(c.Get("OtherGame/firstScript.php?abc")));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Deliveries_ban_and_tuning_values_reach_the_unlock_reply(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var client = server.Client();
        var now = server.Clock.Now.ToUnixTimeSeconds();
        await server.Store.SetTuneAsync("SpeedBoost", "1.5", default);
        await server.Store.SetTuneAsync("Greeting", "Hi there", default);
        // Deliveries of one kind are added up: 50 + 5 for kind 0 and 20 for kind 1 give the
        // amounts "55,20" after the leading 0.
        await server.Store.AddDeliveryAsync(client.DeviceId, 0, 50, now, default);
        await server.Store.AddDeliveryAsync(client.DeviceId, 1, 20, now, default);
        await server.Store.AddDeliveryAsync(client.DeviceId, 0, 5, now, default);

        var f = await client.Unlocks();
        // 10: clock, amounts (the first is not paid), empty game data, then the tuning values from f6.
        Assert.Equal(["10", f[1], f[2], now.ToString(), "0,55,20", "", "1.5", "Hi there"], f);

        var paid = await client.Unlocks();
        // With nothing left to deliver, the amounts and the empty game data field both drop out,
        // so the tuning values move up from f6 to f4.
        Assert.Equal(["70", f[1], f[2], now.ToString(), "1.5", "Hi there"], paid); // delivered once only

        // A ban changes only the first field, from 70 to 69, and lifting it restores 70.
        Assert.True(await server.Store.SetBannedAsync(client.DeviceId, true, default));
        Assert.Equal("69", (await client.Unlocks())[0]);
        Assert.True(await server.Store.SetBannedAsync(client.DeviceId, false, default));
        Assert.Equal("70", (await client.Unlocks())[0]);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_claim_is_accepted_once_per_interval_and_a_wrong_vcode_changes_nothing(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var client = server.Client("player_1.x");
        Assert.Equal(403, await Status(client.Claim(vcode: 12345)));
        Assert.Equal("1", await Body(client.Claim()));   // the refused claim did not count
        Assert.Equal("0", await Body(client.Claim()));
        // The interval runs from the last accepted claim. At 50 minutes the claim is refused, and
        // that refusal must not restart the wait, so 10 minutes more make the full hour.
        server.Clock.Advance(TimeSpan.FromMinutes(50));
        Assert.Equal("0", await Body(client.Claim()));
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal("1", await Body(client.Claim()));
        // A vcode that is not a whole number is a bad request (400), unlike a well-formed but
        // wrong one (403).
        Assert.Equal(400, await Status(client.Get("Plinkmore2/claiming.php?tag=abc&vcode=1.5")));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Friend_codes_add_once_and_reach_the_owner_after_a_clock_sync(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var owner = server.Client();
        var friend = server.Client();
        var code = (await owner.Unlocks())[1];
        await friend.Unlocks();

        Assert.Equal(403, await Status(friend.AddFriend(code, vcode: 1)));
        // The replies are 1 for added, 3 for already added, 4 for one's own code and 2 for a code
        // that is unknown or malformed. Case does not matter, so the lower-case add makes the next
        // one a repeat.
        Assert.Equal("1", await Body(friend.AddFriend(code.ToLowerInvariant())));
        Assert.Equal("3", await Body(friend.AddFriend(code)));
        Assert.Equal("4", await Body(owner.AddFriend(code)));
        Assert.Equal("2", await Body(friend.AddFriend("ZZZZZZ")));
        Assert.Equal("2", await Body(friend.AddFriend("AB-12!")));

        // At start-up (no clock sync just before) the reply keeps the clock.
        Assert.Equal("70", (await owner.Unlocks())[0]);
        // On a resume the game syncs its clock first; then the count comes: 1 friend (the refused add did not count).
        await Body(owner.FirstScript());
        // In this form the reply starts with 2 and its fourth field holds the friend count where
        // the time stood before.
        var f = await owner.Unlocks();
        Assert.Equal(["2", code, f[2], "1"], f);
    }
}
