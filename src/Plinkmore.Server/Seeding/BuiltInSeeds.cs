using System.Text;
using Plinkmore.Protocol;

namespace Plinkmore.Server.Seeding;

/// <summary>
/// A small set of bot recordings the server makes for itself when it starts with no recording,
/// so that every gallery has opponents on the first day. The shots follow the action-string
/// grammar and aim at the part of each gallery where its targets stand; they come from a fixed
/// generator, so every server makes the same set.
/// </summary>
public static class BuiltInSeeds
{
    private sealed record Bot(string Name, int Level, int Gun, float MeanDelay);

    private static readonly Bot[] Bots =
    [
        new("CalmOtter42", 3, 0, 1.15f),
        new("SwiftHawk17", 8, 1, 1.0f),
        new("JollyPanda63", 15, 2, 0.9f),
        new("BraveLion28", 27, 3, 0.8f),
        new("QuietFox85", 44, 4, 0.7f),
        new("IcyYeti11", 70, 5, 0.6f),
    ];

    public const int RecordingsPerBotAndMode = 2;

    /// <summary>Where a mode's targets stand: on each player's side or shared in the middle, height and depth.</summary>
    private readonly record struct Aim(bool OwnSide, float SideOffset, float Y, float Z);

    private static Aim AimOf(int mode) => mode switch
    {
        1 => new(true, 0, 0.5f, 12f),      // plates
        2 => new(true, 0, -3.5f, 11f),     // dice
        3 => new(true, 0, 0f, 12f),        // blocks
        4 => new(true, 0, 0.5f, 9f),       // silhouettes
        5 => new(true, 0, 1f, 12f),        // bulbs
        6 => new(true, 0.5f, 2.7f, 13.5f), // anvils hang at ±4
        7 => new(false, 0, 0f, 14f),       // robots on the belt
        8 => new(true, 0, 1f, 14.8f),      // stoplights
        9 => new(false, 0, 3f, 15f),       // balloons
        10 => new(true, 0, -4f, 20f),      // race cars
        11 => new(true, 3f, -3f, 30f),     // UFOs, 3 beyond each side
        12 => new(false, 0, 1f, 20f),      // fireworks rack
        13 => new(true, 0, -6.6f, 18.5f),  // tires on the ground
        14 => new(false, 0, 0f, 0f),       // moles: their mounds, below
        15 => new(false, 0, 1f, 12f),      // slot machine
        _ => new(false, 0, 0f, 12f),       // oysters
    };

    private static readonly (float X, float Z)[] MoleMounds =
        [(100, 21.46788f), (100, 42.66522f), (100, 73.07445f), (81, 35.11809f), (119, 35.11809f), (86, 59.04348f), (114, 59.04348f)];

    private static float SuiteCenter(int mode) => mode <= 7 ? 0f : mode <= 14 ? 100f : 300f;
    private static float SuiteOffset(int mode) => mode <= 7 ? 3.5f : mode <= 14 ? 5f : 4f;
    private static float OutdoorGround(float z) => 0.12884286f * z - 9.740857f;

    /// <summary>The records, in the form of the matchmaking reply (database number 0).</summary>
    public static IEnumerable<MatchRecord> Generate()
    {
        var rng = new SplitMix(0x506C_696E_6B6D_6F72);
        for (var mode = 1; mode <= ProtocolLimits.ModeCount; mode++)
        {
            foreach (var bot in Bots)
            {
                for (var k = 0; k < RecordingsPerBotAndMode; k++)
                {
                    int seed;
                    do seed = rng.Next(ProtocolLimits.MinSeed, ProtocolLimits.MaxSeed + 1);
                    while (seed == 0);
                    yield return new MatchRecord(mode, 0, bot.Name, seed, new MatchPrefix(bot.Gun, bot.Level),
                        Shots(mode, seed, bot, rng));
                }
            }
        }
    }

    private static string Shots(int mode, int seed, Bot bot, SplitMix rng)
    {
        var aim = AimOf(mode);
        var side = seed < 0 ? -1f : 1f; // the recording player's side of the gallery
        var center = SuiteCenter(mode);
        var standX = center + side * SuiteOffset(mode);
        var sb = new StringBuilder();
        var magazine = 6 + bot.Gun;
        var clock = 0f;
        var delay = rng.Range(0.9f, 2.2f); // the first shot, after the run starts
        for (var shot = 0; clock + delay < 39f; shot++)
        {
            clock += delay;
            float x, y, z;
            if (mode == 14)
            {
                var (mx, mz) = MoleMounds[rng.Next(0, MoleMounds.Length)];
                (x, y, z) = (mx + rng.Range(-0.6f, 0.6f), OutdoorGround(mz) + rng.Range(0.2f, 1.2f), mz + rng.Range(-0.5f, 0.5f));
            }
            else
            {
                var targetX = aim.OwnSide ? standX + side * aim.SideOffset : center + rng.Range(-4f, 4f);
                (x, y, z) = (targetX + rng.Range(-1.2f, 1.2f), aim.Y + rng.Range(-0.8f, 0.8f), aim.Z + rng.Range(-1f, 1f));
            }
            if (rng.Range(0f, 1f) < 0.15f)
            {
                // A miss: the bullet flies on to the end of its 500-unit ray.
                var dx = x - standX;
                var length = MathF.Sqrt(dx * dx + y * y + z * z);
                var f = 500f / length;
                (x, y, z) = (standX + dx * f, y * f, z * f);
            }
            ActionString.Append(sb, delay, x, y, z);
            delay = rng.Range(0.55f, 1.45f) * bot.MeanDelay;
            if ((shot + 1) % magazine == 0) delay += rng.Range(1.2f, 2f); // reload
        }
        return sb.ToString();
    }

    /// <summary>A generator of our own, so the set stays the same on every .NET version.</summary>
    private sealed class SplitMix(ulong state)
    {
        private ulong _state = state;

        private ulong NextULong()
        {
            var z = _state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }

        public int Next(int min, int maxExclusive) => min + (int)(NextULong() % (ulong)(maxExclusive - min));

        public float Range(float min, float max) => min + (max - min) * ((NextULong() >> 40) / (float)(1 << 24));
    }
}
