using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Content;

/// <summary>A line of the menu tree that cannot be read; the message names the resource and line.</summary>
public sealed class GuiFormatException(string message) : FormatException(message);

/// <summary>
/// The menu tree as data. The text (content/gui/Menus.txt) has one line per scene object, indented by
/// two spaces per level of depth:
/// <code>
///   SCENE NAME [: KIND [X,Y] [WxH] [OPTIONS...]] [= LABEL]
/// </code>
/// SCENE NAME is the object's name in the menu name grammar: the menu name, then tokens (B button,
/// S scroll, 'picture', anchor "x,y"). KIND is "image" or "text"; a line without one is a container.
/// X,Y is the position in design points on the 480 by 320 canvas (origin at its centre, y up),
/// relative to the nearest positioned line above; WxH the size in points. Options: off (inactive),
/// pic=NAME (the picture the scene gives: covers and scrolls), color=PALETTE-NAME or #RRGGBB[AA],
/// pivot=X,Y, sort=N (touch order of a button), font=N (points), align=left|right|center or an
/// alignment name, bold, outline, wrap. LABEL is a text's label: localisation keys in double quotes,
/// "\n" for a line break. Lines starting with '#' are comments.
/// </summary>
public static class GuiTree
{
    /// <summary>Resource path of the game's menu tree.</summary>
    public const string ResourcePath = "gui/Menus";

    /// <summary>
    /// Resource path of the game's screens (main menu, suites, modes, weapons ...): a second tree
    /// with the same root whose screens go in front of the first tree's, so that the score bar,
    /// popups, loading panel and fades are drawn over them.
    /// </summary>
    public const string ScreensResourcePath = "gui/Screens";

    /// <summary>World units per screen pixel of the "GUI" root.</summary>
    public const float RootScale = 0.01f;

    public enum Kind { Container, Image, Text }

    public sealed class Node
    {
        public string SceneName = "";
        public int Line;
        public Kind Kind;
        public Vector2 Position;
        public Vector2 Size;
        public bool Active = true;
        public string? Picture;
        public Color Color = Color.White;
        public Vector2 Pivot = new(0.5f, 0.5f);
        public int Sort;
        public float Font = 12;
        public TextAlign Align = TextAlign.MiddleCenter;
        public bool Bold, Outline, Wrap;
        public string Label = "";
        public List<Node> Children = new();
        public string MenuName => SceneName.Split(' ')[0];
    }

    /// <summary>The game's tree, read from the embedded resource.</summary>
    public static Node LoadGameTree()
    {
        var (menus, screens) = GameTreeTexts();
        return ParseGameTree(menus, screens);
    }

    static (string Menus, string? Screens) GameTreeTexts()
    {
        ResourceStore.AddAssembly(typeof(GuiTree).Assembly);
        var menus = ResourceStore.LoadText(ResourcePath) ?? throw new GuiFormatException("The menu tree resource " + ResourcePath + " is missing");
        return (menus, ResourceStore.LoadText(ScreensResourcePath));
    }

    static Node ParseGameTree(string menus, string? screens)
    {
        var tree = Parse(menus, ResourcePath);
        if (screens != null) Merge(tree, Parse(screens, ScreensResourcePath));
        return tree;
    }

    /// <summary>
    /// The tree the game builds from, read once for the texts it came from and only read after
    /// (every match builds its menus again from it), with the pictures it shows.
    /// </summary>
    sealed record ParsedTree(string Menus, string? Screens, Node Tree, string[] Pictures);

    static ParsedTree? s_parsed;

    static ParsedTree GameTree()
    {
        var (menus, screens) = GameTreeTexts();
        var kept = s_parsed;
        if (kept != null && kept.Menus == menus && kept.Screens == screens) return kept;
        var tree = ParseGameTree(menus, screens);
        return s_parsed = new ParsedTree(menus, screens, tree, PictureNames(tree).ToArray());
    }

    /// <summary>Puts the children of <paramref name="front"/>'s root first under <paramref name="tree"/>'s root (same root name).</summary>
    public static void Merge(Node tree, Node front)
    {
        if (front.SceneName != tree.SceneName)
            throw new GuiFormatException($"line {front.Line}: the root '{front.SceneName}' is not the menu tree's root '{tree.SceneName}'");
        tree.Children.InsertRange(0, front.Children);
    }

