using System.Collections;
using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

/// <summary>
/// One touch in one frame. A touch is handed to at most one consumer per frame: taking it sets its
/// finger id to -1. Copies in <see cref="Menus.TouchesAll"/> can be asked about any number of times.
/// </summary>
public sealed class CustomTouch
{
    public int fingerId;
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position;
    /// <summary>0 began, 1 moved, 2 stationary, 3 ended, 4 cancelled.</summary>
    public int phase;
    public Vector2 delta;
    public float time;
    public bool TouchesAllMember;
}

// Touches, buttons and scrolls. Once per frame the gameplay controller calls CheckButtons first:
// the menus take the touches that land on their buttons and scrolls, and gameplay (gun, aiming)
// can only take what is left.
public partial class Menus
{
    /// <summary>This frame's touches in device order, rebuilt every frame.</summary>
    public static List<CustomTouch> Touches = new();
    /// <summary>New UI: copies of this frame's touches that are never taken.</summary>
    public static List<CustomTouch> TouchesAll = new();

    /// <summary>New UI: whether a pointer was over a control.</summary>
    public struct TouchObject
    {
        public int TouchID;
        public bool IsOverObject;
    }

    List<TouchObject>? ActiveButtonsLastFrame;

    // The touch records are reused from frame to frame; a consumer never keeps one past its frame.
    static readonly List<CustomTouch> s_touchPool = new();

    // ---- interaction state (old UI) ----
    public int TouchOnMenuButton = -1;
    public SceneObject? HighlightedButton;
    public Color HighlightedButtonOriginalColor;
    public bool HighlightedButtonOriginalEnabled;
    public SceneObject? HighlightedText;
    public Color HighlightedTextOriginalColor;
    public SceneObject? ActiveScroll;
    public Vector2 ActiveScrollLimit;
    public bool CurrentScrollHorizontal;
    public static float Inertia;
    public bool ReleasedTheButton;
    public int KeyboardDirtyTouch = -1;
    /// <summary>The button being pressed; "" at the start of every frame.</summary>
    public static string SelectedButton = "";
    public static float SliderChangedValue;
    /// <summary>The clip played when a button is touched or clicked (none: silent).</summary>
    public AudioClip? TapSound;
    public float TapVolume = 0.8f;

    /// <summary>How the back key quits; replaceable by hosts and tests.</summary>
    public static Action QuitApplication = DefaultQuit;

    static void DefaultQuit()
    {
        // Nothing is lost on the way out: the store is written, then the host closes the game.
        Saver.Save();
        var world = World.Current;
        if (world != null) world.Quit();
        else Log.Info("Quit requested");
    }

    readonly SceneObject?[] _candidates = new SceneObject?[10];
    readonly int[] _candidateSlots = new int[10];

    static void ClearTouches()
    {
        Touches.Clear();
        TouchesAll.Clear();
    }

    // ---- touch queries for gameplay ----

    public static bool Began(CustomTouch TheTouch) => TheTouch.phase == 0 && RemoveTouch(TheTouch);
    public static bool Moved(CustomTouch TheTouch) => TheTouch.phase == 1 && RemoveTouch(TheTouch);
    public static bool Stationary(CustomTouch TheTouch) => TheTouch.phase == 2 && RemoveTouch(TheTouch);
    public static bool Ended(CustomTouch TheTouch) => TheTouch.phase == 3 && RemoveTouch(TheTouch);

    /// <summary>Takes the touch for the caller; false when another consumer has taken it this frame.</summary>
    public static bool RemoveTouch(CustomTouch TheTouch)
    {
        if (TheTouch.TouchesAllMember) return true;
        if (TheTouch.fingerId < 0) return false;
        foreach (var t in Touches)
        {
            if (t.fingerId != TheTouch.fingerId) continue;
            t.fingerId = -1;
            return true;
        }
        return false;
    }

    // ---- the per-frame step ----

    long _checkedFrame = -1;

