using System.Numerics;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// Grows a mesh vertex by vertex, or out of other meshes moved into place: the way compound models
/// (a bulb on its socket, a target on its post) are made into one mesh and one draw call.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();
    bool _hasColors;

    public MeshBuilder(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color.White);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(color);
        if (color != Color.White) _hasColors = true;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle as given: cross(b − a, c − a) must point out of its front.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
        return this;
    }

    /// <summary>
    /// Adds a triangle turned so that its front faces the way its vertex normals point; a triangle of
    /// no area (the pole of a sphere, the tip of a cone) is left out.
    /// </summary>
    public MeshBuilder AddTriangleFacingNormals(int a, int b, int c)
    {
        var pa = _positions[a];
        var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return this;
        var n = _normals[a] + _normals[b] + _normals[c];
        return Vector3.Dot(cross, n) >= 0 ? AddTriangle(a, b, c) : AddTriangle(a, c, b);
    }

    /// <summary>Two triangles over four vertices given in order round the quad.</summary>
    public MeshBuilder AddQuadFacingNormals(int a, int b, int c, int d)
    {
        AddTriangleFacingNormals(a, b, c);
        return AddTriangleFacingNormals(a, c, d);
    }

    /// <summary>Appends a mesh moved by <paramref name="transform"/> (row-vector: world = local × transform), its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        bool mirrored = transform.GetDeterminant() < 0;
        int start = _positions.Count;
        var t = tint ?? Color.White;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Positions[i], transform);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            var c = (mesh.Colors?[i] ?? Color.White) * t;
            AddVertex(p, n, mesh.Uvs[i], c);
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // A mirroring transform turns the winding round; swap two corners to keep the fronts outside.
            if (mirrored) AddTriangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            else AddTriangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
        }
        return this;
    }

    public MeshBuilder Append(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public MeshBuilder Append(Mesh mesh, Vector3 position, Color? tint = null) => Append(mesh, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Turns every face round and reverses every normal (to see a box from the inside).</summary>
    public MeshBuilder FlipFaces()
    {
        for (int i = 0; i < _indices.Count; i += 3) (_indices[i + 1], _indices[i + 2]) = (_indices[i + 2], _indices[i + 1]);
        for (int i = 0; i < _normals.Count; i++) _normals[i] = -_normals[i];
        return this;
    }

    /// <summary>Paints every vertex added so far.</summary>
    public MeshBuilder SetColor(Color color)
    {
        for (int i = 0; i < _colors.Count; i++) _colors[i] = color;
        _hasColors = color != Color.White || _hasColors;
        return this;
    }

    /// <summary>Multiplies the texture coordinates (a texture repeated over a large surface).</summary>
    public MeshBuilder ScaleUvs(Vector2 scale)
    {
        for (int i = 0; i < _uvs.Count; i++) _uvs[i] *= scale;
        return this;
    }

    public Mesh ToMesh() => new(Name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(),
        _hasColors ? _colors.ToArray() : null);

    /// <summary>One mesh out of several parts, each moved into place.</summary>
    public static Mesh Merge(string name, params (Mesh mesh, Matrix4x4 transform)[] parts)
    {
        var b = new MeshBuilder(name);
        foreach (var (mesh, transform) in parts) b.Append(mesh, transform);
        return b.ToMesh();
    }

    /// <summary>One mesh out of several parts, each moved into place and painted.</summary>
    public static Mesh Merge(string name, params (Mesh mesh, Matrix4x4 transform, Color tint)[] parts)
    {
        var b = new MeshBuilder(name);
        foreach (var (mesh, transform, tint) in parts) b.Append(mesh, transform, tint);
        return b.ToMesh();
    }
}
