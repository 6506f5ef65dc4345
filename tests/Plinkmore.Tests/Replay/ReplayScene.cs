using Plinkmore.Platform.Scene;
using Plinkmore.Tests.Match;

namespace Plinkmore.Tests.Replay;

/// <summary>
/// Sits on the main object beside the controllers and hears the opponent's shots the replay hands on
/// by name, with the run time they were fired at.
/// </summary>
internal sealed class ReplayProbe : Component
{
    public readonly List<(double At, string Point)> Shots = new();

    public void OpponentFire(string RayDestinationString) =>
        Shots.Add((World!.Time.Time - Game.RunStartTime, RayDestinationString));
}

internal static class ReplayScene
{
    /// <summary>The match scene with a probe on its main object and a catalogue of <paramref name="guns"/> guns.</summary>
    public static (MatchScene Scene, ReplayProbe Probe) Open(int guns = 6)
    {
        GameReset.ResetAll();
        var scene = new MatchScene();
        var probe = scene.Main.AddComponent<ReplayProbe>();
        var list = new Guns.Gun[guns];
        for (int i = 0; i < guns; i++) list[i] = new Guns.Gun { Name = "Gun" + i };
        Guns.AllGuns = list;
        scene.Open();
        return (scene, probe);
    }

    /// <summary>Runs frames until the frame nearest to <paramref name="seconds"/> into the run.</summary>
    public static void RunTo(this MatchScene scene, double seconds)
    {
        double step = scene.Host.Step;
        int done = (int)Math.Round(scene.RunTime / step);
        scene.Host.RunFrames((int)Math.Round(seconds / step) - done);
    }
}
