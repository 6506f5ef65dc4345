using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Per-match target state: the instances of the current match and the counters and flags the hit
// rules and the mode routines share. The set-up fills and clears them.
public partial class Game
{
    public const int TargetSlots = 30, ShatterSlots = 200, GoldBarCount = 50;

    /// <summary>The target instances of the current match; destroyed at every set-up.</summary>
    public static SceneObject?[] InstantiatedTargets = new SceneObject?[TargetSlots];
    /// <summary>Plate shatters and popped balloons of the current match.</summary>
    public static SceneObject?[] ShatteredTargets = new SceneObject?[ShatterSlots];
    public static int ShatterIndex;

    // Pools made once on the first frame.
    public static SceneObject? FragmentsYou0, FragmentsYou1, FragmentsOpp0, FragmentsOpp1;
    public static int CurrentFragmentYou, CurrentFragmentOpp;
    public static SceneObject?[] GoldBars = new SceneObject?[GoldBarCount];
    public static SceneObject?[] GoldBarShadows = new SceneObject?[GoldBarCount];
    public static int GoldBarsIndex;

    // Ceramic
    public static int PlatesRemaining;
    // Anvil: a chain on that side has already paid its break bonus, per shooter.
    public static bool ChainDestroyedLeftYou, ChainDestroyedRightYou, ChainDestroyedLeftOpp, ChainDestroyedRightOpp;
    // Bulbs
    public static List<SceneObject?> BulbFlares = new();
    // Robot
    public static float[] RobotHealth = Array.Empty<float>();
    // Stoplight: 0 yellow, 1 green, 2 red; the walk light 1 while on.
    public static int ReflexTargetState, ReflexWalkTargetState;
    public static SceneObject?[] ReflexFlares0 = new SceneObject?[3], ReflexFlares1 = new SceneObject?[3];
    public static SceneObject? ReflexWalkFlare0, ReflexWalkFlare1;
    // Balloon
    public static SceneObject?[] Balloons = Array.Empty<SceneObject?>();
    public static int BalloonsRemaining;
    // Race
    public static float[] CarProgresses = new float[2];
    public static SceneObject?[] CarWheels0 = new SceneObject?[4], CarWheels1 = new SceneObject?[4];
    // UFO
    public static float LeftUFOSpeed, RightUFOSpeed;
    // Fireworks
    public static int FireworksRemaining;
    // Tire
    public static float[] TireProgresses = new float[2];
    // Mole
    public static float[] MoleStartingHeights = Array.Empty<float>();
    // Slot: 0 idle, 1..3 wheels still to stop.
    public static int SlotMachineState, SlotIterations;
    // Oyster
    public static int OysterIterations;

    [ResetsStatics]
    static void ResetTargetState()
    {
        InstantiatedTargets = new SceneObject?[TargetSlots];
        ShatteredTargets = new SceneObject?[ShatterSlots];
        ShatterIndex = 0;
        FragmentsYou0 = FragmentsYou1 = FragmentsOpp0 = FragmentsOpp1 = null;
        CurrentFragmentYou = CurrentFragmentOpp = 0;
        GoldBars = new SceneObject?[GoldBarCount];
        GoldBarShadows = new SceneObject?[GoldBarCount];
        GoldBarsIndex = 0;
        PlatesRemaining = 0;
        ChainDestroyedLeftYou = ChainDestroyedRightYou = ChainDestroyedLeftOpp = ChainDestroyedRightOpp = false;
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
