using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>
/// The gameplay controller: match, screens and progression. One instance on the main scene object,
/// beside <see cref="Menus"/>, <see cref="Guns"/> and <see cref="Gyro"/>. Split by topic into
/// Game.*.cs files in the subsystem folders.
/// </summary>
public partial class Game : Component
{
    /// <summary>The menu component of the shared scene object.</summary>
    public static Menus? Menu;

    /// <summary>The one gameplay controller, for the class-wide operations that write to its HUD.</summary>
    internal static Game? Instance;

    Guns? _guns;

    protected override void Awake()
    {
        Instance = this;
    }

    /// <summary>First frame: tables, pools, tickers, then the main-menu scene.</summary>
    protected override void Start()
    {
        Menu = SceneObject.GetComponent<Menus>();
        _guns = SceneObject.GetComponent<Guns>();
        if (Menu == null) Log.Error("Game: no menu controller on " + SceneObject.Name);

        ModeNames = (string[])ModeTable.Clone();
        BuildRanks();
        BindHudByName();
        CreatePools();
        DiffuseShader = FindShader("Diffuse");

        SetVolume(MenuMusic, MenuVolume);
        SelectedGun = Saver.GetInt("SelectedGun");
        AddCurrency(Curr.Gold, 0);
        AddXP(0);
        if (TickerName != null) TickerName.Text = Menus.PlayerName;

        SetupScreens();
        if (Menu != null) Menu.StartRoutine(Menu.LoadGame(0), nameof(Menus.LoadGame));
    }

    protected override void Update()
    {
        CheckButtons();
        FireDueReplayShots();
        if (Menus.GameMode != 0) _guns?.UpdateGun();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The fragment sets and gold bars every match reuses.</summary>
    void CreatePools()
    {
        if (Fragments != null)
        {
            FragmentsYou0 = MakeInactiveCopy(Fragments);
            FragmentsYou1 = MakeInactiveCopy(Fragments);
            FragmentsOpp0 = MakeInactiveCopy(Fragments);
            FragmentsOpp1 = MakeInactiveCopy(Fragments);
        }
        else Missing(nameof(Fragments));

        if (GoldBar != null)
        {
            var parked = new Vector3(0, -1000, 0);
            for (int i = 0; i < GoldBarCount; i++)
            {
                var bar = SceneObject.Instantiate(GoldBar, parked, GoldBar.Transform.Rotation);
                GoldBars[i] = bar;
                int n = bar.Transform.ChildCount;
                GoldBarShadows[i] = n > 0 ? bar.Transform.GetChild(n - 1).SceneObject : null;
            }
        }
        else Missing(nameof(GoldBar));

        InstantiatedTargets = new SceneObject?[TargetSlots];
        ShatteredTargets = new SceneObject?[ShatterSlots];
        ShatterIndex = 0;

        Anvil?.SetActive(false);
        foreach (var flare in IndoorFlares) flare?.SetActive(false);
    }

    static SceneObject MakeInactiveCopy(SceneObject template)
    {
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(false);
        return copy;
    }

    static readonly HashSet<string> s_missing = new();

    /// <summary>Logs, once per name, a piece of scene content the match wanted and did not find.</summary>
    static void Missing(string what)
    {
        if (s_missing.Add(what)) Log.Warning("Game: no " + what + " in the scene; skipped");
    }

    [ResetsStatics]
    static void ResetGame()
    {
        Instance = null;
        DiffuseShader = null;
        s_missing.Clear();
    }
}
