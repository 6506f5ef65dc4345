using Plinkmore.Platform.Time;
using Plinkmore.Protocol;

namespace Plinkmore;

// The random push a hit gives a die, an anvil or a chain link changes where it flies, and so what the
// next shots meet; so does the scatter of block chips and plate shards, which stop shots while they
// fly. Those draws come from a generator of each side of the gallery, seeded by the match seed,
// rather than from the engine's generator (which the player's own spread and everything else also
// draw from): a shooter on the left draws the same pushes whether it is the player recording the
// match or that player's recording replayed as the opponent on another device.
public partial class Game
{
    static readonly GameRandom s_leftSideRandom = new(1), s_rightSideRandom = new(1);

    /// <summary>Starts both sides' generators from the match seed (at every match set-up).</summary>
    internal static void SeedSideRandom(int seed)
    {
        int m = SignedInt.Magnitude(seed);
        s_leftSideRandom.Seed(m * 2 + 0x2545F491);
        s_rightSideRandom.Seed(m * 2 + 1 + 0x2545F491);
    }

    /// <summary>The generator of the side the shooter stands on (the player's by the seed's sign, the opponent's the other).</summary>
    internal static GameRandom SideRandom(bool you)
    {
        bool left = you ? Menus.RandomSeed < 0 : Menus.RandomSeed > 0;
        return left ? s_leftSideRandom : s_rightSideRandom;
    }

    [ResetsStatics]
    static void ResetSideRandom() => SeedSideRandom(0);
}
