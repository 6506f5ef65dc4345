// Temporary stand-ins for the match controller's fields and operations that the gallery code uses
// (set-up, scoring, early end). They go when the match controller is in main; its declarations win.
using System.Collections;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

public partial class Game
{
    /// <summary>
    /// SuiteOffset starts at 3.5, not zero, and the reset below repeats that number, so change both
    /// together.
    /// </summary>
    public static float SuiteCenter, SuiteOffset = 3.5f;
    /// <summary>
    /// Height on a straight slope: about 0.129 up per unit of Z. ZPos 0 gives about -9.74, and the
    /// result crosses zero near ZPos 75.6.
    /// </summary>
    public static float OutdoorGroundPosition(float ZPos) => 0.12884286f * ZPos - 9.740857f;

    // ---- per-match target state ----
    public static SceneObject?[] InstantiatedTargets = new SceneObject?[30];
    /// <summary>
    /// The fixed lengths here (30, 200, 50, and the small 2, 3 and 4) are written again in
    /// ResetPendingMatch. A length changed in one place only would hold until the first reset or
    /// only after it.
    /// </summary>
    public static SceneObject?[] ShatteredTargets = new SceneObject?[200];
    public static int ShatterIndex;
    public static SceneObject? FragmentsYou0, FragmentsYou1, FragmentsOpp0, FragmentsOpp1;
    public static SceneObject?[] GoldBars = new SceneObject?[50];
    public static SceneObject?[] GoldBarShadows = new SceneObject?[50];
    public static int GoldBarsIndex;
    public static int PlatesRemaining;
    public static List<SceneObject?> BulbFlares = new();
    /// <summary>
    /// Empty until a gallery assigns an array of the size it needs; indexing it before that throws.
    /// Balloons and MoleStartingHeights start the same way.
    /// </summary>
    public static float[] RobotHealth = Array.Empty<float>();
    public static int ReflexTargetState, ReflexWalkTargetState;
    public static SceneObject?[] ReflexFlares0 = new SceneObject?[3], ReflexFlares1 = new SceneObject?[3];
    public static SceneObject? ReflexWalkFlare0, ReflexWalkFlare1;
    public static SceneObject?[] Balloons = Array.Empty<SceneObject?>();
    public static int BalloonsRemaining;
    public static float[] CarProgresses = new float[2];
    public static SceneObject?[] CarWheels0 = new SceneObject?[4], CarWheels1 = new SceneObject?[4];
    public static float LeftUFOSpeed, RightUFOSpeed;
    public static int FireworksRemaining;
    public static float[] TireProgresses = new float[2];
    public static float[] MoleStartingHeights = Array.Empty<float>();
    public static int SlotMachineState, SlotIterations;
    public static int OysterIterations;

    // ---- scene content the galleries fill ----
    public SceneObject? Indoor, Outdoor, Bonus;
    /// <summary>
    /// These are instance fields, so ResetPendingMatch leaves them alone and they last as long as
    /// the Game object. Each may be null until it is filled.
    /// </summary>
    public SceneObject? Scaffolding, ScaffoldingFloor, ScaffoldingSplit, BlockSpouts, RobotSpouts, ConveyorBelts, GlassDivider;
    public SceneObject? MoleMounds, TireTracks, RaceCourse, SlotMachine, SlotParent, Oysters;
    public SceneObject?[] IndoorFlares = Array.Empty<SceneObject?>();
    public SceneObject? Anvil;
    public SceneObject? Plates, Dice, ShadowTarget, Bulbs, Robot, ReflexTarget, Balloon, Car, UFO, Fireworks, Tire, Mole;
    public SceneObject? Fragments, GoldBar, PlateShatter, PoppedBalloon;
    public Material?[] RobotMat = Array.Empty<Material?>();
    public Material?[] CarMats = Array.Empty<Material?>();
    public Material?[] UFOMats = Array.Empty<Material?>();
    public Material?[] UFOLightMats = Array.Empty<Material?>();
    public Material?[] ChainMats = Array.Empty<Material?>();
    public AudioSource? FX;
    public AudioSource? MenuMusic, CarAudio, UFOAudio, IncrementerSource, CoinAudio;
    public AudioClip? Gong, BeepLow, BeepHigh, Ding, FireworkFuse, UFOHit, CarRev, RobotDying, BalloonPop;
    public UiText? ScoreValueYou, ScoreValueOpp;

