using System.Numerics;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// Triangle geometry as plain arrays: one position, normal, texture coordinate and colour per vertex,
/// three indices per triangle. A front face's vertices a, b, c run so that cross(b − a, c − a) points
/// out of its front (clockwise seen from the front in this left-handed space: x right, y up, z forward);
/// only front faces are drawn. The window host uploads a mesh on first use and again whenever
/// <see cref="Version"/> changes; nothing here touches the GPU.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("a mesh needs one normal and one texture coordinate per position");
        if (colors != null && colors.Length != positions.Length)
            throw new ArgumentException("a mesh needs one colour per position");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes, one triple per triangle");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is outside the {positions.Length} vertices");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        RecalculateBounds();
    }

    public string Name { get; set; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    /// <summary>Texture coordinates; (0, 0) is the bottom left of a picture.</summary>
    public Vector2[] Uvs { get; private set; }
    /// <summary>Vertex colours multiplied into the material colour; null means white.</summary>
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped when the arrays change, so the window host uploads the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex (view culling).</summary>
    public float BoundingRadius { get; private set; }

    /// <summary>Replaces the arrays (for geometry that changes, such as a flattened balloon).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        var check = new Mesh(Name, positions, normals, uvs, indices, colors);
        Positions = check.Positions;
        Normals = check.Normals;
        Uvs = check.Uvs;
        Colors = check.Colors;
        Indices = check.Indices;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundingRadius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
        var c = (min + max) * 0.5f;
        float r2 = 0;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        BoundingRadius = MathF.Sqrt(r2);
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone(string? name = null) => new(name ?? Name, (Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(),
        (Vector2[])Uvs.Clone(), (int[])Indices.Clone(), (Color[]?)Colors?.Clone());

    /// <summary>A copy moved, turned and scaled by <paramref name="transform"/> (row-vector convention).</summary>
    public Mesh Transformed(Matrix4x4 transform) => new MeshBuilder(Name).Append(this, transform).ToMesh();

    /// <summary>A copy with every vertex colour multiplied by <paramref name="color"/>.</summary>
    public Mesh Tinted(Color color) => new MeshBuilder(Name).Append(this, Matrix4x4.Identity, color).ToMesh();

    /// <summary>A copy seen from the inside: faces turned round and normals reversed (rooms, skies).</summary>
    public Mesh Flipped() => new MeshBuilder(Name).Append(this, Matrix4x4.Identity).FlipFaces().ToMesh();

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
