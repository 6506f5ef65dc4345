/*
 * Checks the text filters as plain string functions, then the name dialog as a player uses it,
 * with keys, pastes and taps. The dialog tests go through Device, which opens up the scene
 * fixture's helpers. Input is handed to the desk first and takes effect when frames run, so each
 * key or paste is followed by a few frames before anything is asserted. The game's menus and the
 * save store are reached through statics, which is why the class belongs to the "Game" collection.
 */
using Plinkmore.Platform.Input;
using Plinkmore.Tests.Screens;

namespace Plinkmore.Tests.Online;

/// <summary>The filters of text entry, and the name dialog typed into with the desktop's keyboard.</summary>
[Collection("Game")]
public sealed class TextEntryTests
{
    /// <summary>
    /// The first row shows the whole name rule: leading spaces go, inner runs shrink to one space,
    /// the apostrophe goes and each word gets one capital. One trailing space stays, since the
    /// filter also runs during typing and a second word could not be started without it.
    /// </summary>
    [Theory]
    [InlineData("Name", "  jOHN   o'BRIEN  ", "John Obrien ")]
    [InlineData("Name", "!?-,'", "")]
    [InlineData("Name", "", "")]
    [InlineData("Name", "émile zola_2.0", "Émile Zola_2.0")]
    [InlineData("NameNoSpaces", "jOHN sMITH", "Johnsmith")]
    [InlineData("NameNoCapRules", "  jOHN   sMITH", "jOHN sMITH")]
    [InlineData("Let", "ab-12cd9 é", "abcd")]
    [InlineData("LetNum", "ab-12cd9 é", "ab12cd9")]
    [InlineData("LetNumSpace", "ab-12 cd9é", "ab12 cd9")]
    [InlineData("LetNumUnd", "a.b_c d-é!", "a.b_cdé")]
    [InlineData("Email", "a@b.c d", "a@b.c d")]
    [InlineData("Anything", "<x y=\"1\">", "<x y=\"1\">")]
    public void Every_filter_keeps_what_its_rule_allows(string filter, string typed, string expected)
    {
        // A name without an arm of its own falls through to KeyboardAnything, so a new filter
        // needs an arm here as well as its data rows.
        Func<string, string> f = filter switch
        {
            "Name" => Plinkmore.Menus.KeyboardName,
            "NameNoSpaces" => Plinkmore.Menus.KeyboardNameNoSpaces,
            "NameNoCapRules" => Plinkmore.Menus.KeyboardNameNoCapRules,
            "Let" => Plinkmore.Menus.KeyboardLet,
            "LetNum" => Plinkmore.Menus.KeyboardLetNum,
            "LetNumSpace" => Plinkmore.Menus.KeyboardLetNumSpace,
            "LetNumUnd" => Plinkmore.Menus.KeyboardLetNumUnd,
            "Email" => Plinkmore.Menus.KeyboardEmail,
            _ => Plinkmore.Menus.KeyboardAnything,
        };
        Assert.Equal(expected, f(typed));
    }

    /// <summary>
    /// A name that is changed comes back in lower case throughout, hence "big" for "BigShitHawk",
    /// while a clean name keeps its capitals.
    /// </summary>
    [Theory]
    [InlineData("fuckface", "face")]
    [InlineData("BigShitHawk", "big")]
    [InlineData("CalmOtter42", "CalmOtter42")]
    public void A_filtered_name_keeps_its_length_and_loses_the_word(string name, string kept)
    {
        var filtered = Plinkmore.Menus.Profanity(name);
        Assert.Equal(name.Length, filtered.Length);
        Assert.Contains(kept, filtered);
        if (filtered != name) Assert.Equal(filtered.ToLowerInvariant(), filtered);
        Assert.DoesNotContain("fuck", filtered);
        Assert.DoesNotContain("shit", filtered);
    }

    /// <summary>
    /// Starts with no player name, the state in which MainPlay brings up the Login dialog.
    /// </summary>
    sealed class Device() : GameSceneFixture(playerName: null)
    {
        public void Menus() => RunToMenus();
        public void Tap(string name) => Press(name);
        public MouseDesk Keys => Desk;
        public void Frames(int n) => Host.RunFrames(n);
        public string Data => DataDir;
        public static bool IsShown(string name) => Shown(name);
        public new IEnumerable<string> Errors => base.Errors;
    }

