using System.Collections;
using System.Globalization;
using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Services;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// Text entry: the platform's keyboard edits a label (KeyboardEntry) or the name dialog's field
// (TextInput); the game's own on-screen keyboard ("Keyboard" menu) types into whichever is open.
// Every change, typed, pasted or from the on-screen keys, goes through the entry's filter.
public partial class Menus
{
    // ---- old UI keyboard state ----

    /// <summary>The label being edited.</summary>
    public UiText? TargetText;
    /// <summary>The filter of the open entry.</summary>
    public Func<string, string>? CheckFunction;
    public int MaxLength;
    /// <summary>The open keyboard entry, or none.</summary>
    public static TextEntry? Keyboard;
    /// <summary>How the last keyboard entry ended (Done: Enter or the on-screen OK).</summary>
    public static TextEntryStatus LastKeyboardStatus;

    /// <summary>The caret shown in an edited label.</summary>
    public const string CaretMark = "|";

    /// <summary>The on-screen keys type capitals while set.</summary>
    public static bool KeyboardShift;

    ITextInputService TextInputService => PlatformServices.TextInput((World ?? World.Current)!);

    /// <summary>Feeds the physical keyboard into the open entry, once per frame, before anything reads it.</summary>
    void PumpKeyboard()
    {
        var world = World ?? World.Current;
        if (world == null) return;
        if (TextEntryOpen && world.Input.BackPressed) _backTakenFrame = world.Time.FrameCount;
        if (PlatformServices.TextInput(world) is DesktopTextInput desktop) desktop.UpdateOnce(world);
        else PlatformServices.TextInput(world).Update(world.Input);
    }

    /// <summary>True while a text entry is open: the back key and typing belong to it.</summary>
    public static bool TextEntryOpen =>
        (Keyboard?.Active ?? false) || (LoginInput?.Active ?? false);

    long _backTakenFrame = -1;

    /// <summary>The back key of this frame went to a text entry (it cancelled it).</summary>
    bool BackTakenByEntry(World world) => TextEntryOpen || _backTakenFrame == world.Time.FrameCount;

    public static bool KeyboardIsOpen() => Keyboard != null && Keyboard.Active;

    public IEnumerator KeyboardEntry(UiText TheTargetText, int TheMaxLength, Func<string, string> TheCheckFunction) =>
        KeyboardEntry(TheTargetText, TheMaxLength, TheCheckFunction, null);

    /// <summary>Edits <paramref name="TheTargetText"/> with the keyboard until it is done or cancelled.</summary>
    public IEnumerator KeyboardEntry(UiText TheTargetText, int TheMaxLength, Func<string, string> TheCheckFunction, Action? TheUpdateFunction)
    {
        TargetText = TheTargetText;
        CheckFunction = TheCheckFunction;
        MaxLength = TheMaxLength;
        AdHold(8);
        // No limit on the entry itself: the filter runs first, then the text is cut to the maximum.
        var entry = Keyboard = TextInputService.Open(StripCaret(TheTargetText.Text), 0);
        ShowOnScreenKeyboard(true);
        string last = entry.Text;
        TheTargetText.Text = WithCaret(entry);
        while (entry.Active)
        {
            // The menu that holds the label went away: the entry ends with it.
            if (!TheTargetText.SceneObject.ActiveInHierarchy) { entry.LoseFocus(); break; }
            if (entry.Text != last)
            {
                var filtered = TheCheckFunction(entry.Text);
                if (filtered.Length > TheMaxLength) filtered = filtered[..TheMaxLength];
                entry.Text = filtered;
                TheUpdateFunction?.Invoke();
                last = entry.Text;
            }
            TheTargetText.Text = WithCaret(entry);
            yield return null;
        }
        LastKeyboardStatus = entry.Status;
        var final = TheCheckFunction(entry.Text);
        if (final.Length > TheMaxLength) final = final[..TheMaxLength];
        TheTargetText.Text = final;
        if (Keyboard == entry)
        {
            Keyboard = null;
            if (!TextEntryOpen) ShowOnScreenKeyboard(false);
        }
    }

    /// <summary>The text the player is editing in <paramref name="label"/>, without the caret.</summary>
    public static string EditedText(UiText? label)
    {
        if (label == null) return "";
        if (Keyboard is { Active: true } k && Menu?.TargetText == label) return k.Text;
        if (LoginInput is { Active: true } l && label == LoginText) return l.Text;
        return StripCaret(label.Text);
    }

    static string WithCaret(TextEntry e) => e.Text[..e.Caret] + CaretMark + e.Text[e.Caret..];

    static string StripCaret(string s) => s.Replace(CaretMark, "", StringComparison.Ordinal);

