using System.Numerics;
using Plinkmore.Content.Weapons;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content;

/// <summary>
/// The pictures of the galleries and guns on the screens between matches are drawn from the scene
/// itself: each suite's gallery ("Suite0" to "Suite2"), each mode's gallery with its targets
/// ("Modes0" to "Modes15") and each gun of the catalogue ("Weapons0" ...), all with the picture-size
/// suffix, as the screens load them. <see cref="Register"/> puts the pictures in the resources before
/// the menus are laid out; <see cref="Begin"/>, on the game's first frame, starts drawing them, one a
/// frame, with a camera of its own. Each shot sets its stage (the suite's gallery, the mode's props
/// and targets, or a gun under studio lights), draws, and takes the stage down again within the same
/// frame, so nothing of it is ever seen on the screen. Without a renderer (the headless host) the
/// names stand for the painted placeholders and nothing is drawn.
/// </summary>
public static class ScreenPictureStudio
{
    /// <summary>Design sizes of the three kinds of picture, as the screens show them.</summary>
    public static readonly Vector2 ModeSize = new(248, 155), SuiteSize = new(124, 88), GunSize = new(240, 68);

    /// <summary>Where a gun is photographed: far below every gallery.</summary>
    static readonly Vector3 GunStage = new(0, -500, 0);

    static readonly Dictionary<string, Picture> s_pictures = new();

    public static string ModeName(int index) => "Modes" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string SuiteName(int suite) => "Suite" + suite.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string GunName(int gun) => "Weapons" + gun.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Registers the pictures under their names with the current suffix: pictures of their own for
    /// the studio to draw into when the world can draw, otherwise the placeholders.
    /// </summary>
    public static void Register(World? world, int modes = 16, int guns = -1)
    {
        if (guns < 0) guns = GunModels.Designs.Count;
        string suffix = Settings.Suffix;
        bool drawn = world?.Services.Get<IOffscreenRenderer>() != null;
        s_pictures.Clear();
        for (int i = 0; i < modes; i++) Add(ModeName(i), ModeSize, "ModesPlaceholder");
        for (int i = 0; i < 3; i++) Add(SuiteName(i), SuiteSize, "SuitePicture");
        for (int i = 0; i < guns; i++) Add(GunName(i), GunSize, "GunPlaceholder");

        void Add(string name, Vector2 size, string placeholder)
        {
            var path = name + suffix;
            if (!drawn)
            {
                // Registered outright, so that a picture drawn by an earlier game in this process is not kept.
                if ((ResourceStore.Load<Picture>(placeholder + suffix) ?? ResourceStore.Load<Picture>(placeholder)) is { } stand) ResourceStore.Register(path, stand);
                return;
            }
            // A picture as sharp as the screen shows it, dark until its shot is taken.
            float k = Math.Max(1f, Settings.Scale);
            var pic = new Picture(path, Math.Max(8, (int)MathF.Round(size.X * k)), Math.Max(8, (int)MathF.Round(size.Y * k))) { Repeat = false };
            pic.Fill(name.StartsWith("Weapons", StringComparison.Ordinal) ? new Color(0, 0, 0, 0) : Color.FromHex("0C111C"));
            s_pictures[name] = pic;
            ResourceStore.Register(path, pic);
        }
    }

    /// <summary>Starts drawing the pictures (no-op without a renderer); the game's galleries and guns must be in the scene.</summary>
    public static void Begin(Game game)
    {
        var world = game.World ?? World.Current;
        if (world?.Services.Get<IOffscreenRenderer>() == null || s_pictures.Count == 0) return;
        var studio = game.SceneObject.GetComponent<ScreenPictureShots>() ?? game.SceneObject.AddComponent<ScreenPictureShots>();
        studio.Queue(Shots(game));
    }

