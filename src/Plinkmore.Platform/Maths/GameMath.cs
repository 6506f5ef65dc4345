using System.Numerics;

namespace Plinkmore.Platform.Maths;

/// <summary>
/// Trigonometry of our own for everything that decides a match (target paths, rotations of targets,
/// slerps), so that every device computes the same bits: only IEEE additions, multiplications,
/// divisions and square roots, which every machine rounds alike, and no platform maths library.
/// Single-precision results are within an ulp of the exact value (worked in double, rounded once).
/// Looks (sparks, sounds, pictures) may keep <see cref="MathF"/>.
/// </summary>
public static class GameMath
{
    public const float PI = MathF.PI;

    // Below this size the argument is reduced with π/2 in 24-bit pieces: k times a piece is exact for k < 2^29.
    const double FastReduceLimit = 5e8;
    const double QuarterPi = Math.PI / 4;
    const double TwoOverPi = 2.0 / Math.PI;
    const int PiBits = 400;

    static readonly double HalfPi1, HalfPi2, HalfPi3, HalfPi4, HalfPi5;
    // π/2 · 2^PiBits, exact to the last bit kept, for the rare arguments too large for the pieces.
    static readonly BigInteger HalfPiScaled;
    // Taylor coefficients: (-1)^n / (2n+1)! for sine, (-1)^n / (2n)! for cosine, (-1)^n / (2n+1) for the arctangent.
    static readonly double[] s_sin = new double[9], s_cos = new double[10], s_atan = new double[13];

    static GameMath()
    {
        HalfPiScaled = ComputePiScaled(PiBits + 32) >> 33;
        int top = (int)HalfPiScaled.GetBitLength();
        var pieces = new double[5];
        for (int i = 0; i < 5; i++)
        {
            int shift = top - 24 * (i + 1);
            long piece = (long)((HalfPiScaled >> shift) & 0xFFFFFF);
            pieces[i] = Math.ScaleB(piece, shift - PiBits);
        }
        (HalfPi1, HalfPi2, HalfPi3, HalfPi4, HalfPi5) = (pieces[0], pieces[1], pieces[2], pieces[3], pieces[4]);

        double f = 1;
        for (int n = 0; n < s_sin.Length; n++)
        {
            if (n > 0) f /= (2.0 * n) * (2.0 * n + 1);
            s_sin[n] = (n & 1) == 0 ? f : -f;
        }
        f = 1;
        for (int n = 0; n < s_cos.Length; n++)
        {
            if (n > 0) f /= (2.0 * n - 1) * (2.0 * n);
            s_cos[n] = (n & 1) == 0 ? f : -f;
        }
        for (int n = 0; n < s_atan.Length; n++) s_atan[n] = ((n & 1) == 0 ? 1.0 : -1.0) / (2 * n + 1);
    }

    /// <summary>π · 2^bits, by Machin's formula π = 16 atan(1/5) − 4 atan(1/239) in whole numbers.</summary>
    static BigInteger ComputePiScaled(int bits)
    {
        var one = BigInteger.One << (bits + 16);
        var pi = 16 * ArctanInverse(5, one) - 4 * ArctanInverse(239, one);
        return pi >> 16;
    }

    static BigInteger ArctanInverse(int m, BigInteger one)
    {
        BigInteger sum = 0, power = one / m, m2 = m * m;
        for (int n = 0; !power.IsZero; n++)
        {
            var term = power / (2 * n + 1);
            sum = (n & 1) == 0 ? sum + term : sum - term;
            power /= m2;
        }
        return sum;
    }

