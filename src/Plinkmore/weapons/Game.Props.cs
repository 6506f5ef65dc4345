using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Physics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Small components on objects of the galleries. The galleries use no real-time shadows, so most of
// these keep a flat shadow picture under a moving target. Each touches only its own objects.

/// <summary>Keeps the shadow of a hanging (or falling) anvil on the indoor floor.</summary>
public sealed class Anvil : Component
{
    public Transform? AnvilTransform;
    public Transform? Shadow;
    public float ShadowOffset;

    protected override void LateUpdate()
    {
        if (AnvilTransform == null || Shadow == null) return;
        var p = AnvilTransform.Position;
        Shadow.Position = new Vector3(p.X, ShadowOffset - 5.26f, p.Z);
        Shadow.EulerAngles = new Vector3(90f, 0f, 0f);
    }
}

/// <summary>Keeps a balloon's shadow on the sloped outdoor ground below it.</summary>
public sealed class BalloonShadow : Component
{
    public Transform? Anvil_;
    public Transform? Shadow;

    protected override void Start()
    {
        Anvil_ = Transform;
        Shadow = Transform.Find("Shadow");
    }

    protected override void LateUpdate()
    {
        if (Anvil_ == null || Shadow == null) return;
        var p = Anvil_.Position;
        Shadow.Position = new Vector3(p.X, Game.OutdoorGroundPosition(p.Z) + 0.02f, p.Z);
        Shadow.EulerAngles = new Vector3(442.6583f, 0f, 0f);
    }
}

/// <summary>Keeps the shadow of an outdoor object on the sloped ground.</summary>
public sealed class OutdoorShadow : Component
{
    public Transform? Anvil_;
    public Transform? Shadow;
    public float Offest;

    protected override void LateUpdate()
    {
        if (Anvil_ == null || Shadow == null) return;
        var p = Anvil_.Position;
        Shadow.Position = new Vector3(p.X, Game.OutdoorGroundPosition(p.Z) + 0.01f + Offest, p.Z);
        Shadow.EulerAngles = new Vector3(442.6583f, 0f, 0f);
    }
}

/// <summary>Keeps a rolling tire's shadow on its ramp.</summary>
public sealed class Tire : Component
{
    public Transform? Anvil_;
    public Transform? Shadow;
    public int TireIndex;
    public bool IsLightmappingTire;

    protected override void Start()
    {
        var x = Transform.Position.X;
        IsLightmappingTire = x < -10f;
        TireIndex = x < Game.SuiteCenter ? 0 : 1;
    }

    protected override void LateUpdate()
    {
        if (IsLightmappingTire || Anvil_ == null || Shadow == null) return;
        var p = Anvil_.Position;
        Shadow.Position = new Vector3(p.X, p.Y - 3.091801f, p.Z);
        Shadow.EulerAngles = new Vector3(78f, 0f, 0f);
    }
}

/// <summary>The glow a UFO casts on the ground: larger and fainter the higher it flies.</summary>
public sealed class UFO : Component
{
    public Transform? Shadow;
    public Material? Mat;
    public Color Col;
    MeshRenderer? _glow;

    protected override void Start()
    {
        Shadow = Transform.Find("Shadow");
        _glow = Shadow?.SceneObject.GetComponent<MeshRenderer>();
        Mat = _glow?.SharedMaterial;
        if (Mat != null) Col = Mat.GetColor("_TintColor");
    }

    protected override void LateUpdate()
    {
        if (Shadow == null) return;
        var p = Transform.Position;
        var s = Shadow.Position;
        s.Y = Game.OutdoorGroundPosition(p.Z) + 0.1f;
        Shadow.Position = s;
        float scale = (p.Y + 6f) * 1.5f + 9f;
        Shadow.LocalScale = new Vector3(scale, scale, scale);
        // The set-up may hand the glow another material after the first frame; follow it.
        var current = _glow?.SharedMaterial;
        if (current != null && current != Mat)
        {
            Mat = current;
            Col = Mat.GetColor("_TintColor");
        }
        Mat?.SetColor("_TintColor", Col.WithAlpha(0.5f - p.Y / 20f));
        Shadow.EulerAngles = new Vector3(82.79987f, 0f, 0f);
    }
}

