using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

// Stand-ins for the engine's rendering and physics types, which are being built on their own
// branches. The match code refers to them only through file-local aliases
// (`using AudioClip = Plinkmore.EngineStandIns.AudioClip;`) and touches their members only in
// match/Game.Engine.cs, so switching to the engine's real types is: delete this file, point the
// aliases at the real types, and adjust the few calls in Game.Engine.cs.
namespace Plinkmore.EngineStandIns;

public sealed class Shader
{
    public string Name = "";
}

/// <summary>A surface: colour, main texture and shader.</summary>
public sealed class Material
{
    public string Name = "";
    public Color Color = Color.White;
    public Picture? MainTexture;
    public Vector2 MainTextureOffset;
    public Shader? Shader;
}

/// <summary>Draws the object's mesh with its material; carries the baked-light lookup.</summary>
public sealed class MeshRenderer : Component
{
    public Material? SharedMaterial;
    public int LightmapIndex = -1;
    public Vector4 LightmapScaleOffset = new(1, 1, 0, 0);
}

/// <summary>A glow sprite drawn over a light.</summary>
public sealed class LensFlare : Component
{
    public Color Color = Color.White;
    public float Brightness = 1f;
}

/// <summary>The camera on the main scene object: whether it clears to the sky or only the depth.</summary>
public sealed class Camera : Component
{
    public bool ClearsToSky;
}

/// <summary>A collider: what a ray cast can hit.</summary>
public sealed class Collider : Component
{
    public bool ColliderEnabled = true;
}

/// <summary>A body moved by the physics step.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public bool IsKinematic;
}

/// <summary>What a ray cast found: the collider (none when nothing was hit) and the hit point.</summary>
public struct RaycastHit
{
    public Collider? Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