    /// <summary>
    /// The frame's touches: menu hit tests, presses and releases, scrolls. The gameplay controller
    /// calls it first in its frame; the menu controller's own update calls it too, so the menus work
    /// whichever runs first, and a second call in the same frame does nothing.
    /// </summary>
    public void CheckButtons()
    {
        var world = World ?? World.Current;
        if (world == null) return;
        long frame = world.Time.FrameCount;
        if (frame == _checkedFrame) return;
        _checkedFrame = frame;
        var input = world.Input;
        // An ad or the catalogue card on screen has the input to itself.
        if (Content.HouseAdPlayer.Showing is { } ad && !SceneObject.IsGone(ad.SceneObject))
        {
            Touches.Clear();
            return;
        }
        // The back key of an open text entry cancels the entry, not the game.
        if (input.BackPressed && !BackTakenByEntry(world))
        {
            if (PublisherMode && CaptureBackKey) SceneObject.Notify("PublishingBackButton");
            else BackKey();
        }
        RebuildTouches(input);
        if (IsNewUI)
        {
            FilterNewUITouches();
            return;
        }
        foreach (var t in Touches)
            if (t.phase == 0 && CloseSystemKeyboardIfOpen(t)) KeyboardDirtyTouch = t.fingerId;
        if (IsFadingOut) Touches.Clear();
        SelectedButton = "";
        int n = Touches.Count;
        for (int i = 0; i < n && i < Touches.Count; i++)
        {
            var touch = Touches[i];
            int id = touch.fingerId;
            if (id == KeyboardDirtyTouch && id != -1)
            {
                RemoveTouch(touch);
                if (touch.phase == 3) KeyboardDirtyTouch = -1;
                continue;
            }
            ReleasedTheButton = false;
            if (TouchOnMenuButton != -1 && TouchOnMenuButton != id) continue;
            if (TouchOnMenuButton == id) RemoveTouch(touch);
            switch (touch.phase)
            {
                case 1 when ActiveScroll != null:
                    DragScroll(touch);
                    break;
                case 2 when ActiveScroll != null:
                    Inertia += Inertia * world.Time.DeltaTime * -18f;
                    break;
                case 0:
                    TouchDown(touch, id);
                    break;
            }
            if (touch.phase == 3)
            {
                if (HighlightedButton != null)
                {
                    for (int b = 0; b < Buttons.Length; b++)
                    {
                        var button = Buttons[b];
                        if (!button.ActiveInHierarchy || !CheckButtonTouch(button, b, touch)) continue;
                        if (button == HighlightedButton)
                        {
                            StartRoutine(ButtonPress(button), "ButtonPress");
                            break;
                        }
                        SceneObject.Notify("ButtonWasUntouched", button.Name);
                    }
                }
                if (ActiveScroll != null) RestartRoutine("ScrollInertia", ActiveScroll);
                if (!ReleasedTheButton) ReleaseButton();
            }
        }
    }

    void RebuildTouches(InputState input)
    {
        Touches.Clear();
        var src = input.Touches;
        for (int i = 0; i < src.Count; i++)
        {
            var tp = src[i];
            if (s_touchPool.Count <= i) s_touchPool.Add(new CustomTouch());
            var t = s_touchPool[i];
            t.fingerId = tp.FingerId;
            t.position = tp.Position;
            t.phase = (int)tp.Phase;
            t.delta = tp.DeltaPosition;
            t.time = tp.DeltaTime;
            t.TouchesAllMember = false;
            Touches.Add(t);
        }
    }

    /// <summary>
    /// New UI: copies every touch for queries, then takes the touches that are over a control. The
    /// engine's own controls would answer that; without them nothing is over a control.
    /// </summary>
    void FilterNewUITouches()
    {
        TouchesAll.Clear();
        foreach (var t in Touches)
            TouchesAll.Add(new CustomTouch { fingerId = t.fingerId, position = t.position, phase = t.phase, delta = t.delta, time = t.time, TouchesAllMember = true });
        var records = new List<TouchObject>(Touches.Count);
        foreach (var t in Touches)
        {
            bool over = false;
            records.Add(new TouchObject { TouchID = t.fingerId, IsOverObject = over });
            bool take = over;
            if (t.phase == 3 && ActiveButtonsLastFrame != null)
                take = ActiveButtonsLastFrame.Any(r => r.TouchID == t.fingerId && r.IsOverObject);
            if (take) RemoveTouch(t);
        }
        ActiveButtonsLastFrame = records;
    }

