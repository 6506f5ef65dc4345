using Plinkmore.Platform;
using Plinkmore.Platform.Storage;
using Plinkmore.Tests.Screens;
using Plinkmore.Tests.Shared;

namespace Plinkmore.Tests.Persistence;

/// <summary>
/// The whole game started over a data folder in which something that is not an ordinary file stands
/// where the save, its backup or the preferences belong, or a file stands where the folder should be.
/// </summary>
[Collection("Game")]
public sealed class OddFilesAtStartTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("plinkmore-odd-").FullName;

    public void Dispose()
    {
        PreferenceStore.ResetDefault();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    sealed class Launch(string dataDir) : GameSceneFixture(dataDir: dataDir, beforeBuild: _ => PreferenceStore.ResetDefault())
    {
        public void ToMenus() => RunToMenus();
        public IEnumerable<string> Warnings => Logged.Where(l => l.level >= Log.Level.Warning).Select(l => l.line);
        public new IEnumerable<string> Errors => base.Errors;
        public bool PopupShown => Shown("PopupOne") && Shown("Popup1");
        public string PopupText => Text("PopupText");
        public void Tap(string name) => Press(name);
        public void Frames(int n) => Host.RunFrames(n);
    }

    // The scene is built on the test's thread (the world belongs to it): a reader that blocks shows as a hung test.
    static Launch Start(string dataDir) => new(dataDir);

    public static TheoryData<string, string> Places()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in OddFiles.Kinds)
            foreach (var file in new[] { Saver.fileName, "2" + Saver.fileName, PreferenceStore.FileName })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_game_starts_sets_the_thing_aside_and_saves_again(string file, string kind)
    {
        var dir = Path.Combine(_root, "data");
        OddFiles.Plant(Path.Combine(dir, file), kind);
        using var game = Start(dir);
        game.ToMenus();
        Assert.Empty(game.Errors);
        // One clear line says what was found and where it went (a /dev/null link reads as an empty file).
        var line = Assert.Single(game.Warnings, l => l.Contains(file + " ") || l.Contains("/" + file));
        Assert.Contains(file == PreferenceStore.FileName ? "kept as" : "kept as " + file + ".damaged-", line);
        Assert.Single(Directory.GetFileSystemEntries(dir), e => Path.GetFileName(e).StartsWith(file + ".", StringComparison.Ordinal));

        Saver.Set("PlayerName", "Odd");
        Saver.Save();
        Saver.Save(true);
        PlatformPreferences().SetString("UseGyro", "false");
        Assert.False(game.PopupShown);

        // The next start finds ordinary files and reads them without a word.
        int warnings = game.Warnings.Count();
        Saver.ResetStatics();
        PreferenceStore.ResetDefault();
        Assert.Equal("Odd", Saver.Get("PlayerName"));
        Assert.Equal("false", PlatformPreferences().GetString("UseGyro"));
        Saver.Open(true);
        Assert.Equal("Odd", Saver.Get("PlayerName"));
        Assert.Equal(warnings, game.Warnings.Count());
    }

    static PreferenceStore PlatformPreferences() => PreferenceStore.Default;

    [Fact]
    public void A_file_where_the_data_folder_belongs_lets_the_game_play_on_and_says_once_that_it_cannot_save()
    {
        var blocker = Path.Combine(_root, "data");
        File.WriteAllText(blocker, "not a folder");
        using var game = Start(Path.Combine(_root, "other"));
        // The fixture made "other"; the game is pointed at a folder under the blocking file.
        AppStorage.DataPath = Path.Combine(blocker, "plinkmore");
        Saver.ResetStatics();
        PreferenceStore.ResetDefault();
        Assert.Equal("", Saver.Get("PlayerName"));
        game.ToMenus();

        // The start-up's own save failed while the game loaded; the player hears of it once the menus are up.
        game.Frames(2);
        Assert.True(game.PopupShown);
        Assert.Equal(Loc.L("SaveFailed").ToUpperInvariant(), game.PopupText.Replace("\n", ""));
        game.Tap("Popup1");
        Assert.False(game.PopupShown);

        // Later saves fail as quietly as the first was loud; nothing in memory is lost.
        Saver.Set("PlayerName", "Kept");
        Saver.Save();
        Saver.Save();
        game.Frames(2);
        Assert.False(game.PopupShown);
        Assert.Single(game.Warnings, l => l.StartsWith("Could not write save file faults.def"));
        Assert.Equal("Kept", Saver.Get("PlayerName"));
        Assert.True(Saver.needsSave());
        Assert.Equal("not a folder", File.ReadAllText(blocker));

        // Once the way is clear, the next start makes the folder and the next save writes it all.
        File.Delete(blocker);
        AppStorage.DataPath = Path.Combine(blocker, "plinkmore");
        Saver.Save();
        Assert.False(Saver.needsSave());
        Saver.ResetStatics();
        Assert.Equal("Kept", Saver.Get("PlayerName"));
    }
}
