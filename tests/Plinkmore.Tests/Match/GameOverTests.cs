/*
 * Checks what a finished match pays and shows, at two levels. AwardTests calls the static award
 * rules of Game with plain values, while GameOverTests plays whole matches in a MatchScene and
 * reads the results from Game, the HUD and the save. Those matches go through PlayTo, which starts
 * a mode, forces the scores and waits for the game-over screen to settle. Game, Menus and Saver
 * hold their state in statics, so both classes sit in the "Game" collection, whose tests do not
 * run side by side.
 */
using Plinkmore.Platform.Time;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Tests.Match;

[Collection("Game")]
public sealed class AwardTests : IDisposable
{
    readonly TestDataFolder _data;

    /// <summary>
    /// Runs before each row of each theory, so no award or achievement carries over from the case
    /// before.
    /// </summary>
    public AwardTests()
    {
        GameReset.ResetAll();
        _data = new TestDataFolder("plinkmore-awards-");
    }

    public void Dispose()
    {
        GameReset.ResetAll();
        _data.Dispose();
    }

    /// <summary>
    /// The mode is judged before the scores: 9 to 0 is a win only in a positive mode, and in mode
    /// -3 or 0 it is SinglePlayer.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 2, Game.MatchResult.Win)]
    [InlineData(3, 2, 5, Game.MatchResult.Loss)]
    [InlineData(3, 0, 0, Game.MatchResult.Draw)]
    [InlineData(-3, 9, 0, Game.MatchResult.SinglePlayer)]
    [InlineData(0, 9, 0, Game.MatchResult.SinglePlayer)]
    public void Results(int mode, int you, int opp, Game.MatchResult result) =>
        Assert.Equal(result, Game.ResultOf(mode, you, opp));

    /// <summary>
    /// Each bar adds two gold whatever the result shown here: three lift a win from 30 to 36, and
    /// four lift single player from 20 to 28.
    /// </summary>
    [Theory]
    [InlineData(Game.MatchResult.Win, 3, 36)]          // (10 + 5 + 3) x 2 with three bars below
    [InlineData(Game.MatchResult.Win, 0, 30)]          // (10 + 5) x 2
    [InlineData(Game.MatchResult.Loss, 0, 18)]
    [InlineData(Game.MatchResult.Draw, 0, 22)]
    [InlineData(Game.MatchResult.SinglePlayer, 0, 20)]
    [InlineData(Game.MatchResult.SinglePlayer, 4, 28)]
    public void Gold(Game.MatchResult result, int bars, int gold) =>
        Assert.Equal(gold, Game.GoldFor(result, bars));

    /// <summary>
    /// Twenty for each win in a row, up to four: a streak of nine pays 80, not 180.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(3, 60)]
    [InlineData(4, 80)]
    [InlineData(9, 80)]
    public void TheStreakAwardIsCapped(int streak, int award) => Assert.Equal(award, Game.StreakAward(streak));

    /// <summary>
    /// The low and high columns bound the match line, both ends included. Only single play without
    /// points earns nothing; a draw without points still gets at least 20.
    /// </summary>
    [Theory]
    [InlineData(Game.MatchResult.Win, true, 40, 98)]
    [InlineData(Game.MatchResult.Loss, true, 1, 59)]
    [InlineData(Game.MatchResult.Draw, false, 20, 59)]
    [InlineData(Game.MatchResult.SinglePlayer, true, 1, 98)]
    [InlineData(Game.MatchResult.SinglePlayer, false, 0, 0)]
    public void ExperienceLines(Game.MatchResult result, bool scored, int low, int high)
    {
        // The fixed seed makes the 500 draws the same on each run, so a failure can be repeated.
        var random = new GameRandom(7);
        for (int i = 0; i < 500; i++)
        {
            // The streak passed in is 2, which is worth 2 x 20 = 40, but only a win pays it; other
            // results give 0 for both the win and streak lines.
            var (win, streak, match) = Game.ExperienceLines(result, 2, scored, random);
            Assert.Equal(result == Game.MatchResult.Win ? 100 : 0, win);
            Assert.Equal(result == Game.MatchResult.Win ? 40 : 0, streak);
            Assert.InRange(match, low, high);
        }
    }

    /// <summary>
    /// The argument is the number of wins before this match, so progress trails the true count by
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(37, 37f)]
    [InlineData(99, 99f)]      // reported at the hundredth win
    [InlineData(100, 100f)]    // and complete at the hundred-and-first
    public void WinsAchievementProgress(int winsBefore, float progress) =>
        Assert.Equal(progress, Game.WinsProgress(winsBefore), 3);

    [Fact]
    public void TheHundredAndFirstWinCompletesGlory()
    {
        // The call with 99 comes first to show that it leaves the achievement unreported, so the
        // second call must be the one that completes it.
        Menus.Achievement("wins1", Game.WinsProgress(99));
        Assert.False(App.FindAchievement("wins1")!.LocalReported);
        Menus.Achievement("wins1", Game.WinsProgress(100));
        Assert.True(App.FindAchievement("wins1")!.LocalReported);
    }
}

