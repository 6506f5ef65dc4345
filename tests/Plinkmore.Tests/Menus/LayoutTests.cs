/*
 * Checks how the screen size drives the menus. ScaleTests calls Settings.GetScale and
 * M.LoadPicture after a reset, without building a menu, to test the scale, the picture suffix and
 * the fallback between pictures. AnchoredLayoutTests builds a small tree at 1920 by 1080, where
 * the scale is 3.375, compares positions in pixels, then resizes the screen and checks what
 * follows. Tree positions are design units from the centre of a 480 by 320 canvas, with y going
 * up.
 */
using System.Numerics;
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Ui;
using M = Plinkmore.Menus;

namespace Plinkmore.Tests.MenuFramework;

[Collection("Game")]
public sealed class ScaleTests
{
    /// <summary>
    /// The scale is the smaller of width / 480 and height / 320. For 1024 by 768 these are 2.133
    /// and 2.4, so the width decides; for 1920 by 1080 they are 4 and 3.375, so the height does.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 3.375f, "@2x~ipad", 4)]
    [InlineData(1280, 720, 2.25f, "@2x~ipad", 4)]
    [InlineData(1024, 768, 2.1333334f, "@2x~ipad", 4)]
    [InlineData(960, 640, 2f, "@2x", 2)]
    [InlineData(800, 480, 1.5f, "@2x", 2)]
    [InlineData(480, 320, 1f, "", 1)]
    [InlineData(320, 200, 0.625f, "", 1)]
    public void The_scale_fits_the_design_canvas_and_picks_the_picture_size(int width, int height, float scale, string suffix, int suffixInteger)
    {
        GameReset.ResetAll();
        Settings.GetScale(width, height);
        Assert.Equal(scale, Settings.Scale, 5);
        Assert.Equal(suffix, Settings.Suffix);
        Assert.Equal(suffixInteger, Settings.SuffixInteger);
    }

    /// <summary>
    /// Both ratios would be 0 here, and a scale of 0 would shrink the whole layout to nothing.
    /// </summary>
    [Fact]
    public void A_degenerate_screen_size_gives_scale_one()
    {
        GameReset.ResetAll();
        Settings.GetScale(0, 0);
        Assert.Equal(1f, Settings.Scale);
    }

    [Theory]
    [InlineData("Spanish", "@2x~ipad", true, true, true, "Localization/Spanish/Sign@2x~ipad")]
    [InlineData("Spanish", "@2x~ipad", false, true, true, "Localization/Spanish/Sign@2x")]
    [InlineData("Spanish", "@2x~ipad", false, false, true, "Sign@2x~ipad")]
    [InlineData("English", "@2x~ipad", true, true, false, "Sign@2x")]
    [InlineData("French", "@2x", true, false, true, "Sign@2x")]
    public void Pictures_come_in_the_language_first_then_fall_back_by_size(string language, string suffix, bool localTablet, bool localDouble, bool tablet, string expected)
    {
        GameReset.ResetAll();
        Settings.Language = language;
        Settings.Suffix = suffix;
        void Put(string path, bool present)
        {
            if (present) ResourceStore.Register(path, new Picture(path, 2, 2));
            else ResourceStore.Register(path, "not a picture");
        }
        Put("Localization/" + language + "/Sign@2x~ipad", localTablet);
        Put("Localization/" + language + "/Sign@2x", localDouble);
        Put("Sign@2x~ipad", tablet);
        Put("Sign@2x", true);
        Assert.Equal(expected, M.LoadPicture("Sign")!.Name);
    }
}

/// <summary>Placing images and texts for a 1920 by 1080 screen, and again after a resize.</summary>
[Collection("Game")]
public sealed class AnchoredLayoutTests : MenuFixture
{
    const string Text = """
        GUI
          Hud 0,0
            RightBox 1,0 'ButtonGreen' : image 205,0 50x16
            CentreBox 'ButtonBlue' : image 50,20 20x20
            BottomLeft -1,-1 'ButtonGray' : image -200,-140 40x20
            Title : text 0,0 100x20 font=15 = title
          Bar 0,1
            Fill 'BarFill' : image -100,150 200x8 pivot=0,0.5
          DARK B : image pic=Blank color=#00000080
        """;