    /// <summary>A touch goes down: the scroll or button it lands on (highest sorting order) takes it.</summary>
    void TouchDown(CustomTouch touch, int id)
    {
        int count = 0;
        bool scrollCandidate = false;
        for (int i = 0; i < Scrolls.Length; i++)
        {
            var scroll = Scrolls[i];
            if (!scroll.ActiveInHierarchy || !CheckButtonTouch(scroll, -1, touch)) continue;
            _candidates[count] = scroll;
            _candidateSlots[count++] = i;
            scrollCandidate = true;
            break;
        }
        for (int b = 0; b < Buttons.Length && count < _candidates.Length; b++)
        {
            var button = Buttons[b];
            if (!button.ActiveInHierarchy || !CheckButtonTouch(button, b, touch)) continue;
            _candidates[count] = button;
            _candidateSlots[count++] = b;
        }
        if (count == 0) return;
        int winner = 0, best = SortOrderOf(_candidates[0]!);
        for (int c = 1; c < count; c++)
        {
            int order = SortOrderOf(_candidates[c]!);
            if (order > best) { best = order; winner = c; }
        }
        var hit = _candidates[winner]!;
        Array.Clear(_candidates);
        TouchOnMenuButton = id;
        RemoveTouch(touch);
        if (winner == 0 && scrollCandidate)
        {
            int slot = _candidateSlots[0];
            ActiveScroll = hit;
            ActiveScrollLimit = ScrollsLimitArray[slot];
            CurrentScrollHorizontal = ScrollsDirection[slot];
            Inertia = 0;
            StopRoutine("ScrollInertia");
            return;
        }
        HighlightedButton = hit;
        var img = hit.GetComponent<UiImage>();
        if (img != null)
        {
            HighlightedButtonOriginalColor = img.Color;
            HighlightedButtonOriginalEnabled = img.Enabled;
            if (hit.Name == "EXIT") img.Color.A += 0.1f;
            else if (hit.Name != "DARK") img.Color = new Color(0.25f, 0.25f, 0.25f, img.Color.A);
            img.Enabled = true;
        }
        SceneObject.Notify("ButtonWasTouched", hit.Name);
        if (hit.Transform.ChildCount > 0 && hit.Transform.GetChild(0).SceneObject.GetComponent<UiText>() is { } label)
        {
            HighlightedText = label.SceneObject;
            HighlightedTextOriginalColor = label.Color;
            label.Color = new Color(0.25f, 0.25f, 0.25f, 0.5f);
        }
        if (TapSound != null && !MuteSounds && hit.Name != "DARK") EffectsSource?.PlayOneShot(TapSound, TapVolume);
    }

    static int SortOrderOf(SceneObject o) => o.GetComponent<UiCanvas>()?.SortOrder ?? 0;

    /// <summary>Whether a touch lands on a button (or scroll, slot -1) image, touch zone included.</summary>
    public bool CheckButtonTouch(SceneObject TargetButton, int ButtonArraySlot, CustomTouch Touch)
    {
        var img = TargetButton.GetComponent<UiImage>();
        if (img == null || GUI == null) return false;
        var screen = (World ?? World.Current)?.Screen;
        float sw = screen?.Width ?? 1280, sh = screen?.Height ?? 720;
        // Screen pixels to the root's own space (pixels from the centre), then into the image's space.
        var world = GUI.Transform.TransformPoint(new Vector3(Touch.position.X - sw / 2f, Touch.position.Y - sh / 2f, 0));
        var local = img.Transform.InverseTransformPoint(world);
        var zone = ButtonArraySlot >= 0 && ButtonArraySlot < ButtonsTouchZones.Length ? ButtonsTouchZones[ButtonArraySlot] : Vector2.One;
        return InRange(local.X, img.Size.X, img.Pivot.X, zone.X) && InRange(local.Y, img.Size.Y, img.Pivot.Y, zone.Y);
    }

    static bool InRange(float v, float size, float pivot, float zone)
    {
        float lo, hi;
        if (pivot == 0f) { lo = 0; hi = size; }
        else if (pivot == 0.5f) { lo = -size / 2; hi = size / 2; }
        else { lo = hi = 0; }
        float widen = (zone - 1f) * size / 2;
        return v >= lo - widen && v <= hi + widen;
    }

