using System.Collections;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// The full-screen fade, the mode change every switch between the menus and a match goes through,
// and the loading panel with its pulsing wheel.
public partial class Menus
{
    // ---- fade overlay ----
    public static SceneObject? FadeMenu;
    public UiImage? FadeImage;
    public UiGroup? FadeCanvasGroup;
    UiCanvas? _fadeCanvas;
    public float FadeSpeed;
    public int FadeDepth = 300;
    public int NewUIFadeDepth;
    /// <summary>True exactly while a darkening fade runs; no touch reaches the menus or gameplay then.</summary>
    public static bool IsFadingOut;
    public bool ModeChangeFadeOut = true;

    // ---- loading panel ----
    public static SceneObject? LoadingMenu;
    public UiImage? LoadingWheel;
    public static UiText? LoadingText, LoadingMatchText;
    public SceneObject? LoadingExitButton, LoadingDarkButton;

    // ---- mode change ----
    /// <summary>A mode change is running.</summary>
    public static bool LoadingGame;
    public bool FirstLoad;

    /// <summary>Creates the overlay "Fade" over everything else; it starts opaque.</summary>
    public void InitializeFade()
    {
        var parent = NewUI ?? GUI;
        if (parent == null) return;
        var fade = new SceneObject("Fade", parent) { Layer = 5 };
        fade.Transform.LocalScale = Vector3.One;
        fade.Transform.LocalRotation = Quaternion.Identity;
        fade.Transform.LocalPosition = IsNewUI ? new Vector3(0, 0, NewUIFadeDepth) : Vector3.Zero;
        FadeImage = fade.AddComponent<UiImage>();
        FadeImage.Color = new Color(0, 0, 0, 1);
        FadeImage.Picture = Platform.Resources.ResourceStore.Load<Platform.Rendering.Picture>("Blank");
        FadeCanvasGroup = fade.AddComponent<UiGroup>();
        FadeCanvasGroup.Interactable = false;
        if (!IsNewUI)
        {
            _fadeCanvas = fade.AddComponent<UiCanvas>();
            _fadeCanvas.SortOrder = FadeDepth;
        }
        FadeMenu = fade;
        FitFadeToScreen();
    }

    void FitFadeToScreen()
    {
        if (FadeImage == null) return;
        var screen = (World ?? World.Current)?.Screen;
        // A couple of spare pixels so no edge of the scene shows at odd window sizes.
        FadeImage.Size = new Vector2((screen?.Width ?? 1280) + 2, (screen?.Height ?? 720) + 2);
    }

    public IEnumerator Fade(float TargetAlpha) => FadeColor(TargetAlpha, new Color(0, 0, 0, 1), 0.4f);
    public IEnumerator Fade(float TargetAlpha, float Speed) => FadeColor(TargetAlpha, new Color(0, 0, 0, 1), Speed);
    public IEnumerator FadeLight(float TargetAlpha) => FadeColor(TargetAlpha, new Color(1, 1, 1, 1), 0.4f);
    public IEnumerator FadeLight(float TargetAlpha, float Speed) => FadeColor(TargetAlpha, new Color(1, 1, 1, 1), Speed);
    public IEnumerator FadeColor(float TargetAlpha, Color Col) => FadeColor(TargetAlpha, Col, 0.4f);

    /// <summary>Fades the overlay to TargetAlpha with the colour Col; a new fade replaces a running one.</summary>
    public IEnumerator FadeColor(float TargetAlpha, Color Col, float Speed)
    {
        if (FadeImage == null) yield break;
        FadeImage.Color = new Color(Col.R, Col.G, Col.B, FadeImage.Color.A);
        FadeSpeed = Speed;
        StopRoutine("FadeInOut");
        var run = StartRoutine(FadeInOut(TargetAlpha), "FadeInOut");
        // A fade with nothing to do ends in this frame; waiting on it would cost the caller a frame.
        if (!run.IsDone) yield return run;
    }

