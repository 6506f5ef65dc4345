using System.Numerics;
using Plinkmore.Platform.Maths;

namespace Plinkmore;

/// <summary>
/// Every seed-driven choice of the target modes, in one place. Both players' devices and a replay
/// compute the same targets from |seed| and an iteration counter, so the arithmetic here is single
/// precision in exactly the order written, with the game's own <see cref="GameMath.Sin"/> and
/// <see cref="GameMath.Cos"/> on radians (the same bits on every machine). Nothing here draws from a
/// random generator.
/// </summary>
public static class TargetSequence
{
    public static float Sin(float x) => GameMath.Sin(x);
    public static float Cos(float x) => GameMath.Cos(x);

    /// <summary>The seed's magnitude as the sequences use it.</summary>
    public static int AbsSeed(int seed) => Protocol.SignedInt.Magnitude(seed);

    /// <summary>Height of the outdoor ground at depth z (the range slopes up away from the players).</summary>
    public static float Ground(float z) => Game.OutdoorGroundPosition(z);

    /// <summary>Smoothstep of a fraction already clamped to 0..1.</summary>
    public static float Smooth(float s) => 3f * s * s - 2f * s * s * s;

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>How far along a wait is, 0 to 1; a wait of no length has not begun.</summary>
    public static float Fraction(float counter, float wait) => wait > 0f ? Clamp01(counter / wait) : 0f;

    // ---- falling blocks and moles: a shrinking rhythm ----

    /// <summary>The wait before the next block or mole, t seconds into the routine.</summary>
    public static float RhythmWait(int iterations, int absSeed, float t) =>
        (2f * MathF.Abs(Sin(iterations + absSeed)) + 0.5f) * (58f - t) / 40f;

    /// <summary>A whole number 0 to 4 from the seed and the counter.</summary>
    public static int Pick5(int absSeed, int iterations) =>
        (int)MathF.Floor(MathF.Abs(Sin(absSeed + iterations)) * 4.99f);

    /// <summary>How long a raised mole stays up.</summary>
    public static float MoleRaiseTime(int iterations, int absSeed, float t) =>
        MathF.Abs(Cos(iterations * 3.7f + absSeed * 1.9f)) * 2f * (58f - t) / 40f;

    // ---- stoplight ----

    public const int Yellow = 0, Green = 1, Red = 2;

    /// <summary>The first light: green when sin(|seed|) is negative, else red.</summary>
    public static int StoplightFirst(int absSeed) => Sin(absSeed) < 0f ? Green : Red;

    public static float StoplightWait(int iterations, int absSeed) =>
        Math.Clamp(2.3f - iterations / 10 - 0.5f * (Cos(iterations + absSeed) + 1f), 0.4f, 10f);

    /// <summary>The light of a step and whether its walk light comes on.</summary>
    public static (int state, bool walk) StoplightStep(int iterations, int absSeed) =>
        StoplightDecide(Sin(iterations + absSeed), Cos(absSeed * 4.6f + iterations * 16.4f));

    /// <summary>The boundaries: below -0.1 green (walk when above 0.7), below 0.8 red, else yellow.</summary>
    public static (int state, bool walk) StoplightDecide(float a, float walkTest)
    {
        if (a < -0.1f) return (Green, walkTest > 0.7f);
        if (a < 0.8f) return (Red, false);
        return (Yellow, false);
    }

    // ---- balloons ----

