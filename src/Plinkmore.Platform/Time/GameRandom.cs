namespace Plinkmore.Platform.Time;

/// <summary>
/// A small, fast random generator with a fixed algorithm (xoshiro128**), so a seed gives the same
/// sequence on every machine and runtime version.
/// </summary>
public sealed class GameRandom
{
    uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed = 1) => Seed(seed);

    public void Seed(int seed)
    {
        // splitmix32 expands the seed into the four words of state
        uint x = (uint)seed;
        _s0 = Mix(ref x); _s1 = Mix(ref x); _s2 = Mix(ref x); _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    static uint Rotl(uint x, int k) => (x << k) | (x >> (32 - k));

    public uint NextUInt()
    {
        uint result = Rotl(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = Rotl(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A uniformly drawn real in [a, b] (a when a equals b).</summary>
    public float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>An integer from a to b - 1 (a when b &lt;= a).</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        return a + (int)(((ulong)NextUInt() * (ulong)(uint)(b - a)) >> 32);
    }
}
