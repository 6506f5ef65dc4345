/*
 * Replaces single components of values that sit on a Transform or a UiGraphic. The Transform
 * setters copy the whole value into a local, change one component and assign it all back, because
 * a component of a struct returned by a property cannot be assigned in place. The UiGraphic
 * setters for position and scale pass through to the Transform ones, while size and colour are
 * written directly on the graphic. Nothing is clamped or checked, and a null receiver throws
 * inside the method.
 */
using System.Numerics;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

/// <summary>
/// One-component setters: each changes one component of a position, angle, scale, rectangle or colour
/// and keeps the others. For interface elements, the anchored position is the element's position
/// relative to its parent in screen pixels, and the size delta is its rectangle size in pixels.
/// </summary>
public static class CustomExtensions
{
    // ---- scene node ----
    public static void positionX(this Transform t, float v) { var p = t.Position; p.X = v; t.Position = p; }
    public static void positionY(this Transform t, float v) { var p = t.Position; p.Y = v; t.Position = p; }
    public static void positionZ(this Transform t, float v) { var p = t.Position; p.Z = v; t.Position = p; }
    public static void localPositionX(this Transform t, float v) { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }
    public static void localPositionY(this Transform t, float v) { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }
    /// <summary>
    /// The layout code calls this with 0 after assigning a world Position, which puts the element
    /// back on its parent's plane.
    /// </summary>
    public static void localPositionZ(this Transform t, float v) { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }
    /// <summary>
    /// The other two angles are whatever the getter returns now, so setting several axes one by one
    /// reads and assigns the whole triple each time.
    /// </summary>
    public static void eulerAnglesX(this Transform t, float v) { var e = t.EulerAngles; e.X = v; t.EulerAngles = e; }
    public static void eulerAnglesY(this Transform t, float v) { var e = t.EulerAngles; e.Y = v; t.EulerAngles = e; }
    public static void eulerAnglesZ(this Transform t, float v) { var e = t.EulerAngles; e.Z = v; t.EulerAngles = e; }
    public static void localEulerAnglesX(this Transform t, float v) { var e = t.LocalEulerAngles; e.X = v; t.LocalEulerAngles = e; }
    public static void localEulerAnglesY(this Transform t, float v) { var e = t.LocalEulerAngles; e.Y = v; t.LocalEulerAngles = e; }
    public static void localEulerAnglesZ(this Transform t, float v) { var e = t.LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; }
    public static void localScaleX(this Transform t, float v) { var s = t.LocalScale; s.X = v; t.LocalScale = s; }
    public static void localScaleY(this Transform t, float v) { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }
    public static void localScaleZ(this Transform t, float v) { var s = t.LocalScale; s.Z = v; t.LocalScale = s; }

    // ---- rectangle ----
    public static Vector2 anchoredPosition(this UiGraphic g) => new(g.Transform.LocalPosition.X, g.Transform.LocalPosition.Y);
    /// <summary>
    /// RelayoutMenus keeps a shift made here since the last layout and rescales it: 10 pixels at
    /// scale 2 become 15 at scale 3.
    /// </summary>
    public static void anchoredPositionX(this UiGraphic g, float v) => g.Transform.localPositionX(v);
    public static void anchoredPositionY(this UiGraphic g, float v) => g.Transform.localPositionY(v);
    /// <summary>
    /// Changing either side makes RelayoutMenus treat the whole size as altered and scale both
    /// sides from their current values.
    /// </summary>
    public static void sizeDeltaX(this UiGraphic g, float v) => g.Size.X = v;
    public static void sizeDeltaY(this UiGraphic g, float v) => g.Size.Y = v;
    public static void localScaleX(this UiGraphic g, float v) => g.Transform.localScaleX(v);
    public static void localScaleY(this UiGraphic g, float v) => g.Transform.localScaleY(v);
    public static void localScaleZ(this UiGraphic g, float v) => g.Transform.localScaleZ(v);

    // ---- colours of images and texts ----
    public static void colorR(this UiGraphic g, float v) => g.Color.R = v;
    public static void colorG(this UiGraphic g, float v) => g.Color.G = v;
    public static void colorB(this UiGraphic g, float v) => g.Color.B = v;
    /// <summary>
    /// 0 is transparent and 1 opaque; FadeInOut clamps its own alpha before writing, but this
    /// stores v as given.
    /// </summary>
    public static void colorA(this UiGraphic g, float v) => g.Color.A = v;
}