    /// <summary>Presses a button: the highlight is restored before the handlers hear of it.</summary>
    public IEnumerator ButtonPress(SceneObject TheButt)
    {
        if (!TheButt.ActiveInHierarchy) yield break;
        var name = TheButt.Name;
        SelectedButton = name;
        if (TutorialBlocks(name)) yield break;
        if (name == "EXIT")
        {
            var panel = TheButt.Transform.Parent?.SceneObject;
            panel?.SetActive(false);
            if (IsTutorial && name == TutorialAllow) TutorialState++;
            yield return null;
            panel?.SetActive(false);
            yield break;
        }
        if (IsTutorial && name == TutorialAllow) TutorialState++;
        ReleasedTheButton = true;
        ReleaseButton();
        SceneObject.Notify("ButtonWasPressed", name, required: true);
    }

    public void ReleaseButton()
    {
        TouchOnMenuButton = -1;
        if (HighlightedButton != null && HighlightedButton.GetComponent<UiImage>() is { } img)
        {
            img.Color = HighlightedButtonOriginalColor;
            img.Enabled = HighlightedButtonOriginalEnabled;
        }
        HighlightedButton = null;
        if (HighlightedText != null && HighlightedText.GetComponent<UiText>() is { } label) label.Color = HighlightedTextOriginalColor;
        HighlightedText = null;
        ActiveScroll = null;
    }

    // ---- scrolls ----

    void DragScroll(CustomTouch touch)
    {
        var scroll = ActiveScroll!;
        float s = RootScale;
        float d = CurrentScrollHorizontal ? touch.delta.X : touch.delta.Y;
        MoveScroll(scroll, d * s);
        float dpi = Settings.DPI > 0 ? Settings.DPI : 163f;
        Inertia += d / dpi * 3f / s;
    }

    void MoveScroll(SceneObject scroll, float by)
    {
        var screen = (World ?? World.Current)?.Screen;
        float s = RootScale;
        float extentPixels = CurrentScrollHorizontal ? screen?.Width ?? 1280 : screen?.Height ?? 720;
        float l0 = ActiveScrollLimit.X * s, l1 = ActiveScrollLimit.X * s + ActiveScrollLimit.Y * extentPixels * s;
        var p = scroll.Transform.Position;
        float v = (CurrentScrollHorizontal ? p.X : p.Y) + by;
        v = Math.Clamp(v, MathF.Min(l0, l1), MathF.Max(l0, l1));
        if (CurrentScrollHorizontal) p.X = v; else p.Y = v;
        scroll.Transform.Position = p;
    }

    /// <summary>A released scroll coasts on and slows down.</summary>
    public IEnumerator ScrollInertia(SceneObject Scroll)
    {
        while (MathF.Abs(Inertia) > 0.02f && !SceneObject.IsGone(Scroll))
        {
            float dt = (World ?? World.Current)!.Time.DeltaTime;
            MoveScroll(Scroll, Inertia * dt * 30f);
            Inertia += Inertia * dt * -4f;
            yield return null;
        }
    }

    // ---- name helpers ----

    /// <summary>True when the pressed button's name is strictly longer than Name and starts with it.</summary>
    public static bool Begins(string Name) => Begins(Name, SelectedButton);

    public static bool Begins(string Name, string BeginningString) =>
        BeginningString.Length > Name.Length && BeginningString.StartsWith(Name, StringComparison.Ordinal);