    /// <summary>Every shot, in the order they are taken: suites first, then modes, then guns.</summary>
    static IEnumerable<Shot> Shots(Game g)
    {
        for (int s = 0; s < 3; s++)
            if (s_pictures.TryGetValue(SuiteName(s), out var pic)) yield return SuiteShot(g, s, pic);
        for (int m = 1; m <= 16; m++)
            if (s_pictures.TryGetValue(ModeName(m - 1), out var pic)) yield return ModeShot(g, m, pic);
        for (int i = 0; i < Guns.AllGuns.Length; i++)
            if (s_pictures.TryGetValue(GunName(i), out var pic) && Guns.AllGuns[i].Held != null) yield return GunShot(Guns.AllGuns[i].Held!, pic);
    }

    // ---- shots ----

    /// <summary>One picture: how to set the stage and where the camera stands.</summary>
    internal sealed class Shot
    {
        public required Picture Target;
        public required Action<Stage> Set;
        public Vector3 Eye, Look;
        public float FieldOfView = 50f;
        public CameraClearMode Clear = CameraClearMode.SolidColor;
        public Color Background = Color.Black;
        /// <summary>Frames the camera on what the stage made (the guns) instead of Eye and Look.</summary>
        public bool FitToStage;
        /// <summary>From Eye, turns to the targets the stage made and narrows the view to hold them (the wide outdoor field).</summary>
        public bool AimAtStage;
    }

    static Game.Suite SuiteOfIndex(int s) => s switch { 0 => Game.Suite.Indoor, 1 => Game.Suite.Outdoor, _ => Game.Suite.Space };

    static void ShowSuite(Stage st, Game g, Game.Suite suite)
    {
        st.Set(g.Indoor, suite == Game.Suite.Indoor);
        st.Set(g.Outdoor, suite == Game.Suite.Outdoor);
        st.Set(g.Bonus, suite == Game.Suite.Space);
        // The props of every mode start put away, as a match's set-up leaves them.
        foreach (var prop in new[] { g.Scaffolding, g.ScaffoldingFloor, g.ScaffoldingSplit, g.BlockSpouts, g.RobotSpouts, g.ConveyorBelts,
                     g.GlassDivider, g.MoleMounds, g.TireTracks, g.RaceCourse, g.SlotMachine, g.Oysters })
            st.Set(prop, false);
    }

    static Shot SuiteShot(Game g, int s, Picture pic)
    {
        var suite = SuiteOfIndex(s);
        float c = Game.SuiteCenterOf(suite);
        return s switch
        {
            0 => new Shot { Target = pic, Set = st => { ShowSuite(st, g, suite); st.Set(g.Scaffolding, true); st.Set(g.ScaffoldingFloor, true); st.Place(g.Plates, Vector3.Zero); },
                Eye = new(c + 2.5f, 0.8f, 2.6f), Look = new(c - 1f, -0.4f, 14f), FieldOfView = 62f },
            1 => new Shot { Target = pic, Set = st => { ShowSuite(st, g, suite); st.Place(g.Balloon, new Vector3(c, 0, 0)); },
                Eye = new(c - 3f, 1f, 2.6f), Look = new(c + 1f, 4f, 30f), FieldOfView = 64f, Clear = CameraClearMode.Sky },
            _ => new Shot { Target = pic, Set = st => { ShowSuite(st, g, suite); st.Set(g.SlotMachine, true); },
                Eye = new(c + 3f, 0.5f, -1f), Look = new(c - 1f, 1f, 20f), FieldOfView = 64f },
        };
    }

