/*
 * Checks how shots are scored, first by calling the static scoring functions of Game with plain
 * numbers, then by sending hits through a headless match. In the second kind, MatchScene starts a
 * mode, Hit sends a GunsHit message to the main object, and the test reads the resulting scores
 * and saved counters. Scores, seed and menu flags are static, so both classes share one xUnit
 * collection, which keeps them from running in parallel, and the state is reset before each case.
 * Settings that a match reads at its start, such as RandomSeed, are assigned before StartMatch.
 */
using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Match;

[Collection("Game")]
public class HitRuleTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before every InlineData row. These
    /// tests open no MatchScene, whose constructor would otherwise do the reset.
    /// </summary>
    public HitRuleTests() => GameReset.ResetAll();

    /// <summary>
    /// Offsets are measured from the target's position, and distance alone does not decide: 0.5 to
    /// the side pays 1, while 1.61 straight up lands in the head and pays 8.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1.61f, 8)]     // 0.05 from the head point
    [InlineData(0f, 1.61f, 8)]
    [InlineData(0.2f, 0f, 3)]
    [InlineData(0.3f, 0f, 2)]
    [InlineData(0.5f, 0f, 1)]         // ring 3
    [InlineData(0.8f, 0.3f, 1)]       // ring 4
    [InlineData(0.1f, 0.2f, 3)]       // the round top of ring 1
    [InlineData(1.0f, 0f, 0)]
    [InlineData(0f, 1.4f, 0)]         // between the rings and the head
    public void SilhouetteRings(float dx, float dy, int points) =>
        Assert.Equal(points, Game.SilhouettePoints(dx, dy));

    /// <summary>
    /// State 2 costs a point whatever the walk value is; state 1 pays 1, and one more when walk is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0, -1)]
    [InlineData(2, 1, -1)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 2)]
    public void StoplightStates(int state, int walk, int points) =>
        Assert.Equal(points, Game.ReflexPoints(state, walk));

    /// <summary>
    /// Null stands for no scoring at all, which a caller can tell apart from a result of 0 points.
    /// </summary>
    [Fact]
    public void YellowGivesNothing() => Assert.Null(Game.ReflexPoints(0, 1));

    /// <summary>
    /// The raw value is a long, so a sum beyond the int range can still be brought back to
    /// 0..999999 instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-1L, 0)]
    [InlineData(999999L, 999999)]
    [InlineData(1000002L, 999999)]
    [InlineData(12L, 12)]
    public void ScoresStayWithinRange(long raw, int kept) => Assert.Equal(kept, Game.ClampScore(raw));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LinksBreakOnTheSixthHitOfEitherShooterAndTheFirstBreakOfASidePaysFifteen(bool wasYou)
    {
        // Belongs to one side, not to one link: it is passed by ref, so the call that breaks the
        // first link sets it and later calls see it.
        bool leftBroken = false;
        var points = new List<int>();
        bool broke = false;
        for (int damage = 1; damage <= 6; damage++)
        {
            points.Add(Game.ChainLinkPoints(wasYou, damage, ref leftBroken, out broke));
            Assert.Equal(damage == 6, broke);
        }
        // The sixth hit pays 15 only because the flag was still false when the link broke.
        Assert.Equal(new[] { 3, 3, 3, 3, 3, 15 }, points);
        Assert.True(leftBroken);
        // A second link broken on the same side pays 3.
        Assert.Equal(3, Game.ChainLinkPoints(wasYou, 6, ref leftBroken, out broke));
        Assert.True(broke);
    }

    /// <summary>
    /// The player owns the side whose x has the sign of the seed, and the opponent the other one:
    /// seed -5 with x -1 is the player's. A seed of 0 gives the player no side.
    /// </summary>
    [Theory]
    [InlineData(true, -5, -1f, true)]
    [InlineData(true, -5, 1f, false)]
    [InlineData(true, 5, 1f, true)]
    [InlineData(false, 5, -1f, true)]
    [InlineData(false, -5, 1f, true)]
    [InlineData(false, -5, -1f, false)]
    [InlineData(true, -5, 0f, false)]   // the centre line is nobody's
    [InlineData(true, 0, -1f, false)]
    public void Ownership(bool you, int seed, float x, bool owns) =>
        Assert.Equal(owns, Game.OwnsSide(you, x, 0f, seed));
}

