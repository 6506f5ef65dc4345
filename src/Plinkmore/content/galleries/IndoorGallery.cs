using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using static Plinkmore.Content.Galleries.GalleryKit;

namespace Plinkmore.Content.Galleries;

/// <summary>Measures of the indoor hall that the templates share.</summary>
public static class IndoorLayout
{
    public const float Floor = -5.3f, Ceiling = 12.5f, HalfWidth = 16f, Back = 62f, Front = -6f;
    /// <summary>The players' booth: its floor, the counter's top and its front face.</summary>
    public const float BoothFloor = -1.75f, CounterTop = -1.05f, CounterFront = 2.1f;
    /// <summary>Depths of the scaffolding's three frames.</summary>
    public static readonly float[] FrameZ = { 13.5f, 24f, 34.5f };
    public static readonly float[] PostX = { -12f, -6f, 6f, 12f };
    public const float TopBeam = 8.45f;
    /// <summary>The doors in the side walls robots leave by: the depth of their middle, their width and height.</summary>
    public const float RobotDoorZ = 7f, RobotDoorWidth = 4f, RobotDoorHeight = 6.8f;

    /// <summary>The pendant lamps: three rows of three, the rear row dark (it glows but casts no light).</summary>
    public static readonly float[] LampRowZ = { 16f, 31f, 46f }, LampX = { -8f, 0f, 8f };
    public const float LampHang = 8.6f, LampRange = 13f, LitRowsBefore = 40f;

    /// <summary>Where the lamps that cast light hang (their light's centre) and how far it reaches.</summary>
    public static (Vector3 position, float range)[] LampLights() =>
        LampRowZ.Where(z => z < LitRowsBefore).SelectMany(z => LampX.Select(x => (new Vector3(x, LampHang - 0.35f, z), LampRange))).ToArray();

    /// <summary>
    /// Y is the top face of the plank, where a plate's foot rests, and X0 to X1 is the span before
    /// the overhang. BuildProps adds 1.2 at each end, to the plank and to its collider alike.
    /// </summary>
    public readonly record struct Shelf(float Z, float Y, float X0, float X1, int Count, int Points, float Scale);

    /// <summary>The plank shelves the plates stand on: nearer and larger plates are worth less.</summary>
    public static readonly Shelf[] PlateShelves =
    {
        new(13.5f, -3.2f, -11f, 11f, 8, 1, 0.16f), new(13.5f, 0.4f, -11f, 11f, 8, 1, 0.16f),
        new(24f, -2.2f, -11f, 11f, 7, 2, 0.14f), new(24f, 2.0f, -11f, 11f, 7, 2, 0.14f),
        new(34.5f, -1.2f, -11f, 11f, 6, 3, 0.12f), new(34.5f, 3.6f, -11f, 11f, 6, 3, 0.12f),
    };

    /// <summary>Where the blocks of "Cobbler" drop: columns and depths (each gets a chute above it).</summary>
    public static readonly (float x, float z)[] BlockChutes =
    {
        (-7.4f, 13f), (7.4f, 13f), (0f, 20f), (-7.4f, 27f), (7.4f, 27f), (0f, 34f), (-7.4f, 41f), (7.4f, 41f),
    };
}

