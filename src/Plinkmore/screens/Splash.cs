/*
 * Carries the player from the first frame to the game scene. Start launches StartUp, which runs
 * the consent, server and ads steps one after another, while the sync, the splash pictures and the
 * loading bar run beside it as routines of their own. The steps meet through shared state: the
 * static flags on Remotes and Menus, the active state of the consent and popup panels, and the
 * bar's width fields. A step that shows a panel waits until it is inactive, and Update turns
 * touches and the Enter key into the calls that hide it. Settings must exist first, because later
 * steps read its quality, language and save store.
 */
using System.Collections;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using Plinkmore.Platform.Web;

namespace Plinkmore;

/// <summary>
/// The splash scene's one component: the studio's logo, the game's splash with its loading bar, the
/// data-consent question, the wait for the server sync and the ads, then the game scene. The whole
/// start-up is one routine from the first frame. Nothing here waits without a limit: a dead or slow
/// server ends in the server popup, whose "play offline" always leads on when offline play is allowed.
/// </summary>
public sealed class Splash : Component
{
    /// <summary>
    /// Compared with Settings.Quality, which Settings sets to 1 or 5, so the default of 3 separates
    /// those two cases.
    /// </summary>
    public int QualityForAniso = 3;
    public Color LoadingBarColor = Color.White, LoadingBarFillColor = Color.White;
    public UiImage? LoadingBar, LoadingBarFill;
    public float LoadingBarWidth;
    /// <summary>
    /// Seconds. StartSync and WaitForGameServices each count up to this limit on their own, from
    /// the moment each begins.
    /// </summary>
    public int GameCenterWaitTime = 30;
    public SceneObject? QuillfenSplash, PopupMenu, DataConsentMenu;
    public bool RequireInternetCheckIn;
    public bool AllowOfflinePlay;
    public bool DebugDataConsent;
    public bool DebugAds;
    /// <summary>The privacy policy page the consent panel's button opens (a setting of the product).</summary>
    public string PrivacyPolicyAddress = "https://www.example.com/plinkmore/privacy";

    /// <summary>The consent answer's path on the game's server.</summary>
    public const string ConsentPath = "/getconfig/pubvendors";
    /// <summary>The reply field that says whether consent must be asked.</summary>
    public const string ConsentField = "is_request_in_eea_or_unknown";
    /// <summary>
    /// ConsentTimeLimit bounds both the web request and the whole wait around it, including the
    /// time before the server has an address.
    /// </summary>
    public const float ConsentTimeLimit = 10f, AdsWaitLimit = 6f;

    /// <summary>What the game scene is; the host sets it (the desktop's game boot).</summary>
    public static Action<World>? GameSceneBoot;
    /// <summary>Set once the game scene has been built from the splash.</summary>
    public static bool LoadedGameScene;

    /// <summary>
    /// These stay null until HandleSplashImages has run, and the studio pictures stay null when the
    /// scene lacks them, so the code that uses them checks first.
    /// </summary>
    UiImage? _gameSplash, _background, _logo;
    UiText? _title;
    UiGroup? _backgroundGroup;
    SceneObject? _gameSplashUI;
    float _barAlpha, _barCycle;
    bool _consentPanelFound;
    /// <summary>
    /// Negative means the game scene is not loading yet. LoadGameScene sets it to zero or more, and
    /// FillWidth then follows it instead of LoadingBarWidth.
    /// </summary>
    float _loadWidth = -1;

    protected override void Start() => StartRoutine(StartUp(), nameof(StartUp));

    World TheWorld => World ?? World.Current!;
    float Dt => TheWorld.Time.DeltaTime;

