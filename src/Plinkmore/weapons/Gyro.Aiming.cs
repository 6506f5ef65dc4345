using System.Collections;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Maths;

namespace Plinkmore;

// Turning the camera during a match: the smoothed device attitude (gyroscope aiming) or a finger
// dragged on the left half (swipe aiming), both kicked up by the gun's recoil.
public partial class Gyro
{
    // ---- settings configured on the component ----

    /// <summary>The yaw in degrees the camera faces after a re-orientation.</summary>
    public float DefaultYRotation;
    public bool SwipeIsInverted;
    public bool CameraKickback = true;
    /// <summary>Left-half drags move the camera forward and back in gyroscope aiming.</summary>
    public bool AllowMovement;
    /// <summary>Left-half drags turn the camera in gyroscope aiming.</summary>
    public bool AllowTurning;

    public Menus? Menu;

    // ---- class-wide state ----

    public static Quaternion RotFix = new(0, 0, 1, 0);
    public static Quaternion TargetRotation = Quaternion.Identity;
    /// <summary>x: swipe pitch; y: swipe yaw, or the yaw offset added in gyroscope aiming (degrees).</summary>
    public static Vector2 Rotation;
    public static Vector2 SwipeStart;
    public static Vector2 SwipePositionLastFrame;
    public static float Movement;
    public static Transform? TheTransform;
    public static bool UseGyro;
    /// <summary>The device's gyroscope, when it has one.</summary>
    public static InputState? gyro;
    public static float TiltOffset = 24f;
    public static float SwipeSensitivity = 1f;
    public static bool InvertSwipe, AllowingMovement, AllowingTurning;

    /// <summary>The fixed turn that maps the device's attitude onto the camera (before <see cref="RotFix"/>).</summary>
    static readonly Quaternion DeviceToCamera = Euler.FromEuler(90f, 90f, 0f);

    [ResetsStatics]
    static void ResetGyroStatics()
    {
        RotFix = new Quaternion(0, 0, 1, 0);
        TargetRotation = Quaternion.Identity;
        Rotation = SwipeStart = SwipePositionLastFrame = Vector2.Zero;
        Movement = 0;
        TheTransform = null;
        UseGyro = false;
        gyro = null;
        TiltOffset = 24f;
        SwipeSensitivity = 1f;
        InvertSwipe = AllowingMovement = AllowingTurning = false;
    }

    static bool HasGyroscope => World.Current?.Input.GyroAvailable ?? false;

    protected override void Awake()
    {
        Menu = SceneObject.GetComponent<Menus>();
        RotFix = new Quaternion(0, 0, 1, 0);
        var input = World?.Input;
        if (input != null && input.GyroAvailable)
        {
            gyro = input;
            input.GyroEnabled = true;
        }
        string stored = Guns.GetPreference("UseGyro");
        if (stored != "true" && stored != "false")
        {
            stored = gyro != null ? "true" : "false";
            Guns.SetPreference("UseGyro", stored);
        }
        UseGyro = stored == "true";
        ToggleGyro(UseGyro);
        TheTransform = Transform;
        InvertSwipe = SwipeIsInverted;
        AllowingMovement = AllowMovement;
        AllowingTurning = AllowTurning;
    }

    protected override void Start()
    {
        if (Saver.Get("SwipeSensitivity").Length == 0) Saver.SetFloat("SwipeSensitivity", 1f);
        try { SwipeSensitivity = SwipeGain(Saver.GetFloat("SwipeSensitivity")); }
        catch (FormatException)
        {
            Log.Warning("SwipeSensitivity is not a number; using 1");
            SwipeSensitivity = 1f;
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) StartRoutine(ReorientGyro(), nameof(ReorientGyro));
    }

    /// <summary>Gyroscope aiming only when asked for and the device has a gyroscope; the choice is kept in the device preferences.</summary>
    public static void ToggleGyro(bool ShouldUse)
    {
        if (ShouldUse && HasGyroscope)
        {
            UseGyro = true;
            Guns.TiltedDown = true;
            Guns.SetPreference("UseGyro", "true");
        }
        else
        {
            UseGyro = false;
            Guns.SetPreference("UseGyro", "false");
        }
    }

    /// <summary>A swipe gain in its range, 0.1 to 1.9; not a number gives 1 (a saved value is checked the same way).</summary>
    static float SwipeGain(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 1.9f);

