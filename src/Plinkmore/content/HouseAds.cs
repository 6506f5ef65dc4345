using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Services;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Content;

/// <summary>
/// The desktop's own ads: nothing is fetched from anywhere. The rewarded video is a short clip the
/// engine draws (a flight along the back wall of a gallery the player has not tried, with its name
/// and a countdown; it closes only at its end), the house ad a full-screen card for another gallery.
/// Events are raised the way an ads package raises them, so the game's schedule runs unchanged.
/// </summary>
public sealed class HouseAds : IAdsService
{
    /// <summary>Seconds the rewarded clip runs before it can be closed.</summary>
    public float ClipSeconds = 10f;
    /// <summary>When false every load fails, as with no network (tests, and a build without house ads).</summary>
    public bool CanLoad = true;

    readonly World _world;
    readonly HashSet<AdKind> _loaded = new();
    public bool IsInitialized { get; private set; }
    public bool? Personalised { get; private set; }
    public int LoadRequests { get; private set; }
    public bool LastRequestNonPersonalised { get; private set; }
    public event Action<AdKind, AdEvent, string>? Event;

    public HouseAds(World world) => _world = world;

    public void Initialize(Action done)
    {
        IsInitialized = true;
        done?.Invoke();
    }

    public void SetConsent(bool personalised) => Personalised = personalised;

    public void Load(AdKind kind, string unitId, bool nonPersonalised)
    {
        LoadRequests++;
        LastRequestNonPersonalised = nonPersonalised;
        if (!CanLoad)
        {
            _loaded.Remove(kind);
            Event?.Invoke(kind, AdEvent.FailedToLoad, "no house ad");
            return;
        }
        _loaded.Add(kind);
        Event?.Invoke(kind, AdEvent.Loaded, "");
    }

    public bool IsLoaded(AdKind kind) => _loaded.Contains(kind);

    public void Show(AdKind kind)
    {
        if (!_loaded.Remove(kind)) return;
        var player = HouseAdPlayer.Present(_world, kind, ClipSeconds, earned =>
        {
            if (earned) Event?.Invoke(kind, AdEvent.EarnedReward, "");
            Event?.Invoke(kind, AdEvent.Closed, "");
        });
        if (player == null)
        {
            // Nothing to draw it on: it closes at once, not watched.
            Event?.Invoke(kind, AdEvent.Closed, "not shown");
            return;
        }
        Event?.Invoke(kind, AdEvent.Opening, "");
    }
}

/// <summary>The clip or card on screen: its own canvas above the game's, closed by its button once allowed.</summary>
public sealed class HouseAdPlayer : Component
{
    public AdKind Kind;
    public float Seconds;
    public float Elapsed;
    public string Gallery = "";
    Action<bool>? _ended;
    UiImage? _picture, _close;
    UiText? _title, _countdown;
    bool _done;

    /// <summary>The clip or card on screen, if any: the menus take no input meanwhile.</summary>
    public static HouseAdPlayer? Showing;

    protected override void OnDestroy()
    {
        if (Showing == this) Showing = null;
    }

    [ResetsStatics]
    static void ResetShowing() => Showing = null;

    /// <summary>The gallery the clip shows: the first one the player has no score in, else one after the last played.</summary>
    public static int GalleryToShow()
    {
        int n = Game.ModeNames.Length;
        if (n == 0) return 0;
        for (int m = 1; m <= n; m++)
        {
            var key = Game.ModeBestKey(m);
            if (key != null && Saver.GetInt(key) <= 0 && m != Math.Abs(Menus.LastMode)) return m;
        }
        return Math.Abs(Menus.LastMode) % n + 1;
    }

    /// <summary>Set for the catalogue card: every gallery of the game by name, and its best score.</summary>
    public bool Catalogue;

    /// <summary>"More games": the card with the game's catalogue of galleries, closed by its button.</summary>
    public static HouseAdPlayer PresentCatalogue(World world) => Present(world, AdKind.House, 0, _ => { }, catalogue: true)!;

    public static HouseAdPlayer? Present(World world, AdKind kind, float seconds, Action<bool> ended, bool catalogue = false)
    {
        using var scope = world.MakeCurrent();
        var root = new SceneObject("HouseAdUI") { Layer = 5 };
        var canvas = root.AddComponent<UiCanvas>();
        canvas.IsRoot = true;
        canvas.SortOrder = 100;
        var player = root.AddComponent<HouseAdPlayer>();
        player.Kind = kind;
        player.Seconds = kind == AdKind.Rewarded ? seconds : 0;
        player._ended = ended;
        player.Catalogue = catalogue;
        int mode = GalleryToShow();
        player.Gallery = mode >= 1 && mode <= Game.ModeNames.Length ? Game.ModeNames[mode - 1] : "Plinkmore";
        player.Build(root);
        Showing = player;
        return player;
    }

