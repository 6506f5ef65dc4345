/*
 * Builds a demo gallery room in a given world and then poses its moving parts purely from a time
 * value. Build paints the textures, creates the camera, lights, room, shapes, bulbs, orb and UI,
 * then hands references to the animated ones to a DemoDriver and calls Place(0) so they are posed
 * before the first tick. From then on the driver's Update passes the game clock to Place, which
 * recomputes the spins, bulb glow, orb position and clock text and ends in LayOut. Lists filled by
 * Build are read by index in Place, so their order and lengths matter to both classes.
 */
using System.Numerics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Platform.Demo;

/// <summary>
/// The scene shown until the game's menus exist: a lit gallery room (wooden floor and counter, brushed
/// metal walls), shapes on pedestals, a board of chasing bulbs, a glowing orb that draws a trail, and a
/// title plate on the UI canvas. Everything moves from the game clock alone, so a screenshot at a given
/// time is the same every run.
/// </summary>
public static class DemoScene
{
    public const string TitleText = "PLINKMORE  ·  engine demo";
    public const string SubtitleText = "光照房间 · 轨迹 · 光晕  —  lit room, trails and glowing flares";

    /// <summary>Builds the demo in <paramref name="world"/> (the boot of both hosts until the menus exist).</summary>
    public static void Build(World world)
    {
        // The constructors below take no world, so the new objects find theirs through the current
        // one; the scope must stay open until the last of them is made.
        using var scope = world.MakeCurrent();

        var wood = DemoPictures.WoodPlanks();
        // Five darker planks with another seed, so the back wall does not show the same boards as
        // the floor.
        var darkWood = DemoPictures.WoodPlanks(512, 5, 0.62f, seed: 7);
        var metal = DemoPictures.BrushedMetal();
        var speckle = DemoPictures.Speckle();
        var shadow = DemoPictures.BlobShadow();

        // Camera behind the counter, looking down the gallery.
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 1.8f, -2.3f);
        // The target is 0.5 lower than the eye over a distance of 10.3, which tips the view down
        // by roughly 3 degrees.
        camObj.Transform.LookAt(new Vector3(0, 1.3f, 8f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.Near = 0.1f;
        cam.Far = 120f;
        cam.ClearMode = CameraClearMode.SolidColor;
        cam.BackgroundColor = new Color(0.03f, 0.03f, 0.035f);

        var sun = new SceneObject("Light");
        // The direction points right, down and into the room. It must not be parallel to the up
        // vector, or the rotation would be undefined.
        sun.Transform.Rotation = Euler.LookRotation(new Vector3(0.45f, -0.65f, 0.6f), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.93f, 0.84f);
        light.Intensity = 0.38f;
        light.AmbientSkyColor = new Color(0.17f, 0.18f, 0.22f);
        light.AmbientGroundColor = new Color(0.11f, 0.09f, 0.07f);

        var fog = new SceneObject("Fog").AddComponent<Fog>();
        fog.Color = new Color(0.05f, 0.045f, 0.045f);
        // The middle pedestal is 8.8 ahead of the camera, just short of the fog; the back wall,
        // 16.3 ahead, lies about a fifth of the way from start to end.
        fog.StartDistance = 9f;
        fog.EndDistance = 42f;

        // ---- the room: x from −6 to 6, floor at 0, ceiling at 4.6, from the counter (z 0) to the back wall (z 14) ----
        const float halfWidth = 6f, height = 4.6f, back = 14f, front = -3f;
        // Panel gives each surface UVs from 0 to 1, so the scale is the number of repeats: 3
        // across 12 units and 4.5 along 17. The planks run along u, hence across the room, 27 of
        // them at about 0.63 each.
        var floorMat = new Material(Color.White, wood, Shader.Diffuse, "Floor") { MainTextureScale = new Vector2(3f, 4.5f), Specular = 0.18f, Shininess = 24 };
        var wallMat = new Material(new Color(0.8f, 0.84f, 0.9f), metal, Shader.Diffuse, "Walls") { MainTextureScale = new Vector2(4f, 1.6f), Specular = 0.55f, Shininess = 40 };
        var backMat = new Material(Color.White, darkWood, Shader.Diffuse, "BackWall") { MainTextureScale = new Vector2(3f, 1.4f), Specular = 0.1f };
        var ceilingMat = new Material(new Color(0.16f, 0.15f, 0.15f), speckle, Shader.Diffuse, "Ceiling") { MainTextureScale = new Vector2(6, 8) };
        float depth = back - front;
        // The normals point into the room. Opposite surfaces use the same right and up vectors and
        // differ only in the sign of the normal. No panel closes the room at z −3, behind the
        // camera.
        Panel("Floor", new Vector3(0, 0, (back + front) / 2), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, halfWidth * 2, depth, floorMat);
        Panel("Ceiling", new Vector3(0, height, (back + front) / 2), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY, halfWidth * 2, depth, ceilingMat);
        Panel("BackWall", new Vector3(0, height / 2, back), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, halfWidth * 2, height, backMat);
        Panel("LeftWall", new Vector3(-halfWidth, height / 2, (back + front) / 2), Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, depth, height, wallMat);
        Panel("RightWall", new Vector3(halfWidth, height / 2, (back + front) / 2), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, depth, height, wallMat);

        // The gallery counter in front of the player: a wooden body with a steel rail on top.
        var counterMat = new Material(new Color(0.95f, 0.9f, 0.85f), wood, Shader.Diffuse, "Counter") { MainTextureScale = new Vector2(4f, 0.6f), Specular = 0.3f, Shininess = 30 };
        var railMat = new Material(new Color(0.85f, 0.86f, 0.9f), metal, Shader.Diffuse, "Rail") { Specular = 0.9f, Shininess = 60 };
        Solid("Counter", Meshes.Box(new Vector3(11.8f, 0.9f, 0.6f)), new Vector3(0, 0.45f, 0.1f), counterMat);
        // The counter's top is at 0.9 and the rail is 0.07 high, so a centre at 0.935 rests it
        // exactly on the wood. Changing the counter's height means moving the rail too.
        Solid("CounterRail", Meshes.Box(new Vector3(11.8f, 0.07f, 0.09f)), new Vector3(0, 0.935f, 0.38f), railMat);

        // Two lamps hanging over the pedestals light the shapes from above.
        var shadeMesh = MeshBuilder.Merge("LampShade",
            (Meshes.Frustum(0.42f, 0.12f, 0.34f, 32), Matrix4x4.Identity),
            (Meshes.Cylinder(0.015f, 1.2f, 8), Matrix4x4.CreateTranslation(0, 0.77f, 0)));
        // The shade is an open surface seen from below as well, so its inside has to be drawn.
        var shadeMat = new Material(new Color(0.2f, 0.22f, 0.2f), metal, Shader.Diffuse, "LampShade") { Specular = 0.6f, Shininess = 40, DoubleSided = true };
        var lampBulbMat = new Material(new Color(1f, 0.95f, 0.85f), null, Shader.Emissive, "LampBulb") { EmissionColor = new Color(1f, 0.9f, 0.7f) };
        foreach (float lx in new[] { -2.3f, 2.3f })
        {
            // The rod in the shade mesh reaches 1.37 above this point, to 4.92, so it runs through
            // the ceiling at 4.6 and leaves no gap.
            var lampPos = new Vector3(lx, 3.55f, 6.4f);
            Solid("LampShade", shadeMesh, lampPos, shadeMat);
            // The sphere's lowest point is 0.21 below the shade's centre and the rim is 0.17
            // below, so 0.04 of the bulb shows. The flare and point light go on the same object
            // and so stay with it.
            var lampBulb = Solid("LampBulb", Meshes.Sphere(0.09f, 16, 10), lampPos - new Vector3(0, 0.12f, 0), lampBulbMat);
            var glow = lampBulb.SceneObject.AddComponent<Flare>();
            glow.Color = new Color(1f, 0.85f, 0.6f);
            glow.Size = 0.7f;
            glow.Brightness = 0.8f;
            var lamp = lampBulb.SceneObject.AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Color = new Color(1f, 0.88f, 0.72f);
            lamp.Intensity = 5.5f;
            lamp.Range = 7f;
        }

        // ---- shapes on pedestals ----
        var pedestalMesh = MeshBuilder.Merge("Pedestal",
            (Meshes.Cylinder(0.34f, 1.0f, 28), Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            (Meshes.Cylinder(0.44f, 0.08f, 28), Matrix4x4.CreateTranslation(0, 0.04f, 0)),
            (Meshes.Cylinder(0.42f, 0.06f, 28), Matrix4x4.CreateTranslation(0, 1.03f, 0)));
        var pedestalMat = new Material(new Color(0.75f, 0.77f, 0.82f), metal, Shader.Diffuse, "Pedestal") { Specular = 0.7f, Shininess = 48 };
        var shadowMat = new Material(Color.White, shadow, Shader.UnlitTransparent, "Shadow");
        // The order counts: Place gives index 2, the torus, its own speed, and the loop below
        // centres the row on index 2. The last value, lift, is the height of the shape's centre
        // above the pedestal's top; the cube, half of 0.62 high, hovers 0.11 clear at 0.42 before
        // its tilt.
        var shapes = new (string name, Mesh mesh, Color color, float spec, float shine, float lift)[]
        {
            ("Cube", Meshes.Cube(0.62f), new Color(0.85f, 0.16f, 0.12f), 0.7f, 70f, 0.42f),
            ("Sphere", Meshes.Sphere(0.38f, 40, 28), new Color(0.82f, 0.84f, 0.88f), 1.2f, 110f, 0.46f),
            ("Torus", Meshes.Torus(0.34f, 0.12f, 48, 20), new Color(1f, 0.74f, 0.22f), 1.0f, 60f, 0.55f),
            ("Cylinder", Meshes.Cylinder(0.3f, 0.7f, 36), new Color(0.16f, 0.38f, 0.86f), 0.5f, 50f, 0.43f),
            ("Cone", Meshes.Cone(0.34f, 0.78f, 36), new Color(0.2f, 0.72f, 0.34f), 0.4f, 40f, 0.47f),
        };
        var spinners = new List<Transform>();
        for (int i = 0; i < shapes.Length; i++)
        {
            var (name, mesh, color, spec, shine, lift) = shapes[i];
            // Five shapes run from x −3.9 to 3.9. The outer ones stand farther back, z 6.5 in the
            // middle and 7.2 at the ends, so the row bends away from the viewer.
            float x = (i - 2) * 1.95f;
            float z = 6.5f + MathF.Abs(i - 2) * 0.35f;
            Solid("Pedestal" + i, pedestalMesh, new Vector3(x, 0, z), pedestalMat);
            // Raised slightly off the floor so the two surfaces do not fight for the same depth.
            Flat("Shadow" + i, new Vector3(x, 0.004f, z), new Vector2(1.5f, 1.5f), shadowMat);
            var mat = new Material(color, speckle, Shader.Diffuse, name) { Specular = spec, Shininess = shine };
            // 1.06 is the top of the pedestal mesh: its cap is centred at 1.03 and is 0.06 thick.
            var shape = Solid(name, mesh, new Vector3(x, 1.06f + lift, z), mat);
            // The pitch set here lasts, because Place reads it back and writes only a new yaw.
            shape.Transform.Rotation = Euler.FromEuler(name == "Torus" ? 62f : name == "Cube" ? 18f : 0f, 25f + i * 20f, 0f);
            spinners.Add(shape.Transform);
        }

        // ---- the bulb board on the back wall ----
        var board = Solid("BulbBoard", Meshes.Box(new Vector3(8.6f, 1.1f, 0.16f)), new Vector3(0, 3.35f, back - 0.1f),
            new Material(new Color(0.35f, 0.06f, 0.07f), speckle, Shader.Diffuse, "Board") { Specular = 0.25f });
        // The cylinder's axis is Y. The rotation, applied first, turns it along Z to face out of
        // the board; the translation then shifts it along Z. Swapping the factors would turn the
        // offset as well.
        var socketMesh = MeshBuilder.Merge("Socket",
            (Meshes.Cylinder(0.1f, 0.1f, 16), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.05f)));
        var socketMat = new Material(new Color(0.7f, 0.66f, 0.55f), metal, Shader.Diffuse, "Socket") { Specular = 0.8f, Shininess = 50 };
        var bulbMesh = Meshes.Sphere(0.11f, 18, 12);
        var bulbs = new List<(MeshRenderer renderer, Flare flare)>();
        for (int i = 0; i < 9; i++)
        {
            // Subtracting 4 centres nine bulbs, from −3.8 to 3.8, inside a board that reaches
            // ±4.3.
            float x = (i - 4) * 0.95f;
            var pos = new Vector3(x, 3.35f, back - 0.3f);
            Solid("Socket" + i, socketMesh, pos + new Vector3(0, 0, 0.05f), socketMat);
            // Each bulb needs its own material, since Place writes the emission colour into it;
            // with a shared one all bulbs would show the last value written.
            var bulb = Solid("Bulb" + i, bulbMesh, pos, new Material(new Color(1f, 0.9f, 0.6f), null, Shader.Emissive, "Bulb" + i));
            var flare = new SceneObject("Flare", bulb.SceneObject).AddComponent<Flare>();
            flare.Color = new Color(1f, 0.72f, 0.32f);
            flare.Size = 1.5f;
            bulbs.Add((bulb, flare));
        }
        foreach (float lx in new[] { -2.6f, 2.6f })
        {
            // The bulbs carry flares but no lights, so these two steady point lights cast the
            // board's warm glow on the room.
            var warm = new SceneObject("BoardLight");
            warm.Transform.Position = new Vector3(lx, 3.1f, back - 1.2f);
            var wl = warm.AddComponent<Light>();
            wl.Type = LightType.Point;
            wl.Color = new Color(1f, 0.7f, 0.38f);
            wl.Intensity = 2.6f;
            wl.Range = 7f;
        }

        // ---- the orb and its trail ----
        var orb = Solid("Orb", Meshes.Sphere(0.085f, 20, 14), new Vector3(0, 2.6f, 7f),
            new Material(new Color(0.6f, 0.95f, 1f), null, Shader.Emissive, "Orb") { EmissionColor = new Color(0.3f, 0.8f, 1f) });
        var trail = orb.SceneObject.AddComponent<TrailRenderer>();
        trail.Time = 1.1f;
        // Width and alpha both fall to zero at the tail, so the trail fades out instead of ending
        // in a visible edge.
        trail.StartWidth = 0.2f;
        trail.EndWidth = 0.0f;
        trail.StartColor = new Color(0.55f, 0.95f, 1f, 0.95f);
        trail.EndColor = new Color(0.1f, 0.35f, 1f, 0f);
        trail.MinVertexDistance = 0.04f;
        var orbFlare = orb.SceneObject.AddComponent<Flare>();
        orbFlare.Color = new Color(0.45f, 0.9f, 1f);
        orbFlare.Size = 0.9f;
        orbFlare.LensFlare = true;
        orbFlare.LensFlareScale = 0.8f;
        var orbLight = orb.SceneObject.AddComponent<Light>();
        orbLight.Type = LightType.Point;
        orbLight.Color = new Color(0.4f, 0.85f, 1f);
        orbLight.Intensity = 2.2f;
        orbLight.Range = 4f;

        // ---- the UI: a title plate top left, a clock bottom right, a soft vignette over everything ----
        var uiRoot = new SceneObject("UI");
        uiRoot.AddComponent<UiCanvas>().IsRoot = true;
        var vignette = new SceneObject("Vignette", uiRoot).AddComponent<UiImage>();
        vignette.Picture = PicturePainter.Vignette("Vignette", 320, 180);
        // It covers the whole screen, so as a raycast target it could take hits meant for other
        // elements.
        vignette.RaycastTarget = false;
        var plate = new SceneObject("TitlePlate", uiRoot).AddComponent<UiImage>();
        plate.Picture = PicturePainter.RoundedPlate("TitlePlate", 600, 110, 22, new Color(0.05f, 0.06f, 0.08f, 0.74f), new Color(1f, 0.85f, 0.55f, 0.35f), 2f);
        plate.Size = new Vector2(600, 110);
        // With the pivot at the top left corner, the position LayOut sets is that corner, whatever
        // the plate's size.
        plate.Pivot = new Vector2(0, 1);
        var title = new SceneObject("Title", plate.SceneObject).AddComponent<UiText>();
        title.Text = TitleText;
        title.FontSize = 30;
        title.Style = FontStyle.Bold;
        title.Color = new Color(1f, 0.93f, 0.78f);
        title.Alignment = TextAlign.UpperLeft;
        title.Size = new Vector2(560, 40);
        title.Pivot = new Vector2(0, 1);
        var subtitle = new SceneObject("Subtitle", plate.SceneObject).AddComponent<UiText>();
        subtitle.Text = SubtitleText;
        subtitle.FontSize = 17;
        subtitle.Color = new Color(0.82f, 0.86f, 0.92f);
        subtitle.Alignment = TextAlign.UpperLeft;
        subtitle.Size = new Vector2(560, 26);
        subtitle.Pivot = new Vector2(0, 1);
        var clock = new SceneObject("Clock", uiRoot).AddComponent<UiText>();
        clock.FontSize = 16;
        clock.Color = new Color(1, 1, 1, 0.8f);
        clock.Outline = true;
        clock.Alignment = TextAlign.LowerRight;
        clock.Size = new Vector2(300, 24);
        // Pivot at the bottom right, so the text stays anchored to that corner of the screen.
        clock.Pivot = new Vector2(1, 0);

        var driver = new SceneObject("Demo").AddComponent<DemoDriver>();
        driver.Spinners = spinners;
        driver.Bulbs = bulbs;
        driver.Orb = orb.Transform;
        driver.Plate = plate;
        driver.Title = title;
        driver.Subtitle = subtitle;
        driver.Clock = clock;
        driver.Vignette = vignette;
        // Must follow the assignments above: LayOut skips later calls at an unchanged screen size,
        // so an element assigned after this would stay unplaced until a resize.
        driver.Place(0);
    }

    /// <summary>
    /// Returns the renderer so callers can reach its transform or add lights, flares and trails to
    /// its object. The material is stored as shared, so later changes to it show on every object
    /// that was given it.
    /// </summary>
    static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    static void Flat(string name, Vector3 position, Vector2 size, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var d = o.AddComponent<Decal>();
        d.Size = size;
        d.SharedMaterial = material;
    }

    /// <summary>A rectangle centred on <paramref name="centre"/> spanning <paramref name="right"/> and <paramref name="up"/>, facing <paramref name="normal"/>.</summary>
    static void Panel(string name, Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, float width, float height, Material material)
    {
        // The vertices are already in world coordinates, which is why the object itself sits at
        // the origin. Right and up should be unit vectors, as they are scaled by half the width
        // and height: the back wall's corners come out at x ±6 and y 0 to 4.6.
        var b = new MeshBuilder(name);
        var r = right * (width / 2);
        var u = up * (height / 2);
        int a = b.AddVertex(centre - r - u, normal, new Vector2(0, 0));
        b.AddVertex(centre + r - u, normal, new Vector2(1, 0));
        b.AddVertex(centre + r + u, normal, new Vector2(1, 1));
        b.AddVertex(centre - r + u, normal, new Vector2(0, 1));
        b.AddQuadFacingNormals(a, a + 1, a + 2, a + 3);
        Solid(name, b.ToMesh(), Vector3.Zero, material);
    }
}

/// <summary>Moves the demo from the game clock: spinning shapes, chasing bulbs, the orb's figure of eight, the UI layout.</summary>
public sealed class DemoDriver : Component
{
    public List<Transform> Spinners = new();
    public List<(MeshRenderer renderer, Flare flare)> Bulbs = new();
    public Transform? Orb;
    public UiImage? Plate, Vignette;
    public UiText? Title, Subtitle, Clock;
    /// <summary>
    /// Starts at a value no game time from zero up gives, so the first Place(0) writes the clock
    /// text.
    /// </summary>
    int _shownTenths = -1;
    /// <summary>
    /// The size last laid out; zero matches no real screen, so the first call goes through.
    /// </summary>
    int _screenW, _screenH;

