using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Raylib_cs;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>
/// Draws a camera into a picture on request (<see cref="Camera.Render"/>): the scene is drawn into a
/// render texture, read back, flipped to top-row-first, averaged down when supersampled and copied
/// into the picture, which the GPU cache then uploads again. A camera that clears to a colour with
/// alpha below 1 gives a cut-out (the drawn alpha kept); otherwise the picture is opaque.
/// </summary>
internal sealed unsafe class OffscreenRenderer : IOffscreenRenderer, IDisposable
{
    /// <summary>Largest render texture side; a bigger request draws with less supersampling.</summary>
    const int MaxSide = 4096;

    readonly World _world;
    readonly SceneRenderer _scene;
    readonly Dictionary<(int, int), RenderTexture2D> _targets = new();
    bool _disposed;

    public OffscreenRenderer(World world, SceneRenderer scene)
    {
        _world = world;
        _scene = scene;
    }

    /// <summary>Pictures drawn so far (the benchmark and the log).</summary>
    public int Rendered { get; private set; }

    public bool Render(Camera camera, Picture target)
    {
        // The window has closed: nothing to draw with any more.
        if (_disposed) return false;
        int ss = Math.Clamp(camera.Supersample, 1, 4);
        while (ss > 1 && Math.Max(target.Width, target.Height) * ss > MaxSide) ss--;
        int w = target.Width * ss, h = target.Height * ss;
        if (w > MaxSide || h > MaxSide) { Log.Error($"A picture of {target.Width}x{target.Height} is too big to draw a camera into"); return false; }
        if (!_targets.TryGetValue((w, h), out var rt))
        {
            rt = Raylib.LoadRenderTexture(w, h);
            if (rt.Id == 0) { Log.Error($"No render texture of {w}x{h} could be made"); return false; }
            _targets[(w, h)] = rt;
        }
        Raylib.BeginTextureMode(rt);
        _scene.DrawCameraInto(_world, camera, w, h, ss);
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Copy((byte*)image.Data, w, h, ss, target, cutOut: camera.BackgroundColor.A < 0.999f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        target.MarkChanged();
        Rendered++;
        return true;
    }

    /// <summary>Bottom-row-first RGBA of ss×ss times the picture's size into the picture, box-filtered.</summary>
    static void Copy(byte* src, int w, int h, int ss, Picture target, bool cutOut)
    {
        var dst = target.Pixels;
        int tw = target.Width, th = target.Height, n = ss * ss;
        for (int y = 0; y < th; y++)
        {
            for (int x = 0; x < tw; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    // Render textures are stored bottom row first.
                    int row = h - 1 - (y * ss + sy);
                    byte* p = src + (row * w + x * ss) * 4;
                    for (int sx = 0; sx < ss; sx++, p += 4)
                    {
                        // A cut-out is averaged premultiplied, so that transparent samples do not darken
                        // its edge; an opaque picture takes the colours as drawn, whatever alpha they left.
                        int pa = cutOut ? p[3] : 1;
                        r += p[0] * pa; g += p[1] * pa; b += p[2] * pa; a += pa;
                    }
                }
                int i = (y * tw + x) * 4;
                if (a == 0) { dst[i] = dst[i + 1] = dst[i + 2] = 0; dst[i + 3] = (byte)(cutOut ? 0 : 255); continue; }
                dst[i] = (byte)(r / a);
                dst[i + 1] = (byte)(g / a);
                dst[i + 2] = (byte)(b / a);
                dst[i + 3] = cutOut ? (byte)((a + n / 2) / n) : (byte)255;
            }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
    }
}
