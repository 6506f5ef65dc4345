using Plinkmore.Platform;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>
/// The menu controller: menu tree, touches and buttons, popups, fades and audio, and the online
/// services. One instance on the main scene object. Split by topic into Menus.*.cs files.
/// </summary>
public partial class Menus : Component
{
    /// <summary>The single menu controller.</summary>
    public static Menus? Menu;
    public static bool InstanceExists;

    Game? _game;
    /// <summary>The gameplay controller on the same object (it may be added after this component).</summary>
    public Game? GameScript => _game != null && !SceneObject.IsGone(_game.SceneObject) ? _game : _game = SceneObject.GetComponent<Game>();

    World? _resizeWorld;

    protected override void Awake()
    {
        if (InstanceExists && Menu != null && !SceneObject.IsGone(Menu.SceneObject))
        {
            // A second controller (a scene that holds one loaded again) leaves the first in charge.
            SceneObject.Destroy(SceneObject);
            return;
        }
        InstanceExists = true;
        Menu = this;
        if (SceneObject.GetComponent<Settings>() == null) SceneObject.AddComponent<Settings>();
        InitializeRemote();
        ClearTouches();

        var world = World ?? World.Current;
        GUI = world?.FindIncludingInactive("GUI");
        NewUI = world?.FindIncludingInactive("UI");
        if (GUI == null && NewUI == null) return;

        InitializeMenus();
        InitializePopup();
        InitializeLoading();
        InitializeFade();
        InitializeAudio();
        InitializeLeaderboards();
        InitializeAchievements();

        // The desktop window can be resized at any time: lay the menus out again for the new size.
        if (world != null)
        {
            _resizeWorld = world;
            world.Screen.Resized += OnScreenResized;
        }
    }

    /// <summary>The remote-sync object, made when missing; its first unlock check starts with it.</summary>
    void InitializeRemote()
    {
        var world = World ?? World.Current;
        if (world == null) return;
        _madeRemote = Remotes.Instance == null || SceneObject.IsGone(Remotes.Instance.SceneObject);
        Remotes.Ensure(world);
    }

    bool _madeRemote;

    // The menu controller comes first on the main object, so its update runs before the gun's.
    protected override void Update()
    {
        PollRealtime();
        PollAds();
        PumpKeyboard();
        CheckButtons();
    }

    protected override void Start()
    {
        StartRoutine(InitializeGameCenter(0), nameof(InitializeGameCenter));
        StartRoutine(InitializeAdsCache(), nameof(InitializeAdsCache));
        if (GUI == null && NewUI == null) return;
        InitializeUser();
        InitializeFriends();
        InitializePrizes();
        InitializeTunes();
        // The first unlock check, once the server connection is settled.
        if (_madeRemote && Remotes.Instance != null) Remotes.Instance.StartCheckUnlocks();
    }

    protected override void LateUpdate() => UpdateOldUIVisibility();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) StartRoutine(MultiplayerYouDisconnectedMidMatch(), nameof(MultiplayerYouDisconnectedMidMatch));
        SceneObject.Notify("ApplicationPaused", paused);
    }

    protected override void OnDestroy()
    {
        if (_resizeWorld != null) _resizeWorld.Screen.Resized -= OnScreenResized;
        _resizeWorld = null;
        // The registered controller going away (its scene unloaded) must not block the next one.
        if (Menu == this)
        {
            Menu = null;
            InstanceExists = false;
        }
    }

    void OnScreenResized()
    {
        try { RelayoutMenus(); }
        catch (Exception ex) { Log.Error("Relayout after a resize failed: " + ex); }
    }
}
