namespace Plinkmore.Tests.Online;

/// <summary>
/// The boards end to end through the real server in-process on loopback: device A wins two
/// competitive matches and device B one, each against a recording that never scores; both then open
/// the own board screen and see each other on the wins board and on the gallery's board, in order,
/// with their own place marked in the list around them.
/// </summary>
[Collection("Game")]
public sealed class BoardsEndToEndTests : OwnServerTests
{
    const int Mode = 2;
    /// <summary>The board of gallery 2 ("mode1"): its index in the catalogue.</summary>
    const int ModeBoard = 5;

    /// <summary>Wins as many matches as asked; returns the best score.</summary>
    static int WinMatches(OnlineDevice d, int matches, int botSeed)
    {
        // Nothing of this device is kept for others to face: every opponent stays a silent recording.
        d.Menu.MinActionForReporting = int.MaxValue;
        int best = 0;
        for (int i = 0; i < matches; i++)
        {
            d.RunToMenus();
            d.CompeteIndoor(Mode);
            Assert.True(d.RunPaced(() => Plinkmore.Menus.GameMode == Mode, 30), "no match found");
            d.PlayToGameOver(botSeed + i);
            Assert.True(Game.ScoreYou > Game.ScoreOpp, "the match was not won");
            best = Math.Max(best, Game.ScoreYou);
            d.HostOf.RunSeconds(3);
            d.Press("GameOverQuit");
        }
        d.RunToMenus();
        return best;
    }

    /// <summary>Opens the own board screen at a board and waits for its lists.</summary>
    static void OpenBoard(OnlineDevice d, int board)
    {
        d.Press("MainProfile");
        Plinkmore.Menus.CurrentBoard = board - 1;
        d.Press("ProfileLeaderboards");
        // The screen opens at the first board; the arrow moves on to the one asked for.
        if (board != 0)
        {
            Plinkmore.Menus.CurrentBoard = board - 1;
            d.Press("LeaderboardsArrowRight");
        }
        Assert.True(d.RunPaced(() => !OnlineDevice.Shown("Loading") && OnlineDevice.Text("LeaderboardsLeftName").Length > 0, 20),
            "the board never arrived: " + d.AllLog);
        Assert.False(OnlineDevice.Shown("LeaderboardsError"));
        Assert.Equal(App.Leaderboards[board].Name.ToUpperInvariant(), OnlineDevice.Text("LeaderboardsTitle"));
    }

    static string[] Lines(string text) => OnlineDevice.Text(text).Split('\n');

    [Fact]
    public void Two_players_who_won_see_each_other_on_the_wins_and_gallery_boards_in_order()
    {
        using (var http = new HttpClient())
        {
            for (int i = 0; i < 3; i++)
            {
                var reply = http.PostAsync(_server.BaseAddress + "/System/Plinkmore2/GameReport.php", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["SystemName"] = "Plinkmore2", ["DeviceID"] = "sky.device." + i, ["Advantage"] = "0", ["Level"] = "1", ["GameMode"] = Mode.ToString(),
                    ["PlayerName"] = "Sky" + i, ["RandomSeed"] = (100 + i * 111).ToString(), ["MatchPrefix"] = "0,,,1", ["MatchAction"] = "39.0,0,80,400",
                })).Result;
                Assert.True(reply.IsSuccessStatusCode);
            }
        }

        var aFolder = Path.Combine(_root, "device-a");
        int aBest;
        using (var a = new OnlineDevice(_server.BaseAddress, "Ann <b>:1"))
        {
            aBest = WinMatches(a, 2, botSeed: 21);
            Assert.Equal(2, Saver.GetInt("totalWins"));
            CopyFolder(a.DataFolder, aFolder);
        }

        using (var b = new OnlineDevice(_server.BaseAddress, "Bea"))
        {
            int bBest = WinMatches(b, 1, botSeed: 40);
            OpenBoard(b, 0);
            Assert.Equal(new[] { "Ann <b>:1", "Bea" }, Lines("LeaderboardsLeftName"));
            Assert.Equal(new[] { "2", "1" }, Lines("LeaderboardsLeftScore"));
            Assert.Equal(new[] { "1.", "2." }, Lines("LeaderboardsLeftNum"));
            // B's own place: second, marked.
            Assert.Equal(new[] { "1.", "2." }, Lines("LeaderboardsRightNum"));
            Assert.Equal(1, Plinkmore.Menus.GetText("LeaderboardsRightName")!.HighlightLine);
            Assert.Equal(-1, Plinkmore.Menus.GetText("LeaderboardsLeftName")!.HighlightLine);

            OpenBoardAgain(b, ModeBoard);
            var expected = aBest >= bBest ? new[] { "Ann <b>:1", "Bea" } : new[] { "Bea", "Ann <b>:1" };
            Assert.Equal(expected, Lines("LeaderboardsLeftName"));
            Assert.Equal(new[] { Math.Max(aBest, bBest).ToString(), Math.Min(aBest, bBest).ToString() }, Lines("LeaderboardsLeftScore"));
            Assert.Empty(b.Errors);
        }

        using (var a = new OnlineDevice(_server.BaseAddress, "Ann <b>:1", dataDir: aFolder))
        {
            a.RunToMenus();
            OpenBoard(a, 0);
            Assert.Equal(new[] { "Ann <b>:1", "Bea" }, Lines("LeaderboardsRightName"));
            Assert.Equal(0, Plinkmore.Menus.GetText("LeaderboardsRightName")!.HighlightLine);
            Assert.Equal("1.", Lines("LeaderboardsRightNum")[0]);
            // The arrows skip the boards the screen does not list, both ways round.
            Plinkmore.Menus.CurrentBoard = 12;
            a.Press("LeaderboardsArrowRight");
            Assert.Equal(14, Plinkmore.Menus.CurrentBoard);
            Plinkmore.Menus.CurrentBoard = 17;
            a.Press("LeaderboardsArrowLeft");
            Assert.Equal(15, Plinkmore.Menus.CurrentBoard);
            a.Press("LeaderboardsExit");
            Assert.False(OnlineDevice.Shown("Leaderboards"));
            Assert.True(OnlineDevice.Shown("ProfileMenu"));
            Assert.Empty(a.Errors);
        }
    }

    /// <summary>From the open board screen to another board by its arrow.</summary>
    static void OpenBoardAgain(OnlineDevice d, int board)
    {
        Plinkmore.Menus.CurrentBoard = board - 1;
        d.Press("LeaderboardsArrowRight");
        Assert.True(d.RunPaced(() => !OnlineDevice.Shown("Loading") && OnlineDevice.Text("LeaderboardsLeftName").Length > 0, 20), "the board never arrived");
        Assert.Equal(App.Leaderboards[board].Name.ToUpperInvariant(), OnlineDevice.Text("LeaderboardsTitle"));
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
