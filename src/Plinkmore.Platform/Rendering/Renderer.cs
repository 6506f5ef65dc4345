using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// Base of everything drawn with a material: meshes, decals, trails. The shared material may be used
/// by many renderers; <see cref="Material"/> gives this renderer a copy of its own on first use, so a
/// change (a fading decal, a robot tinted by its health) touches only this one.
/// </summary>
public abstract class Renderer : Component, IWorldRegistered
{
    Material? _material;
    bool _ownsMaterial;

    /// <summary>The material as given, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied the first time it is asked for.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = _material == null ? new Material(DefaultShader) : new Material(_material);
                _ownsMaterial = true;
            }
            return _material!;
        }
        set
        {
            _material = value;
            _ownsMaterial = value != null;
        }
    }

    /// <summary>True once this renderer holds a copy of its own.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>
    /// A colour multiplied into the material's for this renderer alone, without copying the material,
    /// so many differently coloured targets still share one material and one instanced draw.
    /// </summary>
    public Color? InstanceColor;

    /// <summary>Baked lighting: which lightmap, and the scale (xy) and offset (zw) of its coordinates; −1 for none.</summary>
    public int LightmapIndex = -1;
    public Vector4 LightmapScaleOffset = new(1, 1, 0, 0);

    /// <summary>Whether it is drawn: switched on, its object active, and its material (if any) not destroyed.</summary>
    public bool IsVisible => IsActiveAndEnabled && !(_material?.IsDestroyed ?? false);

    protected virtual Shader DefaultShader => Shader.Diffuse;

    public void OnRegistered(World world) => RenderRegistry.Of(world).Add(this);
    public void OnUnregistered(World world) => RenderRegistry.Of(world).Remove(this);

    protected internal override void OnCloned(Component original)
    {
        // A copy shares the original's material until it asks for its own.
        _ownsMaterial = false;
    }
}

/// <summary>Draws a mesh with a material at its object's place.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    /// <summary>
    /// Point lights worked out at the mesh's vertices rather than at every pixel, without their
    /// highlights: for fixed scenery whose faces are cut small enough (a few units) that the light
    /// between vertices stays smooth. Much cheaper on a software rasteriser, where the per-pixel loop
    /// over the lights is most of a frame.
    /// </summary>
    public bool VertexPointLights;

    // The pose just before the tick numbered TickPoseAt, kept by the window host to draw between ticks.
    internal System.Numerics.Matrix4x4 TickPose;
    internal long TickPoseAt = -1;

    public MeshRenderer() { }

    /// <summary>The world-space sphere that holds the mesh (view culling, sorting).</summary>
    public (Vector3 centre, float radius) WorldBounds
    {
        get
        {
            if (Mesh == null) return (Transform.Position, 0);
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(Mesh.BoundsCenter, m);
            var s = Transform.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return (c, Mesh.BoundingRadius * k);
        }
    }
}

/// <summary>
/// A small picture laid flat on a surface (a bullet hole): a square of <see cref="Size"/> in the
/// object's x–z plane, facing along the object's up axis. The game pools and moves them; the object's
/// scale scales the square.
/// </summary>
public sealed class Decal : Renderer
{
    public Vector2 Size = Vector2.One;

    protected override Shader DefaultShader => Shader.UnlitTransparent;
}
