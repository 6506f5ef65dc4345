/*
 * A match goes through two entry points: BeginGame shows the versus screen and asks the menu
 * controller for the load, and SetupGame clears what the last scene left, then builds either the
 * main menu or one mode with its countdown. Countdown unlocks both guns and starts RunGame. The
 * run ends there on time or earlier through ObjectiveCompleted, and both paths call StopFiring
 * before StartGameOver, so the bullets being waited for can only get fewer. The sign of the mode
 * number separates practice (negative) from a match with an opponent, and the sign of
 * Menus.RandomSeed decides who stands on the left. Targets are shared with the mode routines
 * through the slots of InstantiatedTargets, which SetupCommon must empty before SetupMode fills
 * them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using Material = Plinkmore.Platform.Rendering.Material;
using Plinkmore.Protocol;

namespace Plinkmore;

// From a request to play a mode to a running match: the versus screen, the scene set-up of the
// main menu and of every mode, the countdown, the 40-second run and the early end.
public partial class Game
{
    /// <summary>
    /// RunGame measures the run against this, and closes the recording at exactly this many seconds
    /// after its start.
    /// </summary>
    public const float MatchSeconds = 40f;

    /// <summary>Gold tint of the held gun in matches.</summary>
    static readonly Color GunGold = new(1f, 0.8f, 0.078f, 1f);
    /// <summary>
    /// Half a turn about the vertical axis. Multiplied in front of a template's own rotation, it
    /// makes the copy face the other way.
    /// </summary>
    static readonly Quaternion Rotated = Euler.FromEuler(0, 180, 0);

    /// <summary>Game over has begun for the current match (it runs once per match).</summary>
    internal static bool GameOverStarted;

    // ---- starting a match against an opponent ----

    public IEnumerator BeginGame(int Mode)
    {
        // Game mode 0 is the menus. A rematch comes from another mode, so it skips the versus
        // screen and loads at once.
        if (Menus.GameMode == 0)
        {
            Menus.RestartMenus();
            ShowVersus();
            PlayClip(FX, Gong, 0.6f);
            yield return new WaitSeconds(2f);
            // The fade runs on the menu controller, so it carries on through the load that is
            // requested right after it.
            FadeAudio(MenuMusic, 0f, 0.2f);
        }
        StartLoad(Mode);
    }

    /// <summary>
    /// OpponentLevel must already hold the value from the opponent's prefix, or the badge and rank
    /// line show an older one. The player's level falls back to 1 without a menu controller.
    /// </summary>
    void ShowVersus()
    {
        if (VersusMenu == null) { Missing(nameof(VersusMenu)); return; }
        VersusMenu.SetActive(true);
        int you = Menu?.Level() ?? 1;
        int opp = OpponentLevel;
        if (VersusBadgeYou != null) VersusBadgeYou.Picture = GetRankBadge(you);
        if (VersusBadgeOpp != null) VersusBadgeOpp.Picture = GetRankBadge(opp);
        SetText(VersusNameYou, Menus.PlayerName.ToUpperInvariant());
        SetText(VersusNameOpp, Menus.OpponentName.ToUpperInvariant());
        SetText(VersusRankYou, RankLine(you));
        SetText(VersusRankOpp, RankLine(opp));
    }

    /// <summary>
    /// Level 7 gives the name of rank 7 followed by " (7)".
    /// </summary>
    static string RankLine(int level) => GetRankName(level) + " (" + level.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// The load is started on the menu controller, not on this object. Without a controller the
    /// request ends in the log and nothing is loaded.
    /// </summary>
    void StartLoad(int mode)
    {
        if (Menu == null) { Log.Error("Game: cannot load mode " + mode + " without the menu controller"); return; }
        Menu.StartRoutine(Menu.LoadGame(mode), nameof(Menus.LoadGame));
    }

    // ---- set-up ----

    public IEnumerator SetupGame(int Mode)
    {
        // Must come first for the menu as well as for a match: both branches count on empty target
        // slots, hidden props and cleared end-of-match flags.
        SetupCommon(Mode);
        if (Mode == 0)
        {
            SetupMainMenu();
            yield break;
        }
        SetupMatch(Mode);
        // Waits for the whole countdown. The run itself is a routine of its own, so this set-up is
        // finished when the run begins.
        yield return Countdown(Mode);
    }

    void SetupCommon(int mode)
    {
        Menus.RestartMenus();
        SceneObject.Notify("ReorientGyro");

        ScoreYou = ScoreOpp = 0;
        MatchMakes = 0;
        // Shots the last replay handed over but nobody fired must not be fired in the new match.
        s_replayShots.Clear();
        SetText(ScoreValueYou, "0");
        SetText(ScoreValueOpp, "0");
        // Both flags must be down again, because StartGameOver returns at once while either is set
        // and the new match would never reach its result.
        GameOverStarted = false;
        s_gameOverPending = false;

        // Every shared prop starts hidden and at the origin, so SetupMode has to switch on just
        // those its mode uses, and a prop moved in the last match is back in its place.
        foreach (var prop in new[] { Scaffolding, ScaffoldingFloor, ScaffoldingSplit, BlockSpouts, RobotSpouts, ConveyorBelts, GlassDivider })
        {
            if (prop == null) continue;
            prop.SetActive(false);
            prop.Transform.Position = Vector3.Zero;
        }
        MoleMounds?.SetActive(false);
        TireTracks?.SetActive(false);
        RaceCourse?.SetActive(false);
        SlotMachine?.SetActive(false);
        Oysters?.SetActive(false);
        if (TireTracks != null) TireTracks.Transform.LocalPosition = Vector3.Zero;
        if (SlotParent != null) SlotParent.Transform.LocalPosition = Vector3.Zero;
        if (Oysters != null) Oysters.Transform.LocalPosition = Vector3.Zero;

        // The slots are set to null as well as destroyed, since later code such as SetupUfos and
        // SetupMoles takes a null slot to mean that no target was placed.
        for (int i = 0; i < InstantiatedTargets.Length; i++)
        {
            SceneObject.Destroy(InstantiatedTargets[i]);
            InstantiatedTargets[i] = null;
        }
        for (int i = 0; i < ShatteredTargets.Length; i++)
        {
            SceneObject.Destroy(ShatteredTargets[i]);
            ShatteredTargets[i] = null;
        }
        ShatterIndex = 0;
        var parked = new Vector3(0, -1000, 0);
        // The gold bars are kept for reuse: hidden and parked far below the scene instead of
        // destroyed.
        foreach (var bar in GoldBars)
        {
            if (bar == null) continue;
            bar.SetActive(false);
            bar.Transform.Position = parked;
        }

        // The machine was hidden above. It is switched on just for the reset message and hidden
        // again, so it stays out of sight unless mode 15 activates it.
        if (SlotMachineState != 0 && SlotMachine != null)
        {
            SlotMachine.SetActive(true);
            SlotMachine.Notify("ResetMachine");
            SlotMachine.SetActive(false);
        }

        ExtraGoldEarned = 0;
        // Takes the tutorial up again after a scene change: stage 1 goes on with Tutorial2, stage
        // 2 with Tutorial3, and other values start nothing.
        if (MidTutorial == 2) StartPartRoutine("Tutorial3");
        else if (MidTutorial == 1) StartPartRoutine("Tutorial2");

        // The music changes only on crossing between menu and match. From mode 3 to 0 it restarts
        // and fades in while the car and UFO sounds fade out; from 0 to 3 it fades out; from 3 to
        // 3 it is left alone.
        if (mode == 0 && Menus.LastMode != 0)
        {
            RestartSource(MenuMusic);
            FadeAudio(MenuMusic, MenuVolume, 1f);
            FadeAudio(CarAudio, 0f, 1f);
            FadeAudio(UFOAudio, 0f, 1f);
        }
        else if (mode != 0 && Menus.LastMode == 0)
        {
            FadeAudio(MenuMusic, 0f, 0.5f);
        }

        // Off by default; SetupMatch turns it on again for the outdoor suite.
        SetCameraSky(false);
    }

    void SetupMainMenu()
    {
        Menus.FirstOpen = false;
        Guns.Unequip();

        if (Indoor != null) Indoor.SetActive(true); else Missing(nameof(Indoor));
        Outdoor?.SetActive(false);
        Bonus?.SetActive(false);

        StartPartRoutine("PrizeCounter");
        Transform.Position = new Vector3(3f, -0.3f, 10f);
        // Restarted rather than simply started, so that two sways do not write the camera angles
        // at the same time.
        RestartRoutine(nameof(CameraSway));

        // The flag is saved as soon as the tutorial starts, so a player who quits halfway does not
        // get this first part again at the next launch.
        if (!Saver.GetBoolean("LaunchedBefore"))
        {
            StartPartRoutine("Tutorial");
            Saver.Set("LaunchedBefore", true);
            Saver.Save();
        }

        // Asked on the way back from a match that was won, from the sixth win on: with 5 wins in
        // total nothing happens, with 6 the question comes. The flag is saved before asking, so
        // the question is not repeated whatever the answer.
        if (Menus.LastMode != 0 && !Saver.GetBoolean("HasShared") && WonLastGame && Saver.GetInt("totalWins") >= 6)
        {
            Saver.Set("HasShared", true);
            Saver.Save();
            RateApp();
        }

        Menus.Sho("Main");
        Menus.Sho("Ticker");
        MainLogo?.SetActive(false);
        MainLogoPro?.SetActive(true);
    }

    void SetupMatch(int mode)
    {
        Menus.Achievement("playAMatch", 100f);

        Indoor?.SetActive(false);
        Outdoor?.SetActive(false);
        Bonus?.SetActive(false);
        SetText(ScoreNameOpp, Menus.OpponentName.ToUpperInvariant());
        SetText(ScoreNameYou, Menus.PlayerName.ToUpperInvariant());
        SetText(ScoreValueYou, "0");
        SetText(ScoreValueOpp, "0");

        // A negative number is practice in the same gallery: -5 sets up mode 5 without an
        // opponent. The name and score texts written just above are blanked again, and the
        // opponent's score fields are hidden.
        if (mode < 0)
        {
            Menus.OpponentName = "";
            SetText(ScoreNameOpp, "");
            SetText(ScoreValueOpp, "");
            SetActive(ScoreNameOpp, false);
            SetActive(ScoreValueOpp, false);
            Menus.GenerateRandom();
            // During tutorial stage 1 the pause button's menu is held back.
            if (MidTutorial != 1) Menus.Sho("Pause");
            ScoreBoxMutli?.SetActive(false);
            ScoreBoxPractice?.SetActive(true);
        }
        else
        {
            // Undoes what a practice round hid, since the score fields outlive a single set-up.
            ScoreBoxMutli?.SetActive(true);
            SetActive(ScoreNameOpp, true);
            SetActive(ScoreValueOpp, true);
            ScoreBoxPractice?.SetActive(false);
        }

        SetText(ScoreTimer, "40:00");

        // Runs before the reload started further down, so that the reload works on the selected
        // gun with its upgraded figures.
        PrepareGun();

        var suite = SuiteOf(mode);
        var root = suite switch { Suite.Indoor => Indoor, Suite.Outdoor => Outdoor, _ => Bonus };
        if (root != null) root.SetActive(true);
        else Missing(suite + " gallery");
        // Centre and offset must be set before the positions below and before SetupMode, which
        // both read them.
        SuiteCenter = SuiteCenterOf(suite);
        SuiteOffset = SuiteOffsetOf(suite);
        if (suite == Suite.Outdoor) SetCameraSky(true);
        var counter = SuiteCounterKey(suite);
        // Counted at set-up, so practice rounds and matches left early count too.
        if (counter != null) Saver.Set(counter, Saver.GetInt(counter) + 1);

        float c = SuiteCenter, o = SuiteOffset;
        // A negative seed puts the player on the left. Outdoors, with centre 100 and offset 5,
        // seed -8 places the player at x = 95 and the opponent at 105; seed 8, or 0, swaps them.
        if (Menus.RandomSeed < 0)
        {
            Transform.Position = new Vector3(c - o, 0, 0);
            Guns.OpponentBulletPosition = new Vector3(c + o, 0, 0);
        }
        else
        {
            Transform.Position = new Vector3(c + o, 0, 0);
            Guns.OpponentBulletPosition = new Vector3(c - o, 0, 0);
        }

        // Seeded before the mode's targets and routines exist, so that no draw of this match can
        // come from the generators as the last match left them.
        SeedSideRandom(Menus.RandomSeed);
        SetupMode(SignedInt.Magnitude(mode));

        if (_guns != null) _guns.StartRoutine(_guns.Reload(), nameof(Guns.Reload));
        ScoreMenu?.SetActive(true);
        // Shown for modes above 14, that is for 15 and 16 of the space suite.
        SetActive(CountdownBonus, SignedInt.Magnitude(mode) > IndoorModes + OutdoorModes);
        Menus.Sho("Countdown");
    }

    /// <summary>Equips the selected gun with its upgraded stats and gives its body the gold finish.</summary>
    void PrepareGun()
    {
        // The unsigned comparison turns away negative numbers and numbers past the end in one
        // test; the stats are then left as they are.
        if ((uint)SelectedGun < (uint)Guns.AllGuns.Length)
        {
            var gun = Guns.AllGuns[SelectedGun];
            // The stat numbers are 0 for accuracy, 1 for recoil and 2 for reload speed, which is
            // not the order of these lines. They are written before Equip so that the gun is taken
            // up with them.
            gun.Accuracy = GetGunStat(SelectedGun, 0);
            gun.ReloadSpeed = GetGunStat(SelectedGun, 2);
            gun.Recoil = GetGunStat(SelectedGun, 1);
        }
        Guns.Unequip();
        Guns.Equip(SelectedGun);
        var weapon = Guns.Weapon;
        if (weapon == null) return;
        // Searches from the last child backwards and paints just the first one that is not the
        // muzzle flash. With children Body and MuzzleFlash, index 1 is skipped and index 0 turns
        // gold.
        for (int i = weapon.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = weapon.Transform.GetChild(i).SceneObject;
            if (child.Name == "MuzzleFlash") continue;
            var m = MaterialOf(child);
            SetShader(m, DiffuseShader);
            SetMaterialColor(m, GunGold);
            break;
        }
    }

    // ---- the modes ----

    void SetupMode(int m)
    {
        // Takes the mode number without its sign. Slot meaning differs by mode: for anvils and
        // cars slot 0 is the player's target and 1 the opponent's, while for dice, silhouettes,
        // reflex lights, UFOs and tires slot 0 is the left one and 1 the right. Code that reads
        // the slots must keep to this.
        float C = SuiteCenter, O = SuiteOffset;
        bool leftIsYours = Menus.RandomSeed < 0;
        switch (m)
        {
            case 1:
                Activate(Scaffolding, ScaffoldingFloor);
                // The number of plates comes from the template's children, so it follows the scene
                // without a constant to maintain.
                if (Place(Plates, nameof(Plates), Vector3.Zero, 0) is { } plates) PlatesRemaining = plates.Transform.ChildCount;
                else PlatesRemaining = 0;
                break;
            case 2:
                Activate(GlassDivider);
                // The positions leave out C, which is 0 indoors. The left copy keeps its own
                // rotation and has each die turned half round instead; the right copy is turned as
                // a whole.
                if (Place(Dice, nameof(Dice), new Vector3(-O, -4.333561f, 11f), 0) is { } left)
                    foreach (var child in left.Transform.Children) child.LocalEulerAngles = new Vector3(0, 180, 0);
                Place(Dice, nameof(Dice), new Vector3(O, -4.333561f, 11f), 1, rotated: true);
                break;
            case 3:
                // No target is placed here: MoveBlockTarget is started when the countdown ends.
                Activate(BlockSpouts);
                break;
            case 4:
                Activate(Scaffolding, ScaffoldingSplit);
                Place(ShadowTarget, nameof(ShadowTarget), new Vector3(C - O, -0.46f, 9f), 0);
                Place(ShadowTarget, nameof(ShadowTarget), new Vector3(C + O, -0.46f, 9f), 1);
                Place(ShadowTarget, nameof(ShadowTarget), new Vector3(C, -0.46f, 9f), 2);
                StartPartRoutine("MoveShadowTarget");
                break;
            case 5:
                // The list follows the order of the bulbs. A bulb without a flare adds null, so
                // that an index still points to the same bulb.
                BulbFlares = new List<SceneObject?>();
                if (Place(Bulbs, nameof(Bulbs), Vector3.Zero, 0) is { } board)
                    foreach (var bulb in board.Transform.Children)
                        BulbFlares.Add(FirstChildNamed(bulb, "Flare"));
                StartPartRoutine("ActivateBulbs");
                break;
            case 6:
                SetupAnvils(leftIsYours);
                break;
            case 7:
                Activate(RobotSpouts, ConveyorBelts);
                // One health value for each robot material. The robots wait far behind and below
                // the gallery until MoveRobots starts after the countdown, and the second loop
                // limit keeps them within the target slots.
                RobotHealth = new float[RobotMat.Length];
                for (int i = 0; i < RobotMat.Length && i < TargetSlots; i++)
                    Place(Robot, nameof(Robot), new Vector3(0, -12, -200), i, rotated: true);
                StartPartRoutine("ConveyorBelt");
                break;
            case 8:
                SetupReflex(C, O);
                break;
            case 9:
                SetupBalloons(C);
                break;
            case 10:
                SetupCars(C, O, leftIsYours);
                StartPartRoutine("MoveCar");
                break;
            case 11:
                SetupUfos(C, O);
                StartPartRoutine("MoveUFO");
                break;
            case 12:
                // Stands at x = 100, the outdoor centre line. Without a template there are 0
                // fireworks to hit.
                FireworksRemaining = Place(Fireworks, nameof(Fireworks), new Vector3(100, 0, 0), 0) is { } rack ? rack.Transform.ChildCount : 0;
                break;
            case 13:
                SetupTires(C, O, leftIsYours);
                StartPartRoutine("MoveTires");
                break;
            case 14:
                SetupMoles();
                break;
            case 15:
                Activate(SlotMachine);
                SlotMachineState = 0;
                SlotIterations = 0;
                break;
            case 16:
                Activate(Oysters);
                OysterIterations = 0;
                if (Oysters != null)
                    foreach (var oyster in Oysters.Transform.Children)
                    {
                        // One left open by the previous match ("H") would never open again.
                        if (oyster.Name == "H") oyster.SceneObject.Name = "Oyster";
                        // The oysters belong to the scene and are not copied for each match, so
                        // the bar is hidden and the lid closed by hand.
                        foreach (var part in oyster.Children)
                        {
                            if (part.Name == "GoldBar") part.SceneObject.SetActive(false);
                            else if (part.Name == "Top") part.LocalEulerAngles = Vector3.Zero;
                        }
                    }
                break;
        }
    }

    /// <summary>The routine a mode starts when the countdown ends, if any.</summary>
    static string? AfterCountdownRoutine(int m) => m switch
    {
        3 => "MoveBlockTarget",
        7 => "MoveRobots",
        8 => "MoveReflexTarget",
        14 => "MoveMoles",
        _ => null,
    };

    void SetupAnvils(bool leftIsYours)
    {
        Activate(Scaffolding);
        // Each match pays the first break bonus of each side again.
        ChainDestroyedLeftYou = ChainDestroyedRightYou = ChainDestroyedLeftOpp = ChainDestroyedRightOpp = false;
        if (Anvil == null) { Missing(nameof(Anvil)); return; }
        // Copied directly instead of through Place, because the slot depends on whose side the
        // anvil hangs on.
        var left = SceneObject.Instantiate(Anvil, new Vector3(-4f, 2.7f, 13.5f), Anvil.Transform.Rotation);
        var right = SceneObject.Instantiate(Anvil, new Vector3(4f, 2.7f, 13.5f), Rotated * Anvil.Transform.Rotation);
        left.SetActive(true);
        right.SetActive(true);
        MatchTargetLightmap(left, Anvil);
        MatchTargetLightmap(right, Anvil);
        // With a negative seed the left anvil is the player's and goes into slot 0; otherwise the
        // right one does.
        InstantiatedTargets[0] = leftIsYours ? left : right;
        InstantiatedTargets[1] = leftIsYours ? right : left;
    }

    void SetupReflex(float C, float O)
    {
        // Passed to Place as an explicit rotation, which replaces the template's own.
        var angles = Euler.FromEuler(-90, 180, 0);
        var left = Place(ReflexTarget, nameof(ReflexTarget), new Vector3(C - O, -18f, 14.8f), 0, rotation: angles);
        var right = Place(ReflexTarget, nameof(ReflexTarget), new Vector3(C + O, -18f, 14.8f), 1, rotation: angles);
        ReflexTargetState = 0;
        ReflexWalkTargetState = 0;
        ReflexFlares0 = new SceneObject?[3];
        ReflexFlares1 = new SceneObject?[3];
        // This order fixes the flare indices on both sides: 0 is yellow, 1 green, 2 red. A light
        // that is not found leaves null at its index.
        string[] lights = { "Yellow", "Green", "Red" };
        for (int i = 0; i < 3; i++)
        {
            ReflexFlares0[i] = FindBelow(left, lights[i]);
            ReflexFlares1[i] = FindBelow(right, lights[i]);
        }
        ReflexWalkFlare0 = FindBelow(left, "GreenWalk");
        ReflexWalkFlare1 = FindBelow(right, "GreenWalk");
    }

    void SetupBalloons(float C)
    {
        var cluster = Place(Balloon, nameof(Balloon), new Vector3(C, 0, 0), 0);
        if (cluster == null) { Balloons = Array.Empty<SceneObject?>(); BalloonsRemaining = 0; return; }
        int n = cluster.Transform.ChildCount;
        Balloons = new SceneObject?[n];
        BalloonsRemaining = n;
        // A balloon's name is its index. In a cluster of five, "0" to "4" find a place, while "5"
        // or a word is logged and leaves a gap, which the loop below passes over.
        foreach (var child in cluster.Transform.Children)
        {
            if (int.TryParse(child.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) && (uint)index < (uint)n)
                Balloons[index] = child.SceneObject;
            else Log.Warning("Game: balloon named '" + child.Name + "' has no place in the cluster");
        }
        for (int i = 0; i < n; i++)
            if (Balloons[i] != null) StartPartRoutine("MoveBalloon", Balloons[i], i);
    }

    void SetupCars(float C, float O, bool leftIsYours)
    {
        Activate(RaceCourse);
        CarProgresses = new float[2];
        if (Car == null) { Missing(nameof(Car)); return; }
        var left = SceneObject.Instantiate(Car, new Vector3(C - O, -4.5f, 0), Car.Transform.Rotation);
        var right = SceneObject.Instantiate(Car, new Vector3(C + O, -4.5f, 0), Car.Transform.Rotation);
        // Paint goes by side, material 0 on the left and 1 on the right, but the slots below go by
        // owner, so the player may drive either colour.
        SetMaterial(FindBelow(left, "Body"), Entry(CarMats, 0));
        SetMaterial(FindBelow(right, "Body"), Entry(CarMats, 1));
        var yours = leftIsYours ? left : right;
        InstantiatedTargets[0] = yours;
        InstantiatedTargets[1] = leftIsYours ? right : left;
        // Marks the player's own car; the opponent's indicator is not touched.
        FindBelow(yours, "CarIndicator")?.SetActive(true);
        CarWheels0 = ChildrenNamed(InstantiatedTargets[0]!, "Wheel", 4);
        CarWheels1 = ChildrenNamed(InstantiatedTargets[1]!, "Wheel", 4);
    }

    void SetupUfos(float C, float O)
    {
        // Three units further out than the players' standing points: 92 and 108 with the outdoor
        // centre and offset.
        Place(UFO, nameof(UFO), new Vector3(C - O - 3f, -4f, 30f), 0);
        Place(UFO, nameof(UFO), new Vector3(C + O + 3f, -4f, 30f), 1);
        for (int k = 0; k < 2; k++)
        {
            var ufo = InstantiatedTargets[k];
            if (ufo == null) continue;
            SetMaterial(ufo, Entry(UFOMats, k));
            SetMaterial(FindBelow(ufo, "Shadow"), Entry(UFOLightMats, k));
            // The left UFO gets yellow side flares, the right one magenta.
            SetFlareColor(FindBelow(ufo, "FlareSide"), k == 0 ? new Color(1, 1, 0.25f, 1) : new Color(1, 0.25f, 1, 1));
        }
        LeftUFOSpeed = RightUFOSpeed = 0;
    }

    void SetupTires(float C, float O, bool leftIsYours)
    {
        Activate(TireTracks);
        // The ground height at the tires' depth: 0.12884286 * 18.5 - 9.740857, about -7.36.
        float g = OutdoorGroundPosition(18.5f);
        var a = Place(Tire, nameof(Tire), new Vector3(C - O, g, 18.5f), 0);
        var b = Place(Tire, nameof(Tire), new Vector3(C + O, g, 18.5f), 1);
        if (a != null && Tire != null) MatchTargetLightmap(a, Tire);
        if (b != null && Tire != null) MatchTargetLightmap(b, Tire);
        // This is the tire on the opponent's side, whichever side that is; its wheel and rim are
        // turned to face the other way.
        var rollsRight = leftIsYours ? b : a;
        if (rollsRight != null)
            foreach (var part in rollsRight.Transform.Children)
                if (part.Name is "Wheel" or "Rim") part.LocalEulerAngles = new Vector3(0, 180, 270);
        TireProgresses = new float[2];
    }

    /// <summary>
    /// Three positions on the centre line x = 100 and two pairs mirrored about it. The index is
    /// also the target slot and the index into MoleStartingHeights; the height 0 is replaced in
    /// SetupMoles.
    /// </summary>
    static readonly Vector3[] MolePositions =
    {
        new(100, 0, 21.46788f), new(100, 0, 42.66522f), new(100, 0, 73.07445f), new(81, 0, 35.11809f),
        new(119, 0, 35.11809f), new(86, 0, 59.04348f), new(114, 0, 59.04348f),
    };

    void SetupMoles()
    {
        Activate(MoleMounds);
        for (int i = 0; i < MolePositions.Length; i++) Place(Mole, nameof(Mole), MolePositions[i], i);
        int mounds = MoleMounds?.Transform.ChildCount ?? 0;
        MoleStartingHeights = new float[mounds];
        for (int k = 0; k < mounds && k < MolePositions.Length; k++)
        {
            var mole = InstantiatedTargets[k];
            if (mole == null) continue;
            var p = mole.Transform.Position;
            // A mole starts one unit under the ground at its depth: at z = 21.47 the ground is at
            // about -6.97, so the mole waits at about -7.97. The height is kept for the routine
            // that moves it.
            float h = OutdoorGroundPosition(p.Z) - 1f;
            mole.Transform.Position = new Vector3(p.X, h, p.Z);
            MoleStartingHeights[k] = h;
        }
    }

    // ---- countdown and run ----

    IEnumerator Countdown(int mode)
    {
        // A missing picture is logged, but its beep and its time remain, so the countdown is
        // equally long without it.
        for (int n = 3; n >= 1; n--)
        {
            var image = Menus.GetTexture(CountdownNames[n]);
            if (image == null) Missing(CountdownNames[n]);
            PlayClip(FX, BeepLow, 0.7f);
            if (image != null) image.SceneObject.SetActive(true);
            // Fading from 0.5 at 0.45 a second, each number lasts about 1.1 seconds and the three
            // together about 3.3.
            float alpha = 0.5f;
            ShowCountdownDigit(image, alpha);
            SetAlpha(CountdownBonus, alpha);
            // The fade starts in the frame the number appears; the number goes at the start of the
            // first frame in which nothing is left of it.
            while (alpha > 0f)
            {
                alpha -= 0.45f * World!.Time.DeltaTime;
                ShowCountdownDigit(image, alpha);
                SetAlpha(CountdownBonus, alpha);
                yield return null;
            }
            if (image != null) image.SceneObject.SetActive(false);
        }
        PlayClip(FX, BeepHigh, 0.7f);
        Guns.AllowOpponentFire = true;
        Menus.Sho("Guns");
        Menus.Sho("GunsAmmo");
        Menus.Sho("GunsCrosshair");
        Menus.Sho("GunsReload");
        Guns.AllowFireReload = true;
        // Routines started in SetupMode already run during the countdown; the ones named by
        // AfterCountdownRoutine must hold their targets back until firing is allowed.
        if (AfterCountdownRoutine(SignedInt.Magnitude(mode)) is { } after) StartPartRoutine(after);
        // Started under its own name, because ObjectiveCompleted stops it by that name.
        StartRoutine(RunGame(), nameof(RunGame));
    }

    /// <summary>
    /// The index is the number shown, so entry 0 just fills its place.
    /// </summary>
    static readonly string[] CountdownNames = { "", "Countdown1", "Countdown2", "Countdown3" };

    /// <summary>Game time when the current run started.</summary>
    internal static double RunStartTime;

    public IEnumerator RunGame()
    {
        // The replay starts in the same frame as the run's clock, so its delays and the run count
        // from the same moment.
        if (Menus.IsSim) StartPartRoutine("SimMatch");
        var clock = World!.Time;
        s_timerTexts ??= BuildTimerTexts();
        RunStartTime = clock.Time;
        StartRecording(RunStartTime);
        while (true)
        {
            // Worked out from the start time each frame instead of adding up frame lengths, so no
            // rounding error builds up over the run.
            double r = RunStartTime + MatchSeconds - clock.Time;
            if (r < 0)
            {
                SetText(ScoreTimer, "0.00");
                // Closed at the exact end of the 40 seconds, not at the time of this frame, which
                // is slightly later.
                CloseRecording(RunStartTime + MatchSeconds);
                StopFiring();
                StartGameOver();
                yield break;
            }
            SetText(ScoreTimer, TimerText((float)r));
            yield return null;
        }
    }

    static string[]? s_timerTexts;

    /// <summary>The running timer, "39.87": whole seconds and truncated hundredths. Every text the run can
    /// show is made once, before the first run, so the run itself allocates nothing.</summary>
    internal static string TimerText(float r)
    {
        var texts = s_timerTexts ??= BuildTimerTexts();
        // With r = 39.875 this gives 39, the hundredths are 3987.5 % 100 cut to 87, and index 3987
        // holds "39.87". Seconds wrap at 60, so the table suits runs shorter than a minute.
        int seconds = (int)(r % 60f);
        int hundredths = (int)((r * 100f) % 100f);
        return texts[Math.Clamp(seconds, 0, 59) * 100 + Math.Clamp(hundredths, 0, 99)];
    }

    /// <summary>
    /// The index is the time in hundredths of a second: entry 3987 is 39 and 87.
    /// </summary>
    static string[] BuildTimerTexts()
    {
        var texts = new string[60 * 100];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = string.Format(CultureInfo.InvariantCulture, "{0:0}.{1:00}", i / 100, i % 100);
        return texts;
    }

    /// <summary>Ends the match early: the timer stops now, game over follows Delay seconds later.</summary>
    public IEnumerator ObjectiveCompleted(int Delay)
    {
        // After the timer ran out the match is already over; a bullet landing then ends nothing.
        if (Menus.GameEnded || Guns.FiringOver) yield break;
        // Without this the timer would run on through the delay and could end the match a second
        // time. GameEnded then makes a second call return at its first check.
        StopRoutine(nameof(RunGame));
        Menus.GameEnded = true;
        StopFiring();
        // A delay of 0 skips the wait, so game over can start in the same frame.
        if (Delay > 0) yield return new WaitSeconds(Delay);
        StartGameOver();
    }

    /// <summary>
    /// The match's shooting time is over: the player's gun takes no more shots or reloads, and the
    /// opponent's, replayed or live, fires no more. Bullets already flying still land and score.
    /// </summary>
    static void StopFiring()
    {
        Guns.AllowFireReload = false;
        Guns.AllowOpponentFire = false;
        // Also read by FireDueReplayShots, which drops late shots, and by ObjectiveCompleted,
        // which then does nothing.
        Guns.FiringOver = true;
        s_replayShots.Clear();
    }

    /// <summary>The longest the result waits for bullets still in the air (a flight lasts well under a second).</summary>
    const double MaxLandingWait = 3.0;

    /// <summary>
    /// Game over, once every bullet still flying towards a target has landed, so that the result it
    /// shows and reports is final. With nothing in the air it starts in this very frame.
    /// </summary>
    void StartGameOver()
    {
        // A second request is ignored both while the result waits for bullets and after game over
        // has begun.
        if (GameOverStarted || s_gameOverPending) return;
        if (Guns.ScoringFlights <= 0) { StartRoutine(GameOver(), nameof(GameOver)); return; }
        s_gameOverPending = true;
        StartRoutine(GameOverAfterLanding(), nameof(GameOverAfterLanding));
    }

    /// <summary>
    /// True from the moment the wait for flying bullets begins until GameOver is started; set-up
    /// clears it as well.
    /// </summary>
    static bool s_gameOverPending;

    IEnumerator GameOverAfterLanding()
    {
        // A fixed deadline, so the result still comes after 3 seconds if the count of flights does
        // not fall to zero.
        double until = World!.Time.Time + MaxLandingWait;
        while (Guns.ScoringFlights > 0 && World.Time.Time < until) yield return null;
        s_gameOverPending = false;
        StartRoutine(GameOver(), nameof(GameOver));
    }

    // ---- main-menu camera ----

    public IEnumerator CameraSway()
    {
        // The phases of two sine waves, in radians. The pitch swings 3 degrees either way in about
        // 5.2 seconds and the yaw between 337 and 343 degrees in about 7.9, so the combined
        // movement repeats after roughly 15.7 seconds.
        float a = 0, b = 0;
        while (true)
        {
            float dt = World!.Time.DeltaTime;
            a += 1.2f * dt;
            b += 0.8f * dt;
            Transform.LocalEulerAngles = new Vector3(3f * MathF.Sin(a), 340f + 3f * MathF.Sin(b), 0f);
            yield return null;
        }
    }

    /// <summary>Gives an instance the baked lighting of its template, child by child in order.</summary>
    public static void MatchTargetLightmap(SceneObject Target, SceneObject Original)
    {
        CopyLightmap(Target, Original);
        // Goes one level deep and pairs children by index, so both must have the same child order;
        // when the counts differ, the surplus children are left as they are.
        int n = Math.Min(Target.Transform.ChildCount, Original.Transform.ChildCount);
        for (int i = 0; i < n; i++)
            CopyLightmap(Target.Transform.GetChild(i).SceneObject, Original.Transform.GetChild(i).SceneObject);
    }

    // ---- helpers ----

    /// <summary>Copies a template into a target slot; null (logged once) when the scene has no such template.</summary>
    SceneObject? Place(SceneObject? template, string name, Vector3 position, int slot, bool rotated = false, Quaternion? rotation = null)
    {
        if (template == null) { Missing(name); return null; }
        // An explicit rotation wins over the rotated flag, which in turn adds the half turn to the
        // template's own rotation.
        var rot = rotation ?? (rotated ? Rotated * template.Transform.Rotation : template.Transform.Rotation);
        var instance = SceneObject.Instantiate(template, position, rot);
        if (!instance.ActiveSelf) instance.SetActive(true);
        // Overwrites the slot without destroying what was in it, so the slot must have been
        // emptied by SetupCommon, and its number must lie within the array.
        InstantiatedTargets[slot] = instance;
        return instance;
    }

    static void Activate(params SceneObject?[] props)
    {
        foreach (var p in props) p?.SetActive(true);
    }

    /// <summary>
    /// An index outside the list, negative ones included, gives null instead of an exception.
    /// </summary>
    static Material? Entry(Material?[] list, int i) => (uint)i < (uint)list.Length ? list[i] : null;

    static SceneObject? FirstChildNamed(Transform parent, string name)
    {
        foreach (var c in parent.Children) if (c.Name == name) return c.SceneObject;
        return null;
    }

    static SceneObject? FindBelow(SceneObject? root, string name) => root?.Transform.FindDeep(name)?.SceneObject;

    /// <summary>
    /// Searches depth first, each object before its children, and stops once count are found. With
    /// fewer matches the end of the array stays null, so callers must expect gaps there.
    /// </summary>
    static SceneObject?[] ChildrenNamed(SceneObject root, string name, int count)
    {
        var found = new SceneObject?[count];
        int k = 0;
        Collect(root.Transform);
        return found;

        void Collect(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (k >= count) return;
                if (c.Name == name) found[k++] = c.SceneObject;
                Collect(c);
            }
        }
    }

    /// <summary>
    /// A scene without this text field is accepted silently, which lets set-up run in scenes that
    /// lack the score display.
    /// </summary>
    static void SetText(UiText? text, string value)
    {
        if (text != null) text.Text = value;
    }

    static void SetActive(Component? c, bool on) => c?.SceneObject.SetActive(on);

    /// <summary>
    /// Changes the transparency alone and keeps the colour.
    /// </summary>
    static void SetAlpha(UiGraphic? g, float alpha)
    {
        if (g != null) g.Color = g.Color.WithAlpha(alpha);
    }

    /// <summary>
    /// The timer texts are kept, since their content does not depend on any match.
    /// </summary>
    [ResetsStatics]
    static void ResetSetup()
    {
        GameOverStarted = false;
        s_gameOverPending = false;
        RunStartTime = 0;
    }
}
