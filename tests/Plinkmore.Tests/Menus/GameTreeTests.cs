/*
 * Checks the menu tree the game ships, the pictures it shows and the text format it is written in.
 * GameTreeTests and GameTreeLanguageTests let MenuFixture build and register the tree, then look
 * elements up by name through Menus, as a renamed or dropped element would otherwise surface only
 * at the look-up. The picture tests walk the parsed nodes or paint through UiPictures, without
 * needing a screen to be open. GuiTreeFormatTests skips the fixture and feeds short texts to
 * GuiTree.Parse.
 */
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Ui;
using M = Plinkmore.Menus;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>The game's own menu tree: it builds cleanly and holds what the match code looks up.</summary>
[Collection("Game")]
public sealed class GameTreeTests : MenuFixture
{
    /// <summary>
    /// The font size of 68 expected below is worked out for this screen, so a new size here means a
    /// new number there.
    /// </summary>
    public GameTreeTests() : base(width: 1920, height: 1080) => Host.RunFrame();

    /// <summary>
    /// Each name becomes a test case of its own, so a missing one is reported by name. These must
    /// resolve as parents that hold other elements, not merely exist.
    /// </summary>
    public static readonly TheoryData<string> Containers = new()
    {
        "ScoreMenu", "Countdown", "Guns", "GunsAmmo", "GunsCrosshair", "Crosshair", "GunsReload", "VersusMenu",
        "GameOver", "Ticker", "Popup", "PopupZero", "PopupOne", "PopupTwo", "PopupShare", "Loading",
    };

    /// <summary>
    /// Names that must resolve to an image and also have a picture loaded; an element without one
    /// fails just like a missing element.
    /// </summary>
    public static readonly TheoryData<string> Images = new()
    {
        "ScoreBoxMutli", "ScoreBoxPractice", "Countdown3", "Countdown2", "Countdown1", "CountdownBonus",
        "GunsReloadButton", "GunsReloadHelp", "GunsReloadTilt", "GunsCrosshairH1", "GunsCrosshairH2", "GunsCrosshairV1", "GunsCrosshairV2",
        "VersusBadgeYou", "VersusBadgeOpp", "GameOverHighScore", "GameOverFill", "GameOverFillEarned", "GameOverRankBadge",
        "GameOverNextRankBadge", "GameOverSpeechBubble", "TickerBadge", "TickerFill", "PopupImage", "LoadingWheel",
    };

    /// <summary>
    /// Checked against the list of registered buttons: an image of the right name that lacks its
    /// button token would not be enough.
    /// </summary>
    public static readonly TheoryData<string> Buttons = new()
    {
        "Pause", "GameOverRetry", "GameOverRematch", "GameOverQuit", "GameOverShare", "TickerPlayer", "TickerCurrencyImage",
        "Popup1", "PopupTwo1", "PopupTwo2", "PopupShareFacebook", "PopupShareTwitter",
    };

    /// <summary>
    /// Names are matched exactly, so renaming a text in the tree means changing it here and
    /// wherever it is looked up.
    /// </summary>
    public static readonly TheoryData<string> Texts = new()
    {
        "ScoreTimer", "ScoreNameYou", "ScoreValueYou", "ScoreNameOpp", "ScoreValueOpp", "GunsAmmoFont",
        "GunsPointFont1", "GunsPointFontShadow1", "GunsPointFont2", "GunsPointFontShadow2",
        "VersusNameYou", "VersusRankYou", "VersusNameOpp", "VersusRankOpp", "GameOverHeader", "GameOverNameYou", "GameOverScoreYou",
        "GameOverNameOpp", "GameOverScoreOpp", "GameOverStatTitles", "GameOverStatValues", "GameOverRank", "GameOverRankProgress",
        "GameOverRankTitle", "GameOverNextRankTitle", "GameOverFinalCurrency", "GameOverSpeech", "GameOverRematchText",
        "TickerName", "TickerRankValue", "TickerCurrencyText", "PopupHeadText", "PopupText", "Popup1Text", "PopupTwo1Text",
        "PopupTwo2Text", "LoadingText", "LoadingMatchText",
    };

    [Fact]
    public void The_tree_registers_without_a_single_complaint()
    {
        Assert.Empty(Errors);
        // Reads the whole log as well as the errors, since a failed look-up may leave only a line
        // ending in "not found".
        Assert.DoesNotContain(Logged, l => l.line.EndsWith(" not found"));
        // Assert.All passes on an empty array, so the named badge on the next line makes sure that
        // at least one real picture is there.
        Assert.All(Menu.ImagesArrayBuiltin, img => Assert.NotNull(img.Picture));
        Assert.NotNull(M.GetTexture("VersusBadgeYou")!.Picture);
    }

    [Theory, MemberData(nameof(Containers))]
    public void Screens_and_panels_are_containers(string name) =>
        Assert.True(M.MenuParentExists(name), name);

    [Theory, MemberData(nameof(Images))]
    public void Match_images_are_found_by_name_with_their_picture(string name) =>
        Assert.NotNull(M.GetTexture(name)?.Picture);

