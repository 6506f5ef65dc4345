/*
 * Checks the generated meshes and the operations that build new ones from them. Make turns a shape
 * name into a mesh with fixed sizes, so that the theories can run the same checks over the whole
 * list of shapes. AssertFrontsFollowNormals is the shared test of winding, used on plain, merged,
 * mirrored and flipped meshes. It only shows that faces and normals agree with each other, so
 * tests that care which side is outside compare the normals with the positions as well.
 */
using System.Numerics;
using Plinkmore.Platform.Rendering;

namespace Plinkmore.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws ArgumentException for one it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "Cube", "Box", "GridBox", "Plane", "Quad", "Disc", "Sphere", "Cylinder", "CutCylinder", "Cone", "Frustum", "Torus", "Capsule" };

    static Mesh Make(string name) => name switch
    {
        "Cube" => Meshes.Cube(),
        "Box" => Meshes.Box(new Vector3(2, 0.5f, 3)),
        "GridBox" => Meshes.Box(new Vector3(5, 0.5f, 3), 2f),
        "Plane" => Meshes.Plane(4, 2, 3, 2),
        "Quad" => Meshes.Quad(2, 1),
        "Disc" => Meshes.Disc(0.5f, 12),
        "Sphere" => Meshes.Sphere(0.5f, 16, 10),
        "Cylinder" => Meshes.Cylinder(0.5f, 2f, 12),
        "CutCylinder" => Meshes.Cylinder(0.5f, 2f, 8, 3),
        "Cone" => Meshes.Cone(0.5f, 1f, 12),
        "Frustum" => Meshes.Frustum(0.6f, 0.2f, 1f, 10),
        "Torus" => Meshes.Torus(0.5f, 0.2f, 16, 8),
        "Capsule" => Meshes.Capsule(0.3f, 1.5f, 12, 4),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Generated_meshes_have_consistent_arrays(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(m.Uvs, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        // The bounding sphere has to hold every vertex. The small allowance is for rounding.
        Assert.All(m.Positions, p => Assert.InRange(Vector3.Distance(p, m.BoundsCenter), 0f, m.BoundingRadius + 1e-4f));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_winds_towards_its_normals(string shape)
    {
        var m = Make(shape);
        AssertFrontsFollowNormals(m);
    }

    static void AssertFrontsFollowNormals(Mesh m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product of two edges gives the side the triangle faces: corners at the
            // origin, +X and +Y face +Z.
            var cross = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // Strictly greater than zero, so a triangle with no area fails as well.
            Assert.True(Vector3.Dot(cross, n) > 0, $"{m.Name}: triangle {t / 3} winds against its normals");
        }
    }

    [Fact]
    public void Closed_shapes_point_their_normals_outwards()
    {
        // This works for shapes where outwards means away from the centre. A torus would fail it,
        // since the normals around its hole point inwards.
        foreach (var m in new[] { Meshes.Cube(), Meshes.Sphere(), Meshes.Cylinder(), Meshes.Capsule() })
            for (int i = 0; i < m.VertexCount; i++)
                Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i] - m.BoundsCenter) > 0, $"{m.Name} vertex {i}");
    }

    [Theory]
    [InlineData("Cube", 24, 12)]
    [InlineData("Quad", 4, 2)]
    [InlineData("Plane", 12, 12)]
    [InlineData("GridBox", 52, 44)]
    [InlineData("CutCylinder", 56, 64)]
    public void Simple_shapes_have_the_expected_counts(string shape, int vertices, int triangles)
    {
        // Faces do not share vertices, so a cube has 6 * 4 = 24. The plane of 3 by 2 cells has 4 *
        // 3 = 12 vertices and 6 * 2 = 12 triangles. The grid box has 3 by 1 by 2 cells: 2 * (8 +
        // 12 + 6) = 52 vertices and 2 * (3 + 6 + 2) * 2 = 44 triangles.
        var m = Make(shape);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
    }

    [Fact]
    public void A_box_cut_into_cells_keeps_its_size_and_its_faces_meet_without_gaps()
    {
        var size = new Vector3(5, 0.5f, 3);
        // No cell may be longer than 2, so 5 is cut into 3, 0.5 stays whole and 3 is cut into 2.
        var m = Meshes.Box(size, 2f);
        Assert.Equal(-size / 2, m.BoundsMin);
        Assert.Equal(size / 2, m.BoundsMax);
        // 3 by 1 by 2 cells: the corners of a closed grid of cells over the box's surface, each met
        // by every face that touches it (a face cut differently along a shared edge would add more).
        int distinct = m.Positions.Select(p => (MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4))).Distinct().Count();
        // All grid points less those inside the box: 4 * 2 * 3 = 24, less 2 * 0 * 1 = 0.
        Assert.Equal(4 * 2 * 3 - 2 * 0 * 1, distinct);
        // Walks the three edges of each triangle. The longest allowed is the diagonal of a 2 by 2
        // cell, about 2.83.
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Distance(m.Positions[m.Indices[t + k]], m.Positions[m.Indices[t + (k + 1) % 3]]) <= 2f * MathF.Sqrt(2) + 1e-4f);
        // A cell size of 0 means no cutting.
        Assert.Equal(Meshes.Box(size).TriangleCount, Meshes.Box(size, 0f).TriangleCount);
    }

    [Fact]
    public void Merging_moves_each_part_and_keeps_every_triangle()
    {
        var cube = Meshes.Cube();
        // Scale comes before translation in the product, so the second cube is doubled about the
        // origin and then moved by exactly 3. Its half size is 1, which gives the upper X bound 4,
        // and the first cube's half size of 0.5 gives the lower bound -2.5.
        var merged = MeshBuilder.Merge("Pair",
            (cube, Matrix4x4.CreateTranslation(-2, 0, 0)),
            (cube, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(3, 0, 0)));
        Assert.Equal(cube.VertexCount * 2, merged.VertexCount);
        Assert.Equal(cube.TriangleCount * 2, merged.TriangleCount);
        Assert.Equal(new Vector3(-2.5f, -1, -1), merged.BoundsMin);
        Assert.Equal(new Vector3(4, 1, 1), merged.BoundsMax);
        Assert.All(merged.Indices, i => Assert.InRange(i, 0, merged.VertexCount - 1));
        // Also catches indices of the second part that still point into the first, where they
        // would be in range but join the wrong vertices.
        AssertFrontsFollowNormals(merged);
    }

    [Fact]
    public void A_mirroring_transform_keeps_the_fronts_outside()
    {
        // Mirroring one axis turns each triangle's winding around, so the order of the indices has
        // to be reversed for the fronts to stay outside.
        var mirrored = Meshes.Sphere(0.5f, 12, 8).Transformed(Matrix4x4.CreateScale(-1, 1, 1));
        AssertFrontsFollowNormals(mirrored);
        for (int i = 0; i < mirrored.VertexCount; i++)
            Assert.True(Vector3.Dot(mirrored.Normals[i], mirrored.Positions[i]) > 0);
    }

    [Fact]
    public void Flipping_turns_a_box_inside_out()
    {
        var room = Meshes.Cube(2).Flipped();
        // Winding and normals must turn together. Turning only one of them would fail here, and
        // turning neither would fail in the loop below.
        AssertFrontsFollowNormals(room);
        for (int i = 0; i < room.VertexCount; i++)
            Assert.True(Vector3.Dot(room.Normals[i], room.Positions[i]) < 0, "normals face the inside");
    }

    [Fact]
    public void Tinting_paints_the_vertices_and_leaves_the_original_alone()
    {
        var cube = Meshes.Cube();
        var red = cube.Tinted(Color.Red);
        // Colors stays null on a mesh that was never tinted, and tinting a copy must not fill it
        // in.
        Assert.Null(cube.Colors);
        Assert.NotNull(red.Colors);
        Assert.All(red.Colors!, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void Bad_arrays_are_refused()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // Each case breaks one rule: an index of 3 with only three vertices, a count of indices
        // that is not a multiple of three, and two normals for three positions.
        Assert.Throws<ArgumentException>(() => new Mesh("m", p, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("m", p, n, uv, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("m", p, n[..2], uv, new[] { 0, 1, 2 }));
    }

    [Fact]
    public void Changing_the_data_bumps_the_version()
    {
        var m = Meshes.Quad();
        int v = m.Version;
        // The same arrays are handed back, so the version counts calls to SetData and not
        // differences in content.
        m.SetData(m.Positions, m.Normals, m.Uvs, m.Indices);
        Assert.Equal(v + 1, m.Version);
    }
}
