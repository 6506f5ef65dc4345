using System.Numerics;
using Plinkmore.Content;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Desktop;

/// <summary>
/// A game scene that goes straight into a practice match of one mode: the game's menu tree, the main
/// object "Camera" with its camera and the four controllers, and the galleries. On the second frame,
/// after the game's own first frame, it loads the mode through <c>Menus.LoadGame(-mode)</c> with the
/// given seed kept.
/// </summary>
public static class PracticeBoot
{
    public static Action<World> For(int mode, int seed) => world => Build(world, mode, seed);

    public static Game Build(World world, int mode, int seed)
    {
        using var scope = world.MakeCurrent();
        GuiTree.BuildGameTree();
        var main = new SceneObject("Camera") { Tag = "MainCamera" };
        var cam = main.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.3f;
        cam.Far = 1200f;
        var menus = main.AddComponent<Menus>();
        GuiTree.ConfigureMenus(menus);
        var game = main.AddComponent<Game>();
        main.AddComponent<Guns>();
        main.AddComponent<Gyro>();
        GalleryContent.Build(game);
        var starter = main.AddComponent<PracticeStarter>();
        starter.Mode = mode;
        starter.Seed = seed;
        return game;
    }
}

/// <summary>Loads the practice match once the game has had its first frame.</summary>
public sealed class PracticeStarter : Component
{
    public int Mode, Seed;
    int _frames;

    protected override void Update()
    {
        if (++_frames != 2) return;
        var menus = SceneObject.GetComponent<Menus>();
        var game = SceneObject.GetComponent<Game>();
        if (menus == null || game == null) return;
        GuiTree.FillGameFields(game);
        Menus.RandomSeed = Seed == 0 ? -7 : Seed;
        Menus.RetainingRandomSeed = true;
        menus.StartRoutine(menus.LoadGame(-Math.Abs(Mode)), nameof(Menus.LoadGame));
        // Looking straight down the gallery from the standing point.
        Transform.Rotation = Quaternion.Identity;
        Enabled = false;
    }
}
