/*
 * Checks the save file's format and the store's promise that what was set comes back after a
 * restart, or that the last good copy does. The file has a check value on its first line and, on
 * its second, scrambled keys and their values in turn, separated by grave accents. Most tests set
 * entries, save, restart and read them back; others edit the file by hand or block its path first.
 * Save() writes the main file and Save(true) the backup, each without the other.
 */
using System.Text;

namespace Plinkmore.Tests.Persistence;

/// <summary>
/// The store lives in statics, so these tests must not run beside others that use it; xUnit runs
/// the tests of one collection one after another.
/// </summary>
[Collection("Game")]
public sealed class SaverFileTests : SaverFixture
{
    /// <summary>
    /// The strict decoder throws on invalid UTF-8. The final line feed is cut off before the split,
    /// so a whole file gives two entries and not three, and an empty data line still counts as one.
    /// </summary>
    static string[] FileLines(string path)
    {
        var text = File.ReadAllText(path, new UTF8Encoding(false, true));
        Assert.EndsWith("\n", text);
        return text[..^1].Split('\n');
    }

    [Fact]
    public void The_file_is_two_lines_of_check_value_and_scrambled_fields()
    {
        Saver.Set("Currency", 250);
        Saver.Set("PlayerName", "Annie");
        Saver.Save();

        var bytes = File.ReadAllBytes(MainPath);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB, "no byte-order mark");
        var lines = FileLines(MainPath);
        Assert.Equal(2, lines.Length);
        Assert.True(int.TryParse(lines[0], out _));
        var fields = lines[1].Split('`');
        // Two entries, each a key field followed by a value field.
        Assert.Equal(4, fields.Length);
        Assert.DoesNotContain("Currency", lines[1]);
        Assert.DoesNotContain("PlayerName", lines[1]);
        Assert.Contains(Saver.obfuscate("PlayerName"), fields);
        Assert.False(File.Exists(BackupPath));
        // A save goes through a temporary file beside the main one, and none may be left over.
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }

    [Theory]
    [InlineData("Currency")]
    [InlineData("n3d2er2sa")]
    [InlineData("PDelivery3")]
    [InlineData("CgkIzqb58YkXEAIQBQLocalReported")]
    [InlineData(" !\"#$%&'()*+,-./0123456789:;<=>?@[\\]^_`{|}")]
    public void Keys_unscramble_to_themselves_and_never_hold_the_separator(string key)
    {
        string scrambled = Saver.obfuscate(key);
        Assert.Equal(key.Length, scrambled.Length);
        Assert.DoesNotContain('`', scrambled);
        // Scrambling stays within the 94 characters from space to '}', apart from 30, which is
        // written where the separator would come out.
        Assert.All(scrambled, c => Assert.True(c == 30 || c is >= ' ' and <= '}'));
        Assert.Equal(key, Saver.defuscate(scrambled));
    }

    [Fact]
    public void The_same_letter_scrambles_differently_in_keys_of_different_lengths()
    {
        string five = Saver.obfuscate("Makes"), six = Saver.obfuscate("Makers");
        Assert.NotEqual(five[0], six[0]);
        // A character moves by the key's length plus a fixed offset, so one more letter in the key
        // moves the same M one place further.
        Assert.Equal(five[0] + 1, six[0]);
        Assert.NotEqual('M', five[0]);
    }

    [Fact]
    public void A_key_whose_scramble_would_be_the_grave_accent_is_written_as_character_30()
    {
        // In a key of five characters every character moves by 5 + the offset; pick the one that lands on '`'.
        int shift = 5 + Saver.ScrambleOffset;
        // Runs the scramble backwards from '`', which is place 64 in the range of 94 that starts
        // at 32. Adding 94 before the second remainder keeps a negative result in range: a shift
        // of 70 gives 64 - 70 = -6, then 88, and 88 + 70 = 158 comes round to 64 again.
        char c = (char)(32 + (((96 - 32 - shift) % 94) + 94) % 94);
        string key = "Ab" + c + "de";
        string scrambled = Saver.obfuscate(key);
        Assert.Equal((char)30, scrambled[2]);
        Assert.Equal(key, Saver.defuscate(scrambled));

        Saver.Set(key, 77);
        Saver.Set("Other", "x");
        Saver.Save();
        // A bare grave accent in the scrambled key would have split it and made five fields.
        Assert.Equal(4, FileLines(MainPath)[1].Split('`').Length);
        Restart();
        Assert.Equal(77, Saver.GetInt(key));
        Assert.Equal("x", Saver.Get("Other"));
    }

    [Theory]
    [InlineData("a`b")]
    [InlineData("`")]
    [InlineData("``x``")]
    [InlineData("name with ` in it")]
    public void Grave_accents_in_values_are_escaped_and_read_back(string value)
    {
        Saver.Set("Secret", value);
        Saver.Set("code", "AB12CD");
        Saver.Save();
        var line = FileLines(MainPath)[1];
        Assert.Contains("-_-_X_-_-", line);
        // The value's own grave accents must not add fields, or every key and value after them
        // would change places.
        Assert.Equal(4, line.Split('`').Length);
        Restart();
        Assert.Equal(value, Saver.Get("Secret"));
        Assert.Equal("AB12CD", Saver.Get("code"));
    }

    /// <summary>
    /// The whole value is given up, not just the break: "two\nlines" reads back as "0". This covers
    /// all the breaks listed, though the reader splits lines at line feeds only.
    /// </summary>
    [Theory]
    [InlineData("two\nlines")]
    [InlineData("carriage\rreturn")]
    [InlineData("crlf\r\n")]
    [InlineData("next\u0085line")]
    [InlineData("line\u2028separator")]
    [InlineData("para\u2029graph")]
    [InlineData("vertical\vtab")]
    [InlineData("form\ffeed")]
    public void A_value_with_a_line_break_reads_back_as_0_and_keeps_the_file_whole(string value)
    {
        Saver.Set("Secret", value);
        Saver.Set("Currency", 900);
        Saver.Save();
        Saver.Save(true);
        Assert.Equal(2, FileLines(MainPath).Length);
        Restart();
        Assert.Equal("0", Saver.Get("Secret"));
        Assert.Equal(900, Saver.GetInt("Currency"));
        Assert.Empty(KeptAside());
    }

    [Fact]
    public void A_carriage_return_inside_a_value_of_an_older_file_stays_in_that_value()
    {
        // Lines end at line feeds only, so such a file (with a check value made over it) reads whole.
        string line = Saver.obfuscate("Secret") + "`ab\rcd`" + Saver.obfuscate("code") + "`XY12ZZ";
        // The check key's characters summed, plus the first character of each value, 'a' and 'X'.
        // The 4 below is the number of fields. Change the values above and these must change too,
        // or the file reads as damaged.
        int k = Saver.DefaultCheckKey.Sum(c => c) + 'a' + 'X';
        File.WriteAllText(MainPath, Saver.CheckValue(k, 4, line) + "\n" + line + "\n");
        Restart();
        Assert.Equal("ab\rcd", Saver.Get("Secret"));
        Assert.Equal("XY12ZZ", Saver.Get("code"));
    }

    [Fact]
    public void Unpaired_surrogates_are_written_as_replacement_characters()
    {
        Saver.Set("PlayerName", "\uD800x");
        Saver.Set("Tail", "y\uDC00");
        Saver.Set("Emoji", "ok \uD83D\uDE00");
        Saver.Save();
        Restart();
        // UTF-8 cannot hold half a surrogate pair. The check value has to agree with the text as
        // it was written, replacements included, or the restart would set the file aside as
        // damaged. A complete pair, as in Emoji, is left alone.
        Assert.Equal(1, Saver.saverState);
        Assert.Equal("\uFFFDx", Saver.Get("PlayerName"));
        Assert.Equal("y\uFFFD", Saver.Get("Tail"));
        Assert.Equal("ok \uD83D\uDE00", Saver.Get("Emoji"));
        Assert.Empty(KeptAside());
    }

    [Fact]
    public void Changing_any_one_character_of_the_data_line_falls_back_to_the_backup()
    {
        // The older table goes to the backup and the newer to the main file, with different
        // contents, so the table read shows which file it came from.
        var older = SaveTable(true, ("Currency", "7341"), ("PlayerName", "Old"));
        var newer = SaveTable(false, ("Currency", "9041"), ("PlayerName", "Annie"), ("n3d2er2sa", "123456"));
        var lines = FileLines(MainPath);
        string line = lines[1];

        int cases = 0;
        for (int i = 0; i < line.Length; i++)
        {
            foreach (char replacement in new[] { line[i] == 'x' ? 'y' : 'x', (char)(line[i] + 1), '`' })
            {
                // Happens only for '`' at a separator; the other two replacements differ from the
                // character they replace by construction.
                if (replacement == line[i]) continue;
                string changed = line[..i] + replacement + line[(i + 1)..];
                File.WriteAllText(MainPath, lines[0] + "\n" + changed + "\n");
                Restart();
                Assert.Equal(older, Table());
                Assert.Single(KeptAside());
                // Each damaged file leaves one copy, so the copies are cleared for the next
                // round's Assert.Single to hold.
                foreach (var f in KeptAside()) File.Delete(f);
                cases++;
            }
        }
        // Every position gives at least two cases, and every one that is not a separator gives
        // three. This guards against a loop that passes by testing nothing.
        Assert.True(cases > 2 * line.Length);

        // The untouched file still reads as the newer table.
        File.WriteAllText(MainPath, lines[0] + "\n" + line + "\n");
        Restart();
        Assert.Equal(newer, Table());
    }

    [Fact]
    public void An_empty_store_saves_an_empty_line_and_opens_cleanly()
    {
        Saver.Set("Gone", "x");
        // Setting an entry to the empty string removes it, so the table saved is empty.
        Saver.Set("Gone", "");
        Saver.Save();
        Assert.Equal("", FileLines(MainPath)[1]);
        Restart();
        Assert.Equal(1, Saver.saverState);
        Assert.Empty(Saver.myData);
        Assert.Empty(KeptAside());
        Assert.Empty(Logged);
    }

    [Fact]
    public void Saving_before_anything_was_read_keeps_the_file()
    {
        Saver.Set("Currency", 1200);
        Saver.Save();
        Saver.ResetStatics();
        // Nothing has been loaded since the reset. Writing the empty table now would wipe out the
        // 1200 on disk.
        Saver.Save();
        Restart();
        Assert.Equal(1200, Saver.GetInt("Currency"));
    }

    [Fact]
    public void A_missing_main_file_opens_the_backup_and_the_next_save_repairs_it()
    {
        Saver.Set("Currency", 40);
        Saver.Save(true);
        Assert.False(File.Exists(MainPath));
        Restart();
        Assert.Equal(40, Saver.GetInt("Currency"));
        // Nothing was set since the restart, yet this writes: a table read from the backup still
        // has to reach the main file. The backup is deleted next, so the 40 can then come only
        // from there.
        Saver.Save();
        File.Delete(BackupPath);
        Restart();
        Assert.Equal(40, Saver.GetInt("Currency"));
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_and_is_tried_again()
    {
        Saver.Set("Currency", 10);
        Saver.Save();
        var before = File.ReadAllBytes(MainPath);

        // A directory where the temporary file goes makes every write fail.
        Directory.CreateDirectory(MainPath + ".tmp");
        Saver.Set("Currency", 20);
        Saver.Save();
        // The second failure adds no log line, and the table stays marked as unsaved, so the save
        // after the obstacle is gone needs no new Set.
        Saver.Save();
        Assert.True(Saver.needsSave());
        Assert.Equal(before, File.ReadAllBytes(MainPath));
        Assert.Single(Logged, l => l.StartsWith("Could not write save file faults.def"));

        Directory.Delete(MainPath + ".tmp");
        Saver.Save();
        Assert.False(Saver.needsSave());
        Restart();
        Assert.Equal(20, Saver.GetInt("Currency"));
    }

    [Fact]
    public void A_data_folder_removed_under_the_game_is_reported_once_and_not_made_again()
    {
        Saver.Set("Currency", 10);
        Saver.Save();
        Directory.Delete(Dir, recursive: true);

        // Writing into a fresh, empty folder would hide that the player's files went away.
        Saver.Set("Currency", 20);
        Saver.Save();
        Saver.Save();
        Assert.False(Directory.Exists(Dir));
        // The 20 now exists only in memory, and the mark makes a later save try again.
        Assert.True(Saver.needsSave());
        Assert.Single(Logged, l => l.StartsWith("Could not write save file faults.def"));

        // The folder back (the player restored it): the next save goes through.
        Directory.CreateDirectory(Dir);
        Saver.Save();
        Assert.False(Saver.needsSave());
        Restart();
        Assert.Equal(20, Saver.GetInt("Currency"));
    }

    [Fact]
    public void Debug_lines_show_counts_but_never_the_check_key_or_the_values()
    {
        Saver.ShowDebug = 1;
        Saver.Set("Secret", "s3cr3t-value");
        Saver.Set("Currency", 12);
        Saver.Save();
        Saver.ResetStatics();
        // Set again so that the opening below is logged as well as the save; ResetStatics comes in
        // between.
        Saver.ShowDebug = 1;
        Saver.Open();

        Assert.Contains(Logged, l => l.StartsWith("Saved 2 chunks (length: "));
        // The name of an entry may appear in the log, but not its value. Saving counts entries (2
        // chunks), opening counts keys and values separately (4 fields).
        Assert.Contains(Logged, l => l.StartsWith("OPEN0: ") && l.EndsWith("(Secret)"));
        Assert.Contains(Logged, l => l.StartsWith("Opening 4 fields"));
        Assert.Contains("Passed Verify", Logged);
        Assert.DoesNotContain(Logged, l => l.Contains("s3cr3t") || l.Contains(Saver.DefaultCheckKey));
    }
}