    [Theory, MemberData(nameof(Buttons))]
    public void Buttons_are_registered_as_buttons(string name) =>
        Assert.Contains(Menu.Buttons, b => b.Name == name);

    [Theory, MemberData(nameof(Texts))]
    public void Match_texts_are_found_by_name(string name) =>
        Assert.NotNull(M.GetText(name));

    [Fact]
    public void Screens_start_hidden_and_the_timer_shows_forty_seconds()
    {
        Assert.Equal("40:00", M.GetText("ScoreTimer")!.Text);
        Assert.Equal("GAME OVER", M.GetText("GameOverHeader")!.Text);
        foreach (var screen in new[] { "ScoreMenu", "Countdown", "Guns", "VersusMenu", "GameOver", "Ticker", "Popup", "Loading" })
            Assert.False(M.GetTransform(screen)!.SceneObject.ActiveSelf, screen);
        Assert.Equal(68, M.GetText("GameOverHeader")!.FontSize);   // 20 points at 3.375 pixels each, halves to even
    }

    /// <summary>
    /// Guards against stretched artwork by comparing width over height of each picture with that of
    /// its rectangle. It reads the parsed nodes directly and so covers hidden screens too.
    /// </summary>
    [Fact]
    public void Every_picture_matches_the_shape_of_the_rectangles_it_fills()
    {
        var root = GuiTree.LoadGameTree();
        void Walk(GuiTree.Node n)
        {
            // Rectangles without a size are skipped, which also avoids dividing by zero; so are
            // the two special names and nodes with a scroll token.
            if (n.Kind == GuiTree.Kind.Image && n.Size.X > 0 && n.Size.Y > 0 && n.MenuName is not ("DARK" or "EXIT") && !n.SceneName.Contains(" S,"))
            {
                var words = n.SceneName.Split(' ');
                // A quoted word names the picture, otherwise the node's own name does: "Go 0,0
                // B,1.2,1.4 'ButtonGreen'" gives ButtonGreen, and "Pause 0,1" gives Pause.
                var pic = words.Skip(1).FirstOrDefault(w => w.StartsWith('\''))?.Trim('\'') ?? words[0];
                // Bars stretch along their length by design; rank badges are square and drawn by the ranks' code;
                // the galleries' and guns' pictures are drawn by a camera in the shape of their rectangles.
                bool drawn = System.Text.RegularExpressions.Regex.IsMatch(pic, "^(Suite|Modes|Weapons)[0-9]+$");
                if (pic is not ("BarFill" or "BarEarned" or "StatBarFill") && !pic.StartsWith("Badge") && !drawn)
                {
                    var (w, h, _) = UiPictures.Catalogue[pic];
                    // The tolerance is 3% of the picture's own ratio: a 120x32 picture has 3.75,
                    // so the rectangle may lie between about 3.64 and 3.86.
                    Assert.True(MathF.Abs(w / h - n.Size.X / n.Size.Y) / (w / h) < 0.03f, $"{n.SceneName} ({n.Size}) against {pic} ({w}x{h})");
                }
            }
            foreach (var c in n.Children) Walk(c);
        }
        Walk(root);
    }

    [Fact]
    public void Every_picture_exists_in_its_three_sizes()
    {
        foreach (var name in new[] { "ButtonGreen", "Countdown1", "Pause", "Blank" })
            foreach (var (suffix, density) in UiPictures.Variants)
            {
                var pic = ResourceStore.Load<Picture>(name + suffix);
                Assert.NotNull(pic);
                // MathF.Round takes halves to the even number, so a width of 45 at a density of
                // 2.5 would be 112, not 113. The painter has to round the same way.
                Assert.Equal((int)MathF.Round(UiPictures.Catalogue[name].w * density), pic.Width);
            }
    }

    /// <summary>
    /// Painting many at once (large ones in turn on one canvas) gives every picture the pixels it has
    /// painted alone, whether painted now (a window) or when first read, and again after letting them go.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pictures_painted_together_match_each_painted_alone(bool paintWhenMade)
    {
        string[] names = { "BoardsPanel", "ButtonGreen", "SettingsPanel", "Countdown1", "StorePanel" };
        // PaintWhenMade is static and outlives the test, so the old value is put back in the
        // finally block even when an assertion fails.
        bool before = Picture.PaintWhenMade;
        Picture.PaintWhenMade = paintWhenMade;
        try
        {
            var made = UiPictures.PaintAll(names, 2f);
            // Has to come before the loop: reading Pixels paints a picture that was left
            // unpainted, and the difference between the two modes would be gone.
            Assert.All(made, p => Assert.Equal(paintWhenMade, p.IsPainted));
            for (int i = 0; i < names.Length; i++)
            {
                var alone = UiPictures.Make(names[i], 2f).Pixels;
                Assert.Equal(alone, made[i].Pixels);
                // Once the pixels are let go, the next read must paint them again with the same
                // result.
                Assert.True(made[i].ReleasePixels());
                Assert.Equal(alone, made[i].Pixels);
            }
        }
        finally { Picture.PaintWhenMade = before; }
    }

