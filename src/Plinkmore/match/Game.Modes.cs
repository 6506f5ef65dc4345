using Plinkmore.Protocol;
namespace Plinkmore;

// The sixteen galleries and their three suites.
public partial class Game
{
    public enum Suite { Indoor, Outdoor, Space }

    /// <summary>Mode names; mode number m is index m - 1. Built on the first frame.</summary>
    public static string[] ModeNames = Array.Empty<string>();

    public static int IndoorModes = 7, OutdoorModes = 7, SpaceModes = 2;

    /// <summary>x of the current suite's centre line.</summary>
    public static float SuiteCenter;
    /// <summary>Distance from the centre line to each player's standing point.</summary>
    public static float SuiteOffset = 3.5f;

    internal static readonly string[] ModeTable =
    {
        "Ceramic", "Dice", "Cobbler", "Silhouette", "Bulbs", "Anvil", "Robot",
        "Stoplight", "Balloon", "Race", "UFO", "Fireworks", "Tire", "Mole",
        "Slot", "Oyster",
    };

    /// <summary>The suite of mode number m, sign ignored (numbers above the table count as space).</summary>
    public static Suite SuiteOf(int mode)
    {
        int m = SignedInt.Magnitude(mode);
        if (m < IndoorModes + 1) return Suite.Indoor;
        if (m < IndoorModes + OutdoorModes + 1) return Suite.Outdoor;
        return Suite.Space;
    }

    public static float SuiteCenterOf(Suite s) => s switch { Suite.Indoor => 0f, Suite.Outdoor => 100f, _ => 300f };
    public static float SuiteOffsetOf(Suite s) => s switch { Suite.Indoor => 3.5f, Suite.Outdoor => 5f, _ => 4f };

    /// <summary>The saved counter a match of this suite adds one to (none for the space suite).</summary>
    public static string? SuiteCounterKey(Suite s) => s switch
    {
        Suite.Indoor => "IndoorGamesPlayed",
        Suite.Outdoor => "OutdoorGamesPlayed",
        _ => null,
    };

    /// <summary>Height of the outdoor ground at depth ZPos.</summary>
    public static float OutdoorGroundPosition(float ZPos) => 0.12884286f * ZPos - 9.740857f;

    [ResetsStatics]
    static void ResetModes()
    {
        ModeNames = Array.Empty<string>();
        IndoorModes = 7; OutdoorModes = 7; SpaceModes = 2;
        SuiteCenter = 0f; SuiteOffset = 3.5f;
    }
}
