/*
 * Builds the space suite as one tree of scene objects under a root named "Bonus". Build first
 * fills a StaticBatch with the deck, gantry, pylons and asteroids and turns it into scenery, then
 * adds planets, a deck collider and lights, and last calls SlotMachine and Oysters, which assemble
 * the two shootable sets. The finished machine and oysters are also left in fields of the Game
 * passed in. Heights and spots come from SpaceLayout, and the helpers that make parts, materials
 * and colliders come from GalleryKit.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using static Plinkmore.Content.Galleries.GalleryKit;

namespace Plinkmore.Content.Galleries;

/// <summary>Measures of the space gallery that the templates share.</summary>
public static class SpaceLayout
{
    /// <summary>
    /// Center is the world x of the suite's middle line. Build adds it to its positions, while
    /// parts inside the machine count x from the machine's own centre.
    /// </summary>
    public const float Center = 300f, Offset = 4f;
    /// <summary>The deck the gold bars land on (their shadows lie at this height).</summary>
    public const float Deck = -10.84f;
    /// <summary>
    /// World z of the slot machine's root. Depths inside the machine are relative to it, and
    /// smaller z is nearer the players: a part at local z −0.1 stands at world z 27.9.
    /// </summary>
    public const float MachineFront = 28f;

    /// <summary>Oysters: where each sits on its asteroid, and how it is turned.</summary>
    public static readonly (Vector3 at, float yaw)[] OysterSpots =
    {
        (new(289f, -6.5f, 16f), 20f), (new(296f, -4.2f, 21f), -10f), (new(304f, -4.6f, 20f), 12f), (new(311f, -6.2f, 15f), -22f),
        (new(286f, -1.2f, 27f), 15f), (new(293f, 1.3f, 33f), -5f), (new(307f, 0.9f, 32f), 8f), (new(314f, -1.8f, 26f), -15f),
    };
}

/// <summary>
/// The space suite: a deck of lit plates floating among the stars, with ringed planets, neon pylons,
/// the great slot machine of the "Slot" bonus and, for "Oyster", giant oysters resting on asteroids.
/// </summary>
public static class SpaceGallery
{
    const float C = SpaceLayout.Center;

    /// <summary>
    /// Returns the root and also sets SlotParent, SlotMachine and Oysters on the game, so a caller
    /// needs both the return value and the game it passed in.
    /// </summary>
    public static SceneObject Build(Game g)
    {
        // The root is given no position, so the positions of its direct children read as world
        // positions; that is why they carry C in x.
        var root = new SceneObject("Bonus");
        var deck = Lit("Deck", Color.White, GalleryTextures.DeckGrid, specular: 0.5f, shininess: 40f);
        var hull = Lit("Hull", new Color(0.55f, 0.58f, 0.66f), GalleryTextures.Panels, specular: 0.6f);
        var neonCyan = Glowing("NeonCyan", new Color(0.3f, 0.9f, 1f), new Color(0.2f, 0.85f, 1f));
        var neonPink = Glowing("NeonPink", new Color(1f, 0.35f, 0.85f), new Color(1f, 0.25f, 0.8f));
        var rock = Lit("Asteroid", Color.White, GalleryTextures.Rock, specular: 0.05f);

        // The sky: a dome of stars (the camera clears only depth here).
        var dome = Part("StarDome", root, Shared("starDome", () => Meshes.Sphere(450f, 32, 16).Flipped()), Flat("Stars", Color.White, GalleryTextures.StarField), new Vector3(C, 0, 0));
        // The dome's size is in its mesh, radius 450, so its scale has to stay one. The gas
        // giant's far side is about 348 from the dome's centre (distance 293 plus 55), well inside
        // the stars.
        dome.Transform.LocalScale = Vector3.One;

        // Pieces are only gathered here, as boxes given by two opposite corners or as placed
        // meshes; scenery.Build(root) further down puts them in the scene, so anything fixed must
        // be added before that call.
        var scenery = new StaticBatch("Space");
        // The deck and its rails.
        scenery.Block(new Vector3(C - 26f, SpaceLayout.Deck - 0.6f, -8f), new Vector3(C + 26f, SpaceLayout.Deck, 46f), deck, 6f);
        // The hull slab starts exactly where the deck plate ends, 0.6 below the surface, and juts
        // out half a unit on every side as a visible rim.
        scenery.Block(new Vector3(C - 26.5f, SpaceLayout.Deck - 1.4f, -8.5f), new Vector3(C + 26.5f, SpaceLayout.Deck - 0.6f, 46.5f), hull, 4f);
        foreach (float x in new[] { C - 26f, C + 26f })
        {
            // The rail runs from 1.6 to 1.8 above the deck, and the posts below end at 1.7, inside
            // it, so no gap shows between them.
            scenery.Block(new Vector3(x - 0.15f, SpaceLayout.Deck + 1.6f, -8f), new Vector3(x + 0.15f, SpaceLayout.Deck + 1.8f, 46f), neonCyan, 1f);
            // Steps of 6 from −8 reach 46 exactly, giving ten posts a side with one at either end.
            // A different spacing may leave the far corner without a post.
            for (float z = -8f; z <= 46f; z += 6f)
                scenery.Block(new Vector3(x - 0.12f, SpaceLayout.Deck, z - 0.12f), new Vector3(x + 0.12f, SpaceLayout.Deck + 1.7f, z + 0.12f), hull, 1f);
        }
        // The far rail closes the two side rails at z 46. The end at z −8, behind the players'
        // platform, stays open.
        scenery.Block(new Vector3(C - 26f, SpaceLayout.Deck + 1.6f, 45.85f), new Vector3(C + 26f, SpaceLayout.Deck + 1.8f, 46.15f), neonPink, 1f);
        // The players' platform: a raised gantry with a rail in front.
        scenery.Block(new Vector3(C - 9f, -1.95f, -6f), new Vector3(C + 9f, -1.75f, 1.3f), deck, 3f);
        // The two legs fill the height between the deck and the platform's underside at −1.95, so
        // they follow if Deck changes, whereas the platform's own height is fixed by numbers.
        scenery.Block(new Vector3(C - 9f, SpaceLayout.Deck, -1f), new Vector3(C - 8.4f, -1.95f, 1.2f), hull, 2f);
        scenery.Block(new Vector3(C + 8.4f, SpaceLayout.Deck, -1f), new Vector3(C + 9f, -1.95f, 1.2f), hull, 2f);
        scenery.Block(new Vector3(C - 9f, -1.75f, 1.3f), new Vector3(C + 9f, -1.1f, 1.6f), hull, 1f);
        scenery.Block(new Vector3(C - 9.1f, -1.1f, 1.2f), new Vector3(C + 9.1f, -0.95f, 1.75f), hull, 1f);
        // The neon strip begins 0.01 inside the cap and ends 0.05 in front of it, so its face does
        // not lie in the same plane as the cap's and flicker against it.
        scenery.Block(new Vector3(C - 9.1f, -1.15f, 1.74f), new Vector3(C + 9.1f, -1.08f, 1.8f), neonCyan, 1f);
        // Neon pylons.
        foreach (var (x, z, mat) in new[] { (C - 20f, 20f, neonPink), (C + 20f, 20f, neonCyan), (C - 17f, 40f, neonCyan), (C + 17f, 40f, neonPink) })
        {
            // The column is placed by its middle: 8 above the deck for a height of 16, which
            // stands its foot on the deck. Change the two numbers together.
            scenery.Add(UnitCylinder, new Vector3(x, SpaceLayout.Deck + 8f, z), new Vector3(1.2f, 16f, 1.2f), hull);
            // Rings sit 3, 6, 9, 12 and 15 above the deck, the topmost still below the column's
            // end at 16.
            for (int k = 0; k < 5; k++)
                scenery.Add(Shared("pylonRing", () => Meshes.Torus(0.9f, 0.12f, 20, 6)), new Vector3(x, SpaceLayout.Deck + 3f + k * 3f, z), Vector3.One, mat);
            scenery.Add(UnitSphere, new Vector3(x, SpaceLayout.Deck + 16.6f, z), new Vector3(1.4f), mat);
        }
        // Asteroids drifting about, and the oysters' own rocks.
        for (int i = 0; i < 14; i++)
        {
            // Successive rocks turn by about 137.5 degrees, so neighbours in the count land far
            // apart and none of the fourteen angles coincide. Nothing here is random: the field is
            // the same on every build.
            float a = i * 2.39996f;
            // The sines keep the rocks within 80 of the centre in x, between −10 and 34 in height
            // and between z 80 and 160, beyond the deck's end at 46. Rock 0 lands at (380, 12,
            // 120).
            var p = new Vector3(C + 80f * MathF.Cos(a), 12f + 22f * MathF.Sin(i * 1.3f), 120f + 40f * MathF.Sin(a));
            // The inner bracket maps the sine to 0..1, so sizes range from 3 to 7; rock 0 gets 5
            // and, flattened to 0.8 in height, is scaled (5, 4, 5).
            float s = 3f + 4f * (0.5f + 0.5f * MathF.Sin(i * 4.7f));
            scenery.Add(GalleryMeshes.Rock, p, new Vector3(i * 31f, i * 17f, i * 7f), new Vector3(s, s * 0.8f, s), rock);
        }
        scenery.Build(root);

        // Planets: lit, far away.
        Part("GasGiant", root, Shared("planet", () => Meshes.Sphere(1f, 40, 24)), Lit("Planet", Color.White, GalleryTextures.PlanetBands, specular: 0.05f), new Vector3(C - 120f, 60f, 260f), new Vector3(0, 0, 18), new Vector3(55f));
        // The moon asks for its mesh under the same key and recipe as the gas giant; only scale
        // (14 against 55) and material tell them apart. A change to the recipe has to be made in
        // both places.
        Part("Moon", root, Shared("planet", () => Meshes.Sphere(1f, 40, 24)), Lit("Moon", new Color(0.75f, 0.78f, 0.85f), GalleryTextures.Rock, specular: 0.02f), new Vector3(C + 110f, 35f, 200f), null, new Vector3(14f));

        // Centred half a unit under the deck and one unit thick, the box has its top exactly at
        // the deck's height and covers the same x and z range as the plate. The rails, gantry and
        // pylons get no collider here.
        var deckCollider = Obj("DeckCollider", root, new Vector3(C, SpaceLayout.Deck - 0.5f, 19f));
        Box(deckCollider, new Vector3(52f, 1f, 54f));

        // Light: a cold key light and coloured point lights by the machine.
        var key = Obj("StarLight", root, new Vector3(C, 40, -20), new Vector3(35, 25, 0));
        // A directional light shines by its rotation alone, so the object's position has no effect
        // on the lighting. The same component also carries the sky and ground ambient colours.
        var kl = key.AddComponent<Light>();
        kl.Type = LightType.Directional;
        kl.Color = new Color(0.85f, 0.88f, 1f);
        kl.Intensity = 0.95f;
        kl.AmbientSkyColor = new Color(0.28f, 0.26f, 0.4f);
        kl.AmbientGroundColor = new Color(0.12f, 0.1f, 0.18f);
        // Pink on the left, cyan on the right and a warm light above the middle, standing 6 to 8
        // units in front of the machine so that they strike its face.
        foreach (var (p, col) in new[] { (new Vector3(C - 9f, 4f, 22f), new Color(1f, 0.3f, 0.8f)), (new Vector3(C + 9f, 4f, 22f), new Color(0.3f, 0.85f, 1f)), (new Vector3(C, 12f, 20f), new Color(1f, 0.9f, 0.6f)) })
        {
            var lo = Obj("Neon", root, p);
            var l = lo.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = col;
            l.Intensity = 1.4f;
            l.Range = 24f;
        }

        var slotParent = Obj("SlotParent", root, Vector3.Zero);
        g.SlotParent = slotParent;
        g.SlotMachine = SlotMachine(slotParent, hull);
        g.Oysters = Oysters(root, rock);
        return root;
    }

    /// <summary>The great slot machine: reels, overlays, stop buttons, pay board, beacon, lever.</summary>
    static SceneObject SlotMachine(SceneObject parent, Material hull)
    {
        const float Z = SpaceLayout.MachineFront;
        // The machine's root has height 0 and no turn, so a local y equals a world y and
        // SpaceLayout.Deck can be used directly among its parts. Moving the root up or down would
        // lift the cabinet off the deck.
        var m = Obj("SlotMachine", parent, new Vector3(C, 0, Z));
        var chrome = Lit("SlotChrome", new Color(0.85f, 0.86f, 0.9f), GalleryTextures.Metal, specular: 1f, shininess: 70f);
        var cabinet = Lit("SlotCabinet", new Color(0.7f, 0.08f, 0.12f), GalleryTextures.Panels, specular: 0.7f, shininess: 50f);
        var gold = Lit("SlotGold", Color.White, GalleryTextures.Gold, specular: 1f, shininess: 60f);
        var bulbs = Glowing("SlotBulbs", new Color(1f, 0.9f, 0.6f), new Color(1f, 0.85f, 0.4f));

        // A second batch, in the machine's own coordinates. It is built under the machine, not the
        // gallery root, so the cabinet moves and hides with it.
        var body = new StaticBatch("Cabinet");
        // cabinet, relative to the machine's front centre
        body.Block(new Vector3(-6.5f, SpaceLayout.Deck, 0.5f), new Vector3(6.5f, 11.5f, 4.5f), cabinet, 3f);
        body.Block(new Vector3(-7f, SpaceLayout.Deck, 0f), new Vector3(7f, SpaceLayout.Deck + 4.5f, 4.6f), cabinet, 3f);
        body.Block(new Vector3(-7.2f, SpaceLayout.Deck + 4.5f, -0.6f), new Vector3(7.2f, SpaceLayout.Deck + 5.1f, 4.6f), chrome, 2f);
        // The quarter turn is baked into the mesh, so the scale acts after it: 13 is the length
        // along x, equal to the cabinet's width. Centred on the cabinet's top at 11.5, the lower
        // half is buried and only an arch shows.
        body.Add(Shared("slotCrown", () => Meshes.Cylinder(1f, 1f, 32).Transformed(Place(Vector3.Zero, new Vector3(0, 0, 90), Vector3.One))), new Vector3(0, 11.5f, 2.4f), new Vector3(13f, 3.2f, 2.1f), cabinet);
        // the reel window frame
        body.Block(new Vector3(-6.2f, -1.4f, -0.1f), new Vector3(6.2f, -1.0f, 0.35f), gold, 1f);
        body.Block(new Vector3(-6.2f, 4.0f, -0.1f), new Vector3(6.2f, 4.4f, 0.35f), gold, 1f);
        // The uprights are 0.4 wide and hide the reels' inner edges: the middle reel reaches x
        // 1.75, while the post at 1.9 already begins at 1.7.
        foreach (float x in new[] { -6.2f, -1.9f, 1.9f, 6.2f })
            body.Block(new Vector3(x - 0.2f, -1.4f, -0.1f), new Vector3(x + 0.2f, 4.4f, 0.35f), gold, 1f);
        // chasing bulbs round the top and the sides
        var bulbMesh = Shared("slotBulb", () => Meshes.Sphere(0.22f, 8, 6));
        // Twenty-seven bulbs half a unit apart run from −6.5 to 6.5, the cabinet's full width; the
        // sides take 22 each, from −5 up to 10.75, just short of this row.
        for (int i = 0; i < 27; i++) body.Add(bulbMesh, new Vector3(-6.5f + i * 0.5f, 11.35f, -0.25f), Vector3.One, bulbs);
        for (int i = 0; i < 22; i++)
        {
            body.Add(bulbMesh, new Vector3(-6.75f, -5f + i * 0.75f, 0.2f), Vector3.One, bulbs);
            body.Add(bulbMesh, new Vector3(6.75f, -5f + i * 0.75f, 0.2f), Vector3.One, bulbs);
        }
        // payout chute the bars drop from, and the tray below
        body.Block(new Vector3(-1.6f, 10.4f, -1.6f), new Vector3(1.6f, 10.9f, 0.3f), chrome, 1f);
        body.Block(new Vector3(-1.6f, 10.4f, -1.6f), new Vector3(-1.4f, 11.4f, 0.3f), chrome, 1f);
        body.Block(new Vector3(1.4f, 10.4f, -1.6f), new Vector3(1.6f, 11.4f, 0.3f), chrome, 1f);
        // the lever housing on the right
        body.Add(UnitCylinder, new Vector3(7.3f, 1.5f, 2f), new Vector3(0, 0, 90), new Vector3(1.2f, 0.8f, 1.2f), chrome);
        body.Build(m);
        // The solid box starts at z 0.4, behind the front of the two hit boxes at −0.1, so a shot
        // from the players' side meets a hit box before the cabinet.
        var solid = Obj("CabinetCollider", m, new Vector3(0, 0.5f, 2.4f));
        Box(solid, new Vector3(13f, 23f, 4f));

        // Background behind the reels (its colour plays), the reels and their overlays.
        var back = Part("slotM_back", m, Shared("slotBack", () => Meshes.Quad(12.4f, 5.4f)), Lit("SlotBack", new Color(1, 1, 1), null, specular: 0.1f), new Vector3(0, 1.5f, 0.42f));
        // The panel gets a separately named material in place of the one Part gave it, so its
        // colour can change for this panel alone.
        back.GetComponent<MeshRenderer>()!.Material = Lit("SlotBackOwn", Color.White, null);
        // One mesh serves all three reels. Its edges curve back to z 0.355 in the machine, just in
        // front of the background panel at 0.42; a stronger curve would push them through it.
        var reelMesh = Shared("reel", () =>
        {
            // a shallow drum face: an arc of a cylinder whose axis is x, facing −z
            var b = new MeshBuilder("Reel");
            const int steps = 10;
            // The arc spans 0.3 radians either side of the middle. With radius 7.5 the face is
            // about 4.43 tall, so it fits the frame's opening of 5.
            const float radius = 7.5f, half = 0.3f;
            for (int i = 0; i <= steps; i++)
            {
                float a = -half + 2f * half * i / steps;
                var n = new Vector3(0, MathF.Sin(a), -MathF.Cos(a));
                // The middle row lies at z 0 and the outer rows fall back by 7.5 × (1 − cos 0.3),
                // about 0.335, so the face bulges towards the players.
                var p = new Vector3(0, radius * MathF.Sin(a), radius - radius * MathF.Cos(a));
                // Each row adds a left and a right vertex, so row i owns indices 2i and 2i + 1,
                // which the quads below rely on. The texture runs once from bottom to top of the
                // arc.
                b.AddVertex(p + new Vector3(-1.75f, 0, 0), n, new Vector2(0, i / (float)steps));
                b.AddVertex(p + new Vector3(1.75f, 0, 0), n, new Vector2(1, i / (float)steps));
            }
            // The corners go round the quad's edge: for i = 0 they are 0, 1, 3, 2. Taken in plain
            // order the two sides would cross.
            for (int i = 0; i < steps; i++) b.AddQuadFacingNormals(i * 2, i * 2 + 1, i * 2 + 3, i * 2 + 2);
            return b.ToMesh();
        });
        var blur = Shared("reelBlur", () => Meshes.Quad(3.5f, 4.8f));
        // Names count from 1 to 3, and the middle one is at x 0: the reels stand at −3.8, 0 and
        // 3.8.
        for (int r = 1; r <= 3; r++)
        {
            float x = (r - 2) * 3.8f;
            var reel = Part("roll_" + r, m, reelMesh, Lit("Reel" + r, Color.White, GalleryTextures.SlotIcon(r % GalleryTextures.SlotIconCount), specular: 0.3f), new Vector3(x, 1.5f, 0.02f));
            // This replaces the material set on the line above, so the icon first seen is number r
            // + 2, wrapped by the icon count to stay a valid index. Separate names keep the reels'
            // pictures independent.
            reel.GetComponent<MeshRenderer>()!.Material = Lit("Reel" + r + "Own", Color.White, GalleryTextures.SlotIcon((r + 2) % GalleryTextures.SlotIconCount), specular: 0.3f);
            // The blur quad lies at z −0.05, in front of the reel's nearest point at 0.02, and
            // lets a little of the reel show through.
            var over = Part("speed_" + r, m, blur, new Material(new Color(1, 1, 1, 0.85f), GalleryTextures.SpinBlur, Shader.UnlitTransparent, "Spin" + r), new Vector3(x, 1.5f, -0.05f));
            over.AddComponent<SlotSpeedFlow>();
            var button = Part("button_" + r, m, Shared("slotButton", () => Meshes.Cylinder(0.55f, 0.3f, 16).Transformed(Place(Vector3.Zero, new Vector3(-90, 0, 0), Vector3.One))),
                Glowing("SlotButton" + r, new Color(1f, 0.3f, 0.2f), new Color(1f, 0.25f, 0.15f)), new Vector3(x, 5.1f, -0.2f));
            button.SetActive(true);
        }

        // The pay board with its four marker places, and the marker that runs over them.
        Part("PayBoard", m, Shared("payBoard", () => Meshes.Quad(10f, 2.5f)), Glowing("PayBoard", Color.White, new Color(0.25f, 0.25f, 0.25f), GalleryTextures.PayBoard), new Vector3(0, 7.3f, -0.05f));
        // The board is 10 wide and split into four fields of 2.5, whose middles are −3.75, −1.25,
        // 1.25 and 3.75. These empty objects only mark the places.
        for (int k = 1; k <= 4; k++) Obj("nr_" + k, m, new Vector3(-3.75f + (k - 1) * 2.5f, 7.3f, -0.12f));
        var marker = Part("nr_board", m, Shared("markerFrame", () => MeshBuilder.Merge("MarkerFrame",
            (Meshes.Box(new Vector3(2.5f, 0.15f, 0.1f)), Place(new Vector3(0, 1.2f, 0), Vector3.One)),
            (Meshes.Box(new Vector3(2.5f, 0.15f, 0.1f)), Place(new Vector3(0, -1.2f, 0), Vector3.One)),
            (Meshes.Box(new Vector3(0.15f, 2.5f, 0.1f)), Place(new Vector3(-1.2f, 0, 0), Vector3.One)),
            (Meshes.Box(new Vector3(0.15f, 2.5f, 0.1f)), Place(new Vector3(1.2f, 0, 0), Vector3.One)))),
            Glowing("Marker", new Color(1f, 1f, 0.5f), new Color(1f, 0.95f, 0.4f)), new Vector3(3.75f, 7.3f, -0.12f));
        // The marker is left hidden and stands at the fourth place; its frame is 2.5 wide, the
        // width of one field.
        marker.SetActive(false);

        // "Shoot here": a blinking arrow over the pay board.
        var arrow = Part("arrow_board", m, Shared("arrow", () => Meshes.Cone(0.9f, 1.4f, 3).Transformed(Place(Vector3.Zero, new Vector3(180, 0, 0), new Vector3(1, 1, 0.2f)))),
            Glowing("Arrow", new Color(0.3f, 1f, 0.4f), new Color(0.2f, 1f, 0.35f)), new Vector3(0, 9.3f, -0.3f));

        // The jackpot beacon on the crown.
        var beacon = Part("flashLight", m, Shared("beacon", () => MeshBuilder.Merge("Beacon",
            (Meshes.Cylinder(0.7f, 1.2f, 16), Matrix4x4.Identity),
            (Meshes.Box(new Vector3(2.4f, 0.5f, 0.1f)), Place(new Vector3(0, 0, 0), Vector3.One)))),
            new Material(Color.Black, null, Shader.Unlit, "Beacon"), new Vector3(0, 13.9f, 2.2f));
        // Unlit, so the material's colour is exactly what shows: black means the beacon is dark,
        // and lighting it takes only a change of colour.
        beacon.GetComponent<MeshRenderer>()!.Material = new Material(Color.Black, null, Shader.Unlit, "BeaconOwn");

        // The lever, pulled when a spin starts.
        var lever = Obj("lever", m, new Vector3(7.7f, 1.5f, 2f));
        // The arm's middle is half its length above the lever's origin, so its foot is at the
        // origin and turning the lever object swings arm and knob about that foot.
        Part("Arm", lever, UnitCylinder, chrome, new Vector3(0, 2.2f, 0), null, new Vector3(0.25f, 4.4f, 0.25f));
        Part("Knob", lever, UnitSphere, Lit("LeverKnob", new Color(0.9f, 0.1f, 0.1f), null, specular: 0.9f), new Vector3(0, 4.6f, 0), null, new Vector3(0.9f));

        // Shooting either half of the machine plays it: each player has the half on their own side.
        var hitLeft = Obj("HitLeft", m, new Vector3(-3.4f, 1.5f, 0.2f));
        // The halves cover x −6.7 to −0.1 and 0.1 to 6.7 and never overlap, so one shot cannot
        // count for both sides.
        Box(hitLeft, new Vector3(6.6f, 24f, 0.6f), new Vector3(0, -0.5f, 0), TargetTemplates.LayerSlot);
        var hitRight = Obj("HitRight", m, new Vector3(3.4f, 1.5f, 0.2f));
        Box(hitRight, new Vector3(6.6f, 24f, 0.6f), new Vector3(0, -0.5f, 0), TargetTemplates.LayerSlot);

        var program = m.AddComponent<SlotMachineProgram>();
        // Icon i goes to list index i, so the program and the reels' first pictures use the same
        // numbering.
        for (int i = 0; i < GalleryTextures.SlotIconCount; i++) program.icons.Add(GalleryTextures.SlotIcon(i));
        program.audioSource = m.AddComponent<Plinkmore.Platform.Audio.AudioSource>();
        // Adding the source must not make a sound by itself; the clips assigned below are kept on
        // the program.
        program.audioSource.PlayOnAwake = false;
        program.leverPullClip = GallerySounds.LeverPull;
        program.buttonPress1Clip = GallerySounds.ButtonPress1;
        program.buttonPress2Clip = GallerySounds.ButtonPress2;
        program.rollStopClip = GallerySounds.RollStop;
        program.lose1Clip = GallerySounds.Lose1;
        program.lose2Clip = GallerySounds.Lose2;
        program.freeGameClip = GallerySounds.FreeGame;
        program.winClip = GallerySounds.Win;
        program.resetMachineClip = GallerySounds.ResetMachine;
        return m;
    }

    /// <summary>Giant oysters on asteroids; each lid "Top" opens when shot and may hold a gold bar.</summary>
    static SceneObject Oysters(SceneObject root, Material rock)
    {
        var set = Obj("Oysters", root, Vector3.Zero);
        var shell = Lit("OysterShell", Color.White, GalleryTextures.Shell, specular: 0.3f);
        var nacre = Lit("Nacre", Color.White, GalleryTextures.Pearl, specular: 1f, shininess: 80f);
        var pearl = Lit("PearlBead", new Color(0.97f, 0.95f, 1f), null, specular: 1f, shininess: 90f);
        var gold = Lit("OysterGold", Color.White, GalleryTextures.Gold, specular: 1f, shininess: 60f);
        var rocks = new StaticBatch("OysterRocks");
        foreach (var (at, yaw) in SpaceLayout.OysterSpots)
        {
            // The shell extends from the hinge towards the players, its box centred 1.6 × 1.35 =
            // 2.16 in front, so the rock is pushed 2.1 the same way to lie under the shell, not
            // under the hinge.
            rocks.Add(GalleryMeshes.Rock, at + new Vector3(0, -2.8f, -2.1f), new Vector3(yaw, yaw * 2, 0), new Vector3(4.4f, 2.6f, 3.8f), rock);
            // the oyster's hinge is at its back; it faces the players
            var o = Obj("Oyster", set, at, new Vector3(0, yaw, 0), new Vector3(1.35f));
            // The lower shell is the upper one turned over about z. Its children are turned too,
            // so the lining is rotated a second time to face up, and the collider's +0.25 in y
            // points downwards.
            var bottom = Part("Shell", o, GalleryMeshes.ShellHalf, shell, Vector3.Zero, new Vector3(0, 0, 180));
            Part("Inside", bottom, GalleryMeshes.ShellInside, nacre, new Vector3(0, 0.0f, 0), new Vector3(0, 0, 180));
            Box(bottom, new Vector3(4.6f, 0.6f, 3.6f), new Vector3(0, 0.25f, -1.6f), TargetTemplates.LayerOyster);
            Part("Pearl", o, GalleryMeshes.Pearl, pearl, new Vector3(0.6f, 0.3f, -1.9f));
            // An empty pivot at the hinge: turning it opens the lid, carrying the outer shell, the
            // lining and the collider together.
            var top = Obj("Top", o, Vector3.Zero);
            Part("Lid", top, GalleryMeshes.ShellHalf, shell, Vector3.Zero);
            Part("Underside", top, GalleryMeshes.ShellInside, nacre, new Vector3(0, -0.02f, 0), new Vector3(0, 0, 180));
            Box(top, new Vector3(4.6f, 0.6f, 3.6f), new Vector3(0, 0.25f, -1.6f), TargetTemplates.LayerOyster);
            // The bar is there in every oyster but switched off, so showing gold means activating
            // it and not creating anything.
            var bar = Part("GoldBar", o, GalleryMeshes.Ingot, gold, new Vector3(-0.5f, 0.3f, -1.5f), new Vector3(0, 25, 0));
            Box(bar, new Vector3(1.2f, 0.36f, 0.6f), default, TargetTemplates.LayerGold);
            bar.SetActive(false);
        }
        // The rocks hang under the set, not under their oysters, and so do not take on the
        // oysters' scale of 1.35 or their turn.
        rocks.Build(set);
        return set;
    }
}
