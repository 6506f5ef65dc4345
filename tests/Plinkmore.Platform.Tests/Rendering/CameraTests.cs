/*
 * Checks the mapping between world points, screen pixels and rays against numbers worked out by
 * hand. MakeCamera puts a camera into the world of a HeadlessHost, whose width and height stand in
 * for the screen, and the tests then ask that camera for points, matrices, rays or a render.
 * Pixels count from the bottom left, so a larger Y is higher on the screen. The later tests cover
 * which camera counts as the main one, and cameras that fill a part of the screen or a picture
 * instead of the whole.
 */
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The object joins the host's world because that world is current while it is built; the scope
    /// ends on return, so a test that needs a current world must open its own. The 60° field of
    /// view is what the expected numbers below rest on.
    /// </summary>
    static Camera MakeCamera(HeadlessHost host, Vector3 position, Vector3 euler, bool ortho = false)
    {
        using var scope = host.World.MakeCurrent();
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.Orthographic = ortho;
        return cam;
    }

    [Fact]
    public void Things_to_the_right_and_above_show_right_and_above_the_centre()
    {
        var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        // A point on the axis lands in the middle, 1280 / 2 = 640 and 720 / 2 = 360, and the
        // returned Z is its distance in front of the camera, in world units.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640, centre.X, 3);
        Assert.Equal(360, centre.Y, 3);
        Assert.Equal(10, centre.Z, 4);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(right.X > 640);
        Assert.True(up.Y > 360);
        // The top edge of a 60° view at distance 10 is tan(30°) × 10 above the axis.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10));
        // Reaching exactly 720 shows that the field of view is measured vertically: half the
        // height, 360 pixels, matches 30° above the axis.
        Assert.Equal(720, top.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 30f, 0f)]
    [InlineData(-20f, 200f, 5f)]
    public void The_draw_matrices_agree_with_the_point_mapping(float pitch, float yaw, float roll)
    {
        // What the window host draws with (view × projection, z mirrored) must put a point where the
        // game's own mapping says, so aiming and drawing agree.
        var host = new HeadlessHost(width: 1280, height: 720);
        // A moved and turned camera is needed here: at the origin without rotation, a view matrix
        // with its rotation or translation wrong could still agree.
        var cam = MakeCamera(host, new Vector3(1, 2, -3), new Vector3(pitch, yaw, roll));
        var vp = cam.ViewMatrix * cam.ProjectionMatrix;
        foreach (var local in new[] { new Vector3(0.5f, 0.3f, 8), new Vector3(-2, 1, 5), new Vector3(1, -1.5f, 20) })
        {
            // The points are chosen in the camera's own space with a positive z, which keeps them
            // in front of it for each rotation and makes the division by W below valid.
            var world = cam.Transform.TransformPoint(local);
            var clip = Vector4.Transform(new Vector4(world, 1), vp);
            Assert.True(clip.W > 0, "in front of the camera");
            // Clip space divided by W runs from -1 to 1, and × 0.5 + 0.5 turns that into 0 to 1
            // across the screen: 0 becomes 640 horizontally. Y is not flipped, since both mappings
            // count it upwards.
            var pixel = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * 1280, (clip.Y / clip.W * 0.5f + 0.5f) * 720);
            var mapped = cam.WorldToScreenPoint(world);
            Assert.Equal(mapped.X, pixel.X, 2);
            Assert.Equal(mapped.Y, pixel.Y, 2);
            float ndcZ = clip.Z / clip.W;
            Assert.InRange(ndcZ, -1f, 1f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_pixel_passes_through_the_point_shown_there(bool ortho)
    {
        var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(host, new Vector3(0, 1.5f, -4), new Vector3(8, -15, 0), ortho);
        var target = new Vector3(2, 1, 6);
        var screen = cam.WorldToScreenPoint(target);
        // The distance is measured from the origin the camera hands back, not from the camera's
        // position, so the same check serves the orthographic case, where rays run parallel and
        // start at different places.
        cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), out var origin, out var dir);
        Assert.Equal(1, dir.Length(), 4);
        // Closest approach of the ray to the target.
        float t = Vector3.Dot(target - origin, dir);
        Assert.True(t > 0);
        Assert.True(Vector3.Distance(origin + dir * t, target) < 1e-3f);
        // The way back needs the depth in screen.Z as well as the pixel; X and Y alone would only
        // fix a ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, target) < 1e-3f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_lowest_depth()
    {
        var host = new HeadlessHost();
        var a = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        a.Depth = 2;
        b.Depth = -1;
        using var scope = host.World.MakeCurrent();
        // With no tag set, b wins because -1 is below 2. The tag then puts a first in spite of its
        // higher depth, and switching a's object off hands the role back to b, so a tagged camera
        // counts only while active.
        Assert.Same(b, Camera.Main);
        a.SceneObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Same(b, Camera.Main);
    }

    [Fact]
    public void A_camera_in_part_of_the_screen_maps_into_that_part()
    {
        var host = new HeadlessHost(width: 1000, height: 500);
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        // Rect is given in fractions of the screen: it starts at 0.5 × 1000 = 500 and is 500 wide,
        // so its middle is 500 + 250 = 750. The aspect follows the part, 500 / 500 = 1, not the
        // whole screen's 2.
        cam.Rect = new System.Drawing.RectangleF(0.5f, 0, 0.5f, 1);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(750, centre.X, 3);
        Assert.Equal(250, centre.Y, 3);
        Assert.Equal(1f, cam.Aspect, 4);
    }

    sealed class RecordingRenderer : IOffscreenRenderer
    {
        /// <summary>
        /// The aspect is stored at the moment of the call, so the test sees what a renderer would
        /// see while drawing rather than what the camera reports later.
        /// </summary>
        public readonly List<(Camera camera, Picture target, float aspect)> Calls = new();
        public bool Render(Camera camera, Picture target)
        {
            Calls.Add((camera, target, camera.Aspect));
            return true;
        }
    }

    [Fact]
    public void A_camera_with_a_target_picture_draws_into_it_when_asked_and_only_where_a_renderer_exists()
    {
        var host = new HeadlessHost(width: 1280, height: 720);
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        Assert.False(cam.Render());   // no target picture

        cam.TargetTexture = new Picture("Shot", 400, 100);
        // The picture replaces the screen in the camera's sums: 400 / 100 = 4 for the aspect, and
        // the axis falls at 400 / 2 = 200 instead of 640.
        Assert.Equal(4f, cam.Aspect, 4);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 400, 100), cam.PixelRect);
        Assert.Equal(200, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 3);
        // The headless host draws nothing: the picture keeps what it held.
        Assert.False(cam.Render());

        var renderer = new RecordingRenderer();
        // The camera finds its renderer through the world's services, so registering one is enough
        // to turn the same call from false to true.
        host.World.Services.Set<IOffscreenRenderer>(renderer);
        Assert.True(cam.Render());
        Assert.Single(renderer.Calls);
        Assert.Same(cam, renderer.Calls[0].camera);
        Assert.Same(cam.TargetTexture, renderer.Calls[0].target);
        Assert.Equal(4f, renderer.Calls[0].aspect, 4);
    }
}
