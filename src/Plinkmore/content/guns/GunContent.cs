using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Audio;

namespace Plinkmore.Content.Weapons;

/// <summary>
/// The game scene's configuration of the gun component: the catalogue with its models and sounds,
/// the bullet, spark and decal templates and the impact sounds. Built once per process and shared:
/// templates are only ever copied.
/// </summary>
public static class GunContent
{
    // Base accuracy, recoil and reload speed of each gun (the weapons screen adds the upgrades).
    public static readonly float[] BaseAccuracies = { 0.08f, 0.30f, 0.43f, 0.55f, 0.66f, 0.93f };
    public static readonly float[] BaseRecoils = { 0.12f, 0.34f, 0.48f, 0.58f, 0.68f, 0.92f };
    public static readonly float[] BaseReloadSpeeds = { 0.10f, 0.33f, 0.48f, 0.66f, 0.85f, 0.92f };

    static readonly Lazy<Content> s_content = new(Build, isThreadSafe: true);

    sealed class Content
    {
        public required SceneObject[] Models;
        public required AudioClip[] Shots, Reloads;
        public required SceneObject Bullet, Spark, Decal;
        public required AudioClip NoAmmo;
        public required AudioClip[] Glass, Body, Metal, SmallMetal, Wood, Wall, Splat, Sand;
    }

    // One voice per gun: a snappy pistol, a booming revolver, a sharp rifle, a deep shotgun, a
    // rattling pepperbox and a cracking long rifle.
    static readonly GunSounds.ShotVoice[] Voices =
    {
        new(0.35f, 190f, 0.5f, 38f, 0.85f, 0.25f, 0.25f, 11),
        new(0.55f, 120f, 0.55f, 22f, 0.6f, 0.5f, 0.35f, 12),
        new(0.6f, 150f, 0.45f, 30f, 0.95f, 0.45f, 0.5f, 13),
        new(0.75f, 85f, 0.6f, 14f, 0.45f, 0.65f, 0.3f, 14),
        new(0.6f, 105f, 0.5f, 18f, 0.55f, 0.55f, 0.6f, 15),
        new(0.8f, 135f, 0.4f, 26f, 1f, 0.7f, 0.4f, 16),
    };

    static Content Build()
    {
        var flash = new Material(new Color(1f, 0.92f, 0.75f, 1f), GunTextures.Flash, Shader.Additive, "MuzzleFlash") { DoubleSided = true };
        int count = GunModels.Designs.Count;
        var models = new SceneObject[count];
        var shots = new AudioClip[count];
        var reloads = new AudioClip[count];
        for (int i = 0; i < count; i++)
        {
            models[i] = GunModels.Build(i, flash);
            int gun = i;
            shots[i] = AudioClip.Deferred("Fire" + i, () => GunSounds.Shot("Fire" + gun, Voices[gun % Voices.Length]));
            reloads[i] = AudioClip.Deferred("Reload" + i, () => GunSounds.Reload("Reload" + gun, 0.85f + 0.06f * gun, 100 + gun));
        }

        return new Content
        {
            Models = models,
            Shots = shots,
            Reloads = reloads,
            Bullet = BuildBullet(),
            Spark = BuildSpark(),
            Decal = BuildDecal(),
            NoAmmo = AudioClip.Deferred("NoAmmo", GunSounds.DryFire),
            Glass = Clips("Glass", 3, i => GunSounds.Impact("Glass" + i, 0.5f, 2300f + 400f * i, 9f, 0.5f, 30f, 1f, 2.76f, 200 + i)),
            Body = Clips("Body", 2, i => GunSounds.Impact("Body" + i, 0.25f, 90f + 15f * i, 30f, 0.8f, 40f, 0.2f, 1.5f, 210 + i)),
            Metal = Clips("Metal", 3, i => GunSounds.Impact("Metal" + i, 0.7f, 820f + 160f * i, 6f, 0.7f, 50f, 0.8f, 2.41f, 220 + i)),
            SmallMetal = Clips("SmallMetal", 3, i => GunSounds.Impact("SmallMetal" + i, 0.35f, 1900f + 250f * i, 14f, 0.6f, 70f, 0.9f, 2.9f, 230 + i)),
            Wood = Clips("Wood", 3, i => GunSounds.Impact("Wood" + i, 0.22f, 240f + 40f * i, 35f, 0.7f, 60f, 0.35f, 2.1f, 240 + i)),
            Wall = Clips("Wall", 3, i => GunSounds.Impact("Wall" + i, 0.25f, 160f + 20f * i, 45f, 0.3f, 35f, 0.55f, 1.7f, 250 + i)),
            Splat = Clips("Splat", 2, i => GunSounds.Impact("Splat" + i, 0.3f, 70f, 25f, 0.2f, 14f, 0.15f, 1.3f, 260 + i)),
            Sand = Clips("Sand", 2, i => GunSounds.Impact("Sand" + i, 0.35f, 60f, 40f, 0.1f, 10f, 0.6f, 1.2f, 270 + i)),
        };
    }