    /// <summary>Sets the swipe gain (0.1 to 1.9) and saves it.</summary>
    public static void AdjustSwipeSensitivity(float Value)
    {
        Value = SwipeGain(Value);
        Saver.SetFloat("SwipeSensitivity", Value);
        SwipeSensitivity = Value;
        Saver.Save();
    }

    /// <summary>The device attitude that makes gyroscope aiming look along <paramref name="cameraRotation"/> (before the yaw offset and tilt).</summary>
    public static Quaternion AttitudeFor(Quaternion cameraRotation) =>
        Quaternion.Normalize(Quaternion.Inverse(DeviceToCamera) * cameraRotation * Quaternion.Inverse(RotFix));

    /// <summary>The per-frame steering, called by the gun update during a match.</summary>
    public void UpdateGyro()
    {
        var world = World;
        if (world == null) return;
        float dt = world.Time.DeltaTime;
        float dpi = Guns.ScreenDpi;
        int half = world.Screen.Width / 2;

        bool used = false;
        var touches = Guns.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!(touch.position.X < half)) continue;
            if (UseGyro)
            {
                if (!AllowingMovement && !AllowingTurning) break;
                if (Guns.Began(touch))
                {
                    SwipeStart = touch.position;
                    used = true;
                }
                else if (Guns.Moved(touch) || Guns.Stationary(touch))
                {
                    if (AllowingTurning) Rotation.Y += dt * ((touch.position.X - SwipeStart.X) / dpi * 1000f);
                    Movement = (touch.position.Y - SwipeStart.Y) / dpi * 326f;
                    used = true;
                }
            }
            else
            {
                // Finger 999 is a phone's mouse emulation; on the desktop the pointer is the finger.
                if (touch.fingerId == 999 && !(world.Screen.IsDesktop || world.IsDevelopmentBuild)) continue;
                if (Guns.Began(touch)) SwipePositionLastFrame = touch.position;
                else if (Guns.Moved(touch) || Guns.Stationary(touch))
                {
                    float f = dpi / 163f, k = SwipeSensitivity;
                    float sign = InvertSwipe ? -1f : 1f;
                    Rotation.X -= sign * ((touch.position.Y - SwipePositionLastFrame.Y) / f) * k;
                    Rotation.Y += k * ((touch.position.X - SwipePositionLastFrame.X) / f);
                    SwipePositionLastFrame = touch.position;
                }
            }
            break;
        }
        if (UseGyro && !used) Movement = 0;

        float c = CameraKickback ? -45f * Guns.GunShotBounce : 0f;
        var cam = Transform;
        if (UseGyro)
        {
            var attitude = world.Input.GyroAttitude;
            TargetRotation = GameMath.Slerp(TargetRotation, attitude * RotFix, Math.Clamp(dt * 20f, 0f, 1f));
            cam.Rotation = DeviceToCamera * TargetRotation;
            if (AllowingMovement)
            {
                float yaw = cam.EulerAngles.Y * (MathF.PI / 180f);
                cam.Position += new Vector3(GameMath.Sin(yaw) * Movement * dt, 0, GameMath.Cos(yaw) * Movement * dt);
            }
            cam.Rotate(new Vector3(0, Rotation.Y, 0), worldSpace: true);
            cam.Rotate(new Vector3(c - TiltOffset, 0, 0));
        }
        else
        {
            var target = Euler.FromEuler(c + Rotation.X, Rotation.Y, 0);
            cam.Rotation = Quaternion.Lerp(cam.Rotation, target, Math.Clamp(dt * 10f, 0f, 1f));
        }
    }

    /// <summary>Points the camera's yaw at <see cref="DefaultYRotation"/> (on regaining focus and at every match load).</summary>
    public IEnumerator ReorientGyro()
    {
        if (Guns.AdsHeld) yield break;
        if (UseGyro)
        {
            yield return null;
            yield return null;
            var attitude = World?.Input.GyroAttitude ?? Quaternion.Identity;
            Transform.Rotation = DeviceToCamera * attitude * RotFix;
            Rotation.Y = DefaultYRotation - Transform.EulerAngles.Y;
        }
        else Rotation.Y = DefaultYRotation;
    }

    /// <summary>The reset before every match (the "ResetVariables" notification of each load).</summary>
    public void ResetVariables()
    {
        if (!UseGyro) Rotation = Vector2.Zero;
        Movement = 0;
        SwipePositionLastFrame = World?.Input.MousePosition ?? Vector2.Zero;
        TiltOffset = 24f;
        InvertSwipe = SwipeIsInverted;
        AllowingMovement = AllowMovement;
        AllowingTurning = AllowTurning;
    }
}
