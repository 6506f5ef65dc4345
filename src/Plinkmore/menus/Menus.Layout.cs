using System.Drawing;
using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// Laying the old UI out for the screen: each image gets its picture in the right size and language,
// each image and text is scaled from the 480 by 320 design canvas and placed against the screen edge
// or centre that its anchor names. Recorded design values are in half-points (the canvas spans -480
// to 480 across), so a scale of k shows one recorded unit as k / 2 pixels.
public partial class Menus
{
    /// <summary>The screen's safe rectangle, taken when the menus are registered (and at every resize).</summary>
    public static RectangleF ScreenSafeArea;

    const float DesignHalfWidth = 480f, DesignHalfHeight = 320f;

    int _textureEntry, _textEntry;

    enum LayoutKind { Image, Text, Cover }

    /// <summary>What the layout did to one element, so a resize can do it again for a new screen.</summary>
    sealed class LayoutEntry
    {
        public LayoutKind Kind;
        public UiGraphic Graphic = null!;
        public Vector2 Design;        // X0, Y0
        public Vector2 DesignSize;    // w0, h0 (text: its rectangle)
        public float DesignFont;      // f0
        public Vector3 LaidLocal;     // local position after the layout
        public Vector2 LaidSize;
        public int LaidFont;
        public Picture? LaidPicture;
        public float LaidScale;       // k when it was laid out
        public Vector2 Anchor;
        public string? PictureName;   // null: keep the picture the scene gave (scrolls)
    }

    readonly List<LayoutEntry> _layout = new();

    /// <summary>Old UI: picture, size and place of one image.</summary>
    public void ResizeTexture(SceneObject Target)
    {
        var img = Target.GetComponent<UiImage>();
        if (img == null) return;
        var words = FullName(Target).Split(' ');
        string picture = words[0];
        if (picture is "EXIT" or "DARK")
        {
            CoverScreen(img);
            _layout.Add(new LayoutEntry { Kind = LayoutKind.Cover, Graphic = img });
            return;
        }
        bool isScroll = false;
        for (int i = 1; i < words.Length; i++)
        {
            if (words[i].StartsWith('S')) isScroll = true;
            if (words[i].Length >= 2 && words[i][0] == '\'' && words[i][^1] == '\'') picture = words[i][1..^1];
        }
        var anchor = FindImageAnchor(Target);

        float s = RootScale;
        Vector2 design, size;
        if (_textureEntry < OriginalTexturePositions.Count)
        {
            design = OriginalTexturePositions[_textureEntry];
            size = OriginalTextureSizes[_textureEntry];
        }
        else
        {
            Log.Error($"No recorded layout for the image '{FullName(Target)}'");
            var p = Target.Transform.Position;
            design = new Vector2(p.X / s, p.Y / s);
            size = img.Size;
        }
        _textureEntry++;
        var entry = new LayoutEntry { Kind = LayoutKind.Image, Graphic = img, Design = design, DesignSize = size };
        entry.Anchor = anchor;
        entry.PictureName = isScroll ? null : picture;
        ApplyImageLayout(entry);
        if (FirstMenuInitialization) _laidImages.Add(img);
        _layout.Add(entry);
    }

    void ApplyImageLayout(LayoutEntry e)
    {
        var img = (UiImage)e.Graphic;
        if (e.PictureName != null && e.PictureName.Length > 0)
        {
            var pic = LoadPicture(e.PictureName);
            if (pic == null) Log.Error("Couldn't find texture with name: " + e.PictureName);
            img.Picture = pic;
            e.LaidPicture = pic;
        }
        float s = RootScale, k = Settings.Scale;
        int W = (int)MathF.Round(ScreenSafeArea.Width), H = (int)MathF.Round(ScreenSafeArea.Height);
        float X0 = e.Design.X, Y0 = e.Design.Y, w0 = e.DesignSize.X, h0 = e.DesignSize.Y;
        var t = img.Transform;
        t.Position = new Vector3(X0 * s, Y0 * s, t.Position.Z);
        t.localPositionZ(0);
        float hw = MathF.Round(w0 / 2), hh = MathF.Round(h0 / 2);
        float w1 = k * w0 / 2, h1 = k * h0 / 2;
        img.Size = new Vector2(w1, h1);
        var pos = t.Position;
        pos.X = e.Anchor.X switch
        {
            1 => (W / 2 - k * (DesignHalfWidth - X0 - hw) / 2 - w1 / 2) * s,
            0 => (k * (X0 + Half(hw)) / 2 - w1 / 4) * s,
            -1 => (-(W / 2) + k * (DesignHalfWidth + X0) / 2) * s,
            _ => pos.X,
        };
        pos.Y = e.Anchor.Y switch
        {
            1 => (H / 2 - k * (DesignHalfHeight - Y0 - hh) / 2 - h1 / 2) * s,
            0 => (k * (Y0 + Half(hh)) / 2 - h1 / 4) * s,
            -1 => (-(H / 2) + k * (DesignHalfHeight + Y0) / 2) * s,
            _ => pos.Y,
        };
        t.Position = pos;
        t.localPositionZ(0);
        e.LaidLocal = t.LocalPosition;
        e.LaidSize = img.Size;
        e.LaidScale = k;
    }

