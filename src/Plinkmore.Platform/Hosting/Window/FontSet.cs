using Raylib_cs;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>
/// The fonts of the UI: a Latin face and, when the system has one, a CJK face for Chinese. Atlases
/// hold only the characters the game's texts have shown so far (printable ASCII and Latin-1 from the
/// start) and are made again when new ones appear. Each face is rasterised at a few sizes; a text
/// uses the nearest size at or above its own, scaled down with mipmapped filtering.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    static readonly int[] s_sizes = { 16, 32, 64 };

    sealed class Face
    {
        public string Name = "";
        public byte[]? Bytes;
        /// <summary>Raylib's size for one em (its size is ascender − descender), and the baseline below the line top, in ems.</summary>
        public float SizePerEm = 1, Ascent = 0.8f;
        public readonly Built?[] Sizes = new Built?[s_sizes.Length];
        public bool IsDefault;
    }

    internal sealed class Built
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public bool Owned;
    }

    readonly HashSet<int> _codepoints = new();
    readonly List<int> _scratch = new();
    Face _latin = new();
    Face? _cjk;
    bool _dirty = true;

    public string Description { get; private set; } = "";

    public void Init()
    {
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in "•…–—‘’“”€×÷°±™©®←→↑↓★☆✓") _codepoints.Add(c);

        var latin = FontLocator.FindLatin();
        _latin = latin is { } lf ? LoadFace(lf) ?? DefaultFace() : DefaultFace();
        var cjk = FontLocator.FindCjk();
        _cjk = cjk is { } cf ? LoadFace(cf) : null;
        if (_cjk == null)
            Log.Warning("No CJK font found (install one, e.g. the Debian package fonts-noto-cjk): Chinese text will show as empty boxes.");
        Description = $"Latin: {_latin.Name}; CJK: {_cjk?.Name ?? "none"}";
        Log.Info("Fonts: " + Description);
    }

    static Face DefaultFace() => new() { Name = "Raylib default", IsDefault = true, SizePerEm = 1.25f, Ascent = 0.85f };

    // The largest CJK collections are a few tens of megabytes.
    const int MaxFontBytes = 128 << 20;

    static Face? LoadFace(FontFace f)
    {
        try
        {
            // A font file is the system's, not ours: read with a cap, never blocking on what is not a file.
            if (Storage.SafeFile.TryReadAllBytes(f.Path, MaxFontBytes, out var file, out var reason) != Storage.SafeFile.Outcome.Read)
                throw new IOException(reason.Length > 0 ? reason : "there is no such file");
            var bytes = FontCollection.ExtractFace(file!, f.Index);
            var face = new Face { Name = Path.GetFileName(f.Path) + (f.Index > 0 ? "#" + f.Index : ""), Bytes = bytes };
            if (FontCollection.ReadMetrics(bytes) is var (upm, asc, desc))
            {
                face.SizePerEm = (asc - desc) / (float)upm;
                face.Ascent = asc / (float)upm;
            }
            return face;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException
                                       or OverflowException or ArgumentOutOfRangeException)
        {
            // A damaged font's offsets may point anywhere: it is skipped like a missing one.
            Log.Warning($"Font {f.Path} could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>How far the baseline lies below the top of a line of the Latin face, in ems.</summary>
    public float LineAscent => _latin.Ascent + (LineHeight - _latin.SizePerEm) * 0.5f;

    /// <summary>Line height of one em of text in the Latin face, in ems.</summary>
    public float LineHeight => _latin.IsDefault ? 1.2f : MathF.Max(1.1f, _latin.SizePerEm);

    public static bool IsCjk(int c) =>
        c >= 0x2E80 && (c <= 0x9FFF || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF)
                        || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFFEF) || c >= 0x20000);

    /// <summary>Remembers the characters of a text; new ones rebuild the atlases before the next draw.</summary>
    public void Note(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c >= 32 && _codepoints.Add(c)) _dirty = true;
        }
    }

    /// <summary>Drops the atlases after new characters were noted (they are made again on use).</summary>
    public void ApplyChanges()
    {
        if (!_dirty) return;
        _dirty = false;
        Unload(_latin);
        if (_cjk != null) Unload(_cjk);
    }

    /// <summary>The atlas and glyph index that draw a character at a size of <paramref name="em"/> pixels, the scale from the atlas, and the baseline offset.</summary>
    public bool TryGlyph(int codepoint, float em, out Built built, out int glyph, out float scale, out float ascent)
    {
        var face = _cjk != null && IsCjk(codepoint) ? _cjk : _latin;
        float size = em * face.SizePerEm;
        int slot = s_sizes.Length - 1;
        for (int i = 0; i < s_sizes.Length; i++)
            if (s_sizes[i] >= size * 0.95f) { slot = i; break; }
        built = face.Sizes[slot] ??= Build(face, s_sizes[slot]);
        scale = size / built.Font.BaseSize;
        ascent = face.Ascent * em;
        if (!built.Index.TryGetValue(codepoint, out glyph) && !built.Index.TryGetValue('?', out glyph)) return false;
        return true;
    }

    Built Build(Face face, int size)
    {
        var b = new Built();
        _scratch.Clear();
        foreach (var c in _codepoints)
        {
            bool cjk = IsCjk(c);
            if (face == _cjk ? cjk : (!cjk || _cjk == null)) _scratch.Add(c);
        }
        _scratch.Sort();
        if (face.IsDefault || face.Bytes == null)
        {
            b.Font = Raylib.GetFontDefault();
            b.Owned = false;
        }
        else
        {
            var cps = _scratch.ToArray();
            b.Font = Raylib.LoadFontFromMemory(".ttf", face.Bytes, size, cps, cps.Length);
            b.Owned = b.Font.Texture.Id != Rlgl.GetTextureIdDefault() && b.Font.Texture.Id != 0 && b.Font.GlyphCount > 0;
            if (!b.Owned)
            {
                Log.Warning($"Font {face.Name} could not be loaded; using Raylib's own.");
                face.IsDefault = true;
                face.SizePerEm = 1.25f;
                face.Ascent = 0.85f;
                b.Font = Raylib.GetFontDefault();
            }
            else
            {
                var tex = b.Font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                b.Font.Texture = tex;
            }
        }
        for (int i = 0; i < b.Font.GlyphCount; i++) b.Index.TryAdd(b.Font.Glyphs[i].Value, i);
        return b;
    }

    static void Unload(Face f)
    {
        for (int i = 0; i < f.Sizes.Length; i++)
        {
            if (f.Sizes[i] is { Owned: true } b) Raylib.UnloadFont(b.Font);
            f.Sizes[i] = null;
        }
    }

    public void Dispose()
    {
        Unload(_latin);
        if (_cjk != null) Unload(_cjk);
    }
}