    /// <summary>
    /// Samples one pixel near the corner and one inside the digit. The coordinates hold for density
    /// 1 only.
    /// </summary>
    [Fact]
    public void Countdown_numbers_are_painted_as_opaque_glyphs_on_a_clear_ground()
    {
        var pic = UiPictures.Make("Countdown1", 1);
        Assert.Equal(0, pic.GetPixel(2, 2).A8);
        Assert.Equal(255, pic.GetPixel(60, 60).A8);
        var three = UiPictures.Make("Countdown3", 1);
        // Compares the arrays element by element, so a painter that drew the same digit for every
        // name would be caught.
        Assert.NotEqual(pic.Pixels, three.Pixels);
    }
}

[Collection("Game")]
public sealed class GameTreeLanguageTests : MenuFixture
{
    /// <summary>
    /// The language goes to the base constructor because labels get their text while the tree is
    /// built; setting it in a test would come too late.
    /// </summary>
    public GameTreeLanguageTests() : base(width: 1024, height: 768, language: "Chinese") => Host.RunFrame();

    [Fact]
    public void Labels_come_in_the_device_language()
    {
        Assert.Equal("Chinese", Settings.Language);
        Assert.Equal("游戏结束", M.GetText("GameOverHeader")!.Text);
        Assert.Equal("点击继续", M.GetText("PopupZeroText")!.Text);
        Assert.Empty(Errors);
    }
}

[Collection("Game")]
public sealed class GuiTreeFormatTests
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every parse starts from reset static state.
    /// </summary>
    public GuiTreeFormatTests() => GameReset.ResetAll();

    /// <summary>
    /// Each text breaks one rule, and the second value is a piece of the message expected for it.
    /// Levels are two spaces deep: one space is no level, and four straight under the root skip
    /// one.
    /// </summary>
    [Theory]
    [InlineData("GUI\n\tA", "tabs")]
    [InlineData("GUI\n A", "multiple of two")]
    [InlineData("GUI\n    A", "more than one level")]
    [InlineData("GUI\nOther", "one root")]
    [InlineData("GUI\n  A B,1.5 : image 0,0 4x4", "button token")]
    [InlineData("GUI\n  A S,H : image 0,0 4x4", "scroll token")]
    [InlineData("GUI\n  A 1 : image 0,0 4x4", "anchor")]
    [InlineData("GUI\n  A : image 0,0 4x4 shiny", "unknown option")]
    [InlineData("GUI\n  A : 3,4", "container has no position")]
    [InlineData("GUI\n  A : image 0,0 4x4 = label", "only a text")]
    [InlineData("GUI\n  DARK B : image\n    Inside", "covers the screen")]
    [InlineData("GUI\n  A : text 0,0 color=chartreuse", "colour")]
    [InlineData("GUI\n  A : text 0,0 font=big", "font")]
    public void A_bad_line_is_refused_with_its_line_number(string text, string why)
    {
        var ex = Assert.Throws<GuiFormatException>(() => GuiTree.Parse(text, "t"));
        Assert.Contains(why, ex.Message);
        Assert.Contains("line", ex.Message);
    }

    [Fact]
    public void A_line_reads_into_its_parts()
    {
        // The raw string loses the indentation of its closing quotes, so GUI starts at column
        // zero. Its \n stays a backslash and an n, which the parser must turn into a line break.
        var root = GuiTree.Parse("""
            # comment
            GUI
              Panel 0,1
                Go 0,0 B,1.2,1.4 'ButtonGreen' : image 10,-20.5 120x32 sort=3 off pivot=0,0.5 color=#FF000080
                  GoText : text 0,1 100x20 font=12.5 bold outline align=left color=Currency = "GO" \n now
            """);
        var go = root.Children[0].Children[0];
        // The scene name keeps everything before the colon, tokens and quoted picture included;
        // the options after it go into separate fields.
        Assert.Equal("Go 0,0 B,1.2,1.4 'ButtonGreen'", go.SceneName);
        Assert.Equal(GuiTree.Kind.Image, go.Kind);
        Assert.Equal(new System.Numerics.Vector2(10, -20.5f), go.Position);
        Assert.Equal(new System.Numerics.Vector2(120, 32), go.Size);
        Assert.Equal(3, go.Sort);
        Assert.False(go.Active);
        // The hex digits run red, green, blue, alpha: 80 is 128, giving an alpha of 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), go.Color);
        var label = go.Children[0];
        Assert.Equal("\"GO\" \n now", label.Label);
        Assert.Equal(TextAlign.MiddleLeft, label.Align);
        Assert.True(label.Bold && label.Outline);
        Assert.Equal(12.5f, label.Font);
        // A colour may also be a palette name, which must give the same value as asking the menus
        // for it.
        Assert.Equal(M.PaletteColor("Currency"), label.Color);
    }
}