    /// <summary>
    /// A touch began. Old UI: one on none of the buttons closes the open keyboard and is swallowed; a
    /// touch on a button (the on-screen keys, the field, the dialog's own buttons) leaves it open.
    /// </summary>
    bool CloseSystemKeyboardIfOpen(CustomTouch touch)
    {
        if (!KeyboardIsOpen()) return false;
        for (int b = 0; b < Buttons.Length; b++)
            if (Buttons[b].ActiveInHierarchy && CheckButtonTouch(Buttons[b], b, touch)) return false;
        Keyboard!.LoseFocus();
        return true;
    }

    // ---- the on-screen keyboard ----

    void ShowOnScreenKeyboard(bool show)
    {
        if (GetTransform("Keyboard") == null) return;
        if (show) ShoRec("Keyboard"); else HidRec("Keyboard");
        if (show) RefreshKeyCaps();
    }

    void RefreshKeyCaps()
    {
        foreach (var c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ")
            if (GetText("KeyboardKey" + c + "Text") is { } t) t.Text = KeyboardShift ? c.ToString() : char.ToLowerInvariant(c).ToString();
    }

    /// <summary>The on-screen keys: "KeyboardKey" + a letter or digit, "KeyboardSpace", "KeyboardBack", "KeyboardShift", "KeyboardDone".</summary>
    void KeyboardWasPressed(string Name)
    {
        var entry = Keyboard is { Active: true } k ? k : LoginInput is { Active: true } l ? l : null;
        if (entry == null) return;
        if (Name == "KeyboardSpace") entry.Type(" ");
        else if (Name == "KeyboardBack") entry.Backspace();
        else if (Name == "KeyboardDone") entry.Submit();
        else if (Name == "KeyboardShift")
        {
            KeyboardShift = !KeyboardShift;
            RefreshKeyCaps();
        }
        else if (Name.Length == "KeyboardKey".Length + 1 && Name.StartsWith("KeyboardKey", StringComparison.Ordinal))
        {
            char c = Name[^1];
            entry.Type((KeyboardShift ? c : char.ToLowerInvariant(c)).ToString());
        }
    }

    // ---- new UI dialog ----

    /// <summary>The name dialog, its field's entry and its text.</summary>
    public static SceneObject? LoginMenu;
    public static TextEntry? LoginInput;
    public static UiText? LoginText;
    public UiText? LoginHead, LoginError;
    public SceneObject? LoginSubmit;
    /// <summary>The submit button takes presses only while set.</summary>
    public bool LoginSubmitEnabled;
    Action? _loginSubmitAction;

    public void TextInput(string InitialText, string HeadText, int Min, int Max, Func<string, string> ParseFunction, Action<string> SubmitFunction) =>
        TextInput(InitialText, HeadText, Min, Max, _ => true, ParseFunction, SubmitFunction);

    /// <summary>Opens the name dialog; texts of at least <paramref name="Min"/> characters that pass <paramref name="CheckFunction"/> can be submitted.</summary>
    public void TextInput(string InitialText, string HeadText, int Min, int Max, Func<string, bool> CheckFunction, Func<string, string> ParseFunction,
        Action<string> SubmitFunction)
    {
        FindLoginObjects();
        if (LoginMenu == null || LoginText == null) return;
        ShoRec("Login");
        if (LoginHead != null) LoginHead.Text = HeadText;
        LoginInput = TextInputService.Open(InitialText ?? "", Max);
        TextInputChange(CheckFunction, ParseFunction, Min);
        _loginSubmitAction = () => TextInputSubmit(SubmitFunction);
        ShowOnScreenKeyboard(true);
        StopRoutine(nameof(TextInputField));
        StartRoutine(TextInputField(new TextInputFieldArgs(LoginInput, CheckFunction, ParseFunction, Min)), nameof(TextInputField));
    }

    sealed record TextInputFieldArgs(TextEntry Entry, Func<string, bool> Check, Func<string, string> Parse, int Min);

    /// <summary>The dialog's field: every change is re-checked; Enter submits, Escape closes the dialog.</summary>
    IEnumerator TextInputField(TextInputFieldArgs a)
    {
        string last = a.Entry.Text;
        while (true)
        {
            if (a.Entry.Text != last)
            {
                TextInputChange(a.Check, a.Parse, a.Min);
                last = a.Entry.Text;
            }
            if (LoginText != null) LoginText.Text = a.Entry.Active ? WithCaret(a.Entry) : a.Entry.Text;
            if (a.Entry.Status == TextEntryStatus.Done)
            {
                if (LoginSubmitEnabled) { _loginSubmitAction?.Invoke(); yield break; }
                // Enter on a text that cannot go yet: the field stays open.
                a.Entry.Reopen();
            }
            else if (a.Entry.Status is TextEntryStatus.Canceled)
            {
                CloseTextInput();
                yield break;
            }
            else if (!a.Entry.Active) yield break;
            yield return null;
        }
    }

    /// <summary>Re-checks the dialog's text: parsed in place, then the error line and the submit button follow it.</summary>
    public void TextInputChange(Func<string, bool> CheckFunction, Func<string, string> ParseFunction, int Min)
    {
        if (LoginInput == null) return;
        var text = ParseFunction(LoginInput.Text);
        LoginInput.Text = text;
        if (LoginText != null) LoginText.Text = LoginInput.Active ? WithCaret(LoginInput) : text;
        if (text.Length >= Min)
        {
            if (LoginError != null) LoginError.Text = "";
            SetLoginSubmit(CheckFunction(text));
        }
        else
        {
            SetLoginSubmit(false);
            if (LoginError != null) LoginError.Text = text.Length == 0 ? "" : Loc.L("MinCharacters") + ": " + Min.ToString(CultureInfo.InvariantCulture);
        }
    }

    void SetLoginSubmit(bool enabled)
    {
        LoginSubmitEnabled = enabled;
        if (LoginSubmit?.GetComponent<UiImage>() is { } img) img.Color = img.Color with { A = enabled ? 1f : 0.4f };
    }

    /// <summary>Closes the dialog and hands its text over.</summary>
    public void TextInputSubmit(Action<string> SubmitFunction)
    {
        var text = LoginInput?.Text ?? "";
        CloseTextInput();
        SubmitFunction(text);
    }

    void CloseTextInput()
    {
        LoginInput?.LoseFocus();
        StopRoutine(nameof(TextInputField));
        if (LoginText != null && LoginInput != null) LoginText.Text = LoginInput.Text;
        LoginInput = null;
        HidRec("Login");
        if (!TextEntryOpen) ShowOnScreenKeyboard(false);
    }

    void FindLoginObjects()
    {
        LoginMenu = GetTransform("Login")?.SceneObject;
        LoginText = GetText("LoginText");
        LoginHead = GetText("LoginHead");
        LoginError = GetText("LoginError");
        LoginSubmit = GetTransform("LoginSubmit")?.SceneObject;
    }

    /// <summary>The login dialog's buttons: the field gives the keyboard back, submit sends the name when it may go.</summary>
    void LoginWasPressed(string Name)
    {
        if (Name == "LoginSubmit")
        {
            if (LoginSubmitEnabled) _loginSubmitAction?.Invoke();
        }
        else if (Name == "LoginExit") CloseTextInput();
    }

    // ---- filters ----

    public static string KeyboardLet(string TheText) => Keep(TheText, c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z');
    public static string KeyboardLetNum(string TheText) => Keep(TheText, c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9');
    public static string KeyboardLetNumSpace(string TheText) => Keep(TheText, c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' ');
    public static string KeyboardLetNumUnd(string TheText) => Keep(TheText, c => IsWord(c) || c == '.');
    public static string KeyboardEmail(string TheText) => TheText ?? "";
    public static string KeyboardAnything(string TheText) => TheText ?? "";

    /// <summary>Word characters, dots, underscores and spaces; runs of spaces become one, one leading space goes; each word capitalised.</summary>
    public static string KeyboardName(string TheText)
    {
        var s = CollapseSpaces(Keep(TheText, c => IsWord(c) || c is '.' or ' '));
        if (s.Length == 0) return "";
        var b = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
            b.Append(i == 0 || s[i - 1] == ' ' ? char.ToUpperInvariant(s[i]) : char.ToLowerInvariant(s[i]));
        return b.ToString();
    }

    /// <summary>Word characters, dots and underscores, no spaces; first character upper case, the rest lower case.</summary>
    public static string KeyboardNameNoSpaces(string TheText)
    {
        var s = Keep(TheText, c => IsWord(c) || c == '.');
        if (s.Length == 0) return "";
        return char.ToUpperInvariant(s[0]) + s[1..].ToLowerInvariant();
    }

    /// <summary>Word characters, dots, underscores and spaces; runs of spaces become one, one leading space goes; case unchanged.</summary>
    public static string KeyboardNameNoCapRules(string TheText) => CollapseSpaces(Keep(TheText, c => IsWord(c) || c is '.' or ' '));

    /// <summary>A letter or digit of any script, or an underscore.</summary>
    static bool IsWord(char c) => char.IsLetterOrDigit(c) || c == '_';

    static string Keep(string? text, Func<char, bool> keep)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(text.Length);
        foreach (var c in text) if (keep(c)) b.Append(c);
        return b.ToString();
    }

    static string CollapseSpaces(string s)
    {
        if (s.Length == 0) return s;
        var b = new StringBuilder(s.Length);
        foreach (var c in s)
            if (c != ' ' || b.Length == 0 || b[^1] != ' ') b.Append(c);
        if (b.Length > 0 && b[0] == ' ') b.Remove(0, 1);
        return b.ToString();
    }

    [ResetsStatics]
    static void ResetKeyboard()
    {
        Keyboard = null;
        LastKeyboardStatus = TextEntryStatus.Visible;
        KeyboardShift = false;
        LoginMenu = null;
        LoginInput = null;
        LoginText = null;
    }
}
