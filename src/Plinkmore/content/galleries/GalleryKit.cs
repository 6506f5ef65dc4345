using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content.Galleries;

/// <summary>
/// Helpers the gallery builders share: materials of the common kinds, parts with a mesh and a
/// material, colliders, shared mesh instances (so the window host can draw repeats in one instanced
/// call), and static batches that merge a gallery's fixed scenery into a few meshes per material.
/// </summary>
public static class GalleryKit
{
    // ---- materials ----

    public static Material Lit(string name, Color color, Picture? texture = null, float tiling = 1f, float specular = 0.1f, float shininess = 24f) =>
        new(color, texture, Shader.Diffuse, name) { MainTextureScale = new Vector2(tiling), Specular = specular, Shininess = shininess };

    public static Material Lit(string name, Color color, Picture? texture, Vector2 tiling, float specular = 0.1f) =>
        new(color, texture, Shader.Diffuse, name) { MainTextureScale = tiling, Specular = specular };

    /// <summary>Lit, and glowing by itself (bulbs, lit lenses, neon).</summary>
    public static Material Glowing(string name, Color color, Color emission, Picture? texture = null) =>
        new(color, texture, Shader.Emissive, name) { EmissionColor = emission };

    /// <summary>Unlit colour (the sky dome, distant things, dark holes).</summary>
    public static Material Flat(string name, Color color, Picture? texture = null) => new(color, texture, Shader.Unlit, name);

    /// <summary>Added onto the scene: glows, sparks, trails.</summary>
    public static Material Additive(string name, Color color, Picture? texture = null) =>
        new(color, texture ?? GalleryTextures.Glow, Shader.Additive, name) { DoubleSided = true };

    /// <summary>A soft shadow picture laid on the ground.</summary>
    public static Material Shadow(string name, float alpha = 0.75f) =>
        new(new Color(1, 1, 1, alpha), GalleryTextures.ShadowBlob, Shader.UnlitTransparent, name) { DoubleSided = true };

    public static Material Glass(string name, Color tint) =>
        new(tint, null, Shader.Transparent, name) { Specular = 0.9f, Shininess = 80f, DoubleSided = true };

    // ---- shared meshes ----

    static readonly Dictionary<string, Mesh> s_meshes = new();

    /// <summary>One mesh per key for the whole process: repeats share it and draw instanced.</summary>
    public static Mesh Shared(string key, Func<Mesh> make)
    {
        lock (s_meshes)
        {
            if (!s_meshes.TryGetValue(key, out var m)) s_meshes[key] = m = make();
            return m;
        }
    }

    public static Mesh UnitCube => Shared("cube", () => Meshes.Cube(1f));
    public static Mesh UnitSphere => Shared("sphere", () => Meshes.Sphere(0.5f, 20, 12));
    public static Mesh UnitCylinder => Shared("cylinder", () => Meshes.Cylinder(0.5f, 1f, 16));
    /// <summary>
    /// A coarser sphere for small or far round things (prizes, knobs, hidden filaments): a few dozen
    /// pixels across at the booth, where 14 sides look as round as 20 and cost half the triangles.
    /// </summary>
    public static Mesh SmallSphere => Shared("sphere14", () => Meshes.Sphere(0.5f, 14, 9));
    /// <summary>A sphere only ever seen inside another (a filament in its bulb): as few triangles as will do.</summary>
    public static Mesh HiddenSphere => Shared("sphere6", () => Meshes.Sphere(0.5f, 6, 4));
    /// <summary>A slim cylinder for tubes, cords, rails, rollers and trunks, a few pixels thick on screen: 8 sides.</summary>
    public static Mesh ThinCylinder => Shared("cylinder8", () => Meshes.Cylinder(0.5f, 1f, 8));

    /// <summary>The slim cylinder cut into <paramref name="sections"/> rings along its length.</summary>
    public static Mesh ThinCylinderCut(int sections) =>
        sections <= 1 ? ThinCylinder : Shared(FormattableString.Invariant($"cylinder8/{sections}"), () => Meshes.Cylinder(0.5f, 1f, 8, sections));
    public static Mesh UnitQuad => Shared("quad", () => Meshes.Quad(1f, 1f));
    /// <summary>A quad facing −z that turns to face up when rotated 90° about x (flat shadows).</summary>
    public static Mesh ShadowQuad => UnitQuad;

