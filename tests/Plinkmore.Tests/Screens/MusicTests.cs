/*
 * Follows two audio sources through a match: Game.MenuMusic for the menus and the MusicDirector's
 * SuiteSource for play. Tests move the game between menus, match and game over, let game time run
 * for the fades, then compare clip, volume and playing state. The last test needs no scene change
 * and inspects the samples of the loops themselves.
 */
using Plinkmore.Content.Audio;

namespace Plinkmore.Tests.Screens;

/// <summary>The music around the matches: the menu loop, each suite's loop in play, the fades, the mute.</summary>
[Collection("Game")]
public sealed class MusicTests : GameSceneFixture
{
    public MusicTests() : base(playerName: "Tester") => RunToMenus();

    MusicDirector Director => Main.GetComponent<MusicDirector>()!;

    [Fact]
    public void The_menus_play_their_loop_from_the_start()
    {
        // Gives the fade time to finish; the volume is compared with its target to three decimals.
        Host.RunSeconds(2);
        var music = Game.MenuMusic!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Same(MusicLoops.Menu, music.Clip);
        Assert.Equal(Game.MenuVolume, music.Volume, 3);
        Assert.False(Director.SuiteSource!.IsPlaying);
    }

    /// <summary>
    /// One mode from each suite, in match numbering: 9 lies in the outdoor range of 8 to 14, and 15
    /// is the first space mode.
    /// </summary>
    [Theory]
    [InlineData(1, Plinkmore.Game.Suite.Indoor)]
    [InlineData(9, Plinkmore.Game.Suite.Outdoor)]
    [InlineData(15, Plinkmore.Game.Suite.Space)]
    public void A_match_plays_its_suites_loop_which_drops_at_game_over_and_goes_on_the_way_back(int mode, Plinkmore.Game.Suite suite)
    {
        Menu.StartRoutine(Menu.LoadGame(-mode), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the run never started");
        Host.RunSeconds(2);
        var loop = Director.SuiteSource!;
        Assert.True(loop.IsPlaying);
        Assert.Same(MusicLoops.ForSuite(suite), loop.Clip);
        Assert.Equal(Director.MatchVolume, loop.Volume, 3);
        Assert.False(Game.MenuMusic!.IsPlaying);

        Game.StartRoutine(Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true, 5), "no game over");
        Host.RunSeconds(1);
        // At game over the loop is lowered to its own level; it stops only on the way back to the
        // menus.
        Assert.Equal(Director.GameOverVolume, loop.Volume, 3);

        // Mode 0 stands for the menus, so this leaves the match without pressing a button.
        Menu.StartRoutine(Menu.LoadGame(0), nameof(Plinkmore.Menus.LoadGame));
        RunToMenus();
        Host.RunSeconds(2);
        Assert.Equal(0f, loop.Volume);
        Assert.False(loop.IsPlaying);
        Assert.True(Game.MenuMusic!.IsPlaying);
    }

    [Fact]
    public void The_stored_music_preference_mutes_both_loops()
    {
        Plinkmore.Menus.ToggleMusic(true);
        // The frames let the stored preference reach both sources before they are read.
        Host.RunFrames(2);
        Assert.True(Game.MenuMusic!.Mute);
        Assert.True(Director.SuiteSource!.Mute);
        Plinkmore.Menus.ToggleMusic(false);
        Host.RunFrames(2);
        Assert.False(Game.MenuMusic!.Mute);
    }

    [Fact]
    public void Every_loop_is_seamless_and_within_full_scale()
    {
        foreach (var clip in new[] { MusicLoops.Menu, MusicLoops.ForSuite(Plinkmore.Game.Suite.Indoor),
                     MusicLoops.ForSuite(Plinkmore.Game.Suite.Outdoor), MusicLoops.ForSuite(Plinkmore.Game.Suite.Space) })
        {
            var s = clip.Samples.ToArray();
            Assert.True(clip.Length > 8f, clip.Name + " is too short to loop");
            Assert.True(clip.Peak <= 0.9f);
            // The join: the last sample runs into the first about as smoothly as any neighbours do.
            float join = MathF.Abs(s[^1] - s[0]);
            float typical = 0;
            // Checks every 97th pair of neighbours and keeps the largest step, not the mean. If
            // that is 0.05, a join of 0.04 passes and one of 0.06 fails. The index starts at 1
            // because each sample is compared with the one before it.
            for (int i = 1; i < s.Length; i += 97) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(join <= typical, clip.Name + " clicks at its loop point");
        }
    }
}
