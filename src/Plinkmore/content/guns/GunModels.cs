using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content.Weapons;

/// <summary>
/// The gun models, made of boxes, cylinders and rings merged into one body mesh per gun, with a
/// "MuzzleFlash" child at the end of every barrel. A model is a template: its root is scaled to 0.35
/// when held and every child is shifted by the gun's child offset, so bodies are placed to sit low
/// and to the right in front of the camera.
/// </summary>
public static class GunModels
{
    // Where a body sits in the model (before the child offset is added when the gun is equipped).
    static readonly Vector3 BodyPlace = new(0.61f, -0.5f, 0.3f);

    static readonly Color Steel = new(0.62f, 0.64f, 0.68f);
    static readonly Color Blued = new(0.36f, 0.4f, 0.5f);
    static readonly Color Dark = new(0.26f, 0.26f, 0.28f);
    static readonly Color Wood = new(0.55f, 0.32f, 0.15f);
    static readonly Color DarkWood = new(0.36f, 0.2f, 0.1f);
    static readonly Color Brass = new(0.8f, 0.62f, 0.3f);
    static readonly Color Polymer = new(0.34f, 0.36f, 0.32f);
    static readonly Color Glass = new(0.3f, 0.5f, 0.7f);

    /// <summary>One piece of a gun body: a mesh, its place, turn and size, and its colour.</summary>
    public readonly record struct Part(Mesh Mesh, Vector3 Position, Vector3 EulerDegrees, Vector3 Scale, Color Tint);

    static readonly Mesh UnitBox = Meshes.Cube(1f);
    static readonly Mesh UnitCylinder = Meshes.Cylinder(0.5f, 1f, 20);
    static readonly Mesh Ring = Meshes.Torus(0.5f, 0.1f, 24, 8);

    /// <summary>A block with its edges rounded off (a fifth of its thinnest side), made at its own size so the rounding stays true.</summary>
    static Part Box(float x, float y, float z, float w, float h, float d, Color c, float pitch = 0, float yaw = 0, float roll = 0) =>
        new(Meshes.RoundedBox(new Vector3(w, h, d), MathF.Min(w, MathF.Min(h, d)) * 0.2f, 12, 7), new Vector3(x, y, z), new Vector3(pitch, yaw, roll), Vector3.One, c);

    /// <summary>A round bar along the z axis.</summary>
    static Part Bar(float x, float y, float z, float radius, float length, Color c) =>
        new(UnitCylinder, new Vector3(x, y, z), new Vector3(90, 0, 0), new Vector3(radius * 2, length, radius * 2), c);

    /// <summary>A cut cone along the z axis from radius r0 at the back to r1 at the front.</summary>
    static Part Taper(float x, float y, float z, float r0, float r1, float length, Color c) =>
        new(Meshes.Frustum(r0, r1, 1f, 20), new Vector3(x, y, z), new Vector3(90, 0, 0), new Vector3(1, length, 1), c);

    /// <summary>A ring standing in the y–z plane (trigger guards, levers).</summary>
    static Part Loop(float x, float y, float z, float diameter, Color c) =>
        new(Ring, new Vector3(x, y, z), new Vector3(0, 0, 90), new Vector3(diameter, diameter, diameter), c);

    /// <summary>The guns of the catalogue, by index: name, magazine, body parts and barrel ends.</summary>
    public static IReadOnlyList<(string Name, int MaxAmmo, Func<Part[]> Parts, Vector3[] Muzzles)> Designs { get; } = new (string, int, Func<Part[]>, Vector3[])[]
    {
        ("Peashooter", 10, Pistol, new[] { new Vector3(0, 0.05f, 0.47f) }),
        ("Six-Shooter", 6, Revolver, new[] { new Vector3(0, 0.07f, 0.58f) }),
        ("Lever Rifle", 8, LeverRifle, new[] { new Vector3(0, 0.06f, 1.0f) }),
        ("Coach Gun", 6, CoachGun, new[] { new Vector3(-0.038f, 0.05f, 0.97f), new Vector3(0.038f, 0.05f, 0.97f) }),
        ("Pepperbox", 6, Pepperbox, new[] { new Vector3(0, 0.115f, 0.58f), new Vector3(-0.04f, 0.045f, 0.58f), new Vector3(0.04f, 0.045f, 0.58f) }),
        ("Longshot", 5, Longshot, new[] { new Vector3(0, 0.06f, 1.16f) }),
    };

