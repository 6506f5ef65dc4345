/*
 * Builds the object trees that the shooting galleries copy their targets from, and stores them in
 * the fields of a Game. Build runs one private builder per target inside a template scope and
 * makes the material arrays as it goes; the block, anvil, car and UFO builders take entry 0 of
 * theirs, so those arrays must be filled first. One shadow material is shared by the targets that
 * cast a blob shadow. Child names, child order, layers and the initial on or off state are part of
 * the result, not decoration. FragmentSet, at the end, acts later, on the copies: it gives a set
 * of chips its own material.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Maths;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using static Plinkmore.Content.Galleries.GalleryKit;

namespace Plinkmore.Content.Galleries;

/// <summary>
/// The templates of every target, with the children, names, materials and collision layers the hit
/// rules and the mode routines look for. Templates live outside the world and are copied per match.
/// </summary>
public static class TargetTemplates
{
    // Collision layers of the target kinds.
    public const int LayerChain = 10, LayerAnvil = 11, LayerBlock = 12, LayerDebris = 13, LayerDie = 14, LayerSilhouette = 15,
        LayerFirework = 16, LayerUfo = 17, LayerCar = 18, LayerPlate = 19, LayerSlot = 20, LayerTire = 21, LayerTirePart = 22,
        LayerRobot = 23, LayerBalloon = 24, LayerMole = 25, LayerReflex = 26, LayerBulb = 28, LayerGold = 29, LayerOyster = 30;

    /// <summary>How many robots walk the belts (one material each).</summary>
    public const int RobotCount = 10;

    /// <summary>Fills the game's template and material fields.</summary>
    public static void Build(Game g)
    {
        // Keep new builder calls inside this scope: it is what makes the objects created below
        // templates rather than things in the world. FragmentSet.Awake depends on that difference
        // through IsTemplate.
        using (World.Templates())
        {
            // The same instance goes to the gold bar, silhouette, anvil, robot, balloons, car and
            // tire, so changing its colour on one of them would change it on the others.
            var shadow = Shadow("TargetShadow", 0.7f);

            // The index identifies the block kind: 0 wood, 1 brick, 2 gold. The template below is
            // built with entry 0, so reordering the array also changes how an untouched copy
            // looks.
            g.QZBlockMaterials = new Material?[]
            {
                Lit("BlockWood", new Color(1f, 0.92f, 0.8f), GalleryTextures.Wood),
                Lit("BlockBrick", new Color(1f, 0.95f, 0.95f), GalleryTextures.Brick),
                Lit("BlockGold", new Color(1f, 1f, 1f), GalleryTextures.Gold, specular: 0.8f, shininess: 40f),
            };
            g.BrickloreBlock = Block(g.QZBlockMaterials[0]!);
            g.Fragments = Fragments();
            g.GoldBar = GoldBar(shadow);

            // One call yields both results because the shatter pieces reuse the first plate
            // material.
            var (plates, shatter) = Plates();
            g.Plates = plates;
            g.PlateShatter = shatter;
            g.Dice = Dice();
            g.ShadowTarget = Silhouette(shadow);
            g.Bulbs = BulbBoard();

            // Must come before Anvil, which puts entry 0, the cold steel look, on its chain links.
            g.ChainMats = ChainMaterials();
            g.Anvil = Anvil(g.ChainMats[0]!, shadow);

            // Robot() does not take these: its torso is built with a separate RobotBody material,
            // and this array only supplies one material per belt robot, indexed 0 to RobotCount -
            // 1.
            g.RobotMat = new Material?[RobotCount];
            for (int i = 0; i < RobotCount; i++)
                g.RobotMat[i] = Lit("Robot" + i, new Color(0.75f, 0.75f, 0.75f, 0.75f), GalleryTextures.Panels, specular: 0.5f);
            g.Robot = Robot(shadow);

            g.ReflexTarget = Stoplight();
            g.Balloon = Balloons(shadow);
            g.PoppedBalloon = PoppedBalloon();

            // Entry 0 paints the template's Body child, so the car is red until that child's
            // material is replaced.
            g.CarMats = new Material?[]
            {
                Lit("CarRed", new Color(0.85f, 0.1f, 0.08f), null, specular: 0.7f, shininess: 50f),
                Lit("CarBlue", new Color(0.1f, 0.3f, 0.9f), null, specular: 0.7f, shininess: 50f),
            };
            g.Car = Car(g.CarMats[0]!, shadow);

            g.UFOMats = new Material?[]
            {
                Lit("UfoGold", new Color(0.95f, 0.85f, 0.55f), GalleryTextures.Panels, specular: 0.8f, shininess: 60f),
                Lit("UfoViolet", new Color(0.75f, 0.6f, 0.95f), GalleryTextures.Panels, specular: 0.8f, shininess: 60f),
            };
            // Runs parallel to the hull array above: gold goes with yellow and violet with pink at
            // the same index. Keep the two the same length and in the same order.
            g.UFOLightMats = new Material?[]
            {
                Additive("UfoGlowYellow", new Color(1f, 1f, 0.35f, 0.5f)),
                Additive("UfoGlowPink", new Color(1f, 0.35f, 1f, 0.5f)),
            };
            g.UFO = Ufo(g.UFOMats[0]!, g.UFOLightMats[0]!);

            g.Fireworks = Fireworks();
            g.Tire = Tire(shadow);
            g.Mole = Mole();
        }
    }

    // ---- "Cobbler" ----

    static SceneObject Block(Material material)
    {
        var b = new SceneObject("QZ0");
        Show(b, UnitCube, material);
        // The cube and its box collider are both given in unscaled units, so this one scale sizes
        // them together; a collider of 1.5 here would be enlarged a second time.
        b.Transform.LocalScale = new Vector3(1.5f);
        Box(b, Vector3.One, default, LayerBlock);
        return b;
    }

    /// <summary>A set of chips thrown out when a block breaks; pooled, shown only while flying.</summary>
    static SceneObject Fragments()
    {
        var set = new SceneObject("Fragments");
        var mat = Lit("Fragment", Color.White, GalleryTextures.Wood);
        // Twelve chips in four sizes that repeat: s runs 0.22, 0.27, 0.32, 0.37 and starts over at
        // i = 4. The factors 0.8 and 1.2 flatten and stretch the cube, so chip 3 measures 0.37 by
        // 0.296 by 0.444.
        for (int i = 0; i < 12; i++)
        {
            float s = 0.22f + 0.05f * (i % 4);
            // The chips wait 1000 units below the origin until something places them. Multiplying
            // the index by 37, 53 and 11 gives each chip a different starting turn without random
            // numbers, so the set is the same on every run.
            var f = Part("Fragment", set, UnitCube, mat, new Vector3(0, -1000, 0), new Vector3(i * 37, i * 53, i * 11), new Vector3(s, s * 0.8f, s * 1.2f));
            f.Layer = LayerDebris;
            Box(f, Vector3.One);
            Body(f, 0.15f, drag: 0.05f);
        }
        // The set is stored switched off, so a copy shows nothing and simulates nothing until it
        // is activated for a burst.
        set.SetActive(false);
        set.AddComponent<FragmentSet>();
        return set;
    }

    // ---- gold ----

    static SceneObject GoldBar(Material shadow)
    {
        // Mesh, collider and body sit on the root itself, so the bar moves as one object and the
        // shadow child is carried along with it.
        var bar = new SceneObject("GoldBar");
        bar.Layer = LayerGold;
        Show(bar, GalleryMeshes.Ingot, Lit("Gold", Color.White, GalleryTextures.Gold, specular: 1f, shininess: 60f));
        Box(bar, new Vector3(1.2f, 0.36f, 0.6f));
        Body(bar, 1f, drag: 0.02f);
        // The shadow is the bar's last child.
        var s = ShadowPart(bar, shadow, 1.7f);
        // Stretches the shadow to 1.7 by 1.0 to suit a bar whose collider is 1.2 long and 0.6
        // deep.
        s.Transform.LocalScale = new Vector3(1.7f, 1.0f, 1f);
        return bar;
    }

    // ---- "Ceramic" ----

    /// <summary>The plates on the scaffolding shelves, named by their points, and the shatter effect.</summary>
    static (SceneObject plates, SceneObject shatter) Plates()
    {
        var set = new SceneObject("Plates");
        var mats = new[]
        {
            Lit("PlateBlue", new Color(1f, 1f, 1f), GalleryTextures.Ceramic, specular: 0.8f, shininess: 70f),
            Lit("PlateCream", new Color(1f, 0.93f, 0.78f), GalleryTextures.Ceramic, specular: 0.8f, shininess: 70f),
            Lit("PlateMint", new Color(0.82f, 1f, 0.9f), GalleryTextures.Ceramic, specular: 0.8f, shininess: 70f),
        };
        foreach (var shelf in IndoorLayout.PlateShelves)
        {
            // A shelf with a count of zero gets no plates, and the division by n below is then
            // never reached.
            int n = shelf.Count;
            for (int i = 0; i < n; i++)
            {
                // Centres each plate in one of n equal slots, which leaves half a slot free at
                // both ends. With X0 = 0, X1 = 8 and n = 4 the plates stand at 1, 3, 5 and 7.
                float x = shelf.X0 + (shelf.X1 - shelf.X0) * (i + 0.5f) / n;
                // Half the plate's height, since the collider is 7 units tall before scaling. The
                // centre is raised by r plus 0.02 so the lower edge clears the shelf: at Scale
                // 0.1, r is 0.35 and the centre sits 0.37 above the shelf.
                float r = 3.5f * shelf.Scale;
                // The name is the score, written with the invariant culture so it does not vary
                // with the player's locale. Adding the points to the material index shifts the
                // colour sequence between shelves: a shelf worth 10 starts at 10 % 3 = 1 and goes
                // on with 2, then 0. Points must not be negative, or the index would fall below
                // zero.
                var p = Part(shelf.Points.ToString(System.Globalization.CultureInfo.InvariantCulture), set, GalleryMeshes.Plate,
                    mats[(i + shelf.Points) % 3], new Vector3(x, shelf.Y + r + 0.02f, shelf.Z), new Vector3(-8, 0, 0), new Vector3(shelf.Scale));
                // Given before scaling, so the box shrinks with the plate and stays 2r across.
                Box(p, new Vector3(7f, 7f, 1.2f), default, LayerPlate);
            }
        }

        var shatter = new SceneObject("PlateShatter");
        // The shards use the blue plate's material whichever plate they stand in for, unless the
        // copy is given another.
        var pieceMat = mats[0];
        for (int i = 0; i < 7; i++)
        {
            // Seven shards share the full circle, about 51.4 degrees apart. Each sits 0.25 from
            // the centre and is turned by its own angle, 57.3 converting radians to degrees, so it
            // points outward. Shard 1 lands at (0.156, 0.195) with a turn of 51.4 degrees.
            float a = i * MathF.PI * 2 / 7;
            var piece = Part("Piece", shatter, GalleryMeshes.Shard, pieceMat, new Vector3(0.25f * MathF.Cos(a), 0.25f * MathF.Sin(a), 0), new Vector3(0, 0, a * 57.3f), new Vector3(0.12f));
            piece.Layer = LayerDebris;
            // The box is centred away from the origin because the shard reaches outward from its
            // inner end. At the scale of 0.12 it is about 0.38 by 0.31 by 0.06.
            Box(piece, new Vector3(3.2f, 2.6f, 0.5f), new Vector3(1.7f, 1.0f, 0));
            Body(piece, 0.1f, drag: 0.1f, angularDrag: 0.2f);
        }
        return (set, shatter);
    }

    // ---- "Dice" ----

    /// <summary>
    /// A die: the instance root stands still; its one child is the die's body, whose six faces are
    /// named by their value and carry their pip lights (on the faces' layer, switched off).
    /// </summary>
    static SceneObject Dice()
    {
        var root = new SceneObject("Dice");
        var die = new SceneObject("1", root);
        Show(die, UnitCube, Lit("DieBody", new Color(0.6f, 0.05f, 0.07f), null, specular: 0.6f));
        die.Transform.LocalScale = Vector3.One;
        // The body has no collider of its own: the six face boxes below it are the die's only
        // colliders. A hit therefore lands on an object whose name is the value of the face.
        Body(die, 2f, drag: 0.05f, angularDrag: 0.3f);
        var pipGlow = Additive("PipGlow", new Color(1f, 0.95f, 0.6f, 1f));
        // half is exactly half of size, so the six quads meet at the edges and close the cube;
        // change both together. In the table below opposite faces add up to seven: 1 and 6, 4 and
        // 3, 2 and 5.
        const float half = 0.965f, size = 1.93f;
        // value, outward normal's rotation (a quad faces −z)
        var faces = new (int value, Vector3 euler, Vector3 normal)[]
        {
            (1, new Vector3(0, 0, 0), -Vector3.UnitZ), (6, new Vector3(0, 180, 0), Vector3.UnitZ),
            (4, new Vector3(0, -90, 0), Vector3.UnitX), (3, new Vector3(0, 90, 0), -Vector3.UnitX),
            (2, new Vector3(90, 0, 0), Vector3.UnitY), (5, new Vector3(-90, 0, 0), -Vector3.UnitY),
        };
        foreach (var (value, euler, normal) in faces)
        {
            // Position is the outward normal times half, and the turn makes the quad look along
            // that normal. The quad faces its local -z, so the box, reaching from z = 0 to 0.06,
            // goes inward from the visible surface and its outer side is flush with the face.
            var face = Part(value.ToString(System.Globalization.CultureInfo.InvariantCulture), die, UnitQuad,
                Lit("DieFace" + value, Color.White, GalleryTextures.DieFace(value), specular: 0.6f, shininess: 50f),
                normal * half, euler, new Vector3(size, size, 1f));
            // the collider is in the face's scaled space: thin along its normal
            Box(face, new Vector3(1f, 1f, 0.06f), new Vector3(0, 0, 0.03f), LayerDie);
            foreach (var (u, v) in GalleryTextures.DiePips(value))
            {
                // Pip offsets are measured in the face's scaled space, so one unit of u becomes
                // 0.266 * 1.93, about 0.51, on the die. The slight -z offset lifts the light off
                // the face so the two surfaces do not flicker against each other.
                var pip = Part("Pip", face, UnitQuad, pipGlow, new Vector3(u * 0.266f, v * 0.266f, -0.02f), null, new Vector3(0.26f, 0.26f, 1f));
                pip.Layer = LayerDie;
                pip.SetActive(false);
            }
        }
        root.Transform.LocalScale = Vector3.One;
        return root;
    }

    // ---- "Silhouette" ----

    static SceneObject Silhouette(Material shadow)
    {
        var t = new SceneObject("Silhouette");
        t.Layer = LayerSilhouette;
        Show(t, Shared("board2.4x4", () => Meshes.Quad(2.4f, 4f)), Lit("SilhouetteBoard", Color.White, GalleryTextures.SilhouetteBoard));
        // Centred 0.06 behind the face and 0.12 thick, so the front of the collider coincides with
        // the picture and bullets stop where the board is seen.
        Box(t, new Vector3(2.4f, 4f, 0.12f), new Vector3(0, 0, 0.06f));
        var wood = Lit("SilhouetteFrame", new Color(0.6f, 0.45f, 0.3f), GalleryTextures.Wood);
        var steel = Lit("SilhouetteSteel", new Color(0.35f, 0.36f, 0.4f), GalleryTextures.Metal, specular: 0.5f);
        // Four bars merged into one mesh, so the frame costs a single child and renderer. The bars
        // overlap the edge of the 2.4 by 4 board slightly and stand 0.02 proud of its face, which
        // hides the seam. They get no collider, so only the board counts as the target.
        var frame = MeshBuilder.Merge("SilhouetteFrame",
            (Meshes.Box(new Vector3(2.6f, 0.12f, 0.16f)), Place(new Vector3(0, 2.03f, 0.06f), Vector3.One)),
            (Meshes.Box(new Vector3(2.6f, 0.12f, 0.16f)), Place(new Vector3(0, -2.03f, 0.06f), Vector3.One)),
            (Meshes.Box(new Vector3(0.12f, 4.1f, 0.16f)), Place(new Vector3(-1.25f, 0, 0.06f), Vector3.One)),
            (Meshes.Box(new Vector3(0.12f, 4.1f, 0.16f)), Place(new Vector3(1.25f, 0, 0.06f), Vector3.One)));
        Part("Frame", t, frame, wood, Vector3.Zero);
        // The post runs from y = -2.05, just under the frame, down into the base plate at -4.62.
        // The two cylinders are turned 90 degrees about z so they lie across the trolley as axles.
        var trolley = MeshBuilder.Merge("Trolley",
            (Meshes.Box(new Vector3(0.2f, 2.6f, 0.2f)), Place(new Vector3(0, -3.35f, 0.15f), Vector3.One)),
            (Meshes.Box(new Vector3(1.6f, 0.25f, 1.0f)), Place(new Vector3(0, -4.62f, 0.15f), Vector3.One)),
            (Meshes.Cylinder(0.18f, 1.7f, 10), Place(new Vector3(0, -4.66f, -0.25f), new Vector3(0, 0, 90), Vector3.One)),
            (Meshes.Cylinder(0.18f, 1.7f, 10), Place(new Vector3(0, -4.66f, 0.55f), new Vector3(0, 0, 90), Vector3.One)));
        Part("Trolley", t, trolley, steel, Vector3.Zero);
        var s = ShadowPart(t, shadow, 2.6f);
        // The wheels reach down to -4.66 - 0.18 = -4.84, so this puts the shadow 0.02 above the
        // ground they roll on.
        s.Transform.LocalPosition = new Vector3(0, -4.82f, 0.15f);
        return t;
    }

    // ---- "Bulbs" ----

    static SceneObject BulbBoard()
    {
        var board = new SceneObject("Bulbs");
        // The posts are 9 tall and centred at -8.4, so they end at -3.9, exactly the lower edge of
        // the 11-high panel centred at 1.6. Moving or resizing the panel means moving them too.
        var marquee = MeshBuilder.Merge("Marquee",
            (Meshes.Box(new Vector3(24f, 11f, 0.4f), StaticBatch.LightCell), Place(new Vector3(0, 1.6f, 27.4f), Vector3.One)),
            (Meshes.Box(new Vector3(0.5f, 9f, 0.5f)), Place(new Vector3(-9f, -8.4f, 27.6f), Vector3.One)),
            (Meshes.Box(new Vector3(0.5f, 9f, 0.5f)), Place(new Vector3(9f, -8.4f, 27.6f), Vector3.One)));
        // The board never moves and is cut into cells: the lamps light it at its vertices.
        Show(board, marquee, Lit("Marquee", Color.White, GalleryTextures.Marquee, specular: 0.2f)).VertexPointLights = true;
        var glass = Lit("BulbGlass", new Color(0.55f, 0.5f, 0.42f), null, specular: 0.9f, shininess: 90f);
        var socket = Lit("BulbSocket", new Color(0.7f, 0.6f, 0.35f), GalleryTextures.Metal, specular: 0.6f);
        var lit = Glowing("BulbLit", new Color(1f, 0.9f, 0.6f), new Color(1f, 0.85f, 0.45f));
        // Indexed by the bulb's value: the more a bulb is worth, the smaller it is. There must be
        // an entry for each value from 0 to 3.
        float[] sizes = { 1.0f, 0.8f, 0.62f, 0.5f };
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 9; col++)
            {
                // Distance to the nearest edge of the 9 by 5 grid, so 0 on the border and 2 along
                // the middle of the centre row. Row 1, column 3 gives min(min(3, 5), min(1, 3)) =
                // 1.
                int ring = Math.Min(Math.Min(col, 8 - col), Math.Min(row, 4 - row));
                // The exact centre is worth 3 and the rest their ring, capped at 2 so that 3 stays
                // unique to the centre even on a larger grid. As laid out this gives 24 bulbs of
                // value 0, 16 of value 1, 4 of value 2 and one of value 3.
                int value = row == 2 && col == 4 ? 3 : Math.Min(ring, 2);
                float s = sizes[value];
                // Columns run from x = -10 to 10 and rows from y = -2.4 to 5.6, which centres the
                // grid on the panel at y = 1.6. z = 27 lies 0.2 in front of the panel's face at
                // 27.2.
                var pos = new Vector3(-10f + col * 2.5f, -2.4f + row * 2f, 27f);
                // The value is on the bulb's root, while the collider is on its Glass child, so a
                // hit has to go up to the parent to find the score.
                var bulb = Obj(value.ToString(System.Globalization.CultureInfo.InvariantCulture), board, pos);
                var g = Part("Glass", bulb, GalleryMeshes.Bulb, glass, Vector3.Zero, null, new Vector3(s));
                Ball(g, 0.5f, default, LayerBulb);
                Part("Socket", bulb, GalleryMeshes.BulbSocket, socket, Vector3.Zero, null, new Vector3(s));
                // Lighting a bulb means activating this one child, which holds both the glowing
                // mesh and the lens glow. The glowing copy is 4 percent larger than the glass, so
                // it covers the dark bulb, which stays visible underneath.
                var flare = Obj("Flare", bulb, new Vector3(0, 0, -0.05f));
                Part("Filament", flare, GalleryMeshes.Bulb, lit, Vector3.Zero, null, new Vector3(s * 1.04f));
                var f = flare.AddComponent<Flare>();
                f.Color = new Color(1f, 0.8f, 0.45f);
                f.Size = 2.6f * s;
                f.Brightness = 0.9f;
                flare.SetActive(false);
            }
        return board;
    }

    // ---- "Anvil" ----

    static Material?[] ChainMaterials()
    {
        // Each hit heats the link a little more: steel, then dull red, to glowing orange.
        var mats = new Material?[7];
        for (int i = 0; i < mats.Length; i++)
        {
            // The divisor is one less than the array length, so the last material reaches t = 1;
            // change them together. Red and green glow follow t squared and so come in late: at i
            // = 3, t = 0.5 and the glow is (0.225, 0.075, 0.025), while i = 0 does not glow at
            // all.
            float t = i / 6f;
            var c = Color.Lerp(new Color(0.55f, 0.56f, 0.6f), new Color(0.9f, 0.35f, 0.1f), t);
            mats[i] = Glowing("Chain" + i, c, new Color(0.9f * t * t, 0.3f * t * t, 0.05f * t));
            mats[i]!.MainTexture = GalleryTextures.Metal;
            mats[i]!.Specular = 0.7f;
        }
        return mats;
    }

    /// <summary>Where the anvil's chains hang from, relative to the anvil (the scaffolding's top beam).</summary>
    public static readonly Vector3 LeftHook = new(-1.9f, 5.75f, 0f), RightHook = new(1.9f, 5.75f, 0f);
    /// <summary>
    /// The links share out the distance from shoulder to hook, so another count changes their
    /// length and scale but keeps the chain's ends in place. It must be at least 1.
    /// </summary>
    const int LinksPerChain = 6;

    /// <summary>
    /// The root stays put while its Body child carries the rigid body and swings. Four mesh-less
    /// children give the anvil its collider shape, and the two chains, built once that body exists,
    /// tie it to the hooks.
    /// </summary>
    static SceneObject Anvil(Material chainMat, Material shadow)
    {
        var root = new SceneObject("Anvil");
        var body = new SceneObject("Body", root);
        Show(body, GalleryMeshes.Anvil, Lit("AnvilIron", new Color(0.28f, 0.29f, 0.32f), GalleryTextures.Metal, specular: 0.6f, shininess: 30f));
        var rb = Body(body, 20f, drag: 0.1f, angularDrag: 1.5f);
        var parts = new (string name, Vector3 size, Vector3 pos)[]
        {
            ("Top", new Vector3(1.6f, 0.45f, 0.8f), new Vector3(0, 0.33f, 0)),
            ("Waist", new Vector3(0.7f, 0.45f, 0.55f), new Vector3(0, -0.1f, 0)),
            ("Foot", new Vector3(1.3f, 0.3f, 0.9f), new Vector3(0, -0.45f, 0)),
            ("Horn", new Vector3(0.9f, 0.4f, 0.45f), new Vector3(-1.2f, 0.38f, 0)),
        };
        foreach (var (name, size, pos) in parts)
        {
            var part = Obj(name, body, pos);
            Box(part, size, default, LayerAnvil);
        }
        var left = Chain(root, "0", new Vector3(-0.7f, 0.55f, 0), LeftHook, chainMat, rb);
        var right = Chain(root, "1", new Vector3(0.7f, 0.55f, 0), RightHook, chainMat, rb);
        // Attached to the root and not to the Body child, so the shadow does not tilt with the
        // swinging anvil; the Anvil component is given both transforms instead.
        var s = ShadowPart(root, shadow, 3.2f);
        var anvil = root.AddComponent<Plinkmore.Anvil>();
        anvil.AnvilTransform = body.Transform;
        anvil.Shadow = s.Transform;
        anvil.ShadowOffset = 0f;
        return root;
    }

    /// <summary>A chain of links from the anvil's shoulder up to its hook, each link on a ball joint.</summary>
    static SceneObject Chain(SceneObject root, string side, Vector3 from, Vector3 to, Material mat, RigidBody anvil)
    {
        var chain = new SceneObject(side, root);
        var dir = to - from;
        // For the left chain the span is (-1.2, 5.2), about 5.34 long, so a link takes up about
        // 0.89.
        float length = dir.Length() / LinksPerChain;
        var axis = Vector3.Normalize(dir);
        // The turn about z that swings a link's +y onto the chain's direction, in degrees. The x
        // sign is flipped because a positive turn leans +y towards -x: the left chain gets about
        // +13 degrees and the right one -13.
        float tilt = GameMath.Atan2(-axis.X, axis.Y) * 180f / MathF.PI;
        // The body of the link built just before. Working down from the hook means it already
        // exists when a joint needs it; for link 0 it is null, as there is no link above.
        RigidBody? above = null;
        var links = new RigidBody[LinksPerChain];
        for (int i = 0; i < LinksPerChain; i++)
        {
            // link 0 hangs from the hook, the last one holds the anvil
            var centre = to - axis * (length * (i + 0.5f));
            // Even links use the plain mesh and odd ones the twisted mesh, so neighbours look
            // interlocked. Names are side then index, such as "03" for the left chain's fourth
            // link. A link is 0.9 tall unscaled, so length / 0.9 makes it fill its share of the
            // span exactly.
            var link = Part(side + i.ToString(System.Globalization.CultureInfo.InvariantCulture), chain, (i & 1) == 0 ? GalleryMeshes.ChainLink : GalleryMeshes.ChainLinkTwisted, mat, centre,
                new Vector3(0, 0, tilt), new Vector3(length / 0.9f));
            link.Layer = LayerChain;
            Box(link, new Vector3(0.3f, 0.9f, 0.3f));
            var body = Body(link, 0.6f, drag: 0.2f, angularDrag: 2f);
            link.AddComponent<Plinkmore.Chain>();
            var joint = link.AddComponent<BallJoint>();
            // The top end of the link, half of 0.9, in its own unscaled space. That point meets
            // the bottom of the link above.
            joint.Anchor = new Vector3(0, 0.45f, 0);
            joint.ConnectedBody = above;
            links[i] = body;
            above = body;
        }
        // Runs once per chain, so the anvil ends up with two of these joints. from can be used as
        // the anchor unchanged because the Body child sits at the root's origin, unturned.
        var hold = anvil.SceneObject.AddComponent<BallJoint>();
        hold.Anchor = from;
        hold.ConnectedBody = links[^1];
        return chain;
    }

    // ---- "Robot" ----

    static SceneObject Robot(Material shadow)
    {
        var r = new SceneObject("0");
        var steel = Lit("RobotSteel", new Color(0.4f, 0.42f, 0.46f), GalleryTextures.Metal, specular: 0.6f);
        var eyes = Glowing("RobotEyes", new Color(0.2f, 1f, 0.9f), new Color(0.1f, 0.9f, 0.8f));
        Part("Robot2", r, GalleryMeshes.RobotTorso, Lit("RobotBody", new Color(0.75f, 0.75f, 0.75f), GalleryTextures.Panels, specular: 0.5f), new Vector3(0, 2.6f, 0));
        var head = Obj("Head", r, new Vector3(0, 3.4f, 0));
        Part("Skull", head, GalleryMeshes.RobotHead, steel, Vector3.Zero);
        Part("Visor", head, GalleryMeshes.RobotVisor, eyes, new Vector3(0, 0.45f, 0.46f));
        // The pivots sit at hips and shoulders and the limb hangs below, so turning a pivot swings
        // the limb from its joint. One limb mesh serves for both: legs are stretched to 1.65, arms
        // kept shorter and thinner.
        foreach (var (name, x, y) in new[] { ("LegL", -0.42f, 1.9f), ("LegR", 0.42f, 1.9f), ("ArmL", -1.1f, 3.15f), ("ArmR", 1.1f, 3.15f) })
        {
            var pivot = Obj(name, r, new Vector3(x, y, 0));
            Part("Limb", pivot, GalleryMeshes.RobotLimb, steel, Vector3.Zero, null, name.StartsWith("Arm") ? new Vector3(0.8f, 0.95f, 0.8f) : new Vector3(1f, 1.65f, 1f));
        }
        // Sparks at each shoulder, shown only once that arm has been shot off.
        var sparks = new Material(new Color(1f, 0.85f, 0.5f, 1f), Weapons.GunTextures.Flash, Shader.Additive, "RobotSparks") { DoubleSided = true };
        // Same x and y as the arm pivots, so the sparks come from the stump. They are children of
        // the root and stay usable when the arm is hidden.
        foreach (var (name, x) in new[] { ("SparksL", -1.1f), ("SparksR", 1.1f) })
            Part(name, r, Meshes.Quad(0.9f, 0.9f), sparks, new Vector3(x, 3.15f, 0.3f), new Vector3(0, 180, 0)).SetActive(false);
        // Hit zones, named by the damage a hit does (tenths of the robot's health).
        var headZone = Obj("3", r, new Vector3(0, 3.85f, 0));
        Box(headZone, new Vector3(1.05f, 0.95f, 0.95f), default, LayerRobot);
        var torsoZone = Obj("2", r, new Vector3(0, 2.45f, 0));
        Box(torsoZone, new Vector3(2.3f, 1.9f, 1.05f), default, LayerRobot);
        var legZone = Obj("1", r, new Vector3(0, 0.95f, 0));
        Box(legZone, new Vector3(1.4f, 1.9f, 0.7f), default, LayerRobot);
        var s = ShadowPart(r, shadow, 2.8f);
        s.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        r.AddComponent<RobotAnimator>();
        r.AddComponent<RobotDamageLook>();
        // The sizes above are before this scale: the top of the head zone, at 4.325, ends up about
        // 5.4 above the feet.
        r.Transform.LocalScale = new Vector3(1.25f);
        return r;
    }

    // ---- "Stoplight": its up axis is local +z, its face local −y (the set-up turns it upright) ----

    static SceneObject Stoplight()
    {
        var t = new SceneObject("Stoplight");
        t.Layer = LayerReflex;
        Show(t, GalleryMeshes.StoplightBody, Lit("StoplightPaint", new Color(0.95f, 0.75f, 0.1f), GalleryTextures.Metal, specular: 0.4f));
        // The box spans z = 16.1 to 20.5, around the lamps only; the root's origin is far below,
        // and a shot lower down does not touch this collider.
        Box(t, new Vector3(1.5f, 1.1f, 4.4f), new Vector3(0, 0, 18.3f));
        var dark = new (string name, float z, Color off, Color on)[]
        {
            ("Red", 19.7f, new Color(0.25f, 0.04f, 0.03f), new Color(1f, 0.15f, 0.1f)),
            ("Yellow", 18.4f, new Color(0.25f, 0.18f, 0.02f), new Color(1f, 0.8f, 0.1f)),
            ("Green", 17.1f, new Color(0.03f, 0.2f, 0.06f), new Color(0.15f, 1f, 0.35f)),
        };
        foreach (var (name, z, off, on) in dark)
        {
            // The unlit lens is always shown. Its lit twin sits 0.02 further out along -y, the
            // side the lamp faces, and so covers it when switched on. The plain colour name, such
            // as "Red", belongs to the lit group; the unlit one is "LensRed".
            Part("Lens" + name, t, GalleryMeshes.Lens, Lit("Lens" + name, off, null, specular: 0.9f, shininess: 80f), new Vector3(0, -0.56f, z));
            var light = Obj(name, t, new Vector3(0, -0.58f, z));
            Part("Lit", light, GalleryMeshes.Lens, Glowing("Lit" + name, on, on), Vector3.Zero);
            var f = light.AddComponent<Flare>();
            f.Color = on;
            f.Size = 2.4f;
            f.Brightness = 1f;
            light.SetActive(false);
        }
        Part("WalkPanel", t, GalleryMeshes.WalkFigure, Lit("WalkOff", new Color(0.15f, 0.2f, 0.18f), null), new Vector3(1.25f, -0.32f, 16.9f));
        // Same arrangement as the lamps: an unlit figure that stays visible and a lit one 0.02 in
        // front of it that starts switched off.
        var walk = Obj("GreenWalk", t, new Vector3(1.25f, -0.34f, 16.9f));
        var walkOn = new Color(0.5f, 1f, 0.75f);
        Part("Lit", walk, GalleryMeshes.WalkFigure, Glowing("WalkLit", walkOn, walkOn), Vector3.Zero);
        var wf = walk.AddComponent<Flare>();
        wf.Color = walkOn;
        wf.Size = 1.4f;
        walk.SetActive(false);
        return t;
    }

    // ---- "Balloon" ----

    static SceneObject Balloons(Material shadow)
    {
        var cluster = new SceneObject("Balloons");
        var colours = new[]
        {
            new Color(0.95f, 0.15f, 0.15f), new Color(0.15f, 0.45f, 0.95f), new Color(0.98f, 0.8f, 0.1f),
            new Color(0.2f, 0.8f, 0.3f), new Color(0.85f, 0.3f, 0.85f), new Color(1f, 0.5f, 0.1f),
        };
        var mats = new Material[colours.Length];
        for (int i = 0; i < mats.Length; i++) mats[i] = Lit("Balloon" + i, colours[i], GalleryTextures.BalloonSheen, specular: 0.9f, shininess: 60f);
        var stringMat = Lit("BalloonString", new Color(0.9f, 0.9f, 0.85f), null);
        // Indexed by the size number in the layout, which must be 0, 1 or 2; larger numbers mean
        // smaller balloons.
        float[] radius = { 1.3f, 1.0f, 0.75f };
        var spots = OutdoorLayout.BalloonSpots;
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, height, z, tag) = spots[i];
            // Height is measured from the ground at the balloon's own z, so balloons follow the
            // slope. The layout's centre is then taken off x because children are placed relative
            // to the cluster: a root at x = Center puts them back on their spots.
            var world = new Vector3(x, Game.OutdoorGroundPosition(z) + height, z);
            var b = Part(i.ToString(System.Globalization.CultureInfo.InvariantCulture), cluster, GalleryMeshes.Balloon, mats[i % mats.Length],
                world - new Vector3(OutdoorLayout.Center, 0, 0), null, new Vector3(radius[tag]));
            // The size number is kept as the tag, while the name is the balloon's index in the
            // layout.
            b.Tag = tag.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Radius 1 before scaling, so the collider matches the balloon's own radius, for
            // instance 0.75 for the smallest size.
            Ball(b, 1.0f, default, LayerBalloon);
            Part("String", b, UnitCylinder, stringMat, new Vector3(0, -2.6f, 0), null, new Vector3(0.03f, 3f, 0.03f));
            var s = ShadowPart(b, shadow, 2.0f);
            // Measured in the balloon's scaled space, so this starting offset is 39 units for a
            // balloon of radius 1.3.
            s.Transform.LocalPosition = new Vector3(0, -30f, 0);
            b.AddComponent<BalloonShadow>();
        }
        return cluster;
    }

    /// <summary>
    /// Only a mesh and a white material: no collider, layer or body, so the empty skin plays no
    /// part in hits.
    /// </summary>
    static SceneObject PoppedBalloon()
    {
        var p = new SceneObject("PoppedBalloon");
        Show(p, GalleryMeshes.FlatBalloon, Lit("PoppedRubber", Color.White, GalleryTextures.BalloonSheen));
        return p;
    }

    // ---- "Race" ----

    static SceneObject Car(Material paint, Material shadow)
    {
        var car = new SceneObject("Car");
        car.Layer = LayerCar;
        // Raised so the box runs from y = 0.05 to 1.55, just clear of the ground the car's origin
        // rests on. It covers the whole car; body, glass and wheels have no colliders.
        Box(car, new Vector3(1.9f, 1.5f, 3.9f), new Vector3(0, 0.8f, 0));
        Part("Body", car, GalleryMeshes.CarBody, paint, Vector3.Zero);
        Part("Glass", car, GalleryMeshes.CarGlass, Lit("CarGlass", new Color(0.15f, 0.2f, 0.28f), null, specular: 1f, shininess: 90f), Vector3.Zero);
        var rubber = Lit("Rubber", new Color(0.9f, 0.9f, 0.9f), GalleryTextures.Tread, specular: 0.1f);
        foreach (var (x, z) in new[] { (-0.95f, 1.25f), (0.95f, 1.25f), (-0.95f, -1.25f), (0.95f, -1.25f) })
            Part("Wheel", car, GalleryMeshes.Wheel, rubber, new Vector3(x, 0.42f, z));
        var marker = Part("CarIndicator", car, GalleryMeshes.Marker, Glowing("Indicator", new Color(0.3f, 1f, 0.4f), new Color(0.2f, 0.9f, 0.3f)), new Vector3(0, 2.7f, 0));
        marker.AddComponent<CarIndicator>();
        marker.SetActive(false);
        var s = ShadowPart(car, shadow, 1f);
        // Wider and longer than the 1.9 by 3.9 collider, so a dark rim shows around the car from
        // above.
        s.Transform.LocalScale = new Vector3(2.6f, 4.4f, 1f);
        var follow = car.AddComponent<OutdoorShadow>();
        // Despite the field's name, this takes the car's own transform.
        follow.Anvil_ = car.Transform;
        follow.Shadow = s.Transform;
        follow.Offest = 0.02f;
        return car;
    }

    // ---- "UFO" ----

    static SceneObject Ufo(Material hull, Material glow)
    {
        var u = new SceneObject("UFO");
        Show(u, GalleryMeshes.Saucer, hull);
        var dome = Part("0", u, GalleryMeshes.Dome, Glowing("UfoDome", new Color(0.5f, 0.9f, 1f), new Color(0.15f, 0.4f, 0.5f)), new Vector3(0, 0.2f, 0));
        // The hull has no collider: a hit lands either on this sphere, named "0", or on the flat
        // box "1" around the rim, so the name tells the two apart.
        Ball(dome, 1.0f, new Vector3(0, 0.45f, 0), LayerUfo);
        var rim = Obj("1", u, Vector3.Zero);
        Box(rim, new Vector3(5.2f, 0.8f, 5.2f), default, LayerUfo);
        Part("Lights", u, GalleryMeshes.RimLights, Glowing("UfoLamps", new Color(1f, 0.95f, 0.6f), new Color(1f, 0.85f, 0.4f)), Vector3.Zero);
        // A glowing patch, not a dark shadow: it uses the glow material. The 0.4 quad scaled by 13
        // is 5.2 across, the same as the rim's collider.
        Part("Shadow", u, Shared("ufoGlowQuad", () => Meshes.Quad(0.4f, 0.4f)), glow, new Vector3(0, -3f, 0), new Vector3(82.8f, 0, 0), new Vector3(13f));
        var side = Obj("FlareSide", u, new Vector3(2.65f, 0f, 0f));
        var f = side.AddComponent<Flare>();
        f.Color = new Color(1f, 1f, 0.25f);
        f.Size = 2.2f;
        f.LensFlare = true;
        f.LensFlareScale = 0.6f;
        u.AddComponent<Plinkmore.UFO>();
        return u;
    }

    // ---- "Fireworks": rockets stand with their local +z up ----

    static SceneObject Fireworks()
    {
        var rack = new SceneObject("Fireworks");
        rack.AddComponent<FireworkStands>();
        var wraps = new[]
        {
            Lit("RocketRed", new Color(1f, 0.55f, 0.5f), GalleryTextures.RocketWrap),
            Lit("RocketBlue", new Color(0.55f, 0.7f, 1f), GalleryTextures.RocketWrap),
            Lit("RocketGreen", new Color(0.6f, 1f, 0.6f), GalleryTextures.RocketWrap),
        };
        var nose = Lit("RocketNose", new Color(0.85f, 0.1f, 0.1f), null, specular: 0.4f);
        var fuseGlow = Additive("FuseSparks", new Color(1f, 0.7f, 0.25f, 1f), GalleryTextures.Spark);
        var trailMat = Additive("RocketTrail", new Color(1f, 0.75f, 0.4f, 1f));
        var bursts = new[]
        {
            Additive("BurstRed", new Color(1f, 0.3f, 0.25f, 1f), GalleryTextures.Spark),
            Additive("BurstGold", new Color(1f, 0.85f, 0.3f, 1f), GalleryTextures.Spark),
            Additive("BurstCyan", new Color(0.3f, 0.9f, 1f, 1f), GalleryTextures.Spark),
            Additive("BurstViolet", new Color(0.8f, 0.4f, 1f, 1f), GalleryTextures.Spark),
        };
        var spots = OutdoorLayout.RocketSpots;
        // Wraps repeat every three rockets and bursts every four, so the same pairing returns only
        // after twelve.
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, z) = spots[i];
            var world = new Vector3(x, Game.OutdoorGroundPosition(z) + 1.9f, z);
            // Turning by -82 degrees about x stands the rocket's +z up with a lean of 8 degrees.
            // As with the balloons, x is made relative to the layout's centre.
            var r = Part("Rocket", rack, GalleryMeshes.Rocket, wraps[i % wraps.Length], world - new Vector3(OutdoorLayout.Center, 0, 0), new Vector3(-82, 0, 0));
            r.Layer = LayerFirework;
            Box(r, new Vector3(0.7f, 0.7f, 2.9f), new Vector3(0, 0, 0.2f));
            Part("Nose", r, GalleryMeshes.NoseCone, nose, Vector3.Zero);
            // Fuse, trail and burst are separate children that start switched off, so each stage
            // of a flight is shown by activating its own child. Fuse and trail share a point near
            // the tail, at z = -1.1.
            var fuse = Obj("Fuse", r, new Vector3(0, 0, -1.1f));
            Part("Sparks", fuse, UnitQuad, fuseGlow, Vector3.Zero, null, new Vector3(0.9f));
            var ff = fuse.AddComponent<Flare>();
            ff.Color = new Color(1f, 0.7f, 0.3f);
            ff.Size = 1.2f;
            fuse.SetActive(false);
            var trail = Obj("T", r, new Vector3(0, 0, -1.1f));
            var tr = trail.AddComponent<TrailRenderer>();
            tr.SharedMaterial = trailMat;
            tr.Time = 0.6f;
            tr.StartWidth = 0.6f;
            // Width and alpha both run down to zero, so the trail thins and fades out over its 0.6
            // seconds instead of ending in a hard edge.
            tr.EndWidth = 0f;
            tr.StartColor = new Color(1f, 0.8f, 0.4f, 1f);
            tr.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
            var tf = trail.AddComponent<Flare>();
            tf.Color = new Color(1f, 0.75f, 0.35f);
            tf.Size = 2.0f;
            trail.SetActive(false);
            var burst = Part("FW", r, GalleryMeshes.Burst, bursts[i % bursts.Length], Vector3.Zero, null, new Vector3(1f));
            var bf = burst.AddComponent<Flare>();
            // Taken from the burst's own material, so the flare keeps its colour if the palette
            // changes.
            bf.Color = bursts[i % bursts.Length].Color;
            bf.Size = 10f;
            bf.LensFlare = true;
            burst.SetActive(false);
        }
        return rack;
    }

    // ---- "Tire" ----

    static SceneObject Tire(Material shadow)
    {
        var t = new SceneObject("Tire");
        t.Layer = LayerTire;
        Show(t, GalleryMeshes.TireBody, Lit("TireRubber", Color.White, GalleryTextures.Tread, new Vector2(1f, 6f), 0.15f));
        Box(t, new Vector3(1.9f, 6.26f, 6.26f));
        var steel = Lit("TireHub", new Color(0.9f, 0.75f, 0.2f), GalleryTextures.Metal, specular: 0.6f);
        // Hub and bolts: their axle is local y, turned onto the tire's axle; the set-up turns the
        // right-hand tire's pair round so both hubs face the centre line.
        var wheel = Part("Wheel", t, GalleryMeshes.TireHub.Transformed(Place(Vector3.Zero, new Vector3(0, 0, 90), Vector3.One)), steel, Vector3.Zero, new Vector3(0, 0, 270));
        // The mesh is turned 90 degrees and the object 270, which cancel out to the eye. What
        // remains is an object whose local y is the axle, so this box and the next are thin in y
        // and are pushed out along it.
        Box(wheel, new Vector3(3.4f, 0.6f, 3.4f), new Vector3(0, 0.4f, 0), LayerTirePart);
        var rim = Part("Rim", t, GalleryMeshes.TireBolts.Transformed(Place(Vector3.Zero, new Vector3(0, 0, 90), Vector3.One)), Lit("TireBolts", new Color(0.3f, 0.3f, 0.32f), GalleryTextures.Metal), Vector3.Zero, new Vector3(0, 0, 270));
        Box(rim, new Vector3(2.6f, 0.3f, 2.6f), new Vector3(0, 0.62f, 0), LayerTirePart);
        var s = ShadowPart(t, shadow, 1f);
        s.Transform.LocalScale = new Vector3(2.6f, 7f, 1f);
        var prop = t.AddComponent<Plinkmore.Tire>();
        // Here too the field with this name receives the target's own transform, the tire.
        prop.Anvil_ = t.Transform;
        prop.Shadow = s.Transform;
        return t;
    }

    // ---- "Mole": the root is the top of its head ----

    static SceneObject Mole()
    {
        var m = new SceneObject("Mole");
        m.Layer = LayerMole;
        // Centred 2.8 down and 5.6 tall, so the box's top is level with the root. The root's
        // height is thus how far the mole has come up.
        Box(m, new Vector3(2.4f, 5.6f, 2.4f), new Vector3(0, -2.8f, 0));
        Show(m, GalleryMeshes.MoleBody, Lit("MoleFur", Color.White, GalleryTextures.Fur, new Vector2(2f, 2f), 0.05f));
        // The face parts and paws all sit at the root's origin, their meshes being modelled in its
        // space, so they rise and sink with it.
        Part("Snout", m, GalleryMeshes.MoleSnout, Lit("MoleSnout", new Color(0.95f, 0.55f, 0.6f), null, specular: 0.4f), Vector3.Zero);
        Part("Eyes", m, GalleryMeshes.MoleEyes, Lit("MoleEyes", new Color(0.03f, 0.03f, 0.04f), null, specular: 1f, shininess: 90f), Vector3.Zero);
        Part("Teeth", m, GalleryMeshes.MoleTeeth, Lit("MoleTeeth", new Color(0.98f, 0.96f, 0.9f), null), Vector3.Zero);
        Part("Paws", m, GalleryMeshes.MolePaws, Lit("MolePaws", new Color(0.9f, 0.55f, 0.55f), null), Vector3.Zero);
        return m;
    }
}

/// <summary>
/// On a pooled set of block fragments: each copy of the set gets a material of its own, so a burst
/// takes its block's texture without repainting the other sets still in flight.
/// </summary>
public sealed class FragmentSet : Component
{
    /// <summary>
    /// Copies the material of the first chip that has one and gives that single copy to the set's
    /// other chips. One assignment to it then repaints the whole set, while other sets keep their
    /// own look.
    /// </summary>
    protected override void Awake()
    {
        // The template must keep the shared material, since it is what later copies start from.
        if (SceneObject.IsTemplate) return;
        Material? own = null;
        foreach (var child in Transform.Children)
        {
            var r = child.SceneObject.GetComponent<MeshRenderer>();
            // Children without a renderer or material are passed over; if none has one, no
            // material is created.
            if (r?.SharedMaterial == null) continue;
            own ??= new Material(r.SharedMaterial);
            r.SharedMaterial = own;
        }
    }
}
