/*
 * Checks the text entry both directly, through Type, and through the keyboard state handed to
 * Apply. Typing goes in at the caret and is cut to the length limit, and an entry stops taking
 * input once it is done or canceled.
 */
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Services;

namespace Plinkmore.Platform.Tests.Services;

public sealed class TextEntryTests
{
    [Theory]
    [InlineData("", 0, "abc", "abc", 3)]
    [InlineData("ac", 1, "b", "abc", 2)]
    [InlineData("abcd", 0, "xyz", "abcd", 0)]            // full: nothing goes in
    [InlineData("ab", 2, "cdef", "abcd", 4)]             // only what fits
    [InlineData("", 0, "a\nb\tc\u0007", "abc", 3)]       // control characters and line breaks dropped
    [InlineData("", 0, "ab\U0001F600", "ab", 2)]         // a pair is never split by the cut (limit 3)
    public void Typing_inserts_at_the_caret_within_the_limit(string text, int caret, string typed, string expected, int caretAfter)
    {
        // The emoji takes two UTF-16 units. After "ab" a limit of 3 leaves room for one, so the
        // whole pair is dropped.
        var e = new TextEntry(text, typed.Contains("\U0001F600") ? 3 : 4) { Caret = caret };
        e.Type(typed);
        Assert.Equal(expected, e.Text);
        Assert.Equal(caretAfter, e.Caret);
    }

    [Fact]
    public void The_keyboard_edits_and_ends_the_entry()
    {
        var input = new InputState();
        // A limit of 0 leaves only MaxLength as the bound. The caret starts at the end, so
        // Backspace takes the emoji.
        var e = new TextEntry("ab\U0001F600", 0);
        // Acts out one frame; the reset at the end lets go of the keys, so that each call brings a
        // fresh press.
        void Frame(Action fill)
        {
            input.BeginFrame();
            fill();
            e.Apply(input);
            input.ResetAll();
        }
        Frame(() => input.SetKey(Key.Backspace, true));
        Assert.Equal("ab", e.Text);                       // the pair goes as one
        // Pasting at the start keeps "ab" after the caret, which gives Delete something to remove.
        Frame(() => input.SetKey(Key.Home, true));
        Frame(() => input.Paste(new string('x', 1000)));
        Assert.Equal(TextEntry.MaxLength, e.Text.Length);  // a huge clipboard is cut
        Frame(() => input.SetKey(Key.Delete, true));
        Assert.Equal(TextEntry.MaxLength - 1, e.Text.Length);
        Frame(() => input.SetKey(Key.Enter, true));
        Assert.Equal(TextEntryStatus.Done, e.Status);
        e.Type("more");                                    // an ended entry takes nothing
        Assert.Equal(TextEntry.MaxLength - 1, e.Text.Length);

        var c = new TextEntry("keep", 10);
        input.BeginFrame();
        input.SetKey(Key.Escape, true);
        // Typed in the same frame as Escape and dropped, although the limit of 10 had room for it.
        input.Type('z');
        c.Apply(input);
        Assert.Equal((TextEntryStatus.Canceled, "keep"), (c.Status, c.Text));
    }
}
