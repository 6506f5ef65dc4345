using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Physics;

/// <summary>The physics of the current world (<see cref="World.Current"/>), for game code that does not hold a world.</summary>
public static class Physics
{
    /// <summary>Objects on this layer are skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    static PhysicsWorld? Current => World.Current is { } w ? PhysicsWorld.For(w) : null;

    public static Vector3 Gravity
    {
        get => Current?.Gravity ?? new Vector3(0, -9.81f, 0);
        set { if (Current is { } p) p.Gravity = value; }
    }

    public static bool QueriesHitTriggers
    {
        get => Current?.QueriesHitTriggers ?? true;
        set { if (Current is { } p) p.QueriesHitTriggers = value; }
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> among colliders on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return Current is { } p && p.Raycast(origin, direction, out hit, maxDistance, layerMask);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current?.RaycastAll(origin, direction, maxDistance, layerMask) ?? Array.Empty<RaycastHit>();

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Current?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask) ?? 0;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Current?.IgnoreLayerCollision(layer1, layer2, ignore);
}
