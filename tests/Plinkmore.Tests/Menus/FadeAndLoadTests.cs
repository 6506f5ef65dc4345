/*
 * Exercises the menu controller's timed work (screen fades, the mode change, the loading panel,
 * sound settings and saving) by starting routines and stepping simulated time. MenuFixture
 * supplies the host, the Menu instance and the Main object; a Listener added to Main records what
 * the menus report, such as set-up modes, resets and pressed buttons. Tests start a routine, run
 * the host for a worked-out time, then read both the instance and the static state on Menus. That
 * static state, the Saver and the audio volume are shared, so the classes sit in one xUnit
 * collection and do not run in parallel.
 */
using System.Collections;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Scene;
using M = Plinkmore.Menus;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>The fade, the mode change, the loading panel and the sound preferences on the game's tree.</summary>
[Collection("Game")]
public sealed class FadeAndLoadTests : MenuFixture
{
    /// <summary>
    /// Receives the calls the menus make during a load or a tap; the order and number of entries in
    /// its lists are what the tests assert.
    /// </summary>
    readonly Listener _heard;

    /// <summary>
    /// Both components join Main before the first frame. No gameplay controller is present here, so
    /// nothing loads by itself: SetupModes is still empty when a test begins.
    /// </summary>
    public FadeAndLoadTests()
    {
        _heard = Main.AddComponent<Listener>();
        Main.AddComponent<GunStandIn>();
        Host.RunFrame();
    }

    float FadeAlpha => Menu.FadeImage!.Color.A;

    [Fact]
    public void The_overlay_starts_opaque_and_half_a_fade_covers_the_screen_in_a_second_and_a_quarter()
    {
        Assert.Equal(1f, FadeAlpha);
        // Fade takes half the alpha it aims for: 0 ends at 0, 0.25 at 0.5 and 0.5 at fully opaque.
        // It moves 0.8 of alpha a second, so the whole way takes 1.25 seconds.
        Menu.StartRoutine(Menu.Fade(0f));
        Host.RunSeconds(1.3);
        Assert.Equal(0f, FadeAlpha);
        Assert.False(Menu.FadeImage!.Enabled);
        Menu.StartRoutine(Menu.Fade(0.5f));
        // Half of 1.25 seconds, so alpha should be near 0.625 x 0.8 = 0.5; the range leaves room
        // for frame steps.
        Host.RunSeconds(0.625);
        Assert.InRange(FadeAlpha, 0.45f, 0.55f);
        Assert.True(M.IsFadingOut);
        Host.RunSeconds(0.7);
        Assert.Equal(1f, FadeAlpha);
        Assert.False(M.IsFadingOut);
        // From 1 down to 0.5 needs 0.625 seconds, so one second shows that the fade also holds its
        // end value.
        Menu.StartRoutine(Menu.Fade(0.25f));
        Host.RunSeconds(1);
        Assert.Equal(0.5f, FadeAlpha, 2);
    }

    /// <summary>
    /// Only one fade may drive the overlay. After 0.5 seconds alpha is about 0.4, and the second
    /// fade must carry on from there without a jump.
    /// </summary>
    [Fact]
    public void A_new_fade_stops_the_running_one_and_goes_back_from_where_it_was()
    {
        Menu.FadeImage!.Color.A = 0;
        Menu.StartRoutine(Menu.Fade(0.5f));
        Host.RunSeconds(0.5);
        float reached = FadeAlpha;
        Assert.InRange(reached, 0.3f, 0.5f);
        Menu.StartRoutine(Menu.FadeLight(0f));
        // Checked before any frame runs: starting a routine executes its first step at once, and
        // that step already clears the flag.
        Assert.False(M.IsFadingOut);
        Host.RunFrame();
        Assert.True(FadeAlpha < reached);
        Assert.Equal(1f, Menu.FadeImage.Color.R);
        Host.RunSeconds(1);
        Assert.Equal(0f, FadeAlpha);
    }

