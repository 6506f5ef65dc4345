using System.Globalization;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Scripts;

/// <summary>
/// The reply of "checkUnlocks.php": status, friend code, secret, the status's own fields, then the
/// tuning values. The server uses four statuses:
/// 69 banned (with the clock); 10 gold deliveries (clock, amounts, empty game data);
/// 2 the number of friends who entered the player's code (no clock); 70 otherwise (clock, not banned).
/// </summary>
internal static class UnlockReply
{
    /// <summary>Status 10 pays list position p (from 1) into delivery slot p − 1; slots 0 to 8.</summary>
    public const int DeliverySlots = 9;

    public static string Build(PlayerRow player, long now, IReadOnlyList<Delivery> deliveries, bool clockJustSynced, IReadOnlyList<string> tunes)
    {
        var inv = CultureInfo.InvariantCulture;
        var time = now.ToString(inv);
        var fields = new List<string>(8 + tunes.Count);
        if (player.Banned)
        {
            fields.AddRange(["69", player.FriendCode, player.Secret, time]);
        }
        else if (Sum(deliveries) is { } sums)
        {
            var last = Array.FindLastIndex(sums, s => s > 0);
            // The first amount of the list is not paid; "0" fills its place.
            var amounts = "0," + string.Join(",", sums.Take(last + 1).Select(s => Math.Min(s, int.MaxValue).ToString(inv)));
            fields.AddRange(["10", player.FriendCode, player.Secret, time, amounts, ""]);
        }
        else if (clockJustSynced && player.FriendCount > 0)
        {
            fields.AddRange(["2", player.FriendCode, player.Secret, player.FriendCount.ToString(inv)]);
        }
        else
        {
            fields.AddRange(["70", player.FriendCode, player.Secret, time]);
        }
        fields.AddRange(tunes);
        return string.Join(Protocol.Separators.ReplyField, fields);
    }

    /// <summary>The amounts per slot, or null when nothing is to be paid.</summary>
    private static long[]? Sum(IReadOnlyList<Delivery> deliveries)
    {
        var sums = new long[DeliverySlots];
        var any = false;
        foreach (var d in deliveries)
        {
            if (d.Slot is < 0 or >= DeliverySlots || d.Amount <= 0) continue;
            sums[d.Slot] += d.Amount;
            any = true;
        }
        return any ? sums : null;
    }
}
