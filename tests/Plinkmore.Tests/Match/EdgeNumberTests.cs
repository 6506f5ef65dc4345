using System.Globalization;
using Plinkmore.Protocol;
using Plinkmore.Tests.Screens;
using Plinkmore.Tools;

namespace Plinkmore.Tests.Match;

/// <summary>
/// Numbers at the edges of int, through the places they come in by: the match options, the seed
/// of a match and the values of a save file (the desktop's own options are tested beside it).
/// </summary>
[Collection("Game")]
public sealed class EdgeNumberTests
{
    static readonly int[] Edges = [int.MinValue, int.MaxValue, -1, 0];

    static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static TheoryData<string, int> MatchOptions()
    {
        var data = new TheoryData<string, int>();
        foreach (var option in new[] { "--mode", "--seed", "--random-seed", "--fps", "--gun", "--level", "--bot-skill" })
            foreach (var v in Edges) data.Add(option, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(MatchOptions))]
    public void Every_int_given_to_a_match_option_is_taken_in_range_or_refused_in_one_line(string option, int value)
    {
        GameReset.ResetAll();
        string[] args = option == "--mode" ? ["--mode", Text(value), "--bot"] : ["--mode", "-4", "--bot", option, Text(value)];
        var o = MatchRunOptions.Parse(args, out _, out var error);
        Assert.True((o == null) == (error != null));
        if (o == null) return;
        Assert.InRange(o.Mode, -ProtocolLimits.ModeCount, ProtocolLimits.ModeCount);
        Assert.NotEqual(0, o.Mode);
        if (o.Seed is int seed) Assert.True(Validation.IsSeed(seed));
    }

    [Fact]
    public void The_sign_arithmetic_of_modes_and_seeds_holds_for_every_int()
    {
        Assert.Equal(int.MaxValue, SignedInt.Magnitude(int.MinValue));
        Assert.Equal(int.MaxValue, SignedInt.Negated(int.MinValue));
        Assert.Equal(int.MaxValue, TargetSequence.AbsSeed(int.MinValue));
        foreach (var v in new[] { int.MaxValue, -int.MaxValue, -1, 0, 1, ProtocolLimits.MinSeed, ProtocolLimits.MaxSeed })
        {
            Assert.Equal(Math.Abs(v), SignedInt.Magnitude(v));
            Assert.Equal(-v, SignedInt.Negated(v));
        }
    }

    /// <summary>A match seed the game never draws, set as a record or an option could set it: every mode still plays out.</summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    public void Every_mode_plays_out_whatever_the_seed(int seed)
    {
        using var s = new MatchScene(configure: Plinkmore.Content.Galleries.GalleryContent.Build).Open();
        Menus.RetainingRandomSeed = true;
        Menus.RandomSeed = seed;
        for (int mode = 1; mode <= ProtocolLimits.ModeCount; mode++)
        {
            s.StartMatch(-mode);
            Assert.True(s.Host.RunUntil(() => s.Hud("GameOverMenu").ActiveSelf, 45), $"mode {mode} never ended");
        }
        Assert.Empty(s.Errors);
    }

    /// <summary>A save whose numbers stand at the edges of what its encoding holds.</summary>
    [Theory]
    [InlineData("-2147483648", "NaN")]
    [InlineData("2147483647", "Infinity")]
    [InlineData("-1", "-Infinity")]
    [InlineData("0", "1E+30")]
    [InlineData("-99999999999999999999", "-1E+30")]
    [InlineData("99999999999999999999", "0")]
    public void A_save_holding_edge_numbers_starts_and_plays_a_match(string stored, string gain)
    {
        using var game = new EdgeSave(stored, gain);
        game.PlayPractice();
        Assert.InRange(Gyro.SwipeSensitivity, 0.1f, 1.9f);
        // Counters at the top of the range stay there instead of wrapping round to negative.
        if (stored.Length >= 10 && !stored.StartsWith('-')) Assert.Equal(Saver.IntMax, Saver.GetInt("ShotsFired"));
    }

    sealed class EdgeSave(string raw, string gain) : GameSceneFixture(playerName: "Edge", preSave: () =>
    {
        // Raw text as the file holds it, each key read as an integer by the game.
        foreach (var key in new[] { "Currency", "SelectedGun", "WinStreak", "totalWins", "totalLosses", "Makes", "ShotsFired",
                     Menus.kExperienceKey, "mode0", "mode1", "IndoorGamesPlayed", "LaunchedBefore", "Mute", "MuteMusic", "HasShared" })
            Saver.myData[key] = raw;
        Saver.myData["SwipeSensitivity"] = gain;
        Saver.saverState = 2;
    })
    {
        public void PlayPractice()
        {
            RunToMenus();
            // A save whose "LaunchedBefore" reads false is a first launch: the tutorial leads to the match.
            if (!Menus.IsTutorial)
            {
                Press("MainGuns");
                Press("WeaponsBack");
            }
            Press("MainPlay");
            Press("SuiteIndoor");
            Press("PlayPractice");
            Press("ModesPractice");
            Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the match never started");
            Desk.Bot = new MatchBot(3);
            Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true, 60), "the match never ended");
            Assert.Empty(Errors);
        }
    }
}