    protected internal override void Update()
    {
        var world = World;
        if (world == null) return;
        Place(world.Clock.TimeF);
    }

    /// <summary>Puts everything where it is at game time <paramref name="t"/>.</summary>
    public void Place(float t)
    {
        for (int i = 0; i < Spinners.Count; i++)
        {
            float speed = i == 2 ? 55f : 10f + i * 4f;
            var e = Spinners[i].LocalEulerAngles;
            // Yaw is computed from t rather than added up per frame, so frame rate has no effect.
            // At t = 2 the cube is at 20 + 2 × 10 = 40 degrees and the torus at 60 + 110 = 170.
            Spinners[i].LocalRotation = Euler.FromEuler(e.X, 20f + i * 20f + t * speed, e.Z);
        }
        // A light runs along the board; the others glow dimly.
        for (int i = 0; i < Bulbs.Count; i++)
        {
            // How many bulb steps ago the light passed bulb i. It moves 5 bulbs a second, so a lap
            // of nine takes 1.8 s. The remainder keeps the sign of its left side, so at t = 0 bulb
            // 3 gives −3, which the next line wraps to 6.
            float phase = (t * 5f - i) % Bulbs.Count;
            if (phase < 0) phase += Bulbs.Count;
            // Brightness jumps to 1.4 as the light arrives and fades over about two steps: 0.775
            // at phase 1, 0.15 at phase 2. By then the idle glow, which sways between 0.4 and 0.7,
            // is larger and takes over.
            float lit = MathF.Max(MathF.Max(0, 1.4f - phase / 1.6f), 0.55f + 0.15f * MathF.Sin(t * 3 + i));
            var (renderer, flare) = Bulbs[i];
            flare.Brightness = lit;
            renderer.InstanceColor = new Color(0.55f + 0.45f * lit, 0.5f + 0.45f * lit, 0.35f + 0.3f * lit);
            renderer.SharedMaterial!.EmissionColor = new Color(0.9f * lit, 0.6f * lit, 0.25f * lit);
        }
        if (Orb != null)
        {
            float a = t * 0.85f;
            // Z swings twice for each swing of x, which draws the eight as seen from above; y bobs
            // three times. The path closes after 2π / 0.85, about 7.4 s.
            Orb.Position = new Vector3(3.6f * MathF.Sin(a), 2.45f + 0.35f * MathF.Sin(a * 3f), 7.2f + 1.6f * MathF.Sin(a * 2f));
        }
        if (Clock != null)
        {
            int tenths = (int)(t * 10);
            // The text is rebuilt only when the tenth changes, not on every frame. Tenths are cut
            // off, not rounded: 12.37 shows as 12.3.
            if (tenths != _shownTenths)
            {
                _shownTenths = tenths;
                Clock.Text = $"game time {tenths / 10}.{tenths % 10} s";
            }
        }
        LayOut();
    }

    void LayOut()
    {
        var screen = World?.Screen;
        // Without a world, a 1280 × 720 screen is assumed.
        int w = screen?.Width ?? 1280, h = screen?.Height ?? 720;
        if (w == _screenW && h == _screenH) return;
        _screenW = w;
        _screenH = h;
        // UI coordinates have their origin at the screen's centre with y upwards. At 1280 × 720
        // left is −640 and top is 360, putting the plate's corner at (−614, 336).
        float left = -w / 2f, top = h / 2f;
        // The 2 extra pixels let the vignette overlap the screen's edges by one on each side.
        if (Vignette != null) { Vignette.Size = new Vector2(w + 2, h + 2); Vignette.Transform.Position = Vector3.Zero; }
        // Placed before the title and subtitle because they are its children: moving it afterwards
        // would carry them away from the positions set next.
        if (Plate != null) Plate.Transform.Position = new Vector3(left + 26, top - 24, 0);
        if (Title != null) Title.Transform.Position = new Vector3(left + 52, top - 40, 0);
        if (Subtitle != null) Subtitle.Transform.Position = new Vector3(left + 54, top - 86, 0);
        if (Clock != null) Clock.Transform.Position = new Vector3(w / 2f - 22, -h / 2f + 16, 0);
    }
}
