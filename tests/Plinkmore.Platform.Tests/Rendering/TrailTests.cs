/*
 * Checks that a TrailRenderer records where its object has been and drops points by age. Make
 * builds one object with both a trail and a Mover, and each test sets a velocity, runs frames and
 * reads the points, oldest first. The frame counts assume 60 frames per second, so a velocity of 6
 * means 0.1 units per frame.
 */
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Rendering;

public class TrailTests
{
    /// <summary>
    /// Moves at a steady velocity in units per second; multiplying by the frame's DeltaTime makes
    /// the step follow the clock. World is set only while the object belongs to one.
    /// </summary>
    sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * World!.Clock.DeltaTime;
    }

    static (HeadlessHost host, TrailRenderer trail, Mover mover) Make(float time = 0.5f, float minDistance = 0.05f)
    {
        var host = new HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var o = new SceneObject("Bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        var mover = o.AddComponent<Mover>();
        return (host, trail, mover);
    }

    [Fact]
    public void Records_the_path_and_forgets_points_older_than_its_time()
    {
        var (host, trail, mover) = Make(time: 0.5f);
        mover.Velocity = new Vector3(6, 0, 0); // 0.1 per frame, above the minimum distance
        host.RunFrames(20);
        // Half a second at 60 frames per second: the last 30 frames at most, here all 20.
        Assert.Equal(20, trail.PointCount);
        // The newest point equals the object's position after the frame, so the trail records
        // after the Mover has moved, although it was added to the object first.
        Assert.Equal(host.World.Find("Bullet")!.Transform.Position, trail.GetPoint(trail.PointCount - 1));
        for (int i = 1; i < trail.PointCount; i++) Assert.True(trail.GetPoint(i).X > trail.GetPoint(i - 1).X);

        host.RunFrames(40);
        // Sixty frames have run, but only 0.5 × 60 = 30 fit the time; one either way is left for
        // rounding at the edge.
        Assert.InRange(trail.PointCount, 29, 31);
        double now = host.World.Clock.Time;
        for (int i = 0; i < trail.PointCount; i++) Assert.True(now - trail.GetPointTime(i) < 0.5);

        // Once it stops, no new points come and the old ones fade away.
        mover.Velocity = Vector3.Zero;
        // 0.6 seconds is longer than the trail's 0.5, so even the newest point has expired.
        host.RunSeconds(0.6);
        Assert.Equal(0, trail.PointCount);
    }

    [Theory]
    [InlineData(0.05f, 0.1f, 30)]   // every frame's move counts
    [InlineData(0.25f, 0.1f, 10)]   // only every third frame's
    public void Keeps_a_point_only_once_the_object_moved_far_enough(float minDistance, float perFrame, int expected)
    {
        // Ten seconds is far more than the 30 frames take, so no point expires and only the
        // distance rule decides the count.
        var (host, trail, mover) = Make(time: 10f, minDistance: minDistance);
        mover.Velocity = new Vector3(0, 0, perFrame * 60);
        host.RunFrames(30);
        // With 0.1 per frame and a minimum of 0.25, the gap is 0.2 after two frames and 0.3 after
        // three, so 30 frames give about 10 points.
        Assert.InRange(trail.PointCount, expected - 1, expected + 1);
        for (int i = 1; i < trail.PointCount; i++)
            Assert.True(Vector3.Distance(trail.GetPoint(i), trail.GetPoint(i - 1)) >= minDistance - 1e-5f);
    }

    [Fact]
    public void Clear_and_a_time_of_zero_empty_the_trail()
    {
        var (host, trail, mover) = Make(time: 1f);
        mover.Velocity = new Vector3(6, 0, 0);
        host.RunFrames(10);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        // Clearing does not stop the recording: the next five frames add five points.
        host.RunFrames(5);
        Assert.Equal(5, trail.PointCount);
        trail.Time = 0;
        host.RunFrame();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_long_trail_grows_its_buffer_and_keeps_the_order()
    {
        var (host, trail, mover) = Make(time: 100f);
        mover.Velocity = new Vector3(0, 6, 0);
        // With a time of 100 seconds nothing expires, so all 100 points must survive the growth in
        // order.
        host.RunFrames(100);
        Assert.Equal(100, trail.PointCount);
        for (int i = 1; i < trail.PointCount; i++) Assert.True(trail.GetPoint(i).Y > trail.GetPoint(i - 1).Y);
    }

    [Fact]
    public void A_copy_of_a_template_records_its_own_path()
    {
        var (host, trail, mover) = Make(time: 5f);
        mover.Velocity = new Vector3(6, 0, 0);
        host.RunFrames(10);
        SceneObject copy;
        // The template already holds 10 points when it is copied; the copy takes over its settings
        // and velocity but starts with an empty trail.
        using (host.World.MakeCurrent()) copy = SceneObject.Instantiate(trail.SceneObject, new Vector3(0, 50, 0), Quaternion.Identity);
        var copyTrail = copy.GetComponent<TrailRenderer>()!;
        Assert.Equal(0, copyTrail.PointCount);
        host.RunFrames(3);
        Assert.Equal(13, trail.PointCount);
        Assert.Equal(3, copyTrail.PointCount);
        // The template moves at y = 0, so a first point near y = 50 can only come from the copy's
        // own path.
        Assert.True(copyTrail.GetPoint(0).Y > 49);
    }
}