    static Part[] Pistol() => new[]
    {
        Box(0, 0.05f, 0.16f, 0.085f, 0.09f, 0.56f, Steel),
        Box(0, 0.1f, 0.42f, 0.012f, 0.025f, 0.03f, Dark),
        Box(0, 0.1f, -0.08f, 0.05f, 0.02f, 0.03f, Dark),
        Bar(0, 0.05f, 0.45f, 0.022f, 0.04f, Dark),
        Box(0, -0.02f, 0.08f, 0.08f, 0.06f, 0.34f, Dark),
        Box(0, -0.16f, -0.06f, 0.078f, 0.28f, 0.12f, DarkWood, pitch: 14),
        Loop(0, -0.075f, 0.07f, 0.11f, Dark),
        Box(0, -0.07f, 0.06f, 0.012f, 0.05f, 0.015f, Dark, pitch: 20),
    };

    static Part[] Revolver() => new[]
    {
        Bar(0, 0.07f, 0.33f, 0.028f, 0.5f, Blued),
        Box(0, 0.1f, 0.33f, 0.022f, 0.03f, 0.5f, Blued),
        Box(0, 0.125f, 0.56f, 0.01f, 0.03f, 0.03f, Dark),
        Bar(0, 0.03f, 0.28f, 0.016f, 0.24f, Blued),
        Bar(0, 0.045f, 0.02f, 0.085f, 0.15f, Steel),
        Bar(0, 0.045f, 0.095f, 0.06f, 0.01f, Dark),
        Box(0, 0.04f, -0.02f, 0.07f, 0.14f, 0.26f, Blued),
        Box(0, 0.12f, -0.13f, 0.03f, 0.06f, 0.05f, Dark, pitch: -30),
        Box(0, -0.13f, -0.16f, 0.072f, 0.27f, 0.12f, Wood, pitch: 28),
        Box(0, -0.1f, -0.135f, 0.074f, 0.12f, 0.1f, DarkWood, pitch: 28),
        Loop(0, -0.06f, 0.02f, 0.11f, Brass),
    };

    static Part[] LeverRifle() => new[]
    {
        Bar(0, 0.06f, 0.5f, 0.024f, 1.0f, Blued),
        Bar(0, 0.015f, 0.42f, 0.02f, 0.8f, Blued),
        Box(0, 0.11f, 0.95f, 0.01f, 0.03f, 0.02f, Brass),
        Box(0, 0.035f, -0.04f, 0.08f, 0.14f, 0.32f, Brass),
        Box(0, 0.02f, 0.32f, 0.085f, 0.07f, 0.42f, Wood),
        Box(0, -0.06f, -0.42f, 0.08f, 0.17f, 0.46f, Wood, pitch: 8),
        Box(0, -0.14f, -0.62f, 0.082f, 0.2f, 0.04f, Dark, pitch: 8),
        Loop(0, -0.07f, -0.02f, 0.16f, Blued),
        Box(0, -0.04f, 0.06f, 0.02f, 0.08f, 0.02f, Blued),
    };

    static Part[] CoachGun() => new[]
    {
        Bar(-0.038f, 0.05f, 0.5f, 0.035f, 0.95f, Steel),
        Bar(0.038f, 0.05f, 0.5f, 0.035f, 0.95f, Steel),
        Box(0, 0.088f, 0.5f, 0.02f, 0.012f, 0.95f, Dark),
        Box(0, 0.1f, 0.96f, 0.012f, 0.018f, 0.012f, Brass),
        Box(0, -0.005f, 0.28f, 0.13f, 0.07f, 0.36f, Wood),
        Box(0, 0.03f, -0.05f, 0.13f, 0.13f, 0.2f, Steel),
        Box(-0.035f, 0.11f, -0.12f, 0.025f, 0.05f, 0.04f, Dark, pitch: -30),
        Box(0.035f, 0.11f, -0.12f, 0.025f, 0.05f, 0.04f, Dark, pitch: -30),
        Box(0, -0.07f, -0.38f, 0.1f, 0.17f, 0.44f, DarkWood, pitch: 10),
        Loop(0, -0.06f, -0.02f, 0.12f, Dark),
    };

