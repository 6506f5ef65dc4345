/*
 * Checks that window, mouse and display settings survive a save and a reload, and that bad stored
 * values are replaced or brought into range on load. The tests reach the settings through a
 * PreferenceStore on a file in a temporary folder. They either save a whole DesktopPreferences and
 * load it again, or write raw values under its keys and see what Load makes of them.
 */
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Platform.Tests.Hosting;

/// <summary>The window and mouse settings a desktop player expects to find again, read back with care.</summary>
public sealed class DesktopPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's file, and Dispose
    /// removes the folder afterwards.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("plinkmore-desk-").FullName;
    PreferenceStore Store() => new(Path.Combine(_dir, PreferenceStore.FileName));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_first_run_has_no_place_or_size_and_the_defaults_for_the_rest()
    {
        var p = DesktopPreferences.Load(Store());
        Assert.Null(p.X);
        Assert.Null(p.Width);
        Assert.False(p.Fullscreen);
        Assert.True(p.VSync);
        Assert.Equal(1f, p.RenderScale);
        Assert.Equal(DesktopPreferences.DefaultSensitivity, p.MouseSensitivity);
        Assert.False(p.InvertMouse);
    }

    [Fact]
    public void What_was_set_comes_back_in_the_next_session()
    {
        var p = new DesktopPreferences
        {
            X = -1280, Y = 40, Width = 1600, Height = 900, Fullscreen = true, VSync = false,
            RenderScale = 0.75f, MouseSensitivity = 0.3f, InvertMouse = true,
        };
        // Saving and loading go through two separate store objects that share only the path.
        p.Save(Store());
        var q = DesktopPreferences.Load(Store());
        Assert.Equal((-1280, 40, 1600, 900), (q.X, q.Y, q.Width, q.Height));
        Assert.True(q.Fullscreen);
        Assert.False(q.VSync);
        Assert.Equal(0.75f, q.RenderScale);
        Assert.Equal(0.3f, q.MouseSensitivity);
        Assert.True(q.InvertMouse);
    }

    // A hand-edited or damaged file: nothing out of range is used as it stands.
    [Theory]
    [InlineData(int.MinValue, 10, 1280, 720, null, 1280)]
    [InlineData(50, 60, 100, 720, 50, null)]            // too narrow to use
    [InlineData(50, 60, 1280, int.MaxValue, 50, null)]
    [InlineData(50, 60, -5, -5, 50, null)]
    public void Places_and_sizes_out_of_range_are_forgotten(int x, int y, int w, int h, int? keptX, int? keptWidth)
    {
        // Place and size are judged separately: an X of int.MinValue is dropped while the width
        // 1280 stays. Width and height stand or fall together, so a height of int.MaxValue also
        // loses the good width 1280.
        var s = Store();
        s.SetInt(DesktopPreferences.KeyWindowX, x);
        s.SetInt(DesktopPreferences.KeyWindowY, y);
        s.SetInt(DesktopPreferences.KeyWindowWidth, w);
        s.SetInt(DesktopPreferences.KeyWindowHeight, h);
        var p = DesktopPreferences.Load(s);
        Assert.Equal(keptX, p.X);
        Assert.Equal(keptWidth, p.Width);
    }

    [Theory]
    [InlineData(float.NaN, 1f, float.PositiveInfinity, 0.12f)]
    [InlineData(0.01f, 0.25f, 50f, 2f)]
    [InlineData(-3f, 0.25f, -1f, 0.01f)]
    [InlineData(0.5f, 0.5f, 0.2f, 0.2f)]
    public void Scales_and_sensitivities_are_brought_into_range(float scale, float keptScale, float sensitivity, float keptSensitivity)
    {
        // Finite values are clamped, so 0.01 becomes 0.25 and 50 becomes 2. NaN and infinity have
        // no nearest bound and give 1 and 0.12 instead.
        var s = Store();
        s.SetFloat(DesktopPreferences.KeyRenderScale, scale);
        s.SetFloat(DesktopPreferences.KeyMouseSensitivity, sensitivity);
        var p = DesktopPreferences.Load(s);
        Assert.Equal(keptScale, p.RenderScale);
        Assert.Equal(keptSensitivity, p.MouseSensitivity);
    }
}
