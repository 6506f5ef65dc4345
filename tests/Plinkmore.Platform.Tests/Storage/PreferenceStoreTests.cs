/*
 * Checks that preferences survive being written and reopened, and that a bad file, a blocked path
 * or a half-finished save costs no more than falling back to defaults or to the last good values.
 * Most tests change one store and then open another on the same path, which shows what reached the
 * disk rather than what the first store remembers. Log lines are captured where a problem must be
 * reported once and not repeated.
 */
using Plinkmore.Platform.Storage;
using Plinkmore.Tests.Shared;

namespace Plinkmore.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("plinkmore-prefs-").FullName;
    string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_of_each_type_are_kept_in_their_own_file_and_read_back()
    {
        var p = new PreferenceStore(FilePath);
        p.SetString("UseGyro", "true");
        p.SetString("UseVibration", "false");
        p.SetInt("Count", -42);
        p.SetFloat("Sensitivity", 0.1f);
        // JSON has no number for NaN, so this value needs a form of its own in the file to come
        // back.
        p.SetFloat("Odd", float.NaN);

        // Save was not called, so reading the values here shows that each Set writes by itself.
        var q = new PreferenceStore(FilePath);
        Assert.Equal("true", q.GetString("UseGyro"));
        Assert.Equal("false", q.GetString("UseVibration"));
        Assert.Equal(-42, q.GetInt("Count"));
        Assert.Equal(0.1f, q.GetFloat("Sensitivity"));
        Assert.True(float.IsNaN(q.GetFloat("Odd")));
        // The folder holds just the one file, so no temporary file is left behind by the saves.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_type_give_the_default()
    {
        var p = new PreferenceStore(FilePath);
        p.SetString("UseGyro", "true");
        Assert.Equal("", p.GetString("Nothing"));
        // A stored string is not converted to a number; the caller's default of 7 comes back.
        Assert.Equal(7, p.GetInt("UseGyro", 7));
        Assert.Equal(1.5f, p.GetFloat("UseGyro", 1.5f));
        Assert.True(p.HasKey("UseGyro"));
        // Replaces the string, so asking for a string now gives the default "x".
        p.SetInt("UseGyro", 1); // a key holds one type at a time
        Assert.Equal("x", p.GetString("UseGyro", "x"));
        p.DeleteKey("UseGyro");
        Assert.False(new PreferenceStore(FilePath).HasKey("UseGyro"));
    }

    /// <summary>
    /// Covers broken syntax, an empty file, a value that does not fit its type and a wrong
    /// top-level shape. The bad content is moved to a ".bad" file unchanged, which leaves the name
    /// free for the next save.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"values\":{\"UseGyro\":{\"float\":\"abc\"}}}")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_file_gives_defaults_is_logged_once_and_kept_aside(string content)
    {
        File.WriteAllText(FilePath, content);
        var lines = new List<string>();
        // Only lines naming this test's folder are kept, so logging from elsewhere cannot upset
        // the count. The lock is there because lines may come from several threads.
        using (Log.Capture((_, m) => { if (m.Contains(_dir)) lock (lines) lines.Add(m); }))
        {
            var p = new PreferenceStore(FilePath);
            Assert.Equal("", p.GetString("UseGyro"));
            p.SetString("UseGyro", "false");
        }
        Assert.Single(lines);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("false", new PreferenceStore(FilePath).GetString("UseGyro"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("zero")]
    [InlineData("null")]
    [InlineData("huge")]
    public void Whatever_stands_in_place_of_the_file_gives_defaults_and_is_set_aside(string kind)
    {
        OddFiles.Plant(FilePath, kind);
        var lines = new List<string>();
        using (Log.Capture((_, m) => { if (m.Contains(_dir)) lock (lines) lines.Add(m); }))
        {
            // Opening a FIFO to read can block until something writes to it, so the constructor
            // runs through WithoutHanging.
            var p = OddFiles.WithoutHanging(() => new PreferenceStore(FilePath));
            Assert.Equal("", p.GetString("UseGyro"));
            p.SetString("UseGyro", "false");
        }
        // One line covers the whole episode: reading the default and saving afterwards add no
        // further report.
        Assert.Single(lines);
        Assert.Equal("false", new PreferenceStore(FilePath).GetString("UseGyro"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("null")]
    public void Whatever_stands_at_the_temporary_name_is_cleared_not_written_through(string kind)
    {
        OddFiles.Plant(FilePath + ".tmp", kind);
        var p = new PreferenceStore(FilePath);
        OddFiles.WithoutHanging(() => p.SetString("UseGyro", "true"));
        Assert.Equal("true", new PreferenceStore(FilePath).GetString("UseGyro"));
        // A link left at the temporary name and renamed into place would show a target here; null
        // means that a real file was written.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file()
    {
        var p = new PreferenceStore(FilePath);
        p.SetString("UseGyro", "true");
        File.WriteAllText(FilePath + ".tmp", "{ half writ"); // what a crash part-way through a save leaves
        // Loading reads only the real file, so the unfinished one beside it has no effect.
        Assert.Equal("true", new PreferenceStore(FilePath).GetString("UseGyro"));
        p.SetString("UseGyro", "false");
        // The next save clears the leftover and renames its own temporary file away, so nothing
        // stays at that name.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal("false", new PreferenceStore(FilePath).GetString("UseGyro"));
    }

    [Fact]
    public void A_refused_write_keeps_the_value_in_memory()
    {
        // An ordinary file stands where the store's folder should be, so no save under it can
        // succeed.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var p = new PreferenceStore(Path.Combine(blocked, PreferenceStore.FileName));
        using (Log.Capture((_, _) => { }))
            p.SetString("UseVibration", "true");
        Assert.Equal("true", p.GetString("UseVibration"));
        // A failed save is told by the return value, not by an exception.
        Assert.False(p.Save());
    }

    [Fact]
    public void A_removed_folder_is_reported_once_and_not_made_again()
    {
        var folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        var p = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        // Removed only after the store was opened, so the store meets the missing folder when it
        // first saves.
        Directory.Delete(folder);
        var lines = new List<string>();
        using (Log.Capture((_, line) => lines.Add(line)))
        {
            p.SetInt("UseGyro", 1);
            p.SetInt("UseGyro", 0);
        }
        Assert.False(Directory.Exists(folder));
        Assert.Single(lines, l => l.StartsWith("Preferences could not be saved"));
        // The second value is kept in memory although neither write reached the disk; the default
        // of 5 would mean it was lost.
        Assert.Equal(0, p.GetInt("UseGyro", 5));
    }

    /// <summary>
    /// Both the two-argument and the "=" form are taken out of the list, and the rest keeps its
    /// order. In the last case the option has no value after it, so it is left in place and the
    /// folder is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--headless" }, "/tmp/x", new[] { "--headless" })]
    [InlineData(new[] { "--data-dir=/tmp/y" }, "/tmp/y", new string[0])]
    [InlineData(new[] { "--headless", "--data-dir" }, null, new[] { "--headless", "--data-dir" })]
    public void The_data_dir_option_is_found_on_the_command_line(string[] args, string? dir, string[] rest)
    {
        Assert.Equal(rest, AppStorage.ParseCommandLine(args, out var found));
        Assert.Equal(dir, found);
    }
}
