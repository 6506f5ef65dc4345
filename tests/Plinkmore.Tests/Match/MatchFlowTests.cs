/*
 * Follows a match from the main menu through loading, countdown, the forty-second run and game
 * over, then back to the menus. Load starts only the LoadGame routine, while StartMatch also runs
 * frames until RunGame is active, so tests that look at the countdown or the placing of the camera
 * use Load. Other tests send BeginGame, as the menus do, to reach the versus screen or a rematch.
 * Timing is checked by stepping the headless host and comparing the game clock with
 * Game.RunStartTime, so it does not depend on real time.
 */
using System.Numerics;

namespace Plinkmore.Tests.Match;

[Collection("Game")]
public class MatchFlowTests
{
    [Fact]
    public void FirstFrameOpensTheMainMenuScene()
    {
        using var scene = new MatchScene().Open();

        Assert.Equal(0, Menus.GameMode);
        Assert.False(Menus.FirstOpen);
        Assert.True(scene.Hud("Main").ActiveSelf);
        Assert.True(scene.Hud("Ticker").ActiveSelf);
        Assert.Equal(new Vector3(3f, -0.3f, 10f), scene.Main.Transform.Position);
        Assert.Equal("0", scene.Text("TickerCurrencyText").Text);
        Assert.Equal("(1)", scene.Text("TickerRankValue").Text);
        Assert.Same(Game.GetRankBadge(1), scene.Hud("TickerBadge").GetComponent<Plinkmore.Platform.Ui.UiImage>()!.Picture);
        Assert.True(Saver.GetBoolean("LaunchedBefore"));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void PracticeShowsFortyThroughTheCountdownThenRunsOutInTheFrameTheFortySecondsEnd()
    {
        using var scene = new MatchScene().Open();
        // StartMatch would run through the countdown that the loop below has to watch.
        scene.Load(-1);
        var timer = scene.Text("ScoreTimer");

        int countdownFrames = 0;
        while (!scene.Game.IsRoutineRunning(nameof(Game.RunGame)))
        {
            Assert.Equal("40:00", timer.Text);
            scene.Host.RunFrame();
            countdownFrames++;
        }
        // Three numbers of about 1.11 s each.
        Assert.InRange(countdownFrames, 195, 205);
        Assert.True(Guns.AllowFireReload);
        Assert.True(Guns.AllowOpponentFire);

        scene.Host.RunFrame();
        // One frame of 1/60 s leaves 39.983. The first frame of the run also replaces the colon of
        // the countdown text with a decimal point.
        Assert.Equal("39.98", timer.Text);
        Assert.Equal("", scene.Text("ScoreNameOpp").Text);
        Assert.False(scene.Hud("ScoreNameOpp").ActiveSelf);
        // Zero is excluded because the seed's sign chooses the player's side.
        Assert.True(Menus.RandomSeed != 0 && Math.Abs(Menus.RandomSeed) <= Menus.RandomLimit);

        string previous = timer.Text;
        while (!Game.GameOverStarted)
        {
            // Also keeps the loop from running forever if game over never comes.
            Assert.True(scene.RunTime <= Game.MatchSeconds, "game over came late");
            // Read before the frame runs, so after the loop it holds the last text shown before
            // game over.
            previous = timer.Text;
            scene.Host.RunFrame();
        }
        // Game over began in the first frame past the forty seconds, one frame after "0.01".
        Assert.True(scene.RunTime > Game.MatchSeconds);
        // One frame earlier the forty seconds were not yet over, so game over came in the first
        // frame it could.
        Assert.True(scene.RunTime - scene.World.Time.DeltaTime <= Game.MatchSeconds);
        Assert.Equal("0.01", previous);
        Assert.Equal("0.00", timer.Text);
        Assert.True(Menus.GameEnded);
        Assert.True(scene.Hud("GameOverMenu").ActiveSelf);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ShatteringTheLastPlateFreezesTheTimerAndEndsTheMatchOneSecondLater()
    {
        using var scene = new MatchScene(configure: g => g.Plates = Targets.Template("Plates", Game.LayerPlate, "1", "2")).Open();
        scene.StartMatch(-1);
        scene.Host.RunSeconds(25);

        var plates = Game.InstantiatedTargets[0]!;
        Assert.Equal(2, Game.PlatesRemaining);
        scene.Hit(plates.Transform.GetChild(0).SceneObject);
        scene.Hit(plates.Transform.GetChild(1).SceneObject);
        Assert.Equal(3, Game.ScoreYou);
        Assert.True(Menus.GameEnded);
        // The second hit ended the match without a frame passing, so this is the time of the end
        // itself.
        double endedAt = scene.World.Time.Time;

        // A second early end in that second changes nothing.
        scene.Game.StartRoutine(scene.Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        Assert.False(Game.GameOverStarted);

        var frozen = scene.Text("ScoreTimer").Text;
        // After 25 of the 40 seconds just under 15 remain.
        Assert.StartsWith("14.", frozen);
        while (!Game.GameOverStarted)
        {
            Assert.Equal(frozen, scene.Text("ScoreTimer").Text);
            scene.Host.RunFrame();
        }
        double delay = scene.World.Time.Time - endedAt;
        // A wait can end only on a frame, so up to one and a half frames of delay are allowed on
        // top of the second.
        Assert.InRange(delay, 1.0, 1.0 + 1.5 / 60);
        Assert.Equal(frozen, scene.Text("ScoreTimer").Text);
        // This goes beyond the point where the forty seconds would have run out (25 + 1 + 20 =
        // 46), so the old deadline must not touch the text either.
        scene.Host.RunSeconds(20);
        Assert.Equal(frozen, scene.Text("ScoreTimer").Text);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Each row is a centre plus or minus an offset: 0 and 3.5 for mode 1, 100 and 5 for mode 8,
    /// 300 and 4 for modes 15 and 16. A negative seed puts the player at the lower x, and its size
    /// makes no difference: -250 gives 95, and the opponent gets 105.
    /// </summary>
    [Theory]
    [InlineData(1, -1, -3.5f, 3.5f)]
    [InlineData(1, 1, 3.5f, -3.5f)]
    [InlineData(8, -250, 95f, 105f)]
    [InlineData(8, 250, 105f, 95f)]
    [InlineData(15, -999, 296f, 304f)]
    [InlineData(16, 7, 304f, 296f)]
    public void TheSeedsSignPutsThePlayerAndTheOpponentOnTheirSides(int mode, int seed, float cameraX, float opponentX)
    {
        using var scene = new MatchScene().Open();
        Menus.IsSim = true;
        // Set before Load, which places both sides by it and, as checked at the end, keeps it.
        Menus.RandomSeed = seed;
        scene.Load(mode);
        scene.Host.RunFrame();

        Assert.Equal(cameraX, scene.Main.Transform.Position.X);
        Assert.Equal(new Vector3(opponentX, 0, 0), Guns.OpponentBulletPosition);
        Assert.Equal(seed, Menus.RandomSeed);
    }

    [Fact]
    public void ReturningToTheMenusSetsTheMainMenuSceneUpAgain()
    {
        using var scene = new MatchScene().Open();
        scene.StartMatch(-4);
        Assert.False(scene.Game.IsRoutineRunning(nameof(Game.CameraSway)));
        // Loaded in the middle of a run, so the load itself has to stop RunGame; the sway belongs
        // to the menu scene and starts again.
        scene.Load(0);
        scene.Host.RunFrame();
        Assert.Equal(0, Menus.GameMode);
        Assert.False(scene.Game.IsRoutineRunning(nameof(Game.RunGame)));
        Assert.True(scene.Game.IsRoutineRunning(nameof(Game.CameraSway)));
        Assert.Equal(-1, Guns.CurrentGun);
    }

    [Fact]
    public void EachMatchCountsTowardsItsSuite()
    {
        using var scene = new MatchScene().Open();
        scene.Load(-2);
        scene.Host.RunFrame();
        scene.Load(-9);
        scene.Host.RunFrame();
        scene.Load(-16);
        scene.Host.RunFrame();
        // Practice modes count as well. Mode -2 adds to the indoor counter and -9 to the outdoor
        // one, while -16 adds to neither.
        Assert.Equal(1, Saver.GetInt("IndoorGamesPlayed"));
        Assert.Equal(1, Saver.GetInt("OutdoorGamesPlayed"));
    }
}

[Collection("Game")]
public class VersusAndMenuTests
{
    [Fact]
    public void FromTheMenusTheVersusScreenShowsForTwoSecondsBeforeTheLoad()
    {
        using var scene = new MatchScene().Open();
        Menus.PlayerName = "Ada";
        Menus.OpponentName = "bob";
        Menus.IsSim = true;
        Game.OpponentLevel = 12;
        // Goes through the message rather than Load, because Load would skip the versus screen.
        scene.Main.Notify("BeginGame", 3);

        Assert.True(scene.Hud("VersusMenu").ActiveSelf);
        Assert.Equal("ADA", scene.Text("VersusNameYou").Text);
        Assert.Equal("BOB", scene.Text("VersusNameOpp").Text);
        Assert.Equal("PRIVATE (1)", scene.Text("VersusRankYou").Text);
        Assert.Equal("SERGEANT MAJOR (12)", scene.Text("VersusRankOpp").Text);
        Assert.Same(Game.GetRankBadge(12), scene.Hud("VersusBadgeOpp").GetComponent<Plinkmore.Platform.Ui.UiImage>()!.Picture);

        scene.Host.RunSeconds(1.9);
        Assert.Equal(0, Menus.GameMode);
        // The two runs add up to 2.1 s, so the load falls between the checks at 1.9 and 2.1.
        scene.Host.RunSeconds(0.2);
        Assert.Equal(3, Menus.GameMode);
        Assert.Equal("BOB", scene.Text("ScoreNameOpp").Text);
        Assert.True(scene.Hud("ScoreBoxMutli").ActiveSelf);
    }

    [Fact]
    public void ARematchFromTheGameOverScreenLoadsAtOnce()
    {
        using var scene = new MatchScene().Open();
        Menus.IsSim = true;
        scene.StartMatch(3);
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 45), "the match never ended");
        scene.Main.Notify("BeginGame", 5);
        // Checked without running a frame: after game over the mode changes within the message
        // itself, with no versus wait.
        Assert.Equal(5, Menus.GameMode);
        Assert.Equal(3, Menus.LastMode);
    }

    [Fact]
    public void TheRatingQuestionComesOnceAfterAWinWithSixWins()
    {
        using var scene = new MatchScene().Open();
        // One short of six, so the win below is the one that reaches it.
        Saver.Set("totalWins", 5);
        Menus.IsSim = true;
        scene.StartMatch(1);
        // Written directly instead of shooting; the opponent stays at 0, which makes this a win.
        Game.ScoreYou = 3;
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 45), "the match never ended");
        Assert.Equal(6, Saver.GetInt("totalWins"));
        Assert.False(Saver.GetBoolean("HasShared"));
        // The flag was still false after game over, so it is the return to the main menu that sets
        // it.
        scene.Load(0);
        Assert.True(Saver.GetBoolean("HasShared"));
    }