    void Build(SceneObject root)
    {
        var back = new SceneObject("HouseAdBackdrop", root).AddComponent<UiImage>();
        back.Picture = SplashPictures.Get("StudioBackground");
        back.RaycastTarget = true;
        _picture = new SceneObject("HouseAdPicture", root).AddComponent<UiImage>();
        _picture.Picture = SplashPictures.Get("Splash@4x");
        _picture.RaycastTarget = false;
        _title = Text("HouseAdTitle", root, Kind == AdKind.Rewarded ? Gallery.ToUpperInvariant() : Loc.L("HouseAdTry").ToUpperInvariant() + " " + Gallery.ToUpperInvariant());
        _countdown = Text("HouseAdCountdown", root, "");
        if (Catalogue)
        {
            _title.Text = Loc.L("MoreGalleries").ToUpperInvariant();
            _picture.Color = new Color(0.35f, 0.35f, 0.35f, 1f);
            var list = Text("HouseAdCatalogue", root, CatalogueText());
            list.Alignment = TextAlign.UpperCenter;
            list.Wrap = true;
            list.Color = Color.White;
        }
        _close = new SceneObject("HouseAdClose", root).AddComponent<UiImage>();
        _close.Picture = UiPictures.Make("ButtonGreen", 2f);
        _close.RaycastTarget = true;
        Text("HouseAdCloseText", _close.SceneObject, Loc.L("Close").ToUpperInvariant()).FontSize = 18;
        _close.SceneObject.SetActive(Seconds <= 0);
        Layout();
    }

    /// <summary>The galleries by name, four to a line, each with the player's best score when there is one.</summary>
    public static string CatalogueText()
    {
        var lines = new List<string>();
        var line = new List<string>();
        for (int m = 1; m <= Game.ModeNames.Length; m++)
        {
            var key = Game.ModeBestKey(m);
            int best = key != null ? Saver.GetInt(key) : 0;
            line.Add(Game.ModeNames[m - 1].ToUpperInvariant() + (best > 0 ? " " + best.ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
            if (line.Count == 4) { lines.Add(string.Join("   ·   ", line)); line.Clear(); }
        }
        if (line.Count > 0) lines.Add(string.Join("   ·   ", line));
        return string.Join("\n", lines);
    }

    static UiText Text(string name, SceneObject parent, string text)
    {
        var t = new SceneObject(name, parent).AddComponent<UiText>();
        t.Text = text;
        t.Style = FontStyle.Bold;
        t.Outline = true;
        t.RaycastTarget = false;
        t.Color = new Color(1f, 0.9f, 0.5f);
        return t;
    }

    void Layout()
    {
        var s = (World ?? World.Current)!.Screen;
        float w = s.Width, h = s.Height, k = Math.Max(0.5f, Math.Min(w / 1280f, h / 720f));
        if (SceneObject.Transform.Find("HouseAdBackdrop")?.SceneObject.GetComponent<UiImage>() is { } back) back.Size = new Vector2(w, h);
        if (_picture != null)
        {
            // The flight: the view drifts along the wall and closes in as the clip runs.
            float t = Seconds > 0 ? Math.Clamp(Elapsed / Seconds, 0, 1) : 0.5f;
            float zoom = Kind == AdKind.Rewarded ? 1.15f + 0.6f * t : 0.8f;
            float side = Math.Max(w, h) * zoom;
            _picture.Size = new Vector2(side, side);
            _picture.Transform.LocalPosition = Kind == AdKind.Rewarded ? new Vector3((0.5f - t) * side * 0.35f, (t - 0.5f) * side * 0.08f, 0) : new Vector3(0, -0.05f * h, 0);
        }
        if (_title != null)
        {
            _title.FontSize = (int)(46 * k);
            _title.Size = new Vector2(w * 0.9f, 70 * k);
            _title.Transform.LocalPosition = new Vector3(0, h / 2f - 60 * k, 0);
        }
        if (SceneObject.Transform.Find("HouseAdCatalogue")?.SceneObject.GetComponent<UiText>() is { } list)
        {
            list.FontSize = (int)(24 * k);
            list.LineSpacing = 1.6f;
            list.Size = new Vector2(w * 0.9f, h * 0.6f);
            list.Transform.LocalPosition = new Vector3(0, h * 0.1f, 0);
        }
        if (_countdown != null)
        {
            _countdown.FontSize = (int)(26 * k);
            _countdown.Size = new Vector2(500 * k, 40 * k);
            _countdown.Transform.LocalPosition = new Vector3(w / 2f - 200 * k, -h / 2f + 40 * k, 0);
        }
        if (_close != null)
        {
            _close.Size = new Vector2(150 * k, 44 * k);
            _close.Transform.LocalPosition = new Vector3(0, -h / 2f + 50 * k, 0);
            if (_close.Transform.ChildCount > 0 && _close.Transform.GetChild(0).SceneObject.GetComponent<UiText>() is { } label)
                label.Size = new Vector2(140 * k, 36 * k);
        }
    }

    public bool CanClose => Elapsed >= Seconds;

    protected override void Update()
    {
        var world = World ?? World.Current;
        if (world == null || _done) return;
        Elapsed += world.Time.UnscaledDeltaTime;
        if (_countdown != null)
            _countdown.Text = Kind == AdKind.Rewarded && !CanClose
                ? Loc.L("RewardIn").ToUpperInvariant() + " " + Math.Ceiling(Seconds - Elapsed).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "";
        if (CanClose && _close != null && !_close.SceneObject.ActiveSelf) _close.SceneObject.SetActive(true);
        Layout();
        if (!CanClose) return;
        var input = world.Input;
        bool close = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape);
        for (int i = 0; i < input.TouchCount && !close; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase == TouchPhase.Ended && _close != null && UiLayout.TryPlace(_close, out var place) && place.Contains(touch.Position)) close = true;
        }
        if (close) Close();
    }

    /// <summary>Ends the clip or card: a rewarded clip that ran to its end has earned its reward.</summary>
    public void Close()
    {
        if (_done || !CanClose) return;
        _done = true;
        var ended = _ended;
        _ended = null;
        SceneObject.Destroy(SceneObject);
        ended?.Invoke(Kind == AdKind.Rewarded);
    }
}