[Collection("Game")]
public class GameOverTests
{
    /// <summary>Plays a match to its end with the given scores and runs the counting animation out.</summary>
    static void PlayTo(MatchScene scene, int mode, int you, int opp, int bars = 0)
    {
        // Positive modes are the ones scored against an opponent. The flag is set before
        // StartMatch and stays set for later matches in the same test.
        if (mode > 0) Menus.IsSim = true;
        scene.StartMatch(mode);
        // Scores and bars are written after StartMatch, so that its set-up cannot overwrite them.
        // The match then runs out its own time with these values.
        Game.ScoreYou = you;
        Game.ScoreOpp = opp;
        Game.ExtraGoldEarned = bars;
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 45));
        // The totals count up on screen, so text read earlier could still show a number on its way
        // to the final one.
        scene.Host.RunSeconds(3);
    }

    [Fact]
    public void AWinPaysGoldAndExperienceAndCountsTheStreak()
    {
        using var scene = new MatchScene().Open();
        PlayTo(scene, 5, 30, 12, bars: 3);

        Assert.Equal(Game.MatchResult.Win, Game.LastResult);
        Assert.Equal("VICTORY", scene.Text("GameOverHeader").Text);
        Assert.Equal(36, Game.CoinsEarned);
        // The save starts empty, so the balance, the ticker and the career total all equal this
        // one payment of (10 + 5 + 3) x 2.
        Assert.Equal(36, Saver.GetInt("Currency"));
        Assert.Equal("36", scene.Text("TickerCurrencyText").Text);
        Assert.Equal("+36", scene.Text("GameOverFinalCurrency").Text);
        Assert.Equal(36, Saver.GetInt("careerCoins"));
        Assert.Equal(1, Saver.GetInt("WinStreak"));
        Assert.Equal(1, Saver.GetInt("totalWins"));
        Assert.True(Game.WonLastGame);
        var lines = scene.Text("GameOverStatValues").Text.Split('\n');
        // The lines are win, streak and match experience. The first two are fixed for a first win,
        // while the third is drawn at random and can only be checked by range.
        Assert.Equal("100", lines[0]);
        Assert.Equal("20", lines[1]);
        Assert.InRange(int.Parse(lines[2]), 40, 98);
        Assert.Equal(Game.LastExperienceEarned, Saver.GetInt(Menus.kExperienceKey));
        // Best scores are stored under the mode number less one, so mode 5 is kept in "mode4" and
        // practice mode -7 in "mode6".
        Assert.Equal(30, Saver.GetInt("mode4"));
        Assert.True(scene.Hud("GameOverHighScore").ActiveSelf);
        Assert.False(scene.Hud("GameOverRetry").ActiveSelf);
        // The recorded opponent is still thinking, or (with no server to give another recording) has declined.
        Assert.Contains(scene.Text("GameOverSpeech").Text, new[] { "...", "I'm done!" });
        Assert.Equal("12", scene.Text("GameOverScoreOpp").Text);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ALossResetsTheStreakAndADrawLeavesIt()
    {
        using var scene = new MatchScene().Open();
        // All four matches share one scene, so streak, gold and win counts build up from one to
        // the next and their order matters.
        PlayTo(scene, 2, 9, 1);
        PlayTo(scene, 2, 9, 1);
        Assert.Equal(2, Saver.GetInt("WinStreak"));
        Assert.Equal("40", scene.Text("GameOverStatValues").Text.Split('\n')[1]);

        PlayTo(scene, 2, 0, 0);
        Assert.Equal("DRAW", scene.Text("GameOverHeader").Text);
        Assert.Equal(2, Saver.GetInt("WinStreak"));
        Assert.Equal(22, Game.CoinsEarned);
        Assert.False(Game.WonLastGame);

        PlayTo(scene, 2, 1, 9);
        Assert.Equal("DEFEAT", scene.Text("GameOverHeader").Text);
        Assert.Equal(0, Saver.GetInt("WinStreak"));
        Assert.Equal(1, Saver.GetInt("totalLosses"));
        Assert.Equal(2, Saver.GetInt("totalWins"));
        Assert.Equal(18, Game.CoinsEarned);
        // Two wins, a draw and a loss, none with bars, add up to 100.
        Assert.Equal(30 + 30 + 22 + 18, Saver.GetInt("Currency"));
        // The best of mode 2 stays at the 9 from the wins; the losing score of 1 does not replace
        // it.
        Assert.Equal(9, Saver.GetInt("mode1"));
    }

    [Fact]
    public void APracticeWithoutPointsEarnsNoExperienceButStillPays()
    {
        using var scene = new MatchScene().Open();
        // Two bars make the pay (10 + 2) x 2 = 24, although the score of zero empties all three
        // experience lines.
        PlayTo(scene, -3, 0, 0, bars: 2);
        Assert.Equal(Game.MatchResult.SinglePlayer, Game.LastResult);
        Assert.Equal("GAME OVER", scene.Text("GameOverHeader").Text);
        Assert.Equal("0\n0\n0", scene.Text("GameOverStatValues").Text);
        Assert.Equal(0, Saver.GetInt(Menus.kExperienceKey));
        Assert.Equal(24, Saver.GetInt("Currency"));
        Assert.Equal(0, Saver.GetInt("WinStreak"));
        Assert.True(scene.Hud("GameOverRetry").ActiveSelf);
        Assert.Equal("", scene.Text("GameOverNameOpp").Text);
        Assert.False(scene.Hud("GameOverHighScore").ActiveSelf);
    }

    [Fact]
    public void APracticeBestIsSavedAsTheModesHighScore()
    {
        using var scene = new MatchScene().Open();
        PlayTo(scene, -7, 14, 0);
        Assert.Equal(14, Saver.GetInt("mode6"));
        Assert.True(scene.Hud("GameOverHighScore").ActiveSelf);
        // A lower score of 11 must neither replace the stored 14 nor light the high-score mark
        // left on by the first match.
        PlayTo(scene, -7, 11, 0);
        Assert.Equal(14, Saver.GetInt("mode6"));
        Assert.False(scene.Hud("GameOverHighScore").ActiveSelf);
    }

    [Fact]
    public void SpaceModesOfferNeitherRetryNorRematch()
    {
        using var scene = new MatchScene().Open();
        // A score of 3 rules out an empty match as the reason: mode -3 offers a retry even with no
        // points, and this mode does not.
        PlayTo(scene, -15, 3, 0);
        Assert.False(scene.Hud("GameOverRetry").ActiveSelf);
        Assert.False(scene.Hud("GameOverRematch").ActiveSelf);
        Assert.False(scene.Hud("GameOverSpeechBubble").ActiveSelf);
    }

    [Fact]
    public void TheExperienceBarFillsFromEmptyAfterALevelUp()
    {
        using var scene = new MatchScene().Open();
        scene.Menus.SetExperience(99);      // one short of level 2
        // The match line is drawn at random, so the exact totals below hold only while the game
        // makes the same draws in the same order.
        PlayTo(scene, -1, 5, 0);
        var menu = scene.Menus;
        Assert.Equal(2, menu.Level());
        // 99 + the match's 31 = 130: 30 of level 2's 119 points, so 30/119 of the 234.5-wide bar
        // at this screen's scale of 2.25 is 133.01 wide.
        Assert.Equal(130, Saver.GetInt(Menus.kExperienceKey));
        Assert.Equal("30 / 119 XP", scene.Text("GameOverRankProgress").Text);
        Assert.Equal(133.01f, scene.Hud("GameOverFill").GetComponent<UiImage>()!.Size.X, 0.01f);
        Assert.Equal("(2)", scene.Text("GameOverRank").Text);
        Assert.Equal("PVT FIRST CLASS", scene.Text("GameOverRankTitle").Text);
        Assert.Equal("SPECIALIST", scene.Text("GameOverNextRankTitle").Text);
        Assert.Equal(2, Saver.GetInt("level"));
    }

    [Fact]
    public void TheDoubleGoldIsPaidOnceForAWatchedVideo()
    {
        using var scene = new MatchScene().Open();
        PlayTo(scene, -1, 0, 0);
        int gold = Saver.GetInt("Currency");
        scene.Main.Notify("FinishedRewardedVideo", 1);
        // The repeated notice must add nothing: the match paid 20, the first notice adds 20 more,
        // and the balance stays at 40.
        scene.Main.Notify("FinishedRewardedVideo", 1);
        Assert.Equal(gold + Game.CoinsEarned, Saver.GetInt("Currency"));
        scene.Host.RunFrame();
        Assert.Equal(0, Menus.GameMode);
    }

    [Fact]
    public void StatisticsSurviveARestart()
    {
        // The folder is declared outside both scenes so that it outlives the first one and the
        // second can load the same save.
        using var data = new TestDataFolder("plinkmore-restart-");
        string folder = data.Path;
        int xp;
        using (var scene = new MatchScene(folder).Open())
        {
            PlayTo(scene, 9, 20, 3);
            // Kept in a local because the statics of Game do not survive into the second scene.
            xp = Game.LastExperienceEarned;
        }
        // A new process: every static goes, only the file remains.
        using (var again = new MatchScene(folder).Open())
        {
            Assert.Equal(1, Saver.GetInt("totalWins"));
            Assert.Equal(1, Saver.GetInt("WinStreak"));
            Assert.Equal(30, Saver.GetInt("Currency"));
            Assert.Equal(30, Saver.GetInt("careerCoins"));
            Assert.Equal(20, Saver.GetInt("mode8"));
            Assert.Equal(1, Saver.GetInt("OutdoorGamesPlayed"));
            Assert.Equal(xp, Saver.GetInt(Menus.kExperienceKey));
            Assert.Equal(100f, Saver.GetFloat("playAMatch"));
            Assert.Equal("30", again.Text("TickerCurrencyText").Text);
        }
    }
}