    // ---- objects ----

    public static SceneObject Obj(string name, SceneObject? parent, Vector3 localPosition, Vector3? euler = null, Vector3? scale = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (euler.HasValue) o.Transform.LocalEulerAngles = euler.Value;
        if (scale.HasValue) o.Transform.LocalScale = scale.Value;
        return o;
    }

    public static MeshRenderer Show(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    public static SceneObject Part(string name, SceneObject parent, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null, Vector3? scale = null)
    {
        var o = Obj(name, parent, localPosition, euler, scale);
        Show(o, mesh, material);
        return o;
    }

    public static BoxCollider Box(SceneObject o, Vector3 size, Vector3 center = default, int? layer = null)
    {
        if (layer.HasValue) o.Layer = layer.Value;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        return c;
    }

    public static SphereCollider Ball(SceneObject o, float radius, Vector3 center = default, int? layer = null)
    {
        if (layer.HasValue) o.Layer = layer.Value;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        return c;
    }

    public static RigidBody Body(SceneObject o, float mass, bool kinematic = false, float drag = 0f, float angularDrag = 0.05f)
    {
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        b.IsKinematic = kinematic;
        b.Drag = drag;
        b.AngularDrag = angularDrag;
        return b;
    }

    /// <summary>A flat shadow picture object, lying on the ground when turned 90° about x.</summary>
    public static SceneObject ShadowPart(SceneObject parent, Material material, float size, string name = "Shadow")
    {
        var s = Part(name, parent, ShadowQuad, material, Vector3.Zero, new Vector3(90, 0, 0), new Vector3(size, size, size));
        return s;
    }

    public static Matrix4x4 Place(Vector3 position, Vector3 euler, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Euler.FromEuler(euler)) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Place(Vector3 position, Vector3 scale) => Place(position, Vector3.Zero, scale);

    /// <summary>
    /// A quick mesh: a box of the given size whose texture repeats once per <paramref name="texel"/>
    /// units, its faces cut into cells no longer than <paramref name="cell"/> (0: not cut).
    /// </summary>
    public static Mesh TiledBox(Vector3 size, float texel, float cell = 0f)
    {
        var key = FormattableString.Invariant($"tbox{size.X:0.###}x{size.Y:0.###}x{size.Z:0.###}/{texel:0.###}") + (cell > 0 ? FormattableString.Invariant($"/{cell:0.###}") : "");
        return Shared(key, () =>
        {
            var m = cell > 0 ? Meshes.Box(size, cell) : Meshes.Box(size);
            var uvs = m.Uvs;
            var n = m.Normals;
            var p = m.Positions;
            var newUvs = new Vector2[uvs.Length];
            for (int i = 0; i < uvs.Length; i++)
            {
                // project on the face's plane so the texture keeps its scale on every face
                var a = MathF.Abs(n[i].X) > 0.5f ? new Vector2(p[i].Z, p[i].Y) : MathF.Abs(n[i].Y) > 0.5f ? new Vector2(p[i].X, p[i].Z) : new Vector2(p[i].X, p[i].Y);
                newUvs[i] = a / texel;
            }
            return new Mesh(key, p, n, newUvs, m.Indices, m.Colors);
        });
    }
}

/// <summary>
/// Gathers fixed scenery by material and merges it into one mesh per material (split before the
/// 16-bit index limit), so a whole hall draws in a few calls. The merged meshes are kept for the
/// process: a later batch of the same name made of the same parts in the same places (every new
/// match builds the galleries again) takes them as they are instead of merging again.
/// </summary>
public sealed class StaticBatch
{
    const int MaxVertices = 60000;
    /// <summary>
    /// The longest side of a block's cells, and of any triangle in a mesh lit at its vertices: close
    /// enough for the lamps' pools of light (a few units across) to stay round and smooth.
    /// </summary>
    public const float LightCell = 2.5f;
    /// <summary>Merged batches kept per name; a few, as one name may be built with different parts.</summary>
    const int KeptPerName = 4;

    readonly record struct Piece(int Material, Mesh Mesh, Matrix4x4 Transform, Color? Tint);

