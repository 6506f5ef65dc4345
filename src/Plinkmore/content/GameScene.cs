using Plinkmore.Platform.Scene;

namespace Plinkmore.Content;

/// <summary>
/// The game scene: the main object "Camera" with the menu, match, gun and aiming controllers and the
/// engine's camera, and the content the controllers are configured with. The game itself starts on
/// its first frame (the main-menu scene).
/// </summary>
public static class GameScene
{
    public static SceneObject Build(World world)
    {
        var main = new SceneObject("Camera") { Tag = "MainCamera" };
        main.AddComponent<Plinkmore.Platform.Rendering.Camera>();
        main.AddComponent<Menus>();
        main.AddComponent<Game>();
        main.AddComponent<Guns>();
        main.AddComponent<Gyro>();
        return main;
    }
}
