using Plinkmore.Content.Audio;
using Plinkmore.Content.Galleries;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content;

/// <summary>
/// The game scene: the menu tree, the main object "Camera" with the engine's camera and the menu,
/// match, gun and aiming controllers, and the three galleries with every target template. The game
/// starts on its first frame (the main-menu scene, then whatever is loaded).
/// </summary>
public static class GameScene
{
    public static SceneObject Build(World world)
    {
        using var scope = world.MakeCurrent();
        if (world.FindIncludingInactive("GUI") == null) GuiTree.BuildGameTree();

        var main = new SceneObject("Camera") { Tag = "MainCamera" };
        var cam = main.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.3f;
        cam.Far = 1200f;
        // The menu controller comes first: it registers the menu tree the others look things up in.
        var menus = main.AddComponent<Menus>();
        GuiTree.ConfigureMenus(menus);
        var game = main.AddComponent<Game>();
        main.AddComponent<Guns>();
        main.AddComponent<Gyro>();
        main.AddComponent<GunFeel>();
        GalleryContent.Build(game);
        GameAudio.Configure(game);
        GuiTree.FillGameFields(game);
        return main;
    }
}
