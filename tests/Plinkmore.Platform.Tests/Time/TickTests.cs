/*
 * Checks how many 60 Hz ticks run for host frames of a given length, and which tick sees which
 * input. Make sets a constant frame length on a HeadlessHost and adds a Reader, which logs one
 * string per tick; the tests queue input on the host, run frames and compare that log. Input is
 * queued by frames counted from now, so it must be queued before the frame it belongs to has run.
 * The last two tests need no host: they give the renderer's Blend two matrices and check the pose
 * between them.
 */
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Time;

/// <summary>The fixed 60 Hz tick under host frames of other lengths.</summary>
public class TickTests
{
    /// <summary>Writes down, tick by tick, what the game would read: the finger's phase and the key's edges.</summary>
    sealed class Reader : Component
    {
        /// <summary>
        /// One entry per tick, as "tick:touch/key". Clearing it does not reset the clock, so the
        /// numbers run on from step to step.
        /// </summary>
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            var input = World!.Input;
            string touch = input.TouchCount == 0 ? "-" : string.Join("+", input.Touches.Select(t => t.Phase));
            // The edges are asked before the held state, so a tick with an edge logs that edge
            // even if GetKey is true as well.
            string key = input.GetKeyDown(Key.Space) ? "down" : input.GetKeyUp(Key.Space) ? "up" : input.GetKey(Key.Space) ? "held" : "-";
            Seen.Add($"{World.Clock.FrameCount}:{touch}/{key}");
        }
    }

    static (HeadlessHost host, Reader reader) Make(float frame)
    {
        // The host comes before the scene object, which is handed no world and yet has to be
        // ticked by this host.
        var host = new HeadlessHost { FrameLengths = () => frame };
        var reader = new SceneObject("Reader").AddComponent<Reader>();
        return (host, reader);
    }

    [Theory]
    [InlineData(60, 120, 120)]
    [InlineData(30, 60, 120)]
    [InlineData(144, 288, 120)]
    [InlineData(40, 80, 120)]
    [InlineData(1000, 2000, 120)]
    [InlineData(1, 2, 2 * World.MaxTicksPerFrame)] // a second-long frame runs the most a frame may, not 60
    public void FramesOfAnyLengthRunTheTicksTheirTimeMakesDue(int fps, int frames, int ticks)
    {
        var (host, _) = Make(1f / fps);
        var perFrame = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            long before = host.World.Clock.FrameCount;
            host.RunFrame();
            perFrame.Add((int)(host.World.Clock.FrameCount - before));
        }
        Assert.Equal(ticks, host.World.Clock.FrameCount);
        Assert.Equal(frames, host.Frame);
        // Below 60 fps a frame lasts longer than a tick, so none may be empty. At 60 itself zero
        // is allowed, since rounding can leave a frame just short of a tick.
        Assert.All(perFrame, n => Assert.InRange(n, fps >= 60 ? 0 : 1, World.MaxTicksPerFrame));
        // Clock time follows the ticks run, not the host's time: in the 1 fps case the frames last
        // two seconds, but the clock shows only the capped ticks divided by 60.
        Assert.Equal(ticks / 60.0, host.World.Clock.Time, 6);
        if (fps > 60) Assert.Contains(0, perFrame);
        if (fps == 30) Assert.All(perFrame, n => Assert.Equal(2, n));
    }

    [Fact]
    public void AThirtiethOfASecondRunsTwoTicksAndOnlyTheFirstSeesThePressAndTheRelease()
    {
        var (host, reader) = Make(1f / 30f);
        host.TouchDown(new Vector2(10, 10));
        // The 1 means the next frame to run, counted from now: the same call further down, after
        // two frames, acts in frame 3.
        host.At(1, i => i.SetKey(Key.Space, true));
        host.RunFrame();
        Assert.Equal(new[] { "1:Began/down", "2:Stationary/held" }, reader.Seen);

        reader.Seen.Clear();
        host.TouchMove(new Vector2(20, 10), new Vector2(10, 0));
        host.RunFrame();
        Assert.Equal(new[] { "3:Moved/held", "4:Stationary/held" }, reader.Seen);

        reader.Seen.Clear();
        host.TouchUp(new Vector2(20, 10));
        host.At(1, i => i.SetKey(Key.Space, false));
        host.RunFrame();
        Assert.Equal(new[] { "5:Ended/up", "6:-/-" }, reader.Seen);
    }

    [Fact]
    public void AFrameWithNoTickKeepsItsInputForTheNextTick()
    {
        // At 144 frames a second the first two frames run no tick; the third runs one.
        var (host, reader) = Make(1f / 144f);
        // A frame is 60/144, about 0.417 of a tick, so the sum reaches 0.83 after two frames and
        // 1.25 after the third.
        host.TouchDown(new Vector2(10, 10));
        host.At(1, i => i.SetKey(Key.Space, true));
        host.TouchMove(new Vector2(14, 10), new Vector2(4, 0), framesFromNow: 2);
        host.RunFrames(2);
        Assert.Empty(reader.Seen);
        host.TouchMove(new Vector2(15, 10), new Vector2(1, 0));
        host.RunFrame();
        // The moves of frames 2 and 3 do not hide the press: the tick still reports Began, with
        // the last position and the summed movement, 4 + 1 = 5.
        Assert.Equal(new[] { "1:Began/down" }, reader.Seen);
        Assert.Equal(new Vector2(15, 10), host.World.Input.GetTouch(0).Position);
        Assert.Equal(new Vector2(5, 0), host.World.Input.GetTouch(0).DeltaPosition);

        // A tap pressed in frame 6 and released in frame 7, neither of which runs a tick: the press
        // goes to the tick of frame 8, the release waits for the next tick (frame 10).
        reader.Seen.Clear();
        host.TouchDown(new Vector2(30, 30), finger: 1, framesFromNow: 3);
        host.TouchUp(new Vector2(30, 30), finger: 1, framesFromNow: 4);
        host.RunFrames(7);
        Assert.Equal(new[] { "2:-/held", "3:Began/held", "4:Ended/held" }, reader.Seen);
    }

    [Fact]
    public void QuickTapsBetweenTicksAllArriveInOrderOneEdgeATick()
    {
        // 144 frames a second: ticks come in frames 3, 5, 8, 10, 12, 15. A finger held is reported every
        // frame, as the desktop does; it taps twice while ticks are scarce.
        var (host, reader) = Make(1f / 144f);
        var p = new Vector2(10, 10);
        host.TouchDown(p, framesFromNow: 1);
        host.TouchUp(p, framesFromNow: 2);
        host.TouchDown(p, framesFromNow: 4);
        // A move by zero keeps the finger reported in frame 5; a finger with no report drops out.
        host.TouchMove(p, Vector2.Zero, framesFromNow: 5);
        host.TouchUp(p, framesFromNow: 6);
        host.RunFrames(15);
        // Frame 3 delivers the first press, and its release waits for frame 5. That pushes the
        // second press, made in frame 4, to frame 8 and its release to frame 10.
        Assert.Equal(new[] { "1:Began/-", "2:Ended/-", "3:Began/-", "4:Ended/-", "5:-/-", "6:-/-" }, reader.Seen);
    }

    [Fact]
    public void WithoutAFrameLengthTheHostRunsOneTickAFrame()
    {
        var host = new HeadlessHost();
        var reader = new SceneObject("Reader").AddComponent<Reader>();
        host.TouchDown(new Vector2(1, 1));
        host.RunFrames(3);
        // Nothing reports the finger after frame 1, so it is gone from tick 2 on, without an
        // Ended.
        Assert.Equal(new[] { "1:Began/-", "2:-/-", "3:-/-" }, reader.Seen);
        Assert.Equal(3, host.Frame);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 45f)]
    [InlineData(1f, 1f, 90f)]
    public void TheWindowDrawsAPoseBetweenTheLastTwoTicks(float t, float x, float degrees)
    {
        var before = Matrix4x4.CreateTranslation(0, 1, 5);
        // Row vectors apply the left matrix first: the object turns about its own centre and then
        // moves, so its translation stays (1, 1, 5).
        var after = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(1, 1, 5);
        var drawn = Plinkmore.Platform.Hosting.Window.SceneRenderer.Blend(before, after, t);
        Assert.True(Vector3.Distance(new Vector3(x, 1, 5), drawn.Translation) < 1e-5f, $"{drawn.Translation}");
        Assert.True(Matrix4x4.Decompose(drawn, out var scale, out var rotation, out _));
        // Blending the matrices number by number would fail here: halfway through a 90 degree turn
        // the axes would be only about 0.71 long.
        Assert.True(Vector3.Distance(Vector3.One, scale) < 1e-5f, "a turn between ticks must not shrink the object");
        // A unit quaternion's W is the cosine of half the angle. Abs is needed because q and -q
        // are the same turn, and Clamp keeps rounding above 1 from making Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(rotation.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 0.01f);
    }

    [Fact]
    public void AJumpBetweenTwoTicksIsDrawnAtOnceNotSwept()
    {
        var before = Matrix4x4.CreateTranslation(0, 0, 0);
        var after = Matrix4x4.CreateTranslation(0, 0, 2.5f);
        // A move of 2.5 in one tick gives the later pose whatever t is, while the move of 1 in the
        // test above is still blended.
        Assert.Equal(after, Plinkmore.Platform.Hosting.Window.SceneRenderer.Blend(before, after, 0.3f));
    }
}
