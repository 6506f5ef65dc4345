// Temporary stand-ins for the match controller's fields and operations that the gallery code uses
// (set-up, scoring, early end). They go when the match controller is in main; its declarations win.
using System.Collections;
using System.Numerics;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

public partial class Game
{
    public static float SuiteCenter, SuiteOffset = 3.5f;
    public SceneObject?[] InstantiatedTargets = new SceneObject?[30];
    public SceneObject?[] ShatteredTargets = new SceneObject?[200];
    public int ShatterIndex;
    public List<SceneObject> BulbFlares = new();
    public SceneObject?[] ReflexFlares0 = new SceneObject?[3], ReflexFlares1 = new SceneObject?[3];
    public SceneObject? ReflexWalkFlare0, ReflexWalkFlare1;
    public static int ReflexTargetState, ReflexWalkTargetState;
    public SceneObject?[] Balloons = Array.Empty<SceneObject?>();
    public int BalloonsRemaining;
    public int FireworksRemaining;
    public int PlatesRemaining;
    public SceneObject[] GoldBars = Array.Empty<SceneObject>();
    public SceneObject[] GoldBarShadows = Array.Empty<SceneObject>();
    public int OysterIterations;
    public float[] RobotHealth = Array.Empty<float>();
    public Material[] RobotMat = Array.Empty<Material>();
    public float[] CarProgresses = new float[2];
    public SceneObject?[] CarWheels0 = new SceneObject?[4], CarWheels1 = new SceneObject?[4];
    public static float LeftUFOSpeed, RightUFOSpeed;
    public static float[] TireProgresses = new float[2];
    public float[] MoleStartingHeights = Array.Empty<float>();
    public int SlotMachineState, SlotIterations;

    public AudioSource? FX, CarAudio, UFOAudio;
    public Plinkmore.Platform.Ui.UiText? ScoreValueYou, ScoreValueOpp;

    public IEnumerator ObjectiveCompleted(int Delay)
    {
        if (Menus.GameEnded) yield break;
        StopRoutine("RunGame");
        Menus.GameEnded = true;
        yield return new Plinkmore.Platform.Routines.WaitSeconds(Delay);
        StartRoutine("GameOver");
    }

    public IEnumerator GameOver() { Menus.GameEnded = true; yield break; }

    public void Score(int WasYou, int Points)
    {
        if (WasYou != 0) ScoreYou = Math.Clamp(ScoreYou + Points, 0, 999999);
        else if (Menus.GameMode > 0 && Menus.IsSim) ScoreOpp = Math.Clamp(ScoreOpp + Points, 0, 999999);
    }

    public static float OutdoorGroundPosition(float ZPos) => 0.12884286f * ZPos - 9.740857f;

    public void MatchTargetLightmap(SceneObject Target, SceneObject Original) { }

    [ResetsStatics]
    static void ResetPendingMatch()
    {
        SuiteCenter = 0; SuiteOffset = 3.5f;
        ReflexTargetState = ReflexWalkTargetState = 0;
        LeftUFOSpeed = RightUFOSpeed = 0;
        TireProgresses = new float[2];
    }
}

public partial class Menus
{
    public IEnumerator FadeAudio(AudioSource TheSource, float TargetVolume, float TheSpeed)
    {
        if (TargetVolume != 0) TheSource.Play();
        TheSource.Volume = TargetVolume;
        yield break;
    }
}
