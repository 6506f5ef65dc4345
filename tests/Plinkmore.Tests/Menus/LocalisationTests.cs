/*
 * Checks how language texts are loaded, looked up and put into menu labels. A test either feeds
 * text straight to Loc.LoadLanguage, or sets Settings.Language and calls Loc.LoadResource, which
 * finds the file through the resource store; Loc.L and M.LocalizeLabel then show what came out.
 * The table, the settings and the log sink are static, so the constructor and Dispose reset the
 * game around each test and swap the sink for a list. The last tests walk the real menu tree and
 * the shipped languages to find missing or differing keys.
 */
using Plinkmore.Content;
using Plinkmore.Platform;
using Plinkmore.Platform.Resources;
using M = Plinkmore.Menus;

namespace Plinkmore.Tests.MenuFramework;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// language table, settings and log sink are shared statics.
/// </summary>
[Collection("Game")]
public sealed class LocalisationTests : IDisposable
{
    readonly List<(Log.Level level, string line)> _logged = [];
    readonly Action<Log.Level, string> _sink;

    public LocalisationTests()
    {
        // The reset comes before the sink is swapped, so nothing it logs can land in _logged and
        // upset a test that counts lines.
        GameReset.ResetAll();
        _sink = Log.Sink;
        Log.Sink = (l, s) => _logged.Add((l, s));
    }

    public void Dispose()
    {
        // The former sink goes back first, so lines logged by the closing reset no longer reach
        // this test's list.
        Log.Sink = _sink;
        GameReset.ResetAll();
    }

    /// <summary>
    /// Inside this class the name hides System.IO.File, so disk access below spells out the full
    /// name. The raw string strips the indentation of its closing quotes, which leaves four spaces
    /// before "Indented", and it keeps backslashes as they are.
    /// </summary>
    const string File = """
        // A comment line holds no entry, nor does a blank one.

        "PlayOffline" = "Play offline";
            "Indented" = "Read all the same";
        "Score" = "_XXX_ points, best _YYY_";
        "Three"="_XXX_/_YYY_/_ZZZ_" trailing words are ignored
        "Lonely" has only one quote pair
        "playoffline" = "A second text for the same key";
        "Back\slash" = "C:\games\";
        """;