    /// <summary>The number at the end of the pressed button's name: its last two characters, else its last one.</summary>
    public static int Trim()
    {
        var s = SelectedButton;
        if (s.Length >= 2 && int.TryParse(s.AsSpan(s.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var two)) return two;
        if (s.Length >= 1 && int.TryParse(s.AsSpan(s.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var one)) return one;
        Log.Warning("No number at the end of the button name '" + s + "'");
        return 0;
    }

    // ---- routing and the new UI's listeners ----

    /// <summary>The menu controller's own handler of "ButtonWasPressed": routes by the name's prefix.</summary>
    public void ButtonWasPressed(string Name)
    {
        if (Begins("Popup", Name) || Name == "Popup") PopupWasPressed(Name);
        else if (Begins("MORE", Name)) MoreWasPressed(Name);
        else if (Begins("Leaderboards", Name)) LeaderboardsWasPressed(Name);
        else if (Begins("Achievements", Name)) AchievementsWasPressed(Name);
        else if (Begins("Login", Name)) LoginWasPressed(Name);
        else if (Begins("Keyboard", Name)) KeyboardWasPressed(Name);
        else if (Begins("Friend", Name)) FriendsWasPressed(Name);
        else if (Begins("GameOver", Name)) RematchWasPressed(Name);
    }

    /// <summary>
    /// Whether the tutorial holds this button back: every button but the one it points at, except a
    /// popup's, which always answers, so that a message shown meanwhile can be closed.
    /// </summary>
    static bool TutorialBlocks(string name) =>
        IsTutorial && TutorialAllow != "" && name != TutorialAllow && !Begins("Popup", name);

    public void ButtonWasPressedBroadcast(string Name)
    {
        SelectedButton = Name;
        if (TapSound != null && !MuteSounds) EffectsSource?.PlayOneShot(TapSound, TapVolume);
        if (TutorialBlocks(Name)) return;
        if (IsTutorial && Name == TutorialAllow) TutorialState++;
        SceneObject.Notify("ButtonWasPressed", Name);
    }

    public void InputFieldChangedBroadcast(string Name) => SceneObject.Notify("InputFieldChanged", Name);

    public void SliderChangedBroadcast(string Name, float Value)
    {
        SliderChangedValue = Value;
        SceneObject.Notify("SliderChanged", Name);
    }

    // ---- game controller ----

    public enum Xbox { StickLeftX, StickLeftY, StickRightX, StickRightY, TriggerRight, TriggerLeft, A, B }
    public enum Controller { Down, Began, Ended, Up }

    public static bool IsController;
    public static bool TriggerLeftReleased, TriggerRightReleased;

    /// <summary>The poll behind the controller queries; nothing in the game starts it.</summary>
    public IEnumerator CheckController()
    {
        while (true)
        {
            var input = (World ?? World.Current)?.Input;
            if (input == null || !input.JoystickConnected)
            {
                IsController = false;
                yield break;
            }
            IsController = true;
            if (input.GetAxis("9th Axis") < 0.1f) TriggerLeftReleased = true;
            if (input.GetAxis("10th Axis") < 0.1f) TriggerRightReleased = true;
            yield return null;
        }
    }

    public static float ControllerAxis(Xbox Choice)
    {
        var input = World.Current?.Input;
        if (!IsController || input == null) return 0f;
        return Choice switch
        {
            Xbox.StickLeftX => input.GetAxis("X Axis"),
            Xbox.StickLeftY => input.GetAxis("Y Axis"),
            Xbox.StickRightX => input.GetAxis("4th Axis"),
            Xbox.StickRightY => input.GetAxis("5th Axis"),
            Xbox.TriggerRight => input.GetAxis("10th Axis"),
            Xbox.TriggerLeft => input.GetAxis("9th Axis"),
            _ => 0f,
        };
    }

    public static Controller ControllerButton(Xbox Choice)
    {
        var input = World.Current?.Input;
        if (!IsController || input == null) return Controller.Up;
        switch (Choice)
        {
            case Xbox.A:
            case Xbox.B:
                int b = Choice == Xbox.A ? 0 : 1;
                if (input.ButtonsUp.Contains(b)) return Controller.Ended;
                if (input.ButtonsHeld.Contains(b)) return input.ButtonsDown.Contains(b) ? Controller.Began : Controller.Down;
                return Controller.Up;
            case Xbox.TriggerRight:
            case Xbox.TriggerLeft:
                bool right = Choice == Xbox.TriggerRight;
                if (ControllerAxis(Choice) <= 0.4f) return Controller.Up;
                if (right ? TriggerRightReleased : TriggerLeftReleased)
                {
                    if (right) TriggerRightReleased = false; else TriggerLeftReleased = false;
                    return Controller.Began;
                }
                return Controller.Down;
            default:
                return Controller.Up;
        }
    }

    [ResetsStatics]
    static void ResetTouch()
    {
        Touches = new();
        TouchesAll = new();
        s_touchPool.Clear();
        Inertia = 0;
        SelectedButton = "";
        SliderChangedValue = 0;
        QuitApplication = DefaultQuit;
        IsController = false;
        TriggerLeftReleased = TriggerRightReleased = false;
    }
}