    /// <summary>
    /// The fade itself. TargetAlpha 0.5 covers the screen fully: the overlay runs to twice the target
    /// at twice the speed, and shows that value clamped to 0..1.
    /// </summary>
    public IEnumerator FadeInOut(float TargetAlpha)
    {
        var img = FadeImage;
        if (img == null) yield break;
        float target = 2 * TargetAlpha;
        FadeSpeed = 2 * FadeSpeed;
        float current = img.Color.A;
        SetFadeVisible(true);
        PlaceFadeLayer(target);
        // A fade that lightens clears the flag at once, even when it replaced a darkening one.
        IsFadingOut = target > current;
        if (FadeCanvasGroup != null) FadeCanvasGroup.Interactable = IsFadingOut;
        var clock = (World ?? World.Current)!.Time;
        // Each step stops at the target rather than passing it, so a fade ends exactly where it was sent.
        while (current > target)
        {
            current = MathF.Max(current - FadeSpeed * clock.DeltaTime, target);
            img.Color.A = Math.Clamp(current, 0f, 1f);
            yield return null;
        }
        while (current < target)
        {
            current = MathF.Min(current + FadeSpeed * clock.DeltaTime, target);
            img.Color.A = Math.Clamp(current, 0f, 1f);
            yield return null;
        }
        if (target == 0) SetFadeVisible(false);
        IsFadingOut = false;
        if (FadeCanvasGroup != null) FadeCanvasGroup.Interactable = false;
    }

    /// <summary>
    /// A fade that stops short of black only dims the scene (the game-over screen's backdrop): it goes
    /// under the menus so the panel, its buttons and popups stay bright. A full fade covers everything.
    /// </summary>
    void PlaceFadeLayer(float target)
    {
        var t = FadeMenu?.Transform;
        if (t?.Parent == null) return;
        t.SetSiblingIndex(target > 0f && target < 1f ? 0 : t.Parent.ChildCount - 1);
    }

    void SetFadeVisible(bool on)
    {
        if (FadeImage != null) FadeImage.Enabled = on;
        if (_fadeCanvas != null) _fadeCanvas.Enabled = on;
    }

    // ---- the mode change ----

    /// <summary>
    /// Switches to game mode Mode (0 the menus, +m a match against an opponent, -m practice) and
    /// starts the set-up. The work runs on the menu controller whoever starts it, so that stopping
    /// the gameplay controller's routines cannot cut the change short.
    /// </summary>
    public IEnumerator LoadGame(int Mode)
    {
        var run = StartRoutine(LoadGameSteps(Mode), "LoadGame");
        if (!run.IsDone) yield return run;
    }

    IEnumerator LoadGameSteps(int Mode)
    {
        LoadingGame = true;
        SceneObject.Notify("LoadingGame");
        if (LoadingMatchText != null) LoadingMatchText.Text = "";
        if (ModeChangeFadeOut && FadeImage != null) yield return Fade(0.5f);
        if (Mode <= 0)
        {
            IsSim = false;
            IsSinglePlayer = true;
        }
        else IsSinglePlayer = false;
        if (Mode == 0)
        {
            IsRematch = false;
            IsFriendMatch = false;
            FirstLoad = true;
            StopRoutine("GameCenterTimeoutCountdown");
        }
        LastMode = GameMode;
        GameEnded = false;
        GameMode = Mode;
        MatchAction = "";
        Saver.Save();
        if (Mode == 0) FoundOpponent = false;
        if (Mode == 0) OnlinePlayers.Clear();
        // Leaving a match leaves the service's match too, except into a live rematch, which keeps it.
        if (LastMode != 0 && !KeepsLiveSession(Mode)) GameCenterDisconnect();
        GameScript?.StopAllRoutines();
        SceneObject.Notify("ResetVariables");
        RematchReset();
        if (FadeImage != null) StartRoutine(Fade(0f));
        LoadingGame = false;
        SceneObject.Notify("SetupGame", Mode);
    }