    public AnchoredLayoutTests() : base(width: 1920, height: 1080, gui: Tree(Text)) { }

    [Fact]
    public void A_right_anchored_image_keeps_its_design_gap_to_the_right_edge_scaled()
    {
        // Recorded width 100 with its right edge 20 units inside the design edge: 20 x 3.375 / 2 pixels inside.
        var r = ScreenRect(M.GetTexture("RightBox")!);
        Assert.Equal(1920 - 33.75f, r.right, 3);
        Assert.Equal(168.75f, r.right - r.left, 3);
    }

    [Fact]
    public void A_centred_image_keeps_its_offset_from_the_centre_scaled_and_a_corner_one_its_distance()
    {
        var c = ScreenCentre(M.GetTexture("CentreBox")!);
        Assert.Equal(960 + 50 * 3.375f, c.X, 3);
        Assert.Equal(540 + 20 * 3.375f, c.Y, 3);
        // At -200,-140 the box is 40 units from the design's left edge at -240 and 20 from its
        // bottom edge at -160, which gives 135 and 67.5 pixels.
        var bl = ScreenCentre(M.GetTexture("BottomLeft")!);
        Assert.Equal(40 * 3.375f, bl.X, 3);
        Assert.Equal(20 * 3.375f, bl.Y, 3);
    }

    [Fact]
    public void A_text_of_recorded_size_30_gets_font_size_51()
    {
        // 15 units at 3.375 give 50.625, rounded to 51.
        Assert.Equal(51, M.GetText("Title")!.FontSize);
    }

    [Fact]
    public void A_dark_cover_fills_the_screen_with_a_margin()
    {
        var dark = Menu.Buttons.Single(b => b.Name == "DARK").GetComponent<UiImage>()!;
        Assert.Equal(new Vector2(1940, 1100), dark.Size);
    }

    [Fact]
    public void A_resize_lays_out_again_and_keeps_what_the_game_changed_scaled()
    {
        var fill = M.GetTexture("Fill")!;
        // The resize must carry this change and the next one over. At scale 2.25 half the bar is
        // 225 pixels, where a fresh layout would give 450; the nudge of 27 pixels is 8 units and
        // becomes 18 pixels.
        fill.Size.X *= 0.5f;                         // the game shows half a bar
        var box = M.GetTexture("RightBox")!;
        box.anchoredPositionY(box.anchoredPosition().Y + 27);  // and nudged a button up
        World.Screen.Resize(1280, 720);
        Host.RunFrame();
        Assert.Equal(2.25f, Settings.Scale);
        var r = ScreenRect(box);
        Assert.Equal(1280 - 20 * 2.25f / 2, r.right, 3);
        Assert.Equal(360 + 27 * 2.25f / 3.375f, (r.top + r.bottom) / 2, 3);
        Assert.Equal(200 * 2.25f * 0.5f, fill.Size.X, 3);
        Assert.Equal(34, M.GetText("Title")!.FontSize);
        Assert.Equal(new Vector2(1300, 740), Menu.Buttons.Single(b => b.Name == "DARK").GetComponent<UiImage>()!.Size);
        Assert.Equal(new Vector2(1282, 722), Menu.FadeImage!.Size);
    }

    [Fact]
    public void A_resize_to_a_smaller_screen_swaps_the_pictures_for_the_smaller_size()
    {
        Assert.Equal("ButtonGreen@2x~ipad", M.GetTexture("RightBox")!.Picture!.Name);
        var custom = new Picture("Custom", 4, 4);
        M.GetTexture("CentreBox")!.Picture = custom;
        // The scale drops to 1.25, from 400 / 320. No frame runs before the checks, so the
        // pictures are swapped by the time Resize returns, and one set by the game is left alone.
        World.Screen.Resize(640, 400);
        Assert.Equal("@2x", Settings.Suffix);
        Assert.Equal("ButtonGreen@2x", M.GetTexture("RightBox")!.Picture!.Name);
        Assert.Same(custom, M.GetTexture("CentreBox")!.Picture);
    }
}
