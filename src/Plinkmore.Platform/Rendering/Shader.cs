namespace Plinkmore.Platform.Rendering;

public enum BlendMode
{
    /// <summary>Writes depth, no blending.</summary>
    Opaque,
    /// <summary>Opaque, but pixels whose alpha is under the material's cut-off are dropped.</summary>
    Cutout,
    /// <summary>Alpha blended, drawn after the opaque objects from back to front.</summary>
    Transparent,
    /// <summary>Added onto what is behind (glows, flashes, trails).</summary>
    Additive,
}

/// <summary>
/// How a material is drawn, looked up by name. The window host turns each into one of its GLSL programs;
/// here a shader is only a description.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.OrdinalIgnoreCase);
    static readonly List<Shader> s_all = new();

    /// <summary>Lit by the directional and point lights and the ambient colour; opaque.</summary>
    public static readonly Shader Diffuse = Add(new Shader("Diffuse", lit: true, BlendMode.Opaque, 2000), "Legacy/Diffuse", "Lit", "Standard");
    /// <summary>Texture times colour, no lighting; opaque.</summary>
    public static readonly Shader Unlit = Add(new Shader("Unlit", lit: false, BlendMode.Opaque, 2000), "Unlit/Texture", "Unlit/Color");
    /// <summary>Lit, plus the material's emission colour, which glows whatever the light.</summary>
    public static readonly Shader Emissive = Add(new Shader("Emissive", lit: true, BlendMode.Opaque, 2000), "Self-Illumin/Diffuse");
    /// <summary>Lit with alpha-tested holes (leaves, grilles, decals with hard edges).</summary>
    public static readonly Shader Cutout = Add(new Shader("Cutout", lit: true, BlendMode.Cutout, 2450), "Transparent/Cutout/Diffuse");
    /// <summary>Lit and alpha blended.</summary>
    public static readonly Shader Transparent = Add(new Shader("Transparent", lit: true, BlendMode.Transparent, 3000), "Transparent/Diffuse");
    /// <summary>Unlit and alpha blended (decals, shadows, UI in the world).</summary>
    public static readonly Shader UnlitTransparent = Add(new Shader("Unlit/Transparent", lit: false, BlendMode.Transparent, 3000), "Decal");
    /// <summary>Unlit and added onto the scene (glows, muzzle flashes, trails).</summary>
    public static readonly Shader Additive = Add(new Shader("Additive", lit: false, BlendMode.Additive, 3100), "Particles/Additive", "Glow");

    Shader(string name, bool lit, BlendMode blend, int renderQueue)
    {
        Name = name;
        Lit = lit;
        Blend = blend;
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    /// <summary>Reacts to lights; otherwise the colour is shown as it is (fog still applies).</summary>
    public bool Lit { get; }
    public BlendMode Blend { get; }
    /// <summary>Drawing order: opaque 2000, cut-out 2450, transparent 3000, additive 3100.</summary>
    public int RenderQueue { get; }
    public bool WritesDepth => Blend is BlendMode.Opaque or BlendMode.Cutout;

    /// <summary>Every known shader.</summary>
    public static IReadOnlyList<Shader> All => s_all;

    /// <summary>The shader of this name (or one of its other names), ignoring case; null when there is none.</summary>
    public static Shader? Find(string name) =>
        name != null && s_byName.TryGetValue(name.Trim(), out var s) ? s : null;

    static Shader Add(Shader s, params string[] aliases)
    {
        s_all.Add(s);
        s_byName[s.Name] = s;
        foreach (var a in aliases) s_byName[a] = s;
        return s;
    }

    public override string ToString() => Name;
}