[Collection("Game")]
public class HitSceneTests
{
    [Fact]
    public void PlatesScoreTheirValueOnceAndTheLastOneEndsTheMatch()
    {
        // The plate named "x" counts towards the three plates but has no value to pay.
        using var scene = new MatchScene(configure: g => g.Plates = Targets.Template("Plates", Game.LayerPlate, "5", "2", "x")).Open();
        scene.StartMatch(-1);
        var plates = Game.InstantiatedTargets[0]!;
        var five = plates.Transform.GetChild(0).SceneObject;

        scene.Hit(five);
        scene.Hit(five);                       // a second bullet finds the plate gone
        Assert.Equal(5, Game.ScoreYou);
        Assert.Equal(2, Game.PlatesRemaining);
        Assert.Equal("5", scene.Text("ScoreValueYou").Text);
        Assert.False(five.ActiveSelf);

        scene.Hit(plates.Transform.GetChild(2).SceneObject);   // a plate that carries no number
        Assert.Equal(5, Game.ScoreYou);
        // Still 2, because the unnumbered plate is not taken off the count when hit. That is why
        // one plate remains below and the match has not ended.
        Assert.Equal(2, Game.PlatesRemaining);

        scene.Hit(plates.Transform.GetChild(1).SceneObject, you: false);   // the opponent breaks it, but scores nothing in practice
        Assert.Equal(5, Game.ScoreYou);
        Assert.Equal(0, Game.ScoreOpp);
        Assert.Equal(1, Game.PlatesRemaining);
        Assert.False(Menus.GameEnded);
        Assert.Equal(2, Saver.GetInt("Makes"));
    }