    /// <summary>
    /// Ends the match early: stops the running game, waits Delay seconds, then starts game over. As
    /// an iterator it does nothing until the routine is first stepped.
    /// </summary>
    public IEnumerator ObjectiveCompleted(int Delay)
    {
        if (Menus.GameEnded) yield break;
        StopRoutine("RunGame");
        // Set before the wait, so a second objective completed during the delay leaves at the
        // check above and GameOver is started from here only once.
        Menus.GameEnded = true;
        yield return new Plinkmore.Platform.Routines.WaitSeconds(Delay);
        // Started by name: renaming GameOver without changing this string still compiles.
        StartRoutine("GameOver");
    }

    public IEnumerator GameOver() { Menus.GameEnded = true; yield break; }

    /// <summary>
    /// Any non-zero WasYou credits the player. Opponent points count only with GameMode above 0 and
    /// a recorded opponent (IsSim); against a live one they are dropped here.
    /// </summary>
    public void Score(int WasYou, int Points)
    {
        // Points may be negative; the total stays within 0 to 999999. For example, 10 with -25
        // gives 0, and 999990 with 25 gives 999999.
        if (WasYou != 0) ScoreYou = Math.Clamp(ScoreYou + Points, 0, 999999);
        else if (Menus.GameMode > 0 && Menus.IsSim) ScoreOpp = Math.Clamp(ScoreOpp + Points, 0, 999999);
    }

    public void MatchTargetLightmap(SceneObject Target, SceneObject Original) { }

    /// <summary>
    /// Puts the static match state back to its initial values. A new static field needs a line here
    /// too, or its value outlives the reset. Arrays and the list are replaced, not cleared, so code
    /// holding an old reference keeps seeing the old contents.
    /// </summary>
    [ResetsStatics]
    static void ResetPendingMatch()
    {
        SuiteCenter = 0; SuiteOffset = 3.5f;
        InstantiatedTargets = new SceneObject?[30];
        ShatteredTargets = new SceneObject?[200];
        ShatterIndex = 0;
        FragmentsYou0 = FragmentsYou1 = FragmentsOpp0 = FragmentsOpp1 = null;
        GoldBars = new SceneObject?[50];
        GoldBarShadows = new SceneObject?[50];
        GoldBarsIndex = 0;
        PlatesRemaining = 0;
        BulbFlares = new();
        RobotHealth = Array.Empty<float>();
        ReflexTargetState = ReflexWalkTargetState = 0;
        ReflexFlares0 = new SceneObject?[3];
        ReflexFlares1 = new SceneObject?[3];
        ReflexWalkFlare0 = ReflexWalkFlare1 = null;
        Balloons = Array.Empty<SceneObject?>();
        BalloonsRemaining = 0;
        CarProgresses = new float[2];
        CarWheels0 = new SceneObject?[4];
        CarWheels1 = new SceneObject?[4];
        LeftUFOSpeed = RightUFOSpeed = 0;
        FireworksRemaining = 0;
        TireProgresses = new float[2];
        MoleStartingHeights = Array.Empty<float>();
        SlotMachineState = SlotIterations = 0;
        OysterIterations = 0;
    }
}

public partial class Menus
{
    /// <summary>
    /// Reaches TargetVolume in a single step, with no wait in between.
    /// </summary>
    public IEnumerator FadeAudio(AudioSource TheSource, float TargetVolume, float TheSpeed)
    {
        // A target of 0 does not start a stopped source, and one already playing goes on at volume
        // 0, since nothing here calls Stop.
        if (TargetVolume != 0) TheSource.Play();
        TheSource.Volume = TargetVolume;
        yield break;
    }
}