    IEnumerator StartUp()
    {
        if (SceneObject.GetComponent<Settings>() == null) SceneObject.AddComponent<Settings>();
        var remote = Remotes.Ensure(TheWorld);
        // LoadGameScene unloads the scene at the end of start-up, and the sync object has to
        // outlive that.
        TheWorld.KeepAcrossLoads(remote.SceneObject);
        // The sync waits for the game's own server to finish starting; until then it counts as running.
        Remotes.FinishedCheckUnlocksProcess = false;
        // This routine and the next are started without being yielded on, so they run alongside
        // the steps below.
        StartRoutine(StartSync(remote), nameof(StartSync));
        StartRoutine(HandleSplashImages(), nameof(HandleSplashImages));
        InitializeQualitySettings();
        // Roughly the time the studio logo needs to fade, so the consent panel does not open over
        // it at full strength.
        yield return new WaitSeconds(3f);
        yield return StartRoutine(InitializeDataConsent(), nameof(InitializeDataConsent));
        // Copied before the ads start, and read again by WaitForAds to decide whether to log.
        Menus.DebugAds = DebugAds;
        Menus.InitializeAds();
        // Has to come before InitializeServerCheck, which takes the popup's texts from Loc.
        Loc.LoadResource();
        yield return StartRoutine(WaitForGameServices(), nameof(WaitForGameServices));
        yield return StartRoutine(InitializeServerCheck(), nameof(InitializeServerCheck));
        yield return StartRoutine(WaitForAds(), nameof(WaitForAds));
        StartRoutine(LoadGameScene(), nameof(LoadGameScene));
    }

    /// <summary>The sign-in waits on the game's own server, which may still be starting: no longer than <see cref="GameCenterWaitTime"/>.</summary>
    IEnumerator WaitForGameServices()
    {
        // Passes without waiting a frame if the server has already left its starting state during
        // the consent step.
        float waited = 0;
        while (ServerConnection.Current == ServerConnection.State.Starting && waited < GameCenterWaitTime)
        {
            waited += Dt;
            yield return null;
        }
    }

    IEnumerator StartSync(Remotes remote)
    {
        float waited = 0;
        while (ServerConnection.Current == ServerConnection.State.Starting && waited < GameCenterWaitTime)
        {
            waited += Dt;
            yield return null;
        }
        // InitializeServerCheck waits for FinishedCheckUnlocksProcess with no time limit of its
        // own. With the Remotes object gone no check can run, so the flag is raised here to keep
        // that wait from hanging.
        if (!SceneObject.IsGone(remote.SceneObject)) remote.StartCheckUnlocks();
        else Remotes.FinishedCheckUnlocksProcess = true;
    }

    public void InitializeQualitySettings()
    {
        // Only ever switches the filtering off; at or above the threshold the current setting is
        // left alone.
        if (Settings.Quality < QualityForAniso) Picture.AnisotropicFiltering = false;
    }

    // ---- pictures ----