    static AudioClip[] Clips(string name, int n, Func<int, AudioClip> make) =>
        Enumerable.Range(0, n).Select(i => AudioClip.Deferred(name + i, () => make(i))).ToArray();

    /// <summary>A glowing tracer with a fading ribbon behind it.</summary>
    static SceneObject BuildBullet()
    {
        using (World.Templates())
        {
            var bullet = new SceneObject("Bullet");
            var trail = bullet.AddComponent<TrailRenderer>();
            trail.Time = 0.12f;
            trail.StartWidth = 0.07f;
            trail.EndWidth = 0.003f;
            trail.StartColor = new Color(1f, 0.88f, 0.55f, 0.95f);
            trail.EndColor = new Color(1f, 0.45f, 0.15f, 0f);
            trail.MinVertexDistance = 0.02f;
            var tracer = new SceneObject("Tracer", bullet);
            var r = tracer.AddComponent<MeshRenderer>();
            r.Mesh = Meshes.Sphere(0.5f, 10, 6);
            r.SharedMaterial = new Material(new Color(1f, 0.9f, 0.6f, 1f), null, Shader.Additive, "Tracer");
            tracer.Transform.LocalScale = new Vector3(0.07f, 0.07f, 0.45f);
            return bullet;
        }
    }

    static SceneObject BuildSpark()
    {
        using (World.Templates())
        {
            var spark = new SceneObject("Spark");
            var mesh = Meshes.Box(new Vector3(0.02f, 0.02f, 0.11f));
            var mat = new Material(Color.White, null, Shader.Additive, "Spark");
            // A hot puff where the bullet strikes, under the flying shards.
            var puff = new SceneObject(ImpactSpark.PuffName, spark);
            var pr = puff.AddComponent<MeshRenderer>();
            pr.Mesh = Meshes.Sphere(0.5f, 10, 6);
            pr.SharedMaterial = mat;
            for (int i = 0; i < 16; i++)
            {
                var shard = new SceneObject("Shard", spark);
                var r = shard.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = mat;
            }
            spark.AddComponent<ImpactSpark>();
            return spark;
        }
    }

    /// <summary>
    /// The hole lies on its holder's forward axis: the holder is turned to face the surface when the
    /// bullet lands (or towards the camera when the shot hit nothing).
    /// </summary>
    static SceneObject BuildDecal()
    {
        using (World.Templates())
        {
            var holder = new SceneObject("BulletDecal");
            var hole = new SceneObject("Hole", holder);
            hole.Transform.LocalRotation = Plinkmore.Guns.FromToRotation(Vector3.UnitY, Vector3.UnitZ);
            var decal = hole.AddComponent<Decal>();
            decal.Size = new Vector2(0.35f, 0.35f);
            decal.SharedMaterial = new Material(Color.White, GunTextures.Hole, Shader.UnlitTransparent, "BulletHole");
            return holder;
        }
    }

    /// <summary>Fills the gun component's configured fields for the game scene.</summary>
    public static void Configure(Plinkmore.Guns guns)
    {
        var c = s_content.Value;
        guns.Weapons = new List<Plinkmore.Guns.Gun>();
        for (int i = 0; i < c.Models.Length; i++)
        {
            var d = GunModels.Designs[i];
            var gun = new Plinkmore.Guns.Gun(d.Name, c.Models[i], d.MaxAmmo, BaseAccuracies[i], BaseReloadSpeeds[i], 1f, 0, c.Shots[i], c.Reloads[i])
            {
                Recoil = BaseRecoils[i],
            };
            guns.Weapons.Add(gun);
        }
        guns.Bullet = c.Bullet;
        guns.Spark = c.Spark;
        guns.BulletDecal = c.Decal;
        guns.NoAmmo = c.NoAmmo;
        guns.GlassSounds = c.Glass.ToList();
        guns.HitSounds = c.Body.ToList();
        guns.MetalSounds = c.Metal.ToList();
        guns.SmallMetalSounds = c.SmallMetal.ToList();
        guns.WoodSounds = c.Wood.ToList();
        guns.WallSounds = c.Wall.ToList();
        guns.SplatSounds = c.Splat.ToList();
        guns.SandSounds = c.Sand.ToList();
        // A phone is tilted down to reload; on a desktop the mouse aims and R reloads wherever it looks.
        guns.UseTilt = !(World.Current?.Screen.IsDesktop ?? false);
    }
}
