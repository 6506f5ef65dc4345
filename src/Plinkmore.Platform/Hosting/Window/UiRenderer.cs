/*
 * Draws the UI in two passes over the active root canvases. Draw sorts the roots, then Visit walks
 * each tree, works out placement and fade, reports new text to the font set and queues commands;
 * only after the font atlases are up to date are the queued images and texts drawn. The order
 * matters, because a glyph looked up before ApplyChanges could be missing from its atlas. The
 * lists are scratch space reused between frames, and the code point and line lists hold just the
 * text being drawn. Placements have y running up from the bottom of the screen while Raylib's runs
 * down from the top, so the drawing methods flip it with the stored screen height.
 */
using System.Numerics;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Transform = Plinkmore.Platform.Scene.Transform;
using Color = Plinkmore.Platform.Color;

namespace Plinkmore.Platform.Hosting.Window;

/// <summary>
/// Draws the UI canvases over the 3D view: root canvases by sort order, and below each its images and
/// texts depth first in scene order (later on top). Pictures become textures; texts are laid out here
/// (alignment, wrapping, line spacing) and drawn glyph by glyph from the font atlases.
/// </summary>
internal sealed unsafe class UiRenderer
{
    /// <summary>
    /// Placement and alpha are settled while the tree is walked, because the parents' fade is known
    /// only there; the drawing pass needs nothing else from the hierarchy.
    /// </summary>
    struct Command
    {
        public UiGraphic Graphic;
        public UiPlacement Place;
        public float Alpha;
    }

    readonly GpuCache _gpu;
    readonly FontSet _fonts;
    readonly List<UiCanvas> _roots = new();
    readonly List<Command> _commands = new();
    readonly List<int> _cps = new();
    /// <summary>
    /// Start and end index into _cps, with end exclusive; width is in screen pixels. BreakLines
    /// refills the list, so it must run before DrawLines for each text.
    /// </summary>
    readonly List<(int start, int end, float width)> _lines = new();
    int _sw, _sh;