    static Shot ModeShot(Game g, int m, Picture pic)
    {
        var suite = Game.SuiteOf(m);
        float c = Game.SuiteCenterOf(suite), o = Game.SuiteOffsetOf(suite);
        var shot = new Shot
        {
            Target = pic,
            Set = st => { ShowSuite(st, g, suite); StageMode(st, g, m, c, o); },
            // Just in front of the players' counter, so the booth does not frame the picture.
            Eye = new(c, 0.4f, 2.6f),
            Look = new(c, -0.8f, 14f),
            FieldOfView = 58f,
            Clear = suite == Game.Suite.Outdoor ? CameraClearMode.Sky : CameraClearMode.SolidColor,
        };
        switch (m)
        {
            case 1: shot.Eye = new(c, 0.3f, 1f); shot.Look = new(c, 0.4f, 14f); break;
            case 2: shot.Look = new(c, -3f, 11f); break;
            case 3: shot.Look = new(c, 1.5f, 20f); break;
            case 4: shot.Look = new(c, -0.5f, 16f); break;
            case 6: shot.Look = new(c, 1.5f, 13f); break;
            case 7: shot.Look = new(c, -4f, 22f); break;
            case 8: shot.Look = new(c, 0f, 14.8f); break;
            case 9 or 10 or 11 or 12 or 14: shot.AimAtStage = true; break;
            case 13: shot.Look = new(c, -3f, 24f); break;
            case 15: shot.Eye = new(c, 0.5f, -1f); shot.Look = new(c, 0.5f, 20f); break;
            case 16: shot.Eye = new(c, 0.5f, -1f); shot.Look = new(c, -1.5f, 20f); break;
        }
        return shot;
    }