    public IEnumerator HandleSplashImages()
    {
        // A scene without this object still starts up: each later use is null-checked, and only
        // the studio pictures are missing.
        var studio = TheWorld.FindIncludingInactive("QuillfenSplashUI");
        QuillfenSplash = studio;
        studio?.SetActive(true);
        _background = studio?.Transform.Find("Background")?.SceneObject.GetComponent<UiImage>();
        _backgroundGroup = _background?.SceneObject.GetComponent<UiGroup>();
        _logo = studio?.Transform.Find("Background/Logo")?.SceneObject.GetComponent<UiImage>();

        _gameSplashUI = new SceneObject("GameSplashUI") { Layer = 5 };
        var canvas = _gameSplashUI.AddComponent<UiCanvas>();
        canvas.IsRoot = true;
        canvas.SortOrder = -1;
        _gameSplash = new SceneObject("Splash", _gameSplashUI).AddComponent<UiImage>();
        _gameSplash.Picture = Content.SplashPictures.Get("Splash@4x");
        _gameSplash.RaycastTarget = false;
        _title = new SceneObject("SplashTitle", _gameSplashUI).AddComponent<UiText>();
        _title.Text = "PLINKMORE";
        _title.Style = FontStyle.Bold;
        _title.Outline = true;
        _title.Color = new Color(1f, 0.86f, 0.3f);
        _title.RaycastTarget = false;
        LoadingBar = new SceneObject("LoadingBar", _gameSplashUI).AddComponent<UiImage>();
        LoadingBar.Picture = Content.SplashPictures.Get("SplashLoadingBar@2x~ipad");
        LoadingBarFill = new SceneObject("LoadingBarFill", _gameSplashUI).AddComponent<UiImage>();
        LoadingBarFill.Picture = Content.SplashPictures.Get("SplashLoadingBarFill@2x~ipad");
        // With the pivot at the left edge, a wider Size grows the fill to the right while Layout
        // keeps its position fixed.
        LoadingBarFill.Pivot = new Vector2(0, 0.5f);
        LoadingBar.RaycastTarget = LoadingBarFill.RaycastTarget = false;
        // Channels above 1 are intended for the pulse in AnimateLoadingBar, which caps them at 1.
        // Red stays at 1 throughout, while green moves between 0.87 (2 * 0.25 * 1.74) and 1. The
        // alpha given here is not used there.
        LoadingBarColor = new Color(2f, 1.74f, 0.02f, 2f);
        LoadingBar.Color = LoadingBar.Color with { A = 0 };
        LoadingBarFill.Color = LoadingBarFill.Color with { A = 0 };
        // Sizes the new pictures at once instead of leaving them unsized until the next Update.
        Layout();
        StartRoutine(AnimateLoadingBar(), nameof(AnimateLoadingBar));

        float t = 0;
        int frame = 0;
        while (true)
        {
            frame++;
            if (frame == 2) _gameSplashUI.SetActive(false);
            if (frame == 3) _gameSplashUI.SetActive(true);
            // Reaches 1 after about three seconds (1 / 0.33), which sets the length of the zoom
            // and the fade.
            t = Math.Min(1f, t + 0.33f * Dt);
            if (_background != null) _background.Transform.LocalScale = Vector3.One * (1 + 0.04f * t);
            if (_logo != null) _logo.Transform.LocalScale = Vector3.One * (1 + 0.09f * t);
            // Opaque up to t = 0.9, then linear to nothing at t = 1; t = 0.95 gives half.
            if (_backgroundGroup != null) _backgroundGroup.Alpha = t < 0.9f ? 1f : Math.Max(0f, 1f - (t - 0.9f) * 10f);
            if (t >= 1f)
            {
                studio?.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }

    public IEnumerator AnimateLoadingBar()
    {
        while (true)
        {
            // Drawn at twice this value, so the bar fades in over one second to an alpha of 0.8.
            _barAlpha = Math.Min(_barAlpha + 0.4f * Dt, 0.4f);
            _barCycle += 3f * Dt;
            // The width creeps up by 5 a second, but only once InitializeDataConsent has found its
            // panel, and it stands still while that panel is open. The cap of 80 leaves the rest
            // of the bar to LoadGameScene.
            if (_consentPanelFound && DataConsentMenu?.ActiveSelf != true) LoadingBarWidth = Math.Min(LoadingBarWidth + 5f * Dt, 80f);
            // Swings between 0.25 and 0.75, one cycle in about 2.1 seconds.
            float p = 0.25f + 0.25f * (MathF.Cos(_barCycle) + 1f);
            if (LoadingBar != null)
                LoadingBar.Color = new Color(Math.Min(1f, 2 * p * LoadingBarColor.R), Math.Min(1f, 2 * p * LoadingBarColor.G), Math.Min(1f, 2 * p * LoadingBarColor.B), 2 * _barAlpha);
            if (LoadingBarFill != null)
                LoadingBarFill.Color = new Color(Math.Min(1f, 2 * LoadingBarFillColor.R), Math.Min(1f, 2 * LoadingBarFillColor.G), Math.Min(1f, 2 * LoadingBarFillColor.B), 2 * _barAlpha);
            yield return null;
        }
    }

    /// <summary>The fill's width in reference units: 0.75 of the bar's progress, or the load's own while the game scene loads.</summary>
    public float FillWidth => _loadWidth >= 0 ? _loadWidth : 0.75f * LoadingBarWidth;

    /// <summary>Reference units to pixels: the game splash matches the screen's width in landscape, its height in portrait.</summary>
    float Unit
    {
        get
        {
            var s = TheWorld.Screen;
            // Either way this is the longer side, so the 1000-unit square splash covers the
            // screen: 1920 by 1080 gives 1.92 and a picture 1920 pixels square.
            return s.Width < s.Height ? s.Height / 1000f : s.Width / 1000f;
        }
    }

    /// <summary>
    /// Called every frame from Update, so it follows window size changes and the growing fill.
    /// Update may come before the pictures exist, hence the null checks. Positions count from the
    /// screen's centre, which puts the bottom edge at minus half the height.
    /// </summary>
    void Layout()
    {
        var s = TheWorld.Screen;
        float u = Unit;
        float bottom = -s.Height / 2f;
        if (_gameSplash != null) _gameSplash.Size = new Vector2(1000 * u, 1000 * u);
        if (_title != null)
        {
            _title.FontSize = Math.Max(8, (int)(64 * u));
            _title.Size = new Vector2(900 * u, 90 * u);
            _title.Transform.LocalPosition = new Vector3(0, s.Height / 2f - 70 * u, 0);
        }
        if (LoadingBar != null)
        {
            LoadingBar.Size = new Vector2(369 * u, 25.5f * u);
            LoadingBar.Transform.LocalPosition = new Vector3(0, bottom + 24 * u, 0);
        }
        if (LoadingBarFill != null)
        {
            // The minimum of 3 units keeps a sliver of fill visible at zero progress.
            LoadingBarFill.Size = new Vector2(Math.Max(3f, FillWidth) * u, 12 * u);
            LoadingBarFill.Transform.LocalPosition = new Vector3(-174 * u, bottom + 24 * u, 0);
        }
        Content.SplashScene.LayoutPanels(TheWorld);
    }

    // ---- data consent ----

    public IEnumerator InitializeDataConsent()
    {
        DataConsentMenu = TheWorld.FindIncludingInactive("DataConsentUI")?.Transform.Find("DataConsent")?.SceneObject;
        // Also the signal for AnimateLoadingBar to begin filling the bar.
        _consentPanelFound = DataConsentMenu != null;
        DataConsentMenu?.SetActive(false);
        var panel = DataConsentMenu?.Transform;
        // The desktop is one of the "other platforms": it shows the second privacy text.
        panel?.Find("PrivacyTextAndroid")?.SceneObject.SetActive(false);
        panel?.Find("PrivacyTextiOS")?.SceneObject.SetActive(true);
        // Zero means undecided. 1 is declined, 2 accepted and 4 not required; any of them skips
        // the question unless DebugDataConsent is set.
        int decided = Saver.GetInt("DataConsent");
        if (decided != 0 && !DebugDataConsent) yield break;

        // The game's own server answers the question; it may still be starting, within the same limit.
        float waited = 0;
        WebRequest? request = null;
        while (waited < ConsentTimeLimit)
        {
            if (request == null)
            {
                // The request is made once, in the first frame that has an address. If the address
                // appears after 4 seconds, 6 remain for the reply. A server that is neither
                // starting nor has an address ends the wait at once.
                if (ServerConnection.Address is { } address) request = WebRequest.Get(address + ConsentPath, TimeSpan.FromSeconds(ConsentTimeLimit));
                else if (ServerConnection.Current != ServerConnection.State.Starting) break;
            }
            if (request != null && request.IsDone) break;
            waited += Dt;
            yield return null;
        }
        // The failure exits store nothing, so the question comes up again at the next start.
        if (request == null || (request.IsDone && !string.IsNullOrEmpty(request.Error)))
        {
            Log.Warning("Data consent error - Web request error");
            yield break;
        }
        if (!request.IsDone)
        {
            request.Abort();
            Log.Warning("Data consent error - Server didn't respond in time");
            yield break;
        }
        var answer = ConsentAnswer(request.Text);
        // A null answer matches neither branch: nothing is stored and no panel opens, unless
        // DebugDataConsent forces it.
        if (answer == false) Saver.Set("DataConsent", 4);
        else if (answer == true || DebugDataConsent)
        {
            // Read again because frames have passed since the first read, and an answer may have
            // been stored meanwhile.
            int stored = Saver.GetInt("DataConsent");
            if (stored is 1 or 2 && !DebugDataConsent) yield break;
            // AnswerConsent hides the panel, and that ends the wait below.
            DataConsentMenu?.SetActive(true);
            while (DataConsentMenu != null && DataConsentMenu.ActiveSelf) yield return null;
        }
    }

    /// <summary>The reply's consent field: true (ask), false (not required) or null (absent or not readable).</summary>
    public static bool? ConsentAnswer(string? reply)
    {
        // A plain text search, not a JSON parse. The colon must directly follow the quoted name,
        // blanks after it are skipped, and a quoted "true" gives null.
        if (string.IsNullOrEmpty(reply)) return null;
        const string key = "\"" + ConsentField + "\":";
        int at = reply.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = reply.AsSpan(at + key.Length).TrimStart();
        if (rest.StartsWith("false", StringComparison.Ordinal)) return false;
        if (rest.StartsWith("true", StringComparison.Ordinal)) return true;
        return null;
    }

    /// <summary>
    /// The answer is stored and saved before the panel is hidden, because hiding it lets start-up
    /// continue.
    /// </summary>
    void AnswerConsent(int value)
    {
        Saver.Set("DataConsent", value);
        Saver.Save();
        DataConsentMenu?.SetActive(false);
    }

    // ---- server check ----

    public IEnumerator InitializeServerCheck()
    {
        // PopupMenu stays null on this path, so the Enter key in Update has nothing to answer.
        if (!RequireInternetCheckIn)
        {
            yield return new WaitSeconds(1.5f);
            yield break;
        }
        PopupMenu = TheWorld.FindIncludingInactive("PopupUI")?.Transform.Find("Popup")?.SceneObject;
        if (PopupMenu == null)
        {
            Log.Error("Missing Splash Server UI");
            yield break;
        }
        var t = PopupMenu.Transform;
        SetText(t.Find("PopupButtons/PopupTwo1/PopupButton1Text"), Loc.L("PlayOffline").ToUpperInvariant());
        SetText(t.Find("PopupButtons/PopupTwo2/PopupButton2Text"), Loc.L("TRY AGAIN").ToUpperInvariant());
        SetText(t.Find("PopupImage/PopupText"), Loc.L("Server Error"));
        t.Find("PopupButtons/PopupTwo1")?.SceneObject.SetActive(AllowOfflinePlay);
        // Each round leaves if the player chose offline play or the time is synced, otherwise
        // waits for the running check to finish and shows the popup. Either button closes the
        // popup and starts the next round, which sees the choice.
        while (true)
        {
            if (Remotes.PlayOffline || Remotes.ServerTimeSynced) yield break;
            yield return new WaitSeconds(0.5f);
            while (!Remotes.FinishedCheckUnlocksProcess) yield return null;
            if (Remotes.ServerTimeSynced) yield break;
            PopupMenu.SetActive(true);
            while (PopupMenu.ActiveSelf) yield return null;
        }
    }

    /// <summary>
    /// A missing object or text component is skipped, so the popup works without it.
    /// </summary>
    static void SetText(Transform? t, string text)
    {
        var ui = t?.SceneObject.GetComponent<UiText>();
        if (ui != null) ui.Text = text;
    }

    /// <summary>
    /// Both changes happen in one call, so the routine waiting on the popup finds PlayOffline
    /// already set when it resumes.
    /// </summary>
    public void ChoosePlayOffline()
    {
        PopupMenu?.SetActive(false);
        Remotes.PlayOffline = true;
    }

    /// <summary>
    /// Closing the popup sends InitializeServerCheck round its loop again while the new check runs.
    /// </summary>
    public void ChooseReCheckConnection()
    {
        PopupMenu?.SetActive(false);
        var remote = Remotes.Instance;
        if (remote != null && !SceneObject.IsGone(remote.SceneObject)) remote.StartCheckUnlocks();
    }

    // ---- ads and the game scene ----

    public IEnumerator WaitForAds()
    {
        // Ads never hold up the start for longer than AdsWaitLimit; start-up goes on whether or
        // not they are ready.
        float waited = 0;
        while (true)
        {
            if (Menus.AdSDKInitialized)
            {
                if (Menus.DebugAds) Log.Info("Ads initialized during splash");
                yield break;
            }
            waited += Dt;
            if (waited >= AdsWaitLimit) yield break;
            yield return null;
        }
    }

    public IEnumerator LoadGameScene()
    {
        yield return new WaitSeconds(0.25f);
        // The scene is built in one step; the bar runs to its end over a few frames first.
        float counter = 0, progress = 0;
        while (progress < 1f)
        {
            // Takes a quarter of a second to reach 1.
            progress = Math.Min(1f, progress + 4f * Dt);
            counter += 0.75f * Dt;
            // Runs from the current width towards 464, capped at 432, so the fill ends at 324
            // units. From a width of 40, half progress gives about 252, drawn as 189.
            _loadWidth = 0.75f * Math.Clamp(LoadingBarWidth + (464 - LoadingBarWidth) * progress + counter, 0, 432);
            yield return null;
        }
        // Taken before the unload, since this component belongs to the scene that goes away.
        var world = TheWorld;
        var boot = GameSceneBoot ?? (w => Content.GameScene.Build(w));
        // Raised before the unload and the build, so code run by the boot already reads true.
        LoadedGameScene = true;
        world.UnloadScene();
        boot(world);
    }

    // ---- the splash's own buttons ----

    protected override void Update()
    {
        Layout();
        var input = TheWorld.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            // Buttons act when the finger lifts, not when it lands.
            if (touch.Phase != TouchPhase.Ended) continue;
            var hit = Content.SplashScene.ButtonAt(TheWorld, touch.Position);
            if (hit != null) Press(hit);
        }
        // The keyboard answers the server popup too: Enter retries.
        if (PopupMenu?.ActiveSelf == true && input.GetKeyDown(Key.Enter)) ChooseReCheckConnection();
    }

    /// <summary>A press of one of the splash scene's buttons, by name.</summary>
    public void Press(string name)
    {
        // Names that are not listed do nothing. The offline button checks AllowOfflinePlay again,
        // so a direct call cannot get round the hidden button.
        switch (name)
        {
            case "AcceptButton": AnswerConsent(2); break;
            case "DeclineButton": AnswerConsent(1); break;
            case "PrivacyPolicyButton": Browser.Open(PrivacyPolicyAddress); break;
            case "PopupTwo1": if (AllowOfflinePlay) ChoosePlayOffline(); break;
            case "PopupTwo2": ChooseReCheckConnection(); break;
        }
    }

    /// <summary>
    /// With GameSceneBoot back to null, LoadGameScene falls back to Content.GameScene.Build until a
    /// host sets it again.
    /// </summary>
    [ResetsStatics]
    static void ResetSplash()
    {
        GameSceneBoot = null;
        LoadedGameScene = false;
    }
}