    [Fact]
    public void A_name_typed_on_the_keyboard_is_filtered_as_it_goes_and_saved_when_submitted()
    {
        using var d = new Device();
        d.Menus();
        d.Tap("MainPlay");
        Assert.True(Device.IsShown("Login"));
        var entry = Plinkmore.Menus.LoginInput!;
        Assert.True(entry.Text.Length >= 4);
        // Clear the proposed name with Backspace, one key a frame.
        while (entry.Text.Length > 0)
        {
            d.Keys.PressKey(Key.Backspace);
            d.Frames(2);
        }
        // An emptied field shows no error yet, but it cannot be submitted either.
        Assert.Equal("", Plinkmore.Menus.GetText("LoginError")!.Text);
        Assert.False(Menu.LoginSubmitEnabled);

        d.Keys.Type("  aN");
        d.Frames(2);
        // The filter has dropped the leading spaces and set the case. The bar in the label below
        // is the caret, drawn after the text and not part of entry.Text.
        Assert.Equal("An", entry.Text);
        Assert.Equal("An|", Plinkmore.Menus.GetText("LoginText")!.Text);
        d.Keys.PressKey(Key.Enter);   // too short: the dialog stays
        d.Frames(2);
        Assert.True(Device.IsShown("Login"));
        Assert.Equal("Minimum characters: 4", Plinkmore.Menus.GetText("LoginError")!.Text);

        // A paste goes through the same filter; the caret moves with the arrows; the on-screen keys type too.
        d.Keys.Paste("n'E   lEE!!\n");
        d.Frames(2);
        // The filter sees the joined text, "An" plus the paste, so the pasted "n'E" continues the
        // first word in lower case. The line break at the end of the paste is dropped and does not
        // submit the dialog.
        Assert.Equal("Anne Lee", entry.Text);
        // Two steps left put the caret after "Anne L", so the S lands there, in lower case, and
        // KeyboardBack removes the character before the caret, not the last one.
        d.Keys.PressKey(Key.Left);
        d.Frames(2);
        d.Keys.PressKey(Key.Left);
        d.Frames(2);
        d.Tap("KeyboardKeyS");
        Assert.Equal("Anne Lsee", entry.Text);
        d.Tap("KeyboardBack");
        Assert.Equal("Anne Lee", entry.Text);
        d.Keys.PressKey(Key.End);
        d.Frames(2);
        d.Keys.Type("e" + new string('x', 40));
        d.Frames(2);
        // The 8 characters present and the 41 typed would make 49, but the text stops at 20.
        Assert.Equal(20, entry.Text.Length);
        while (entry.Text != "Anne Lee")
        {
            d.Keys.PressKey(Key.Backspace);
            d.Frames(2);
        }
        Assert.True(Menu.LoginSubmitEnabled);
        d.Keys.PressKey(Key.Enter);
        d.Frames(2);

        Assert.False(Device.IsShown("Login"));
        Assert.False(Device.IsShown("Keyboard"));
        Assert.Equal("Anne Lee", Plinkmore.Menus.PlayerName);
        Assert.Equal("Anne Lee", Plinkmore.Menus.GetText("TickerName")!.Text);
        // In the save file on disk, not only in memory.
        Saver.ResetStatics();
        Saver.Open();
        Assert.Equal("Anne Lee", Saver.Get("PlayerName"));
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Escape_in_the_dialog_closes_it_and_leaves_the_game_running()
    {
        using var d = new Device();
        d.Menus();
        d.Tap("MainPlay");
        Assert.True(Device.IsShown("Login"));
        d.Keys.PressKey(Key.Escape);
        d.Frames(3);
        Assert.False(Device.IsShown("Login"));
        // The name proposed in the field is not taken over when the dialog is dismissed.
        Assert.Equal("", Saver.Get("PlayerName"));
        Assert.True(Device.IsShown("Main"));
    }

    /// <summary>
    /// The tests read this only once Menus() has run and the menus exist.
    /// </summary>
    static Plinkmore.Menus Menu => Plinkmore.Menus.Menu!;
}