    // ---- sine and cosine ----

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return q switch { 0 => SinKernel(r), 1 => CosKernel(r), 2 => -SinKernel(r), _ => -CosKernel(r) };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return q switch { 0 => CosKernel(r), 1 => -SinKernel(r), 2 => -CosKernel(r), _ => SinKernel(r) };
    }

    /// <summary>x − k·π/2 with |result| about π/4 at most, and k mod 4.</summary>
    static double Reduce(double x, out int quadrant)
    {
        double ax = Math.Abs(x);
        if (ax <= QuarterPi) { quadrant = 0; return x; }
        if (ax < FastReduceLimit)
        {
            double k = Math.Round(x * TwoOverPi);
            double r = x - k * HalfPi1;
            r -= k * HalfPi2;
            r -= k * HalfPi3;
            r -= k * HalfPi4;
            r -= k * HalfPi5;
            quadrant = (int)((long)k & 3);
            return r;
        }
        return ReduceLarge(x, out quadrant);
    }

    /// <summary>The same reduction in whole numbers, exact, for arguments of half a billion and more.</summary>
    static double ReduceLarge(double x, out int quadrant)
    {
        long bits = BitConverter.DoubleToInt64Bits(Math.Abs(x));
        int exponent = (int)((bits >> 52) & 0x7FF) - 1075;
        var mantissa = new BigInteger((bits & 0xFFFFFFFFFFFFFL) | (1L << 52));
        // |x| ≥ 5e8 > 2^52 · 2^-23, so the exponent here is never below -23; scale so that the division stays whole.
        var scaled = exponent >= 0 ? mantissa << (exponent + PiBits) : (mantissa << PiBits) >> -exponent;
        var k = BigInteger.Divide(scaled + (HalfPiScaled >> 1), HalfPiScaled);
        var rest = scaled - k * HalfPiScaled;
        double r = Math.ScaleB((double)(rest >> (PiBits - 80)), -80);
        int q = (int)(k & 3);
        if (x < 0) { r = -r; q = (4 - q) & 3; }
        quadrant = q;
        return r;
    }

    static double SinKernel(double r)
    {
        double r2 = r * r, p = s_sin[^1];
        for (int i = s_sin.Length - 2; i >= 1; i--) p = p * r2 + s_sin[i];
        return r + r * r2 * p;
    }

    static double CosKernel(double r)
    {
        double r2 = r * r, p = s_cos[^1];
        for (int i = s_cos.Length - 2; i >= 1; i--) p = p * r2 + s_cos[i];
        return 1.0 + r2 * p;
    }

    public static float Tan(float x)
    {
        double d = x;
        return (float)(Sin(d) / Cos(d));
    }

    // ---- the inverse functions ----

    /// <summary>atan(t) for t ≥ 0 (t may be +∞).</summary>
    static double AtanNonNegative(double t)
    {
        bool inverted = t > 1;
        if (inverted) t = 1 / t;
        // Halve the angle twice, tan(a/2) = tan a / (1 + sqrt(1 + tan² a)), to get below tan(π/16).
        double u = t / (1 + Math.Sqrt(1 + t * t));
        u /= 1 + Math.Sqrt(1 + u * u);
        double u2 = u * u, p = s_atan[^1];
        for (int i = s_atan.Length - 2; i >= 0; i--) p = p * u2 + s_atan[i];
        double a = 4 * (u * p);
        return inverted ? Math.PI / 2 - a : a;
    }

    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        double a = AtanNonNegative(Math.Abs((double)x));
        return (float)(x < 0 ? -a : a);
    }

    /// <summary>The angle of (x, y) in radians, −π to π, with the usual rules for zeros and infinities.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool yNegative = float.IsNegative(y), xNegative = float.IsNegative(x);
        double a;
        if (y == 0f) a = xNegative ? Math.PI : 0.0;
        else if (x == 0f) a = Math.PI / 2;
        else if (float.IsInfinity(x) && float.IsInfinity(y)) a = xNegative ? 3 * Math.PI / 4 : Math.PI / 4;
        else if (float.IsInfinity(x)) a = xNegative ? Math.PI : 0.0;
        else
        {
            a = AtanNonNegative(Math.Abs((double)y) / Math.Abs((double)x));
            if (xNegative) a = Math.PI - a;
        }
        return (float)(yNegative ? -a : a);
    }

    public static float Asin(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x, c = Math.Sqrt((1 - d) * (1 + d));
        double a = AtanNonNegative(Math.Abs(d) / c);
        return (float)(x < 0 ? -a : a);
    }

    public static float Acos(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x, s = Math.Sqrt((1 - d) * (1 + d));
        return (float)(d >= 0 ? AtanNonNegative(s / d) : Math.PI - AtanNonNegative(s / -d));
    }

    // ---- rotations ----

    /// <summary>The rotation by <paramref name="radians"/> about a unit <paramref name="axis"/>.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        float half = radians * 0.5f;
        float s = Sin(half), c = Cos(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>The rotation a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = cos < 0f;
        if (flip) cos = -cos;
        float sa, sb;
        if (cos > 1f - 1e-6f)
        {
            // Nearly the same rotation: a straight blend is as good and never divides by ~0.
            sa = 1f - t;
            sb = flip ? -t : t;
        }
        else
        {
            float omega = Acos(cos);
            float inv = 1f / Sin(omega);
            sa = Sin((1f - t) * omega) * inv;
            sb = flip ? -Sin(t * omega) * inv : Sin(t * omega) * inv;
        }
        return new Quaternion(sa * a.X + sb * b.X, sa * a.Y + sb * b.Y, sa * a.Z + sb * b.Z, sa * a.W + sb * b.W);
    }
}
