/*
 * Checks where UI elements land on an 800 × 600 screen and when a point counts as hitting them.
 * MakeRoot builds the root canvas and Add hangs a graphic below it at a world position; UiLayout
 * then turns the offset from the root into pixels around the centre, (400, 300). Y grows upwards,
 * so Rect.Y is the lower edge. Place takes the root and screen size from the caller, while
 * TryPlace and HitTest find them on their own and report false when there is no root.
 */
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Platform.Tests.Rendering;

public class UiLayoutTests
{
    static (HeadlessHost host, UiCanvas root) MakeRoot(float unitsPerPixel = 1f)
    {
        var host = new HeadlessHost(width: 800, height: 600);
        using var scope = host.World.MakeCurrent();
        var o = new SceneObject("GUI");
        // The same scale goes on each axis; layout divides world offsets by it to get pixels.
        o.Transform.LocalScale = new Vector3(unitsPerPixel);
        var canvas = o.AddComponent<UiCanvas>();
        canvas.IsRoot = true;
        return (host, canvas);
    }

    static T Add<T>(HeadlessHost host, SceneObject parent, string name, Vector3 worldPosition) where T : UiGraphic, new()
    {
        using var scope = host.World.MakeCurrent();
        var o = new SceneObject(name, parent);
        // The position is set in world space after the parent is given, so the root's scale does
        // not alter the offset a test passes in.
        o.Transform.Position = worldPosition;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// In the last case 1 / 0.01 = 100 and 0.5 / 0.01 = 50, which gives (400 + 100, 300 + 50) =
    /// (500, 350).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 400f, 300f)]
    [InlineData(1f, 100f, -50f, 500f, 250f)]
    [InlineData(0.01f, 1f, 0.5f, 500f, 350f)]   // the root's scale is its world units per pixel
    public void An_element_is_placed_by_its_offset_from_the_screen_centre(float unitsPerPixel, float x, float y, float px, float py)
    {
        var (host, root) = MakeRoot(unitsPerPixel);
        var img = Add<UiImage>(host, root.SceneObject, "Button", new Vector3(x, y, 0));
        img.Size = new Vector2(40, 20);
        var p = UiLayout.Place(img, root, 800, 600);
        Assert.Equal(px, p.PivotPoint.X, 3);
        Assert.Equal(py, p.PivotPoint.Y, 3);
        // Without a pivot set, the element is centred on its point, so half of 40 × 20 is taken
        // off. The size stays in pixels even when the root's scale is 0.01.
        Assert.Equal(px - 20, p.Rect.X, 3);
        Assert.Equal(py - 10, p.Rect.Y, 3);
        Assert.Equal(40, p.Rect.Width, 3);
        Assert.Equal(20, p.Rect.Height, 3);
    }

    [Fact]
    public void The_pivot_and_the_scale_shape_the_rectangle()
    {
        var (host, root) = MakeRoot();
        var img = Add<UiImage>(host, root.SceneObject, "Bar", new Vector3(-400, 300, 0));
        img.Size = new Vector2(100, 10);
        img.Pivot = new Vector2(0, 1); // top left
        img.Transform.LocalScale = new Vector3(2, 3, 1);
        var p = UiLayout.Place(img, root, 800, 600);
        // The offset (-400, 300) is the screen's top left, pixel (0, 600). The scaled size is 200
        // × 30, and with the pivot on the top edge the rectangle hangs down from 600 to 570.
        Assert.Equal(0, p.Rect.X, 3);
        Assert.Equal(600 - 30, p.Rect.Y, 3);
        Assert.Equal(200, p.Rect.Width, 3);
        Assert.Equal(30, p.Rect.Height, 3);
    }

    [Fact]
    public void Hit_tests_follow_the_rectangle_and_what_is_shown()
    {
        var (host, root) = MakeRoot();
        var panel = new SceneObject("Panel", root.SceneObject);
        var btn = Add<UiImage>(host, panel, "PlayButton", new Vector3(0, 0, 0));
        btn.Size = new Vector2(100, 50);
        // The button covers x from 350 to 450 and y from 275 to 325, so 420 is inside and 460 is
        // not.
        Assert.True(UiLayout.HitTest(btn, new Vector2(420, 310)));
        Assert.False(UiLayout.HitTest(btn, new Vector2(460, 310)));

        var canvas = panel.AddComponent<UiCanvas>();
        canvas.Enabled = false;
        Assert.False(UiLayout.HitTest(btn, new Vector2(420, 310)));
        // Each condition is undone before the next is tried, so a miss has a single cause.
        canvas.Enabled = true;

        var group = panel.AddComponent<UiGroup>();
        group.Alpha = 0;
        Assert.False(UiLayout.HitTest(btn, new Vector2(420, 310)));
        // Only an alpha of zero blocks the hit; a half-faded group passes its 0.5 on and still
        // takes it.
        group.Alpha = 0.5f;
        Assert.Equal(0.5f, UiLayout.GroupAlpha(btn));
        Assert.True(UiLayout.HitTest(btn, new Vector2(420, 310)));

        panel.SetActive(false);
        Assert.False(UiLayout.HitTest(btn, new Vector2(420, 310)));
        panel.SetActive(true);
        btn.RaycastTarget = false;
        Assert.False(UiLayout.HitTest(btn, new Vector2(420, 310)));
    }

    [Fact]
    public void A_turned_element_is_hit_inside_its_turned_rectangle()
    {
        var (host, root) = MakeRoot();
        var bar = Add<UiImage>(host, root.SceneObject, "Needle", new Vector3(0, 0, 0));
        bar.Size = new Vector2(200, 10);
        // Turned by 90° about its centre, the 200 × 10 bar covers y from 200 to 400 but only x
        // from 395 to 405.
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.True(UiLayout.TryPlace(bar, out var p));
        Assert.Equal(90, p.Rotation, 2);
        Assert.True(p.Contains(new Vector2(400, 380)));   // along the turned bar
        Assert.False(p.Contains(new Vector2(480, 300)));  // where it lay before turning
    }

    [Fact]
    public void An_element_without_a_root_canvas_has_no_place()
    {
        var host = new HeadlessHost();
        using var scope = host.World.MakeCurrent();
        // The image is active and in a world but has no canvas above it, so there is nothing to
        // measure its offset from.
        var img = new SceneObject("Loose").AddComponent<UiImage>();
        Assert.False(UiLayout.TryPlace(img, out _));
        Assert.False(UiLayout.HitTest(img, Vector2.Zero));
    }
}
