/*
 * Drives RenderScaleGovernor with made-up frame times to check when it lowers and raises the
 * render scale. Run feeds equal frames for a stretch of simulated time, so no test waits on a real
 * clock, and each stretch builds on the state the one before it left in the governor.
 */
using Plinkmore.Platform.Hosting;

namespace Plinkmore.Platform.Tests.Hosting;

public class RenderScaleGovernorTests
{
    static int Run(RenderScaleGovernor g, double frameMs, double seconds)
    {
        int changes = 0;
        for (double t = 0; t < seconds; t += frameMs / 1000)
            if (g.Feed(frameMs / 1000, 60)) changes++;
        return changes;
    }

    [Fact]
    public void LongFramesLowerTheScaleToItsFloorAndFramesOnTimeRaiseItBackToTheSetting()
    {
        var g = new RenderScaleGovernor(0.875f);
        Assert.Equal(0.875f, g.Scale);
        Run(g, 30, 10);
        Assert.Equal(RenderScaleGovernor.Floor, g.Scale);
        Run(g, 16.6, 120);
        Assert.Equal(0.875f, g.Scale);
        // a single hitch or garbage says nothing
        foreach (var odd in new[] { 5.0, double.NaN, -1, double.PositiveInfinity, 0 }) Assert.False(g.Feed(odd, 60));
        Assert.Equal(0.875f, g.Scale);
    }

    [Fact]
    public void AStepUpThatRunsLongAgainWaitsLongerBeforeTheNextTry()
    {
        var g = new RenderScaleGovernor();
        // The waits add up: 4.1 seconds on time earn the first step up, but after the relapse 4.5
        // seconds are too few and the further 4 bring it.
        Run(g, 25, 1.2);
        float low = g.Scale;
        Assert.True(low < 1f);
        // frames on time at the lower scale: a try one step up after a few seconds; it runs long and drops back
        Run(g, 16, 4.1);
        Assert.True(g.Scale > low);
        Run(g, 25, 0.8);
        Assert.Equal(low, g.Scale);
        // the next try waits twice as long
        Run(g, 16, 4.5);
        Assert.Equal(low, g.Scale);
        Run(g, 16, 4);
        Assert.True(g.Scale > low);
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0.25f)]
    [InlineData(0.1f, 0.25f, 0.25f)]
    [InlineData(0.625f, 0.625f, RenderScaleGovernor.Floor)]
    [InlineData(float.NaN, 1f, RenderScaleGovernor.Floor)]
    [InlineData(7f, 1f, RenderScaleGovernor.Floor)]
    public void ThePlayersSettingIsTheCeilingAndALowSettingStays(float setting, float ceiling, float lowest)
    {
        // Settings 0.25 and 0.1 both start at 0.25 and stay there under 40 ms frames, while 0.625
        // sinks to Floor. NaN and 7 start at 1.
        var g = new RenderScaleGovernor(setting);
        Assert.Equal(ceiling, g.Scale);
        Run(g, 40, 5);
        Assert.Equal(lowest, g.Scale);
    }
}