    /// <summary>Half of a whole number, truncated towards zero.</summary>
    static float Half(float n) => MathF.Truncate(n / 2);

    void CoverScreen(UiImage img)
    {
        var screen = (World ?? World.Current)?.Screen;
        img.Size = new Vector2((screen?.Width ?? 1280) + 20, (screen?.Height ?? 720) + 20);
    }

    /// <summary>
    /// The picture in the current size and language: the language's own picture first (for every
    /// language but English), and for the largest size the "@2x" one where the largest is missing.
    /// </summary>
    public static Picture? LoadPicture(string name)
    {
        string suffix = Settings.Suffix;
        Picture? pic = null;
        if (Settings.Language != "English")
        {
            var folder = "Localization/" + Settings.Language + "/";
            pic = ResourceStore.Load<Picture>(folder + name + suffix);
            if (pic == null && suffix == "@2x~ipad") pic = ResourceStore.Load<Picture>(folder + name + "@2x");
        }
        if (pic == null)
        {
            pic = ResourceStore.Load<Picture>(name + suffix);
            if (pic == null && suffix == "@2x~ipad") pic = ResourceStore.Load<Picture>(name + "@2x");
        }
        return pic;
    }

    /// <summary>The anchor of an image: the first "x,y" word on itself or its nearest ancestor.</summary>
    Vector2 FindImageAnchor(SceneObject target)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            var words = FullName(t.SceneObject).Split(' ');
            for (int i = 1; i < words.Length; i++)
            {
                var f = words[i].Split(',');
                if (!IsInteger(f[0])) continue;
                int ay = f.Length > 1 && IsInteger(f[1]) ? ParseInt(f[1]) : 2;
                if (f.Length < 2) Log.Error($"Anchor '{words[i]}' of '{FullName(t.SceneObject)}' needs two values");
                return new Vector2(ParseInt(f[0]), ay);
            }
        }
        // A content slip: the image is laid out as if centred rather than left where the scene put it.
        Log.Warning($"The image '{FullName(target)}' has no anchor on itself or above it");
        return Vector2.Zero;
    }

    /// <summary>
    /// The anchor of a text: the integers of its own second word, else the second word of the
    /// nearest ancestor whose second word has two comma fields, the second of them an integer.
    /// </summary>
    Vector2 FindTextAnchor(SceneObject target)
    {
        var own = FullName(target).Split(' ');
        if (own.Length > 1)
        {
            var ints = own[1].Split(',').Where(IsInteger).Take(2).ToArray();
            if (ints.Length == 2) return new Vector2(ParseInt(ints[0]), ParseInt(ints[1]));
        }
        for (var t = target.Transform.Parent; t != null; t = t.Parent)
        {
            var words = FullName(t.SceneObject).Split(' ');
            if (words.Length < 2) continue;
            var f = words[1].Split(',');
            if (f.Length >= 2 && IsInteger(f[1]))
                return new Vector2(IsInteger(f[0]) ? ParseInt(f[0]) : 2, ParseInt(f[1]));
        }
        Log.Warning($"The text '{FullName(target)}' has no anchor on itself or above it");
        return Vector2.Zero;
    }

    static bool IsInteger(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    static int ParseInt(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Old UI: font size and place of one text, with label localisation.</summary>
    public void ResizeText(SceneObject Target)
    {
        var text = Target.GetComponent<UiText>();
        if (text == null) return;
        var anchor = FindTextAnchor(Target);
        text.Text = LocalizeLabel(text.Text);
        float s = RootScale;
        Vector2 design, rect;
        float font;
        if (_textEntry < OriginalTextPositions.Count)
        {
            design = OriginalTextPositions[_textEntry];
            font = OriginalTextSizes[_textEntry];
            rect = _textEntry < _originalTextRects.Count ? _originalTextRects[_textEntry] : text.Size;
        }
        else
        {
            Log.Error($"No recorded layout for the text '{FullName(Target)}'");
            var p = Target.Transform.Position;
            design = new Vector2(p.X / s, p.Y / s);
            font = text.FontSize;
            rect = text.Size;
        }
        _textEntry++;
        var entry = new LayoutEntry { Kind = LayoutKind.Text, Graphic = text, Design = design, DesignFont = font, DesignSize = rect, Anchor = anchor };
        ApplyTextLayout(entry);
        _layout.Add(entry);
    }

    void ApplyTextLayout(LayoutEntry e)
    {
        var text = (UiText)e.Graphic;
        float s = RootScale, k = Settings.Scale;
        int W = (int)MathF.Round(ScreenSafeArea.Width), H = (int)MathF.Round(ScreenSafeArea.Height);
        float X0 = e.Design.X, Y0 = e.Design.Y;
        var t = text.Transform;
        t.Position = new Vector3(X0 * s, Y0 * s, t.Position.Z);
        t.localPositionZ(0);
        text.FontSize = (int)MathF.Round(k * e.DesignFont / 2);
        text.Size = new Vector2(k * e.DesignSize.X / 2, k * e.DesignSize.Y / 2);
        var pos = t.Position;
        pos.X = e.Anchor.X switch
        {
            1 => (W / 2 - k * (DesignHalfWidth - X0) / 2) * s,
            0 => k * X0 / 2 * s,
            -1 => (-(W / 2) + k * (DesignHalfWidth + X0) / 2) * s,
            _ => pos.X,
        };
        pos.Y = e.Anchor.Y switch
        {
            1 => (H / 2 - k * (DesignHalfHeight - Y0) / 2) * s,
            0 => k * Y0 / 2 * s,
            -1 => (-(H / 2) + k * (DesignHalfHeight + Y0) / 2) * s,
            _ => pos.Y,
        };
        t.Position = pos;
        t.localPositionZ(0);
        e.LaidLocal = t.LocalPosition;
        e.LaidSize = text.Size;
        e.LaidFont = text.FontSize;
        e.LaidScale = k;
    }

    /// <summary>
    /// Lays every image and text out again for the current screen (the desktop window was resized).
    /// What the game changed since the last layout (a moved button, a bar's width, a swapped picture)
    /// is kept, scaled with the screen.
    /// </summary>
    public void RelayoutMenus()
    {
        if (IsNewUI || GUI == null) return;
        Settings.GetScale();
        ScreenSafeArea = SafeArea.GetSafeArea();
        foreach (var e in _layout)
        {
            var g = e.Graphic;
            if (SceneObject.IsGone(g.SceneObject)) continue;
            if (e.Kind == LayoutKind.Cover) { CoverScreen((UiImage)g); continue; }
            var t = g.Transform;
            float ratio = e.LaidScale > 0 ? Settings.Scale / e.LaidScale : 1f;
            var moved = t.LocalPosition - e.LaidLocal;
            var size = g.Size;
            bool resized = size != e.LaidSize;
            if (e.Kind == LayoutKind.Image)
            {
                var img = (UiImage)g;
                var current = img.Picture;
                bool ownPicture = ReferenceEquals(current, e.LaidPicture);
                var keepName = e.PictureName;
                if (!ownPicture) e.PictureName = null;
                ApplyImageLayout(e);
                e.PictureName = keepName;
                if (!ownPicture) img.Picture = current;
                // A scroll's travel starts where the layout puts it, not where it was dragged to.
                int scroll = Array.IndexOf(Scrolls, g.SceneObject);
                if (scroll >= 0)
                {
                    var p = t.Position;
                    ScrollsLimitArray[scroll].X = (ScrollsDirection[scroll] ? p.X : p.Y) / RootScale;
                }
            }
            else
            {
                var text = (UiText)g;
                int font = text.FontSize;
                bool refonted = font != e.LaidFont;
                ApplyTextLayout(e);
                if (refonted) text.FontSize = Math.Max(1, (int)MathF.Round(font * ratio));
            }
            if (resized) g.Size = size * ratio;
            if (moved != Vector3.Zero) t.LocalPosition += new Vector3(moved.X * ratio, moved.Y * ratio, 0);
            // The entry keeps the fresh layout (set by the Apply above), not what the game made of it:
            // otherwise the next resize would take the game's bar width or nudge for the layout's own
            // and put the design value back (a part-filled bar drawn full).
        }
        FitFadeToScreen();
    }
}