    [Fact]
    public void LoadGame_sets_the_match_context_for_the_set_up_and_fades_back_in()
    {
        Menu.FadeImage!.Color.A = 0;   // the screen is in view
        // Leftovers of an earlier match against an opponent. Each must be cleared by the load,
        // except the old mode, which moves to LastMode.
        M.GameMode = -3; M.GameEnded = true; M.MatchAction = "1,2,3,4"; M.FoundOpponent = true; M.IsRematch = true;
        var gameRoutine = _heard.StartRoutine(Forever(), "Forever");
        // Leaves an unsaved change in the store, so that needsSave turning false later shows that
        // the load itself saved.
        Saver.Set("Currency", 10);
        float darkest = 0;
        Menu.StartRoutine(Menu.LoadGame(0));
        Assert.True(M.LoadingGame);
        Assert.Equal(1, _heard.LoadingGames);
        // Samples alpha only until the set-up is heard. The peak must be exactly 1: the set-up may
        // not happen while the old screen can still be seen.
        Assert.True(Host.RunUntil(() =>
        {
            if (_heard.SetupModes.Count == 0) darkest = MathF.Max(darkest, FadeAlpha);
            return _heard.SetupModes.Count > 0;
        }, 3));
        Assert.Equal(1f, darkest);
        Assert.Equal([0], _heard.SetupModes);
        Assert.Equal(1, _heard.Resets);
        Assert.Equal(0, M.GameMode);
        Assert.Equal(-3, M.LastMode);
        Assert.True(M.IsSinglePlayer);
        Assert.False(M.IsSim);
        Assert.False(M.GameEnded);
        Assert.False(M.FoundOpponent);
        Assert.False(M.IsRematch);
        Assert.Equal("", M.MatchAction);
        Assert.False(M.LoadingGame);
        Assert.True(Menu.FirstLoad);
        Assert.False(Saver.needsSave());
        Assert.False(gameRoutine.IsDone);   // only the gameplay controller's routines are stopped
        // Longer than the 1.25 seconds of a full fade; the mode must still have been set up only
        // once afterwards.
        Host.RunSeconds(1.5);
        Assert.Equal(0f, FadeAlpha);
        Assert.Single(_heard.SetupModes);
    }

    /// <summary>
    /// Never ends by itself, so IsDone can only turn true when something stops the routine.
    /// LoadGameWithTheMatchTests uses it too, on the gameplay controller.
    /// </summary>
    internal static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void The_loading_panel_pulses_until_it_is_hidden()
    {
        Menu.LoadingDark(Loc.L("Finding Opponent"));
        Assert.True(M.LoadingMenu!.ActiveSelf);
        // The text shown differs from the key given to Loc.L in its wording as well as its
        // capitals.
        Assert.Equal("FINDING AN OPPONENT", M.LoadingText!.Text);
        Assert.True(Menu.LoadingDarkButton!.ActiveSelf);
        Assert.False(Menu.LoadingExitButton!.ActiveSelf);
        var before = Menu.LoadingWheel!.Color;
        Host.RunFrames(10);
        Assert.NotEqual(before, Menu.LoadingWheel.Color);
        Assert.Equal(0.5f, Menu.LoadingWheel.Color.A);
        Assert.True(Menu.IsRoutineRunning("CycleWheel"));
        M.Hid("Loading");
        // The pulse notices the hidden panel on its next step, so one frame has to pass before it
        // is gone.
        Host.RunFrame();
        Assert.False(Menu.IsRoutineRunning("CycleWheel"));
    }

    [Fact]
    public void A_dismissable_loading_panel_closes_at_a_tap()
    {
        Menu.FadeImage!.Color.A = 0;
        Menu.LoadingExit("Wait", "for the server");
        Assert.Equal("FOR THE SERVER", M.LoadingMatchText!.Text);
        Assert.True(Menu.LoadingExitButton!.ActiveSelf);
        Host.Tap(new System.Numerics.Vector2(100, 100));
        Host.RunFrames(3);
        Assert.False(M.LoadingMenu!.ActiveSelf);
        // The tap closes the panel inside the menus and is not passed on as a button press.
        Assert.DoesNotContain("EXIT", _heard.Pressed);
    }

    [Fact]
    public void Sound_preferences_save_only_when_they_change()
    {
        M.ToggleSounds(true);
        Assert.True(M.MuteSounds);
        Assert.True(Saver.GetBoolean("MuteSounds"));
        Assert.False(Saver.needsSave());
        // A pending change serves as the probe: repeating the same value must leave it unsaved,
        // while the real change by ToggleMusic writes it out with the rest.
        Saver.Set("Other", 1);
        M.ToggleSounds(true);
        Assert.True(Saver.needsSave());
        M.ToggleMusic();
        Assert.True(M.MuteMusic);
        Assert.False(Saver.needsSave());
        M.MuteAudio(true);
        Assert.Equal(0f, AudioListener.Volume);
        M.MuteAudio(false);
        Assert.Equal(1f, AudioListener.Volume);
    }

