/*
 * Checks the pictures that ScreenPictureShots draws of the suites, modes and guns.
 * RecordingRenderer is registered as the offscreen renderer before the world is built, and on each
 * Render call it stores a Shot describing the stage at that moment. The tests run the host until
 * the component disables itself, then examine the shots and look for leftovers in the world.
 * ScreenPlaceholderTests covers the opposite case, where no renderer is registered and the screens
 * keep their placeholders.
 */
using Plinkmore.Content;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Screens;

/// <summary>
/// The galleries' and guns' pictures are drawn from the scene: a renderer standing in for the
/// window's records every shot and what the stage showed at that moment.
/// </summary>
[Collection("Game")]
public sealed class ScreenPicturesTests : GameSceneFixture
{
    sealed class Shot
    {
        public required string Picture;
        public bool Indoor, Outdoor, Space;
        public CameraClearMode Clear;
        public float BackgroundAlpha;
        public int Plates, Balloons, Guns;
    }

    sealed class RecordingRenderer : IOffscreenRenderer
    {
        public readonly List<Shot> Shots = new();
        public Func<Camera, Picture, Shot>? Record;
        public string? FailOn;

        /// <summary>
        /// The failure is thrown before anything is recorded, so a failed shot is missing from
        /// Shots. Record must be set by the time the first picture is drawn; the test class
        /// constructor does that.
        /// </summary>
        public bool Render(Camera camera, Picture target)
        {
            if (FailOn != null && target.Name.StartsWith(FailOn, StringComparison.Ordinal)) throw new InvalidOperationException("no GPU today");
            Shots.Add(Record!(camera, target));
            return true;
        }
    }

    readonly RecordingRenderer _renderer;

    /// <summary>
    /// The renderer has to exist before the base constructor runs, because the world is built there
    /// and beforeBuild registers the service. An instance field cannot be used in a base call, so
    /// the public constructor creates the renderer and passes it through this one.
    /// </summary>
    ScreenPicturesTests(RecordingRenderer renderer) : base(playerName: "Tester", beforeBuild: w => w.Services.Set<IOffscreenRenderer>(renderer))
    {
        _renderer = renderer;
        var world = Host.World;
        var game = Game;
        // Assigned only now, since Game and Host come from the base constructor. The values are
        // copied at the time of the shot because the stage is taken down afterwards. Guns counts
        // the kinds of gun with at least one active copy, not the copies.
        renderer.Record = (camera, target) => new Shot
        {
            Picture = target.Name,
            Indoor = game.Indoor!.ActiveInHierarchy,
            Outdoor = game.Outdoor!.ActiveInHierarchy,
            Space = game.Bonus!.ActiveInHierarchy,
            Clear = camera.ClearMode,
            BackgroundAlpha = camera.BackgroundColor.A,
            Plates = CountNamed(world, game.Plates!.Name),
            Balloons = CountNamed(world, game.Balloon!.Name),
            Guns = Plinkmore.Guns.AllGuns.Count(g => g.Held != null && CountNamed(world, g.Held.Name) > 0),
        };
    }

    public ScreenPicturesTests() : this(new RecordingRenderer()) { }

    /// <summary>
    /// The component disables itself when it has finished. A missing component does not match the
    /// pattern either, so it counts as not done.
    /// </summary>
    bool ShotsDone() => Main.GetComponent<ScreenPictureShots>() is { Enabled: false };

