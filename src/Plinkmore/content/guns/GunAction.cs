using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content.Weapons;

/// <summary>
/// The moving part of a gun model (a slide, a cylinder, a lever, the hammers, a bolt): it cycles
/// once when the gun fires and stands open, or turns, while the gun is reloaded. Looks only: the
/// shot, its timing and its aim are the gun controller's.
/// </summary>
public sealed class GunAction : Component
{
    public enum Motion { Slide, Spin, Tip }

    public Motion Kind;
    /// <summary>How far it goes: model units back for a slide, degrees for a spin or a tip.</summary>
    public float Amount;
    /// <summary>How long one cycle takes.</summary>
    public float Seconds = 0.12f;

    Vector3 _restPosition;
    Quaternion _restRotation;
    bool _rested;
    float _open, _spin, _spinTarget;

    public float Open => _open;
    public float Spun => _spin;

    void Rest()
    {
        if (_rested) return;
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _rested = true;
    }

    /// <summary>A shot: the action opens at once and closes over its time (a cylinder turns one chamber on).</summary>
    public void Cycle()
    {
        Rest();
        if (Kind == Motion.Spin) _spinTarget += Amount;
        else _open = 1f;
    }

    protected override void Update()
    {
        Rest();
        float dt = World?.Time.DeltaTime ?? 0f;
        bool reloading = Guns.This is { IsReloading: true } && Guns.GunObject != null && Transform.IsChildOf(Guns.GunObject.Transform);
        float rate = dt / MathF.Max(0.01f, Seconds);
        if (Kind == Motion.Spin)
        {
            // Loading turns the cylinder steadily, a chamber at a time.
            if (reloading) _spinTarget = MathF.Max(_spinTarget, _spin + Amount * 0.5f);
            _spin = MathF.Min(_spinTarget, _spin + Amount * rate);
            Transform.LocalRotation = _restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin * (MathF.PI / 180f));
            return;
        }
        _open = reloading ? MathF.Min(1f, _open + rate) : MathF.Max(0f, _open - rate);
        float e = _open * (2f - _open);   // eased: quick out, soft home
        if (Kind == Motion.Slide) Transform.LocalPosition = _restPosition - Vector3.UnitZ * (Amount * e);
        else Transform.LocalRotation = _restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Amount * e * (MathF.PI / 180f));
    }
}
