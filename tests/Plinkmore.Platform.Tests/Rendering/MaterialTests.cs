/*
 * Checks how materials are found, shared, copied and destroyed, and how renderers, fog and flares
 * respond. The central rule is that SharedMaterial hands out the common object while reading
 * Material gives the renderer a copy of its own, so the order of reads matters in these tests.
 * Most tests open a current-world scope first, because new SceneObjects are placed in the world
 * that is current.
 */
using System.Numerics;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Case does not matter, and a name with a folder may lead to a shader with a shorter one, such
    /// as "Particles/Additive" to "Additive". "Unlit/Transparent" stays distinct from both "Unlit"
    /// and "Transparent".
    /// </summary>
    [Theory]
    [InlineData("Diffuse", "Diffuse")]
    [InlineData("diffuse", "Diffuse")]
    [InlineData("Unlit", "Unlit")]
    [InlineData("Emissive", "Emissive")]
    [InlineData("Particles/Additive", "Additive")]
    [InlineData("Transparent/Diffuse", "Transparent")]
    [InlineData("Unlit/Transparent", "Unlit/Transparent")]
    public void Shaders_are_found_by_name(string name, string expected) => Assert.Equal(expected, Shader.Find(name)!.Name);

    [Fact]
    public void An_unknown_shader_is_not_found() => Assert.Null(Shader.Find("Hologram"));

    [Fact]
    public void A_renderer_copies_the_shared_material_the_first_time_it_asks_for_its_own()
    {
        var host = new HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var shared = new Material(Color.Red);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading the property makes the copy; the second read below returns that same copy. From
        // here on, edits through a.Material no longer reach b.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        own.Alpha = 0.25f;
        Assert.Equal(1f, shared.Color.A);
        // Reading SharedMaterial makes no copy, which is why b still has no material of its own.
        Assert.Same(shared, b.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void A_copy_of_an_object_does_not_edit_the_original_material()
    {
        var host = new HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var r = new SceneObject("Decal").AddComponent<Decal>();
        // This read gives the first decal its own material before it is copied, so the copy starts
        // out sharing mine.
        var mine = r.Material;
        var copy = SceneObject.Instantiate(r.SceneObject).GetComponent<Decal>()!;
        Assert.Same(mine, copy.SharedMaterial);
        // Reading copy.Material splits the two, and the alpha of 0 lands on the new material while
        // mine keeps 1.
        copy.Material.Alpha = 0;
        Assert.Equal(1f, mine.Alpha);
    }

    [Fact]
    public void Properties_by_name_reach_the_colour_texture_and_offset()
    {
        var m = new Material(Shader.Unlit);
        var pic = new Picture("Belt", 4, 4);
        m.SetTexture("_MainTex", pic);
        m.SetTextureOffset("_MainTex", new Vector2(-0.5f, 0));
        m.SetColor("_Color", Color.Blue);
        m.SetColor("_EmissionColor", Color.Yellow);
        Assert.Same(pic, m.MainTexture);
        Assert.Equal(new Vector2(-0.5f, 0), m.GetTextureOffset("_MainTex"));
        Assert.Equal(Color.Blue, m.Color);
        Assert.Equal(Color.Yellow, m.EmissionColor);
        // The copy refers to the same picture and shader objects; offset and texture are carried
        // over with them.
        var copy = new Material(m);
        Assert.Same(pic, copy.MainTexture);
        Assert.Equal(m.MainTextureOffset, copy.MainTextureOffset);
        Assert.Same(Shader.Unlit, copy.Shader);
    }

    [Fact]
    public void A_destroyed_material_hides_its_renderer()
    {
        var host = new HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var r = new SceneObject("Hole").AddComponent<Decal>();
        var m = r.Material;
        Assert.True(r.IsVisible);
        // The decal still refers to the destroyed material, and its visibility changes at once,
        // with no frame in between.
        Material.Destroy(m);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Renderers_join_and_leave_the_world_registry()
    {
        var host = new HeadlessHost();
        SceneObject o;
        using (host.World.MakeCurrent())
        {
            o = new SceneObject("Target");
            o.AddComponent<MeshRenderer>();
            o.AddComponent<Flare>();
        }
        // The registry is reached through the world itself, so no current-world scope is needed
        // here.
        var reg = RenderRegistry.Of(host.World);
        Assert.Equal(1, reg.MeshRenderers.Count);
        Assert.Equal(1, reg.Flares.Count);
        SceneObject.Destroy(o);
        // The counts are checked after a full frame, which gives the destruction time to take
        // effect.
        host.RunFrame();
        Assert.Equal(0, reg.MeshRenderers.Count);
        Assert.Equal(0, reg.Flares.Count);
    }

    /// <summary>
    /// Linear fog falls from 1 at the start distance to 0 at the end: at 30 that is (40 - 30) / (40
    /// - 20) = 0.5, held at 1 before 20 and at 0 beyond 40. Exponential fog uses the density alone:
    /// e^(-0.02 × 50) = e^-1 ≈ 0.368.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 60f, 0f)]
    [InlineData(FogMode.Exponential, 50f, 0.36788f)]
    public void Fog_visibility_falls_with_distance(FogMode mode, float distance, float expected)
    {
        var host = new HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var fog = new SceneObject("Fog").AddComponent<Fog>();
        fog.Mode = mode;
        fog.StartDistance = 20;
        fog.EndDistance = 40;
        fog.Density = 0.02f;
        Assert.Equal(expected, fog.Visibility(distance), 3);
    }

    [Fact]
    public void A_flare_fades_as_the_viewer_moves_off_its_axis()
    {
        var host = new HeadlessHost();
        using var scope = host.World.MakeCurrent();
        var f = new SceneObject("Stoplight").AddComponent<Flare>();
        f.Transform.Rotation = Quaternion.Identity; // facing +z
        Assert.Equal(1f, f.BrightnessSeenFrom(new Vector3(0, 0, 5)));
        f.FadeWithAngle = true;
        Assert.Equal(1f, f.BrightnessSeenFrom(new Vector3(0, 0, 5)), 4);
        Assert.Equal(0.5f, f.BrightnessSeenFrom(new Vector3(5, 0, 5)), 3); // 45°: cos² = 0.5
        // Straight behind, the cosine is -1 and its square would be 1, so the negative side has to
        // be cut to zero before squaring.
        Assert.Equal(0f, f.BrightnessSeenFrom(new Vector3(0, 0, -5)));
    }
}
