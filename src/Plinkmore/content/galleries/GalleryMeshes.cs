/*
 * Reading a shape property runs its recipe the first time and hands back the same mesh after that,
 * through the key table in GalleryKit. Recipes merge primitives placed by M, spin a profile with
 * Turned, fill a MeshBuilder vertex by vertex, or take a generated mesh as it is or reshaped.
 * Sizes and offsets are baked into the vertices, so shapes that belong together, such as car body
 * and glass or rocket and nose cone, line up only when placed from one common origin. Changing one
 * of them therefore means checking its partners.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content.Galleries;

/// <summary>The targets' own shapes, built once from the engine's mesh generators and shared.</summary>
public static class GalleryMeshes
{
    /// <summary>
    /// The key goes into the same process-wide table as GalleryKit's own meshes ("cube",
    /// "cylinder8"), so a key used twice would return whichever shape was built first. The recipe
    /// runs while that table is locked; a recipe may still read another shape property, because the
    /// lock can be re-entered by its own thread.
    /// </summary>
    static Mesh S(string key, Func<Mesh> make) => GalleryKit.Shared(key, make);

    /// <summary>
    /// Scales first, then turns, then moves. A scale therefore acts along the primitive's own axes
    /// before the turn, and the position is not affected by either.
    /// </summary>
    static Matrix4x4 M(Vector3 p, Vector3 euler, Vector3 s) => GalleryKit.Place(p, euler, s);
    static Matrix4x4 M(Vector3 p, Vector3 s) => GalleryKit.Place(p, s);

    /// <summary>Lays planar texture coordinates over a mesh: u along one axis, v along another.</summary>
    public static Mesh PlanarUvs(Mesh m, Vector3 uAxis, Vector3 vAxis, float size, string? name = null)
    {
        // A point at the origin lands on 0.5, and a span of size centred there fills 0 to 1: with
        // size 7, −3.5 gives 0 and 3.5 gives 1. The axes should be unit vectors, since a longer
        // one shrinks the picture, and size must not be zero.
        var uv = new Vector2[m.VertexCount];
        for (int i = 0; i < uv.Length; i++)
            uv[i] = new Vector2(Vector3.Dot(m.Positions[i], uAxis) / size + 0.5f, Vector3.Dot(m.Positions[i], vAxis) / size + 0.5f);
        // Vertex count and order are unchanged, so the old indices still fit the new coordinates.
        return new Mesh(name ?? m.Name, m.Positions, m.Normals, uv, m.Indices, m.Colors);
    }

    /// <summary>A surface turned round y from a profile of (radius, height) points, normals from the profile's slope.</summary>
    public static Mesh Turned(string name, (float r, float y)[] pts, int segments = 24)
    {
        var profile = new (float r, float y, Vector2 n, float v)[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            // At either end the missing neighbour is replaced by the point itself, so the slope
            // there comes from one segment. In between it spans both adjoining segments, which
            // smooths the shading across a bend.
            var a = pts[Math.Max(0, i - 1)];
            var b = pts[Math.Min(pts.Length - 1, i + 1)];
            // Running down a vertical wall gives (0, −1), which becomes the normal (1, 0), away
            // from the axis; running outwards, (1, 0) becomes (0, 1), facing up. Points listed in
            // the opposite order would give normals pointing into the shape. Neighbours that
            // coincide have no direction and fall back to (1, 0).
            var along = new Vector2(b.r - a.r, b.y - a.y);
            // outward normal: the profile runs top to bottom, so turn its direction clockwise
            var n = along.LengthSquared() < 1e-12f ? new Vector2(1, 0) : Vector2.Normalize(new Vector2(-along.Y, along.X));
            // v falls from 1 at the first point to 0 at the last by index, not by distance: five
            // points get 1, 0.75, 0.5, 0.25 and 0. The Max keeps a single point from dividing by
            // zero.
            profile[i] = (pts[i].r, pts[i].y, n, 1f - i / (float)Math.Max(1, pts.Length - 1));
        }
        var b2 = new MeshBuilder(name);
        Meshes.Lathe(b2, profile, segments);
        return b2.ToMesh();
    }

    // ---- ceramic ----

    /// <summary>A dinner plate 7 units across, standing upright with its face towards −z.</summary>
    public static Mesh Plate => S("plate", () =>
    {
        // The face runs from the centre outwards, so its normals point up; the underside runs from
        // the rim back in, so its normals point down. Both meet at (3.5, 0.55), but as separate
        // surfaces their normals are not averaged there and the rim stays a crisp edge.
        var top = Turned("plateTop", new[] { (0.001f, 0.05f), (1.2f, 0.05f), (2.3f, 0.1f), (3.3f, 0.5f), (3.5f, 0.55f) }, 20);
        var bottom = Turned("plateBottom", new[] { (3.5f, 0.55f), (3.2f, 0.25f), (2.2f, -0.12f), (0.001f, -0.12f) }, 20);
        var b = new MeshBuilder("Plate");
        b.Append(top, Matrix4x4.Identity);
        b.Append(bottom, Matrix4x4.Identity);
        var m = b.ToMesh();
        // The picture is laid on while the plate is still flat in x and z. After the plate is
        // stood up, z would be its thin direction and the picture would smear across the face.
        m = PlanarUvs(m, Vector3.UnitX, Vector3.UnitZ, 7f, "Plate");
        return m.Transformed(M(Vector3.Zero, new Vector3(-90, 0, 0), Vector3.One));
    });

    /// <summary>A shard of a plate: a thin wedge, about as wide as a plate's radius.</summary>
    public static Mesh Shard => S("shard", () =>
    {
        // The outline lies in the xy plane and is pushed out by t on both sides, giving a
        // thickness of 0.5. Faces and edges get their own vertices even where positions coincide,
        // because each needs a different flat normal.
        var b = new MeshBuilder("Shard");
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(3.2f, 0.4f, 0), new Vector3(2.2f, 2.6f, 0) };
        var n = -Vector3.UnitZ;
        const float t = 0.25f;
        // The texture coordinates roughly follow the plate's own mapping, with this corner as the
        // plate's centre: 3.2 / 7 + 0.5 is about 0.95 for the next corner. The shard so shows a
        // matching slice of the plate's picture.
        int a0 = b.AddVertex(pts[0] + new Vector3(0, 0, -t), n, new Vector2(0.5f, 0.5f));
        int a1 = b.AddVertex(pts[1] + new Vector3(0, 0, -t), n, new Vector2(0.95f, 0.55f));
        int a2 = b.AddVertex(pts[2] + new Vector3(0, 0, -t), n, new Vector2(0.8f, 0.9f));
        b.AddTriangleFacingNormals(a0, a1, a2);
        int c0 = b.AddVertex(pts[0] + new Vector3(0, 0, t), -n, new Vector2(0.5f, 0.5f));
        int c1 = b.AddVertex(pts[1] + new Vector3(0, 0, t), -n, new Vector2(0.95f, 0.55f));
        int c2 = b.AddVertex(pts[2] + new Vector3(0, 0, t), -n, new Vector2(0.8f, 0.9f));
        // The back lists its corners in the same order as the front although it faces the other
        // way, so the winding has to come from the normals.
        b.AddTriangleFacingNormals(c0, c1, c2);
        for (int i = 0; i < 3; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % 3];
            // Crossing the edge with z gives a direction in the outline's plane at right angles to
            // the edge. For the first edge it is (0.4, −3.2) before normalizing, which points away
            // from the centroid (1.8, 1.0).
            var side = Vector3.Normalize(Vector3.Cross(q - p, Vector3.UnitZ));
            var centre = (pts[0] + pts[1] + pts[2]) / 3f;
            // The corners as listed already give outward directions; this test keeps the walls
            // facing out if the corners are reordered.
            if (Vector3.Dot(side, (p + q) * 0.5f - centre) < 0) side = -side;
            int s0 = b.AddVertex(p + new Vector3(0, 0, -t), side, new Vector2(0.9f, 0.5f));
            int s1 = b.AddVertex(q + new Vector3(0, 0, -t), side, new Vector2(0.9f, 0.6f));
            int s2 = b.AddVertex(q + new Vector3(0, 0, t), side, new Vector2(0.92f, 0.6f));
            int s3 = b.AddVertex(p + new Vector3(0, 0, t), side, new Vector2(0.92f, 0.5f));
            b.AddQuadFacingNormals(s0, s1, s2, s3);
        }
        return b.ToMesh();
    });

    // ---- anvil and chains ----

    /// <summary>A blacksmith's anvil, 2.4 long (along x), about 1.5 high, its top at y = +0.55.</summary>
    public static Mesh Anvil => S("anvil", () => MeshBuilder.Merge("Anvil",
        (Meshes.Box(new Vector3(1.6f, 0.45f, 0.8f)), M(new Vector3(0, 0.33f, 0), Vector3.One)),
        (Meshes.Box(new Vector3(0.7f, 0.45f, 0.55f)), M(new Vector3(0, -0.1f, 0), Vector3.One)),
        (Meshes.Box(new Vector3(1.3f, 0.3f, 0.9f)), M(new Vector3(0, -0.45f, 0), Vector3.One)),
        (Meshes.Cone(0.3f, 0.9f, 12), M(new Vector3(-1.2f, 0.38f, 0), new Vector3(0, 0, 90), new Vector3(1, 1, 0.9f))),
        (Meshes.Box(new Vector3(0.35f, 0.3f, 0.6f)), M(new Vector3(0.95f, 0.4f, 0), Vector3.One))));

    /// <summary>An oval chain link about 0.9 long along y.</summary>
    /// <summary>The same link turned a quarter round its long axis (links alternate).</summary>
    public static Mesh ChainLinkTwisted => S("chainlink90", () => ChainLink.Transformed(M(Vector3.Zero, new Vector3(0, 90, 0), Vector3.One)));

    /// <summary>
    /// The turn and the stretch are two separate steps because M scales before it turns: in a
    /// single step the 1.55 would act on the ring's y axis as generated, not on the upright link's
    /// length. ChainLinkTwisted is made from this mesh, so a change here alters both.
    /// </summary>
    public static Mesh ChainLink => S("chainlink", () => Meshes.Torus(0.28f, 0.07f, 14, 8).Transformed(M(Vector3.Zero, new Vector3(90, 0, 0), Vector3.One)).Transformed(M(Vector3.Zero, new Vector3(1, 1.55f, 1))));

    // ---- robot ----

    public static Mesh RobotTorso => S("robotTorso", () => MeshBuilder.Merge("RobotTorso",
        (Meshes.Box(new Vector3(1.6f, 1.5f, 1.0f)), M(new Vector3(0, 0, 0), Vector3.One)),
        (Meshes.Box(new Vector3(1.2f, 0.5f, 0.8f)), M(new Vector3(0, -0.95f, 0), Vector3.One)),
        (Meshes.Cylinder(0.28f, 0.3f, 12), M(new Vector3(-0.95f, 0.5f, 0), new Vector3(0, 0, 90), Vector3.One)),
        (Meshes.Cylinder(0.28f, 0.3f, 12), M(new Vector3(0.95f, 0.5f, 0), new Vector3(0, 0, 90), Vector3.One))));

    /// <summary>
    /// The origin is at the neck: the box covers y 0 to 0.8, so turning the head pivots it at its
    /// base. The antenna starts at 0.75, slightly inside the box, and the ball at 1.28 covers its
    /// tip.
    /// </summary>
    public static Mesh RobotHead => S("robotHead", () => MeshBuilder.Merge("RobotHead",
        (Meshes.Box(new Vector3(1.0f, 0.8f, 0.9f)), M(new Vector3(0, 0.4f, 0), Vector3.One)),
        (Meshes.Cylinder(0.05f, 0.5f, 6), M(new Vector3(0.25f, 1.0f, 0), Vector3.One)),
        (Meshes.Sphere(0.1f, 8, 6), M(new Vector3(0.25f, 1.28f, 0), Vector3.One))));

    public static Mesh RobotVisor => S("robotVisor", () => Meshes.Box(new Vector3(0.8f, 0.22f, 0.1f)));

    /// <summary>
    /// The origin is the joint at the top and the limb hangs down from it, so rotating the object
    /// swings the limb. The end block starts at −1.025, overlapping the 1.1 long shaft to leave no
    /// gap.
    /// </summary>
    public static Mesh RobotLimb => S("robotLimb", () => MeshBuilder.Merge("RobotLimb",
        (Meshes.Box(new Vector3(0.38f, 1.1f, 0.38f)), M(new Vector3(0, -0.55f, 0), Vector3.One)),
        (Meshes.Box(new Vector3(0.5f, 0.25f, 0.6f)), M(new Vector3(0, -1.15f, 0.08f), Vector3.One))));

    // ---- stoplight (its up axis is local +z, its face local −y) ----

    public static Mesh StoplightBody => S("stoplight", () => MeshBuilder.Merge("Stoplight",
        (Meshes.Cylinder(0.16f, 6.2f, 10), M(new Vector3(0, 0, 13.2f), new Vector3(90, 0, 0), Vector3.One)),
        (Meshes.Box(new Vector3(1.5f, 1.1f, 4.4f)), M(new Vector3(0, 0, 18.3f), Vector3.One)),
        (Meshes.Box(new Vector3(1.1f, 0.5f, 0.12f)), M(new Vector3(0, -0.75f, 20.15f), new Vector3(-20, 0, 0), Vector3.One)),
        (Meshes.Box(new Vector3(1.1f, 0.5f, 0.12f)), M(new Vector3(0, -0.75f, 18.85f), new Vector3(-20, 0, 0), Vector3.One)),
        (Meshes.Box(new Vector3(1.1f, 0.5f, 0.12f)), M(new Vector3(0, -0.75f, 17.55f), new Vector3(-20, 0, 0), Vector3.One)),
        (Meshes.Box(new Vector3(1.0f, 0.6f, 1.0f)), M(new Vector3(1.25f, 0, 16.9f), Vector3.One)),
        (Meshes.Box(new Vector3(1.2f, 1.2f, 0.3f)), M(new Vector3(0, 0, 10.3f), Vector3.One))));

    /// <summary>A lens disc facing local −y.</summary>
    public static Mesh Lens => S("lens", () => Meshes.Disc(0.45f, 20).Transformed(M(Vector3.Zero, new Vector3(0, 0, 180), Vector3.One)));

    /// <summary>The walking figure of the walk light, on a small panel facing local −y.</summary>
    public static Mesh WalkFigure => S("walkFigure", () => MeshBuilder.Merge("WalkFigure",
        (Meshes.Sphere(0.09f, 8, 6), M(new Vector3(0, 0, 0.24f), Vector3.One)),
        (Meshes.Box(new Vector3(0.12f, 0.05f, 0.26f)), M(new Vector3(0, 0, 0.04f), Vector3.One)),
        (Meshes.Box(new Vector3(0.07f, 0.05f, 0.24f)), M(new Vector3(-0.06f, 0, -0.16f), new Vector3(0, 20, 0), Vector3.One)),
        (Meshes.Box(new Vector3(0.07f, 0.05f, 0.24f)), M(new Vector3(0.07f, 0, -0.16f), new Vector3(0, -25, 0), Vector3.One))));

    // ---- balloon ----

    public static Mesh Balloon => S("balloon", () => MeshBuilder.Merge("Balloon",
        (Turned("balloonBody", new[] { (0.001f, 1.12f), (0.55f, 0.98f), (0.9f, 0.6f), (1.0f, 0.1f), (0.88f, -0.45f), (0.5f, -0.9f), (0.12f, -1.08f), (0.001f, -1.1f) }, 20), Matrix4x4.Identity),
        (Meshes.Cone(0.14f, 0.2f, 8), M(new Vector3(0, -1.15f, 0), new Vector3(180, 0, 0), Vector3.One))));

    /// <summary>Limp rubber of a popped balloon, lying flat.</summary>
    public static Mesh FlatBalloon => S("flatBalloon", () =>
        Turned("flat", new[] { (0.001f, 0.18f), (0.8f, 0.14f), (1.4f, 0.05f), (1.7f, 0f), (1.6f, -0.04f), (0.001f, -0.05f) }, 14)
            .Transformed(M(Vector3.Zero, new Vector3(0, 0, 0), new Vector3(1, 1, 0.7f))));

    // ---- race car ----

    public static Mesh CarBody => S("carBody", () => MeshBuilder.Merge("CarBody",
        (Meshes.Box(new Vector3(1.7f, 0.45f, 3.6f)), M(new Vector3(0, 0.55f, 0), Vector3.One)),
        (Meshes.Box(new Vector3(1.1f, 0.45f, 1.5f)), M(new Vector3(0, 0.95f, -0.2f), Vector3.One)),
        (Meshes.Box(new Vector3(1.2f, 0.28f, 1.0f)), M(new Vector3(0, 0.55f, 2.0f), new Vector3(12, 0, 0), Vector3.One)),
        (Meshes.Box(new Vector3(2.0f, 0.08f, 0.5f)), M(new Vector3(0, 1.35f, -1.75f), Vector3.One)),
        (Meshes.Box(new Vector3(0.1f, 0.5f, 0.3f)), M(new Vector3(-0.7f, 1.1f, -1.75f), Vector3.One)),
        (Meshes.Box(new Vector3(0.1f, 0.5f, 0.3f)), M(new Vector3(0.7f, 1.1f, -1.75f), Vector3.One))));

    /// <summary>
    /// Placed in CarBody's coordinates: the cabin is 1.5 long around z = −0.2, so its front face is
    /// at 0.55, where this pane is centred. The −25° turn happens before the move, so the pane
    /// leans back about its own middle.
    /// </summary>
    public static Mesh CarGlass => S("carGlass", () => Meshes.Box(new Vector3(1.0f, 0.36f, 0.06f)).Transformed(M(new Vector3(0, 1.0f, 0.55f), new Vector3(-25, 0, 0), Vector3.One)));

    /// <summary>A wheel with its axle along x.</summary>
    public static Mesh Wheel => S("wheel", () => MeshBuilder.Merge("Wheel",
        (Meshes.Cylinder(0.42f, 0.42f, 16), M(Vector3.Zero, new Vector3(0, 0, 90), Vector3.One)),
        (Meshes.Box(new Vector3(0.44f, 0.12f, 0.6f)), M(Vector3.Zero, Vector3.One))));

    /// <summary>A diamond marker that bobs above the player's car.</summary>
    public static Mesh Marker => S("marker", () => MeshBuilder.Merge("Marker",
        (Meshes.Cone(0.45f, 0.8f, 4), M(new Vector3(0, -0.4f, 0), new Vector3(180, 0, 0), Vector3.One)),
        (Meshes.Cone(0.45f, 0.35f, 4), M(new Vector3(0, 0.175f, 0), Vector3.One))));

    // ---- UFO ----

    public static Mesh Saucer => S("saucer", () => Turned("saucer", new[] { (0.001f, 0.35f), (1.2f, 0.3f), (2.4f, 0.08f), (2.6f, 0f), (2.4f, -0.12f), (1.4f, -0.3f), (0.7f, -0.42f), (0.001f, -0.45f) }, 28));
    /// <summary>
    /// The profile is open at the bottom. Its last ring, radius 1.05 at height 0.28, lies just
    /// under the saucer's top, which is about 0.31 high there, so the open edge is hidden when both
    /// share an origin.
    /// </summary>
    public static Mesh Dome => S("dome", () => Turned("dome", new[] { (0.001f, 1.05f), (0.45f, 0.95f), (0.8f, 0.65f), (1.0f, 0.3f), (1.05f, 0.28f) }, 20));
    /// <summary>
    /// The bulbs sit at radius 2.5, just inside the saucer's 2.6 edge, and their 0.13 radius makes
    /// them stick out above, below and beyond it. As one mesh they share one material and
    /// transform.
    /// </summary>
    public static Mesh RimLights => S("rimLights", () =>
    {
        var b = new MeshBuilder("RimLights");
        var bulb = Meshes.Sphere(0.13f, 8, 6);
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30°, stopping before 360°, which would put a second bulb on the first.
            float a = i * MathF.PI * 2 / 12;
            b.Append(bulb, new Vector3(2.5f * MathF.Cos(a), 0.02f, 2.5f * MathF.Sin(a)));
        }
        return b.ToMesh();
    });

    // ---- fireworks (their up axis is local +z) ----

    public static Mesh Rocket => S("rocket", () => MeshBuilder.Merge("Rocket",
        (Meshes.Cylinder(0.28f, 2.0f, 12), M(new Vector3(0, 0, 0), new Vector3(90, 0, 0), Vector3.One)),
        (Meshes.Box(new Vector3(0.06f, 0.5f, 0.7f)), M(new Vector3(0, 0.45f, -0.75f), Vector3.One)),
        (Meshes.Box(new Vector3(0.06f, 0.5f, 0.7f)), M(new Vector3(0, -0.45f, -0.75f), Vector3.One)),
        (Meshes.Box(new Vector3(0.5f, 0.06f, 0.7f)), M(new Vector3(0.45f, 0, -0.75f), Vector3.One)),
        (Meshes.Box(new Vector3(0.5f, 0.06f, 0.7f)), M(new Vector3(-0.45f, 0, -0.75f), Vector3.One))));

    /// <summary>
    /// The 2.0 long rocket tube ends at z = 1.0. A 0.7 long cone centred at 1.35 spans 1.0 to 1.7,
    /// so its base meets that end, and its 0.3 radius slightly overhangs the tube's 0.28.
    /// </summary>
    public static Mesh NoseCone => S("noseCone", () => Meshes.Cone(0.3f, 0.7f, 12).Transformed(M(new Vector3(0, 0, 1.35f), new Vector3(90, 0, 0), Vector3.One)));

    /// <summary>A firework's burst: a ball of sparks flung out in every direction.</summary>
    public static Mesh Burst => S("burst", () =>
    {
        var b = new MeshBuilder("Burst");
        var spark = Meshes.Quad(1.2f, 1.2f);
        int n = 90;
        for (int i = 0; i < n; i++)
        {
            // Fibonacci sphere: sparks spread evenly
            float y = 1 - 2 * (i + 0.5f) / n;
            // The half step in y keeps it within ±0.989, so the root never gets a negative value
            // and no spark sits exactly on a pole.
            float r = MathF.Sqrt(1 - y * y);
            // The golden angle in radians, about 137.5°: successive sparks never line up into
            // spokes, which a simple fraction of a turn would cause.
            float a = i * 2.39996323f;
            var dir = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            // Distances scatter between 4.5 and 9.5 so the burst has depth. The sine of the index
            // stands in for chance, so the shape comes out the same on each run.
            float dist = 7f + 2.5f * MathF.Sin(i * 12.9898f);
            // The quad faces −z, so looking along −dir turns its front outwards. An up vector
            // parallel to the view direction gives no usable rotation, hence x near the poles;
            // with 90 sparks that is the first two and the last two. The result goes back to Euler
            // angles because M takes those.
            var rot = Euler.ToEuler(Euler.LookRotation(-dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
            b.Append(spark, M(dir * dist, rot, Vector3.One));
        }
        return b.ToMesh();
    });

    // ---- tire ----

    /// <summary>A big tractor tire, radius 3.13, its axle along x.</summary>
    public static Mesh TireBody => S("tire", () =>
    {
        var pts = new List<(float r, float y)>();
        const int n = 18;
        // The count includes n, so the last of the 19 points repeats the first and closes the
        // tube; Turned does not join the ends of a profile itself.
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * 2 * i / n;
            // The tube's section spans radii 1.55 to 3.15 and is 1.9 wide. The hub disc's radius
            // of 1.7 reaches past the inner edge, so no gap shows between them.
            pts.Add((2.35f + 0.8f * MathF.Cos(a) + 0.0f, 0.95f * MathF.Sin(a)));
        }
        // The angle runs upwards on the outer side, but Turned expects that side to run downwards.
        // Without the reversal the tire's normals would point into the tube.
        pts.Reverse();
        return Turned("tire", pts.ToArray(), 28).Transformed(M(Vector3.Zero, new Vector3(0, 0, 90), Vector3.One));
    });

    /// <summary>The hub: a dished steel disc on the tire's outer side (+x).</summary>
    public static Mesh TireHub => S("tireHub", () => MeshBuilder.Merge("TireHub",
        (Meshes.Cylinder(1.7f, 0.25f, 20), M(new Vector3(0.35f, 0, 0), new Vector3(0, 0, 90), Vector3.One)),
        (Meshes.Cylinder(0.55f, 0.5f, 12), M(new Vector3(0.6f, 0, 0), new Vector3(0, 0, 90), Vector3.One))));

    /// <summary>
    /// Shares its origin with TireHub: the disc's outer face is at x = 0.475 and the bolts span
    /// 0.45 to 0.65, so they are rooted in the steel. Their circle of 1.1 lies between the cap's
    /// 0.55 and the disc's 1.7.
    /// </summary>
    public static Mesh TireBolts => S("tireBolts", () =>
    {
        var b = new MeshBuilder("TireBolts");
        // Turned onto the axle's direction once here, so the copies below need only an offset.
        var bolt = Meshes.Cylinder(0.12f, 0.2f, 6).Transformed(M(Vector3.Zero, new Vector3(0, 0, 90), Vector3.One));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            b.Append(bolt, new Vector3(0.55f, 1.1f * MathF.Sin(a), 1.1f * MathF.Cos(a)));
        }
        return b.ToMesh();
    });

    // ---- mole (its root is the top of its head; the body hangs below) ----

    public static Mesh MoleBody => S("moleBody", () => Meshes.Capsule(1.15f, 5.6f, 16, 6).Transformed(M(new Vector3(0, -2.8f, 0), Vector3.One)));
    /// <summary>
    /// Face parts are modelled in the body's coordinates and look towards −z, so they need no
    /// offset of their own. The scale flattens the snout before it is moved, leaving its position
    /// as written.
    /// </summary>
    public static Mesh MoleSnout => S("moleSnout", () => MeshBuilder.Merge("MoleSnout",
        (Meshes.Sphere(0.55f, 12, 8), M(new Vector3(0, -1.25f, -1.0f), new Vector3(1, 0.8f, 1))),
        (Meshes.Sphere(0.22f, 8, 6), M(new Vector3(0, -1.05f, -1.5f), Vector3.One))));
    /// <summary>
    /// At this height the body's round top has a radius of about 1.04, and the eyes' centres are
    /// about 1.06 from the axis, so roughly half of each eye stands out of the head.
    /// </summary>
    public static Mesh MoleEyes => S("moleEyes", () => MeshBuilder.Merge("MoleEyes",
        (Meshes.Sphere(0.17f, 8, 6), M(new Vector3(-0.4f, -0.65f, -0.98f), Vector3.One)),
        (Meshes.Sphere(0.17f, 8, 6), M(new Vector3(0.4f, -0.65f, -0.98f), Vector3.One))));
    /// <summary>
    /// Each tooth is 0.16 wide and centred 0.09 from the middle, which leaves a gap of 0.02 between
    /// them.
    /// </summary>
    public static Mesh MoleTeeth => S("moleTeeth", () => MeshBuilder.Merge("MoleTeeth",
        (Meshes.Box(new Vector3(0.16f, 0.25f, 0.06f)), M(new Vector3(-0.09f, -1.78f, -1.36f), Vector3.One)),
        (Meshes.Box(new Vector3(0.16f, 0.25f, 0.06f)), M(new Vector3(0.09f, -1.78f, -1.36f), Vector3.One))));
    public static Mesh MolePaws => S("molePaws", () => MeshBuilder.Merge("MolePaws",
        (Meshes.Sphere(0.4f, 10, 6), M(new Vector3(-1.05f, -2.7f, -0.7f), new Vector3(1.2f, 0.5f, 1))),
        (Meshes.Sphere(0.4f, 10, 6), M(new Vector3(1.05f, -2.7f, -0.7f), new Vector3(1.2f, 0.5f, 1)))));

    /// <summary>A ring of heaped earth round a mole's hole.</summary>
    public static Mesh Mound => S("mound", () => Turned("mound", new[] { (1.3f, 0.02f), (1.6f, 0.4f), (2.3f, 0.32f), (3.2f, 0.04f), (3.6f, -0.2f) }, 20));
    /// <summary>
    /// Wider than the mound's inner radius of 1.3, so the disc's edge disappears under the earth
    /// when both share an origin.
    /// </summary>
    public static Mesh Hole => S("hole", () => Meshes.Disc(1.4f, 20));

    // ---- oyster and gold ----

    /// <summary>Half of an oyster's shell, hinged at its back edge (local z = 0), opening towards −z.</summary>
    public static Mesh ShellHalf => S("shellHalf", () =>
        Turned("shell", new[] { (0.001f, 0.95f), (0.7f, 0.9f), (1.3f, 0.68f), (1.7f, 0.32f), (1.85f, 0.08f), (1.9f, 0f) }, 24)
            .Transformed(M(new Vector3(0, 0, -1.6f), new Vector3(1.25f, 1, 1f))));

    /// <summary>
    /// Uses the same stretch and offset as ShellHalf and must change along with it. Its 1.7 radius
    /// stays inside the shell's 1.9 rim, and the 0.02 lift keeps it off the plane of that rim.
    /// </summary>
    public static Mesh ShellInside => S("shellInside", () => Meshes.Disc(1.7f, 24).Transformed(M(new Vector3(0, 0.02f, -1.6f), new Vector3(1.25f, 1, 1f))));

    public static Mesh Pearl => S("pearl", () => Meshes.Sphere(0.35f, 14, 10));

    /// <summary>A gold ingot: a box narrowing to its top, 1.2 long.</summary>
    public static Mesh Ingot => S("ingot", () =>
    {
        var m = Meshes.Box(new Vector3(1.2f, 0.36f, 0.6f));
        // The corners are changed in a copy, leaving the generated box's own array as it was.
        var p = (Vector3[])m.Positions.Clone();
        for (int i = 0; i < p.Length; i++)
            if (p[i].Y > 0) p[i] = new Vector3(p[i].X * 0.8f, p[i].Y, p[i].Z * 0.7f);
        // Only corners above the middle were pulled in, so the top measures 0.96 by 0.42 over a
        // 1.2 by 0.6 base. The box's normals are kept, so the sloping sides are lit as if upright.
        return new Mesh("Ingot", p, m.Normals, m.Uvs, m.Indices);
    });

    /// <summary>
    /// A dented sphere whose radius varies between 0.55 and 1.05 at the most, still lit with the
    /// smooth sphere's normals.
    /// </summary>
    public static Mesh Rock => S("rock", () =>
    {
        var m = Meshes.Sphere(1f, 12, 8);
        var p = (Vector3[])m.Positions.Clone();
        for (int i = 0; i < p.Length; i++)
        {
            // The factor depends only on position, so vertices that share a place move together
            // and the surface does not tear, which a factor per index would risk. The top point
            // (0, 1, 0) gets 0.8 + 0.25 × 0.427 × 0.540, about 0.86.
            float k = 0.8f + 0.25f * MathF.Sin(p[i].X * 4.1f + p[i].Y * 2.7f) * MathF.Cos(p[i].Z * 3.3f - p[i].Y);
            p[i] *= k;
        }
        return new Mesh("Rock", p, m.Normals, m.Uvs, m.Indices);
    });

    // ---- lamps and bulbs ----

    public static Mesh LampShade => S("lampShade", () => Turned("shade", new[] { (0.15f, 0.35f), (0.35f, 0.25f), (0.95f, -0.35f), (1.0f, -0.4f) }, 18));
    public static Mesh Bulb => S("bulb", () => Meshes.Sphere(0.5f, 12, 8));
    /// <summary>
    /// Turned to lie along z, then moved, so it covers z 0.15 to 0.45 on the bulb's +z side.
    /// </summary>
    public static Mesh BulbSocket => S("bulbSocket", () => Meshes.Cylinder(0.22f, 0.3f, 10).Transformed(M(new Vector3(0, 0, 0.3f), new Vector3(90, 0, 0), Vector3.One)));
}
