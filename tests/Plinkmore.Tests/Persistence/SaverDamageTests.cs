/*
 * Checks what the save store does when its main file or backup is missing, damaged or blocked, and
 * what it may write afterwards. Tests plant bytes or folders in the fixture's folder, open the
 * store directly or through StartUp, then look at the table, the files, the copies kept aside and
 * the log. Save() writes the main file and Save(true) the backup, and Restart plays the next run
 * of the game. The store's state is static, so a test must reset it before files planted behind
 * its back are read.
 */
using System.Text;

namespace Plinkmore.Tests.Persistence;

/// <summary>A first run (no file) against a file that exists but fails.</summary>
[Collection("Game")]
public sealed class SaverDamageTests : SaverFixture
{
    /// <summary>
    /// Has the shape of a real save, a number and then a line with separators, so it is the check
    /// value that gives it away.
    /// </summary>
    static readonly byte[] Garbage = Encoding.ASCII.GetBytes("12345\nnot`really`a`save\n");

    // What the settings component does at start-up: store the device identity and add 0 gold.
    static void StartUp()
    {
        if (!Saver.isOpen()) Saver.Open();
        if (Saver.Get("StoredDeviceID") == "") Saver.Set("StoredDeviceID", "device.1");
        // A missing number reads as 0, so this creates the Currency entry on a first run and
        // leaves an existing amount as it is.
        Saver.Set("Currency", Saver.GetInt("Currency") + 0);
        Saver.Save();
    }

    [Fact]
    public void A_first_run_is_quiet_and_writes_both_files()
    {
        StartUp();
        // Missing files are not damage: nothing is logged and nothing is set aside.
        Assert.Empty(Logged);
        Assert.Empty(KeptAside());
        Saver.Save(true);
        Assert.True(File.Exists(MainPath));
        Assert.True(File.Exists(BackupPath));
    }

