using System.Globalization;
using Plinkmore.Protocol;

namespace Plinkmore.Desktop;

/// <summary>
/// Sample players for the screens that show the server's answers (--menus boards, feature): a
/// dozen devices post their board values and their stats to the game's own server on loopback,
/// through the same scripts the game calls, before the screen asks.
/// </summary>
static class ShowcaseSamples
{
    static readonly (string Name, int Wins, int Losses, int Level)[] Players =
    [
        ("DeadEyeDana", 412, 120, 58), ("Quickdraw", 377, 141, 52), ("LilyPad", 301, 99, 47), ("BraveOrca", 288, 160, 44),
        ("Nova<b>", 240, 80, 41), ("TinyTiger", 199, 130, 36), ("Marksman:7", 173, 90, 33), ("CalmCobra", 150, 150, 30),
        ("Pebble", 122, 61, 27), ("SwiftHawk", 96, 70, 22), ("OddOtter", 71, 52, 18), ("Ranger42", 60, 40, 15),
    ];

    public static void Post(string baseAddress)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var game = ProtocolLimits.SystemName;
        for (int i = 0; i < Players.Length; i++)
        {
            var (name, wins, losses, level) = Players[i];
            var device = "showcase.sample." + i.ToString(CultureInfo.InvariantCulture);
            var tag = NameEscaping.Escape(name);
            // The stats the featured player shows arrive with a search; the board values with their posts.
            Send(http, baseAddress + "/System/" + game + "/GameRetrieve.php", new()
            {
                ["SystemName"] = game, ["DeviceID"] = device, ["GameMode"] = "1", ["OpponentDatabaseID"] = "0", ["Advantage"] = "0",
                ["Level"] = N(level), ["Wins"] = N(wins), ["Losses"] = N(losses),
            });
            // One reported match each, with its hits: the featured player's hit rate and specialty.
            const int shots = 30;
            Send(http, baseAddress + "/System/" + game + "/GameReport.php", new()
            {
                ["SystemName"] = game, ["DeviceID"] = device, ["Advantage"] = "0", ["Level"] = N(level), ["GameMode"] = N(1 + (i * 5) % 16),
                ["PlayerName"] = tag, ["RandomSeed"] = N(100 + i), ["MatchPrefix"] = "0,," + "," + N(level),
                ["MatchAction"] = string.Join(",,", Enumerable.Repeat("1.2,0.5,1,12", shots)), ["MatchHits"] = N(shots * (26 - i) / 30),
            });
            foreach (var (board, score) in new[] { (1, wins), (2, wins * 31), (3, level), (5, 900 - i * 37) })
                Send(http, baseAddress + "/System/Soards.php", new()
                {
                    ["uID"] = device, ["tag"] = tag, ["game"] = game, ["cat"] = N(board), ["score"] = N(score),
                    ["vcode"] = VCode.Text(VCode.Score(tag, game, board, score, VCodeCoefficients.Default)),
                });
        }
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    static void Send(HttpClient http, string url, Dictionary<string, string> fields)
    {
        // Below the server's rate limit for one address.
        Thread.Sleep(60);
        try
        {
            using var reply = http.PostAsync(url, new FormUrlEncodedContent(fields)).Result;
            if (!reply.IsSuccessStatusCode) Console.Error.WriteLine($"Plinkmore.Desktop: sample refused ({(int)reply.StatusCode})");
        }
        catch (AggregateException e) { Console.Error.WriteLine("Plinkmore.Desktop: sample not posted: " + e.GetBaseException().Message); }
    }
}