/// <summary>The marker over the player's car: it bobs and spins.</summary>
public sealed class CarIndicator : Component
{
    public float YPos;
    public float Counter;

    protected override void Start() => YPos = Transform.LocalPosition.Y;

    protected override void Update()
    {
        float dt = World!.Time.DeltaTime;
        Counter += dt * 5f;
        var p = Transform.LocalPosition;
        p.Y = YPos + TargetSequence.Sin(Counter) * 0.5f;
        Transform.LocalPosition = p;
        Transform.Rotate(new Vector3(0f, dt * 50f, 0f));
    }
}

/// <summary>Hits taken by one link of an anvil's chain.</summary>
public sealed class Chain : Component
{
    public int Damage;
}

/// <summary>
/// A lamp that is switched on and off by tapping it: its bulb's materials follow the light. The bulb's
/// material list is the materials of its parts: the bulb's own renderer, then its children's, in order.
/// </summary>
public sealed class LightSwitch : Component
{
    public Material? lightMat1ON, lightMat1OFF, lightMat2ON, lightMat2OFF, lightMat3ON, lightMat3OFF, filamentOFF;
    public Material? filamentInit;
    public Light? lightSource;
    public SceneObject? bulb, filament;
    public Material?[] temp = Array.Empty<Material?>();

    MeshRenderer[] _bulbParts = Array.Empty<MeshRenderer>();
    MeshRenderer? _filamentRenderer;

    protected override void Start()
    {
        var parts = new List<MeshRenderer>();
        if (bulb != null)
        {
            var own = bulb.GetComponent<MeshRenderer>();
            if (own != null) parts.Add(own);
            foreach (var child in bulb.Transform.Children)
                if (child.SceneObject.GetComponent<MeshRenderer>() is { } r) parts.Add(r);
        }
        _bulbParts = parts.ToArray();
        temp = new Material?[_bulbParts.Length];
        for (int i = 0; i < temp.Length; i++) temp[i] = _bulbParts[i].SharedMaterial;
        if (temp.Length >= 3)
        {
            temp[2] = lightMat1ON ?? temp[2];
            temp[0] = lightMat2ON ?? temp[0];
            temp[1] = lightMat3ON ?? temp[1];
        }
        _filamentRenderer = filament?.GetComponent<MeshRenderer>();
        filamentInit = _filamentRenderer?.SharedMaterial;
    }

    protected override void Update()
    {
        if (WasTapped()) Toggle();
        bool on = lightSource != null && lightSource.Enabled;
        if (temp.Length >= 3)
        {
            temp[2] = (on ? lightMat1ON : lightMat1OFF) ?? temp[2];
            temp[0] = (on ? lightMat2ON : lightMat2OFF) ?? temp[0];
            temp[1] = (on ? lightMat3ON : lightMat3OFF) ?? temp[1];
        }
        if (_filamentRenderer != null)
        {
            var f = on ? filamentInit : filamentOFF;
            if (f != null) _filamentRenderer.SharedMaterial = f;
        }
        for (int i = 0; i < _bulbParts.Length; i++)
            if (temp[i] != null && _bulbParts[i].SharedMaterial != temp[i]) _bulbParts[i].SharedMaterial = temp[i];
    }

    /// <summary>The lamp was tapped.</summary>
    public void Toggle()
    {
        if (lightSource != null) lightSource.Enabled = !lightSource.Enabled;
    }

    /// <summary>
    /// A touch began on this lamp's collider this frame. Only in the menus: during a match a tap is
    /// a shot, and the gun takes it.
    /// </summary>
    bool WasTapped()
    {
        var input = World!.Input;
        if (input.TouchCount == 0 || Menus.GameMode != 0) return false;
        var cam = Camera.Main;
        var physics = World.GetSystem<PhysicsWorld>();
        if (cam == null || physics == null) return false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            cam.ScreenPointToRay(touch.Position, out var origin, out var direction);
            if (physics.Raycast(origin, direction, out var hit, 200f, Physics.AllLayers) && hit.SceneObject == SceneObject)
                return true;
        }
        return false;
    }
}