/// <summary>
/// The indoor suite: a shooting hall with two booths behind a wooden counter, striped awning,
/// wallpapered walls, a curtained back wall, pendant lamps and bunting, and the props each indoor
/// mode switches on (scaffolding and shelves, lane dividers, block chutes, robot spouts and belts,
/// the glass divider).
/// </summary>
public static class IndoorGallery
{
    public static SceneObject Build(Game g)
    {
        var root = new SceneObject("Indoor");
        var wood = Lit("HallWood", new Color(0.95f, 0.85f, 0.75f), GalleryTextures.Wood, specular: 0.15f);
        var darkWood = Lit("HallDarkWood", new Color(0.55f, 0.42f, 0.35f), GalleryTextures.Wood, specular: 0.1f);
        var wall = Lit("HallWall", Color.White, GalleryTextures.Wallpaper);
        var tiles = Lit("HallFloor", Color.White, GalleryTextures.FloorTiles, specular: 0.25f, shininess: 40f);
        var curtain = Lit("HallCurtain", Color.White, GalleryTextures.Curtain);
        var stripes = Lit("Awning", Color.White, GalleryTextures.Stripes);
        stripes.DoubleSided = true;
        var brass = Lit("Brass", new Color(0.85f, 0.65f, 0.3f), GalleryTextures.Metal, specular: 0.8f, shininess: 50f);
        var steel = Lit("Steel", new Color(0.45f, 0.47f, 0.52f), GalleryTextures.Metal, specular: 0.6f, shininess: 40f);
        var dark = Flat("Pit", new Color(0.02f, 0.02f, 0.025f));

        var hall = new StaticBatch("Hall") { Lights = IndoorLayout.LampLights() };
        const float F = IndoorLayout.Floor, C = IndoorLayout.Ceiling, W = IndoorLayout.HalfWidth, B = IndoorLayout.Back, Fr = IndoorLayout.Front;

        // Floor in strips, leaving open gutters under the block chutes (blocks fall through them).
        float[] gutters = { -7.4f, 0f, 7.4f };
        const float gutterHalf = 1.05f, gz0 = 9.5f, gz1 = 44.5f;
        hall.Block(new Vector3(-W, F - 0.5f, Fr), new Vector3(W, F, gz0), tiles, 4f);
        hall.Block(new Vector3(-W, F - 0.5f, gz1), new Vector3(W, F, B), tiles, 4f);
        float x0 = -W;
        foreach (var gx in gutters)
        {
            hall.Block(new Vector3(x0, F - 0.5f, gz0), new Vector3(gx - gutterHalf, F, gz1), tiles, 4f);
            hall.Block(new Vector3(gx - gutterHalf, F - 3f, gz0), new Vector3(gx + gutterHalf, F - 2.9f, gz1), dark, 4f);
            hall.Block(new Vector3(gx - gutterHalf - 0.12f, F, gz0), new Vector3(gx - gutterHalf, F + 0.08f, gz1), brass, 1f);
            hall.Block(new Vector3(gx + gutterHalf, F, gz0), new Vector3(gx + gutterHalf + 0.12f, F + 0.08f, gz1), brass, 1f);
            x0 = gx + gutterHalf;
        }
        hall.Block(new Vector3(x0, F - 0.5f, gz0), new Vector3(W, F, gz1), tiles, 4f);

        // Walls: a wooden dado under wallpaper, then the ceiling with its beams.
        foreach (float side in new[] { -1f, 1f })
        {
            float wx = side * W;
            hall.Block(new Vector3(wx, F, Fr), new Vector3(wx + side * 0.4f, F + 3f, B), darkWood, 3f);
            hall.Block(new Vector3(wx, F + 3f, Fr), new Vector3(wx + side * 0.3f, C, B), wall, 6f);
            hall.Block(new Vector3(wx - side * 0.1f, F + 2.95f, Fr), new Vector3(wx + side * 0.05f, F + 3.25f, B), brass, 1f);
        }
        // The robots' doors, one in each side wall beside the booths: a dark doorway in a wooden
        // frame with a sign over it. A robot on its way out walks into the dark and is gone.
        foreach (float side in new[] { -1f, 1f })
        {
            float wx = side * W, z0 = IndoorLayout.RobotDoorZ - IndoorLayout.RobotDoorWidth / 2, z1 = z0 + IndoorLayout.RobotDoorWidth;
            float top = F + IndoorLayout.RobotDoorHeight;
            hall.Block(new Vector3(wx - side * 0.06f, F, z0), new Vector3(wx - side * 0.02f, top, z1), dark, 1f);
            hall.Block(new Vector3(wx - side * 0.25f, F, z0 - 0.35f), new Vector3(wx, top + 0.35f, z0), darkWood, 2f);
            hall.Block(new Vector3(wx - side * 0.25f, F, z1), new Vector3(wx, top + 0.35f, z1 + 0.35f), darkWood, 2f);
            hall.Block(new Vector3(wx - side * 0.25f, top, z0), new Vector3(wx, top + 0.35f, z1), darkWood, 2f);
            hall.Block(new Vector3(wx - side * 0.3f, top + 0.45f, IndoorLayout.RobotDoorZ - 0.9f), new Vector3(wx - side * 0.22f, top + 0.95f, IndoorLayout.RobotDoorZ + 0.9f),
                Glowing("RobotDoorSign", new Color(0.9f, 0.35f, 0.1f), new Color(0.8f, 0.3f, 0.05f)), 1f);
        }
        hall.Block(new Vector3(-W, C, Fr), new Vector3(W, C + 0.4f, B), darkWood, 6f);
        for (float z = 4f; z < B; z += 7f)
            hall.Block(new Vector3(-W, C - 0.8f, z - 0.35f), new Vector3(W, C, z + 0.35f), darkWood, 3f);
        // The wall behind the booths closes the hall (looks only: nothing there for a shot or a body
        // to meet): dado and wallpaper like the sides, a rail, and a door with a glowing sign over it.
        hall.Block(new Vector3(-W, F, Fr - 0.4f), new Vector3(W, F + 3f, Fr), darkWood, 3f);
        hall.Block(new Vector3(-W, F + 3f, Fr - 0.3f), new Vector3(W, C, Fr), wall, 6f);
        hall.Block(new Vector3(-W, F + 2.95f, Fr - 0.05f), new Vector3(W, F + 3.25f, Fr + 0.1f), brass, 1f);
        foreach (float dx in new[] { -6.5f, 6.5f })
        {
            hall.Block(new Vector3(dx - 1.3f, F, Fr - 0.05f), new Vector3(dx + 1.3f, F + 5.2f, Fr + 0.08f), darkWood, 2f);
            hall.Block(new Vector3(dx - 1.05f, F, Fr + 0.08f), new Vector3(dx + 1.05f, F + 4.95f, Fr + 0.12f), wood, 2f);
            hall.Add(SmallSphere, new Vector3(dx + 0.75f, F + 2.5f, Fr + 0.2f), new Vector3(0.18f), brass);
            hall.Block(new Vector3(dx - 0.85f, F + 5.4f, Fr + 0.0f), new Vector3(dx + 0.85f, F + 6.0f, Fr + 0.1f), brass, 1f);
            hall.Block(new Vector3(dx - 0.75f, F + 5.48f, Fr + 0.1f), new Vector3(dx + 0.75f, F + 5.92f, Fr + 0.14f),
                Glowing("ExitSign", new Color(0.1f, 0.55f, 0.2f), new Color(0.05f, 0.45f, 0.15f)), 1f);
        }
        hall.Block(new Vector3(-W, C - 0.8f, Fr), new Vector3(W, C, Fr + 0.6f), darkWood, 3f);

        // The back wall: a stage curtain between two pillars, with a great bull's-eye above it.
        hall.Block(new Vector3(-W, F, B), new Vector3(W, C, B + 0.4f), curtain, 5f);
        hall.Block(new Vector3(-W, F, B - 0.6f), new Vector3(W, F + 1.2f, B), darkWood, 3f);
        foreach (float px in new[] { -10f, 10f })
            hall.Add(UnitCylinder, new Vector3(px, (F + C) / 2, B - 0.8f), new Vector3(1.2f, C - F, 1.2f), brass);
        var ring = Shared("bullseye", () => Meshes.Disc(1f, 32).Transformed(Place(Vector3.Zero, new Vector3(-90, 0, 0), Vector3.One)));
        var red = Lit("BullRed", new Color(0.8f, 0.1f, 0.1f), null, specular: 0.3f);
        var cream = Lit("BullCream", new Color(0.95f, 0.9f, 0.78f), null, specular: 0.3f);
        for (int i = 0; i < 5; i++)
            hall.Add(ring, new Vector3(0, 7.5f, B - 0.7f - i * 0.02f), new Vector3(4.5f - i * 0.9f), (i & 1) == 0 ? red : cream);

        // The booths: a raised floor, the counter with its front panel, dividers and the awning.
        hall.Block(new Vector3(-10f, F, Fr), new Vector3(10f, IndoorLayout.BoothFloor, 1.3f), darkWood, 3f);
        hall.Block(new Vector3(-10f, F, 1.3f), new Vector3(10f, IndoorLayout.CounterTop - 0.1f, IndoorLayout.CounterFront), wood, 2f);
        hall.Block(new Vector3(-10.2f, IndoorLayout.CounterTop - 0.1f, 1.1f), new Vector3(10.2f, IndoorLayout.CounterTop, IndoorLayout.CounterFront + 0.15f), darkWood, 2f);
        hall.Block(new Vector3(-10f, F + 1.6f, IndoorLayout.CounterFront), new Vector3(10f, F + 2.0f, IndoorLayout.CounterFront + 0.05f), brass, 1f);
        foreach (float dx in new[] { -10f, 0f, 10f })
            hall.Block(new Vector3(dx - 0.2f, IndoorLayout.BoothFloor, Fr), new Vector3(dx + 0.2f, 4.2f, 1.5f), darkWood, 2f);
        var awning = Shared("awning", () => Meshes.Box(new Vector3(21f, 0.1f, 5.5f)));
        hall.Add(awning, new Vector3(0, 4.2f, -0.4f), new Vector3(-12, 0, 0), Vector3.One, stripes);
        // the awning's valance: a slim striped band along the top of the view
        hall.Block(new Vector3(-10.5f, 1.5f, 2.45f), new Vector3(10.5f, 2.7f, 2.6f), stripes, 1.2f);
        hall.Block(new Vector3(-10.5f, 1.42f, 2.4f), new Vector3(10.5f, 1.5f, 2.62f), brass, 1f);

        // Bunting strung across the hall.
        var flagMesh = Shared("flag", () => Meshes.Cone(0.45f, 0.9f, 3).Transformed(Place(Vector3.Zero, new Vector3(180, 0, 0), new Vector3(1, 1, 0.05f))));
        var flags = new[] { red, cream, Lit("FlagBlue", new Color(0.15f, 0.3f, 0.75f), null), Lit("FlagGold", new Color(0.95f, 0.7f, 0.15f), null) };
        var cord = Lit("Cord", new Color(0.2f, 0.18f, 0.15f), null);
        for (int row = 0; row < 4; row++)
        {
            float z = 12f + row * 12.5f;
            for (int k = 0; k <= 30; k++)
            {
                float x = -W + k * (2 * W / 30f);
                float sag = 1.6f * (1 - MathF.Pow(x / W, 2));
                float y = 10.6f - sag;
                hall.Add(flagMesh, new Vector3(x, y - 0.45f, z), Vector3.One, flags[(k + row) % flags.Length]);
            }
            for (int k = 0; k < 30; k++)
            {
                float xa = -W + k * (2 * W / 30f), xb = xa + 2 * W / 30f;
                float ya = 10.6f - 1.6f * (1 - MathF.Pow(xa / W, 2)), yb = 10.6f - 1.6f * (1 - MathF.Pow(xb / W, 2));
                var mid = new Vector3((xa + xb) / 2, (ya + yb) / 2, z);
                float len = MathF.Sqrt((xb - xa) * (xb - xa) + (yb - ya) * (yb - ya));
                float ang = MathF.Atan2(yb - ya, xb - xa) * 180f / MathF.PI;
                hall.Add(UnitCube, mid, new Vector3(0, 0, ang), new Vector3(len, 0.04f, 0.04f), cord);
            }
        }

        // Prize shelves along the side walls: rows of stuffed stars and bears-to-be (coloured blobs).
        var prizeMats = new[] { red, flags[2], flags[3], Lit("PrizePink", new Color(0.95f, 0.5f, 0.7f), null), Lit("PrizeGreen", new Color(0.3f, 0.75f, 0.35f), null) };
        foreach (float side in new[] { -1f, 1f })
            for (int shelf = 0; shelf < 2; shelf++)
            {
                float sy = F + 4.5f + shelf * 2.4f;
                hall.Block(new Vector3(side * (W - 1.2f), sy - 0.1f, 14f), new Vector3(side * (W - 0.3f), sy, 58f), darkWood, 2f);
                for (int k = 0; k < 14; k++)
                {
                    float z = 15.5f + k * 3.1f;
                    float sz = 0.7f + 0.25f * ((k * 7 + shelf * 3) % 3);
                    hall.Add(SmallSphere, new Vector3(side * (W - 0.75f), sy + sz * 0.5f, z), new Vector3(sz, sz * 1.1f, sz), prizeMats[(k + shelf * 2) % prizeMats.Length]);
                }
            }
        hall.Build(root);

        // Colliders of the hall: the floor, the walls and the counter keep debris and dice inside.
        StaticBox(root, "FloorCollider", new Vector3(0, F - 0.5f, (Fr + B) / 2), new Vector3(2 * W, 1f, B - Fr));
        StaticBox(root, "BackCollider", new Vector3(0, (F + C) / 2, B + 0.5f), new Vector3(2 * W, C - F, 1f));
        StaticBox(root, "LeftCollider", new Vector3(-W - 0.5f, (F + C) / 2, (Fr + B) / 2), new Vector3(1f, C - F, B - Fr));
        StaticBox(root, "RightCollider", new Vector3(W + 0.5f, (F + C) / 2, (Fr + B) / 2), new Vector3(1f, C - F, B - Fr));
        StaticBox(root, "CounterCollider", new Vector3(0, (F + IndoorLayout.CounterTop) / 2, 1.7f), new Vector3(20f, IndoorLayout.CounterTop - F, 0.8f));

        // Lights: a warm key light from above the booths, and the lamps.
        var key = Obj("KeyLight", root, new Vector3(0, 20, -10), new Vector3(50, 15, 0));
        var kl = key.AddComponent<Light>();
        kl.Type = LightType.Directional;
        kl.Color = new Color(1f, 0.9f, 0.75f);
        kl.Intensity = 0.85f;
        kl.AmbientSkyColor = new Color(0.42f, 0.36f, 0.32f);
        kl.AmbientGroundColor = new Color(0.22f, 0.17f, 0.14f);
        var fog = root.AddComponent<Fog>();
        fog.Color = new Color(0.16f, 0.1f, 0.08f);
        fog.StartDistance = 35f;
        fog.EndDistance = 140f;

        g.IndoorFlares = Lamps(root, g, steel, brass);

        BuildProps(root, g, wood, darkWood, steel, brass, dark);
        return root;
    }

