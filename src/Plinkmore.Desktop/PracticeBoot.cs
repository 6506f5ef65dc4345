using System.Numerics;
using Plinkmore.Content;
using Plinkmore.Platform.Scene;
using Plinkmore.Protocol;

namespace Plinkmore.Desktop;

/// <summary>
/// The game scene (<see cref="GameScene"/>) going straight into a practice match of one mode, for the
/// galleries benchmark: on the second frame, after the game's own first frame, it loads the mode
/// through <c>Menus.LoadGame(-mode)</c> with the given seed kept. The command line's --mode plays
/// through the match runner instead.
/// </summary>
public static class PracticeBoot
{
    public static Action<World> For(int mode, int seed) => world => Build(world, mode, seed);

    public static Game Build(World world, int mode, int seed)
    {
        var main = GameScene.Build(world);
        var starter = main.AddComponent<PracticeStarter>();
        starter.Mode = mode;
        starter.Seed = seed;
        return main.GetComponent<Game>()!;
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
        menus.StartRoutine(menus.LoadGame(-SignedInt.Magnitude(Mode)), nameof(Menus.LoadGame));
        // Looking straight down the gallery from the standing point.
        Transform.Rotation = Quaternion.Identity;
        Enabled = false;
    }
}
