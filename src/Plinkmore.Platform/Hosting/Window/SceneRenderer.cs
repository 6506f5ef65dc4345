using System.Numerics;
using System.Runtime.CompilerServices;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Raylib_cs;
using PMaterial = Plinkmore.Platform.Rendering.Material;
using PMesh = Plinkmore.Platform.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RBlend = Raylib_cs.BlendMode;
using Color = Plinkmore.Platform.Color;
using BlendMode = Plinkmore.Platform.Rendering.BlendMode;
using Shader = Plinkmore.Platform.Rendering.Shader;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>
/// Draws the 3D scene for every camera in depth order: clear (sky, colour or depth), opaque meshes
/// grouped by mesh and material (instanced where a group is large), decals, transparent meshes back
/// to front, then additive meshes, trails and flares, and last each camera's lens flares on the screen.
/// Matrices are System.Numerics row-vector ones and are transposed for Raylib at the boundary.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Smallest run of equal mesh and material drawn as one instanced call: three crates cost three
    /// calls, four cost one.
    /// </summary>
    const int InstancingThreshold = 4;
    /// <summary>Point lights considered per frame (one bit each in a draw's light mask).</summary>
    const int MaxFramePoints = 64;
    const int CullFront = 0, CullBack = 1;

    struct Item
    {
        public PMesh Mesh;
        public PMaterial Material;
        public Matrix4x4 World;
        public Color Tint;
        public float Distance;
        public Vector3 BoundsMin, BoundsMax;
        public bool Mirrored;
        public bool VertexPoints;
        public int SortKey;
    }

    readonly GpuCache _gpu;
    SurfaceProgram _plain = null!, _instanced = null!, _plainUnlit = null!, _instancedUnlit = null!, _plainVertexPoints = null!;
    Raylib_cs.Shader _skyShader;
    Raylib_cs.Material _skyMaterial;
    int _skyZenith, _skyHorizon, _skyGround, _skySunDir, _skySunColor, _skyParams;
    readonly PMesh _skyMesh = Meshes.Sphere(1f, 32, 16);
    readonly PMesh _decalMesh = Meshes.Plane(1f, 1f);
    readonly PMaterial _defaultMaterial = new(Shader.Diffuse, "Default");
    readonly PMaterial _defaultTrailMaterial = new(Shader.Additive, "Trail");
    readonly Picture _glow = PicturePainter.Glow("FlareGlow", 128);
    readonly Picture _ring = PicturePainter.Ring("FlareRing", 128);
    readonly Picture _disc = PicturePainter.Glow("FlareDisc", 64, core: 0.8f, falloff: 0.6f);
    readonly Picture _trail = MakeTrailPicture();

    readonly List<Camera> _cameras = new();
    readonly List<Item> _opaque = new(), _decals = new(), _blended = new(), _additive = new();
    readonly List<Flare> _lensFlares = new();
    readonly List<(int start, int count, float nearest)> _runs = new();
    readonly List<Light> _points = new();
    /// <summary>
    /// Scratch space that grows and is reused; entries past the count passed to the draw are left
    /// over from earlier groups.
    /// </summary>
    Matrix4x4[] _instanceMatrices = new Matrix4x4[64];
    /// <summary>
    /// The arrays are allocated once and refilled by PrepareLighting; LightCount and PointCount say
    /// how many entries are valid.
    /// </summary>
    FrameLighting _lighting = new()
    {
        LightDir = new Vector3[ShaderSources.MaxDirectional],
        LightColor = new Vector3[ShaderSources.MaxDirectional],
        PointPos = new Vector4[MaxFramePoints],
        PointColor = new Vector3[MaxFramePoints],
    };

    // Per camera while drawing.
    Vector3 _camPos, _camRight, _camUp;
    /// <summary>
    /// Conjugate of the camera's rotation, which for a unit quaternion is its inverse: it turns
    /// world directions into camera axes, with Z pointing ahead.
    /// </summary>
    Quaternion _camInverse;
    float _tanY, _tanX, _near, _far;
    bool _ortho;

    public SceneRenderer(GpuCache gpu) => _gpu = gpu;

    /// <summary>Draw calls of the last frame (meshes, instanced groups, sky), for the benchmark and the log.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles of the meshes drawn in the last frame (instances counted each), for the benchmark.</summary>
    public long Triangles { get; private set; }

    public void Init()
    {
        _plain = new SurfaceProgram(ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment(lit: true), instanced: false);
        _instanced = new SurfaceProgram(ShaderSources.SurfaceVertexInstanced, ShaderSources.SurfaceFragment(lit: true), instanced: true);
        _plainUnlit = new SurfaceProgram(ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment(lit: false), instanced: false);
        _instancedUnlit = new SurfaceProgram(ShaderSources.SurfaceVertexInstanced, ShaderSources.SurfaceFragment(lit: false), instanced: true);
        _plainVertexPoints = new SurfaceProgram(ShaderSources.SurfaceVertexPointLit, ShaderSources.SurfaceFragment(lit: true, vertexPoints: true), instanced: false);
        _skyShader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _skyShader;
        _skyZenith = Raylib.GetShaderLocation(_skyShader, "u_zenith");
        _skyHorizon = Raylib.GetShaderLocation(_skyShader, "u_horizon");
        _skyGround = Raylib.GetShaderLocation(_skyShader, "u_ground");
        _skySunDir = Raylib.GetShaderLocation(_skyShader, "u_sunDir");
        _skySunColor = Raylib.GetShaderLocation(_skyShader, "u_sunColor");
        _skyParams = Raylib.GetShaderLocation(_skyShader, "u_sky");
    }

    static Picture MakeTrailPicture()
    {
        // Across the ribbon: bright in the middle, soft at both edges.
        var p = new Picture("TrailGlow", 4, 64) { Repeat = false };
        for (int y = 0; y < 64; y++)
        {
            // Distance of the row's centre from the middle of the ribbon: about 0.98 in row 0 and
            // 0.02 in rows 31 and 32.
            float d = MathF.Abs((y + 0.5f) / 64f * 2 - 1);
            // A broad falloff plus a narrow core. Near the middle the sum is about 1.3 and is
            // clamped to 1; at d = 0.5 the core has vanished and about 0.28 is left; at the edge
            // it is almost 0.
            float a = MathF.Pow(1 - d, 1.6f) * 0.85f + MathF.Exp(-d * d * 40f) * 0.5f;
            for (int x = 0; x < 4; x++) p.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(a, 0, 1)));
        }
        return p;
    }

    /// <summary>Draws meshes and cameras between the poses of the last two ticks (off: the newest poses as they are).</summary>
    public bool Interpolate { get; set; }

    // Set for the frame being drawn: how far between the two ticks, and which tick the kept poses precede.
    float _blend = 1f;
    long _poseTick = -1;

    /// <summary>A jump longer than this between two ticks (a respawn, a teleport) is drawn at once, not swept.</summary>
    const float JumpDistance = 2f;

    /// <summary>Keeps every mesh's and camera's pose before a tick changes it (the world calls this before each tick).</summary>
    public void KeepPoses(World world)
    {
        var reg = RenderRegistry.Of(world);
        long tick = world.Clock.FrameCount + 1;
        var meshes = reg.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var mr = meshes[i];
            mr.TickPose = mr.Transform.LocalToWorld;
            mr.TickPoseAt = tick;
        }
        var cams = reg.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            c.TickPosition = c.Transform.Position;
            c.TickRotation = c.Transform.Rotation;
            c.TickPoseAt = tick;
        }
    }

    Matrix4x4 PoseOf(MeshRenderer mr)
    {
        var now = mr.Transform.LocalToWorld;
        if (mr.TickPoseAt != _poseTick || _blend >= 1f) return now;
        return Blend(mr.TickPose, now, _blend);
    }

    /// <summary>The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>: positions and scales straight, rotations along the arc.</summary>
    internal static Matrix4x4 Blend(in Matrix4x4 a, in Matrix4x4 b, float t)
    {
        if (a == b) return b;
        var ta = a.Translation;
        var tb = b.Translation;
        if (Vector3.DistanceSquared(ta, tb) > JumpDistance * JumpDistance) return b;
        if (!Matrix4x4.Decompose(a, out var sa, out var ra, out _) || !Matrix4x4.Decompose(b, out var sb, out var rb, out _)) return b;
        return Matrix4x4.CreateScale(Vector3.Lerp(sa, sb, t)) * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(ra, rb, t)) * Matrix4x4.CreateTranslation(Vector3.Lerp(ta, tb, t));
    }

    void CameraPose(Camera cam, out Vector3 position, out Quaternion rotation)
    {
        position = cam.Transform.Position;
        rotation = cam.Transform.Rotation;
        if (cam.TickPoseAt != _poseTick || _blend >= 1f) return;
        if (Vector3.DistanceSquared(cam.TickPosition, position) > JumpDistance * JumpDistance) return;
        position = Vector3.Lerp(cam.TickPosition, position, _blend);
        rotation = Quaternion.Slerp(cam.TickRotation, rotation, _blend);
    }

    /// <summary>Draws every on-screen camera; <paramref name="scale"/> below 1 draws into a smaller target that the host then stretches.</summary>
    public void Draw(World world, int screenWidth, int screenHeight, float scale = 1f)
    {
        DrawCalls = 0;
        Triangles = 0;
        _blend = Interpolate ? world.TickBlend : 1f;
        _poseTick = world.Clock.FrameCount;
        var reg = RenderRegistry.Of(world);
        _cameras.Clear();
        for (int i = 0; i < reg.Cameras.Count; i++)
            if (reg.Cameras[i].IsActiveAndEnabled && reg.Cameras[i].TargetTexture == null) _cameras.Add(reg.Cameras[i]);
        // Stable by depth: equal depths keep the order they joined in.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        foreach (var cam in _cameras) DrawCamera(world, reg, cam, screenWidth, screenHeight, scale);
    }

    /// <summary>
    /// Draws one camera into the bound render target of <paramref name="width"/> by
    /// <paramref name="height"/> pixels, its whole area scaled by <paramref name="scale"/> (a
    /// supersampled picture), after clearing it to the camera's background colour.
    /// </summary>
    public void DrawCameraInto(World world, Camera cam, int width, int height, float scale)
    {
        DrawCalls = 0;
        Triangles = 0;
        // Asked for by the game during a tick: the newest poses are the ones to show.
        _blend = 1f;
        Raylib.ClearBackground(ToRay(cam.BackgroundColor));
        DrawCamera(world, RenderRegistry.Of(world), cam, width, height, scale);
        Rlgl.DrawRenderBatchActive();
    }

    void DrawCamera(World world, RenderRegistry reg, Camera cam, int sw, int sh, float scale = 1f)
    {
        var r = cam.PixelRect;
        if (scale != 1f) r = new System.Drawing.RectangleF(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        int vx = (int)MathF.Round(r.X), vy = (int)MathF.Round(r.Y), vw = Math.Max(1, (int)MathF.Round(r.Width)), vh = Math.Max(1, (int)MathF.Round(r.Height));
        bool partial = vx != 0 || vy != 0 || vw != sw || vh != sh;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        Rlgl.Viewport(vx, vy, vw, vh);

        CameraPose(cam, out _camPos, out var rot);
        // A kick of the drawn view only (the camera's own turn is what the game aims along).
        rot *= cam.ViewKick;
        var viewMatrix = Matrix4x4.CreateTranslation(-_camPos) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot)) * Matrix4x4.CreateScale(1, 1, -1);
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camInverse = Quaternion.Conjugate(rot);
        _tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        _tanX = _tanY * cam.Aspect;
        _near = cam.Near;
        _far = cam.Far;
        _ortho = cam.Orthographic;

        switch (cam.ClearMode)
        {
            case CameraClearMode.SolidColor:
                Raylib.ClearBackground(ToRay(cam.BackgroundColor));
                break;
            case CameraClearMode.DepthOnly:
            case CameraClearMode.Sky:
                ClearDepthOnly();
                break;
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewMatrix));

        if (cam.ClearMode == CameraClearMode.Sky) DrawSky(reg);

        PrepareLighting(reg);
        _plain.SetFrame(_lighting);
        _instanced.SetFrame(_lighting);
        _plainUnlit.SetFrame(_lighting);
        _instancedUnlit.SetFrame(_lighting);
        _plainVertexPoints.SetFrame(_lighting);
        Collect(reg, cam.CullingMask);

        // Opaque: no blending (cheaper on a software rasteriser), depth written.
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawOpaque();
        Rlgl.EnableColorBlend();

        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(RBlend.Alpha);
        foreach (var it in _decals) DrawItem(it);
        _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var it in _blended) DrawItem(it);
        Raylib.EndBlendMode();

        Raylib.BeginBlendMode(RBlend.Additive);
        foreach (var it in _additive) DrawItem(it);
        Rlgl.DisableBackfaceCulling();
        DrawTrails(reg, world.Clock.Time, cam.CullingMask);
        DrawFlares(reg, cam.CullingMask);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();

        // Lens flares go over this camera's picture in screen space; glows are drawn per camera.
        var view = viewMatrix * cam.ProjectionMatrix;
        Raylib.EndMode3D();
        // Back to the whole screen for the 2D sprites; the scissor still keeps them in this camera's part.
        Rlgl.Viewport(0, 0, sw, sh);
        DrawLensFlares(view, vx, vy, vw, vh, sh);
        if (partial)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// Flushes what is queued before touching the colour mask, or those pending draws would lose
    /// their colours. A scissor set by DrawCamera limits this clear to the camera's part.
    /// </summary>
    static void ClearDepthOnly()
    {
        // glClear honours the colour mask: with colour writes off only depth is cleared.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    // ---- sky ----

    void DrawSky(RenderRegistry reg)
    {
        var sky = reg.ActiveSky;
        Vector3 zenith, horizon, ground, sunColor, sunDir = Vector3.Zero;
        // 2 lies above any cosine, so it stands for "no sun disc" when there is no sun direction
        // or the sun's size is zero.
        float sunCos = 2, stars = 0, starBrightness = 0;
        if (sky != null)
        {
            zenith = Rgb(sky.ZenithColor); horizon = Rgb(sky.HorizonColor); ground = Rgb(sky.GroundColor); sunColor = Rgb(sky.SunColor);
            sunDir = sky.SunDirection;
            if (sunDir.LengthSquared() < 1e-8f)
            {
                var sun = FirstDirectional(reg);
                // A sky without a direction of its own follows the first directional light,
                // negated because a light's direction points away from its source and the sky
                // wants the way towards it.
                if (sun != null) sunDir = -sun.Direction;
            }
            if (sunDir.LengthSquared() > 1e-8f && sky.SunSize > 0)
            {
                sunDir = Vector3.Normalize(sunDir);
                // SunSize is the full width in degrees, so half of it is the angle from the centre
                // to the rim: a size of 2 gives cos 1° = 0.99985.
                sunCos = MathF.Cos(sky.SunSize * 0.5f * MathF.PI / 180f);
            }
            stars = Math.Clamp(sky.Stars, 0, 1);
            starBrightness = sky.StarBrightness;
        }
        else
        {
            zenith = new(0.2f, 0.42f, 0.78f); horizon = new(0.72f, 0.83f, 0.93f); ground = new(0.36f, 0.35f, 0.33f); sunColor = Vector3.One;
        }
        Raylib.SetShaderValue(_skyShader, _skyZenith, zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyHorizon, horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skySunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skySunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_skyShader, _skyParams, new Vector4(sunCos, stars, starBrightness, 0), ShaderUniformDataType.Vec4);
        // With depth neither tested nor written, the sphere lies behind everything drawn later,
        // whatever its radius. Culling is off because it is seen from inside.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Any radius between the clip planes looks the same; the geometric mean keeps well clear
        // of both. Near 0.1 and far 1000 give 10, inside the limits 0.2 and 500. Far must be at
        // least four times near, since Math.Clamp throws when its limits cross.
        float radius = Math.Clamp(MathF.Sqrt(_near * _far), _near * 2f, _far * 0.5f);
        // Centred on the eye, so the sky does not shift as the camera moves.
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_camPos);
        Raylib.DrawMesh(_gpu.GetMesh(_skyMesh, false), _skyMaterial, Matrix4x4.Transpose(model));
        DrawCalls++;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Takes the first active one in registry order whatever its intensity, so a light turned down
    /// to zero, which PrepareLighting skips, can still place the sun.
    /// </summary>
    static Light? FirstDirectional(RenderRegistry reg)
    {
        for (int i = 0; i < reg.Lights.Count; i++)
        {
            var l = reg.Lights[i];
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
        }
        return null;
    }

    // ---- lights ----

    void PrepareLighting(RenderRegistry reg)
    {
        // A reference, so the writes below reach the field and not a copy of the struct.
        ref var f = ref _lighting;
        f.ViewPos = _camPos;
        f.LightCount = 0;
        f.PointCount = 0;
        // These ambient colours stand when no active directional light is found; otherwise the
        // first one replaces them and later ones leave them as they are.
        f.AmbientSky = new Vector3(0.4f, 0.42f, 0.48f);
        f.AmbientGround = new Vector3(0.25f, 0.23f, 0.22f);
        bool ambientSet = false;
        _points.Clear();
        for (int i = 0; i < reg.Lights.Count; i++)
        {
            var l = reg.Lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            if (l.Type == LightType.Directional)
            {
                if (!ambientSet)
                {
                    f.AmbientSky = Rgb(l.AmbientSkyColor);
                    f.AmbientGround = Rgb(l.AmbientGroundColor);
                    ambientSet = true;
                }
                if (f.LightCount < ShaderSources.MaxDirectional)
                {
                    var d = l.Direction;
                    // Normalising a zero vector would give NaN, so a light without a direction
                    // shines straight down.
                    f.LightDir[f.LightCount] = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
                    f.LightColor[f.LightCount] = Rgb(l.Color) * l.Intensity;
                    f.LightCount++;
                }
            }
            else _points.Add(l);
        }
        // More lights than a draw can take: the ones nearest the camera (by their reach) come first.
        if (_points.Count > ShaderSources.MaxPoint) _points.Sort(_byNearness ??= CompareNearness);
        // The slot a light gets here is its bit in the mask of LightsReaching, and also its rank
        // there. Lights beyond 64 are left out; having been sorted, they are the ones whose reach
        // ends farthest from the camera.
        for (int i = 0; i < _points.Count && f.PointCount < MaxFramePoints; i++)
        {
            var l = _points[i];
            var p = l.Transform.Position;
            // W carries the range, kept at 0.01 or more so that it is never zero.
            f.PointPos[f.PointCount] = new Vector4(p, MathF.Max(0.01f, l.Range));
            f.PointColor[f.PointCount] = Rgb(l.Color) * l.Intensity;
            f.PointCount++;
        }
        var fog = reg.ActiveFog;
        if (fog != null)
        {
            f.FogColor = Rgb(fog.Color);
            // X is the mode: 1 linear, 2 exponential, 3 for the remaining modes; 0, from the
            // branch below, means no fog.
            f.Fog = new Vector4(fog.Mode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 }, fog.StartDistance, fog.EndDistance, fog.Density);
        }
        else
        {
            f.FogColor = Vector3.Zero;
            f.Fog = Vector4.Zero;
        }
    }

    // ---- gathering ----

    void Collect(RenderRegistry reg, int mask)
    {
        _opaque.Clear(); _decals.Clear(); _blended.Clear(); _additive.Clear();
        var list = reg.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var mr = list[i];
            if (mr.Mesh == null || mr.Mesh.TriangleCount == 0 || !mr.IsVisible || (mask & (1 << mr.SceneObject.Layer)) == 0) continue;
            var world = PoseOf(mr);
            var s = mr.Transform.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var centre = Vector3.Transform(mr.Mesh.BoundsCenter, world);
            if (!InView(centre, mr.Mesh.BoundingRadius * k, out float dist)) continue;
            Add(mr, mr.Mesh, world, dist, centre, WorldExtent(world, (mr.Mesh.BoundsMax - mr.Mesh.BoundsMin) * 0.5f), mr.VertexPointLights);
        }
        var decals = reg.Decals;
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (!d.IsVisible || (mask & (1 << d.SceneObject.Layer)) == 0) continue;
            var world = Matrix4x4.CreateScale(d.Size.X, 1, d.Size.Y) * d.Transform.LocalToWorld;
            var pos = d.Transform.Position;
            var s = d.Transform.LossyScale;
            float radius = 0.71f * MathF.Max(d.Size.X * MathF.Abs(s.X), d.Size.Y * MathF.Abs(s.Z));
            if (!InView(pos, radius, out float dist)) continue;
            var mat = d.SharedMaterial ?? _defaultMaterial;
            var ext = WorldExtent(world, new Vector3(0.5f, 0, 0.5f));
            _decals.Add(new Item { Mesh = _decalMesh, Material = mat, World = world, Tint = d.InstanceColor ?? Color.White, Distance = dist, BoundsMin = pos - ext, BoundsMax = pos + ext, Mirrored = world.GetDeterminant() < 0 });
        }
    }

    /// <summary>Half the size of the world box round a local box of half-size <paramref name="half"/>.</summary>
    static Vector3 WorldExtent(in Matrix4x4 m, Vector3 half) => new(
        MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
        MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
        MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);

    void Add(Renderer r, PMesh mesh, Matrix4x4 world, float dist, Vector3 centre, Vector3 extent, bool vertexPoints)
    {
        var mat = r.SharedMaterial ?? _defaultMaterial;
        var item = new Item { Mesh = mesh, Material = mat, World = world, Tint = r.InstanceColor ?? Color.White, Distance = dist, BoundsMin = centre - extent, BoundsMax = centre + extent, Mirrored = world.GetDeterminant() < 0, VertexPoints = vertexPoints };
        switch (mat.Shader.Blend)
        {
            case BlendMode.Transparent: _blended.Add(item); break;
            case BlendMode.Additive:
                // Added black or fully see-through (a glow switched off) changes no pixel: blended by its alpha.
                var c = mat.Color * item.Tint;
                var e = mat.EmissionColor;
                if (c.A > 0 && (c.R > 0 || c.G > 0 || c.B > 0 || e.R > 0 || e.G > 0 || e.B > 0)) _additive.Add(item);
                break;
            default:
                item.SortKey = RuntimeHelpers.GetHashCode(mat) * 31 + RuntimeHelpers.GetHashCode(mesh);
                _opaque.Add(item);
                break;
        }
    }

    /// <summary>Sphere against the view volume; gives the distance along the view axis.</summary>
    bool InView(Vector3 centre, float radius, out float depth)
    {
        // Into camera axes, so that Z is the depth and X and Y can be tested against the symmetric
        // view.
        var c = Vector3.Transform(centre - _camPos, _camInverse);
        depth = c.Z;
        if (c.Z + radius < _near || c.Z - radius > _far) return false;
        // The side planes below start at the eye and do not describe a parallel view, so an
        // orthographic camera tests depth alone.
        if (_ortho) return true;
        // Side planes through the eye; their outward normals are (±1, 0, −tan) scaled to unit length.
        float nx = 1f / MathF.Sqrt(1 + _tanX * _tanX), ny = 1f / MathF.Sqrt(1 + _tanY * _tanY);
        // The left side is how far the centre lies outside the nearer side plane. With a tangent
        // of 1, x = 5 and z = 3 give 2 x 0.707 = 1.41: a radius of 1 is out of view, a radius of 2
        // is kept.
        if ((MathF.Abs(c.X) - c.Z * _tanX) * nx > radius) return false;
        if ((MathF.Abs(c.Y) - c.Z * _tanY) * ny > radius) return false;
        return true;
    }

    // ---- drawing meshes ----

    void DrawOpaque()
    {
        // Group equal mesh and material together, then draw the groups nearest first so the depth test
        // spares the shading of what nearer things hide (it matters on a software rasteriser).
        _opaque.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        _runs.Clear();
        int i = 0;
        while (i < _opaque.Count)
        {
            var first = _opaque[i];
            float nearest = first.Distance;
            int j = i + 1;
            // Sorting made equal pairs neighbours, so a run ends at the first item whose material
            // or mesh differs.
            while (j < _opaque.Count && ReferenceEquals(_opaque[j].Material, first.Material) && ReferenceEquals(_opaque[j].Mesh, first.Mesh))
            {
                nearest = MathF.Min(nearest, _opaque[j].Distance);
                j++;
            }
            _runs.Add((i, j - i, nearest));
            i = j;
        }
        // Sorts whole runs by their nearest member; the items inside a run stay in the order the
        // key sort left them.
        _runs.Sort(static (a, b) => a.nearest.CompareTo(b.nearest));
        foreach (var (start, count, _) in _runs)
        {
            if (count >= InstancingThreshold) DrawInstanced(start, count);
            else for (int k = start; k < start + count; k++) DrawItem(_opaque[k]);
        }
    }

    void DrawInstanced(int start, int count)
    {
        var first = _opaque[start];
        // Mirrored placements wind the other way; they are drawn one by one.
        int n = 0;
        if (_instanceMatrices.Length < count) _instanceMatrices = new Matrix4x4[Math.Max(count, _instanceMatrices.Length * 2)];
        for (int k = start; k < start + count; k++)
        {
            var it = _opaque[k];
            if (it.Mirrored) { DrawItem(it); continue; }
            var m = it.World;
            m.M14 = it.Tint.R; m.M24 = it.Tint.G; m.M34 = it.Tint.B; m.M44 = it.Tint.A;
            _instanceMatrices[n++] = Matrix4x4.Transpose(m);
        }
        if (n == 0) return;
        SetCulling(first.Material, false);
        var program = first.Material.Shader.Lit ? _instanced : _instancedUnlit;
        if (first.Material.Shader.Lit)
        {
            Vector3 min = first.BoundsMin, max = first.BoundsMax;
            for (int k = start + 1; k < start + count; k++)
            {
                min = Vector3.Min(min, _opaque[k].BoundsMin);
                max = Vector3.Max(max, _opaque[k].BoundsMax);
            }
            program.SetPointLights(_lighting, LightsReaching(min, max));
        }
        program.SetMaterial(first.Material, Color.White, _gpu.GetTexture(first.Material.MainTexture));
        fixed (Matrix4x4* p = _instanceMatrices)
            Raylib.DrawMeshInstanced(_gpu.GetMesh(first.Mesh, true), program.Material, p, n);
        DrawCalls++;
        Triangles += (long)first.Mesh.TriangleCount * n;
    }

    void DrawItem(in Item it)
    {
        SetCulling(it.Material, it.Mirrored);
        // Vertex point lights only for opaque, one-sided lit scenery: a glass or a glow keeps the per-pixel
        // light, and so does a double-sided face (a lamp's shade lit from inside), whose back turns its normal round per pixel.
        bool vertexPoints = it.VertexPoints && it.Material.Shader.Blend == BlendMode.Opaque && !it.Material.DoubleSided;
        var program = !it.Material.Shader.Lit ? _plainUnlit : vertexPoints ? _plainVertexPoints : _plain;
        if (it.Material.Shader.Lit) program.SetPointLights(_lighting, LightsReaching(it.BoundsMin, it.BoundsMax));
        program.SetMaterial(it.Material, it.Tint, _gpu.GetTexture(it.Material.MainTexture));
        Raylib.DrawMesh(_gpu.GetMesh(it.Mesh, false), program.Material, Matrix4x4.Transpose(it.World));
        DrawCalls++;
        Triangles += it.Mesh.TriangleCount;
    }

    /// <summary>
    /// Kept after the first use, so sorting the lights does not make a new delegate for each
    /// camera.
    /// </summary>
    Comparison<Light>? _byNearness;

    /// <summary>
    /// Compares the distance to the edge of a light's reach: a light 20 away with range 15 scores 5
    /// and comes before one 8 away with range 1, which scores 7.
    /// </summary>
    int CompareNearness(Light a, Light b) =>
        (Vector3.Distance(a.Transform.Position, _camPos) - a.Range).CompareTo(Vector3.Distance(b.Transform.Position, _camPos) - b.Range);

    /// <summary>The point lights whose range reaches a world box, nearest the camera first, at most the shader's eight.</summary>
    ulong LightsReaching(Vector3 min, Vector3 max)
    {
        ref var f = ref _lighting;
        ulong mask = 0;
        int n = 0;
        // Stopping early can lose a light just when there are more than MaxPoint of them, and in
        // that case PrepareLighting has sorted them, so the farther ones are lost.
        for (int i = 0; i < f.PointCount && n < ShaderSources.MaxPoint; i++)
        {
            var p = f.PointPos[i];
            var c = new Vector3(p.X, p.Y, p.Z);
            // Clamping the light's position to the box gives the box's closest point. For a box
            // from 0 to 2 and a light at 5 with range 2, the gap is 3 and 9 >= 4 rules it out.
            if (Vector3.DistanceSquared(Vector3.Clamp(c, min, max), c) >= p.W * p.W) continue;
            mask |= 1UL << i;
            n++;
        }
        return mask;
    }

    static void SetCulling(PMaterial m, bool mirrored)
    {
        if (m.DoubleSided) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        // Our fronts wind clockwise; through the mirrored view OpenGL sees them as back faces.
        Rlgl.SetCullFace(mirrored ? CullBack : CullFront);
    }

    // ---- trails and flares (Raylib's batch, default shader) ----

    void DrawTrails(RenderRegistry reg, double now, int mask)
    {
        var trails = reg.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            if (!tr.IsVisible || (mask & (1 << tr.SceneObject.Layer)) == 0 || tr.Time <= 0) continue;
            // Old points go first, so the count read next covers just those still alive.
            tr.Expire(now);
            int n = tr.PointCount;
            if (n == 0) continue;
            var mat = tr.SharedMaterial ?? _defaultTrailMaterial;
            var tex = _gpu.GetTexture(mat.MainTexture ?? _trail);
            bool alpha = mat.Shader.Blend != BlendMode.Additive;
            // The queue holds earlier additive quads, so it is flushed before the blend mode
            // changes; the same happens in reverse after this trail, because later trails and the
            // flares expect additive blending.
            if (alpha) { Rlgl.DrawRenderBatchActive(); Raylib.BeginBlendMode(RBlend.Alpha); }
            var tint = mat.Color * (tr.InstanceColor ?? Color.White);
            var head = tr.Transform.Position;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            // From the newest point (the object itself) back to the oldest.
            var prev = head;
            float prevAge = 0;
            for (int k = n - 1; k >= 0; k--)
            {
                var p = tr.GetPoint(k);
                // Age as a share of the trail's lifetime: a point 0.5 s old on a 2 s trail gives
                // 0.25.
                float age = Math.Clamp((float)(now - tr.GetPointTime(k)) / tr.Time, 0, 1);
                // Two points in nearly the same place give a segment without a direction. The
                // point is skipped and prev stays, so the next segment bridges the gap.
                if (Vector3.DistanceSquared(p, prev) < 1e-10f) continue;
                Segment(prev, p, prevAge, age, tr, tint);
                prev = p;
                prevAge = age;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (alpha) { Rlgl.DrawRenderBatchActive(); Raylib.BeginBlendMode(RBlend.Additive); }
        }
    }

    void Segment(Vector3 a, Vector3 b, float ageA, float ageB, TrailRenderer tr, Color tint)
    {
        var dir = b - a;
        var mid = (a + b) * 0.5f;
        // At right angles to both the segment and the line to the eye, which turns the ribbon's
        // flat side to the camera.
        var side = Vector3.Cross(dir, _camPos - mid);
        // Looking straight along the segment leaves a cross product near zero, and normalising
        // that would give NaN.
        if (side.LengthSquared() < 1e-12f) side = _camRight;
        side = Vector3.Normalize(side);
        // Half-widths, since the ribbon spreads to both sides: from width 1 to 0, age 0.25 gives
        // 0.75 and so 0.375 each way.
        float wa = Lerp(tr.StartWidth, tr.EndWidth, ageA) * 0.5f, wb = Lerp(tr.StartWidth, tr.EndWidth, ageB) * 0.5f;
        var ca = Color.Lerp(tr.StartColor, tr.EndColor, ageA) * tint;
        var cb = Color.Lerp(tr.StartColor, tr.EndColor, ageB) * tint;
        Vertex(a - side * wa, 0, 0, ca);
        Vertex(b - side * wb, 1, 0, cb);
        Vertex(b + side * wb, 1, 1, cb);
        Vertex(a + side * wa, 0, 1, ca);
    }

    static void Vertex(Vector3 p, float u, float v, Color c)
    {
        // Colour and texture coordinate come first because Vertex3f stores the vertex with the
        // values current at that moment.
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    void DrawFlares(RenderRegistry reg, int mask)
    {
        // Refilled with the flares that pass the tests below; DrawLensFlares reads it once the 3D
        // pass has ended.
        _lensFlares.Clear();
        var flares = reg.Flares;
        var tex = _gpu.GetTexture(_glow);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if (!f.IsActiveAndEnabled || (mask & (1 << f.SceneObject.Layer)) == 0) continue;
            var p = f.Transform.Position;
            float b = f.BrightnessSeenFrom(_camPos);
            if (b <= 0.001f) continue;
            float half = f.Size * 0.5f;
            if (!InView(p, half, out float depth) || depth <= _near) continue;
            // Drawn a little towards the eye, so the bulb it sits on does not cut the glow.
            var toEye = _camPos - p;
            float dist = toEye.Length();
            // Moved by half its size but never past the midpoint to the eye: a flare of size 1
            // moves 0.5 from 10 away, and 0.3 from 0.6 away.
            var q = p + toEye / dist * MathF.Min(half, dist * 0.5f);
            var c = f.Color;
            var col = new Color(c.R * b, c.G * b, c.B * b, Math.Clamp(c.A * MathF.Min(b, 1), 0, 1));
            var rx = _camRight * half;
            var uy = _camUp * half;
            // The lower corners take v = 1, because a picture's first row is its top.
            Vertex(q - rx - uy, 0, 1, col);
            Vertex(q + rx - uy, 1, 1, col);
            Vertex(q + rx + uy, 1, 0, col);
            Vertex(q - rx + uy, 0, 0, col);
            if (f.LensFlare) _lensFlares.Add(f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Ghost positions along the line from the light through the centre, their sizes (share of the
    // screen height) and which sprite they use.
    static readonly (float at, float size, int sprite, float strength)[] s_ghosts =
    {
        (0.35f, 0.05f, 1, 0.6f), (0.65f, 0.03f, 0, 0.8f), (1.0f, 0.12f, 1, 0.35f),
        (1.3f, 0.06f, 0, 0.55f), (1.6f, 0.2f, 1, 0.25f), (2.1f, 0.09f, 0, 0.4f),
    };

    void DrawLensFlares(Matrix4x4 viewProjection, int vx, int vy, int vw, int vh, int screenHeight)
    {
        if (_lensFlares.Count == 0) return;
        Raylib.BeginBlendMode(RBlend.Additive);
        var glow = _gpu.GetTexture(_glow);
        var ring = _gpu.GetTexture(_ring);
        var disc = _gpu.GetTexture(_disc);
        var centre = new Vector2(vx + vw * 0.5f, vy + vh * 0.5f);
        foreach (var f in _lensFlares)
        {
            var clip = Vector4.Transform(new Vector4(f.Transform.Position, 1), viewProjection);
            // A light behind the eye has W at or below zero, and dividing by it would make the
            // light appear mirrored in front.
            if (clip.W <= 0) continue;
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // Slightly beyond the view's edge of 1, so a flare does not vanish while part of its
            // glow still reaches in.
            if (MathF.Abs(ndc.X) > 1.1f || MathF.Abs(ndc.Y) > 1.1f) continue;
            // From -1..1 to pixels counted from the bottom of the screen, with the view's own
            // offset added; Sprite turns Y round.
            var s = new Vector2(vx + (ndc.X * 0.5f + 0.5f) * vw, vy + (ndc.Y * 0.5f + 0.5f) * vh);
            float b = f.BrightnessSeenFrom(_camPos);
            // Fainter towards the edges of the view.
            float edge = 1 - Math.Clamp(MathF.Max(MathF.Abs(ndc.X), MathF.Abs(ndc.Y)), 0, 1);
            // Full brightness in the middle of the view, falling to 35 percent at its border.
            float k = b * (0.35f + 0.65f * edge);
            if (k <= 0.01f) continue;
            // Sizes follow the height of the view, so a split-screen camera gets smaller flares.
            float unit = vh * f.LensFlareScale;
            // A wide faint streak through the light.
            Sprite(glow, s, new Vector2(unit * 0.9f, unit * 0.035f), f.Color, 0.35f * k, screenHeight);
            Sprite(glow, s, new Vector2(unit * 0.22f, unit * 0.22f), f.Color, 0.25f * k, screenHeight);
            var axis = centre - s;
            foreach (var (at, size, sprite, strength) in s_ghosts)
            {
                // 0 is the light, 1 the centre of the view, 2 the mirror image of the light. With
                // the light at (100, 100) and the centre at (400, 300), 1.6 gives (580, 420).
                var pos = s + axis * at;
                var tint = Color.Lerp(f.Color, new Color(0.55f, 0.75f, 1f), at * 0.4f);
                Sprite(sprite == 1 ? ring : disc, pos, new Vector2(unit * size), tint, strength * k, screenHeight);
            }
        }
        Raylib.EndBlendMode();
    }

    static void Sprite(Texture2D tex, Vector2 centreBottomLeft, Vector2 size, Color tint, float strength, int screenHeight)
    {
        var c = new Color(tint.R * strength, tint.G * strength, tint.B * strength, Math.Clamp(strength, 0, 1));
        // Raylib's 2D space counts from the top: a centre 100 above the bottom of a 720 pixel
        // screen and a height of 40 put the top edge at 600.
        var dest = new Rectangle(centreBottomLeft.X - size.X * 0.5f, screenHeight - centreBottomLeft.Y - size.Y * 0.5f, size.X, size.Y);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, ToRay(c));
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static RColor ToRay(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _plain?.Dispose();
        _instanced?.Dispose();
        _plainUnlit?.Dispose();
        _instancedUnlit?.Dispose();
        _plainVertexPoints?.Dispose();
        if (_skyShader.Id != 0) Raylib.UnloadShader(_skyShader);
    }
}
