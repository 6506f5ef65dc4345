using Plinkmore.Platform.Audio;
using System.Diagnostics;
using System.Numerics;
using Plinkmore.Platform.Hosting.Window;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;
using Raylib_cs;

namespace Plinkmore.Platform.Hosting;

public sealed class WindowHostOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Plinkmore";
    public bool Resizable = true;
    /// <summary>When set, the frame at game time <see cref="ScreenshotAt"/> is saved there as a PNG and the host ends.</summary>
    public string? ScreenshotPath;
    public double ScreenshotAt = 1;
    /// <summary>No frame cap at all (benchmarks).</summary>
    public bool UncappedFrameRate;
    /// <summary>Lower the 3D view's render scale by itself while frames run long (never in a screenshot run).</summary>
    public bool AutoRenderScale;
    /// <summary>
    /// Where the window's size, place, fullscreen, vsync, render scale and mouse settings are kept
    /// (the device preferences); null keeps nothing. A screenshot run never uses them.
    /// </summary>
    public PreferenceStore? Preferences;
    /// <summary>The size was asked for (on the command line): it wins over the remembered one.</summary>
    public bool SizeGiven;
}

/// <summary>
/// Runs the game in a window through Raylib: each frame it reads the mouse and keyboard into the
/// world's input, runs the 60 Hz ticks that the real frame time makes due, and draws the cameras
/// (meshes and views between the last two ticks) and then the UI canvases. With a screenshot path it steps the game by fixed frames (so the picture is the
/// same every run), saves the frame at the asked-for game time and ends.
/// This is the only place, with the Window folder, that calls Raylib.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowHostOptions _options;
    readonly GpuCache _gpu = new();
    readonly FontSet _fonts = new();
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    OffscreenRenderer? _offscreen;
    bool _open, _minimised, _shotTaken;
    int _appliedFps = -1;
    DesktopPreferences? _prefs;
    RenderScaleGovernor? _governor;

    /// <summary>When set and true, the host ends after the frame it is in, as if the window had been closed.</summary>
    public Func<bool>? StopRequested;

    /// <summary>The scale the 3D view is drawn at now: the player's setting, or lower while frames run long.</summary>
    public float RenderScale => _governor?.Scale ?? _prefs?.RenderScale ?? 1f;
    RenderTexture2D _lowRes;

    public WindowHost(WindowHostOptions? options = null)
    {
        _options = options ?? new WindowHostOptions();
        // Someone looks and listens: content is made as it is built, while the game loads.
        (_paintedWhenMade, _madeWhenMade) = (Picture.PaintWhenMade, AudioClip.MakeWhenMade);
        Picture.PaintWhenMade = true;
        AudioClip.MakeWhenMade = true;
        _scene = new SceneRenderer(_gpu);
        _ui = new UiRenderer(_gpu, _fonts);
        World = new World();
        World.Screen.Resize(_options.Width, _options.Height);
        World.Screen.IsDesktop = true;
        // A screenshot run draws each tick as it ends; a played window draws between the last two.
        if (_options.ScreenshotPath == null)
        {
            _scene.Interpolate = true;
            World.TickStarting = _scene.KeepPoses;
        }
    }

    public World World { get; }

    /// <summary>Replaces the desktop input mapping (tests and tools can feed input of their own).</summary>
    public Action<World>? InputMapper { get; set; }

    /// <summary>0 when the run ended normally; 1 when the window could not open or a screenshot could not be saved.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _scene.DrawCalls;

    /// <summary>Triangles of the scene's meshes drawn in the last frame.</summary>
    public long Triangles => _scene.Triangles;

    /// <summary>Bytes of the textures uploaded now, mipmaps included, and how many textures and meshes are held.</summary>
    public long TextureBytes => _gpu.TextureBytes;
    public (int Textures, int Meshes) GpuCounts => _gpu.Counts;

    /// <summary>Opens the window, boots the game with <paramref name="boot"/> and runs until the window closes, the game quits or the screenshot is saved.</summary>
    public int Run(Action<World> boot)
    {
        if (!Open()) return ExitCode;
        try
        {
            Boot(boot);
            while (RunFrame()) { }
            if (_options.ScreenshotPath != null && !_shotTaken)
            {
                Log.Error($"The game ended before game time {_options.ScreenshotAt:0.###} s; no screenshot was saved.");
                ExitCode = 1;
            }
        }
        finally
        {
            Dispose();
        }
        return ExitCode;
    }

    /// <summary>Opens the window; false (with a message) when there is no display to open it on.</summary>
    public bool Open()
    {
        if (_open) return true;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("No display to open a window on (DISPLAY is not set); run with --headless, or under Xvfb.");
            ExitCode = 1;
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (_options.Preferences != null && _options.ScreenshotPath == null) _prefs = DesktopPreferences.Load(_options.Preferences);
        int width = _options.Width, height = _options.Height;
        if (_prefs is { Width: int pw, Height: int ph } && !_options.SizeGiven) { width = pw; height = ph; }
        var flags = ConfigFlags.AlwaysRunWindow;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_prefs?.VSync == true) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no OpenGL 3.3 context).");
            ExitCode = 1;
            return false;
        }
        _open = true;
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        _gpu.Init();
        _scene.Init();
        _fonts.Init();
        // Cameras with a target picture draw into it when the game asks (Camera.Render).
        _offscreen = new OffscreenRenderer(World, _scene);
        World.Services.Set<IOffscreenRenderer>(_offscreen);
        AudioDevice.InitRaylib();
        var dpi = Raylib.GetWindowScaleDPI();
        World.Screen.Dpi = 96f * (dpi.X > 0 ? dpi.X : 1f);
        if (_prefs != null) RestoreWindow(_prefs);
        World.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ApplyFrameRate();
        return true;
    }

    // ---- the desktop window: place, fullscreen, what is remembered ----

    /// <summary>Puts the window back where it was, when that place is still on one of the screens; then fullscreen if it was.</summary>
    void RestoreWindow(DesktopPreferences p)
    {
        if (p.X is int x && p.Y is int y && OnSomeMonitor(x + 40, y + 20)) Raylib.SetWindowPosition(x, y);
        if (p.Fullscreen) SetFullscreen(true);
    }

    static bool OnSomeMonitor(int x, int y)
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= at.X && y >= at.Y && x < at.X + w && y < at.Y + h) return true;
        }
        return false;
    }

    /// <summary>Whether the window covers its screen (a borderless window the screen's size).</summary>
    public bool IsFullscreen => _open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between a window and the whole screen; the windowed size and place are kept for the way back.</summary>
    public void SetFullscreen(bool on)
    {
        if (!_open || on == IsFullscreen) return;
        if (on) NoteWindowed();
        Raylib.ToggleBorderlessWindowed();
        World.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_prefs != null)
        {
            _prefs.Fullscreen = on;
            SavePreferences();
        }
    }

    /// <summary>F11, or Alt with Enter, switches fullscreen.</summary>
    void FullscreenKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            SetFullscreen(!IsFullscreen);
    }

    /// <summary>Remembers the windowed size and place (not the fullscreen ones, nor a minimised window's).</summary>
    void NoteWindowed()
    {
        if (_prefs == null || !_open || IsFullscreen || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        _prefs.X = (int)at.X;
        _prefs.Y = (int)at.Y;
        _prefs.Width = Raylib.GetScreenWidth();
        _prefs.Height = Raylib.GetScreenHeight();
    }

    void SavePreferences()
    {
        if (_prefs == null || _options.Preferences == null) return;
        // The game's settings screen changes the mouse on the mapper itself; keep what it chose.
        var mouse = DesktopInput.For(World);
        _prefs.MouseSensitivity = mouse.Sensitivity;
        _prefs.InvertMouse = mouse.InvertY;
        _prefs.Save(_options.Preferences);
    }

    /// <summary>Builds the first scene inside this host's world.</summary>
    public void Boot(Action<World> boot)
    {
        World.Current = World;
        if (_prefs != null)
        {
            var mouse = DesktopInput.For(World);
            mouse.Sensitivity = _prefs.MouseSensitivity;
            mouse.InvertY = _prefs.InvertMouse;
        }
        using (World.MakeCurrent()) boot(World);
    }

    /// <summary>One frame: input, the world's step, drawing. False once the host should end.</summary>
    public bool RunFrame()
    {
        if (!_open) return false;
        World.Current = World;
        if (Raylib.WindowShouldClose() || World.QuitRequested || StopRequested?.Invoke() == true) return false;

        if (_prefs != null) FullscreenKeys();
        if (Raylib.IsWindowResized()) World.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; World.SetPaused(minimised); }

        PollInput(World);
        bool shooting = _options.ScreenshotPath != null;
        float dt = shooting ? 1f / Math.Max(1, World.Clock.TargetFrameRate) : Raylib.GetFrameTime();
        if (_options.AutoRenderScale && !shooting)
        {
            _governor ??= new RenderScaleGovernor();
            _governor.Ceiling = _prefs?.RenderScale ?? 1f;
            if (_governor.Feed(dt, World.Clock.TargetFrameRate))
                Log.Info($"Render scale {_governor.Scale:0.###} (frames {(_governor.Scale < _governor.Ceiling ? "ran long" : "are on time again")}).");
        }
        World.Advance(dt);
        ApplyFrameRate();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        DrawScene(w, h);
        _ui.Draw(World, w, h);
        bool done = false;
        if (shooting && World.Clock.Time >= _options.ScreenshotAt - 1e-9)
        {
            Rlgl.DrawRenderBatchActive();
            ExitCode = SaveScreenshot(_options.ScreenshotPath!) ? 0 : 1;
            _shotTaken = true;
            done = true;
        }
        Raylib.EndDrawing();
        _gpu.EndFrame();
        return !done;
    }

    /// <summary>The 3D view, at the window's own resolution or, with a render scale below 1, drawn smaller and stretched.</summary>
    void DrawScene(int w, int h)
    {
        float scale = RenderScale;
        int sw = Math.Max(1, (int)(w * scale)), sh = Math.Max(1, (int)(h * scale));
        if (scale >= 0.999f || sw >= w)
        {
            _scene.Draw(World, w, h);
            return;
        }
        if (_lowRes.Id == 0 || _lowRes.Texture.Width != sw || _lowRes.Texture.Height != sh)
        {
            if (_lowRes.Id != 0) Raylib.UnloadRenderTexture(_lowRes);
            _lowRes = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_lowRes.Texture, TextureFilter.Bilinear);
        }
        if (_lowRes.Id == 0)
        {
            _scene.Draw(World, w, h);
            return;
        }
        Raylib.BeginTextureMode(_lowRes);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _scene.Draw(World, sw, sh, sw / (float)w);
        Raylib.EndTextureMode();
        // Render textures are stored bottom row first: the source is flipped.
        Raylib.DrawTexturePro(_lowRes.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    void ApplyFrameRate()
    {
        // A screenshot run steps the clock by fixed frames, so it need not wait for the wall clock either.
        int fps = _options.UncappedFrameRate || _options.ScreenshotPath != null ? 0 : Math.Max(0, World.Clock.TargetFrameRate);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Raylib picks the format by extension; write a .png beside the target, then move it into place.
            var tmp = full + ".tmp.png";
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, tmp);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Log.Error($"The screenshot could not be written to {full}.");
                return false;
            }
            File.Move(tmp, full, overwrite: true);
            Log.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be saved to {path}: {ex.Message}");
            return false;
        }
    }

    // ---- input ----

    /// <summary>
    /// Fills the frame's input: the desktop mapping of mouse and keyboard (the pointer is a finger in
    /// the menus; in a match it can turn the emulated gyroscope), keys and typed characters. Also
    /// follows the window's focus.
    /// </summary>
    public void PollInput(World world)
    {
        if (InputMapper != null) InputMapper(world);
        else RaylibInput.Poll(world);
    }

    readonly bool _paintedWhenMade, _madeWhenMade;

    public void Dispose()
    {
        (Picture.PaintWhenMade, AudioClip.MakeWhenMade) = (_paintedWhenMade, _madeWhenMade);
        if (!_open) return;
        NoteWindowed();
        SavePreferences();
        if (_lowRes.Id != 0) Raylib.UnloadRenderTexture(_lowRes);
        _lowRes = default;
        _open = false;
        _offscreen?.Dispose();
        _offscreen = null;
        _fonts.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
        AudioDevice.Shutdown();
        Raylib.CloseWindow();
    }
}