    public UiRenderer(GpuCache gpu, FontSet fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    /// <summary>
    /// Counts the commands queued, including those that DrawImage or DrawText then skip, for
    /// instance because their own colour is transparent.
    /// </summary>
    public int ElementsDrawn { get; private set; }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        _sw = screenWidth;
        _sh = screenHeight;
        var reg = RenderRegistry.Of(world);
        _roots.Clear();
        foreach (var c in reg.Canvases)
            if (c.IsRoot && c.IsActiveAndEnabled) _roots.Add(c);
        // Insertion sort keeps roots of equal SortOrder in registry order, because only a strictly
        // greater order moves up; List.Sort does not promise that, and overlapping canvases could
        // swap. Orders 5, 1, 5 become 1, then the first 5, then the second.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].SortOrder > c.SortOrder) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = c;
        }
        _commands.Clear();
        foreach (var root in _roots)
        {
            // Groups above the root canvas fade it too.
            float alpha = root.Transform.Parent == null ? 1f : UiLayout.GroupAlpha(root.Transform.Parent);
            Visit(root.Transform, root, alpha);
        }
        // New characters are known now: atlases are made again once, before anything is drawn.
        _fonts.ApplyChanges();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        foreach (var cmd in _commands)
        {
            if (cmd.Graphic is UiImage img) DrawImage(img, cmd.Place, cmd.Alpha);
            else if (cmd.Graphic is UiText txt) DrawText(txt, cmd.Place, cmd.Alpha);
        }
        Raylib.EndBlendMode();
        ElementsDrawn = _commands.Count;
    }

    /// <summary>
    /// Returning early drops the whole subtree, not just this object. Alpha is passed by value, so
    /// a group fades its own object and descendants but not its siblings.
    /// </summary>
    void Visit(Transform t, UiCanvas root, float alpha)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var comps = so.Components;
        // Canvases and groups are read in a loop of their own before any graphic is queued, so a
        // group also fades graphics listed ahead of it on the same object. Nested groups multiply:
        // 0.5 inside 0.5 gives 0.25.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiCanvas canvas when !canvas.Enabled: return;
                // A root canvas further down draws itself, in its own order.
                case UiCanvas canvas when canvas.IsRoot && canvas != root: return;
                case UiGroup group: alpha *= group.Alpha; break;
            }
        }
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiGraphic g || !g.Enabled) continue;
            if (g is UiText txt)
            {
                if (string.IsNullOrEmpty(txt.Text)) continue;
                // Strings are immutable, so the same reference means the same characters, already
                // noted; this spares a scan of unchanged text each frame. An equal string in a new
                // object is simply noted again.
                if (!ReferenceEquals(txt.NotedText, txt.Text))
                {
                    _fonts.Note(txt.Text);
                    txt.NotedText = txt.Text;
                }
            }
            _commands.Add(new Command { Graphic = g, Place = UiLayout.Place(g, root, _sw, _sh), Alpha = alpha });
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], root, alpha);
    }

    // ---- images ----

    void DrawImage(UiImage img, in UiPlacement p, float alpha)
    {
        var tint = img.Color;
        tint.A *= alpha;
        if (tint.A <= 0.001f || p.Rect.Width <= 0 || p.Rect.Height <= 0) return;
        var tex = _gpu.GetTexture(img.Picture);
        float w = p.Rect.Width, h = p.Rect.Height;
        float fw = w, fh = h;
        if (img.PreserveAspect && img.Picture != null)
        {
            float aspect = img.Picture.Width / (float)img.Picture.Height;
            // Shrinks one side to fit the picture inside the rectangle: a square picture in a 200
            // by 100 rectangle is drawn 100 by 100.
            if (w / h > aspect) fw = h * aspect; else fh = w / aspect;
        }
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0) return;
        var pivot = img.Pivot;
        // The pivot's place measured from the drawn picture's top left corner, with the picture
        // centred in the rectangle. With w = 200, fw = 100 and pivot.X = 0 it is -50, so the
        // picture starts 50 pixels right of the pivot. It uses the unfilled size, so a changing
        // fill does not move the left edge.
        var origin = new Vector2(fw * 0.5f - (0.5f - pivot.X) * w, fh * 0.5f - (pivot.Y - 0.5f) * h);
        // Source and destination widths are both cut by fill, so the picture is cropped from the
        // right, not squeezed.
        var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
        if (p.Scale.X < 0) src.Width = -src.Width;
        if (p.Scale.Y < 0) src.Height = -src.Height;
        var dest = new Rectangle(p.PivotPoint.X, _sh - p.PivotPoint.Y, fw * fill, fh);
        // Raylib turns clockwise for positive angles, so the sign flips along with the y axis.
        Raylib.DrawTexturePro(tex, src, dest, origin, -p.Rotation, SceneRenderer.ToRay(tint));
    }

    // ---- texts ----

    void DrawText(UiText t, in UiPlacement p, float alpha)
    {
        float em = t.FontSize * MathF.Abs(p.Scale.Y);
        var color = t.Color;
        color.A *= alpha;
        if (em < 1 || color.A <= 0.001f) return;

        _cps.Clear();
        // Runes join surrogate pairs, so a character outside the basic plane takes one entry and
        // cannot be split by wrapping.
        foreach (var r in t.Text.EnumerateRunes()) _cps.Add(r.Value);
        // An infinite width turns wrapping off, since no line can exceed it; explicit line breaks
        // still apply.
        float wrap = t.Wrap && p.Rect.Width > 0 ? p.Rect.Width : float.PositiveInfinity;
        BreakLines(em, wrap);

        // The floor of 0.1 keeps lines advancing downwards when LineSpacing is zero or negative.
        float lineHeight = em * _fonts.LineHeight * MathF.Max(0.1f, t.LineSpacing);
        float total = lineHeight * _lines.Count;
        // Layout in screen pixels with y down from the top of the rectangle.
        float rectTop = _sh - (p.Rect.Y + p.Rect.Height);
        // A block taller than its rectangle is not clipped here: upper alignment spills below,
        // lower above, and middle equally both ways.
        float top = t.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rectTop,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rectTop + p.Rect.Height - total,
            _ => rectTop + (p.Rect.Height - total) * 0.5f,
        };
        int column = t.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => 2,
            _ => 1,
        };
        // The baseline sits where the Latin face puts it, centred in the line's height.
        float baselineInLine = (lineHeight - em * _fonts.LineHeight) * 0.5f;

        if (t.Outline)
        {
            // The offset grows with the text but is at least one pixel: 28 pixel text gets 2. The
            // eight shifted copies go first so that the text itself covers their middle.
            float o = MathF.Max(1f, em / 14f);
            var shade = new Color(0, 0, 0, color.A * 0.8f);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                // Line -1 matches no index, so the highlighted line's outline keeps the shade
                // colour too.
                DrawLines(new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), p, top, baselineInLine, lineHeight, column, em, shade, t.Style, -1, default);
            }
        }
        var highlight = t.HighlightColor;
        highlight.A *= alpha;
        DrawLines(Vector2.Zero, p, top, baselineInLine, lineHeight, column, em, color, t.Style, t.HighlightLine, highlight);
    }

    void DrawLines(Vector2 offset, in UiPlacement p, float top, float baselineInLine, float lineHeight, int column, float em, Color color, FontStyle style,
        int highlightLine, Color highlight)
    {
        var normalTint = SceneRenderer.ToRay(color);
        var highlightTint = SceneRenderer.ToRay(highlight);
        float boldShift = style == FontStyle.Bold ? MathF.Max(0.6f, em / 22f) : 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end, width) = _lines[li];
            var tint = li == highlightLine ? highlightTint : normalTint;
            float x = column switch
            {
                0 => p.Rect.X,
                2 => p.Rect.Right - width,
                _ => p.Rect.X + (p.Rect.Width - width) * 0.5f,
            };
            x += offset.X;
            float lineTop = top + li * lineHeight + baselineInLine + offset.Y;
            for (int i = start; i < end; i++)
            {
                int c = _cps[i];
                // A character without a glyph takes no room; AdvanceOf returns 0 for it too, so
                // the measured width agrees.
                if (!_fonts.TryGlyph(c, em, out var built, out int g, out float scale, out float ascent)) continue;
                ref var info = ref built.Font.Glyphs[g];
                var rec = built.Font.Recs[g];
                if (c != ' ' && c != '\t')
                {
                    float pad = built.Font.GlyphPadding;
                    // The source grows by the atlas padding on each side, and the offsets below
                    // subtract the same padding, so the glyph itself does not shift.
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    // The atlas's line top is its own ascent above the baseline.
                    float gy = lineTop + em * _fonts.LineAscent - ascent + (info.OffsetY - pad) * scale;
                    float gx = x + (info.OffsetX - pad) * scale;
                    // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                    // rounding errors do not add up along the line.
                    var dest = new Rectangle(MathF.Round(gx), MathF.Round(gy), src.Width * scale, src.Height * scale);
                    Raylib.DrawTexturePro(built.Font.Texture, src, dest, Vector2.Zero, 0, tint);
                    if (boldShift > 0)
                        Raylib.DrawTexturePro(built.Font.Texture, src, new Rectangle(dest.X + boldShift, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, tint);
                }
                x += Advance(built, g, scale, c, em) + boldShift * 0.5f;
            }
        }
    }

    float Advance(FontSet.Built built, int glyph, float scale, int c, float em)
    {
        if (c == '\t') return em * 2;
        var info = built.Font.Glyphs[glyph];
        // An AdvanceX of 0 means the glyph has no advance of its own, and its width in the atlas
        // stands in.
        return (info.AdvanceX != 0 ? info.AdvanceX : built.Font.Recs[glyph].Width) * scale;
    }

    float AdvanceOf(int c, float em) =>
        _fonts.TryGlyph(c, em, out var built, out int g, out float scale, out _) ? Advance(built, g, scale, c, em) : 0;

    /// <summary>Splits the codepoints into lines at line breaks and, within <paramref name="wrapWidth"/>, at spaces or between CJK characters.</summary>
    void BreakLines(float em, float wrapWidth)
    {
        _lines.Clear();
        // lastBreak is the index of the latest place to wrap, -1 for none, and widthAtBreak is the
        // line's width before that character.
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < _cps.Count; i++)
        {
            int c = _cps[i];
            if (c == '\n')
            {
                _lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = AdvanceOf(c, em);
            // Asking for i > lineStart gives each line at least one character, even when the
            // rectangle is narrower than a glyph.
            if (width + adv > wrapWidth && i > lineStart)
            {
                if (c == ' ')
                {
                    // A space at the wrap point is dropped.
                    _lines.Add((lineStart, i, width));
                    lineStart = i + 1;
                    width = 0;
                    lastBreak = -1;
                    continue;
                }
                // Wraps at the remembered break and carries the rest over. For "ab cd" with
                // advances of 10 and a wrap width of 45, d overflows at width 40: the line (0, 2,
                // 20) is stored, the space is skipped, and the new line starts at c with width 40
                // - 30 = 10.
                if (lastBreak > lineStart)
                {
                    _lines.Add((lineStart, lastBreak, widthAtBreak));
                    int next = _cps[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                    width -= widthAtBreak + (next > lastBreak ? AdvanceOf(' ', em) : 0);
                    lineStart = next;
                }
                else if (FontSet.IsCjk(c) || lastBreak < 0)
                {
                    // With no earlier break, as in one long word, the line is cut right before
                    // this character, which opens the next.
                    _lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            if (c == ' ') { lastBreak = i; widthAtBreak = width; }
            else if (FontSet.IsCjk(c) && i > lineStart) { lastBreak = i; widthAtBreak = width; }
            width += adv;
        }
        // Stored even when empty, so text ending in a line break gets a blank last line that
        // counts towards the height.
        _lines.Add((lineStart, _cps.Count, width));
        // Trailing spaces do not count for alignment.
        for (int l = 0; l < _lines.Count; l++)
        {
            var (s, e, w) = _lines[l];
            while (e > s && _cps[e - 1] == ' ') { w -= AdvanceOf(' ', em); e--; }
            _lines[l] = (s, e, MathF.Max(0, w));
        }
    }
}
