/*
 * Pins the experience curve, level-up messages, rank names and badges, and the app's catalogue to
 * fixed numbers. ExperienceTests asks a Menus object for the cost and starting total of a level,
 * then feeds totals back in and checks the level and progress they give. One test puts Menus on a
 * scene object beside a probe, because level-ups arrive there as messages. RankTests reads the
 * static tables of Game and App. Both classes reset shared static state first, and the "Game"
 * collection stops xUnit from running them in parallel with other tests that touch it.
 */
using Plinkmore.Platform.Scene;

namespace Plinkmore.Tests.Progression;

[Collection("Game")]
public class ExperienceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the GUID gives each case its own save
    /// folder.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "plinkmore-xp-" + Guid.NewGuid().ToString("N"));
    readonly Menus _menus = new();

    /// <summary>
    /// The data path moves to this case's folder before the Saver's statics are reset, so the reset
    /// Saver starts out with the new path in place.
    /// </summary>
    public ExperienceTests()
    {
        GameReset.ResetAll();
        Plinkmore.Platform.Storage.AppStorage.DataPath = _folder;
        Saver.ResetStatics();
    }

    public void Dispose()
    {
        // A case that saved nothing has no folder; the DirectoryNotFoundException this raises is
        // an IOException and is swallowed too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Columns are level, cost to complete it, and total at which it begins. Each start is the
    /// previous start plus the previous cost: level 4 begins at 219 + 265 = 484, level 5 at 484 +
    /// 468 = 952. A changed cost therefore shifts the start of all later levels.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 0)]
    [InlineData(2, 119, 100)]
    [InlineData(3, 265, 219)]
    [InlineData(4, 468, 484)]
    [InlineData(5, 728, 952)]
    [InlineData(10, 2820, 8256)]
    [InlineData(20, 10560, 67672)]
    [InlineData(30, 22140, 222660)]
    [InlineData(33, 26201, 293090)]
    [InlineData(50, 52500, 942708)]
    [InlineData(98, 118705, 5202039)]
    [InlineData(99, 200000, 5320744)]
    [InlineData(100, 120000, 5520744)]
    public void TheCurve(int level, int toComplete, int begins)
    {
        Assert.Equal(toComplete, _menus.ExperienceForCompletingLevel(level));
        Assert.Equal(begins, _menus.TotalExperienceAtLevel(level));
    }

    /// <summary>
    /// Totals sit one point either side of a level's start. Progress is the part gained within the
    /// level over its cost: 218 is level 2 with (218 - 100) / 119. From 5520744 on, level stays 100
    /// and progress 1, however large the total.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(99, 1, 0.99f)]
    [InlineData(100, 2, 0f)]
    [InlineData(218, 2, 118f / 119f)]
    [InlineData(219, 3, 0f)]
    [InlineData(5320743, 98, 118704f / 118705f)]
    [InlineData(5320744, 99, 0f)]
    [InlineData(5520743, 99, 199999f / 200000f)]
    [InlineData(5520744, 100, 1f)]
    [InlineData(9000000, 100, 1f)]
    public void LevelsAndProgressAtTheBoundaries(int total, int level, float progress)
    {
        _menus.SetExperience(total);
        Assert.Equal(level, _menus.Level());
        Assert.Equal(progress, _menus.Progress(), 5);
    }

    /// <summary>
    /// The cost is 150 * level^1.55 rounded to a whole number, so level 0 costs 0, level 1 costs
    /// 150 and level 10 costs 5322.
    /// </summary>
    [Fact]
    public void TheAlternativeCurveIsAPowerOfTheLevel()
    {
        _menus.ExperienceFunction = true;
        Assert.Equal(0, _menus.ExperienceForCompletingLevel(0));
        Assert.Equal(150, _menus.ExperienceForCompletingLevel(1));
        Assert.Equal((int)MathF.Round(150f * MathF.Pow(10, 1.55f), MidpointRounding.ToEven), _menus.ExperienceForCompletingLevel(10));
    }

    /// <summary>
    /// Receives the level-up message through a method matched by name, so GainedLevel must keep its
    /// name and int parameter.
    /// </summary>
    sealed class LevelProbe : Component
    {
        public readonly List<int> Levels = new();
        public void GainedLevel(int Level) => Levels.Add(Level);
    }

    /// <summary>
    /// 150 + 950 = 1100 passes the starts of levels 3 and 4 and lands in level 5, which begins at
    /// 952, yet only 5 is reported. SetExperience itself sends nothing, or the probe would also
    /// hold a 2.
    /// </summary>
    [Fact]
    public void AJumpOfSeveralLevelsSendsOneMessageWithTheNewLevel()
    {
        var host = new Plinkmore.Platform.Hosting.HeadlessHost();
        var main = new SceneObject("Camera");
        var menus = main.AddComponent<Menus>();
        var probe = main.AddComponent<LevelProbe>();
        Menus.Menu = menus;
        menus.SetExperience(150);                 // level 2
        Assert.Equal(1100, menus.AddExperience(950));
        Assert.Equal(5, menus.Level());
        Assert.Equal(new[] { 5 }, probe.Levels);
        menus.AddExperience(5);
        Assert.Single(probe.Levels);

        // The total is already at the start of level 100, so another million changes neither the
        // progress nor the probe's list.
        menus.SetExperience(5520744);
        menus.AddExperience(1_000_000);
        Assert.Equal(1f, menus.Progress());
        Assert.Single(probe.Levels);              // nothing above the top level
        World.Current = null;
    }
}

