using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// The menu tree: the walk that registers every object of the interface under its menu name, and
// showing, hiding and looking up by that name. Lookups are linear scans of arrays frozen at
// registration; nothing searches the scene by name during play.
public partial class Menus
{
    /// <summary>The old UI root and the object of its camera.</summary>
    public SceneObject? GUI;
    public SceneObject? GUICamera;
    /// <summary>The old UI root's canvas (its scale is the canvas's units per pixel).</summary>
    public static UiCanvas? OldUICanvasScaler;
    /// <summary>The new UI root, when the scene uses the new layout.</summary>
    public static SceneObject? NewUI;
    /// <summary>New UI: the direct children of the root canvas.</summary>
    public static List<SceneObject> RootParents = new();

    // ---- the registry, frozen after the walk ----
    public SceneObject[] MenusObjects = [];
    public string[] OriginalMenuNames = [];
    public bool[] OriginalState = [];
    /// <summary>Old UI: registered objects with neither an image nor a text (screens, panels, groups).</summary>
    public SceneObject[] Parents = [];
    /// <summary>Old UI: objects with an image or a text, and the direct children of every button.</summary>
    public SceneObject[] Children = [];
    public SceneObject[] Buttons = [];
    public Vector2[] ButtonsTouchZones = [];
    public SceneObject[] Scrolls = [];
    /// <summary>True for a horizontal scroll.</summary>
    public bool[] ScrollsDirection = [];
    /// <summary>Per scroll: (start, extent) — start in pixels on its axis, extent a fraction of the screen.</summary>
    public Vector2[] ScrollsLimitArray = [];
    public UiImage[] ImagesArrayBuiltin = [];
    public UiCanvas?[] ImageCanvasesArray = [];
    /// <summary>The design layout recorded by the first pass, in design half-points.</summary>
    public List<Vector2> OriginalTexturePositions = new(), OriginalTextureSizes = new(), OriginalTextPositions = new();
    public List<float> OriginalTextSizes = new();
    public bool FirstMenuInitialization = true;

    // Lists of the walk, frozen into the arrays above.
    List<SceneObject> _objects = new(), _parents = new(), _children = new(), _buttons = new(), _scrolls = new();
    List<Vector2> _zones = new(), _limits = new();
    List<bool> _directions = new();
    List<UiImage> _laidImages = new();
    // Text rectangles recorded beside the font sizes, so that aligned texts keep their box at any scale.
    List<Vector2> _originalTextRects = new();
    readonly Dictionary<SceneObject, string> _fullNames = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when the scene uses the new UI (a root named "UI").</summary>
    public static bool IsNewUI => NewUI != null;