    [Fact]
    public void A_damaged_main_file_is_kept_aside_once_and_the_backup_is_read()
    {
        var good = SaveTable(true, ("Currency", "9041"), ("PlayerName", "Annie"));
        File.WriteAllBytes(MainPath, Garbage);

        // StartUp opens the store only if it is not open yet, so without the reset the planted
        // file might never be read.
        Saver.ResetStatics();
        StartUp();
        Assert.Equal(good["PlayerName"], Saver.Get("PlayerName"));
        var aside = Assert.Single(KeptAside());
        Assert.StartsWith("faults.def.damaged-", Path.GetFileName(aside));
        Assert.Equal(Garbage, File.ReadAllBytes(aside));
        Assert.Single(Logged, l => l.StartsWith("Save file faults.def is damaged (check value does not match); kept as faults.def.damaged-"));

        // The table came from a good copy, so both files may be written; the main one is repaired.
        Saver.Save(true);
        Restart();
        Assert.Equal("Annie", Saver.Get("PlayerName"));
        // Still one copy and one log line after the restart, so the main file read this time was a
        // good one.
        Assert.Single(KeptAside());
        Assert.Single(Logged);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_no_good_copy_is_left_the_damaged_files_survive_and_the_backup_is_not_written(bool backupToo)
    {
        File.WriteAllBytes(MainPath, Garbage);
        // 0xFF cannot occur in UTF-8, so this backup is broken in another way than Garbage, which
        // is readable text with a wrong check value.
        if (backupToo) File.WriteAllBytes(BackupPath, [0xFF, 0xFE, 0x00, 0x31]);

        StartUp();
        // The store counts as open, just as after a clean start, but holds only the two entries
        // StartUp made; nothing is salvaged from the damaged files.
        Assert.Equal(1, Saver.saverState);
        Assert.Equal(new[] { "Currency", "StoredDeviceID" }, Saver.myData.Keys.Order());
        Assert.Equal(backupToo ? 2 : 1, KeptAside().Length);
        Assert.Equal(backupToo ? 2 : 1, Logged.Count(l => l.StartsWith("Save file ")));
        Assert.Equal(Garbage, File.ReadAllBytes(KeptAside().Single(f => Path.GetFileName(f).StartsWith("faults.def."))));

        // The periodic backup is held back for this run; the main file is written.
        Saver.Set("Currency", 5);
        Saver.Save(true);
        Saver.Save(true);
        Assert.False(File.Exists(BackupPath));
        Assert.Single(Logged, l => l.StartsWith("Backup 2faults.def not written"));
        // Puts the 5 into the main file, the only place the next run can get it from.
        Saver.Save();

        // The next run starts from the good main file and backs it up again.
        Restart();
        Assert.Equal(5, Saver.GetInt("Currency"));
        Saver.Save(true);
        Assert.True(File.Exists(BackupPath));
        Assert.Equal(backupToo ? 2 : 1, KeptAside().Length);
    }

    [Fact]
    public void A_file_that_is_a_folder_is_handled_like_a_damaged_one()
    {
        Directory.CreateDirectory(MainPath);
        var ex = Record.Exception(StartUp);
        Assert.Null(ex);
        Assert.Contains(Logged, l => l.StartsWith("Save file faults.def is damaged (a folder stands there); kept as faults.def.damaged-"));
        // With no backup to read, start-up has made a new identity.
        Assert.Equal("device.1", Saver.Get("StoredDeviceID"));
        // Set aside, the folder no longer stands in the way of the save.
        Assert.True(File.Exists(MainPath));
    }

    /// <summary>
    /// The contents whose first line is not a number log 000; the one with a number but a wrong
    /// check value logs 111.
    /// </summary>
    [Theory]
    [InlineData("not a number\n`\n", "SaverFailed000False: ")]
    [InlineData("", "SaverFailed000False: ")]
    [InlineData("123\n\n", "SaverFailed111False: ")]
    public void The_development_setting_logs_the_failure_and_quits(string content, string expected)
    {
        File.WriteAllText(MainPath, content);
        int quits = 0;
        Saver.StopOnDamagedFile = true;
        // Replaced so that the quit is counted and does not end the test process.
        Saver.QuitApplication = () => quits++;
        Saver.Open();
        Assert.Equal(1, quits);
        var line = Assert.Single(Logged, l => l.StartsWith("SaverFailed"));
        Assert.StartsWith(expected, line);
    }

    [Fact]
    public void Players_builds_never_quit_on_a_damaged_file()
    {
        File.WriteAllText(MainPath, "garbage");
        File.WriteAllText(BackupPath, "more garbage");
        int quits = 0;
        Saver.QuitApplication = () => quits++;
        Saver.Open();
        Assert.Equal(0, quits);
        Assert.DoesNotContain(Logged, l => l.StartsWith("SaverFailed"));
        // With StopOnDamagedFile left alone, two unreadable files lead to an empty table and the
        // game goes on.
        Assert.Empty(Saver.myData);
    }

    [Fact]
    public void A_main_file_that_cannot_be_written_keeps_the_table_unsaved_even_when_the_backup_is_written()
    {
        StartUp();
        // Something takes the main file's place while the game runs.
        File.Delete(MainPath);
        // The inner folder makes this a folder with contents, which a finished save cannot simply
        // replace.
        Directory.CreateDirectory(Path.Combine(MainPath, "inside"));
        Saver.Set("PlayerName", "Later");
        Saver.Save();
        Saver.Save(true);
        Saver.Save();
        // The backup written in between must not clear the unsaved mark, or the next Save() would
        // have nothing to do and the main file would never catch up.
        Assert.True(Saver.needsSave());
        Assert.Single(Logged, l => l.StartsWith("Could not write save file faults.def:"));

        Directory.Delete(MainPath, recursive: true);
        Saver.Save();
        Assert.False(Saver.needsSave());
        Restart();
        Assert.Equal("Later", Saver.Get("PlayerName"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("null")]
    [InlineData("zero")]
    public void Whatever_stands_at_the_temporary_name_is_cleared_and_the_save_written(string kind)
    {
        StartUp();
        Plinkmore.Tests.Shared.OddFiles.Plant(MainPath + ".tmp", kind);
        Saver.Set("PlayerName", "Through");
        // Opening a fifo can block until something opens the other end, so the save runs under a
        // guard that turns a hang into a failure.
        Plinkmore.Tests.Shared.OddFiles.WithoutHanging(() => Saver.Save());
        Assert.False(Saver.needsSave());
        // Had the save been written through a planted link and the link then renamed, the main
        // file would now be that link.
        Assert.Null(new FileInfo(MainPath).LinkTarget);
        Restart();
        Assert.Equal("Through", Saver.Get("PlayerName"));
    }
}
