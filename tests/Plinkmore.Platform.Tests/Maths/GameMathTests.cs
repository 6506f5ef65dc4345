/*
 * Checks the engine's own trigonometry and rotations against the .NET ones. The scalar functions
 * are compared with the double-precision Math result rounded to float, and the distance is counted
 * in representable floats by Ulps, so one tolerance fits tiny and huge results alike. Random
 * arguments come from fixed seeds, so a failure can be repeated. Special values and rotations have
 * tests of their own.
 */
using System.Numerics;
using Plinkmore.Platform.Maths;

namespace Plinkmore.Platform.Tests.Maths;

public class GameMathTests
{
    /// <summary>How many floats lie between a and b (0 when equal).</summary>
    static long Ulps(float a, float b)
    {
        if (a == b) return 0;
        int ia = BitConverter.SingleToInt32Bits(a), ib = BitConverter.SingleToInt32Bits(b);
        // Float bits hold a sign and a size, so negative numbers sort backwards as integers. This
        // maps them below zero in order: -0 becomes 0 and -float.Epsilon becomes -1, which puts it
        // 2 away from float.Epsilon.
        if (ia < 0) ia = int.MinValue - ia;
        if (ib < 0) ib = int.MinValue - ib;
        // Widened first, since the difference between a large positive and a large negative value
        // does not fit an int.
        return Math.Abs((long)ia - ib);
    }

    /// <summary>Arguments of every size the targets use (seed sums, degrees in radians, the balloons' large products) and beyond.</summary>
    static IEnumerable<float> Arguments()
    {
        var r = new Plinkmore.Platform.Time.GameRandom(7);
        // The largest scale, 3e38, is still below float.MaxValue, so the arguments stay finite.
        foreach (var scale in new[] { 1e-6f, 0.01f, 1f, 3.2f, 10f, 1000f, 2e5f, 3e7f, 4.9e8f, 6e8f, 1e12f, 1e30f, 3e38f })
            for (int i = 0; i < 2000; i++)
            {
                float x = (r.Value * 2f - 1f) * scale;
                yield return x;
            }
        for (int i = -2000; i <= 2000; i++) yield return i;              // the seeds and counters themselves
        for (int i = 1; i < 64; i++) yield return i * MathF.PI / 4;        // near the quadrant edges
        yield return 0f;
        yield return -0f;
        yield return float.Epsilon;
        yield return 102_940.86f;                                        // close to a multiple of π/2
    }

    [Fact]
    public void SineAndCosineAreWithinAnUlpOfTheExactValue()
    {
        foreach (var x in Arguments())
        {
            // A float widens to double exactly, so both sides get the same argument. One step of
            // slack allows for rounding to the neighbouring float.
            Assert.True(Ulps(GameMath.Sin(x), (float)Math.Sin(x)) <= 1, $"sin({x:R}) = {GameMath.Sin(x):R}, not {(float)Math.Sin(x):R}");
            Assert.True(Ulps(GameMath.Cos(x), (float)Math.Cos(x)) <= 1, $"cos({x:R}) = {GameMath.Cos(x):R}, not {(float)Math.Cos(x):R}");
        }
    }

    [Fact]
    public void TheInverseFunctionsAreWithinAnUlpOfTheExactValue()
    {
        var r = new Plinkmore.Platform.Time.GameRandom(11);
        for (int i = 0; i < 20000; i++)
        {
            float u = r.Value * 2f - 1f;
            if (i % 4 == 0) u = MathF.Sign(u) * (1f - r.Value * 1e-4f); // near ±1, where asin and acos are steep
            Assert.True(Ulps(GameMath.Asin(u), (float)Math.Asin(u)) <= 1, $"asin({u:R})");
            Assert.True(Ulps(GameMath.Acos(u), (float)Math.Acos(u)) <= 1, $"acos({u:R})");
            // Each gets its own sign and power of ten, so the pairs cover the four quadrants and
            // ratios from tiny to huge.
            float y = (r.Value * 2f - 1f) * MathF.Pow(10f, r.Range(-8, 9)), x = (r.Value * 2f - 1f) * MathF.Pow(10f, r.Range(-8, 9));
            Assert.True(Ulps(GameMath.Atan2(y, x), (float)Math.Atan2(y, x)) <= 1, $"atan2({y:R}, {x:R})");
            Assert.True(Ulps(GameMath.Atan(y), (float)Math.Atan(y)) <= 1, $"atan({y:R})");
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-0f, 1f, -0f)]
    [InlineData(0f, -1f, MathF.PI)]
    [InlineData(-0f, -1f, -MathF.PI)]
    [InlineData(0f, -0f, MathF.PI)]
    [InlineData(-0f, 0f, -0f)]
    [InlineData(1f, 0f, MathF.PI / 2)]
    [InlineData(-1f, 0f, -MathF.PI / 2)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 3 * MathF.PI / 4)]
    [InlineData(5f, float.PositiveInfinity, 0f)]
    [InlineData(-5f, float.NegativeInfinity, -MathF.PI)]
    [InlineData(float.NaN, 1f, float.NaN)]
    public void Atan2FollowsTheRulesForZerosInfinitiesAndNaN(float y, float x, float expected)
    {
        // Bits are compared because 0 and -0 are equal as floats, and the sign of a zero is part
        // of what is checked here.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(GameMath.Atan2(y, x)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NoNumberInNoNumberOut(float x)
    {
        Assert.True(float.IsNaN(GameMath.Sin(x)));
        Assert.True(float.IsNaN(GameMath.Cos(x)));
        Assert.True(float.IsNaN(GameMath.Asin(x)));
        Assert.True(float.IsNaN(GameMath.Acos(x)));
        // Just above 1, outside the range where arcsine is defined.
        Assert.True(float.IsNaN(GameMath.Asin(1.0000001f)));
    }

    [Fact]
    public void RotationsAgreeWithTheUsualOnesToRounding()
    {
        var r = new Plinkmore.Platform.Time.GameRandom(3);
        for (int i = 0; i < 2000; i++)
        {
            var axis = Vector3.Normalize(new Vector3(r.Value - 0.5f, r.Value - 0.5f, r.Value - 0.5f) + new Vector3(1e-3f));
            float angle = r.Range(-10f, 10f);
            var ours = GameMath.AxisAngle(axis, angle);
            var usual = Quaternion.CreateFromAxisAngle(axis, angle);
            // A quaternion and its negative are the same rotation, so the dot product may be near
            // 1 or near -1.
            Assert.True(MathF.Abs(Quaternion.Dot(ours, usual)) > 1f - 1e-6f, $"axis {axis}, angle {angle}");

            var other = GameMath.AxisAngle(Vector3.UnitY, r.Range(-3f, 3f));
            float t = r.Value;
            var a = GameMath.Slerp(ours, other, t);
            var b = Quaternion.Slerp(ours, other, t);
            // Here the sign counts too: the components themselves must agree.
            Assert.True((a - b).Length() < 1e-5f, $"slerp at {t}: {a} against {b}");
        }
        // Equal ends have no angle between them, where the usual formula would divide by the sine
        // of zero. The result must be exact.
        Assert.Equal(Quaternion.Identity, GameMath.Slerp(Quaternion.Identity, Quaternion.Identity, 0.3f));
    }
}