    // ---- the loading panel ----

    public void InitializeLoading()
    {
        if (IsNewUI)
        {
            LoadingMenu = NewUI != null ? FindActiveOrInactive(NewUI, "Loading") : null;
            LoadingText = LoadingMenu != null ? FindActiveOrInactive(LoadingMenu, "LoadingText")?.GetComponent<UiText>() : null;
            LoadingMatchText = LoadingMenu != null ? FindActiveOrInactive(LoadingMenu, "LoadingMatchText")?.GetComponent<UiText>() : null;
            return;
        }
        LoadingMenu = GetTransform("Loading")?.SceneObject;
        LoadingWheel = GetTexture("LoadingWheel");
        LoadingText = GetText("LoadingText");
        LoadingMatchText = GetText("LoadingMatchText");
        LoadingExitButton = LoadingMenu?.Transform.Find("EXIT")?.SceneObject;
        LoadingDarkButton = LoadingMenu?.Transform.Find("DARK")?.SceneObject;
    }

    /// <summary>The loading panel; it cannot be dismissed and has no dark backdrop.</summary>
    public void Loading(string TheText) => ShowLoading(TheText, dark: false, exit: false);
    /// <summary>The loading panel over a dark backdrop; it cannot be dismissed.</summary>
    public void LoadingDark(string TheText) => ShowLoading(TheText, dark: true, exit: false);
    /// <summary>The loading panel that a tap closes.</summary>
    public void LoadingExit(string TheText) => ShowLoading(TheText, dark: false, exit: true);

    public void LoadingExit(string TheText, string MatchText)
    {
        ShowLoading(TheText, dark: false, exit: true);
        if (LoadingMatchText != null) LoadingMatchText.Text = MatchText.ToUpperInvariant();
    }

    void ShowLoading(string text, bool dark, bool exit)
    {
        LoadingExitButton?.SetActive(exit);
        LoadingDarkButton?.SetActive(dark);
        if (LoadingText != null) LoadingText.Text = text.ToUpperInvariant();
        if (LoadingMatchText != null) LoadingMatchText.Text = "";
        StartRoutine(CycleWheel(), "CycleWheel");
    }

    public void LoadingMatchTextSet(string TheText)
    {
        if (LoadingMatchText != null) LoadingMatchText.Text = TheText;
    }

    /// <summary>Shows the loading panel and pulses it until it is hidden.</summary>
    public IEnumerator CycleWheel()
    {
        var panel = LoadingMenu;
        if (panel == null) yield break;
        panel.SetActive(true);
        float c = 0;
        var clock = (World ?? World.Current)!.Time;
        while (!panel.IsDestroyed && panel.ActiveInHierarchy)
        {
            c += 4 * clock.DeltaTime;
            float p = 0.5f + 0.25f * MathF.Sin(c);
            if (IsNewUI)
            {
                if (LoadingText != null) LoadingText.Color = new Color(p, p, p, 1);
                if (LoadingMatchText != null) LoadingMatchText.Color = new Color(p, p, p, 1);
            }
            else
            {
                if (LoadingWheel != null)
                {
                    LoadingWheel.Color = new Color(p, p, p, 0.5f);
                    // The wheel also turns, a step of one dot at a time, so the wait reads as progress.
                    float turn = MathF.Floor(c * 3f) * -30f;
                    LoadingWheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
                }
                var line = new Color(p + 0.3f, p + 0.3f, p + 0.3f, 0.75f);
                if (LoadingText != null) LoadingText.Color = line;
                if (LoadingMatchText != null) LoadingMatchText.Color = line;
            }
            yield return null;
        }
    }

    [ResetsStatics]
    static void ResetFades()
    {
        FadeMenu = null;
        IsFadingOut = false;
        LoadingMenu = null;
        LoadingText = LoadingMatchText = null;
        LoadingGame = false;
    }
}
