/*
 * Runs the whole demo scene on HeadlessHost and inspects the world afterwards: registered
 * renderers, the trail, the clock text and the title's place. Each host is built first, then
 * DemoScene fills its world, and frames must run before the results are read.
 */
using System.Diagnostics;
using System.Numerics;
using Plinkmore.Platform.Demo;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Platform.Tests.Rendering;

public class HeadlessRenderingTests
{
    [Fact]
    public void The_demo_runs_headless_without_loading_the_native_graphics_library()
    {
        var host = new HeadlessHost();
        DemoScene.Build(host.World);
        host.RunSeconds(2);
        var reg = RenderRegistry.Of(host.World);
        Assert.True(reg.MeshRenderers.Count > 20);
        Assert.Equal(1, reg.Cameras.Count);
        var trail = host.World.Find("Orb")!.GetComponent<TrailRenderer>()!;
        Assert.True(trail.PointCount > 10);
        var clock = host.World.Find("Clock")!.GetComponent<UiText>()!;
        Assert.Equal("game time 2.0 s", clock.Text);
        // The module list is read after two seconds of play, so a library loaded late, on first
        // use, would show up too.
        foreach (ProcessModule m in Process.GetCurrentProcess().Modules)
            Assert.DoesNotContain("raylib", m.ModuleName, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_demo_places_its_title_inside_the_screen_at_any_size()
    {
        foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1080) })
        {
            var host = new HeadlessHost(width: w, height: h);
            DemoScene.Build(host.World);
            host.RunFrame();
            var plate = host.World.Find("TitlePlate")!.GetComponent<UiImage>()!;
            Assert.True(UiLayout.TryPlace(plate, out var p));
            Assert.InRange(p.Rect.Left, 0, w);
            Assert.InRange(p.Rect.Bottom, 0, h);
            // With Y counted upwards, Rect.Bottom is the larger Y and so the plate's upper edge:
            // 24 pixels below the top, 696 at a height of 720.
            Assert.Equal(h - 24, p.Rect.Bottom, 2);
        }
    }
}
