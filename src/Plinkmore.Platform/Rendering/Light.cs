using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (the sun, a room's main light).</summary>
    Directional,
    /// <summary>Light from the object's position, falling off as 1 / (1 + 25 (d / range)²) and gone at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light for the lit shaders. The window host uses up to two directional lights, and for each object
/// up to eight point lights whose range reaches it (nearest the camera first); the ambient colours
/// come from the first directional light
/// (a hemisphere: <see cref="AmbientSkyColor"/> from above, <see cref="AmbientGroundColor"/> from below).
/// </summary>
public sealed class Light : Component, IWorldRegistered
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range = 10f;
    public Color AmbientSkyColor = new(0.36f, 0.38f, 0.45f);
    public Color AmbientGroundColor = new(0.22f, 0.2f, 0.18f);

    /// <summary>Direction the light travels (directional lights).</summary>
    public Vector3 Direction => Transform.Forward;

    public void OnRegistered(World world) => RenderRegistry.Of(world).Add(this);
    public void OnUnregistered(World world) => RenderRegistry.Of(world).Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Distance fog for the whole scene; the first fog in use applies.</summary>
public sealed class Fog : Component, IWorldRegistered
{
    public FogMode Mode = FogMode.Linear;
    public Color Color = new(0.5f, 0.55f, 0.6f);
    public float StartDistance = 20f;
    public float EndDistance = 120f;
    /// <summary>Density of the exponential modes.</summary>
    public float Density = 0.02f;

    /// <summary>How much of a surface at <paramref name="distance"/> is still seen through the fog (1 = all of it).</summary>
    public float Visibility(float distance) => Mode switch
    {
        FogMode.Linear => EndDistance <= StartDistance ? (distance < StartDistance ? 1f : 0f) : Math.Clamp((EndDistance - distance) / (EndDistance - StartDistance), 0f, 1f),
        FogMode.Exponential => MathF.Exp(-Density * distance),
        _ => MathF.Exp(-(Density * distance) * (Density * distance)),
    };

    public void OnRegistered(World world) => RenderRegistry.Of(world).Add(this);
    public void OnUnregistered(World world) => RenderRegistry.Of(world).Remove(this);
}

/// <summary>
/// The sky drawn behind everything by cameras that clear to the sky: a gradient from the zenith to the
/// horizon and down to the ground, a sun disc with its glow, and stars for night and space.
/// </summary>
public sealed class Sky : Component, IWorldRegistered
{
    public Color ZenithColor = new(0.2f, 0.42f, 0.78f);
    public Color HorizonColor = new(0.72f, 0.83f, 0.93f);
    public Color GroundColor = new(0.36f, 0.35f, 0.33f);
    /// <summary>Where the sun is, as a direction from the viewer; zero follows the first directional light.</summary>
    public Vector3 SunDirection;
    public Color SunColor = new(1f, 0.95f, 0.82f);
    /// <summary>Angular size of the sun disc in degrees; 0 for none.</summary>
    public float SunSize = 2.5f;
    /// <summary>Share of the sky dotted with stars, 0 to 1.</summary>
    public float Stars;
    public float StarBrightness = 1f;

    public void OnRegistered(World world) => RenderRegistry.Of(world).Add(this);
    public void OnUnregistered(World world) => RenderRegistry.Of(world).Remove(this);
}

/// <summary>
/// A glow at the object's position (a lit bulb, a stoplight, a UFO's lamp): an additive sprite that
/// always faces the camera, <see cref="Size"/> world units across, hidden behind nearer surfaces.
/// With <see cref="LensFlare"/> it also throws a few faint rings and discs along the line from the
/// glow through the centre of the screen, as a bright light does in a camera lens.
/// </summary>
public sealed class Flare : Component, IWorldRegistered
{
    public Color Color = Color.White;
    public float Size = 0.5f;
    public float Brightness = 1f;
    /// <summary>Fades out as the camera moves round to the side of or behind the object's forward axis.</summary>
    public bool FadeWithAngle;
    /// <summary>How quickly it fades off the forward axis (a power of the cosine).</summary>
    public float AngleFadePower = 2f;
    public bool LensFlare;
    /// <summary>Size of the lens sprites as a share of the screen height.</summary>
    public float LensFlareScale = 1f;

    /// <summary>Brightness as seen from <paramref name="viewer"/> (angle fade included).</summary>
    public float BrightnessSeenFrom(Vector3 viewer)
    {
        if (!FadeWithAngle) return Brightness;
        var to = viewer - Transform.Position;
        if (to.LengthSquared() < 1e-12f) return Brightness;
        float c = Vector3.Dot(Vector3.Normalize(to), Transform.Forward);
        return c <= 0 ? 0 : Brightness * MathF.Pow(c, AngleFadePower);
    }

    public void OnRegistered(World world) => RenderRegistry.Of(world).Add(this);
    public void OnUnregistered(World world) => RenderRegistry.Of(world).Remove(this);
}
