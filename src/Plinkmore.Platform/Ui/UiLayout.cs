using System.Drawing;
using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Ui;

/// <summary>Where a UI element lies on the screen: the one mapping shared by drawing and touch tests.</summary>
public readonly struct UiPlacement
{
    /// <summary>The element's rectangle in screen pixels, origin bottom left, before rotation.</summary>
    public RectangleF Rect { get; init; }
    /// <summary>The pivot in screen pixels: the point the element turns about.</summary>
    public Vector2 PivotPoint { get; init; }
    /// <summary>Turn about the screen's normal in degrees, anticlockwise.</summary>
    public float Rotation { get; init; }
    /// <summary>The element's scale relative to its root canvas (negative when mirrored).</summary>
    public Vector2 Scale { get; init; }

    /// <summary>True when a screen point (origin bottom left) is inside the (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        if (Rotation != 0)
        {
            float a = -Rotation * MathF.PI / 180f;
            var d = point - PivotPoint;
            point = PivotPoint + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        return point.X >= Rect.Left && point.X <= Rect.Right && point.Y >= Rect.Top && point.Y <= Rect.Bottom;
    }
}

/// <summary>
/// Maps UI elements to screen pixels. Below a root canvas, an element's position in the canvas's own
/// space is its offset in pixels from the screen centre (the root's scale is its world units per
/// pixel), and its rectangle is its size times its scale relative to the root.
/// </summary>
public static class UiLayout
{
    /// <summary>The nearest root canvas at or above the component's object, or null.</summary>
    public static UiCanvas? RootCanvasOf(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<UiCanvas>();
            if (canvas != null && canvas.IsRoot) return canvas;
        }
        return null;
    }

    /// <summary>The element's place on a screen of the given size, under <paramref name="root"/>.</summary>
    public static UiPlacement Place(UiGraphic g, UiCanvas root, int screenWidth, int screenHeight)
    {
        var rt = root.Transform;
        var local = rt.InverseTransformPoint(g.Transform.Position);
        var rs = rt.LossyScale;
        var gs = g.Transform.LossyScale;
        var scale = new Vector2(Ratio(gs.X, rs.X), Ratio(gs.Y, rs.Y));
        var size = new Vector2(g.Size.X * MathF.Abs(scale.X), g.Size.Y * MathF.Abs(scale.Y));
        var pivot = new Vector2(screenWidth * 0.5f + local.X, screenHeight * 0.5f + local.Y);
        var min = pivot - new Vector2(g.Pivot.X * size.X, g.Pivot.Y * size.Y);
        float rotation = 0;
        var rel = Quaternion.Conjugate(rt.Rotation) * g.Transform.Rotation;
        if (MathF.Abs(rel.Z) > 1e-6f || MathF.Abs(rel.X) > 1e-6f || MathF.Abs(rel.Y) > 1e-6f)
        {
            rotation = Euler.ToEuler(rel).Z;
            if (rotation > 180) rotation -= 360;
        }
        return new UiPlacement { Rect = new RectangleF(min.X, min.Y, size.X, size.Y), PivotPoint = pivot, Rotation = rotation, Scale = scale };
    }

    /// <summary>The element's place on the world's screen under its own root canvas; false when it has none.</summary>
    public static bool TryPlace(UiGraphic g, out UiPlacement placement)
    {
        placement = default;
        var root = RootCanvasOf(g);
        if (root == null) return false;
        var screen = g.World?.Screen;
        placement = Place(g, root, screen?.Width ?? 1280, screen?.Height ?? 720);
        return true;
    }

    /// <summary>True when the element is shown: enabled, its object active, every canvas on the way up enabled, and not faded out.</summary>
    public static bool IsShown(UiGraphic g)
    {
        if (!g.IsActiveAndEnabled) return false;
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<UiCanvas>();
            if (canvas != null && !canvas.Enabled) return false;
        }
        return GroupAlpha(g) > 0;
    }

    /// <summary>The product of the alphas of the groups on the element's object and above it.</summary>
    public static float GroupAlpha(Component c) => GroupAlpha(c.Transform);

    /// <summary>The product of the alphas of the groups on this object and above it.</summary>
    public static float GroupAlpha(Transform from)
    {
        float a = 1f;
        for (var t = from; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<UiGroup>();
            if (group != null) a *= group.Alpha;
        }
        return a;
    }

    /// <summary>True when a screen point (pixels, origin bottom left) falls on a shown element that takes touches.</summary>
    public static bool HitTest(UiGraphic g, Vector2 screenPoint) =>
        g.RaycastTarget && IsShown(g) && TryPlace(g, out var p) && p.Contains(screenPoint);

    static float Ratio(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