    /// <summary>Loads the texts, records the design layout, registers the tree and applies the sound preferences.</summary>
    public void InitializeMenus()
    {
        Loc.LoadResource();
        ScreenSafeArea = SafeArea.GetSafeArea();
        // Materials with per-language textures would be swapped here; the game's 3D content has none.
        var root = NewUI ?? GUI;
        if (root == null) return;
        if (!IsNewUI && GUI != null)
        {
            GUICamera = GUI.Transform.Find("-GUICamera")?.SceneObject;
            OldUICanvasScaler = GUI.GetComponent<UiCanvas>();
            OriginalTexturePositions = new(); OriginalTextureSizes = new();
            OriginalTextPositions = new(); OriginalTextSizes = new(); _originalTextRects = new();
            TraverseMenuHierarchy0(GUI);
        }
        _objects = new(); _parents = new(); _children = new(); _buttons = new(); _scrolls = new();
        _zones = new(); _limits = new(); _directions = new(); _laidImages = new();
        _textureEntry = 0;
        _textEntry = 0;
        TraverseMenuHierarchy(root);

        int n = _objects.Count;
        MenusObjects = _objects.ToArray();
        OriginalMenuNames = new string[n];
        OriginalState = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var o = MenusObjects[i];
            OriginalMenuNames[i] = o.Name;
            _fullNames[o] = o.Name;
            o.Name = FirstWord(o.Name);
            OriginalState[i] = o.ActiveSelf;
        }
        if (!IsNewUI)
        {
            Parents = _parents.ToArray();
            Children = _children.ToArray();
            Buttons = _buttons.ToArray();
            ButtonsTouchZones = _zones.ToArray();
            Scrolls = _scrolls.ToArray();
            ScrollsDirection = _directions.ToArray();
            ScrollsLimitArray = _limits.ToArray();
            ImagesArrayBuiltin = _laidImages.ToArray();
            ImageCanvasesArray = ImagesArrayBuiltin.Select(img => img.SceneObject.GetComponent<UiCanvas>()).ToArray();
            FirstMenuInitialization = false;
        }
        ToggleMusic(Saver.GetBoolean("MuteMusic"));
        ToggleSounds(Saver.GetBoolean("MuteSounds"));
    }

    static string FirstWord(string name)
    {
        int space = name.IndexOf(' ');
        return space < 0 ? name : name[..space];
    }

    /// <summary>The object's full scene name: as registered, or its current name when it was never registered.</summary>
    string FullName(SceneObject o) => _fullNames.TryGetValue(o, out var n) ? n : o.Name;

    /// <summary>The x scale of the old UI root: world units per screen pixel.</summary>
    float RootScale
    {
        get
        {
            float s = GUI?.Transform.LossyScale.X ?? 1f;
            return MathF.Abs(s) < 1e-12f ? 1f : s;
        }
    }

    /// <summary>Old UI first pass: records the design position and size of every image and text, in walk order.</summary>
    public void TraverseMenuHierarchy0(SceneObject Root)
    {
        float s = RootScale;
        foreach (var t in Root.Transform.Children)
        {
            var child = t.SceneObject;
            var first = FirstWord(child.Name);
            if (child.Name == "-GUICamera" || first is "DARK" or "EXIT") continue;
            var p = child.Transform.Position;
            if (child.GetComponent<UiImage>() is { } img)
            {
                OriginalTexturePositions.Add(new Vector2(p.X / s, p.Y / s));
                OriginalTextureSizes.Add(img.Size);
            }
            else if (child.GetComponent<UiText>() is { } text)
            {
                OriginalTextPositions.Add(new Vector2(p.X / s, p.Y / s));
                OriginalTextSizes.Add(text.FontSize);
                _originalTextRects.Add(text.Size);
            }
            TraverseMenuHierarchy0(child);
        }
    }

    /// <summary>The registration walk: sorts every object into the registry and lays out images and texts.</summary>
    public void TraverseMenuHierarchy(SceneObject Root)
    {
        foreach (var t in Root.Transform.Children.ToArray())
        {
            var child = t.SceneObject;
            if (IsNewUI)
            {
                if (Root == NewUI) RootParents.Add(child);
                // The engine's own buttons, fields and sliders would get their listeners here.
                if (child.GetComponent<UiText>() is { } label) label.Text = LocalizeLabel(label.Text);
                _objects.Add(child);
                TraverseMenuHierarchy(child);
                continue;
            }
            if (child.Name == "-GUICamera") continue;
            if (child.GetComponent<UiImage>() != null)
            {
                ResizeTexture(child);
                _children.Add(child);
                var words = child.Name.Split(' ');
                for (int w = 1; w < words.Length; w++)
                {
                    var token = words[w];
                    if (token.StartsWith('B'))
                    {
                        _buttons.Add(child);
                        _zones.Add(ParseTouchZone(token, child.Name));
                        foreach (var c in child.Transform.Children) _children.Add(c.SceneObject);
                    }
                    else if (token.StartsWith('S'))
                    {
                        var f = token.Split(',');
                        if (f.Length < 3) Log.Error($"Scroll token '{token}' of '{child.Name}' needs a direction and an extent");
                        bool horizontal = f.Length > 1 && f[1] == "H";
                        float extent = f.Length > 2 && TryDecimal(f[2], out var e) ? e : 0f;
                        var p = child.Transform.Position;
                        float s = RootScale;
                        _scrolls.Add(child);
                        _directions.Add(horizontal);
                        _limits.Add(new Vector2((horizontal ? p.X : p.Y) / s, extent));
                    }
                }
            }
            else if (child.GetComponent<UiText>() != null)
            {
                ResizeText(child);
                _children.Add(child);
            }
            else _parents.Add(child);
            _objects.Add(child);
            TraverseMenuHierarchy(child);
        }
    }

    static Vector2 ParseTouchZone(string token, string owner)
    {
        var f = token.Split(',');
        if (f.Length == 1) return Vector2.One;
        if (f.Length >= 3 && TryDecimal(f[1], out var zx) && TryDecimal(f[2], out var zy)) return new Vector2(zx, zy);
        Log.Error($"Button token '{token}' of '{owner}' needs both touch-zone numbers");
        return Vector2.One;
    }

    internal static bool TryDecimal(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    // ---- label localisation ----

    /// <summary>
    /// Replaces every key in double quotes by its text. A key whose second character is not lower
    /// case (an upper-case letter, a digit, a sign) upper-cases the whole label. Replaced text is not
    /// scanned again, so an odd quote or a quote inside a looked-up text cannot loop.
    /// </summary>
    public static string LocalizeLabel(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int from = 0;
        while (true)
        {
            int open = text.IndexOf('"', from);
            if (open < 0) break;
            int close = text.IndexOf('"', open + 1);
            if (close < 0) break;
            var key = text.Substring(open + 1, close - open - 1);
            var value = Loc.L(key);
            text = text[..open] + value + text[(close + 1)..];
            from = open + value.Length;
            if (key.Length >= 2 && char.ToUpperInvariant(key[1]) == key[1]) text = text.ToUpperInvariant();
        }
        return text;
    }

    // ---- show, hide, look up ----

    /// <summary>Activates the object(s) of that name.</summary>
    public static void Sho(string MenuName) => Menu?.SetShown(MenuName, true);

    /// <summary>Deactivates the object(s) of that name; "ALL" hides every container (old UI).</summary>
    public static void Hid(string MenuName) => Menu?.SetShown(MenuName, false);

    void SetShown(string name, bool active)
    {
        if (IsNewUI)
        {
            if (NewUI != null) FindActiveOrInactive(NewUI, name)?.SetActive(active);
            return;
        }
        if (!active && name == "ALL")
        {
            foreach (var p in Parents) if (!p.IsDestroyed) p.SetActive(false);
            return;
        }
        foreach (var p in Parents)
            if (p.Name == name && !p.IsDestroyed) { p.SetActive(active); break; }
        foreach (var c in Children)
            if (c.Name == name && !c.IsDestroyed) { c.SetActive(active); break; }
    }

    /// <summary>Old UI: shows every container of that name and every descendant that has children of its own.</summary>
    public static void ShoRec(string MenuName) => Menu?.SetShownRecursive(MenuName, true);

    public static void HidRec(string MenuName) => Menu?.SetShownRecursive(MenuName, false);

    void SetShownRecursive(string name, bool active)
    {
        if (IsNewUI)
        {
            Log.Error(active ? "ShoRec() not supported in new UI" : "HidRec() not supported in New UI");
            return;
        }
        foreach (var p in Parents)
        {
            if (p.Name != name || p.IsDestroyed) continue;
            p.SetActive(active);
            TraverseChildren(p, active);
        }
    }

    /// <summary>Sets the flag of every descendant that has children of its own; leaves keep theirs.</summary>
    public static void TraverseChildren(SceneObject TheParent, bool MakeActive)
    {
        foreach (var t in TheParent.Transform.Children)
        {
            if (t.ChildCount == 0) continue;
            t.SceneObject.SetActive(MakeActive);
            TraverseChildren(t.SceneObject, MakeActive);
        }
    }

    /// <summary>The first object of that name below Root, active or not: depth first, a match before its own descendants.</summary>
    public static SceneObject? FindActiveOrInactive(SceneObject Root, string Name)
    {
        foreach (var t in Root.Transform.Children)
        {
            if (t.SceneObject.Name == Name) return t.SceneObject;
            var found = FindActiveOrInactive(t.SceneObject, Name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The image of the named object: one that is active in the hierarchy first, else any.</summary>
    public static UiImage? GetTexture(string MenuName) => Lookup<UiImage>(MenuName);

    /// <summary>The text of the named object: one that is active in the hierarchy first, else any.</summary>
    public static UiText? GetText(string MenuName) => Lookup<UiText>(MenuName);

    static T? Lookup<T>(string name) where T : class
    {
        var m = Menu;
        if (m != null && IsNewUI)
        {
            Log.Error("Get() isn't supported by our new UI");
            Log.Warning(name + " not found");
            return null;
        }
        if (m != null)
        {
            T? any = null;
            foreach (var c in m.Children)
            {
                if (c.Name != name || c.IsDestroyed) continue;
                var comp = c.GetComponent<T>();
                if (comp == null) continue;
                if (c.ActiveInHierarchy) return comp;
                any ??= comp;
            }
            if (any != null) return any;
        }
        Log.Warning(name + " not found");
        return null;
    }

    /// <summary>The scene node of the named image, text or container: active first, then any, then the containers.</summary>
    public static Transform? GetTransform(string MenuName)
    {
        var m = Menu;
        if (m != null && IsNewUI)
        {
            Log.Error("Get() isn't supported by our new UI");
            Log.Warning(MenuName + " not found");
            return null;
        }
        if (m != null)
        {
            SceneObject? any = null;
            foreach (var c in m.Children)
            {
                if (c.Name != MenuName || c.IsDestroyed) continue;
                if (c.ActiveInHierarchy) return c.Transform;
                any ??= c;
            }
            if (any != null) return any.Transform;
            foreach (var p in m.Parents)
                if (p.Name == MenuName && !p.IsDestroyed) return p.Transform;
        }
        Log.Warning(MenuName + " not found");
        return null;
    }

    /// <summary>Whether a top-level screen of that name exists.</summary>
    public static bool MenuParentExists(string Name)
    {
        if (IsNewUI)
        {
            foreach (var r in RootParents) if (r.Name == Name && !r.IsDestroyed) return true;
            return false;
        }
        var m = Menu;
        if (m == null) return false;
        foreach (var p in m.Parents) if (p.Name == Name && !p.IsDestroyed) return true;
        return false;
    }

    /// <summary>Puts every registered object back to the active flag it had when it was registered.</summary>
    public static void RestartMenus()
    {
        var m = Menu;
        if (m == null) return;
        string last = "";
        for (int i = 0; i < m.MenusObjects.Length; i++)
        {
            var o = m.MenusObjects[i];
            if (SceneObject.IsGone(o))
            {
                Log.Error("Missing menu item. Last one was: " + last);
                continue;
            }
            o.SetActive(m.OriginalState[i]);
            last = o.Name;
        }
    }

    /// <summary>New UI: deactivates every direct child of the root.</summary>
    public static void HideRootParents()
    {
        foreach (var r in RootParents) if (!r.IsDestroyed) r.SetActive(false);
    }

    /// <summary>Old UI: a laid-out image's canvas is on exactly when it has a picture.</summary>
    public void UpdateOldUIVisibility()
    {
        var images = ImagesArrayBuiltin;
        var canvases = ImageCanvasesArray;
        for (int i = 0; i < images.Length; i++)
        {
            var canvas = canvases[i];
            if (canvas == null) continue;
            bool on = images[i].Picture != null;
            if (canvas.Enabled != on) canvas.Enabled = on;
        }
    }

    [ResetsStatics]
    static void ResetTree()
    {
        OldUICanvasScaler = null;
        NewUI = null;
        RootParents = new();
        ScreenSafeArea = default;
    }
}