    /// <summary>
    /// Makes a looping source with 30 seconds of silence. Looping keeps the clip from running out,
    /// so IsPlaying changes only when the fade stops or starts it.
    /// </summary>
    AudioSource Source(float volume, bool playing)
    {
        var s = new SceneObject("Music").AddComponent<AudioSource>();
        s.Clip = new AudioClip("Tune", 8000, new float[8000 * 30]);
        s.Loop = true;
        s.Volume = volume;
        if (playing) s.Play();
        return s;
    }

    [Fact]
    public void A_volume_fade_to_zero_takes_its_time_and_stops_the_source()
    {
        var music = Source(0.5f, playing: true);
        // The last number is a speed in volume per second: 0.5 at 0.2 a second takes 2.5 seconds.
        // At 2.4 seconds 0.02 is left, and by 2.6 the source has stopped.
        Menu.StartRoutine(Menu.FadeAudio(music, 0f, 0.2f));
        Host.RunSeconds(2.4);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Volume, 0.001f, 0.03f);
        Host.RunSeconds(0.2);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
        // A fade to the volume it already has ends at once; asked to, the source goes with it.
        var quiet = Source(0f, playing: true);
        var r = Menu.StartRoutine(Menu.FadeAudio(quiet, 0f, 1f, true));
        Assert.True(r.IsDone);
        Assert.DoesNotContain(quiet, quiet.SceneObject.Components);
    }

    [Fact]
    public void A_fade_asked_for_by_name_lives_on_the_menu_controller()
    {
        var music = Source(0f, playing: false);
        // The silent source is started by the call itself, and going from 0 to 1 at 2 a second
        // takes 0.5 seconds.
        M.FadeAudioAsync(music, 1f, 2f, false);
        Assert.True(music.IsPlaying);
        Host.RunSeconds(0.6);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void Taps_on_buttons_click_unless_sounds_are_muted()
    {
        Plinkmore.Content.GuiTree.ConfigureMenus(Menu);
        Menu.FadeImage!.Color.A = 0;
        M.Sho("GameOver");
        var quit = ScreenCentre(M.GetTexture("GameOverQuit")!);
        Host.Tap(quit);
        Host.RunFrames(3);
        Assert.Equal(["GameOverQuit"], _heard.Pressed);
        Assert.Equal(1, M.EffectsSource!.OneShotCount);
        M.ToggleSounds(true);
        // OneShotCount went to 1 at the first click and must read 0 after the muted one, so it is
        // no running total; the wait lets the first click end.
        Host.RunSeconds(1);
        Host.Tap(quit);
        Host.RunFrames(3);
        Assert.Equal(2, _heard.Pressed.Count);
        Assert.Equal(0, M.EffectsSource.OneShotCount);
    }
}

/// <summary>The start-up component keeps the store on disk: a backup every minute, a save when the window loses focus.</summary>
[Collection("Game")]
public sealed class PeriodicSaveTests : MenuFixture
{
    /// <summary>
    /// The backup is due at 60 seconds, but the focus loss at 59 saves the main file and puts it
    /// off: still absent at 60.5, present at 61.5.
    /// </summary>
    [Fact]
    public void A_backup_is_written_every_minute_but_not_right_after_a_focus_loss_save()
    {
        string backup = Platform.Storage.AppStorage.PathOf("2faults.def"), main = Platform.Storage.AppStorage.PathOf("faults.def");
        Saver.Set("Currency", 5);
        Host.RunSeconds(59);
        Assert.False(File.Exists(backup));
        World.SetFocus(false);
        Assert.True(File.Exists(main));
        Host.RunSeconds(1.5);
        Assert.False(File.Exists(backup));
        Host.RunSeconds(1);
        Assert.True(File.Exists(backup));
    }

    [Fact]
    public void The_device_identity_is_made_once_and_kept()
    {
        var id = Settings.DeviceID;
        Assert.Matches("^[A-Za-z0-9_.]{8,}$", id);
        // Kept in the device preferences, not in the save; a new start reads the same one.
        Assert.Equal(id, Platform.Storage.PreferenceStore.Default.GetString(Settings.DeviceIdKey));
        // The dash, the space and the exclamation mark are dropped; letters, digits, underscore
        // and dot stay. Cleaning alone does not enforce the eight characters matched above.
        Assert.Equal("abc_1.2", Settings.CleanDeviceId("a-b c_1.2!"));
    }
}