    /// <summary>
    /// A mode's gallery as it looks a few seconds into a match: the props and targets of its set-up,
    /// with the moving targets caught in the middle of their run.
    /// </summary>
    static void StageMode(Stage st, Game g, int m, float c, float o)
    {
        var turned = Euler.FromEuler(0, 180, 0);
        switch (m)
        {
            case 1:
                st.Set(g.Scaffolding, true);
                st.Set(g.ScaffoldingFloor, true);
                st.Place(g.Plates, Vector3.Zero);
                break;
            case 2:
                st.Set(g.GlassDivider, true);
                if (st.Place(g.Dice, new Vector3(-o, -4.333561f, 11f)) is { } leftDie)
                    foreach (var child in leftDie.Transform.Children) child.LocalEulerAngles = new Vector3(0, 180, 0);
                if (g.Dice != null) st.Place(g.Dice, new Vector3(o, -4.333561f, 11f), turned * g.Dice.Transform.Rotation);
                break;
            case 3:
                st.Set(g.BlockSpouts, true);
                (Vector3 at, int material)[] blocks =
                {
                    (new(-7.4f, 4.6f, 13f), 0), (new(7.4f, 1.2f, 13f), 0), (new(0f, 5.8f, 20f), 0),
                    (new(-7.4f, 2.4f, 27f), 1), (new(7.4f, 6.2f, 27f), 1), (new(0f, 0.4f, 34f), 1),
                };
                foreach (var (at, material) in blocks)
                    if (st.Place(g.BrickloreBlock, at) is { } block && g.QZBlockMaterials.Length > material && g.QZBlockMaterials[material] != null
                        && block.GetComponent<MeshRenderer>() is { } r)
                        r.SharedMaterial = g.QZBlockMaterials[material];
                break;
            case 4:
                st.Set(g.Scaffolding, true);
                st.Set(g.ScaffoldingSplit, true);
                st.Place(g.ShadowTarget, new Vector3(c - o, -0.46f, 21f));
                st.Place(g.ShadowTarget, new Vector3(c + o, -0.46f, 21f));
                st.Place(g.ShadowTarget, new Vector3(c, -0.46f, 33f));
                break;
            case 5:
                if (st.Place(g.Bulbs, Vector3.Zero) is { } board)
                    foreach (var bulb in board.Transform.Children)
                        foreach (var part in bulb.Children)
                            if (part.Name == "Flare") part.SceneObject.SetActive(true);
                break;
            case 6:
                st.Set(g.Scaffolding, true);
                if (g.Anvil != null)
                {
                    st.Place(g.Anvil, new Vector3(-4f, 2.7f, 13.5f));
                    st.Place(g.Anvil, new Vector3(4f, 2.7f, 13.5f), turned * g.Anvil.Transform.Rotation);
                }
                break;
            case 7:
                st.Set(g.RobotSpouts, true);
                st.Set(g.ConveyorBelts, true);
                if (g.Robot != null)
                {
                    var facing = Euler.FromEuler(0, 180, 0);
                    st.Place(g.Robot, new Vector3(c - o, -5.3f, 18f), facing);
                    st.Place(g.Robot, new Vector3(c + o, -5.3f, 30f), facing);
                }
                break;
            case 8:
            {
                var upright = Euler.FromEuler(-90, 180, 0);
                Light(st.Place(g.ReflexTarget, new Vector3(c - o, -18f, 14.8f), upright), "Green");
                Light(st.Place(g.ReflexTarget, new Vector3(c + o, -18f, 14.8f), upright), "Green");
                break;
            }
            case 9:
                st.Place(g.Balloon, new Vector3(c, 0, 0));
                break;
            case 10:
                st.Set(g.RaceCourse, true);
                PlaceCar(st, g, 0, c - o, 70f);
                PlaceCar(st, g, 1, c + o, 52f);
                break;
            case 11:
                for (int k = 0; k < 2; k++)
                {
                    float x = k == 0 ? c - o - 3f : c + o + 3f;
                    float z = k == 0 ? 30f : 36f;
                    var ufo = st.Place(g.UFO, new Vector3(x, Game.OutdoorGroundPosition(z) + 3f, z));
                    if (ufo == null) continue;
                    if (k < g.UFOMats.Length && g.UFOMats[k] != null && ufo.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = g.UFOMats[k];
                    var shadow = ufo.Transform.FindDeep("Shadow")?.SceneObject;
                    if (shadow?.GetComponent<MeshRenderer>() is { } sr && k < g.UFOLightMats.Length && g.UFOLightMats[k] != null) sr.SharedMaterial = g.UFOLightMats[k];
                    if (ufo.Transform.FindDeep("FlareSide")?.SceneObject.GetComponent<Flare>() is { } flare)
                        flare.Color = k == 0 ? new Color(1, 1, 0.25f, 1) : new Color(1, 0.25f, 1, 1);
                }
                break;
            case 12:
                st.Place(g.Fireworks, new Vector3(100, 0, 0));
                break;
            case 13:
                st.Set(g.TireTracks, true);
                if (g.Tire != null)
                {
                    st.Place(g.Tire, new Vector3(c - o, Game.OutdoorGroundPosition(26f) + 4.7f, 26f));
                    if (st.Place(g.Tire, new Vector3(c + o, Game.OutdoorGroundPosition(20f) + 4.7f, 20f)) is { } rolling)
                        foreach (var part in rolling.Transform.Children)
                            if (part.Name is "Wheel" or "Rim") part.LocalEulerAngles = new Vector3(0, 180, 270);
                }
                break;
            case 14:
            {
                st.Set(g.MoleMounds, true);
                Vector3[] holes =
                {
                    new(100, 0, 21.46788f), new(100, 0, 42.66522f), new(100, 0, 73.07445f), new(81, 0, 35.11809f),
                    new(119, 0, 35.11809f), new(86, 0, 59.04348f), new(114, 0, 59.04348f),
                };
                bool[] up = { true, false, true, false, true, true, false };
                for (int i = 0; i < holes.Length; i++)
                {
                    float y = Game.OutdoorGroundPosition(holes[i].Z) - 1f + (up[i] ? 5.1f : 0f);
                    st.Place(g.Mole, new Vector3(holes[i].X, y, holes[i].Z));
                }
                break;
            }
            case 15:
                st.Set(g.SlotMachine, true);
                break;
            case 16:
                st.Set(g.Oysters, true);
                if (g.Oysters != null)
                {
                    int n = 0;
                    foreach (var oyster in g.Oysters.Transform.Children)
                    {
                        bool open = n++ % 2 == 0;
                        foreach (var part in oyster.Children)
                        {
                            if (part.Name == "GoldBar") st.Set(part.SceneObject, open);
                            else if (part.Name == "Top") st.Turn(part, new Vector3(open ? -55f : 0f, 0f, 0f));
                        }
                    }
                }
                break;
        }
    }

    static void Light(SceneObject? target, string lamp)
    {
        if (target?.Transform.FindDeep(lamp) is { } t) t.SceneObject.SetActive(true);
    }

    static void PlaceCar(Stage st, Game g, int k, float lane, float flip)
    {
        if (g.Car == null) return;
        var a = TargetSequence.CarPosition(1, flip);
        var b = TargetSequence.CarPosition(1, flip + 3f);
        var look = b - a;
        var rot = look.LengthSquared() > 1e-6f ? Euler.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : g.Car.Transform.Rotation;
        var car = st.Place(g.Car, new Vector3(lane + a.X, a.Y, a.Z), rot);
        if (car == null) return;
        if (k < g.CarMats.Length && g.CarMats[k] != null && car.Transform.FindDeep("Body")?.SceneObject.GetComponent<MeshRenderer>() is { } body)
            body.SharedMaterial = g.CarMats[k];
    }

    /// <summary>A gun of the catalogue in profile, barrel to the right, under a key, a fill and a rim light.</summary>
    static Shot GunShot(SceneObject model, Picture pic) => new()
    {
        Target = pic,
        Set = st =>
        {
            var gun = st.Place(model, GunStage, Quaternion.Identity);
            if (gun == null) return;
            gun.Transform.LocalScale = Vector3.One;
            foreach (var part in gun.Transform.Children)
                if (part.Name == "MuzzleFlash") part.SceneObject.SetActive(false);
            // Point lights fall off as 1 / (1 + 25 (d / range)²): a long range keeps them bright at arm's length.
            st.Lamp(GunStage + new Vector3(3f, 2.5f, -1.5f), new Color(1f, 0.96f, 0.88f), 1.6f, 40f);
            st.Lamp(GunStage + new Vector3(3f, -1.5f, 2f), new Color(0.55f, 0.7f, 1f), 0.6f, 30f);
            st.Lamp(GunStage + new Vector3(-2f, 2f, 0.5f), new Color(1f, 0.85f, 0.6f), 0.9f, 30f);
        },
        FitToStage = true,
        FieldOfView = 20f,
        Background = new Color(0, 0, 0, 0),
    };

    // ---- the stage ----

    /// <summary>What a shot changed, to put back when it has been taken.</summary>
    internal sealed class Stage
    {
        readonly List<(SceneObject obj, bool wasActive)> _switched = new();
        readonly List<(Transform t, Vector3 euler)> _turned = new();
        public readonly List<SceneObject> Made = new();

        public void Set(SceneObject? obj, bool active)
        {
            if (obj == null || obj.IsDestroyed) return;
            _switched.Add((obj, obj.ActiveSelf));
            if (obj.ActiveSelf != active) obj.SetActive(active);
        }

        public void Turn(Transform t, Vector3 localEuler)
        {
            _turned.Add((t, t.LocalEulerAngles));
            t.LocalEulerAngles = localEuler;
        }

        public SceneObject? Place(SceneObject? template, Vector3 position, Quaternion? rotation = null)
        {
            if (template == null) return null;
            var copy = SceneObject.Instantiate(template, position, rotation ?? template.Transform.Rotation);
            if (!copy.ActiveSelf) copy.SetActive(true);
            Made.Add(copy);
            return copy;
        }

        public void Lamp(Vector3 at, Color color, float intensity, float range)
        {
            var lamp = new SceneObject("StudioLamp");
            lamp.Transform.Position = at;
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = color;
            light.Intensity = intensity;
            light.Range = range;
            Made.Add(lamp);
        }

        /// <summary>Takes everything down: made objects go (hidden at once), switched and turned ones are put back, last change first.</summary>
        public void Strike()
        {
            foreach (var o in Made)
            {
                o.SetActive(false);
                SceneObject.Destroy(o);
            }
            Made.Clear();
            for (int i = _turned.Count - 1; i >= 0; i--) _turned[i].t.LocalEulerAngles = _turned[i].euler;
            _turned.Clear();
            for (int i = _switched.Count - 1; i >= 0; i--)
                if (!_switched[i].obj.IsDestroyed) _switched[i].obj.SetActive(_switched[i].wasActive);
            _switched.Clear();
        }
    }

    /// <summary>The world box round every mesh the stage made.</summary>
    internal static bool StageBounds(Stage st, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var root in st.Made)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
                var m = r.Transform.LocalToWorld;
                var a = r.Mesh.BoundsMin;
                var b = r.Mesh.BoundsMax;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
                    var w = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                    any = true;
                }
            }
        }
        return any;
    }

    [ResetsStatics]
    static void ResetStudio() => s_pictures.Clear();
}

