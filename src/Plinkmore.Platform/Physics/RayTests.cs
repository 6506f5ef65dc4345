using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plinkmore.Platform.Physics;

/// <summary>
/// Exact ray tests against the shapes. A ray that starts inside a shape does not hit it (a shot fired
/// from inside a target passes out of it), so every test reports only the entry into a shape.
/// </summary>
internal static class RayTests
{
    /// <summary>Slab test of a ray against bounds; <paramref name="invDir"/> is 1/direction per axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Aabb(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxT) =>
        Enter(origin, invDir, min, max, maxT, out _);

    /// <summary>Like <see cref="Aabb"/>, also giving the distance at which the ray enters the bounds (0 when it starts inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Enter(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxT, out float enter)
    {
        // Plain min/max instructions: the inverse direction is finite, so no NaN can arise here.
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var tmin = Vector3.MinNative(t1, t2);
        var tmax = Vector3.MaxNative(t1, t2);
        float a = tmin.X > tmin.Y ? tmin.X : tmin.Y;
        float b = tmin.Z > 0f ? tmin.Z : 0f;
        enter = a > b ? a : b;
        float c = tmax.X < tmax.Y ? tmax.X : tmax.Y;
        float d = tmax.Z < maxT ? tmax.Z : maxT;
        return enter <= (c < d ? c : d);
    }

    public static bool Shape(in WorldShape s, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Sphere(s.Center, s.Radius, origin, dir, maxT, out t, out normal);
            case ShapeKind.Capsule: return Capsule(s, origin, dir, maxT, out t, out normal);
            default: return Box(s, origin, dir, maxT, out t, out normal);
        }
    }

    public static bool Sphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = origin - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(m, dir);
        if (b > 0) return false; // pointing away
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        if (t > maxT) return false;
        normal = Vector3.Normalize(origin + dir * t - c);
        return true;
    }

    static bool Box(in WorldShape s, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var d = origin - s.Center;
        // The ray in the box's frame.
        var o = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        var v = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        var h = s.Half;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false; // starts inside
        float enter = 0, exit = maxT;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float vi = i == 0 ? v.X : i == 1 ? v.Y : v.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(vi) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / vi;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (axis < 0) return false;
        t = enter;
        float sign = (axis == 0 ? v.X : axis == 1 ? v.Y : v.Z) > 0 ? -1 : 1;
        normal = s.Axis(axis) * sign;
        return true;
    }

    static bool Capsule(in WorldShape s, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var a = s.SegmentA;
        var b = s.SegmentB;
        float r = s.Radius;
        // Inside the capsule at the start: no hit.
        var closest = Narrowphase.ClosestOnSegment(a, b, origin);
        if (Vector3.DistanceSquared(closest, origin) <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        float len = 2 * s.HalfSegment;
        if (len > 1e-6f)
        {
            // The side: the infinite cylinder around the axis, kept where it lies between the caps.
            var axis = s.Dir;
            var m = origin - a;
            float md = Vector3.Dot(m, axis), nd = Vector3.Dot(dir, axis);
            var mPerp = m - axis * md;
            var dPerp = dir - axis * nd;
            float qa = Vector3.Dot(dPerp, dPerp);
            if (qa > 1e-12f)
            {
                float qb = Vector3.Dot(mPerp, dPerp);
                float qc = Vector3.Dot(mPerp, mPerp) - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float along = md + nd * tc;
                    if (tc >= 0 && along >= 0 && along <= len)
                    {
                        best = tc;
                        var p = origin + dir * tc;
                        bestN = Vector3.Normalize(p - (a + axis * along));
                    }
                }
            }
        }
        if (Sphere(a, r, origin, dir, maxT, out var ta, out var na) && ta < best) { best = ta; bestN = na; }
        if (len > 1e-6f && Sphere(b, r, origin, dir, maxT, out var tb, out var nb) && tb < best) { best = tb; bestN = nb; }
        if (best > maxT) return false;
        t = best;
        normal = bestN;
        return true;
    }
}