/// <summary>The stored sound preferences are applied when the menus register.</summary>
[Collection("Game")]
public sealed class StoredPreferenceTests : MenuFixture
{
    /// <summary>
    /// The values are stored inside the tree callback because the base constructor runs before this
    /// body, by which time the menus have already read them. MuteMusic is left unset to show that
    /// it stays off.
    /// </summary>
    public StoredPreferenceTests() : base(gui: () =>
    {
        Saver.Set("MuteSounds", true);
        Saver.Set("Mute", true);
        return Plinkmore.Content.GuiTree.BuildGameTree();
    }) { }

    [Fact]
    public void Muted_sounds_stay_muted()
    {
        Assert.True(M.MuteSounds);
        Assert.False(M.MuteMusic);
        Assert.True(M.Mute);
        Assert.Equal(0f, AudioListener.Volume);
    }
}

/// <summary>The mode change with the real gameplay controller: what its set-up relies on.</summary>
[Collection("Game")]
public sealed class LoadGameWithTheMatchTests : MenuFixture
{
    readonly Listener _heard;

    /// <summary>
    /// With the real gameplay controller present, the first frame loads mode 0 by itself, so counts
    /// of set-ups and resets in this class start at one.
    /// </summary>
    public LoadGameWithTheMatchTests() : base(withGame: true)
    {
        _heard = Main.AddComponent<Listener>();
        Host.RunFrame();
    }

    Game Game => Main.GetComponent<Game>()!;

    [Fact]
    public void The_first_frame_opens_the_menus_and_a_practice_load_sets_up_the_countdown_on_the_real_screens()
    {
        Assert.Equal([0], _heard.SetupModes);
        Assert.True(M.GetTransform("Ticker")!.SceneObject.ActiveSelf);
        Assert.Same(M.GetTransform("Ticker")!.SceneObject, Game.TickerMenu);
        Assert.Same(M.GetTransform("GameOver")!.SceneObject, Game.GameOverMenu);
        var forever = Game.StartRoutine(FadeAndLoadTests.Forever(), "Forever");
        Menu.StartRoutine(Menu.LoadGame(-1));
        // Waits for the second set-up, the first being the one from the opening frame.
        Assert.True(Host.RunUntil(() => _heard.SetupModes.Count == 2, 3));
        Assert.Equal(-1, M.GameMode);
        Assert.Equal(0, M.LastMode);
        Assert.True(M.IsSinglePlayer);
        Assert.False(M.IsSim);
        // Unlike the routine on the Listener in the other class, this one runs on the gameplay
        // controller, and the load must stop it.
        Assert.True(forever.IsDone);
        Assert.Equal(2, _heard.Resets);
        // The screens switch on a frame after the set-up is heard.
        Host.RunFrame();
        Assert.True(M.GetTransform("ScoreMenu")!.SceneObject.ActiveSelf);
        Assert.True(M.GetTransform("ScoreBoxPractice")!.SceneObject.ActiveSelf);
        Assert.False(M.GetTransform("ScoreBoxMutli")!.SceneObject.ActiveSelf);
        Assert.True(M.GetTransform("Pause")!.SceneObject.ActiveSelf);
        Assert.True(M.GetTransform("Countdown")!.SceneObject.ActiveSelf);
        Assert.Equal("40:00", M.GetText("ScoreTimer")!.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void LoadGame_into_a_match_against_an_opponent_keeps_the_replay_and_the_opponent()
    {
        // Mode 5 is a match against an opponent, so these two flags must survive the load; a load
        // of mode 0 or -1 ends with single player on and the replay off.
        M.FoundOpponent = true;
        M.IsSim = true;
        // Started from the gameplay controller, which the change stops: the change still completes.
        Game.StartRoutine(Menu.LoadGame(5));
        Assert.True(Host.RunUntil(() => _heard.SetupModes.Count > 1, 3));
        Assert.Equal([0, 5], _heard.SetupModes);
        Assert.Equal(5, M.GameMode);
        Assert.False(M.IsSinglePlayer);
        Assert.True(M.IsSim);
        Assert.True(M.FoundOpponent);
    }

}
