/*
 * Fires real shots at a board and checks what they do around the moment shooting ends. Start opens
 * a match, Board must come next because it is placed from the camera position that the match has
 * set, and Shoot then fires for either side. The tests watch two separate moments, Guns.FiringOver
 * and then Game.GameOverStarted, with Guns.ScoringFlights telling how many bullets are still to
 * land between them.
 */
using System.Numerics;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Plinkmore.Tests.Replay;

namespace Plinkmore.Tests.Match;

/// <summary>
/// The end of a match's shooting time: no gun fires after it, bullets already flying still land and
/// score, and game over (whose screen shows the result) comes only after they have.
/// </summary>
[Collection("Game")]
public class MatchEndTests
{
    static readonly Vector2 FirePoint = new(900, 300);

    /// <summary>A wide board 60 ahead of the player (a third of a second's flight) that scores 1 a hit.</summary>
    static SceneObject Board(MatchScene scene)
    {
        var eye = scene.Main.Transform;
        var board = new SceneObject("Board") { Layer = Game.LayerMole };
        board.Transform.Position = eye.Position + eye.Forward * 60f;
        board.AddComponent<BoxCollider>().Size = new Vector3(40f, 40f, 1f);
        return board;
    }

    static MatchScene Start(bool opponent)
    {
        // Also done at the end of each test, but a failed assertion skips that, so preferences are
        // cleared here as well.
        PreferenceStore.ResetDefault();
        var scene = new MatchScene();
        scene.Open();
        Menus.IsSim = true;
        Menus.MatchActionOpp = "";
        // The opponent scores nothing in a practice mode such as -4, so its cases need the
        // positive mode together with IsSim.
        scene.StartMatch(opponent ? 4 : -4);
        return scene;
    }

    void Shoot(MatchScene scene, bool opponent, Vector3 at)
    {
        // The opponent's shot takes its aim as text and runs as a routine; the player's goes
        // through a screen tap, so it needs a frame to be handled.
        if (opponent) scene.Guns.StartRoutine(scene.Guns.OpponentFire(Guns.PointText(at)), nameof(Guns.OpponentFire));
        else scene.Host.Tap(FirePoint);
    }

    static int ScoreOf(bool opponent) => opponent ? Game.ScoreOpp : Game.ScoreYou;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bullet_in_flight_at_the_end_lands_and_counts_before_game_over(bool opponent)
    {
        using var scene = Start(opponent);
        var board = Board(scene);
        // Six frames before the end: the bullet is still flying when the timer runs out.
        scene.RunTo(Game.MatchSeconds - 0.1);
        Shoot(scene, opponent, board.Transform.Position);
        scene.Host.RunFrame();
        Assert.Equal(1, Guns.ScoringFlights);

        // A flight of about 20 frames begun 6 frames before the end lands some 14 frames late,
        // which leaves room to see firing stopped with the score still 0.
        Assert.True(scene.Host.RunUntil(() => Guns.FiringOver, 60));
        Assert.False(Game.GameOverStarted);
        Assert.Equal(0, ScoreOf(opponent));
        Assert.Equal("0.00", scene.Text("ScoreTimer").Text);

        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 60));
        Assert.Equal(0, Guns.ScoringFlights);
        Assert.Equal(1, ScoreOf(opponent));
        Assert.Equal("1", scene.Text(opponent ? "GameOverScoreOpp" : "GameOverScoreYou").Text);
        PreferenceStore.ResetDefault();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_gun_fires_after_the_timer_ran_out(bool opponent)
    {
        using var scene = Start(opponent);
        var board = Board(scene);
        scene.RunTo(Game.MatchSeconds + 0.05);
        // With no bullet in the air there is nothing to wait for, so game over has already begun.
        Assert.True(Game.GameOverStarted);
        int fired = Saver.GetInt("ShotsFired"), rounds = Guns.AmmoRemaining;
        string recorded = Menus.MatchAction;

        Shoot(scene, opponent, board.Transform.Position);
        // Sixty frames are about three times the flight time, so a shot that did leave would have
        // landed and scored.
        scene.Host.RunFrames(60);

        Assert.Equal(0, Guns.ScoringFlights);
        Assert.Equal(0, ScoreOf(opponent));
        Assert.Equal(fired, Saver.GetInt("ShotsFired"));
        Assert.Equal(rounds, Guns.AmmoRemaining);
        Assert.Equal(recorded, Menus.MatchAction);
        Assert.False(Guns.AllowFireReload);
        PreferenceStore.ResetDefault();
    }

    [Fact]
    public void A_met_objective_stops_firing_at_once_and_its_game_over_still_waits_for_the_bullets()
    {
        using var scene = Start(opponent: false);
        var board = Board(scene);
        scene.RunTo(10);
        scene.Host.Tap(FirePoint);
        scene.Host.RunFrame();
        scene.Game.StartRoutine(scene.Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        // No frame has run since StartRoutine, so the routine must stop the guns in its first
        // step, before it waits.
        Assert.True(Guns.FiringOver);
        Assert.False(Game.GameOverStarted);
        int fired = Saver.GetInt("ShotsFired");
        scene.Host.Tap(FirePoint);
        Assert.True(scene.Host.RunUntil(() => Game.GameOverStarted, 60));
        Assert.Equal(fired, Saver.GetInt("ShotsFired"));
        // One point from the first tap; the second tap fired nothing.
        Assert.Equal(1, Game.ScoreYou);
        Assert.Equal("1", scene.Text("GameOverScoreYou").Text);
        PreferenceStore.ResetDefault();
    }
}