    [Fact]
    public void TheMainMenuCameraSways()
    {
        using var scene = new MatchScene().Open();
        scene.Host.RunSeconds(1);
        var e = scene.Main.Transform.LocalEulerAngles;
        // Both angles follow the game clock at different speeds. At about one second they are near
        // 1.2 and 0.8 radians, giving a pitch of about 2.8 and a yaw of about 342.2.
        float a = 1.2f * (float)scene.World.Time.Time, b = 0.8f * (float)scene.World.Time.Time;
        Assert.Equal(3f * MathF.Sin(a), e.X, 1);
        Assert.Equal(340f + 3f * MathF.Sin(b), e.Y, 1);
    }
}

[Collection("Game")]
public class OddModeTests
{
    [Fact]
    public void AModeBeyondTheGalleriesRunsItsFortySecondsWithNothingToShoot()
    {
        using var scene = new MatchScene().Open();
        Menus.IsSim = true;
        Menus.RandomSeed = -3;
        scene.StartMatch(20);
        // Mode 20 uses the same place as mode 15: centre 300, less 4 for the negative seed.
        Assert.Equal(296f, scene.Main.Transform.Position.X);
        Assert.All(Game.InstantiatedTargets, t => Assert.Null(t));
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 41));
        scene.Host.RunSeconds(2);
        Assert.False(scene.Hud("GameOverHighScore").ActiveSelf);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void AMissingCountdownPictureDoesNotStopTheMatch()
    {
        using var scene = new MatchScene().Open();
        Plinkmore.Platform.Scene.SceneObject.Destroy(scene.Hud("Countdown2"));
        scene.Host.RunFrame();
        // StartMatch itself fails if the run has not begun within ten seconds, so a countdown
        // stuck on the destroyed picture would be caught here.
        scene.StartMatch(-5);
        Assert.True(Guns.AllowFireReload);
    }
}