    static Part[] Pepperbox() => new[]
    {
        Bar(0, 0.115f, 0.3f, 0.03f, 0.56f, Brass),
        Bar(-0.04f, 0.045f, 0.3f, 0.03f, 0.56f, Brass),
        Bar(0.04f, 0.045f, 0.3f, 0.03f, 0.56f, Brass),
        Bar(0, 0.07f, 0.08f, 0.095f, 0.05f, Steel),
        Bar(0, 0.07f, 0.48f, 0.09f, 0.04f, Steel),
        Bar(0, 0.07f, 0.3f, 0.025f, 0.56f, Dark),
        Box(0, 0.03f, -0.06f, 0.08f, 0.16f, 0.2f, Steel),
        Box(0, 0.14f, -0.14f, 0.03f, 0.05f, 0.06f, Dark, pitch: -25),
        Box(0, -0.13f, -0.16f, 0.075f, 0.26f, 0.12f, Wood, pitch: 24),
        Loop(0, -0.07f, 0.0f, 0.11f, Brass),
    };

    static Part[] Longshot() => new[]
    {
        Taper(0, 0.06f, 0.56f, 0.036f, 0.024f, 1.12f, Dark),
        Box(0, 0.06f, 1.12f, 0.07f, 0.05f, 0.08f, Dark),
        Box(0, 0.045f, -0.02f, 0.09f, 0.13f, 0.38f, Polymer),
        Box(0, -0.06f, 0.05f, 0.05f, 0.14f, 0.1f, Dark, pitch: -8),
        Box(0, 0.03f, 0.35f, 0.1f, 0.08f, 0.36f, Polymer),
        Bar(0, 0.19f, 0.02f, 0.038f, 0.44f, Dark),
        Taper(0, 0.19f, 0.27f, 0.038f, 0.058f, 0.1f, Dark),
        Taper(0, 0.19f, -0.22f, 0.046f, 0.038f, 0.07f, Dark),
        Box(0, 0.19f, 0.32f, 0.09f, 0.09f, 0.005f, Glass),
        Box(0, 0.135f, -0.08f, 0.03f, 0.06f, 0.03f, Dark),
        Box(0, 0.135f, 0.12f, 0.03f, 0.06f, 0.03f, Dark),
        Bar(0.045f, 0.19f, 0.04f, 0.02f, 0.03f, Dark),
        Box(0, -0.06f, -0.42f, 0.085f, 0.17f, 0.45f, Polymer, pitch: 6),
        Box(0, 0.06f, -0.4f, 0.07f, 0.05f, 0.25f, Polymer),
        Loop(0, -0.06f, -0.06f, 0.12f, Dark),
    };

    /// <summary>The body mesh of a design.</summary>
    public static Mesh BodyMesh(string name, Part[] parts)
    {
        var b = new MeshBuilder(name);
        foreach (var p in parts) b.Append(p.Mesh, p.Position, Euler.FromEuler(p.EulerDegrees), p.Scale, p.Tint);
        return b.ToMesh();
    }

    /// <summary>The template of gun <paramref name="index"/>: its body and its muzzle flashes.</summary>
    public static SceneObject Build(int index, Material flashMaterial)
    {
        var design = Designs[index];
        using (World.Templates())
        {
            var root = new SceneObject("Gun" + index);
            var body = new SceneObject(design.Name.Replace(" ", "").Replace("-", ""), root);
            body.Transform.LocalPosition = BodyPlace;
            // The metal is the body (the match's gold finish goes on it); stocks and grips, and the
            // brass, are children of it with materials of their own, so each surface reads as what it is.
            var all = design.Parts();
            var action = ActionOf(design.Name) ?? default;
            var moving = action.Parts ?? Array.Empty<int>();
            var parts = all.Where((_, i) => !moving.Contains(i)).ToArray();
            var renderer = body.AddComponent<MeshRenderer>();
            renderer.Mesh = BodyMesh(design.Name, parts.Where(p => Finish(p.Tint) == 0).ToArray());
            renderer.SharedMaterial = GunMaterial(design.Name);
            AddFinish(body, design.Name + "Wood", parts.Where(p => Finish(p.Tint) == 1).ToArray(), WoodMaterial(design.Name));
            AddFinish(body, design.Name + "Brass", parts.Where(p => Finish(p.Tint) == 2).ToArray(), BrassMaterial(design.Name));
            if (moving.Length > 0) AddAction(body, design.Name, moving.Select(i => all[i]).ToArray(), action);
            // Flashes are children of the model itself, so the gun finds them among its direct children.
            foreach (var m in design.Muzzles)
            {
                var flash = new SceneObject("MuzzleFlash", root);
                flash.Transform.LocalPosition = BodyPlace + m;
                var fr = flash.AddComponent<MeshRenderer>();
                fr.Mesh = FlashMesh;
                fr.SharedMaterial = flashMaterial;
                fr.Enabled = false;
            }
            return root;
        }
    }

