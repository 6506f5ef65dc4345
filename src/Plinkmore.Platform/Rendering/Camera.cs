using System.Drawing;
using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Rendering;

public enum CameraClearMode
{
    /// <summary>The sky of the scene (<see cref="Rendering.Sky"/>, or a plain default gradient).</summary>
    Sky,
    /// <summary>The camera's background colour.</summary>
    SolidColor,
    /// <summary>Only depth: the camera draws over what earlier cameras drew.</summary>
    DepthOnly,
    /// <summary>Nothing at all.</summary>
    Nothing,
}

/// <summary>
/// A view of the scene from its object's place, looking along its forward (+z) axis with its up (+y)
/// axis up. Cameras draw in order of <see cref="Depth"/>, each into its part of the screen
/// (<see cref="Rect"/>). The projection helpers below are plain arithmetic, so the game's aiming and
/// tests use the same mapping that the window host draws with.
/// </summary>
public sealed class Camera : Component, IWorldRegistered
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    // The pose just before the tick numbered TickPoseAt, kept by the window host to draw between ticks.
    internal Vector3 TickPosition;
    internal Quaternion TickRotation;
    internal long TickPoseAt = -1;
    public float Near = 0.3f;
    public float Far = 1000f;
    public CameraClearMode ClearMode = CameraClearMode.Sky;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Lower depths draw first.</summary>
    public float Depth;
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask = ~0;
    /// <summary>The part of the screen drawn into, in fractions of its size from the bottom left.</summary>
    public RectangleF Rect = new(0, 0, 1, 1);
    /// <summary>
    /// When set, the camera draws into this picture instead of the screen, and only when asked to
    /// (<see cref="Render"/>); its drawn area is then the whole picture.
    /// </summary>
    public Picture? TargetTexture;
    /// <summary>For a camera with a <see cref="TargetTexture"/>: draw that many times the picture's size and average down (smooth edges).</summary>
    public int Supersample = 2;

    /// <summary>
    /// Draws the scene as this camera sees it now into <see cref="TargetTexture"/>, at once, and
    /// returns true; false (the picture left as it was) when there is no renderer to draw with, as
    /// in the headless host, or no target picture.
    /// </summary>
    public bool Render()
    {
        if (TargetTexture == null) return false;
        var renderer = (World ?? World.Current)?.Services.Get<IOffscreenRenderer>();
        return renderer != null && renderer.Render(this, TargetTexture);
    }

    public void OnRegistered(World world) => RenderRegistry.Of(world).Add(this);
    public void OnUnregistered(World world) => RenderRegistry.Of(world).Remove(this);

    /// <summary>The camera tagged "MainCamera" that is in use, else the one in use with the lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            var cams = RenderRegistry.Of(world).Cameras;
            Camera? best = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    // ---- the screen area ----

    int ScreenWidth => World?.Screen.Width ?? 1280;
    int ScreenHeight => World?.Screen.Height ?? 720;

    /// <summary>The drawn area in pixels (x, y from the bottom left, width, height).</summary>
    public RectangleF PixelRect
    {
        get
        {
            if (TargetTexture != null) return new RectangleF(0, 0, TargetTexture.Width, TargetTexture.Height);
            float w = ScreenWidth, h = ScreenHeight;
            return new RectangleF(Rect.X * w, Rect.Y * h, MathF.Max(1, Rect.Width * w), MathF.Max(1, Rect.Height * h));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    // ---- matrices (row-vector: clip = world × View × Projection) ----

    /// <summary>
    /// World to the renderer's eye space. The scene's space is left-handed (z forward); eye space is
    /// OpenGL's right-handed one looking down −z, so z is mirrored here and nowhere else.
    /// </summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) *
        Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation * ViewKick)) *
        Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// A turn of the drawn view on top of the camera's own (a shot's kick, a shake). Only the picture
    /// moves: the transform, and so every ray aimed along it, stays where it is.
    /// </summary>
    public Quaternion ViewKick = Quaternion.Identity;

    /// <summary>Eye space to OpenGL clip space (depth −1 at near, +1 at far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = Near, f = Far;
            if (Orthographic)
            {
                float t = OrthographicSize, r = t * Aspect;
                return new Matrix4x4(
                    1 / r, 0, 0, 0,
                    0, 1 / t, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float x = y / Aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    // ---- mapping points ----

    /// <summary>A point in the camera's own space: x right, y up, z forward (distance in front of it).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// Screen pixels (origin bottom left) of a world point, and in z its distance in front of the
    /// camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> in fractions of the camera's area (0..1 on screen).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        if (Orthographic)
        {
            float t = OrthographicSize, rr = t * Aspect;
            return new Vector3(0.5f + 0.5f * c.X / rr, 0.5f + 0.5f * c.Y / t, c.Z);
        }
        float ty = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float depth = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (depth * ty * Aspect);
        float ny = c.Y / (depth * ty);
        return new Vector3(0.5f + 0.5f * nx, 0.5f + 0.5f * ny, c.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom left): where a tap aims.</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            float t = OrthographicSize;
            origin = Transform.Position + Vector3.Transform(new Vector3(nx * t * Aspect, ny * t, Near), rot);
            direction = Vector3.Transform(Vector3.UnitZ, rot);
            return;
        }
        float ty = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(nx * ty * Aspect, ny * ty, 1f));
        direction = Vector3.Transform(local, rot);
        origin = Transform.Position + direction * (Near / local.Z);
    }

    /// <summary>The world point at a screen pixel and a distance <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        Vector3 local = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z)
            : new Vector3(nx * MathF.Tan(FieldOfView * MathF.PI / 360f) * Aspect * screen.Z, ny * MathF.Tan(FieldOfView * MathF.PI / 360f) * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }
}

/// <summary>
/// What draws a camera into a picture on request: the window host provides one in the world's
/// services; the headless host has none, so pictures keep whatever they held.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>Draws the scene through <paramref name="camera"/> into <paramref name="target"/> now; false when it could not.</summary>
    bool Render(Camera camera, Picture target);
}