/// <summary>Takes the studio's shots, one a frame, with a camera that draws only into pictures.</summary>
public sealed class ScreenPictureShots : Component
{
    readonly Queue<ScreenPictureStudio.Shot> _shots = new();
    Camera? _camera;

    internal void Queue(IEnumerable<ScreenPictureStudio.Shot> shots)
    {
        foreach (var s in shots) _shots.Enqueue(s);
        Enabled = true;
    }

    /// <summary>Shots still to take.</summary>
    public int Pending => _shots.Count;

    protected override void Update()
    {
        if (_shots.Count == 0)
        {
            if (_camera != null) SceneObject.Destroy(_camera.SceneObject);
            _camera = null;
            Enabled = false;
            return;
        }
        Take(_shots.Dequeue());
    }

    /// <summary>The vertical field of view, in degrees, that holds a box in view with a margin round it.</summary>
    static float FieldToHold(Camera cam, Vector3 min, Vector3 max, float aspect, float margin = 1.15f, float least = 22f)
    {
        float need = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = cam.WorldToCameraPoint(corner);
            if (p.Z < 0.5f) continue;
            need = MathF.Max(need, MathF.Max(MathF.Abs(p.Y / p.Z), MathF.Abs(p.X / p.Z) / aspect));
        }
        float fov = 2f * MathF.Atan(need * margin) * 180f / MathF.PI;
        return Math.Clamp(fov, least, 64f);
    }

    void Take(ScreenPictureStudio.Shot shot)
    {
        if (_camera == null)
        {
            var obj = new SceneObject("PictureCamera");
            _camera = obj.AddComponent<Camera>();
            _camera.Near = 0.3f;
            _camera.Far = 1200f;
        }
        var cam = _camera;
        cam.TargetTexture = shot.Target;
        cam.ClearMode = shot.Clear;
        cam.BackgroundColor = shot.Background;
        cam.FieldOfView = shot.FieldOfView;
        var stage = new ScreenPictureStudio.Stage();
        try
        {
            shot.Set(stage);
            var t = cam.Transform;
            if (shot.FitToStage && ScreenPictureStudio.StageBounds(stage, out var min, out var max))
            {
                // From the right-hand side, a little above and ahead, backed off until the box just fits.
                var centre = (min + max) * 0.5f;
                float aspect = shot.Target.Width / (float)shot.Target.Height;
                var dir = Vector3.Normalize(new Vector3(1f, 0.18f, 0.3f));
                float distance = (max - min).Length();
                for (int i = 0; i < 8; i++)
                {
                    t.Position = centre + dir * distance;
                    t.LookAt(centre);
                    float fov = FieldToHold(cam, min, max, aspect, margin: 1.04f, least: 1f);
                    distance *= MathF.Tan(fov * MathF.PI / 360f) / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
                }
                t.Position = centre + dir * distance;
                t.LookAt(centre);
            }
            else if (shot.AimAtStage && ScreenPictureStudio.StageBounds(stage, out var lo, out var hi))
            {
                t.Position = shot.Eye;
                t.LookAt((lo + hi) * 0.5f);
                cam.FieldOfView = FieldToHold(cam, lo, hi, shot.Target.Width / (float)shot.Target.Height);
            }
            else
            {
                t.Position = shot.Eye;
                t.LookAt(shot.Look);
            }
            if (!cam.Render()) Log.Warning("A screen picture could not be drawn: " + shot.Target.Name);
        }
        catch (Exception ex)
        {
            // A picture that cannot be drawn keeps its placeholder; the game carries on.
            Log.Error("Drawing the screen picture " + shot.Target.Name + " failed: " + ex.Message);
        }
        finally
        {
            stage.Strike();
        }
    }
}
