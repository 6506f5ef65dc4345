using System.Numerics;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// What a surface looks like: a shader, a colour, a texture with its tiling and offset, an emission
/// colour and a little shine. Materials are plain data; renderers share them unless one asks for a
/// copy of its own (<see cref="Renderer.Material"/>).
/// Properties can also be reached by the names scene content uses: "_Color", "_TintColor",
/// "_EmissionColor", "_MainTex".
/// </summary>
public sealed class Material
{
    Shader _shader;

    public Material(Shader? shader = null, string name = "Material")
    {
        _shader = shader ?? Shader.Diffuse;
        Name = name;
    }

    public Material(Color color, Picture? texture = null, Shader? shader = null, string name = "Material") : this(shader, name)
    {
        Color = color;
        MainTexture = texture;
    }

    /// <summary>A copy of another material, with all its settings.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? Shader.Diffuse;
    }

    /// <summary>Multiplies the texture; its alpha is the opacity for the transparent shaders.</summary>
    public Color Color = Color.White;
    public Picture? MainTexture;
    /// <summary>How often the texture repeats across the surface.</summary>
    public Vector2 MainTextureScale = Vector2.One;
    /// <summary>Shifts the texture (a scrolling belt).</summary>
    public Vector2 MainTextureOffset;
    /// <summary>Light given off whatever the lighting (the "Emissive" shader; added to the others too).</summary>
    public Color EmissionColor = Color.Black;
    /// <summary>Strength of the highlight of the lit shaders, 0 for none.</summary>
    public float Specular;
    /// <summary>Sharpness of the highlight: high for polished metal, low for rough surfaces.</summary>
    public float Shininess = 32f;
    /// <summary>Alpha below which a "Cutout" pixel is dropped.</summary>
    public float AlphaCutoff = 0.5f;
    /// <summary>Draws both sides of each face (leaves, flags, open shells).</summary>
    public bool DoubleSided;
    /// <summary>Set by <see cref="Destroy"/>; a destroyed material draws nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The opacity, the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    /// <summary>The drawing order of its shader.</summary>
    public int RenderQueue => _shader.RenderQueue;

    public void CopyPropertiesFrom(Material source)
    {
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        EmissionColor = source.EmissionColor;
        Specular = source.Specular;
        Shininess = source.Shininess;
        AlphaCutoff = source.AlphaCutoff;
        DoubleSided = source.DoubleSided;
    }

    /// <summary>Marks a material that is no longer used (copies made for one renderer).</summary>
    public static void Destroy(Material? material)
    {
        if (material != null) material.IsDestroyed = true;
    }

    // ---- properties by name ----

    static bool IsColorName(string name) => name is "_Color" or "_TintColor" or "_MainColor";
    static bool IsTextureName(string name) => name is "_MainTex" or "_BaseMap" or "_Texture";

    public bool HasProperty(string name) => IsColorName(name) || IsTextureName(name) || name == "_EmissionColor";

    public Color GetColor(string name) => name == "_EmissionColor" ? EmissionColor : IsColorName(name) ? Color : Color.Black;

    public void SetColor(string name, Color value)
    {
        if (name == "_EmissionColor") EmissionColor = value;
        else if (IsColorName(name)) Color = value;
    }

    public Picture? GetTexture(string name) => IsTextureName(name) ? MainTexture : null;

    public void SetTexture(string name, Picture? value)
    {
        if (IsTextureName(name)) MainTexture = value;
    }

    public Vector2 GetTextureOffset(string name) => IsTextureName(name) ? MainTextureOffset : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 value)
    {
        if (IsTextureName(name)) MainTextureOffset = value;
    }

    public Vector2 GetTextureScale(string name) => IsTextureName(name) ? MainTextureScale : Vector2.One;

    public void SetTextureScale(string name, Vector2 value)
    {
        if (IsTextureName(name)) MainTextureScale = value;
    }

    public override string ToString() => $"{Name} ({_shader.Name})";
}
