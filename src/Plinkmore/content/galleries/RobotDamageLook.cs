using System.Numerics;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Time;

namespace Plinkmore;

/// <summary>
/// How a robot shows its wounds beyond the body's red tint: below about half its health one arm is
/// knocked off and the stump spits sparks; near the end its eyes flicker. Looks only: the hit zones
/// are separate boxes and stay as they are, and the randomness comes from the cosmetic generator.
/// </summary>
public sealed class RobotDamageLook : Component
{
    Transform? _armL, _armR, _sparksL, _sparksR, _visor;
    Transform? _lost, _sparks;
    bool _flicker;
    float _nextSpark, _sparkUntil, _nextBlink;

    protected override void Awake()
    {
        _armL = Transform.FindDeep("ArmL");
        _armR = Transform.FindDeep("ArmR");
        _sparksL = Transform.FindDeep("SparksL");
        _sparksR = Transform.FindDeep("SparksR");
        _visor = Transform.FindDeep("Visor");
    }

    /// <summary>Shows the damage for <paramref name="health"/> (1 whole, 0 wrecked).</summary>
    public void Show(float health, GameRandom looks)
    {
        if (_lost == null && health <= 0.55f)
        {
            bool left = looks.Value < 0.5f;
            _lost = left ? _armL : _armR;
            _sparks = left ? _sparksL : _sparksR;
            if (_lost != null) _lost.SceneObject.SetActive(false);
        }
        _flicker = health <= 0.25f;
    }

    /// <summary>Whole again, for a robot sent out anew.</summary>
    public void Repair()
    {
        _lost?.SceneObject.SetActive(true);
        _sparks?.SceneObject.SetActive(false);
        if (_visor != null) _visor.SceneObject.SetActive(true);
        _lost = _sparks = null;
        _flicker = false;
    }

    protected override void Update()
    {
        if (_sparks == null && !_flicker) return;
        float now = World!.Clock.TimeF;
        var looks = World.CosmeticRandom;
        if (_sparks != null)
        {
            if (now >= _nextSpark)
            {
                _sparkUntil = now + looks.Range(0.05f, 0.12f);
                _nextSpark = now + looks.Range(0.15f, 0.6f);
                _sparks.LocalEulerAngles = new Vector3(0f, 0f, looks.Range(0f, 360f));
                float s = looks.Range(0.6f, 1.1f);
                _sparks.LocalScale = new Vector3(s, s, s);
            }
            _sparks.SceneObject.SetActive(now < _sparkUntil);
        }
        if (_flicker && _visor != null && now >= _nextBlink)
        {
            bool on = !_visor.SceneObject.ActiveSelf || looks.Value < 0.3f;
            _visor.SceneObject.SetActive(on);
            _nextBlink = now + (on ? looks.Range(0.1f, 0.5f) : looks.Range(0.04f, 0.1f));
        }
    }
}
