using System.Numerics;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Services;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Calls from the gun and aiming code into parts of the game that are built elsewhere (the menu
// framework's touch records, the screen scale and quality, the ads schedule). Each stand-in is
// named after the operation it stands for; when that operation lands, its body here becomes a
// one-line call and the rest of the gun code stays as it is.
public partial class Guns
{
    static readonly List<CustomTouch> s_touches = new();
    static readonly List<CustomTouch> s_touchPool = new();
    static long s_touchFrame = -1;
    static World? s_touchWorld;

    /// <summary>
    /// This frame's touches: the menu framework's (Menus.Touches, after the menus took theirs). A scene
    /// without a menu controller (a gun test bench) reads the platform's touches directly.
    /// </summary>
    internal static List<CustomTouch> Touches
    {
        get
        {
            if (Menus.Menu != null) return Menus.Touches;
            var world = World.Current;
            if (world == null) { s_touches.Clear(); return s_touches; }
            if (world.Time.FrameCount == s_touchFrame && ReferenceEquals(world, s_touchWorld)) return s_touches;
            s_touchFrame = world.Time.FrameCount;
            s_touchWorld = world;
            s_touches.Clear();
            var input = world.Input;
            for (int i = 0; i < input.TouchCount; i++)
            {
                if (s_touchPool.Count <= i) s_touchPool.Add(new CustomTouch());
                var t = s_touchPool[i];
                var p = input.GetTouch(i);
                t.fingerId = p.FingerId;
                t.position = p.Position;
                t.phase = (int)p.Phase;
                t.delta = p.DeltaPosition;
                t.time = p.DeltaTime;
                s_touches.Add(t);
            }
            return s_touches;
        }
    }

    /// <summary>Menus.RemoveTouch: takes the touch; false when another consumer had it first.</summary>
    internal static bool RemoveTouch(CustomTouch touch)
    {
        if (Menus.Menu != null) return Menus.RemoveTouch(touch);
        if (touch.fingerId < 0) return false;
        foreach (var t in Touches)
            if (t.fingerId == touch.fingerId) { t.fingerId = -1; return true; }
        return false;
    }

    internal static bool Began(CustomTouch touch) => touch.phase == 0 && RemoveTouch(touch);
    internal static bool Moved(CustomTouch touch) => touch.phase == 1 && RemoveTouch(touch);
    internal static bool Stationary(CustomTouch touch) => touch.phase == 2 && RemoveTouch(touch);

    /// <summary>Settings.Scale: screen pixels per design point over the 480 by 320 canvas.</summary>
    internal static float UiScale
    {
        get
        {
            var screen = World.Current?.Screen;
            if (screen == null || screen.Width <= 0 || screen.Height <= 0) return 1f;
            return screen.Width / (float)screen.Height > 1.5f ? screen.Height / 320f : screen.Width / 480f;
        }
    }

    /// <summary>Settings.DPI: the screen density; a reported 0 counts as 163.</summary>
    internal static float ScreenDpi
    {
        get
        {
            float dpi = World.Current?.Screen.Dpi ?? 163f;
            return dpi > 0 ? dpi : 163f;
        }
    }

    /// <summary>Settings.Quality: 1 on small screens, else 5.</summary>
    internal static int GraphicsQuality => UiScale <= 1f ? 1 : 5;

    /// <summary>Menus.HoldAds: an advertisement is being held on screen.</summary>
    internal static bool AdsHeld => Menus.HoldAds;

    /// <summary>Whether the device can vibrate (phones can; a desktop cannot).</summary>
    static bool DeviceCanVibrate => World.Current is { } w && PlatformServices.Device(w).CanVibrate;
}

public partial class Guns
{
    // The device preference store ("UseGyro", "UseVibration"), apart from the save file.
    internal static string GetPreference(string key)
    {
        var world = World.Current;
        return world == null ? "" : PlatformServices.Preferences(world).GetString(key);
    }

    internal static void SetPreference(string key, string value)
    {
        var world = World.Current;
        if (world != null) PlatformServices.Preferences(world).SetString(key, value);
    }

    /// <summary>
    /// On the desktop, gyroscope aiming is the mouse: the pointer is captured while a match runs and
    /// given back in the menus and on the game-over screen, whose buttons need it. R reloads in a match.
    /// </summary>
    static void SyncDesktopAiming()
    {
        var world = World.Current;
        if (world == null || !world.Screen.IsDesktop) return;
        // Taken at the load of a match (before the view is re-oriented), so the new view starts facing ahead.
        bool inMatch = Menus.GameMode != 0 && !Menus.GameEnded;
        // A popup (the pause box) needs the pointer for its buttons.
        bool popupOpen = IsShown(ref s_popupPanel);
        bool capture = inMatch && Gyro.UseGyro && !popupOpen;
        var desktop = DesktopInput.For(world);
        if (desktop.AimMode != capture) DesktopInput.CaptureForAiming(capture);
        if (desktop.InMatch != inMatch) DesktopInput.MatchControls = inMatch;
        // P presses the match's Pause button, which a captured pointer cannot reach.
        if (inMatch && !popupOpen && world.Input.GetKeyDown(Key.P) && IsShown(ref s_pauseButton))
            Menus.Menu?.ButtonWasPressedBroadcast("Pause");
    }

    static Transform? s_popupPanel, s_pauseButton;
    static Menus? s_lookedUpIn;

    /// <summary>Whether a menu object is on screen; looked up once per menu controller, not every frame.</summary>
    static bool IsShown(ref Transform? cached)
    {
        var menus = Menus.Menu;
        if (menus == null) return false;
        if (s_lookedUpIn != menus)
        {
            s_lookedUpIn = menus;
            s_popupPanel = Menus.GetTransform("Popup");
            s_pauseButton = Menus.GetTransform("Pause");
        }
        return cached != null && !cached.SceneObject.IsDestroyed && cached.SceneObject.ActiveInHierarchy;
    }

    [ResetsStatics]
    static void ResetDesktopAiming()
    {
        s_popupPanel = s_pauseButton = null;
        s_lookedUpIn = null;
        s_touchPool.Clear();
    }
}