    /// <summary>
    /// Makes an object that carries a collider but no mesh, so it blocks without being drawn. The
    /// size is the full extent, not half of it. Parenting it to a prop group makes it belong to
    /// that group and not to the hall.
    /// </summary>
    static void StaticBox(SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = Obj(name, parent, centre);
        Box(o, size);
    }

    /// <summary>Pendant lamps in three rows; returns their flares (the game switches those off at start).</summary>
    static SceneObject?[] Lamps(SceneObject root, Game g, Material steel, Material brass)
    {
        var flares = new List<SceneObject?>();
        var shadeMat = Lit("LampShade", new Color(0.15f, 0.35f, 0.25f), GalleryTextures.Metal, specular: 0.6f);
        shadeMat.DoubleSided = true;
        var bulbOn = Glowing("LampBulbOn", new Color(1f, 0.95f, 0.8f), new Color(1f, 0.9f, 0.65f));
        var bulbOff = Lit("LampBulbOff", new Color(0.6f, 0.58f, 0.5f), null, specular: 0.9f);
        var cordMat = Lit("LampCord", new Color(0.1f, 0.1f, 0.1f), null);
        var halo = Additive("LampHalo", new Color(1f, 0.85f, 0.55f, 0.6f));
        var haloOff = Additive("LampHaloOff", new Color(0f, 0f, 0f, 0f));
        var filamentOff = Lit("FilamentOff", new Color(0.2f, 0.18f, 0.15f), null);
        var lamps = new StaticBatch("LampFittings") { Lights = IndoorLayout.LampLights() };
        int n = 0;
        foreach (float z in IndoorLayout.LampRowZ)
            foreach (float x in IndoorLayout.LampX)
            {
                var top = new Vector3(x, IndoorLayout.Ceiling - 0.8f, z);
                var hang = new Vector3(x, IndoorLayout.LampHang, z);
                lamps.Rod((top + hang) / 2, Vector3.Zero, 0.06f, top.Y - hang.Y, cordMat);
                lamps.Add(GalleryMeshes.LampShade, hang, new Vector3(1.1f), shadeMat);
                var lamp = Obj("Lamp" + n, root, hang + new Vector3(0, -0.35f, 0));
                var bulb = Part("Bulb", lamp, GalleryMeshes.Bulb, bulbOn, Vector3.Zero, null, new Vector3(0.55f));
                Part("Cap", bulb, GalleryMeshes.BulbSocket, brass, new Vector3(0, 0.45f, 0), new Vector3(-90, 0, 0), Vector3.One);
                Part("Glow", bulb, UnitQuad, halo, new Vector3(0, 0, -0.2f), null, new Vector3(5f));
                var filament = Part("Filament", lamp, HiddenSphere, bulbOn, Vector3.Zero, null, new Vector3(0.2f));
                // The rear row glows but casts no light: point lights are the expensive part of a
                // frame on a software rasteriser, and six of them light the hall.
                var light = lamp.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.82f, 0.55f);
                light.Intensity = 1.4f;
                light.Range = IndoorLayout.LampRange;
                light.Enabled = z < IndoorLayout.LitRowsBefore;
                var flareObj = Obj("Flare", lamp, Vector3.Zero);
                var f = flareObj.AddComponent<Flare>();
                f.Color = new Color(1f, 0.85f, 0.6f);
                f.Size = 3f;
                f.LensFlare = true;
                f.LensFlareScale = 0.5f;
                flares.Add(flareObj);
                // Tapping a lamp switches it on and off. The bulb's parts are its glass (0), cap (1)
                // and halo (2); the switch swaps their materials with the light.
                var sw = lamp.AddComponent<LightSwitch>();
                sw.lightSource = light;
                sw.bulb = bulb;
                sw.filament = filament;
                sw.lightMat1ON = halo; sw.lightMat1OFF = haloOff;
                sw.lightMat2ON = bulbOn; sw.lightMat2OFF = bulbOff;
                sw.lightMat3ON = brass; sw.lightMat3OFF = brass;
                sw.filamentOFF = filamentOff;
                Ball(lamp, 0.7f);
                lamp.Layer = 2; // the lamps never stop a bullet
                n++;
            }
        lamps.Build(root);
        return flares.ToArray();
    }

    static void BuildProps(SceneObject root, Game g, Material wood, Material darkWood, Material steel, Material brass, Material dark)
    {
        const float F = IndoorLayout.Floor;
        var tube = Lit("ScaffoldTube", new Color(0.55f, 0.58f, 0.62f), GalleryTextures.Metal, specular: 0.7f, shininess: 40f);
        var clamp = Lit("ScaffoldClamp", new Color(0.85f, 0.55f, 0.15f), GalleryTextures.Metal, specular: 0.5f);

        // Scaffolding: posts clear of the three lanes, ledgers at three heights, the anvils' top beam.
        var scaffolding = Obj("Scaffolding", root, Vector3.Zero);
        var sb = new StaticBatch("Scaffold") { Lights = IndoorLayout.LampLights() };
        foreach (float z in IndoorLayout.FrameZ)
        {
            foreach (float x in IndoorLayout.PostX)
            {
                sb.Rod(new Vector3(x, (F + IndoorLayout.TopBeam) / 2, z), Vector3.Zero, 0.28f, IndoorLayout.TopBeam - F, tube);
                sb.Add(UnitCube, new Vector3(x, F + 0.05f, z), new Vector3(0.9f, 0.1f, 0.9f), steel);
            }
            foreach (float y in new[] { IndoorLayout.TopBeam, 5.2f })
            {
                sb.Rod(new Vector3(0, y, z), new Vector3(0, 0, 90), 0.24f, 25f, tube);
                foreach (float x in IndoorLayout.PostX) sb.Add(UnitCube, new Vector3(x, y, z), new Vector3(0.45f), clamp);
            }
            // cross braces on the outer bays
            foreach (float side in new[] { -1f, 1f })
            {
                var a = new Vector3(side * 6f, F + 0.3f, z);
                var b = new Vector3(side * 12f, 5.0f, z);
                var mid = (a + b) / 2;
                float len = Vector3.Distance(a, b);
                float ang = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI - 90f;
                sb.Rod(mid, new Vector3(0, 0, ang), 0.18f, len, tube);
            }
        }
        foreach (float x in IndoorLayout.PostX)
            sb.Rod(new Vector3(x, IndoorLayout.TopBeam, (IndoorLayout.FrameZ[0] + IndoorLayout.FrameZ[^1]) / 2), new Vector3(90, 0, 0), 0.22f, IndoorLayout.FrameZ[^1] - IndoorLayout.FrameZ[0], tube);
        // hooks for the anvils' chains
        foreach (float ax in new[] { -4f, 4f })
            foreach (var hook in new[] { TargetTemplates.LeftHook, TargetTemplates.RightHook })
                sb.Add(UnitCube, new Vector3(ax + hook.X, 2.7f + hook.Y + 0.1f, 13.5f), new Vector3(0.35f, 0.3f, 0.35f), clamp);
        sb.Build(scaffolding);
        g.Scaffolding = scaffolding;

        // The plank shelves the plates stand on.
        var floor = Obj("ScaffoldingFloor", root, Vector3.Zero);
        var fb = new StaticBatch("Shelves") { Lights = IndoorLayout.LampLights() };
        foreach (var s in IndoorLayout.PlateShelves)
        {
            fb.Block(new Vector3(s.X0 - 1.2f, s.Y - 0.22f, s.Z - 0.9f), new Vector3(s.X1 + 1.2f, s.Y, s.Z + 0.9f), wood, 2f);
            fb.Block(new Vector3(s.X0 - 1.2f, s.Y - 0.32f, s.Z - 0.95f), new Vector3(s.X1 + 1.2f, s.Y - 0.22f, s.Z - 0.85f), brass, 1f);
            // a rail behind the plates
            fb.Rod(new Vector3(0, s.Y + 0.25f, s.Z + 0.45f), new Vector3(0, 0, 90), 0.08f, s.X1 - s.X0 + 2f, steel);
            foreach (float x in IndoorLayout.PostX)
                if (x > s.X0 - 1.3f && x < s.X1 + 1.3f)
                    fb.Rod(new Vector3(x, (s.Y + F) / 2, s.Z - 0.7f), Vector3.Zero, 0.14f, s.Y - F, tube);
        }
        fb.Build(floor);
        foreach (var s in IndoorLayout.PlateShelves)
            StaticBox(floor, "ShelfCollider", new Vector3((s.X0 + s.X1) / 2, s.Y - 0.11f, s.Z), new Vector3(s.X1 - s.X0 + 2.4f, 0.22f, 1.8f));
        g.ScaffoldingFloor = floor;

        // Lane dividers for the travelling silhouettes, and rails over each lane.
        var split = Obj("ScaffoldingSplit", root, Vector3.Zero);
        var spb = new StaticBatch("Split") { Lights = IndoorLayout.LampLights() };
        foreach (float x in new[] { -1.75f, 1.75f, -5.25f, 5.25f })
        {
            spb.Block(new Vector3(x - 0.15f, F, 6f), new Vector3(x + 0.15f, F + 1.9f, 56f), darkWood, 2f);
            spb.Block(new Vector3(x - 0.2f, F + 1.9f, 6f), new Vector3(x + 0.2f, F + 2.05f, 56f), brass, 1f);
        }
        foreach (float x in new[] { -3.5f, 0f, 3.5f })
            spb.Block(new Vector3(x - 0.5f, F - 0.05f, 6f), new Vector3(x + 0.5f, F + 0.02f, 56f), steel, 1f);
        spb.Build(split);
        g.ScaffoldingSplit = split;

        // Chutes over the blocks' columns.
        var spouts = Obj("BlockSpouts", root, Vector3.Zero);
        var bb = new StaticBatch("Chutes") { Lights = IndoorLayout.LampLights() };
        var chute = Shared("chute", () => Meshes.Frustum(1.25f, 0.7f, 1.4f, 4).Transformed(Place(Vector3.Zero, new Vector3(0, 45, 0), Vector3.One)));
        var chuteMat = Lit("Chute", new Color(0.75f, 0.25f, 0.15f), GalleryTextures.Metal, specular: 0.5f);
        foreach (var (x, z) in IndoorLayout.BlockChutes)
        {
            bb.Add(chute, new Vector3(x, 8.9f, z), Vector3.One, chuteMat);
            bb.Add(UnitCube, new Vector3(x, (9.6f + IndoorLayout.Ceiling) / 2, z), new Vector3(1.0f, IndoorLayout.Ceiling - 9.6f, 1.0f), steel);
            bb.Add(UnitCube, new Vector3(x, 8.15f, z), new Vector3(1.9f, 0.12f, 1.9f), brass);
        }
        bb.Build(spouts);
        g.BlockSpouts = spouts;

        // Robot spouts: big pipes rising from under the floor at the far end of each belt.
        var rspouts = Obj("RobotSpouts", root, Vector3.Zero);
        var rb = new StaticBatch("RobotSpouts") { Lights = IndoorLayout.LampLights() };
        var pipe = Shared("robotPipe", () => Meshes.Cylinder(2.1f, 3.0f, 20));
        var pipeMat = Lit("RobotPipe", new Color(0.3f, 0.55f, 0.35f), GalleryTextures.Metal, specular: 0.6f);
        foreach (float x in new[] { -3.5f, 3.5f })
        {
            rb.Add(pipe, new Vector3(x, F + 0.9f, 58f), Vector3.One, pipeMat);
            rb.Add(Shared("robotPipeMouth", () => Meshes.Disc(1.85f, 20)), new Vector3(x, F + 2.42f, 58f), Vector3.One, dark);
            rb.Add(Shared("robotPipeLip", () => Meshes.Torus(2.05f, 0.18f, 24, 8)), new Vector3(x, F + 2.4f, 58f), Vector3.One, brass);
        }
        rb.Build(rspouts);
        g.RobotSpouts = rspouts;

        // Conveyor belts along both lanes; their texture scrolls.
        var belts = Obj("ConveyorBelts", root, Vector3.Zero);
        var beltMat = Lit("ConveyorBelt", Color.White, GalleryTextures.Belt, new Vector2(20f, 1f), 0.2f);
        g.ConveyorBeltMat = beltMat;
        var beltMesh = Shared("belt", () =>
        {
            // one long strip along z whose texture's x runs along the belt
            var m = Meshes.Plane(3f, 58f);
            var uv = new Vector2[m.VertexCount];
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(1f - m.Uvs[i].Y, m.Uvs[i].X);
            return new Mesh("Belt", m.Positions, m.Normals, uv, m.Indices);
        });
        var beltSides = new StaticBatch("BeltFrames") { Lights = IndoorLayout.LampLights() };
        foreach (float x in new[] { -3.5f, 3.5f })
        {
            Part("Belt", belts, beltMesh, beltMat, new Vector3(x, F + 0.02f, 27f));
            beltSides.Block(new Vector3(x - 1.75f, F, -2f), new Vector3(x - 1.5f, F + 0.3f, 56f), steel, 1f);
            beltSides.Block(new Vector3(x + 1.5f, F, -2f), new Vector3(x + 1.75f, F + 0.3f, 56f), steel, 1f);
            for (float z = 0f; z < 56f; z += 4f)
                beltSides.Add(ThinCylinder, new Vector3(x, F + 0.05f, z), new Vector3(0, 0, 90), new Vector3(0.2f, 3.1f, 0.2f), brass);
        }
        beltSides.Build(belts);
        g.ConveyorBelts = belts;

        // The glass wall between the two dice.
        var divider = Obj("GlassDivider", root, Vector3.Zero);
        // One pane seen from either booth: its near face only, as dense as the two faces were together
        // (a second see-through layer over half the view is a whole extra pass on a software rasteriser).
        var pane = Glass("DividerGlass", new Color(0.7f, 0.85f, 0.95f, 1f - (1f - 0.22f) * (1f - 0.22f)));
        pane.DoubleSided = false;
        Part("Glass", divider, UnitCube, pane, new Vector3(0, F + 3f, 13f), null, new Vector3(0.08f, 6f, 22f));
        var frame = new StaticBatch("DividerFrame") { Lights = IndoorLayout.LampLights() };
        frame.Block(new Vector3(-0.15f, F + 5.95f, 2f), new Vector3(0.15f, F + 6.2f, 24f), brass, 1f);
        frame.Block(new Vector3(-0.15f, F, 2f), new Vector3(0.15f, F + 0.2f, 24f), brass, 1f);
        foreach (float z in new[] { 2f, 13f, 24f }) frame.Block(new Vector3(-0.2f, F, z - 0.2f), new Vector3(0.2f, F + 6.2f, z + 0.2f), brass, 1f);
        frame.Build(divider);
        StaticBox(divider, "DividerCollider", new Vector3(0, F + 3f, 13f), new Vector3(0.2f, 6f, 22f));
        g.GlassDivider = divider;
    }
}