    [Fact]
    public void Entries_are_read_line_by_line_between_quotes_and_compared_without_case()
    {
        Loc.LoadLanguage(File, "Test");
        Assert.Equal("Play offline", Loc.L("PlayOffline"));
        Assert.Equal("Play offline", Loc.L("PLAYOFFLINE"));
        Assert.Equal("Read all the same", Loc.L("indented"));
        // The text ends in a backslash directly before its closing quote, so this fails if the
        // reader treats a backslash as an escape.
        Assert.Equal(@"C:\games\", Loc.L(@"Back\slash"));
        Assert.False(Loc.ContainsL("Lonely"));
        // The five are PlayOffline, Indented, Score, Three and Back\slash. "Lonely" has no second
        // quoted part and the second playoffline is a duplicate. English texts used as a fallback
        // are not counted in this table.
        Assert.Equal(5, Loc.LocalizationDictionary.Count);
    }

    [Fact]
    public void A_duplicate_key_keeps_its_first_text_and_is_reported()
    {
        Loc.LoadLanguage(File, "Test");
        Assert.Equal("Play offline", Loc.L("playoffline"));
        // A duplicate leaves two lines in the log: a warning that names key and file, and an error
        // of which just the ending is compared.
        Assert.Contains(_logged, l => l.level == Log.Level.Warning && l.line == "Duplicate key 'playoffline' in language file 'Test' detected.");
        Assert.Contains(_logged, l => l.level == Log.Level.Error && l.line.EndsWith(" - Key is: playoffline"));
    }

    [Fact]
    public void A_missing_key_comes_back_as_it_was_given()
    {
        Loc.LoadLanguage(File, "Test");
        // Loading has already reported the duplicate in File, so the list is emptied to let the
        // last assertion judge the lookup alone.
        _logged.Clear();
        Assert.Equal("NoSuchKey", Loc.L("NoSuchKey"));
        Assert.Empty(_logged);
    }

    [Fact]
    public void Placeholders_are_filled_in_order_and_a_missing_one_is_reported()
    {
        Loc.LoadLanguage(File, "Test");
        Assert.Equal("3 points, best 5", Loc.L("Score", 3, 5));
        // A first value holding the second placeholder is replaced again by the second value.
        Assert.Equal("5 points, best 5", Loc.L("Score", "_YYY_", 5));
        Assert.Equal("1.5/b/c", Loc.L("Three", 1.5f, "b", "c"));
        // A value without a placeholder leaves the text unchanged; the mismatch shows up in the
        // log and not as an exception.
        Assert.Equal("Play offline", Loc.L("PlayOffline", 7));
        Assert.Contains(_logged, l => l.level == Log.Level.Error && l.line == "Couldn't find _XXX_ in: Play offline");
    }

    [Fact]
    public void Loading_a_language_replaces_the_table_and_a_missing_file_gives_English()
    {
        Settings.Language = "Spanish";
        Loc.LoadResource();
        Assert.Equal("Salir", Loc.L("Quit"));
        Settings.Language = "Klingon";
        Loc.LoadResource();
        Assert.Contains("Missing localization file!", _logged.Select(l => l.line));
        Assert.Equal("Quit", Loc.L("Quit"));
        // Given a path, LoadResource ignores Settings.Language, which is still "Klingon" here. The
        // path has no file extension.
        Loc.LoadResource("Localization/French/French");
        Assert.Equal("Quitter", Loc.L("Quit"));
        Loc.LoadResource("Localization/Nowhere");
        Assert.Contains(_logged, l => l.line.StartsWith("Missing localization file at Localization/Nowhere."));
        Assert.Equal("Resume", Loc.L("Resume"));
    }

    /// <summary>On disk, where a language file should be, stands something that is not one.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("zero")]
    [InlineData("null")]
    [InlineData("huge")]
    [InlineData("garbage")]
    public void A_language_file_that_cannot_be_read_shows_English_for_every_text(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("plinkmore-lang-").FullName;
        try
        {
            // Language files sit at Localization/name/name without an extension, so the odd item
            // is planted exactly where "Testish" is looked up.
            var path = Path.Combine(dir, "Localization", "Testish", "Testish");
            if (kind == "garbage") { Directory.CreateDirectory(Path.GetDirectoryName(path)!); System.IO.File.WriteAllBytes(path, [0, 1, 2, 0xFF, 10, 13]); }
            else Plinkmore.Tests.Shared.OddFiles.Plant(path, kind);
            ResourceStore.AddFolder(dir);
            Settings.Language = "Testish";
            // Opening a fifo for reading blocks until someone writes to it, so the load runs under
            // a guard that keeps a stuck read from stalling the test run.
            Plinkmore.Tests.Shared.OddFiles.WithoutHanging(Loc.LoadResource);
            Assert.Equal("Quit", Loc.L("Quit"));
            // This key differs from its English text, so it proves a real English lookup. "Quit"
            // would look the same if the key were merely handed back.
            Assert.Equal("Something went wrong. Please try again later.", Loc.L("TryLater"));
            // One report is expected per failed load, in either of two wordings: one names the
            // language, the other the resource path.
            Assert.Single(_logged, l => l.line == "The texts of Testish could not be read; the game shows English." || l.line.StartsWith("The texts of Localization/Testish"));
        }
        finally
        {
            // The store must let go of the folder before it is deleted, and this happens even when
            // an assertion fails, so later tests do not search it.
            ResourceStore.RemoveFolder(dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_key_the_language_lacks_shows_its_English_text()
    {
        // With one entry loaded, the lookups below go through the order in turn: the loaded table,
        // then English (again without case), then the key itself.
        Loc.LoadLanguage("\"Quit\" = \"Salir\";\n", "Partial");
        Assert.Equal("Salir", Loc.L("Quit"));
        Assert.Equal("Resume", Loc.L("RESUME"));
        Assert.Equal("No match found", Loc.L("MatchmakingFailed"));
        Assert.Equal("NoSuchKey", Loc.L("NoSuchKey"));
    }

    [Fact]
    public void The_language_file_falls_back_to_the_name_Localizable()
    {
        // A language of its own: the registration stays in the store for the rest of the run, and
        // another test's language must not find it.
        ResourceStore.Register("Localization/Fallbackish/Localizable", "\"Quit\" = \"Leave\";");
        Settings.Language = "Fallbackish";
        Loc.LoadResource();
        Assert.Equal("Leave", Loc.L("Quit"));
    }

    /// <summary>
    /// A key without lower-case letters raises the whole label, including the words outside the
    /// quotes, and one such key among several is enough. An unpaired last quote stays in the label,
    /// and an empty pair of quotes vanishes.
    /// </summary>
    [Theory]
    [InlineData("\"Yes\"", "Sí")]
    [InlineData("\"YES\"", "SÍ")]
    [InlineData("\"Ok\" now", "Vale now")]
    [InlineData("\"OK\" now", "VALE NOW")]
    [InlineData("\"X2\"", "X2")]
    [InlineData("get \"Quit\" or \"Resume\"", "get Salir or Continuar")]
    [InlineData("get \"Quit\" or \"RESUME\"", "GET SALIR OR CONTINUAR")]
    [InlineData("no quotes here", "no quotes here")]
    [InlineData("odd \"Quit\" quote \"", "odd Salir quote \"")]
    [InlineData("\"\"", "")]
    public void Labels_replace_their_quoted_keys_and_capital_keys_upper_case_the_label(string label, string shown)
    {
        Settings.Language = "Spanish";
        Loc.LoadResource();
        Assert.Equal(shown, M.LocalizeLabel(label));
    }

    [Fact]
    public void A_looked_up_text_holding_a_quote_cannot_loop()
    {
        Loc.LoadLanguage("\"Echo\" = \"say ' hi\";\n", "Test");
        // The text is set directly in the table because a language file ends a text at a double
        // quote and has no backslash escape for one.
        Loc.LocalizationDictionary["loop"] = "\"loop\"";
        // The text of "loop" is its own quoted key, so scanning a replaced text again would find
        // the same key for ever. The search must go on behind the inserted text.
        Assert.Equal("\"loop\" and say ' hi", M.LocalizeLabel("\"loop\" and \"Echo\""));
    }

    /// <summary>
    /// German and Unknown both end in English, but just German counts as unsupported: a device that
    /// reports no known language is not treated as lacking a translation.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "Spanish", true)]
    [InlineData("French", "French", true)]
    [InlineData("Chinese", "Chinese", true)]
    [InlineData("German", "English", false)]
    [InlineData("Unknown", "English", true)]
    public void The_language_follows_the_device_when_the_game_has_it(string device, string language, bool supported)
    {
        Settings.DeviceLanguage = device;
        Settings.SetLanguage();
        Assert.Equal(language, Settings.Language);
        Assert.Equal(supported, Settings.SupportedLanguage);
    }

    [Fact]
    public void A_traditional_Chinese_device_plays_in_English()
    {
        // The same device language without the flag gives Chinese in the test above, so the flag
        // alone decides here.
        Settings.DeviceLanguage = "Chinese";
        Settings.ChineseTraditional = true;
        Settings.SetLanguage();
        Assert.Equal("English", Settings.Language);
        Assert.False(Settings.SupportedLanguage);
    }

    /// <summary>Every key a label of the game's menu tree uses is in every shipped language, with a text of its own.</summary>
    [Fact]
    public void Every_language_holds_every_key_of_the_menu_tree()
    {
        var keys = new HashSet<string>();
        void Walk(GuiTree.Node n)
        {
            // Splitting at quotes puts the quoted keys at odd positions: get "Quit" or "Resume"
            // gives five pieces with keys at 1 and 3. The bound i + 1 < Length skips the piece
            // after an unpaired quote.
            var pieces = n.Label.Split('"');
            for (int i = 1; i + 1 < pieces.Length; i += 2) keys.Add(pieces[i]);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(GuiTree.LoadGameTree());
        // A known key shows that the walk found labels; with an empty set the loop below would
        // pass without checking anything.
        Assert.Contains("GAME OVER", keys);
        foreach (var lang in App.SupportedLanguages)
        {
            Settings.Language = lang;
            Loc.LoadResource();
            // Loc.L would hide a gap by giving the English text or the key, so the test asks
            // ContainsL.
            foreach (var key in keys) Assert.True(Loc.ContainsL(key), $"{lang} lacks '{key}'");
        }
        // The list has gathered the lines of every load in the loop, so one check covers all the
        // languages.
        Assert.DoesNotContain(_logged, l => l.level == Log.Level.Warning && l.line.StartsWith("Duplicate"));
    }

    [Fact]
    public void The_shipped_languages_translate_the_same_keys()
    {
        Settings.Language = "English";
        Loc.LoadResource();
        // This keeps a reference, not a copy. It works because loading puts a new dictionary in
        // place; if the old one were refilled, english would turn into the current language and
        // the last assertion would fail.
        var english = Loc.LocalizationDictionary;
        foreach (var lang in new[] { "Spanish", "French", "Chinese" })
        {
            Settings.Language = lang;
            Loc.LoadResource();
            Assert.Equal(english.Keys.Order(), Loc.LocalizationDictionary.Keys.Order());
        }
        // Chinese must stay last in the array above, since these two lookups read whatever
        // language was loaded last.
        Assert.Equal("游戏结束", Loc.L("Game Over"));
        Assert.NotEqual(english["paused"], Loc.L("Paused"));
    }
}