[Collection("Game")]
public class RankTests
{
    public RankTests() => GameReset.ResetAll();

    /// <summary>
    /// Levels outside the table are clamped to its ends: -3 reads as rank 0, and 34 and 57 read as
    /// rank 33.
    /// </summary>
    [Theory]
    [InlineData(-3, "CONSCRIPT")]
    [InlineData(0, "CONSCRIPT")]
    [InlineData(1, "PRIVATE")]
    [InlineData(2, "PVT FIRST CLASS")]
    [InlineData(4, "LANCE CORPORAL")]
    [InlineData(12, "SERGEANT MAJOR")]
    [InlineData(13, "ENSIGN")]
    [InlineData(19, "MAJOR")]
    [InlineData(23, "BRIGADIER")]
    [InlineData(29, "FLD VICE MARSHALL")]
    [InlineData(32, "SUPREME COMMANDER")]
    [InlineData(33, "SPECIAL FORCE")]
    [InlineData(34, "SPECIAL FORCE")]
    [InlineData(57, "SPECIAL FORCE")]
    public void RankNames(int level, string name) => Assert.Equal(name, Game.GetRankName(level));

    /// <summary>
    /// Rank 34 repeats the name of 33, so a RankCount above 34 would produce a duplicate and fail
    /// here.
    /// </summary>
    [Fact]
    public void EveryRankHasItsOwnName()
    {
        var names = Enumerable.Range(0, Game.RankCount).Select(Game.GetRankName).ToList();
        Assert.Equal(Game.RankCount, names.Distinct().Count());
    }

    [Fact]
    public void BadgesAreRegisteredInEverySizeAndAllDiffer()
    {
        var badges = Enumerable.Range(0, Game.RankCount).Select(Game.GetRankBadge).ToList();
        Assert.All(badges, b => Assert.NotNull(b));
        Assert.Same(badges[33], Game.GetRankBadge(80));
        Assert.Same(badges[0], Game.GetRankBadge(-1));
        // Compares each badge with those before it, so every pair is checked once. The store must
        // return the very instance that GetRankBadge gives, not an equal copy.
        for (int i = 0; i < badges.Count; i++)
        {
            Assert.Equal(32, badges[i]!.Width);
            Assert.Same(badges[i], Plinkmore.Platform.Resources.ResourceStore.Load<Plinkmore.Platform.Rendering.Picture>("Badge" + i));
            for (int j = 0; j < i; j++)
                Assert.False(badges[i]!.Pixels.AsSpan().SequenceEqual(badges[j]!.Pixels), $"badges {j} and {i} look the same");
        }
        // The larger sizes are sampled on badge 5: the name's suffix selects 64 or 128 pixels
        // instead of 32.
        Assert.Equal(64, Plinkmore.Platform.Resources.ResourceStore.Load<Plinkmore.Platform.Rendering.Picture>("Badge5@2x")!.Width);
        Assert.Equal(128, Plinkmore.Platform.Resources.ResourceStore.Load<Plinkmore.Platform.Rendering.Picture>("Badge5@2x~ipad")!.Height);
    }

    [Fact]
    public void TheCatalogueHoldsTwentyBoardsAndFiveAchievements()
    {
        Assert.Equal(20, App.Leaderboards.Length);
        Assert.Equal("totalWins", App.Leaderboards[0].ID);
        // NonModeBoards is the index of the first per-mode board, so adding a board ahead of
        // "mode0" means raising it as well.
        Assert.Equal("mode0", App.Leaderboards[Game.NonModeBoards].ID);
        Assert.Equal("Oyster", App.Leaderboards[19].Name);
        Assert.Equal(new[] { "Race", "Tire" }, App.Leaderboards.Where(b => b.Invisible).Select(b => b.Name));
        Assert.Equal(new[] { 5, 200, 500, 250, 1000 }, App.Achievements.Select(a => a.Value));
        Assert.Equal(new[] { "English", "Spanish", "French", "Chinese" }, App.SupportedLanguages);
        App.Initialize();
        Assert.Equal("Plinkmore2", App.SystemName);
        Assert.Equal("com.quillfen.plinkmore2pro", App.BundleID);
    }
}
