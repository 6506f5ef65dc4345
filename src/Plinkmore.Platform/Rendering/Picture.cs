namespace Plinkmore.Platform.Rendering;

/// <summary>
/// A picture (texture) as plain RGBA bytes, top row first. Made in code by the game's content; the
/// window host uploads it to the GPU on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    Picture(string name, int width, int height, Action<Picture> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a positive size");
        Name = name;
        Width = width;
        Height = height;
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
    }

    /// <summary>
    /// A picture that <paramref name="paint"/> paints: now when <see cref="PaintWhenMade"/> is set (a
    /// window shows it), else the first time its pixels are read (with no window, mostly never). The
    /// painter must depend on nothing that changes meanwhile.
    /// </summary>
    public static Picture Painted(string name, int width, int height, Action<Picture> paint)
    {
        var p = new Picture(name, width, height, paint);
        if (PaintWhenMade) _ = p.Pixels;
        return p;
    }

    /// <summary>
    /// Set by the window host: pictures are painted as the content is made, while the game loads, not
    /// in the middle of the first frame that draws them.
    /// </summary>
    public static bool PaintWhenMade { get; set; }

    byte[]? _pixels;
    // Kept after the painting: it is also the lock the painting holds.
    readonly Action<Picture>? _paint;
    byte[]? _canvas;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA8, row-major, top row first.</summary>
    public byte[] Pixels => _pixels ?? PaintNow();

    /// <summary>False while a deferred picture has not been painted yet (or again, after its pixels were let go).</summary>
    public bool IsPainted => _pixels != null;

    byte[] PaintNow()
    {
        // Another thread waits for the painting; the painter itself (the same thread, re-entering) reads its canvas.
        lock (_paint!)
        {
            if (_pixels != null) return _pixels;
            if (_canvas != null) return _canvas;
            _canvas = new byte[Width * Height * 4];
            try { _paint!(this); }
            finally
            {
                _pixels = _canvas;
                _canvas = null;
            }
            return _pixels;
        }
    }
    /// <summary>
    /// Lets the pixels go when they can be painted again as they were: a painted picture nobody edited
    /// since (a window's texture holds its own copy). The next read of <see cref="Pixels"/> paints them again.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_paint == null) return false;
        lock (_paint)
        {
            if (_pixels == null || _canvas != null || Version != 0) return false;
            _pixels = null;
            return true;
        }
    }

    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }
    /// <summary>Repeat (tiling) or clamp at the edges when sampled.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Smooth (bilinear, mipmapped) or nearest sampling.</summary>
    public bool Smooth { get; set; } = true;

    public void MarkChanged() => Version++;

    /// <summary>Smooth pictures uploaded from now on are filtered anisotropically (low quality levels switch it off).</summary>
    public static bool AnisotropicFiltering { get; set; } = true;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
