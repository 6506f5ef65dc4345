/*
 * Checks the text form of a match recording in both directions: how shots are written to
 * Menus.MatchAction and how ActionString reads them back. An entry is a delay and three
 * coordinates split by single commas, and a double comma separates entries. The writing tests open
 * a match through ReplayScene, step the headless host to chosen moments and call GunsFired there,
 * so the delays come from simulated time. Menus, Saver and Game are static, which is why the class
 * joins the "Game" collection.
 */
using System.Globalization;
using System.Numerics;
using Plinkmore.Protocol;

namespace Plinkmore.Tests.Replay;

[Collection("Game")]
public class RecordingTests
{
    /// <summary>
    /// Delays are rounded to hundredths, drop the zero before the point and keep at least one
    /// decimal, so 1 becomes "1.0" and 0 becomes ".0".
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.1f, ".1")]
    [InlineData(10.05f, "10.05")]
    [InlineData(0.35f, ".35")]
    [InlineData(0.5f, ".5")]
    [InlineData(1.25f, "1.25")]
    [InlineData(0f, ".0")]
    [InlineData(-0.003f, ".0")] // never a negative wait
    public void Delays(float seconds, string text) => Assert.Equal(text, ActionString.FormatTime(seconds));

    /// <summary>
    /// Coordinates keep one decimal and lose it when it is zero. Exact ties go to the even digit,
    /// so 0.25 gives "0.2" and 20.25 gives "20.2"; a small negative gives "0", not "-0".
    /// </summary>
    [Theory]
    [InlineData(0.04f, "0")]
    [InlineData(-0.04f, "0")]
    [InlineData(-0.25f, "-0.2")]
    [InlineData(0.25f, "0.2")]
    [InlineData(0.35f, "0.4")]
    [InlineData(2.96f, "3")]
    [InlineData(-3.46f, "-3.5")]
    [InlineData(0.5f, "0.5")]
    [InlineData(14.04f, "14")]
    [InlineData(20.25f, "20.2")]
    [InlineData(-499.99f, "-500")]
    public void Coordinates(float value, string text) => Assert.Equal(text, ActionString.FormatCoordinate(value));

    [Fact]
    public void TheWorkedExampleComesOutOfTwoShotsOfARealMatch()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        scene.StartMatch(-4);
        Assert.Equal("", Menus.MatchAction);

        scene.RunTo(1.25);
        scene.Game.GunsFired(new Vector3(-3.46f, 0.5f, 14.04f));
        scene.RunTo(1.75);
        scene.Game.GunsFired(new Vector3(2f, 1.96f, 20.25f));

        // The first delay counts from the start of the run and the second from the shot before:
        // 1.75 - 1.25 = .5.
        Assert.Equal("1.25,-3.5,0.5,14,,.5,2,2,20.2", Menus.MatchAction);
        Assert.True(ActionString.IsValid(Menus.MatchAction));
        Assert.Equal(2, Saver.GetInt("ShotsFired"));
    }

    [Fact]
    public void TheEdgeDelaysOfARunAndTheLaterBarrelsOfOnePull()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        scene.StartMatch(-1);
        // At 60 frames a second these moments fall on frames: 1, 1.1 and 11.15 seconds into the run.
        scene.RunTo(1.0);
        scene.Game.GunsFired(new Vector3(0.04f, -0.25f, 2.96f));
        scene.RunTo(1.1);
        scene.Game.GunsFired(Vector3.One);
        scene.Game.GunsFired(Vector3.One);   // a second barrel of the same pull
        scene.RunTo(11.15);
        scene.Game.GunsFired(Vector3.One);

        // The second barrel fires in the same frame and becomes its own entry with delay .0; the
        // last delay is 11.15 - 1.1 = 10.05. All four calls count as shots.
        Assert.Equal("1.0,0,-0.2,3,,.1,1,1,1,,.0,1,1,1,,10.05,1,1,1", Menus.MatchAction);
        Assert.Equal(4, Saver.GetInt("ShotsFired"));
    }

    /// <summary>
    /// Seven frames last 0.11667 s. Rounding each gap alone would write .12 every time, 36 s after
    /// 300 shots instead of 35. The writer has to measure from the sum already written: .12, then
    /// .11 to reach .23, then .12 to reach .35.
    /// </summary>
    [Fact]
    public void RoundedDelaysDoNotPileUpOverAMatch()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        scene.StartMatch(-1);
        // A shot every 7 frames (0.11666... s): every delay is written rounded, yet the sum of the
        // written delays stays within half a hundredth of the true moment of every shot.
        var moments = new List<double>();
        for (int k = 0; k < 300; k++)
        {
            scene.Host.RunFrames(7);
            moments.Add(scene.RunTime);
            scene.Game.GunsFired(Vector3.Zero);
        }
        var entries = new List<ActionEntry>();
        Assert.True(ActionString.Read(Menus.MatchAction, entries));
        Assert.Equal(300, entries.Count);
        double sum = 0;
        for (int k = 0; k < entries.Count; k++)
        {
            sum += entries[k].Delay;
            Assert.InRange(sum - moments[k], -0.0051, 0.0051);
        }
    }

    [Fact]
    public void EveryLoadEmptiesTheActionString()
    {
        var (scene, _) = ReplayScene.Open();
        using var _s = scene;
        scene.StartMatch(-2);
        scene.Game.GunsFired(Vector3.Zero);
        // Proves there was something to clear, so the empty string after the second load means the
        // load emptied it.
        Assert.NotEqual("", Menus.MatchAction);
        scene.StartMatch(-2);
        Assert.Equal("", Menus.MatchAction);
    }

    /// <summary>
    /// Read returns false at the first bad entry but leaves the entries before it in the list, and
    /// does not go on to later good ones. The expected text is delay|point, joined by semicolons.
    /// </summary>
    [Theory]
    [InlineData("1.25,-3.5,0.5,14,,.5,2,2,20.2", true, "1.25|-3.5,0.5,14;0.5|2,2,20.2")]
    [InlineData("", false, "")]
    [InlineData("1,2,3", false, "")]                       // fewer than four fields
    [InlineData(".5,1,2,3,,x,1,2,3,,.5,1,2,3", false, "0.5|1,2,3")]
    [InlineData(".5,1,2,3,,,,1,2,3", false, "0.5|1,2,3")]  // an empty entry
    [InlineData("1,a,b,c,d,e", true, "1|a,b,c")]           // fields after the fourth are ignored; the point stays text
    [InlineData("-2,1,2,3", true, "0|1,2,3")]              // a negative wait is no wait
    [InlineData("NaN,1,2,3", false, "")]
    public void ReadingARecordingBack(string action, bool whole, string expected)
    {
        var entries = new List<ActionEntry>();
        Assert.Equal(whole, ActionString.Read(action, entries));
        var text = string.Join(";", entries.Select(e => e.Delay.ToString(CultureInfo.InvariantCulture) + "|" + e.Point));
        Assert.Equal(expected, text);
    }
}
