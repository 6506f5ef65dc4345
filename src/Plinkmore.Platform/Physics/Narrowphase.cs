/*
 * Turns a pair of world-space shapes into a few contact points sharing one normal. Collide empties
 * the caller's buffer, orders the pair by kind and picks a routine. Capsules reduce to spheres
 * placed at chosen points of their segment, while two boxes go through a separating-axis search
 * that ends in one edge contact or a clipped face patch. No state is kept between calls: the
 * buffer passed by ref carries the whole result. The helpers rely on it starting empty, and its
 * normal means something only when the count is above zero.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plinkmore.Platform.Physics;

/// <summary>
/// InlineArray repeats the single field eight times inside the struct, so a buffer needs no heap
/// array. The length must stay in step with Float8 and with the limit in ContactBuffer.Add.
/// </summary>
[InlineArray(8)]
internal struct Vec8 { Vector3 _e; }

[InlineArray(8)]
internal struct Float8 { float _e; }

/// <summary>The contact points found between two shapes: one normal (from the first shape to the second), points midway between the surfaces, separations (negative when overlapping).</summary>
internal struct ContactBuffer
{
    /// <summary>
    /// One normal serves all stored points, so a routine that finds two directions has to merge
    /// them or drop a point.
    /// </summary>
    public Vector3 Normal;
    public int Count;
    public Vec8 Points;
    public Float8 Separations;

    /// <summary>
    /// Changes the struct in place, so buffers travel by ref; adding to a copy would lose the
    /// point.
    /// </summary>
    public void Add(Vector3 p, float separation)
    {
        // Points beyond the eighth are dropped silently. Setting Count to 0 is enough to reuse a
        // buffer, since old slots are simply overwritten.
        if (Count >= 8) return;
        Points[Count] = p;
        Separations[Count] = separation;
        Count++;
    }
}

/// <summary>
/// Contact generation between spheres, capsules and oriented boxes. Every routine reports points whose
/// separation is below <c>margin</c>, so that contacts are known a little before the shapes touch
/// (the solver lets them close the gap but no more), which keeps resting bodies still and fast
/// debris from passing through thin floors.
/// </summary>
internal static class Narrowphase
{
    public static void Collide(in WorldShape a, in WorldShape b, float margin, ref ContactBuffer buf)
    {
        buf.Count = 0;
        // The switch below handles only pairs in ascending kind and relies on the order sphere,
        // capsule, box. Other pairs run once with the shapes swapped. Their normal then points
        // from b to a and is negated, while points and separations read the same from either side.
        if (a.Kind > b.Kind)
        {
            Collide(b, a, margin, ref buf);
            buf.Normal = -buf.Normal;
            return;
        }
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere: SphereSphere(a.Center, a.Radius, b.Center, b.Radius, margin, ref buf); break;
                    case ShapeKind.Capsule:
                    {
                        // The capsule acts as a sphere of its own radius centred on the segment
                        // point nearest the other sphere.
                        var q = ClosestOnSegment(b.SegmentA, b.SegmentB, a.Center);
                        SphereSphere(a.Center, a.Radius, q, b.Radius, margin, ref buf);
                        break;
                    }
                    default: SphereBox(a.Center, a.Radius, b, margin, ref buf); break;
                }
                break;
            case ShapeKind.Capsule:
                if (b.Kind == ShapeKind.Capsule) CapsuleCapsule(a, b, margin, ref buf);
                else CapsuleBox(a, b, margin, ref buf);
                break;
            default:
                BoxBox(a, b, margin, ref buf);
                break;
        }
    }

    static void SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ref ContactBuffer buf)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float r = ra + rb + margin;
        // Comparing squares spares the root for pairs out of reach.
        if (dist2 > r * r) return;
        float dist = MathF.Sqrt(dist2);
        // Coincident centres give no direction, and dividing by a zero distance would produce NaN,
        // so up is used instead.
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        buf.Normal = n;
        var pa = ca + n * ra;
        var pb = cb - n * rb;
        // With both radii 0.5 and centres 0.9 apart, the surface points lie at 0.5 and 0.4 along
        // n, giving a contact at 0.45 with separation -0.1.
        buf.Add((pa + pb) * 0.5f, dist - ra - rb);
    }

    /// <summary>Sphere against box; the normal points from the sphere to the box.</summary>
    static void SphereBox(Vector3 c, float r, in WorldShape box, float margin, ref ContactBuffer buf)
    {
        var d = c - box.Center;
        // In the box's own frame, clamping each coordinate to the half size gives the nearest box
        // point q. A centre inside the box equals its own q, which leaves no direction to
        // normalise and needs the second branch.
        var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var h = box.Half;
        var q = Vector3.Clamp(local, -h, h);
        var diff = local - q;
        float dist2 = diff.LengthSquared();
        Vector3 nBoxToSphere;
        float sep;
        Vector3 surface;
        if (dist2 > 1e-12f)
        {
            if (dist2 > (r + margin) * (r + margin)) return;
            float dist = MathF.Sqrt(dist2);
            var nl = diff / dist;
            nBoxToSphere = box.AxisX * nl.X + box.AxisY * nl.Y + box.AxisZ * nl.Z;
            sep = dist - r;
            surface = box.Center + box.AxisX * q.X + box.AxisY * q.Y + box.AxisZ * q.Z;
        }
        else
        {
            // Centre inside the box: push out through the nearest face.
            float bx = h.X - MathF.Abs(local.X), by = h.Y - MathF.Abs(local.Y), bz = h.Z - MathF.Abs(local.Z);
            // Ties prefer X, then Y. With half size (1, 2, 3), local centre (0.8, 0, 0) and radius
            // 0.5, the face distances are 0.2, 2 and 3, so the exit is through +X and the
            // separation is -0.7.
            int axis = bx <= by && bx <= bz ? 0 : by <= bz ? 1 : 2;
            float depth = axis == 0 ? bx : axis == 1 ? by : bz;
            float comp = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
            nBoxToSphere = box.Axis(axis) * (comp < 0 ? -1 : 1);
            sep = -depth - r;
            surface = c + nBoxToSphere * depth;
        }
        // The sphere is the first shape here, so the outward direction of the box is turned round.
        buf.Normal = -nBoxToSphere;
        var onSphere = c - nBoxToSphere * r;
        buf.Add((surface + onSphere) * 0.5f, sep);
    }

    static void CapsuleCapsule(in WorldShape a, in WorldShape b, float margin, ref ContactBuffer buf)
    {
        // The closest points of the two segments become the centres of two spheres, which settles
        // the first contact and the shared normal.
        ClosestBetweenSegments(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB, out var pa, out var pb);
        SphereSphere(pa, a.Radius, pb, b.Radius, margin, ref buf);
        // Lying side by side: a second point at the other end keeps them from rolling on one point.
        if (buf.Count == 1 && MathF.Abs(Vector3.Dot(a.Dir, b.Dir)) > 0.98f)
        {
            // Tries the end of a's segment farther from the first contact. The 0.98 above admits
            // directions within about 11 degrees, pointing either way. The second point is kept
            // only if its normal nearly agrees with the first, which then stands for both, and if
            // it lies more than 0.01 away, so that it is no near duplicate.
            var other = Vector3.DistanceSquared(pa, a.SegmentA) > Vector3.DistanceSquared(pa, a.SegmentB) ? a.SegmentA : a.SegmentB;
            var q = ClosestOnSegment(b.SegmentA, b.SegmentB, other);
            var n = buf.Normal;
            var tmp = new ContactBuffer();
            SphereSphere(other, a.Radius, q, b.Radius, margin, ref tmp);
            if (tmp.Count == 1 && Vector3.Dot(tmp.Normal, n) > 0.95f && Vector3.DistanceSquared(tmp.Points[0], buf.Points[0]) > 1e-4f)
                buf.Add(tmp.Points[0], tmp.Separations[0]);
        }
    }

    static void CapsuleBox(in WorldShape cap, in WorldShape box, float margin, ref ContactBuffer buf)
    {
        // SphereBox overwrites the normal along with adding a point, so each end is tested in a
        // scratch buffer and merged afterwards.
        var tmp = new ContactBuffer();
        var n = Vector3.Zero;
        Vector3 a = cap.SegmentA, b = cap.SegmentB;
        SphereBox(a, cap.Radius, box, margin, ref tmp);
        if (tmp.Count == 1) { n = tmp.Normal; buf.Add(tmp.Points[0], tmp.Separations[0]); }
        // SphereBox leaves the count alone when it finds nothing; without this reset the first
        // end's contact would be read again as the second's.
        tmp.Count = 0;
        // A shorter segment is practically a sphere, and its second end would only repeat the
        // first.
        if (cap.HalfSegment > 1e-5f)
        {
            SphereBox(b, cap.Radius, box, margin, ref tmp);
            if (tmp.Count == 1)
            {
                // Normals within about 45 degrees are averaged and both points kept. Otherwise one
                // normal cannot serve both ends, so only the deeper contact stays, with ties going
                // to the first end.
                if (buf.Count == 0 || Vector3.Dot(tmp.Normal, n) > 0.7f)
                {
                    n = buf.Count == 0 ? tmp.Normal : Vector3.Normalize(n + tmp.Normal);
                    buf.Add(tmp.Points[0], tmp.Separations[0]);
                }
                else if (tmp.Separations[0] < buf.Separations[0])
                {
                    buf.Count = 0;
                    n = tmp.Normal;
                    buf.Add(tmp.Points[0], tmp.Separations[0]);
                }
            }
        }
        // Neither cap touches, yet the middle may cross an edge of the box: find the segment's point nearest the box.
        if (buf.Count == 0 && cap.HalfSegment > 1e-5f)
        {
            // Starts at the middle and alternates: take the box point nearest to p, then project
            // it back onto the segment. No round moves the pair farther apart, and four rounds
            // give an approximate nearest point.
            float t = 0.5f;
            var ab = b - a;
            float len2 = Math.Max(ab.LengthSquared(), 1e-12f);
            for (int i = 0; i < 4; i++)
            {
                var p = a + ab * t;
                var q = ClosestOnBox(box, p);
                t = Math.Clamp(Vector3.Dot(q - a, ab) / len2, 0f, 1f);
            }
            tmp.Count = 0;
            SphereBox(a + ab * t, cap.Radius, box, margin, ref tmp);
            if (tmp.Count == 1) { n = tmp.Normal; buf.Add(tmp.Points[0], tmp.Separations[0]); }
        }
        // Remains zero when nothing touched.
        buf.Normal = n;
    }

    /// <summary>
    /// Clamps along the box's axes, so a point already inside comes back as itself.
    /// </summary>
    static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var d = p - box.Center;
        var local = Vector3.Clamp(new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ)), -box.Half, box.Half);
        return box.Center + box.AxisX * local.X + box.AxisY * local.Y + box.AxisZ * local.Z;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment shrunk to a point has no direction, and dividing by its length would fail.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Finds s and t in 0..1 that bring p1 + d1·s and p2 + d2·t closest. It solves s for the
    /// unbounded lines and clamps it, then derives the best t for that s. Zero-length segments are
    /// handled first because a and e are divisors.
    /// </summary>
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator shrinks to zero as the segments become parallel. Then s starts
                // at 0, the first segment's start, and t is fitted to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its range it is pinned to that end and s is solved again for it.
                // Segments (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0) give s = 0.25 and t = -0.5; t
                // becomes 0, s stays 0.25, and the points are (1,0,0) and (1,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- box against box: separating axes, then clipping of the incident face ----

    static void BoxBox(in WorldShape a, in WorldShape b, float margin, ref ContactBuffer buf)
    {
        // Quick reject on the bounding spheres.
        var d = b.Center - a.Center;
        // Half the diagonal is the radius of the sphere around a box, so distant pairs leave
        // before any axis is tested.
        float ra0 = a.Half.Length(), rb0 = b.Half.Length();
        float reach = ra0 + rb0 + margin;
        if (d.LengthSquared() > reach * reach) return;

        Vector3 a0 = a.AxisX, a1 = a.AxisY, a2 = a.AxisZ;
        Vector3 b0 = b.AxisX, b1 = b.AxisY, b2 = b.AxisZ;
        float ea0 = a.Half.X, ea1 = a.Half.Y, ea2 = a.Half.Z;
        float eb0 = b.Half.X, eb1 = b.Half.Y, eb2 = b.Half.Z;
        const float eps = 1e-6f;
        // Rows: A's axes; columns: B's axes.
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        // The small padding widens the projected sizes slightly, so rounding leans towards overlap
        // rather than a false gap.
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        float da0 = Vector3.Dot(d, a0), da1 = Vector3.Dot(d, a1), da2 = Vector3.Dot(d, a2);
        float db0 = Vector3.Dot(d, b0), db1 = Vector3.Dot(d, b1), db2 = Vector3.Dot(d, b2);

        float s, bestA, bestB;
        int axisA, axisB;
        // Each s is the gap along one axis: centre distance minus both projected half sizes,
        // negative when overlapping. One gap above margin rules out contact; otherwise the largest
        // s marks the shallowest overlap. Aligned unit cubes 0.98 apart along X give about -0.02
        // on X and -1 on Y and Z, so axis 0 wins.
        s = MathF.Abs(da0) - ea0 - (eb0 * q00 + eb1 * q01 + eb2 * q02); if (s > margin) return; bestA = s; axisA = 0;
        s = MathF.Abs(da1) - ea1 - (eb0 * q10 + eb1 * q11 + eb2 * q12); if (s > margin) return; if (s > bestA) { bestA = s; axisA = 1; }
        s = MathF.Abs(da2) - ea2 - (eb0 * q20 + eb1 * q21 + eb2 * q22); if (s > margin) return; if (s > bestA) { bestA = s; axisA = 2; }
        // B's axes read the same table by columns, as the dot products are shared.
        s = MathF.Abs(db0) - eb0 - (ea0 * q00 + ea1 * q10 + ea2 * q20); if (s > margin) return; bestB = s; axisB = 0;
        s = MathF.Abs(db1) - eb1 - (ea0 * q01 + ea1 * q11 + ea2 * q21); if (s > margin) return; if (s > bestB) { bestB = s; axisB = 1; }
        s = MathF.Abs(db2) - eb2 - (ea0 * q02 + ea1 * q12 + ea2 * q22); if (s > margin) return; if (s > bestB) { bestB = s; axisB = 2; }

        // Edge pairs: the axis a_i × b_j, its length from the sine of the angle between them.
        float bestE = float.NegativeInfinity;
        int edgeI = -1, edgeJ = -1;
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a0 : i == 1 ? a1 : a2;
            for (int j = 0; j < 3; j++)
            {
                var bj = j == 0 ? b0 : j == 1 ? b1 : b2;
                var axis = Vector3.Cross(ai, bj);
                float len2 = axis.LengthSquared();
                // Nearly parallel edges give no reliable cross product, and the face axes already
                // cover their case.
                if (len2 < 1e-8f) continue;
                float inv = 1f / MathF.Sqrt(len2);
                axis *= inv;
                float ra = ea0 * MathF.Abs(Vector3.Dot(a0, axis)) + ea1 * MathF.Abs(Vector3.Dot(a1, axis)) + ea2 * MathF.Abs(Vector3.Dot(a2, axis));
                float rb = eb0 * MathF.Abs(Vector3.Dot(b0, axis)) + eb1 * MathF.Abs(Vector3.Dot(b1, axis)) + eb2 * MathF.Abs(Vector3.Dot(b2, axis));
                s = MathF.Abs(Vector3.Dot(d, axis)) - ra - rb;
                if (s > margin) return;
                if (s > bestE) { bestE = s; edgeI = i; edgeJ = j; }
            }
        }

        // Faces win unless an edge pair separates clearly more: face contacts give stable manifolds.
        const float tolerance = 0.01f;
        // Near ties stay with A, so rounding noise between almost equal values does not switch the
        // reference box.
        bool useB = bestB > bestA + 0.001f;
        float bestFace = useB ? bestB : bestA;
        // With a best face of -0.05, an edge pair at -0.045 loses and one at -0.03 wins.
        if (edgeI >= 0 && bestE > bestFace + tolerance)
        {
            var edgeAxis = Vector3.Normalize(Vector3.Cross(a.Axis(edgeI), b.Axis(edgeJ)));
            var n = Vector3.Dot(d, edgeAxis) < 0 ? -edgeAxis : edgeAxis;
            // The edge of A farthest along n and the edge of B farthest along -n.
            var pa = a.Center;
            // Stepping from the centre along the two other axes, towards B, reaches the midpoint
            // of the supporting edge.
            for (int k = 0; k < 3; k++)
                if (k != edgeI) pa += a.Axis(k) * (a.HalfOf(k) * (Vector3.Dot(a.Axis(k), n) > 0 ? 1 : -1));
            var pb = b.Center;
            for (int k = 0; k < 3; k++)
                if (k != edgeJ) pb += b.Axis(k) * (b.HalfOf(k) * (Vector3.Dot(b.Axis(k), n) < 0 ? 1 : -1));
            var ea = a.Axis(edgeI) * a.HalfOf(edgeI);
            var eb = b.Axis(edgeJ) * b.HalfOf(edgeJ);
            ClosestBetweenSegments(pa - ea, pa + ea, pb - eb, pb + eb, out var ca, out var cb);
            buf.Normal = n;
            // The separation comes from the axis search because the distance between ca and cb
            // carries no sign for overlap.
            buf.Add((ca + cb) * 0.5f, bestE);
            return;
        }

        if (!useB)
        {
            var n = a.Axis(axisA);
            // A box axis has no preferred sign, so it is turned to point from A to B.
            if (Vector3.Dot(d, n) < 0) n = -n;
            FaceContact(a, axisA, n, b, margin, ref buf);
            buf.Normal = n;
        }
        else
        {
            var n = b.Axis(axisB);
            if (Vector3.Dot(d, n) > 0) n = -n; // out of B towards A
            FaceContact(b, axisB, n, a, margin, ref buf);
            // FaceContact leaves the normal to its caller. With B as reference the outward normal
            // points at A, so it is reversed to keep the a-to-b rule.
            buf.Normal = -n;
        }
    }

    /// <summary>Clips the face of <paramref name="inc"/> that faces the reference face (of <paramref name="refBox"/>, outward normal n) against it.</summary>
    static void FaceContact(in WorldShape refBox, int refAxis, Vector3 n, in WorldShape inc, float margin, ref ContactBuffer buf)
    {
        var faceCenter = refBox.Center + n * refBox.HalfOf(refAxis);
        // The remaining two axes span the face; for refAxis 1 they are 2 and 0.
        int ui = (refAxis + 1) % 3, vi = (refAxis + 2) % 3;
        var u = refBox.Axis(ui);
        var v = refBox.Axis(vi);
        float eu = refBox.HalfOf(ui), ev = refBox.HalfOf(vi);

        // Incident face: the face of the other box whose normal is most against n.
        int j = 0;
        float best = float.NegativeInfinity;
        for (int k = 0; k < 3; k++)
        {
            float dd = MathF.Abs(Vector3.Dot(inc.Axis(k), n));
            if (dd > best) { best = dd; j = k; }
        }
        var nj = inc.Axis(j);
        // Chooses the side of the incident box whose outward normal opposes n.
        float sign = Vector3.Dot(nj, n) > 0 ? -1 : 1;
        var ic = inc.Center + nj * (sign * inc.HalfOf(j));
        int pi = (j + 1) % 3, qi = (j + 2) % 3;
        var p = inc.Axis(pi) * inc.HalfOf(pi);
        var q = inc.Axis(qi) * inc.HalfOf(qi);

        // A convex quad cut by four planes gains at most one vertex per cut, hence room for eight.
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> tmp = stackalloc Vector3[8];
        // The corners run around the face in order, since Clip treats neighbours as edges.
        poly[0] = ic + p + q;
        poly[1] = ic - p + q;
        poly[2] = ic - p - q;
        poly[3] = ic + p - q;
        int count = 4;
        // Work relative to the face centre so the planes are simple.
        for (int k = 0; k < count; k++) poly[k] -= faceCenter;
        // Cuts against the four sides of the reference face. Buffers swap roles on each pass, and
        // the even number of passes leaves the result in poly.
        count = Clip(poly, count, tmp, u, eu);
        count = Clip(tmp, count, poly, -u, eu);
        count = Clip(poly, count, tmp, v, ev);
        count = Clip(tmp, count, poly, -v, ev);

        Span<Vector3> pts = stackalloc Vector3[8];
        Span<float> seps = stackalloc float[8];
        int m = 0;
        for (int k = 0; k < count; k++)
        {
            // Height above the reference face, used as the separation. At s = -0.02 the point is
            // moved 0.01 along n, halfway between the two surfaces.
            float s = Vector3.Dot(poly[k], n);
            if (s > margin) continue;
            pts[m] = poly[k] + faceCenter - n * (s * 0.5f);
            seps[m] = s;
            m++;
        }
        if (m <= 4)
        {
            for (int k = 0; k < m; k++) buf.Add(pts[k], seps[k]);
            return;
        }
        Reduce(pts, seps, m, n, ref buf);
    }

    /// <summary>Keeps the points on the inner side of the plane dot(x, axis) ≤ e (Sutherland–Hodgman).</summary>
    static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 axis, float e)
    {
        int m = 0;
        if (count == 0) return 0;
        // Beginning with the last vertex includes the closing edge of the polygon.
        var prev = input[count - 1];
        float dPrev = Vector3.Dot(prev, axis) - e;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float dCur = Vector3.Dot(cur, axis) - e;
            // A vertex exactly on the plane counts as inside.
            if (dCur <= 0)
            {
                // The two distances have different signs, so the divisor is not zero. With e =
                // 0.5, going from 0.8 to 0.4 gives 0.3 and -0.1, a fraction of 0.75, and lands on
                // 0.5.
                if (dPrev > 0 && m < 8) output[m++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
                if (m < 8) output[m++] = cur;
            }
            else if (dPrev <= 0 && m < 8)
                output[m++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
            prev = cur;
            dPrev = dCur;
        }
        return m;
    }

    /// <summary>Picks four of the points: the deepest, the farthest from it, and two that widen the patch most.</summary>
    static void Reduce(Span<Vector3> pts, Span<float> seps, int m, Vector3 n, ref ContactBuffer buf)
    {
        // Runs only for more than four points. The deepest is stored first, and the lowest index
        // wins a tie.
        int i0 = 0;
        for (int k = 1; k < m; k++) if (seps[k] < seps[i0]) i0 = k;
        int i1 = -1; float bestD = -1;
        for (int k = 0; k < m; k++)
        {
            float dd = Vector3.DistanceSquared(pts[k], pts[i0]);
            if (dd > bestD) { bestD = dd; i1 = k; }
        }
        int i2 = -1; float bestArea = -1;
        for (int k = 0; k < m; k++)
        {
            if (k == i0 || k == i1) continue;
            // Twice the signed area of the triangle on the line from i0 to i1. This pass favours
            // one side of that line and the next pass the other, so the kept points spread around
            // the patch.
            float area = Vector3.Dot(Vector3.Cross(pts[i1] - pts[i0], pts[k] - pts[i0]), n);
            if (area > bestArea) { bestArea = area; i2 = k; }
        }
        int i3 = -1; bestArea = -1;
        for (int k = 0; k < m; k++)
        {
            if (k == i0 || k == i1 || k == i2) continue;
            // The point on the other side of the first diagonal.
            float area = -Vector3.Dot(Vector3.Cross(pts[i1] - pts[i0], pts[k] - pts[i0]), n);
            if (area > bestArea) { bestArea = area; i3 = k; }
        }
        buf.Add(pts[i0], seps[i0]);
        buf.Add(pts[i1], seps[i1]);
        // An index still at -1 means no candidate beat the starting value, and that corner is left
        // out.
        if (i2 >= 0) buf.Add(pts[i2], seps[i2]);
        if (i3 >= 0) buf.Add(pts[i3], seps[i3]);
    }
}