    [Fact]
    public void ManyPlateShattersReuseTheOldestSlots()
    {
        // Five more plates than there are shatter slots, each worth 1, so the score equals the
        // number of plates broken.
        var names = Enumerable.Range(0, Game.ShatterSlots + 5).Select(_ => "1").ToArray();
        using var scene = new MatchScene(configure: g =>
        {
            g.Plates = Targets.Template("Plates", Game.LayerPlate, names);
            // Targets.Template opens and closes its own template scope, so the shatter needs
            // another. This one is disposed when the lambda returns, before the scene runs.
            using var _ = World.Templates();
            g.PlateShatter = new SceneObject("Shatter");
            new SceneObject("Piece", g.PlateShatter);
        }).Open();
        scene.StartMatch(1);
        var plates = Game.InstantiatedTargets[0]!;
        // The children are copied first, so the loop does not walk a live collection while hits
        // change the plates.
        foreach (var plate in plates.Transform.Children.ToArray()) scene.Hit(plate.SceneObject);
        Assert.Equal(names.Length, Game.ScoreYou);
        // The index keeps counting past ShatterSlots instead of returning to 0.
        Assert.Equal(names.Length, Game.ShatterIndex);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ChainLinksPayByShooterAndSide()
    {
        using var scene = new MatchScene().Open();
        Menus.IsSim = true;
        // Set before the match starts, because the sign decides who owns which chain. IsSim is
        // needed too, or the opponent's hits would score nothing.
        Menus.RandomSeed = -10;                // the player stands left
        scene.StartMatch(6);
        var chains = new SceneObject("Chains");
        var left = new SceneObject("0 link", chains) { Layer = Game.LayerChainLink };
        left.Transform.Position = new Vector3(-4, 3, 13);
        left.AddComponent<Chain>();
        var right = new SceneObject("1", chains) { Layer = Game.LayerChainLink };
        right.Transform.Position = new Vector3(4, 3, 13);
        right.AddComponent<Chain>();

        // Five hits at 3 points make 15; the sixth breaks the link and adds 15 more.
        for (int i = 0; i < 5; i++) scene.Hit(left);
        Assert.Equal(15, Game.ScoreYou);
        scene.Hit(left);
        Assert.Equal(30, Game.ScoreYou);        // the first break on the player's left pays 15
        Assert.True(Game.ChainDestroyedLeftYou);

        scene.Hit(right);                       // the opponent's side: a make, no points
        Assert.Equal(30, Game.ScoreYou);
        // The player's hit left no damage here, so the opponent below still needs the full six
        // hits.
        Assert.Equal(0, right.GetComponent<Chain>()!.Damage);
        Assert.Equal(7, Saver.GetInt("Makes"));

        for (int i = 0; i < 5; i++) scene.Hit(right, you: false);
        Assert.False(Game.ChainDestroyedRightOpp);
        scene.Hit(right, you: false);
        Assert.Equal(5 * 3 + 15, Game.ScoreOpp);
        Assert.True(Game.ChainDestroyedRightOpp);
    }

    [Fact]
    public void AStoplightShotOnRedNeverTakesTheScoreBelowZero()
    {
        using var scene = new MatchScene().Open();
        scene.StartMatch(-8);
        var light = new SceneObject("Stoplight") { Layer = Game.LayerReflex };
        // State 2 is worth -1, which the lower limit turns into 0. The debt is not carried along:
        // the next hit, worth 2, brings the score to 2 and not 1.
        Game.ReflexTargetState = 2;
        scene.Hit(light);
        Assert.Equal(0, Game.ScoreYou);
        Game.ReflexTargetState = 1;
        Game.ReflexWalkTargetState = 1;
        scene.Hit(light);
        Assert.Equal(2, Game.ScoreYou);
        Game.ReflexTargetState = 0;
        scene.Hit(light);
        Assert.Equal(2, Game.ScoreYou);
    }

    [Fact]
    public void SilhouetteHitsScoreByTheRingTheyLandIn()
    {
        using var scene = new MatchScene().Open();
        scene.StartMatch(-4);
        var target = new SceneObject("Silhouette") { Layer = Game.LayerSilhouette };
        target.Transform.Position = new Vector3(-3.5f, -0.46f, 9f);
        // Near the head point this pays 8, the next hit at 0.3 pays 2, and the one at 2 lies
        // outside the rings and pays 0. It still counts as a make, hence 10 points but 3 makes.
        scene.Hit(target, target.Transform.Position + new Vector3(0.02f, 1.6f, 0));
        scene.Hit(target, target.Transform.Position + new Vector3(0.3f, 0, 0));
        scene.Hit(target, target.Transform.Position + new Vector3(2f, 0, 0));
        Assert.Equal(10, Game.ScoreYou);
        Assert.Equal(3, Saver.GetInt("Makes"));
    }

    [Fact]
    public void ScoresAreClampedAndOnlyAReplayedOpponentScoresHere()
    {
        using var scene = new MatchScene().Open();
        scene.StartMatch(-1);
        // The first argument picks the side, 1 for the player and 0 for the opponent. 999990 + 50
        // would be 1000040, so the upper limit applies.
        Game.Score(1, 999_990);
        Game.Score(1, 50);
        Assert.Equal(999_999, Game.ScoreYou);
        Game.Score(1, int.MinValue);
        Assert.Equal(0, Game.ScoreYou);
        Game.Score(0, 10);
        Assert.Equal(0, Game.ScoreOpp);          // practice: nobody scores for the opponent

        Menus.IsSim = true;
        scene.StartMatch(1);
        Game.Score(0, 10);
        Assert.Equal(10, Game.ScoreOpp);
        Assert.Equal("10", scene.Text("ScoreValueOpp").Text);
    }

    [Fact]
    public void ALivePeersPointsArriveAsMessagesAndBadOnesAreIgnored()
    {
        using var scene = new MatchScene().Open();
        // With IsSim false and a positive mode the opponent is a live peer, so Score(0, ...) adds
        // nothing and only OpponentScore messages move its score.
        Menus.IsSim = false;
        scene.StartMatch(2);
        Game.Score(0, 10);                      // a live peer's hits are counted on its own device
        Assert.Equal(0, Game.ScoreOpp);
        scene.Main.Notify("OpponentScore", "12");
        Assert.Equal(12, Game.ScoreOpp);
        Assert.Equal("12", scene.Text("ScoreValueOpp").Text);
        scene.Main.Notify("OpponentScore", "twelve");
        Assert.Equal(12, Game.ScoreOpp);
        scene.Main.Notify("OpponentScore", "2147483647");
        Assert.Equal(999_999, Game.ScoreOpp);
    }

    [Fact]
    public void FiringCountsEveryBulletAndRecordsIt()
    {
        using var scene = new MatchScene().Open();
        scene.StartMatch(-1);
        // LastFire is moved back by hand, so the recorded gap is exactly 1.25 whatever the frame
        // times were.
        Game.LastFire = scene.World.Time.TimeF - 1.25f;
        scene.Main.Notify("GunsFired", new Vector3(-3.46f, 0.5f, 14.04f));
        scene.Host.RunSeconds(0.5);
        Game.LastFire = scene.World.Time.TimeF - 0.5f;
        scene.Main.Notify("GunsFired", new Vector3(2f, 1.96f, 20.25f));
        scene.Main.Notify("GunsFired", new Vector3(2f, 1.96f, 20.25f));   // a second barrel of the same pull
        Assert.Equal(3, Saver.GetInt("ShotsFired"));
        // Each shot is stored as gap, x, y, z, with a double comma between shots. Coordinates are
        // rounded to one decimal (-3.46 gives -3.5, 20.25 gives 20.2), and gaps below one lose
        // their leading zero. The third gap is .0 because the second shot had just updated
        // LastFire.
        Assert.Equal("1.25,-3.5,0.5,14,,.5,2,2,20.2,,.0,2,2,20.2", Menus.MatchAction);
    }

    [Fact]
    public void GoldBarsPayThePlayerAndFireworksLightOnce()
    {
        using var scene = new MatchScene().Open();
        scene.StartMatch(-16);
        var bar = new SceneObject("Bar") { Layer = Game.LayerGoldBar };
        scene.Hit(bar);
        // The bar pays once: this second hit adds neither gold nor points.
        scene.Hit(bar);
        Assert.Equal(1, Game.ExtraGoldEarned);
        Assert.Equal(1, Game.ScoreYou);

        var rocket = new SceneObject("3") { Layer = Game.LayerFirework };
        scene.Hit(rocket);
        // The name holds the rocket's number until it is lit, then changes. Both rocket hits
        // together add 3 to the bar's 1.
        Assert.Equal("L", rocket.Name);
        scene.Hit(rocket);
        Assert.Equal(1 + 1 + 2, Game.ScoreYou);
    }

    [Fact]
    public void LayersOutsideTheTableAndMissesAreIgnored()
    {
        using var scene = new MatchScene().Open();
        scene.StartMatch(-1);
        // The objects are named "7", so a layer wrongly treated as a target would show up as
        // points.
        foreach (var layer in new[] { 0, 9, 13, 27, 31 })
            scene.Hit(new SceneObject("7") { Layer = layer });
        // A default ray has no collider, which is how a bullet that struck nothing is reported.
        scene.Main.Notify("GunsHit", new Guns.BulletInfo(true, default, Vector3.Zero, Vector3.Zero));
        Assert.Equal(0, Game.ScoreYou);
        Assert.Equal(0, Saver.GetInt("Makes"));
    }
}