    /// <summary>What a batch was made of, in the order it was added, and the meshes it merged into (per material, per chunk).</summary>
    sealed class Merged
    {
        public required string[] MaterialNames;
        public required Piece[] Pieces;
        public required Mesh[][] Meshes;
        /// <summary>Per merged mesh: whether all its triangles are small enough to be lit at their vertices.</summary>
        public required bool[][] Fine;
    }

    static readonly Dictionary<string, List<Merged>> s_merged = new();

    readonly Dictionary<Material, int> _materials = new();
    readonly List<Material> _order = new();
    readonly string _name;
    /// <summary>While the parts added so far are the first ones of a kept batch: that batch, and how many.</summary>
    Merged? _following;
    int _matched;
    /// <summary>The parts, once they differ from every kept batch (none are copied while they match).</summary>
    List<Piece>? _pieces;

    public StaticBatch(string name)
    {
        _name = name;
        lock (s_merged)
            if (s_merged.TryGetValue(name, out var kept) && kept.Count > 0) _following = kept[^1];
            else _pieces = new List<Piece>();
    }

    public void Add(Mesh mesh, Matrix4x4 transform, Material material, Color? tint = null)
    {
        if (!_materials.TryGetValue(material, out int index))
        {
            _materials[material] = index = _order.Count;
            _order.Add(material);
        }
        var piece = new Piece(index, mesh, transform, tint);
        if (_pieces != null) { _pieces.Add(piece); return; }
        if (!Follows(_following!, piece) && !FollowAnother(piece))
        {
            _pieces = new List<Piece>(_following!.Pieces.AsSpan(0, _matched).ToArray()) { piece };
            _following = null;
            return;
        }
        _matched++;
    }

    bool Follows(Merged k, Piece piece) => _matched < k.Pieces.Length && Same(k.Pieces[_matched], piece);

    static bool Same(in Piece a, in Piece b) =>
        a.Material == b.Material && ReferenceEquals(a.Mesh, b.Mesh) && a.Transform == b.Transform && a.Tint == b.Tint;

