using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>
/// The robots' walking animation, driven by the flags "Walk", "Jog", "Run" and "Idle" and a speed.
/// The gaits carry the robot forward along its heading (the walk moves the robot, the routines only
/// steer it) and swing its legs and arms; "Idle" stands still with a slight sway.
/// </summary>
public sealed class RobotAnimator : Component
{
    /// <summary>Ground covered per second at speed 1, by gait.</summary>
    public float WalkRate = 4.4f, JogRate = 8f, RunRate = 10f;
    /// <summary>Leg swings per second at speed 1, by gait.</summary>
    public float WalkCadence = 1.6f, JogCadence = 2.4f, RunCadence = 3.0f;
    public float Speed = 1f;

    bool _walk, _jog, _run, _idle = true;
    float _phase;
    Transform? _legL, _legR, _armL, _armR, _head;

    public bool Walk => _walk;
    public bool Jog => _jog;
    public bool Run => _run;
    public bool Idle => _idle;

    public void SetFlag(string name, bool value)
    {
        switch (name)
        {
            case "Walk": _walk = value; break;
            case "Jog": _jog = value; break;
            case "Run": _run = value; break;
            case "Idle": _idle = value; break;
        }
    }

    public bool GetFlag(string name) => name switch
    {
        "Walk" => _walk,
        "Jog" => _jog,
        "Run" => _run,
        "Idle" => _idle,
        _ => false,
    };

    /// <summary>Clears the three gait flags.</summary>
    public void ClearGait() => _walk = _jog = _run = false;

    protected override void Awake() => FindLimbs();

    void FindLimbs()
    {
        _legL = Transform.FindDeep("LegL");
        _legR = Transform.FindDeep("LegR");
        _armL = Transform.FindDeep("ArmL");
        _armR = Transform.FindDeep("ArmR");
        _head = Transform.FindDeep("Head");
    }

    protected override void Update()
    {
        float dt = World!.Time.DeltaTime * Speed;
        float rate, cadence, swing;
        if (_run) { rate = RunRate; cadence = RunCadence; swing = 38f; }
        else if (_jog) { rate = JogRate; cadence = JogCadence; swing = 30f; }
        else if (_walk) { rate = WalkRate; cadence = WalkCadence; swing = 22f; }
        else { rate = 0f; cadence = 0.5f; swing = 3f; }

        if (rate > 0f) Transform.Position += Transform.Forward * (rate * dt);
        _phase += cadence * dt * MathF.PI * 2f;
        if (_phase > MathF.PI * 2f) _phase -= MathF.PI * 2f;
        float a = MathF.Sin(_phase) * swing;
        if (_legL != null) _legL.LocalEulerAngles = new Vector3(a, 0f, 0f);
        if (_legR != null) _legR.LocalEulerAngles = new Vector3(-a, 0f, 0f);
        if (_armL != null) _armL.LocalEulerAngles = new Vector3(-a * 0.8f, 0f, 0f);
        if (_armR != null) _armR.LocalEulerAngles = new Vector3(a * 0.8f, 0f, 0f);
        if (_head != null) _head.LocalEulerAngles = new Vector3(0f, MathF.Sin(_phase * 0.5f) * 6f, 0f);
    }
}
