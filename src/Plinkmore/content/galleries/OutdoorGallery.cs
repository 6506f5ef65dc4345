/*
 * Builds the outdoor shooting range as a scene tree: meadow, scenery, deck, ground collider,
 * light, sky and the props of its modes. Build makes the materials, gathers fixed scenery into
 * static batches, then calls BuildProps, which hands the race course, tire tracks and mole mounds
 * to the Game. Heights come from OutdoorLayout.Ground, a function of depth alone, so pieces placed
 * separately stand on the same slope. The launch racks are the exception to that hand-over: Build
 * leaves them hidden in the static FireworkStands.Stands, and a FireworkStands component shows
 * them when it starts and hides them when it is destroyed.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Maths;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using static Plinkmore.Content.Galleries.GalleryKit;

namespace Plinkmore.Content.Galleries;

/// <summary>Measures of the outdoor range that the templates share.</summary>
public static class OutdoorLayout
{
    /// <summary>
    /// Center is the x of the range's midline. The two lanes lie Offset to either side, at x 95 and
    /// 105, and the course and the ramps both use these values, so a change here moves them
    /// together.
    /// </summary>
    public const float Center = 100f, Offset = 5f;
    /// <summary>
    /// Heights are absolute, not measured from the ground: the counter top is 0.7 above the deck
    /// floor.
    /// </summary>
    public const float DeckFloor = -1.75f, CounterTop = -1.05f;

    /// <summary>
    /// Height of the plain slope at depth z, the same for all x. The extra roll of the meadow mesh
    /// is not included, so the result matches the drawn grass where that roll is zero, from x 68 to
    /// 132.
    /// </summary>
    public static float Ground(float z) => Game.OutdoorGroundPosition(z);

    /// <summary>Balloons: x, height above the ground, depth, size class (0 big: 1 point .. 2 small: 3 points).</summary>
    public static readonly (float x, float height, float z, int tag)[] BalloonSpots =
    {
        (84f, 14f, 38f, 0), (92f, 10f, 30f, 1), (100f, 16f, 44f, 0), (108f, 11f, 34f, 1), (116f, 15f, 40f, 0),
        (88f, 20f, 55f, 2), (97f, 24f, 62f, 1), (104f, 19f, 52f, 2), (112f, 23f, 60f, 1), (120f, 18f, 50f, 2),
        (80f, 12f, 28f, 1), (124f, 13f, 30f, 1), (95f, 13f, 26f, 2), (106f, 15f, 27f, 2),
    };

    /// <summary>Rockets of the fireworks rack: x and depth.</summary>
    public static readonly (float x, float z)[] RocketSpots =
    {
        (88f, 26f), (92f, 26f), (96f, 26f), (100f, 26f), (104f, 26f), (108f, 26f), (112f, 26f),
        (90f, 33f), (95f, 33f), (100f, 33f), (105f, 33f), (110f, 33f),
    };

    /// <summary>
    /// The y of 0 is a placeholder for the height: BuildProps reads X and Z and takes the height
    /// from Ground.
    /// </summary>
    public static readonly Vector3[] MoleSpots =
    {
        new(100f, 0f, 21.46788f), new(100f, 0f, 42.66522f), new(100f, 0f, 73.07445f), new(81f, 0f, 35.11809f),
        new(119f, 0f, 35.11809f), new(86f, 0f, 59.04348f), new(114f, 0f, 59.04348f),
    };

    /// <summary>The slope of the ground, in degrees about x.</summary>
    public static readonly float SlopeDegrees = -GameMath.Atan(0.12884286f) * 180f / MathF.PI;
}

/// <summary>
/// The outdoor suite: a range on a meadow that climbs away from the players' deck towards a wooded
/// ridge under an open sky, with a barn and fences, and the props of its modes: the race course,
/// the tires' ramps and the mole mounds.
/// </summary>
public static class OutdoorGallery
{
    const float C = OutdoorLayout.Center;

    /// <summary>
    /// Returns the root with everything parented under it. Besides building the tree it sets three
    /// props on the Game and replaces FireworkStands.Stands, so the latest gallery built is the one
    /// whose racks are shown.
    /// </summary>
    public static SceneObject Build(Game g)
    {
        var root = new SceneObject("Outdoor");
        var grass = Lit("Meadow", Color.White, GalleryTextures.Grass, specular: 0.02f);
        var wood = Lit("DeckWood", new Color(0.95f, 0.85f, 0.75f), GalleryTextures.Wood, specular: 0.1f);
        var darkWood = Lit("DeckDarkWood", new Color(0.55f, 0.42f, 0.35f), GalleryTextures.Wood);
        var paint = Lit("FencePaint", new Color(0.95f, 0.95f, 0.92f), GalleryTextures.Wood);
        var stripes = Lit("RangeAwning", Color.White, GalleryTextures.Stripes);
        stripes.DoubleSided = true;
        var barnRed = Lit("Barn", new Color(0.75f, 0.25f, 0.2f), GalleryTextures.Wood, specular: 0.05f);
        var roof = Lit("BarnRoof", new Color(0.35f, 0.33f, 0.32f), GalleryTextures.Metal);
        var leaves = Lit("Leaves", new Color(0.2f, 0.45f, 0.18f), GalleryTextures.Grass, specular: 0.02f);
        var darkLeaves = Lit("DarkLeaves", new Color(0.13f, 0.32f, 0.14f), GalleryTextures.Grass, specular: 0.02f);
        var bark = Lit("Bark", new Color(0.45f, 0.32f, 0.22f), GalleryTextures.Wood);
        var hay = Lit("Hay", new Color(1f, 0.85f, 0.45f), GalleryTextures.Straw, specular: 0.02f);
        var hills = Lit("Hills", new Color(0.42f, 0.62f, 0.35f), GalleryTextures.Grass, specular: 0.01f);

        // The sloped meadow, as a height field that rolls a little away from the range.
        Part("Meadow", root, Ground(), grass, Vector3.Zero);

        var scenery = new StaticBatch("Range");
        // Far ridge and hills.
        for (int i = 0; i < 9; i++)
        {
            // The sines shift the hills by up to 9 in x and 15 in depth around an even spacing of
            // 40, so the ridge looks irregular yet comes out the same on each build.
            float x = -60f + i * 40f + 9f * MathF.Sin(i * 3.1f);
            float z = 185f + 15f * MathF.Sin(i * 1.7f);
            // Centres lie 6 below the slope, so the lower part of each ellipsoid is buried and a
            // rounded hill remains in view.
            scenery.Add(UnitSphere, new Vector3(x, OutdoorLayout.Ground(z) - 6f, z), new Vector3(70f, 30f + 8f * MathF.Cos(i * 2.3f), 40f), hills);
        }
        // Woods on both flanks and along the ridge.
        var cone = Shared("treeTop", () => Meshes.Cone(1f, 1f, 9));
        // Tree index picks the zone: 0 to 49 the left flank (x 20 to 65), 50 to 99 the right flank
        // (x 135 to 180), the rest a band across the back from z 140 to 175. The flank zones stay
        // outside the fences at x 70 and 130, so no trunk stands between the deck and the targets.
        for (int i = 0; i < 150; i++)
        {
            // Each property of a tree draws from its own Hash channel: 1 and 2 for position, 3 for
            // height, 4 for leaf colour. Reusing a channel would tie two properties together, for
            // example tall trees to one side.
            float u = Hash(i, 1), v = Hash(i, 2);
            float x, z;
            if (i < 50) { x = 20f + 45f * u; z = 5f + 165f * v; }
            else if (i < 100) { x = 135f + 45f * u; z = 5f + 165f * v; }
            else { x = 40f + 120f * u; z = 140f + 35f * v; }
            // Heights run from 7 to 13, and the trunk and both cones scale from this one value, so
            // the proportions hold at any size.
            float h = 7f + 6f * Hash(i, 3);
            float y = OutdoorLayout.Ground(z);
            var top = Hash(i, 4) < 0.5f ? leaves : darkLeaves;
            // The trunk is 0.4 h tall and centred at 0.2 h, which puts its foot on the slope.
            scenery.Add(ThinCylinder, new Vector3(x, y + h * 0.2f, z), new Vector3(0.6f, h * 0.4f, 0.6f), bark);
            scenery.Add(cone, new Vector3(x, y + h * 0.62f, z), new Vector3(h * 0.32f, h * 0.75f, h * 0.32f), top);
            scenery.Add(cone, new Vector3(x, y + h * 0.9f, z), new Vector3(h * 0.22f, h * 0.5f, h * 0.22f), top);
        }
        // A red barn on the right, fences along both sides of the range.
        Barn(scenery, new Vector3(150f, OutdoorLayout.Ground(95f), 95f), barnRed, roof, paint);
        foreach (float fx in new[] { 70f, 130f })
        {
            // Posts stand every 2 units from z 8 to 118. They are 1.2 tall and centred 0.6 up, so
            // their feet meet the slope.
            for (float z = 8f; z < 120f; z += 2f)
                scenery.Add(UnitCube, new Vector3(fx, OutdoorLayout.Ground(z) + 0.6f, z), new Vector3(0.18f, 1.2f, 0.18f), paint);
            foreach (float h in new[] { 0.45f, 0.95f })
            {
                // A rail is a single box between two end points. Its centre is their midpoint, its
                // length their distance, and its pitch SlopeDegrees, about -7.3. This fits because
                // the slope is straight in z; a curved ground would need shorter pieces.
                var a = new Vector3(fx, OutdoorLayout.Ground(8f) + h, 8f);
                var b = new Vector3(fx, OutdoorLayout.Ground(120f) + h, 120f);
                scenery.Add(UnitCube, (a + b) / 2, new Vector3(OutdoorLayout.SlopeDegrees, 0, 0), new Vector3(0.08f, 0.12f, Vector3.Distance(a, b)), paint);
            }
        }
        // Hay bales along the flanks of the range.
        var bale = Shared("bale", () => Meshes.Cylinder(1.1f, 1.8f, 16).Transformed(Place(Vector3.Zero, new Vector3(0, 0, 90), Vector3.One)));
        // Bales of radius 1.1 are centred 1.05 up, so they sink 0.05 into the grass and show no
        // gap. The sine of x gives each a fixed yaw within 15 degrees.
        foreach (var (x, z) in new[] { (76f, 22f), (78f, 24.5f), (124f, 26f), (122f, 45f), (77f, 52f), (125f, 70f), (75f, 80f) })
            scenery.Add(bale, new Vector3(x, OutdoorLayout.Ground(z) + 1.05f, z), new Vector3(0, 15f * MathF.Sin(x), 0), Vector3.One, hay);
        // The players' deck: planks on posts, the counter and the awning's valance.
        scenery.Block(new Vector3(C - 16f, OutdoorLayout.DeckFloor - 0.4f, -8f), new Vector3(C + 16f, OutdoorLayout.DeckFloor, 1.3f), wood, 2f);
        for (float px = C - 15f; px <= C + 15.01f; px += 5f)
            foreach (float pz in new[] { -7f, 1f })
                scenery.Add(UnitCube, new Vector3(px, (OutdoorLayout.DeckFloor + OutdoorLayout.Ground(pz)) / 2 - 0.5f, pz), new Vector3(0.4f, OutdoorLayout.DeckFloor - OutdoorLayout.Ground(pz), 0.4f), darkWood);
        // The counter's front starts 1 below the slope so that no gap shows beneath it, and stops
        // 0.1 short of CounterTop to leave room for the slab that follows.
        scenery.Block(new Vector3(C - 16f, OutdoorLayout.Ground(2f) - 1f, 1.3f), new Vector3(C + 16f, OutdoorLayout.CounterTop - 0.1f, 2.1f), wood, 2f);
        scenery.Block(new Vector3(C - 16.2f, OutdoorLayout.CounterTop - 0.1f, 1.1f), new Vector3(C + 16.2f, OutdoorLayout.CounterTop, 2.25f), darkWood, 2f);
        // Three partitions as deep as the deck, at x 84, 100 and 116, divide it into two bays,
        // with one lane centre in front of each.
        foreach (float dx in new[] { -16f, 0f, 16f })
            scenery.Block(new Vector3(C + dx - 0.2f, OutdoorLayout.DeckFloor, -8f), new Vector3(C + dx + 0.2f, 4.2f, 1.5f), darkWood, 2f);
        scenery.Add(Shared("rangeAwning", () => Meshes.Box(new Vector3(33f, 0.1f, 5.5f))), new Vector3(C, 4.2f, -0.4f), new Vector3(-12, 0, 0), Vector3.One, stripes);
        scenery.Block(new Vector3(C - 16.5f, 1.5f, 2.45f), new Vector3(C + 16.5f, 2.7f, 2.6f), stripes, 1.2f);
        scenery.Block(new Vector3(C - 16.5f, 1.42f, 2.4f), new Vector3(C + 16.5f, 1.5f, 2.62f), paint, 1f);
        scenery.Build(root);

        // The collider is a slab 2 thick, lowered by 1 and tilted with the slope, so its upper
        // face lies at the ground line. It is wider and longer than the meadow mesh but flat, so
        // it does not follow the mesh's roll at the sides.
        var ground = Obj("GroundCollider", root, new Vector3(C, OutdoorLayout.Ground(80f) - 1f, 80f), new Vector3(OutdoorLayout.SlopeDegrees, 0, 0));
        Box(ground, new Vector3(300f, 2f, 260f));

        // Sun, sky and haze.
        var sun = Obj("Sun", root, new Vector3(C, 50, 0), new Vector3(40, -35, 0));
        var sl = sun.AddComponent<Light>();
        sl.Type = LightType.Directional;
        sl.Color = new Color(1f, 0.96f, 0.88f);
        sl.Intensity = 1.0f;
        sl.AmbientSkyColor = new Color(0.45f, 0.52f, 0.62f);
        sl.AmbientGroundColor = new Color(0.28f, 0.3f, 0.2f);
        var sky = root.AddComponent<Sky>();
        sky.ZenithColor = new Color(0.2f, 0.45f, 0.85f);
        sky.HorizonColor = new Color(0.78f, 0.87f, 0.95f);
        sky.GroundColor = new Color(0.35f, 0.45f, 0.3f);
        sky.SunSize = 3f;
        var fog = root.AddComponent<Fog>();
        fog.Color = new Color(0.75f, 0.83f, 0.9f);
        // Haze begins past the farthest mole at z 73 and balloon at z 62 as seen from the deck,
        // which keeps targets clear while the ridge near z 185 fades.
        fog.StartDistance = 90f;
        fog.EndDistance = 320f;

        // The launch racks of the fireworks: shown while a fireworks rack is out (see FireworkStands).
        var stands = Obj("FireworkStands", root, Vector3.Zero);
        var sb = new StaticBatch("Stands");
        foreach (var (x, z) in OutdoorLayout.RocketSpots)
        {
            // Racks use the shared RocketSpots, so a spot moved there moves its base and tube too.
            // The base is 0.7 tall and centred 0.35 up, resting on the slope.
            float y = OutdoorLayout.Ground(z);
            sb.Add(UnitCube, new Vector3(x, y + 0.35f, z), new Vector3(1.4f, 0.7f, 1.4f), darkWood);
            sb.Add(Shared("launchTube", () => Meshes.Cylinder(0.42f, 1.2f, 10)), new Vector3(x, y + 1.0f, z), new Vector3(-8, 0, 0), Vector3.One, roof);
        }
        sb.Build(stands);
        // Hidden until a rack's Start runs. The reference is kept in a static because the rack is
        // a separate object with no link to this gallery.
        stands.SetActive(false);
        FireworkStands.Stands = stands;

        BuildProps(root, g, wood, darkWood, roof);
        return root;
    }

    /// <summary>
    /// Maps a pair of integers to a fixed value from 0 to 1, both ends included, by mixing bits and
    /// keeping the low 16. It holds no state, so scenery is repeatable and uses up no numbers from
    /// a random generator. The multiplications are meant to wrap on overflow.
    /// </summary>
    static float Hash(int i, int k)
    {
        uint h = (uint)(i * 73856093 ^ k * 19349663);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>The meadow: a grid over the range whose height follows the slope, rolling at the edges.</summary>
    static Mesh Ground() => Shared("meadow", () =>
    {
        // The cells are 8 by 8 units: 240 / 30 across and 224 / 28 in depth. Grid columns
        // therefore fall exactly on x 68 and 132, where the roll begins, and no sloping cell
        // reaches into the flat range. Keep that alignment when changing these numbers.
        const int nx = 30, nz = 28;
        const float x0 = -20f, x1 = 220f, z0 = -20f, z1 = 204f;
        var pos = new Vector3[(nx + 1) * (nz + 1)];
        var uv = new Vector2[pos.Length];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = x0 + (x1 - x0) * i / nx, z = z0 + (z1 - z0) * j / nz;
                // Zero within 32 of the midline, then growing by 1 per 60 units. At x 20 it is (80
                // - 32) / 60 = 0.8, so the next line gives a wave of up to 2 on top of a steady
                // rise of 6 * 0.64 = 3.84.
                float edge = MathF.Max(0f, MathF.Abs(x - C) - 32f) / 60f;
                float roll = 2.5f * edge * MathF.Sin(x * 0.07f + z * 0.05f) + 6f * edge * edge;
                pos[j * (nx + 1) + i] = new Vector3(x, OutdoorLayout.Ground(z) + roll, z);
                uv[j * (nx + 1) + i] = new Vector2(x / 10f, z / 10f);
            }
        var idx = new List<int>();
        var normals = new Vector3[pos.Length];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                // Corners of a cell: a near left, b near right, c far left, d far right. Rows are
                // nx + 1 vertices long, which is why c is a + nx + 1.
                int a = j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1;
                // front faces point up: (b − a) × (c − a) is +y for x right and z forward
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        for (int t = 0; t < idx.Count; t += 3)
        {
            // With the order a, c, b this is (c - a) × (b - a), which points up: on a flat cell
            // (0, 0, 8) × (8, 0, 0) = (0, 64, 0). The cross product is not normalized here, so
            // larger triangles weigh more in the smooth normal of a shared vertex.
            var n = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]);
            normals[idx[t]] += n; normals[idx[t + 1]] += n; normals[idx[t + 2]] += n;
        }
        // Each vertex belongs to at least one triangle and all faces lean upward, so no sum is
        // zero and the division is defined.
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(normals[i]);
        var m = new Mesh("Meadow", pos, normals, uv, idx.ToArray());
        return m;
    });

    /// <summary>
    /// Here at is the centre of the barn's footprint at ground level, and the door side faces -z,
    /// towards the deck. The walls end at 9. The roof slabs, 8.6 wide, pitched 34 degrees and
    /// centred at 11.4, drop 4.3 * sin 34 = 2.4 to meet the wall tops and pass the middle by about
    /// 0.1, which closes the ridge. Changing the pitch or width means moving the centres as well.
    /// </summary>
    static void Barn(StaticBatch b, Vector3 at, Material walls, Material roof, Material trim)
    {
        b.Block(at + new Vector3(-7, 0, -5), at + new Vector3(7, 9, 5), walls, 3f);
        // a gable roof: two pitched slabs meeting over the ridge, which runs from front to back
        foreach (float side in new[] { -1f, 1f })
            b.Add(TiledBox(new Vector3(8.6f, 0.4f, 11f), 2f), Place(at + new Vector3(side * 3.45f, 11.4f, 0), new Vector3(0, 0, -side * 34f), Vector3.One), roof);
        // A cylinder with three sides is a triangular prism. Turned to run from front to back, it
        // fills the space between the wall tops and the roof slabs.
        var gable = Shared("gable", () => Meshes.Cylinder(1f, 1f, 3).Transformed(Place(Vector3.Zero, new Vector3(90, 0, 0), Vector3.One)));
        b.Add(gable, at + new Vector3(0, 10.35f, 0), new Vector3(0, 0, 30), new Vector3(8.2f, 9.9f, 4.8f), walls);
        // The door is layered outward from the wall at -5: trim panel, wall-coloured inset that
        // leaves a trim border, then crossed bars. The steps in z keep the faces from sharing a
        // plane and flickering.
        b.Block(at + new Vector3(-2.5f, 0, -5.05f), at + new Vector3(2.5f, 6, -5f), trim, 1f);
        b.Block(at + new Vector3(-2.3f, 0.2f, -5.1f), at + new Vector3(2.3f, 5.8f, -5.05f), walls, 1f);
        b.Add(UnitCube, at + new Vector3(0, 3f, -5.12f), new Vector3(0, 0, 50), new Vector3(0.25f, 7f, 0.05f), trim);
        b.Add(UnitCube, at + new Vector3(0, 3f, -5.12f), new Vector3(0, 0, -50), new Vector3(0.25f, 7f, 0.05f), trim);
    }

    /// <summary>
    /// Each group gets its own parent object so that it can be switched as a whole through the
    /// reference stored on the Game. Nothing is hidden here.
    /// </summary>
    static void BuildProps(SceneObject root, Game g, Material wood, Material darkWood, Material steel)
    {
        var dirt = Lit("Dirt", Color.White, GalleryTextures.Dirt, specular: 0.02f);
        var chalk = Lit("Chalk", new Color(0.96f, 0.96f, 0.93f), null);
        var checker = Lit("Checker", Color.White, GalleryTextures.Checker);

        // The race course: each lane's weave out and its mirror image back, in packed dirt.
        var course = Obj("RaceCourse", root, Vector3.Zero);
        var cb = new StaticBatch("Course");
        foreach (float lane in new[] { C - OutdoorLayout.Offset, C + OutdoorLayout.Offset })
        {
            foreach (int dir in new[] { 1, -1 })
                cb.Add(CourseRibbon(lane, dir), Matrix4x4.Identity, dirt);
            var startZ = 19f;
            // Raised 0.06 so that the start strip covers the ribbons, which lie 0.05 and 0.06
            // above the slope.
            cb.Add(UnitCube, new Vector3(lane, OutdoorLayout.Ground(startZ) + 0.06f, startZ), new Vector3(OutdoorLayout.SlopeDegrees, 0, 0), new Vector3(3.2f, 0.05f, 0.8f), checker);
        }
        for (int k = 0; k < 2; k++)
        {
            float z = k == 0 ? 17f : 88f;
            cb.Add(UnitCube, new Vector3(C, OutdoorLayout.Ground(z) + 0.04f, z), new Vector3(OutdoorLayout.SlopeDegrees, 0, 0), new Vector3(34f, 0.04f, 0.3f), chalk);
        }
        cb.Build(course);
        g.RaceCourse = course;

        // The tires' ramps: two timber tracks climbing 0.09 per unit from 1.5 above the meadow.
        var tracks = Obj("TireTracks", root, Vector3.Zero);
        var tb = new StaticBatch("Ramps");
        foreach (float lane in new[] { C - OutdoorLayout.Offset, C + OutdoorLayout.Offset })
        {
            const float z0 = 10f, z1 = 66f;
            // Height of the track surface. It is 1.5 above the meadow at z 14, not at the near
            // end: 1.14 at z 10 and 6.18 at z 66.
            float Top(float z) => OutdoorLayout.Ground(z) + 1.5f + 0.09f * (z - 14f);
            var a = new Vector3(lane, Top(z0), z0);
            var b = new Vector3(lane, Top(z1), z1);
            // Pitch combines the meadow's slope and the ramp's own climb, about 0.129 + 0.09 =
            // 0.219, or some 12.3 degrees. It is negative because a negative turn about x lifts
            // the far end.
            float ang = -GameMath.Atan((b.Y - a.Y) / (z1 - z0)) * 180f / MathF.PI;
            // Lowered by half the plank thickness of 0.24, so that the upper face, not the middle,
            // follows Top.
            var mid = (a + b) / 2 - new Vector3(0, 0.12f, 0);
            tb.Add(TiledBox(new Vector3(3.0f, 0.24f, Vector3.Distance(a, b)), 2f), GalleryKit.Place(mid, new Vector3(ang, 0, 0), Vector3.One), wood);
            foreach (float side in new[] { -1.6f, 1.6f })
                tb.Add(TiledBox(new Vector3(0.25f, 0.6f, Vector3.Distance(a, b)), 2f), GalleryKit.Place(mid + new Vector3(side, 0.25f, 0), new Vector3(ang, 0, 0), Vector3.One), darkWood);
            for (float z = z0 + 2f; z < z1; z += 6f)
            {
                // Legs end just under the planks and start at the slope, so they lengthen from
                // about 1.1 at z 12 to 5.4 at z 60.
                float top = Top(z) - 0.25f, bottom = OutdoorLayout.Ground(z);
                foreach (float side in new[] { -1.3f, 1.3f })
                    tb.Add(UnitCube, new Vector3(lane + side, (top + bottom) / 2, z), new Vector3(0.3f, top - bottom, 0.3f), darkWood);
            }
        }
        tb.Build(tracks);
        g.TireTracks = tracks;

        // Mole mounds: heaped earth round a dark hole, one per mole, tilted with the slope.
        var mounds = Obj("MoleMounds", root, Vector3.Zero);
        var hole = Flat("MoleHole", new Color(0.05f, 0.035f, 0.02f));
        foreach (var spot in OutdoorLayout.MoleSpots)
        {
            // The mound's origin is on the slope and tilted with it, so the hole's offset of 0.06
            // is measured from the tilted ground and stays clear of it.
            var at = new Vector3(spot.X, OutdoorLayout.Ground(spot.Z), spot.Z);
            var mound = Obj("Mound", mounds, at, new Vector3(OutdoorLayout.SlopeDegrees, 0, 0));
            Part("Earth", mound, GalleryMeshes.Mound, dirt, Vector3.Zero);
            Part("Hole", mound, GalleryMeshes.Hole, hole, new Vector3(0, 0.06f, 0));
        }
        g.MoleMounds = mounds;
    }

    /// <summary>A dirt ribbon 2.6 wide along one direction of a lane's course.</summary>
    static Mesh CourseRibbon(float lane, int dir)
    {
        var b = new MeshBuilder("Course");
        const int steps = 90;
        const float half = 1.3f;
        int prevL = -1, prevR = -1;
        for (int s = 0; s <= steps; s++)
        {
            // Samples 91 cross-sections, 6 apart in f, along the path that
            // TargetSequence.CarPosition returns, so the dirt follows the same function as the
            // course.
            float f = 540f * s / steps;
            var p = TargetSequence.CarPosition(dir, f);
            var q = TargetSequence.CarPosition(dir, f + 1f);
            // Multiplying X by dir mirrors the way back about the lane's centre. The additional
            // 0.01 lifts that ribbon so the two do not flicker where they cross.
            var c = new Vector3(lane + dir * p.X, OutdoorLayout.Ground(p.Z) + 0.05f + (dir < 0 ? 0.01f : 0f), p.Z);
            var d = new Vector3(lane + dir * q.X, OutdoorLayout.Ground(q.Z) + 0.05f, q.Z) - c;
            // The heading turned a quarter in the horizontal plane, scaled to half the width; for
            // a heading along +z it points to +x. The path must move in x or z between f and f +
            // 1, otherwise the normalization has no direction to work with.
            var side = Vector3.Normalize(new Vector3(d.Z, 0, -d.X)) * half;
            var n = Vector3.Normalize(new Vector3(0, 1, -0.12884286f));
            int l = b.AddVertex(c - side, n, new Vector2(0, f / 20f));
            int r = b.AddVertex(c + side, n, new Vector2(1, f / 20f));
            // The first section has no predecessor, marked by -1, so 91 sections give 90 quads. On
            // the way back left and right swap in x, and the normals passed above settle which way
            // a quad faces.
            if (prevL >= 0) b.AddQuadFacingNormals(prevL, prevR, r, l);
            prevL = l;
            prevR = r;
        }
        return b.ToMesh();
    }
}

/// <summary>
/// On the fireworks rack: shows the launch racks on the meadow while the rack exists (the rack's
/// children are only its rockets, which the game counts).
/// </summary>
public sealed class FireworkStands : Component
{
    /// <summary>The launch racks of the outdoor gallery.</summary>
    public static SceneObject? Stands;

    protected override void Start()
    {
        // Templates are skipped, so preparing one does not reveal the racks. The other checks
        // cover a rack that starts with no gallery built or after the gallery is gone.
        if (!SceneObject.IsTemplate && Stands != null && !Stands.IsDestroyed) Stands.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // The gallery may be destroyed before the rack during teardown, so its racks are touched
        // only while they still exist.
        if (Stands != null && !Stands.IsDestroyed) Stands.SetActive(false);
    }

    /// <summary>
    /// Drops the reference so that a static does not carry a previous run's scene object over;
    /// Build sets it again.
    /// </summary>
    [ResetsStatics]
    static void ResetStands() => Stands = null;
}
