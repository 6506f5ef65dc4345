/*
 * Plays a short impact burst by animating child objects that are reused from one burst to the
 * next. Awake sorts the children into shards and one optional puff and hides their renderers.
 * Restart gives each shard a fresh velocity, position and lifetime, then switches the renderers
 * on. Update calls Step while a burst is running, and Step moves, colours and retires the pieces
 * by their age. Once nothing is alive Step clears the running flag, so Update does no work until
 * the next Restart.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content.Weapons;

/// <summary>
/// A burst of glowing shards thrown off the struck surface (along the object's forward axis) that
/// fall and fade in a few tenths of a second. The shards are the object's children; they are moved
/// in world space and faded through their renderers' instance colours, so a burst allocates nothing.
/// </summary>
public sealed class ImpactSpark : Component
{
    public const string PuffName = "Puff";

    public float Speed = 6.5f;
    public float Life = 0.42f;
    /// <summary>The puff's widest size and how long it glows.</summary>
    public float PuffSize = 0.45f, PuffLife = 0.12f;
    public float Gravity = 9f;
    public Color HotColor = new(1f, 0.86f, 0.45f, 1f);

    /// <summary>
    /// These arrays run in parallel: index i is the same shard in each, and Awake gives them one
    /// length. They start empty, so looping over them earlier does nothing.
    /// </summary>
    Transform[] _shards = Array.Empty<Transform>();
    MeshRenderer?[] _renderers = Array.Empty<MeshRenderer?>();
    Vector3[] _positions = Array.Empty<Vector3>(), _velocities = Array.Empty<Vector3>();
    float[] _lives = Array.Empty<float>();
    float _age;
    bool _running;

    Transform? _puff;
    MeshRenderer? _puffRenderer;

    protected override void Awake()
    {
        var shards = new List<Transform>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (c.Name == PuffName) { _puff = c; _puffRenderer = c.SceneObject.GetComponent<MeshRenderer>(); }
            else shards.Add(c);
        }
        if (_puffRenderer != null) _puffRenderer.Enabled = false;
        int n = shards.Count;
        _shards = shards.ToArray();
        _renderers = new MeshRenderer?[n];
        _positions = new Vector3[n];
        _velocities = new Vector3[n];
        _lives = new float[n];
        for (int i = 0; i < n; i++)
        {
            _renderers[i] = _shards[i].SceneObject.GetComponent<MeshRenderer>();
            if (_renderers[i] != null) _renderers[i]!.Enabled = false;
        }
    }

    /// <summary>Starts a new burst from where the object stands.</summary>
    public void Restart()
    {
        var world = World;
        if (world == null) return;
        var rnd = world.CosmeticRandom;
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var right = Transform.Right;
        var up = Transform.Up;
        for (int i = 0; i < _shards.Length; i++)
        {
            // Spread round the surface normal, mostly outwards.
            var dir = forward * rnd.Range(0.35f, 1f) + right * rnd.Range(-0.8f, 0.8f) + up * rnd.Range(-0.8f, 0.8f);
            // The forward part is at least 0.35, so the direction can't be zero when it is
            // normalised. With Speed 6.5 a shard starts at between about 2.9 and 7.2 units per
            // second.
            _velocities[i] = Vector3.Normalize(dir) * Speed * rnd.Range(0.45f, 1.1f);
            _positions[i] = origin;
            _lives[i] = Life * rnd.Range(0.55f, 1f);
            if (_renderers[i] != null) _renderers[i]!.Enabled = true;
        }
        if (_puff != null) _puff.Position = origin + forward * 0.05f;
        if (_puffRenderer != null) _puffRenderer.Enabled = true;
        _age = 0;
        _running = true;
        // A step of zero time sets the first pose and colours at once, so the pieces don't show
        // their last burst's state until the next Update.
        Step(0f);
    }

    protected override void Update()
    {
        if (!_running) return;
        Step(World?.Time.DeltaTime ?? 0f);
    }

    void Step(float dt)
    {
        _age += dt;
        bool any = false;
        if (_puffRenderer != null && _puff != null)
        {
            float k = _age / PuffLife;
            if (k >= 1f) _puffRenderer.Enabled = false;
            else
            {
                any = true;
                // Grows from 40% to full size while the alpha drops: at age 0.06 of 0.12, k is
                // 0.5, giving a scale of 0.315 and an alpha of 0.5.
                _puff.LocalScale = new Vector3(PuffSize * (0.4f + 0.6f * k));
                _puffRenderer.InstanceColor = new Color(HotColor.R, HotColor.G, HotColor.B * 0.7f, 1f - k);
            }
        }
        for (int i = 0; i < _shards.Length; i++)
        {
            var r = _renderers[i];
            // The share of life remaining, 1 at birth and 0 at death. It drives both the cut-off
            // and the fade below.
            float left = 1f - _age / _lives[i];
            if (left <= 0f)
            {
                if (r != null) r.Enabled = false;
                continue;
            }
            any = true;
            _velocities[i] += new Vector3(0, -Gravity * dt, 0);
            _positions[i] += _velocities[i] * dt;
            var t = _shards[i];
            t.Position = _positions[i];
            if (_velocities[i].LengthSquared() > 1e-6f) t.Rotation = Euler.LookRotation(_velocities[i], Vector3.UnitY);
            // Blue falls faster than green and red stays, so a shard cools from yellow towards red
            // as it fades.
            if (r != null) r.InstanceColor = new Color(HotColor.R, HotColor.G * (0.5f + 0.5f * left), HotColor.B * left, left);
        }
        _running = any;
    }
}
