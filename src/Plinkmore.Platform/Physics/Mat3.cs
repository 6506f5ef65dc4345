/*
 * Supplies the small matrix algebra the physics code needs beyond System.Numerics. Fields are
 * named row first, vectors multiply from the right, and operations return new values rather than
 * changing their operands. Colliders build a rotation with FromQuaternion and take its columns as
 * the world axes of their shape. For such a rotation, Mul turns a local vector into the world and
 * MulT turns it back, because the transpose of a rotation is its inverse.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plinkmore.Platform.Physics;

/// <summary>A 3×3 matrix (row major) for inertia tensors and joint masses; column-vector products.</summary>
internal struct Mat3
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    /// <summary>
    /// Entries left out of the initialiser are zero, which the diagonal and skew matrices rely on
    /// too.
    /// </summary>
    public static Mat3 Identity => new() { M11 = 1, M22 = 1, M33 = 1 };
    public static Mat3 Diagonal(Vector3 d) => new() { M11 = d.X, M22 = d.Y, M33 = d.Z };

    /// <summary>The rotation matrix whose columns are the rotated x, y and z axes.</summary>
    public static Mat3 FromQuaternion(Quaternion q)
    {
        // Needs a unit quaternion, otherwise the result also scales or skews. A quarter turn about
        // Z has Z = W ≈ 0.707, so zz = wz = 0.5 and the first column becomes (0, 1, 0): x turns
        // into y. This is the transpose of the layout Matrix4x4 uses for the same rotation.
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Mat3
        {
            M11 = 1 - 2 * (yy + zz), M12 = 2 * (xy - wz), M13 = 2 * (xz + wy),
            M21 = 2 * (xy + wz), M22 = 1 - 2 * (xx + zz), M23 = 2 * (yz - wx),
            M31 = 2 * (xz - wy), M32 = 2 * (yz + wx), M33 = 1 - 2 * (xx + yy),
        };
    }

    public readonly Vector3 Col0 => new(M11, M21, M31);
    public readonly Vector3 Col1 => new(M12, M22, M32);
    public readonly Vector3 Col2 => new(M13, M23, M33);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Mul(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M21 * v.X + M22 * v.Y + M23 * v.Z,
        M31 * v.X + M32 * v.Y + M33 * v.Z);

    /// <summary>The transpose times v.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MulT(Vector3 v) => new(
        M11 * v.X + M21 * v.Y + M31 * v.Z,
        M12 * v.X + M22 * v.Y + M32 * v.Z,
        M13 * v.X + M23 * v.Y + M33 * v.Z);

    /// <summary>
    /// Order matters: a * b applied to a vector acts with b first, then a.
    /// </summary>
    public static Mat3 operator *(Mat3 a, Mat3 b) => new()
    {
        M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    public static Mat3 operator +(Mat3 a, Mat3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Mat3 operator *(Mat3 a, float s) => new()
    {
        M11 = a.M11 * s, M12 = a.M12 * s, M13 = a.M13 * s,
        M21 = a.M21 * s, M22 = a.M22 * s, M23 = a.M23 * s,
        M31 = a.M31 * s, M32 = a.M32 * s, M33 = a.M33 * s,
    };

    public readonly Mat3 Transposed => new()
    {
        M11 = M11, M12 = M21, M13 = M31,
        M21 = M12, M22 = M22, M23 = M32,
        M31 = M13, M32 = M23, M33 = M33,
    };

    /// <summary>R · this · Rᵀ: a body-frame tensor seen in the world.</summary>
    public readonly Mat3 Rotated(in Mat3 r) => r * this * r.Transposed;

    /// <summary>The inverse, or zero when the matrix is singular.</summary>
    public readonly Mat3 Inverse()
    {
        // Cofactors of the first row. They give the determinant by expansion along that row and,
        // once divided by it, serve again as the first column of the inverse.
        float c11 = M22 * M33 - M23 * M32, c12 = M23 * M31 - M21 * M33, c13 = M21 * M32 - M22 * M31;
        float det = M11 * c11 + M12 * c12 + M13 * c13;
        // The cutoff is absolute: a diagonal of three 1e-7 entries has determinant 1e-21 and
        // yields the zero matrix.
        if (MathF.Abs(det) < 1e-20f) return default;
        float inv = 1f / det;
        return new Mat3
        {
            M11 = c11 * inv, M12 = (M13 * M32 - M12 * M33) * inv, M13 = (M12 * M23 - M13 * M22) * inv,
            M21 = c12 * inv, M22 = (M11 * M33 - M13 * M31) * inv, M23 = (M13 * M21 - M11 * M23) * inv,
            M31 = c13 * inv, M32 = (M12 * M31 - M11 * M32) * inv, M33 = (M11 * M22 - M12 * M21) * inv,
        };
    }

    /// <summary>The matrix of the cross product a × v.</summary>
    public static Mat3 Skew(Vector3 a) => new()
    {
        M12 = -a.Z, M13 = a.Y,
        M21 = a.Z, M23 = -a.X,
        M31 = -a.Y, M32 = a.X,
    };
}
