using System.Numerics;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// Meshes generated in code, centred on their origin unless said otherwise. Round shapes stand on the
/// y axis. Texture coordinates run 0 to 1 over each face (boxes) or around and along (round shapes).
/// </summary>
public static class Meshes
{
    const float Tau = MathF.PI * 2f;

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A box with its own four corners per face, so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder("Box");
        var h = size * 0.5f;
        // Each face: its normal and two axes across it (u to the right and v up, seen from outside).
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        return b.ToMesh();
    }

    /// <summary>
    /// A box whose faces are cut into a grid of cells no longer than <paramref name="cell"/> on a side
    /// (light worked out at the vertices then stays smooth over a large face). A side's cut depends on
    /// its length alone, so the faces meeting at an edge share their vertices along it.
    /// </summary>
    public static Mesh Box(Vector3 size, float cell)
    {
        if (!(cell > 0) || float.IsInfinity(cell)) return Box(size);
        var b = new MeshBuilder("Box");
        var h = size * 0.5f;
        int Cuts(float length) => (int)Math.Clamp(MathF.Ceiling(MathF.Abs(length) / cell - 1e-4f), 1, 256);
        int cx = Cuts(size.X), cy = Cuts(size.Y), cz = Cuts(size.Z);
        GridFace(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h, cx, cy);
        GridFace(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, cx, cy);
        GridFace(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, cz, cy);
        GridFace(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h, cz, cy);
        GridFace(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, cx, cz);
        GridFace(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h, cx, cz);
        return b.ToMesh();
    }

    static void GridFace(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h, int nu, int nv)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        int start = b.VertexCount;
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                float s = i / (float)nu, t = j / (float)nv;
                b.AddVertex(c + du * (2 * s - 1) + dv * (2 * t - 1), n, new Vector2(s, t));
            }
        int row = nu + 1;
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * row + i;
                b.AddQuadFacingNormals(a, a + 1, a + row + 1, a + row);
            }
    }

    static void Face(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
    {
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        int i0 = b.AddVertex(c - du - dv, n, new Vector2(0, 0));
        int i1 = b.AddVertex(c + du - dv, n, new Vector2(1, 0));
        int i2 = b.AddVertex(c + du + dv, n, new Vector2(1, 1));
        int i3 = b.AddVertex(c - du + dv, n, new Vector2(0, 1));
        b.AddQuadFacingNormals(i0, i1, i2, i3);
    }

    /// <summary>A flat rectangle in the x–z plane facing up (+y), split into a grid.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var b = new MeshBuilder("Plane");
        for (int z = 0; z <= segmentsZ; z++)
            for (int x = 0; x <= segmentsX; x++)
            {
                float u = x / (float)segmentsX, v = z / (float)segmentsZ;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = segmentsX + 1;
        for (int z = 0; z < segmentsZ; z++)
            for (int x = 0; x < segmentsX; x++)
            {
                int i = z * row + x;
                b.AddQuadFacingNormals(i, i + 1, i + row + 1, i + row);
            }
        return b.ToMesh();
    }

    /// <summary>A rectangle in the x–y plane facing −z, towards a camera that looks along +z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder("Quad");
        var n = -Vector3.UnitZ;
        float w = width * 0.5f, h = height * 0.5f;
        int i0 = b.AddVertex(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        int i1 = b.AddVertex(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        int i2 = b.AddVertex(new Vector3(w, h, 0), n, new Vector2(1, 1));
        int i3 = b.AddVertex(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        b.AddQuadFacingNormals(i0, i1, i2, i3);
        return b.ToMesh();
    }

    /// <summary>A round disc in the x–z plane facing up.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32)
    {
        var b = new MeshBuilder("Disc");
        Cap(b, 0, radius, Vector3.UnitY, Math.Max(3, segments));
        return b.ToMesh();
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var profile = new (float r, float y, Vector2 n, float v)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            profile[i] = (radius * s, radius * c, new Vector2(s, c), 1f - i / (float)rings);
        }
        var b = new MeshBuilder("Sphere");
        Lathe(b, profile, segments);
        return b.ToMesh();
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin whose edges and corners are rounded with
    /// <paramref name="radius"/> (clamped to half the smallest side): a sphere's directions, each pushed
    /// out to the corner of the inner box on its side, so every face, edge and corner is smooth and lit
    /// like a machined or sanded part. Texture coordinates follow the surface in world units.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 16, int rings = 9)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(r);
        // Odd rings and a half-step turn keep every vertex off the box's middle planes, so each one
        // belongs to one side.
        segments = Math.Max(4, segments);
        rings = Math.Max(3, rings | 1);
        var b = new MeshBuilder("RoundedBox");
        float turn = MathF.PI / segments;
        int row = segments + 1;
        var positions = new Vector3[(rings + 1) * row];
        var normals = new Vector3[positions.Length];
        var reach = new Vector3(1e-9f);
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments + turn;
                var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                var c = new Vector3(MathF.Sign(MathF.Round(n.X, 5)) * inner.X, MathF.Sign(MathF.Round(n.Y, 5)) * inner.Y, MathF.Sign(MathF.Round(n.Z, 5)) * inner.Z);
                var pos = c + n * r;
                positions[i * row + j] = pos;
                normals[i * row + j] = n;
                reach = Vector3.Max(reach, Vector3.Abs(pos));
            }
        }
        // No vertex lies quite on a face's middle, so the faces fall a hair short: stretch them out to the size.
        var stretch = new Vector3(h.X / reach.X, h.Y / reach.Y, h.Z / reach.Z);
        for (int k = 0; k < positions.Length; k++)
        {
            var pos = positions[k] * stretch;
            b.AddVertex(pos, normals[k], new Vector2(pos.Z + pos.X, pos.Y + pos.X * 0.5f));
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j, bb = a + row;
                b.AddTriangleFacingNormals(a, a + 1, bb);
                b.AddTriangleFacingNormals(a + 1, bb + 1, bb);
            }
        return b.ToMesh();
    }

    /// <summary>
    /// A cylinder of the given height standing on the y axis, centred on the origin, with caps; its side
    /// cut into <paramref name="sections"/> rings along its length (light worked out at the vertices of a long rod).
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, int sections = 1) =>
        Frustum(radius, radius, height, segments, "Cylinder", sections);

    /// <summary>A cone with its base at y = −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Frustum(radius, 0f, height, segments, "Cone");

    /// <summary>A cut cone: bottom and top radii, centred on the origin, with caps (none where a radius is 0).</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 24, string name = "Frustum", int sections = 1)
    {
        segments = Math.Max(3, segments);
        sections = Math.Clamp(sections, 1, 256);
        float h = height * 0.5f;
        // The side's normal leans by the slope of the side.
        var n = Vector2.Normalize(new Vector2(height, bottomRadius - topRadius));
        var b = new MeshBuilder(name);
        var side = new (float r, float y, Vector2 n, float v)[sections + 1];
        for (int i = 0; i <= sections; i++)
        {
            float t = i / (float)sections;
            side[i] = (topRadius + (bottomRadius - topRadius) * t, h - height * t, n, 1f - t);
        }
        Lathe(b, side, segments);
        if (topRadius > 0) Cap(b, h, topRadius, Vector3.UnitY, segments);
        if (bottomRadius > 0) Cap(b, -h, bottomRadius, -Vector3.UnitY, segments);
        return b.ToMesh();
    }

    /// <summary>A ring lying in the x–z plane: <paramref name="radius"/> to the centre of the tube, <paramref name="tubeRadius"/> of the tube.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 32, int sides = 16)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new MeshBuilder("Torus");
        for (int i = 0; i <= segments; i++)
        {
            float u = Tau * i / segments;
            float cu = MathF.Cos(u), su = MathF.Sin(u);
            for (int j = 0; j <= sides; j++)
            {
                float v = Tau * j / sides;
                float cv = MathF.Cos(v), sv = MathF.Sin(v);
                var n = new Vector3(cv * cu, sv, cv * su);
                var p = new Vector3((radius + tubeRadius * cv) * cu, tubeRadius * sv, (radius + tubeRadius * cv) * su);
                b.AddVertex(p, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j;
                b.AddQuadFacingNormals(a, a + row, a + row + 1, a + 1);
            }
        return b.ToMesh();
    }

    /// <summary>A capsule of total height <paramref name="height"/> (at least two radii) standing on the y axis.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(2, capRings);
        float half = MathF.Max(0, height * 0.5f - radius);
        var profile = new List<(float, float, Vector2, float)>();
        float total = MathF.Max(height, 2 * radius);
        void Add(float theta, float yOffset)
        {
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            float y = radius * c + yOffset;
            profile.Add((radius * s, y, new Vector2(s, c), (y + total * 0.5f) / total));
        }
        for (int i = 0; i <= capRings; i++) Add(MathF.PI * 0.5f * i / capRings, half);
        for (int i = 0; i <= capRings; i++) Add(MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings, -half);
        var b = new MeshBuilder("Capsule");
        Lathe(b, profile.ToArray(), segments);
        return b.ToMesh();
    }

    /// <summary>
    /// A surface turned round the y axis from a profile, top to bottom: each entry is a radius, a height,
    /// the profile's outward normal (across, up) and the v texture coordinate.
    /// </summary>
    public static void Lathe(MeshBuilder b, (float r, float y, Vector2 n, float v)[] profile, int segments)
    {
        int start = b.VertexCount;
        for (int i = 0; i < profile.Length; i++)
        {
            var (r, y, n, v) = profile[i];
            for (int j = 0; j <= segments; j++)
            {
                float phi = Tau * j / segments;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                b.AddVertex(new Vector3(r * c, y, r * s), new Vector3(n.X * c, n.Y, n.X * s), new Vector2(j / (float)segments, v));
            }
        }
        int row = segments + 1;
        for (int i = 0; i + 1 < profile.Length; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * row + j;
                b.AddQuadFacingNormals(a, a + 1, a + row + 1, a + row);
            }
    }

    static void Cap(MeshBuilder b, float y, float radius, Vector3 normal, int segments)
    {
        int centre = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = Tau * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            b.AddVertex(new Vector3(radius * c, y, radius * s), normal, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < segments; j++) b.AddTriangleFacingNormals(centre, first + j, first + j + 1);
    }
}