    /// <summary>Another kept batch of this name that starts with the same parts and goes on with <paramref name="piece"/>.</summary>
    bool FollowAnother(Piece piece)
    {
        lock (s_merged)
        {
            foreach (var k in s_merged[_name])
            {
                if (k == _following || !Follows(k, piece)) continue;
                bool prefix = true;
                for (int i = 0; i < _matched && prefix; i++) prefix = Same(k.Pieces[i], _following!.Pieces[i]);
                if (!prefix) continue;
                _following = k;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The point lights that will shine on this scenery (where and how far), when the builder knows
    /// them: blocks and rods in their reach are cut into cells, and each merged mesh whose large faces
    /// are all out of reach is lit at its vertices. Null: nothing is cut and all is lit per pixel.
    /// </summary>
    public (Vector3 position, float range)[]? Lights { get; set; }

    bool InReach(Vector3 min, Vector3 max)
    {
        if (Lights == null) return false;
        foreach (var (p, r) in Lights)
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) < r * r) return true;
        return false;
    }

    public void Add(Mesh mesh, Vector3 position, Vector3 euler, Vector3 scale, Material material, Color? tint = null) =>
        Add(mesh, GalleryKit.Place(position, euler, scale), material, tint);

    public void Add(Mesh mesh, Vector3 position, Vector3 scale, Material material, Color? tint = null) =>
        Add(mesh, GalleryKit.Place(position, scale), material, tint);

    /// <summary>
    /// A slim rod (the 8-sided cylinder) of <paramref name="thickness"/> and <paramref name="length"/>
    /// along its own y, turned by <paramref name="euler"/>; cut into rings along its length where a light reaches it.
    /// </summary>
    public void Rod(Vector3 centre, Vector3 euler, float thickness, float length, Material material)
    {
        var place = GalleryKit.Place(centre, euler, new Vector3(thickness, length, thickness));
        var a = Vector3.Transform(new Vector3(0, 0.5f, 0), place);
        var b = Vector3.Transform(new Vector3(0, -0.5f, 0), place);
        var r = new Vector3(thickness * 0.5f);
        int sections = InReach(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r) ? (int)Math.Clamp(MathF.Ceiling(MathF.Abs(length) / LightCell), 1, 64) : 1;
        Add(GalleryKit.ThinCylinderCut(sections), place, material);
    }

    /// <summary>A box from one corner to the other, textured at one repeat per <paramref name="texel"/> units.</summary>
    public void Block(Vector3 min, Vector3 max, Material material, float texel = 2f, Color? tint = null)
    {
        var size = Vector3.Abs(max - min);
        bool cut = InReach(Vector3.Min(min, max), Vector3.Max(min, max));
        Add(GalleryKit.TiledBox(size, texel, cut ? LightCell : 0f), Matrix4x4.CreateTranslation((min + max) * 0.5f), material, tint);
    }

    /// <summary>Makes one child of <paramref name="parent"/> per material (and chunk) holding the merged mesh.</summary>
    public SceneObject Build(SceneObject parent)
    {
        var merged = MergedMeshes();
        var root = new SceneObject(_name, parent);
        for (int i = 0; i < _order.Count; i++)
        {
            var m = _order[i];
            for (int k = 0; k < merged.Meshes[i].Length; k++)
            {
                var o = new SceneObject($"{m.Name}{(k == 0 ? "" : (k + 1).ToString())}", root);
                GalleryKit.Show(o, merged.Meshes[i][k], m).VertexPointLights = merged.Fine[i][k];
            }
        }
        return root;
    }

    Merged MergedMeshes()
    {
        if (_following is { } k && _matched == k.Pieces.Length && SameMaterials(k)) return k;
        var pieces = _pieces?.ToArray() ?? _following!.Pieces.AsSpan(0, _matched).ToArray();
        lock (s_merged)
        {
            if (!s_merged.TryGetValue(_name, out var kept)) s_merged[_name] = kept = new List<Merged>();
            // The same parts under other material names than the one followed, kept all the same.
            foreach (var other in kept)
                if (SameMaterials(other) && SamePieces(other.Pieces, pieces)) return other;
        }
        var made = Merge(pieces);
        lock (s_merged)
        {
            var kept = s_merged[_name];
            if (kept.Count >= KeptPerName) kept.RemoveAt(0);
            kept.Add(made);
        }
        return made;
    }

    static bool SamePieces(Piece[] a, Piece[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!Same(a[i], b[i])) return false;
        return true;
    }

    bool SameMaterials(Merged k)
    {
        if (k.MaterialNames.Length != _order.Count) return false;
        for (int i = 0; i < _order.Count; i++)
            if (k.MaterialNames[i] != _order[i].Name) return false;
        return true;
    }

    Merged Merge(Piece[] pieces)
    {
        var chunks = new List<MeshBuilder>[_order.Count];
        for (int i = 0; i < _order.Count; i++) chunks[i] = new List<MeshBuilder> { new($"{_name}/{_order[i].Name}") };
        foreach (var p in pieces)
        {
            var list = chunks[p.Material];
            var b = list[^1];
            if (b.VertexCount + p.Mesh.VertexCount > MaxVertices)
            {
                b = new MeshBuilder($"{_name}/{_order[p.Material].Name}/{list.Count}");
                list.Add(b);
            }
            b.Append(p.Mesh, p.Transform, p.Tint);
        }
        var meshes = chunks.Select(list => list.Where(b => b.VertexCount > 0).Select(b => b.ToMesh()).ToArray()).ToArray();
        var fine = meshes.Select(list => list.Select(m => Lights != null && AllTrianglesSmall(m, InReach)).ToArray()).ToArray();
        return new Merged { MaterialNames = _order.Select(m => m.Name).ToArray(), Pieces = pieces, Meshes = meshes, Fine = fine };
    }

    /// <summary>No side of any triangle that <paramref name="lit"/> says a light reaches longer than a cell's diagonal (a little over, for rounding).</summary>
    internal static bool AllTrianglesSmall(Mesh mesh, Func<Vector3, Vector3, bool> lit)
    {
        const float limit = 2f * LightCell * LightCell * 1.01f;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            if ((Vector3.DistanceSquared(a, b) > limit || Vector3.DistanceSquared(b, c) > limit || Vector3.DistanceSquared(c, a) > limit)
                && lit(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)))) return false;
        }
        return true;
    }
}