    /// <summary>
    /// One pick of a balloon's drift: the time to the next pick, and the goal from position p.
    /// <paramref name="it"/> advances by three. The two devices of a match hold the seed with
    /// opposite signs, so only its magnitude enters here (with the signed seed the two players would
    /// see different balloons).
    /// </summary>
    public static (float wait, Vector3 target) BalloonPick(int balloon, int seed, ref int it, Vector3 p)
    {
        int absSeed = AbsSeed(seed);
        float s = balloon;
        float wait = MathF.Abs(Cos(s * 4.5f * absSeed + it * 47.59f)) * 12f + 4f;
        it++;
        float b = Cos(s * 28.9f * AbsSeed(absSeed + it) * it);
        it++;
        float c = Sin(s * 12.6f * absSeed * it);
        float d = Sin(s * 12.6f * MathF.Abs(it * 11.8f + absSeed));
        float x = Math.Clamp(p.X + 2.5f * b, -128f, 128f);
        float z = Math.Clamp(p.Z + 2.5f * d, 20f, 95f);
        float g = Ground(z);
        float y = Math.Clamp(p.Y + 3.5f * c, g + 7f, g + 44f);
        it++;
        return (wait, new Vector3(x, y, z));
    }

    // ---- silhouettes ----

    /// <summary>The speed factor of the travelling silhouettes, 1 rising to 3 over 40 seconds.</summary>
    public static float ShadowSpeed(float elapsed) => 1f + MathF.Min(elapsed, 40f) / 20f;

    // ---- oysters ----

    /// <summary>Whether the n-th opening of a match holds gold: the mode number decides, never the seed.</summary>
    public static bool OysterHoldsGold(int absMode, int openings) => Sin(absMode * 13.8f + openings * 19.5f) > 0f;

    // ---- slot machine ----

    /// <summary>The seed the gallery hands the machine for its n-th spin.</summary>
    public static float SlotSeed(int absSeed, int spins) => Cos(absSeed * 13.5f + spins * 8.5f);

    /// <summary>The reel picture while spinning, after k stop requests, among n icons.</summary>
    public static int SlotIcon(float seed, int k, int n) =>
        (int)MathF.Floor(MathF.Abs(Sin(seed * 14.5f + seed * (k * 0.5f))) * n * 0.99f);

    // ---- robots ----

    public static float RobotSeed(int iterations, int absSeed) => MathF.Abs(Sin(iterations + absSeed));

    /// <summary>First heading offset of a robot's weave, in degrees.</summary>
    public static float RobotFirstTurn(float seed)
    {
        float s = Sin(seed);
        float size = (MathF.Abs(s) + 0.5f) * 15f;
        return s >= 0f ? size : -size;
    }

    /// <summary>Size of the n-th turn of a robot's weave, in degrees.</summary>
    public static float RobotTurn(int n, float seed) => (MathF.Abs(Sin(n * 13.4f + seed)) + 0.5f) * 22f;

    // ---- race ----

    /// <summary>A point of the race course: Progress 1 on the way out, -1 on the way back; Flip in degrees of course.</summary>
    public static Vector3 CarPosition(int progress, float flip)
    {
        float x;
        if (progress == -1 && flip < 81f) x = 8f * Sin(81f * (MathF.PI / 180f));
        else if (progress != -1 && flip < 0f) x = 0f;
        else x = 8f * Sin(MathF.Min(flip, 1000f) * (MathF.PI / 180f));
        float z = 19f + 7f * flip * MathF.PI / 180f;
        float y = Ground(z - 4f) + 0.54f;
        return new Vector3(x, y, z);
    }

    /// <summary>A car's shown score from its progress, rounded half to even.</summary>
    public static int CarScore(float progress) => (int)MathF.Round(progress / 5f * 100f / 101f, MidpointRounding.ToEven);

    // ---- UFOs ----

    public static float UfoWait(int iterations, int absSeed, float sinceStart)
    {
        float a = Sin(absSeed * 12.4f + iterations * 47.1f);
        return Math.Clamp((50f - sinceStart) * 2f * MathF.Abs(a) / 40f + 0.3f, 0.5f, 8f);
    }

    public static float UfoTargetX(int iterations, int absSeed) => 5f * Cos(absSeed * 14.4f + iterations * 13.1f);
    public static float UfoTargetZ(int iterations, int absSeed) => 36f + 4f * Sin(absSeed * 7.4f + iterations * 23.1f);
}