    [Fact]
    public void Every_gallery_and_gun_is_drawn_once_on_its_own_stage_which_is_taken_down_again()
    {
        var world = Host.World;
        var renderer = _renderer;
        var game = Game;
        Host.RunFrame();
        int rootsBefore = world.Roots.Count;
        Assert.True(Host.RunUntil(ShotsDone, 5), "the shots never finished");

        // Three suites, sixteen modes (Modes0 to Modes15) and one picture per gun: 3 + 16 + 6 = 25
        // with a catalogue of six. Comparing with the distinct names then rules out a picture
        // drawn twice.
        Assert.Equal(3 + 16 + Guns.AllGuns.Length, renderer.Shots.Count);
        Assert.Equal(renderer.Shots.Count, renderer.Shots.Select(s => s.Picture).Distinct().Count());
        Shot Of(string name) => renderer.Shots.Single(s => s.Picture == name + Settings.Suffix);

        // Each mode on its own suite's gallery, with its targets.
        var ceramic = Of("Modes0");
        Assert.True(ceramic.Indoor && !ceramic.Outdoor && !ceramic.Space);
        Assert.Equal(1, ceramic.Plates);
        var balloons = Of("Modes8");
        Assert.True(balloons.Outdoor && !balloons.Indoor);
        Assert.Equal(CameraClearMode.Sky, balloons.Clear);
        Assert.Equal(1, balloons.Balloons);
        Assert.Equal(0, balloons.Plates);
        Assert.True(Of("Modes15").Space);
        // A gun on a clear background, alone.
        var gun = Of("Weapons3");
        Assert.Equal(0f, gun.BackgroundAlpha);
        Assert.Equal(1, gun.Guns);
        Assert.Equal(0, gun.Plates);

        // The screens show the very pictures that were drawn.
        Assert.Equal(ResourceStore.Load<Picture>("Modes8" + Settings.Suffix), Game.ModeTextures[8]);
        Assert.Equal(ResourceStore.Load<Picture>("Weapons3" + Settings.Suffix), Game.WeaponsTextures[3]);
        Assert.Same(ResourceStore.Load<Picture>("Suite1" + Settings.Suffix), Plinkmore.Menus.GetTexture("SuitePictureOutdoor")!.Picture);

        // Nothing of the stages is left: the menu's gallery as it was, no copies, the camera gone.
        Host.RunFrames(2);
        Assert.True(game.Indoor!.ActiveSelf);
        Assert.False(game.Outdoor!.ActiveSelf);
        Assert.False(game.Bonus!.ActiveSelf);
        Assert.False(game.Scaffolding!.ActiveSelf);
        // The count was taken before the shots, so an equal number now means that no target, gun
        // or camera was left among the roots.
        Assert.Equal(rootsBefore, world.Roots.Count);
        Assert.Null(world.FindIncludingInactive("PictureCamera"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_shot_that_cannot_be_drawn_keeps_its_placeholder_and_the_others_go_on()
    {
        // Matched as a prefix, and among modes 0 to 15 only Modes4 begins with it. A value such as
        // Modes1 would also stop Modes10 to Modes15 and break the count of 15 below.
        _renderer.FailOn = "Modes4";
        Assert.True(Host.RunUntil(ShotsDone, 5));
        Assert.Equal(3 + 15 + Guns.AllGuns.Length, _renderer.Shots.Count);
        // The exception's text reaches the error log together with the picture's name, and the
        // remaining shots still run.
        Assert.Contains(Errors, e => e.Contains("Modes4") && e.Contains("no GPU today"));
        Host.RunFrames(2);
        // The stage of the failed shot must be taken down as well, so no copy of its target may
        // remain.
        Assert.Equal(0, CountNamed(Host.World, Game.Bulbs!.Name));
    }

    /// <summary>Active copies of a template in the world (templates themselves live outside it).</summary>
    static int CountNamed(World world, string name) => world.Roots.Count(r => r.Name == name && r.ActiveInHierarchy && !r.IsDestroyed);
}

/// <summary>The headless host has no renderer: the screens show the painted placeholders and nothing is drawn.</summary>
[Collection("Game")]
public sealed class ScreenPlaceholderTests : GameSceneFixture
{
    [Fact]
    public void The_screens_show_the_painted_placeholders()
    {
        RunToMenus();
        // With no renderer registered the component is not there at all, so nothing can replace
        // the placeholders later.
        Assert.Null(Main.GetComponent<ScreenPictureShots>());
        var placeholder = ResourceStore.Load<Picture>("ModesPlaceholder" + Settings.Suffix);
        Assert.NotNull(placeholder);
        Assert.All(Game.ModeTextures, p => Assert.Same(placeholder, p));
        Assert.All(Game.WeaponsTextures, p => Assert.Same(ResourceStore.Load<Picture>("GunPlaceholder" + Settings.Suffix), p));
    }

}