    /// <summary>The part of each gun that moves when it fires: which of its parts, the point it moves about, how.</summary>
    readonly record struct Action(int[] Parts, Vector3 Pivot, GunAction.Motion Kind, float Amount);

    static Action? ActionOf(string name) => name switch
    {
        "Peashooter" => new(new[] { 0, 1, 2 }, new Vector3(0, 0.05f, 0.16f), GunAction.Motion.Slide, 0.08f),
        "Six-Shooter" => new(new[] { 4, 5 }, new Vector3(0, 0.045f, 0.02f), GunAction.Motion.Spin, 60f),
        "Lever Rifle" => new(new[] { 7, 8 }, new Vector3(0, -0.02f, 0.05f), GunAction.Motion.Tip, 38f),
        "Coach Gun" => new(new[] { 6, 7 }, new Vector3(0, 0.09f, -0.1f), GunAction.Motion.Tip, -28f),
        "Pepperbox" => new(new[] { 0, 1, 2, 5 }, new Vector3(0, 0.068f, 0.3f), GunAction.Motion.Spin, 120f),
        "Longshot" => new(new[] { 11 }, new Vector3(0.045f, 0.19f, 0.04f), GunAction.Motion.Slide, 0.09f),
        _ => null,
    };

    static void AddAction(SceneObject body, string name, Part[] parts, Action action)
    {
        var o = new SceneObject(name.Replace(" ", "").Replace("-", "") + "Action", body);
        o.Transform.LocalPosition = action.Pivot;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = BodyMesh(name + "Action", parts.Select(p => p with { Position = p.Position - action.Pivot }).ToArray());
        int finish = Finish(parts[0].Tint);
        r.SharedMaterial = finish == 1 ? WoodMaterial(name) : finish == 2 ? BrassMaterial(name) : GunMaterial(name + "Action");
        var a = o.AddComponent<GunAction>();
        a.Kind = action.Kind;
        a.Amount = action.Amount;
    }

    /// <summary>0 metal and everything else, 1 wood, 2 brass.</summary>
    static int Finish(Color c) => c == Wood || c == DarkWood ? 1 : c == Brass ? 2 : 0;

    static void AddFinish(SceneObject body, string name, Part[] parts, Material material)
    {
        if (parts.Length == 0) return;
        var o = new SceneObject(name, body);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = BodyMesh(name, parts);
        r.SharedMaterial = material;
    }

    // Oiled walnut: its grain, a soft sheen.
    static Material WoodMaterial(string name) => new(new Color(1.15f, 1.05f, 0.95f), GunTextures.Walnut, Shader.Diffuse, name + "Wood")
    {
        Specular = 0.18f,
        Shininess = 14f,
    };

    // Polished brass: bright, tight highlights.
    static Material BrassMaterial(string name) => new(new Color(1.1f, 0.95f, 0.6f), GunTextures.Brass, Shader.Diffuse, name + "Brass")
    {
        Specular = 0.95f,
        Shininess = 64f,
    };

    static Material GunMaterial(string name) => new(Color.White, GunTextures.Steel, Shader.Diffuse, name)
    {
        Specular = 0.45f,
        Shininess = 28f,
    };

    /// <summary>A star of three crossed blades along the barrel and one face towards the camera, tiny: the flash is scaled up at each shot.</summary>
    public static readonly Mesh FlashMesh = BuildFlashMesh();

    static Mesh BuildFlashMesh()
    {
        var b = new MeshBuilder("MuzzleFlash");
        var quad = Meshes.Quad(1f, 1f);
        b.Append(quad, new Vector3(0, 0, 0.004f), Quaternion.Identity, new Vector3(0.014f, 0.014f, 1f));
        for (int k = 0; k < 3; k++)
        {
            // A blade in a plane through the barrel's axis, reaching forward from the muzzle.
            var turn = Euler.FromEuler(0, 90, 0);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 3f);
            b.Append(quad, new Vector3(0, 0, 0.012f), spin * turn, new Vector3(0.026f, 0.01f, 1f));
        }
        return b.ToMesh();
    }
}
