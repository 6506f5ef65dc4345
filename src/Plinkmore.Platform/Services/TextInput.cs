using Plinkmore.Platform.Input;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Services;

public enum TextEntryStatus { Visible, Done, Canceled, LostFocus }

/// <summary>
/// One open text entry: the text being edited, its caret and how it ended. The desktop types into it
/// from the physical keyboard (characters, Backspace, Delete, the arrows, Home, End, Enter submits,
/// Escape cancels, paste) and from the game's own on-screen keyboard through <see cref="Type"/>.
/// </summary>
public sealed class TextEntry
{
    string _text;
    int _caret;

    /// <summary>Longest text the entry holds; 0 = no limit of its own (the game's filters still cut).</summary>
    public int CharacterLimit { get; set; }
    public TextEntryStatus Status { get; private set; } = TextEntryStatus.Visible;
    public bool Active => Status == TextEntryStatus.Visible;

    /// <summary>The longest text any entry takes, whatever is pasted into it.</summary>
    public const int MaxLength = 256;

    public TextEntry(string text, int characterLimit)
    {
        CharacterLimit = characterLimit;
        _text = Cut(text ?? "");
        _caret = _text.Length;
    }

    public string Text
    {
        get => _text;
        set
        {
            _text = Cut(value ?? "");
            _caret = Math.Clamp(_caret, 0, _text.Length);
        }
    }

    /// <summary>Where the next character goes: 0 before the first character, <see cref="Text"/>.Length after the last.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    string Cut(string s)
    {
        int limit = CharacterLimit > 0 ? Math.Min(CharacterLimit, MaxLength) : MaxLength;
        return s.Length > limit ? s[..limit] : s;
    }

    /// <summary>Inserts at the caret (control characters and line breaks are dropped); what goes past the limit is not taken.</summary>
    public void Type(string s)
    {
        if (!Active || string.IsNullOrEmpty(s)) return;
        var clean = new System.Text.StringBuilder(Math.Min(s.Length, MaxLength));
        foreach (var c in s)
        {
            if (clean.Length >= MaxLength) break;
            if (!char.IsControl(c)) clean.Append(c);
        }
        int limit = CharacterLimit > 0 ? Math.Min(CharacterLimit, MaxLength) : MaxLength;
        int room = limit - _text.Length;
        if (room <= 0 || clean.Length == 0) return;
        var add = clean.Length > room ? clean.ToString(0, room) : clean.ToString();
        // A surrogate pair is never split by the cut.
        if (add.Length > 0 && char.IsHighSurrogate(add[^1])) add = add[..^1];
        _text = _text[.._caret] + add + _text[_caret..];
        _caret += add.Length;
    }

    public void Backspace()
    {
        if (!Active || _caret == 0) return;
        int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text[..(_caret - n)] + _text[_caret..];
        _caret -= n;
    }

    public void Delete()
    {
        if (!Active || _caret >= _text.Length) return;
        int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
        _text = _text[.._caret] + _text[(_caret + n)..];
    }

    /// <summary>A submitted text that the game did not take: the entry goes on.</summary>
    public void Reopen() { if (Status == TextEntryStatus.Done) Status = TextEntryStatus.Visible; }

    public void Submit() { if (Active) Status = TextEntryStatus.Done; }
    public void Cancel() { if (Active) Status = TextEntryStatus.Canceled; }
    /// <summary>Closed from outside (a touch elsewhere, another entry opened): the text stays as it is.</summary>
    public void LoseFocus() { if (Active) Status = TextEntryStatus.LostFocus; }

    /// <summary>Applies one frame of the physical keyboard.</summary>
    public void Apply(InputState input)
    {
        if (!Active) return;
        if (input.GetKeyDown(Key.Escape)) { Cancel(); return; }
        if (input.TypedCharacters.Count > 0) Type(string.Concat(input.TypedCharacters));
        if (input.PastedText is { Length: > 0 } pasted) Type(pasted);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) Delete();
        if (input.GetKeyDown(Key.Left)) Caret--;
        if (input.GetKeyDown(Key.Right)) Caret++;
        if (input.GetKeyDown(Key.Home)) Caret = 0;
        if (input.GetKeyDown(Key.End)) Caret = _text.Length;
        if (input.GetKeyDown(Key.Enter)) Submit();
    }
}

/// <summary>The platform's text input: one entry open at a time.</summary>
public interface ITextInputService
{
    /// <summary>Opens an entry over <paramref name="text"/>; an entry still open loses its focus.</summary>
    TextEntry Open(string text, int characterLimit);
    /// <summary>The entry that is open, or null.</summary>
    TextEntry? Current { get; }
    /// <summary>Feeds the frame's keyboard into the open entry; the game calls it once per frame.</summary>
    void Update(InputState input);
}

/// <summary>The desktop's text input: the physical keyboard types into the open entry.</summary>
public sealed class DesktopTextInput : ITextInputService
{
    TextEntry? _current;
    long _updatedFrame = -1;

    public TextEntry? Current => _current is { Active: true } ? _current : null;

    public TextEntry Open(string text, int characterLimit)
    {
        _current?.LoseFocus();
        return _current = new TextEntry(text, characterLimit);
    }

    public void Update(InputState input) => Current?.Apply(input);

    /// <summary>Feeds the keyboard at most once per frame, however many callers ask.</summary>
    public void UpdateOnce(World world)
    {
        if (_updatedFrame == world.Time.FrameCount) return;
        _updatedFrame = world.Time.FrameCount;
        Update(world.Input);
    }
}