    /// <summary>Reads a tree; its single top line is the root.</summary>
    public static Node Parse(string text, string source = "menu tree")
    {
        var stack = new List<Node>();
        Node? root = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            int n = i + 1;
            GuiFormatException Fail(string why) => new($"{source}, line {n}: {why}");
            if (raw.Contains('\t')) throw Fail("indent with spaces, not tabs");
            int indent = raw.Length - raw.TrimStart(' ').Length;
            if (indent % 2 != 0) throw Fail("indentation must be a multiple of two spaces");
            int depth = indent / 2;
            if (depth > stack.Count) throw Fail("indented more than one level below the line above");
            if (depth == 0 && root != null) throw Fail("a tree has one root line");
            var node = ParseLine(trimmed, Fail);
            node.Line = n;
            if (depth == 0) root = node;
            else
            {
                var parent = stack[depth - 1];
                if (parent.MenuName is "DARK" or "EXIT") throw Fail($"'{parent.MenuName}' covers the screen and holds nothing");
                parent.Children.Add(node);
            }
            stack.RemoveRange(depth, stack.Count - depth);
            stack.Add(node);
        }
        return root ?? throw new GuiFormatException(source + ": no root line");
    }

    static Node ParseLine(string line, Func<string, GuiFormatException> fail)
    {
        var node = new Node();
        string head = line;
        int eq = line.IndexOf(" = ", StringComparison.Ordinal);
        if (eq >= 0)
        {
            node.Label = line[(eq + 3)..].Replace("\\n", "\n");
            head = line[..eq];
        }
        else if (line.EndsWith(" =", StringComparison.Ordinal)) head = line[..^2];
        string? geometry = null;
        int colon = head.IndexOf(" : ", StringComparison.Ordinal);
        if (colon >= 0) { geometry = head[(colon + 3)..].Trim(); head = head[..colon]; }
        else if (head.EndsWith(" :", StringComparison.Ordinal)) head = head[..^2];
        node.SceneName = head.Trim();
        if (node.SceneName.Length == 0) throw fail("a line needs a scene name");
        if (node.SceneName.Contains("  ")) throw fail("words of a scene name are separated by single spaces");
        CheckNameTokens(node.SceneName, fail);
        if (geometry != null) ParseGeometry(node, geometry, fail);
        if (node.Kind != Kind.Text && node.Label.Length > 0) throw fail("only a text has a label");
        return node;
    }

    /// <summary>The button and scroll tokens must be complete; an anchor needs two values.</summary>
    static void CheckNameTokens(string name, Func<string, GuiFormatException> fail)
    {
        var words = name.Split(' ');
        for (int i = 1; i < words.Length; i++)
        {
            var w = words[i];
            var f = w.Split(',');
            if (w.StartsWith('B') && f.Length > 1 && (f.Length < 3 || !IsNumber(f[1]) || !IsNumber(f[2])))
                throw fail($"button token '{w}' is B or B,ZX,ZY");
            if (w.StartsWith('S') && (f.Length < 3 || !IsNumber(f[2])))
                throw fail($"scroll token '{w}' is S,DIRECTION,EXTENT");
            if (int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) &&
                (f.Length < 2 || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
                throw fail($"anchor '{w}' needs two whole numbers");
        }
    }

    static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    static void ParseGeometry(Node node, string geometry, Func<string, GuiFormatException> fail)
    {
        var parts = geometry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        if (parts.Length > 0 && parts[0] is "image" or "text")
        {
            node.Kind = parts[0] == "image" ? Kind.Image : Kind.Text;
            i = 1;
        }
        for (; i < parts.Length; i++)
        {
            var p = parts[i];
            int eq = p.IndexOf('=');
            string key = eq < 0 ? p : p[..eq], value = eq < 0 ? "" : p[(eq + 1)..];
            if (eq < 0 && TryPair(p, ',', out var pos)) { node.Position = pos; continue; }
            if (eq < 0 && TryPair(p, 'x', out var size)) { node.Size = size; continue; }
            switch (key)
            {
                case "off": node.Active = false; break;
                case "bold": node.Bold = true; break;
                case "outline": node.Outline = true; break;
                case "wrap": node.Wrap = true; break;
                case "pic": node.Picture = value; break;
                case "sort":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out node.Sort)) throw fail($"sort '{value}' is not a whole number");
                    break;
                case "font":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out node.Font) || node.Font <= 0) throw fail($"font '{value}' is not a size");
                    break;
                case "pivot":
                    if (!TryPair(value, ',', out node.Pivot)) throw fail($"pivot '{value}' is X,Y");
                    break;
                case "color":
                    node.Color = ParseColor(value) ?? throw fail($"colour '{value}' is neither a palette name nor #RRGGBB[AA]");
                    break;
                case "align":
                    node.Align = ParseAlign(value) ?? throw fail($"alignment '{value}' is unknown");
                    break;
                default:
                    throw fail($"unknown option '{p}'");
            }
        }
        if (node.Kind == Kind.Container && (node.Position != Vector2.Zero || node.Size != Vector2.Zero))
            throw fail("a container has no position or size; give them to its images and texts");
    }

    static bool TryPair(string s, char separator, out Vector2 v)
    {
        v = default;
        var f = s.Split(separator);
        if (f.Length != 2) return false;
        if (!float.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ||
            !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) || !float.IsFinite(a) || !float.IsFinite(b)) return false;
        v = new Vector2(a, b);
        return true;
    }

    static Color? ParseColor(string value)
    {
        if (value.StartsWith('#') && value.Length is 7 or 9 && value[1..].All(Uri.IsHexDigit)) return Color.FromHex(value);
        return Menus.PaletteColor(value);
    }

    static TextAlign? ParseAlign(string value) => value.ToLowerInvariant() switch
    {
        "left" => TextAlign.MiddleLeft,
        "right" => TextAlign.MiddleRight,
        "center" or "centre" => TextAlign.MiddleCenter,
        _ => Enum.TryParse<TextAlign>(value, ignoreCase: true, out var a) ? a : null,
    };

    // ---- building ----

    /// <summary>Builds the game's menu tree in the current world and returns its "GUI" root.</summary>
    public static SceneObject BuildGameTree()
    {
        UiPictures.RegisterAll();
        RankBadgePictures.Register();
        var parsed = GameTree();
        Settings.GetScale();
        // The galleries' and guns' pictures are drawn from the scene later; their names are known now.
        ScreenPictureStudio.Register(World.Current);
        UiPictures.Prepare(parsed.Pictures, Settings.Suffix);
        return Build(parsed.Tree);
    }

    /// <summary>Every picture a tree's images show: their menu names or quoted overrides, and their scene pictures.</summary>
    public static IEnumerable<string> PictureNames(Node root)
    {
        var stack = new Stack<Node>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.Kind == Kind.Image)
            {
                var words = n.SceneName.Split(' ');
                yield return words.Skip(1).FirstOrDefault(w => w.Length >= 2 && w[0] == '\'' && w[^1] == '\'')?[1..^1] ?? words[0];
                if (n.Picture != null) yield return n.Picture;
            }
            foreach (var c in n.Children) stack.Push(c);
        }
    }

    /// <summary>
    /// Makes the scene objects of a tree. The root gets the root canvas whose scale is
    /// <see cref="RootScale"/>; images and texts are placed at their design positions (in recorded
    /// half-points times the root's scale), which the menu controller then lays out for the screen.
    /// </summary>
    public static SceneObject Build(Node root)
    {
        var obj = new SceneObject(root.SceneName) { Layer = 5 };
        var canvas = obj.AddComponent<UiCanvas>();
        canvas.IsRoot = true;
        obj.Transform.LocalScale = new Vector3(RootScale, RootScale, RootScale);
        foreach (var child in root.Children) BuildNode(child, obj, Vector2.Zero);
        if (!root.Active) obj.SetActive(false);
        return obj;
    }

    static void BuildNode(Node node, SceneObject parent, Vector2 origin)
    {
        var obj = new SceneObject(node.SceneName, parent) { Layer = 5 };
        var at = origin + node.Position;
        if (node.Kind != Kind.Container)
        {
            // Recorded layout is in half-points: the canvas spans -480 to 480 across.
            obj.Transform.Position = new Vector3(at.X * 2 * RootScale, at.Y * 2 * RootScale, 0);
            obj.Transform.localPositionZ(0);
        }
        else obj.Transform.LocalPosition = Vector3.Zero;
        switch (node.Kind)
        {
            case Kind.Image:
            {
                var img = obj.AddComponent<UiImage>();
                img.Size = node.Size * 2;
                img.Pivot = node.Pivot;
                img.Color = node.Color;
                if (node.Picture != null) img.Picture = ResourceStore.Load<Picture>(node.Picture) ?? LogMissing(node);
                var own = obj.AddComponent<UiCanvas>();
                own.SortOrder = node.Sort;
                break;
            }
            case Kind.Text:
            {
                var text = obj.AddComponent<UiText>();
                text.Text = node.Label;
                text.FontSize = (int)MathF.Round(node.Font * 2);
                text.Size = node.Size * 2;
                text.Pivot = node.Pivot;
                text.Color = node.Color;
                text.Alignment = node.Align;
                text.Style = node.Bold ? FontStyle.Bold : FontStyle.Normal;
                text.Outline = node.Outline;
                text.Wrap = node.Wrap;
                text.RaycastTarget = false;
                break;
            }
        }
        foreach (var child in node.Children) BuildNode(child, obj, node.Kind == Kind.Container ? origin : at);
        if (!node.Active) obj.SetActive(false);
    }

    /// <summary>
    /// Hands the match controller the menus whose menu names differ from its field names: the
    /// ticker ("Ticker") and the game-over screen ("GameOver"). Run once the menus are registered.
    /// </summary>
    public static void FillGameFields(Game game)
    {
        game.TickerMenu ??= Menus.GetTransform("Ticker")?.SceneObject;
        game.GameOverMenu ??= Menus.GetTransform("GameOver")?.SceneObject;
    }

    /// <summary>The menus' sounds, made once for the process like the galleries' clips.</summary>
    static AudioClip? s_tap, s_popupOpen;

    /// <summary>The menus' own sounds: a tap on a button and the popup's opening.</summary>
    public static void ConfigureMenus(Menus menus)
    {
        menus.TapSound ??= s_tap ??= AudioClip.Deferred("Tap", () => SynthPresets.Tap("Tap"));
        menus.BackSound ??= s_popupOpen ??= AudioClip.Deferred("PopupOpen", () => SynthPresets.Pop(name: "PopupOpen"));
    }

    static Picture? LogMissing(Node node)
    {
        Log.Error($"Picture '{node.Picture}' of '{node.SceneName}' (line {node.Line}) is not registered");
        return null;
    }
}
