using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object (a bullet's trail): it records the object's world position after
/// every frame's updates, keeps each point for <see cref="Time"/> seconds of game time and is drawn
/// as a strip facing the camera, from <see cref="StartWidth"/> and <see cref="StartColor"/> at the
/// object to <see cref="EndWidth"/> and <see cref="EndColor"/> at the oldest point. Without a
/// material it is drawn as an additive glow.
/// Recording allocates nothing once the buffer has grown to the trail's length.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    Vector3[] _points = new Vector3[16];
    double[] _times = new double[16];
    int _head;   // index of the oldest point
    int _count;
    Vector3 _lastAdded;
    bool _hasLast;

    /// <summary>Seconds a point lives; 0 empties the trail at the next frame.</summary>
    public float Time = 0.25f;
    public float StartWidth = 0.1f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>A new point is kept once the object has moved this far from the last one.</summary>
    public float MinVertexDistance = 0.05f;
    /// <summary>While false no new points are added; the old ones still fade away.</summary>
    public bool Emitting = true;

    protected override Shader DefaultShader => Shader.Additive;

    /// <summary>Points kept, oldest first (the object's current position is drawn after them).</summary>
    public int PointCount => _count;
    public Vector3 GetPoint(int i) => _points[(_head + i) % _points.Length];
    /// <summary>Game time at which point i was recorded.</summary>
    public double GetPointTime(int i) => _times[(_head + i) % _times.Length];

    /// <summary>Forgets every point (a pooled bullet moved to its muzzle).</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
        _hasLast = false;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // The copy records its own path.
        _points = new Vector3[_points.Length];
        _times = new double[_times.Length];
        Clear();
    }

    protected internal override void LateUpdate()
    {
        var world = World;
        if (world == null) return;
        Record(Transform.Position, world.Clock.Time);
    }

    /// <summary>Drops points older than <see cref="Time"/> and adds <paramref name="position"/> when it is far enough from the last one.</summary>
    internal void Record(Vector3 position, double now)
    {
        Expire(now);
        if (!Emitting || Time <= 0) return;
        // Measured from the last point kept, even once it has faded: an object at rest leaves nothing.
        if (_hasLast && Vector3.DistanceSquared(_lastAdded, position) < MinVertexDistance * MinVertexDistance) return;
        if (_count == _points.Length) Grow();
        _lastAdded = position;
        _hasLast = true;
        int i = (_head + _count) % _points.Length;
        _points[i] = position;
        _times[i] = now;
        _count++;
    }

    /// <summary>Drops the points older than <see cref="Time"/>.</summary>
    public void Expire(double now)
    {
        while (_count > 0 && now - _times[_head] >= Time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (_count == 0) _head = 0;
    }

    void Grow()
    {
        var p = new Vector3[_points.Length * 2];
        var t = new double[_times.Length * 2];
        for (int k = 0; k < _count; k++)
        {
            p[k] = GetPoint(k);
            t[k] = GetPointTime(k);
        }
        _points = p;
        _times = t;
        _head = 0;
    }
}
