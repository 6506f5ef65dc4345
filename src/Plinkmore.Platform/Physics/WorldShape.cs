using System.Numerics;

namespace Plinkmore.Platform.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape placed in the world (or in its body's frame): centre, orthonormal axes and
/// sizes already multiplied by the transform's scale. Boxes use <see cref="Half"/>; spheres
/// <see cref="Radius"/>; capsules <see cref="Radius"/> and <see cref="HalfSegment"/> along
/// <see cref="Dir"/>, the axis between the centres of their two caps.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius;
    public float HalfSegment;
    public Vector3 Dir;

    public readonly Vector3 SegmentA => Center - Dir * HalfSegment;
    public readonly Vector3 SegmentB => Center + Dir * HalfSegment;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>World axis-aligned bounds.</summary>
    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        Vector3 ext;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                ext = new Vector3(Radius);
                break;
            case ShapeKind.Capsule:
                ext = Vector3.Abs(Dir) * HalfSegment + new Vector3(Radius);
                break;
            default:
                ext = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                break;
        }
        min = Center - ext;
        max = Center + ext;
    }

    /// <summary>This shape, given in a frame, moved into the world by the frame's pose.</summary>
    public readonly WorldShape Placed(Vector3 framePosition, in Mat3 frameRotation)
    {
        var s = this;
        s.Center = framePosition + frameRotation.Mul(Center);
        s.AxisX = frameRotation.Mul(AxisX);
        s.AxisY = frameRotation.Mul(AxisY);
        s.AxisZ = frameRotation.Mul(AxisZ);
        s.Dir = frameRotation.Mul(Dir);
        return s;
    }

    public readonly float Volume => Kind switch
    {
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        ShapeKind.Capsule => MathF.PI * Radius * Radius * (2 * HalfSegment + 4f / 3f * Radius),
        _ => 8 * Half.X * Half.Y * Half.Z,
    };

    /// <summary>Inertia about the shape's centre, in the frame the shape is given in, for a mass.</summary>
    public readonly Mat3 Inertia(float mass)
    {
        Vector3 d;
        Mat3 rot;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return Mat3.Diagonal(new Vector3(0.4f * mass * Radius * Radius));
            case ShapeKind.Capsule:
            {
                // Cylinder plus two half spheres, split by volume.
                float r = Radius, h = 2 * HalfSegment;
                float vc = MathF.PI * r * r * h, vs = 4f / 3f * MathF.PI * r * r * r;
                float mc = mass * vc / (vc + vs), ms = mass - mc;
                float axial = mc * r * r / 2 + ms * 0.4f * r * r;
                float across = mc * (r * r / 4 + h * h / 12) + ms * (0.4f * r * r + h * h / 4 + 3f / 8f * h * r);
                // Local frame: Dir is the capsule's axis; build any orthonormal frame around it.
                var u = Vector3.Normalize(MathF.Abs(Dir.X) < 0.9f ? Vector3.Cross(Dir, Vector3.UnitX) : Vector3.Cross(Dir, Vector3.UnitY));
                var w = Vector3.Cross(Dir, u);
                rot = Columns(Dir, u, w);
                d = new Vector3(axial, across, across);
                break;
            }
            default:
            {
                float x2 = Half.X * Half.X, y2 = Half.Y * Half.Y, z2 = Half.Z * Half.Z;
                d = new Vector3(mass / 3 * (y2 + z2), mass / 3 * (x2 + z2), mass / 3 * (x2 + y2));
                rot = Columns(AxisX, AxisY, AxisZ);
                break;
            }
        }
        return Mat3.Diagonal(d).Rotated(rot);
    }

    static Mat3 Columns(Vector3 a, Vector3 b, Vector3 c) => new()
    {
        M11 = a.X, M12 = b.X, M13 = c.X,
        M21 = a.Y, M22 = b.Y, M23 = c.Y,
        M31 = a.Z, M32 = b.Z, M33 = c.Z,
    };
}
