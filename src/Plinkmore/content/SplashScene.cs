/*
 * Builds the start-up's object trees and later finds them again by name, keeping no references to
 * them. Build makes three canvases and then adds the Splash component; ButtonAt turns a screen
 * point into a button name through Find, and LayoutPanels resizes the trees to the world's screen.
 * Object names and parent paths are therefore the contract between the building half and the
 * lookup half: rename or re-nest an object in one and the other misses it. Build has to run first,
 * since a lookup that finds no tree gives null or leaves the layout untouched.
 */
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Content;

/// <summary>
/// The splash scene: the studio splash ("QuillfenSplashUI"), the consent panel ("DataConsentUI") and
/// the server popup ("PopupUI"), each a canvas of its own, and the object carrying <see cref="Splash"/>.
/// The game splash with its loading bar is made by the splash itself.
/// </summary>
public static class SplashScene
{
    /// <summary>The desktop's start-up: a check-in with the server is asked for, and offline play is allowed.</summary>
    public static Splash Build(World world, Action<World>? gameBoot = null, bool requireCheckIn = true, bool allowOffline = true)
    {
        // The builders create scene objects without naming a world, so the world has to stay
        // current until the last one is made.
        using var scope = world.MakeCurrent();
        // The boot action is static on Splash, so a later Build replaces it for every world, with
        // null if none is given.
        Splash.GameSceneBoot = gameBoot;
        BuildStudioSplash();
        BuildConsentPanel();
        BuildServerPopup();
        // The flags are set after AddComponent returns, so code running inside that call cannot
        // see them yet.
        var splash = new SceneObject("Splash").AddComponent<Splash>();
        splash.RequireInternetCheckIn = requireCheckIn;
        splash.AllowOfflinePlay = allowOffline;
        return splash;
    }

    /// <summary>
    /// Sort orders 10, 20 and 30 rank the studio splash, the consent panel and the popup.
    /// </summary>
    static SceneObject Canvas(string name, int sort, bool active)
    {
        var o = new SceneObject(name) { Layer = 5 };
        var c = o.AddComponent<UiCanvas>();
        c.IsRoot = true;
        c.SortOrder = sort;
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// A null colour becomes white. Raycasts are off unless asked for, so only panels and buttons
    /// turn them on.
    /// </summary>
    static UiImage Image(string name, SceneObject parent, Picture? picture, Vector2 size, Color? color = null, bool hits = false)
    {
        var img = new SceneObject(name, parent).AddComponent<UiImage>();
        img.Picture = picture;
        img.Size = size;
        img.Color = color ?? Color.White;
        img.RaycastTarget = hits;
        return img;
    }

    /// <summary>
    /// Labels take no raycasts, which leaves a press on a button's text to the image beneath. The
    /// position is relative to the parent.
    /// </summary>
    static UiText Text(string name, SceneObject parent, string text, int size, Vector2 box, Vector2 at, bool bold = false)
    {
        var t = new SceneObject(name, parent).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Size = box;
        t.Style = bold ? FontStyle.Bold : FontStyle.Normal;
        t.Outline = true;
        t.Wrap = true;
        t.RaycastTarget = false;
        t.Transform.LocalPosition = new Vector3(at, 0);
        return t;
    }

    /// <summary>
    /// The 150 by 40 image is the area ButtonAt tests, and the label is its child. A new button
    /// needs its name in ButtonNames too.
    /// </summary>
    static UiImage Button(string name, SceneObject parent, string picture, string label, string labelName, Vector2 at)
    {
        var b = Image(name, parent, UiPictures.Make(picture, 2f), new Vector2(150, 40), hits: true);
        b.Transform.LocalPosition = new Vector3(at, 0);
        Text(labelName, b.SceneObject, label, 16, new Vector2(140, 30), Vector2.Zero, bold: true);
        return b;
    }

    /// <summary>
    /// The nesting Background/Logo/StudioName is the path LayoutPanels walks, and the sizes and
    /// offsets here are its values at scale 1; change both together.
    /// </summary>
    static void BuildStudioSplash()
    {
        var ui = Canvas("QuillfenSplashUI", 10, false);
        var background = Image("Background", ui, SplashPictures.Get("StudioBackground"), new Vector2(1280, 720));
        background.SceneObject.AddComponent<UiGroup>();
        var logo = Image("Logo", background.SceneObject, SplashPictures.Get("StudioLogo"), new Vector2(220, 220));
        logo.Transform.LocalPosition = new Vector3(0, 40, 0);
        Text("StudioName", logo.SceneObject, "QUILLFEN", 40, new Vector2(400, 60), new Vector2(0, -150), bold: true).Color = new Color(0.95f, 0.85f, 0.55f);
    }

    /// <summary>
    /// Offsets count from the panel's centre: buttons 150 wide at -90 and 90 leave a gap of 30, and
    /// the lowest, at -115, ends at -135, inside the half height of 150.
    /// </summary>
    static void BuildConsentPanel()
    {
        var ui = Canvas("DataConsentUI", 20, true);
        var panel = Image("DataConsent", ui, PicturePainter.RoundedPlate("ConsentPanel", 520, 300, 24, new Color(0.08f, 0.09f, 0.12f, 0.94f), new Color(1f, 0.85f, 0.45f, 0.8f), 3f),
            new Vector2(520, 300), hits: true);
        var o = panel.SceneObject;
        Text("ConsentHead", o, Loc.L("ConsentHead").ToUpperInvariant(), 24, new Vector2(480, 40), new Vector2(0, 110), bold: true);
        Text("PrivacyTextAndroid", o, Loc.L("ConsentText"), 16, new Vector2(470, 110), new Vector2(0, 30));
        Text("PrivacyTextiOS", o, Loc.L("ConsentText"), 16, new Vector2(470, 110), new Vector2(0, 30));
        Button("AcceptButton", o, "ButtonGreen", Loc.L("Accept").ToUpperInvariant(), "AcceptButtonText", new Vector2(-90, -60));
        Button("DeclineButton", o, "ButtonBlueWide", Loc.L("Decline").ToUpperInvariant(), "DeclineButtonText", new Vector2(90, -60));
        Button("PrivacyPolicyButton", o, "ButtonBlueWide", Loc.L("PrivacyPolicy").ToUpperInvariant(), "PrivacyPolicyButtonText", new Vector2(0, -115));
        // The panel is switched off while its canvas stays on, so showing it takes only activating
        // the panel.
        o.SetActive(false);
    }

    /// <summary>
    /// The message and both button labels start empty and are to be filled in before the panel is
    /// activated.
    /// </summary>
    static void BuildServerPopup()
    {
        var ui = Canvas("PopupUI", 30, true);
        var popup = Image("Popup", ui, PicturePainter.RoundedPlate("ServerPopup", 460, 220, 24, new Color(0.08f, 0.09f, 0.12f, 0.94f), new Color(1f, 0.85f, 0.45f, 0.8f), 3f),
            new Vector2(460, 220), hits: true);
        var o = popup.SceneObject;
        var image = new SceneObject("PopupImage", o);
        Text("PopupText", image, "", 20, new Vector2(420, 90), new Vector2(0, 35));
        var buttons = new SceneObject("PopupButtons", o);
        Button("PopupTwo1", buttons, "ButtonBlueWide", "", "PopupButton1Text", new Vector2(-100, -60));
        Button("PopupTwo2", buttons, "ButtonGreen", "", "PopupButton2Text", new Vector2(100, -60));
        o.SetActive(false);
    }

    /// <summary>
    /// Only names listed here can be hit, and the first listed match wins.
    /// </summary>
    static readonly string[] ButtonNames = ["AcceptButton", "DeclineButton", "PrivacyPolicyButton", "PopupTwo1", "PopupTwo2"];

    /// <summary>The name of the splash button in view under a screen point (origin bottom left), or null.</summary>
    public static string? ButtonAt(World world, Vector2 point)
    {
        foreach (var name in ButtonNames)
        {
            var img = Find(world, name);
            // Testing the whole hierarchy skips buttons whose own flag is on but whose panel is
            // hidden.
            if (img == null || !img.SceneObject.ActiveInHierarchy) continue;
            if (UiLayout.TryPlace(img, out var place) && place.Contains(point)) return name;
        }
        return null;
    }

    /// <summary>A splash button's picture, for a press at its centre.</summary>
    public static UiImage? Find(World world, string name)
    {
        // The consent tree is searched before the popup. A missing root just moves on to the next,
        // but a matching object without an image ends the search with null.
        foreach (var root in new[] { "DataConsentUI", "PopupUI" })
        {
            var r = world.FindIncludingInactive(root);
            var t = FindBelow(r?.Transform, name);
            if (t != null) return t.SceneObject.GetComponent<UiImage>();
        }
        return null;
    }

    /// <summary>
    /// Depth first, testing the object itself before its children, so the first of two equal names
    /// in child order is returned.
    /// </summary>
    static Transform? FindBelow(Transform? t, string name)
    {
        if (t == null) return null;
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindBelow(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>Fits the studio splash to the screen and scales the panels to a readable size.</summary>
    public static void LayoutPanels(World world)
    {
        var s = world.Screen;
        // The tighter side sets the scale against 1280 by 720, with a floor of 0.5: 1920 by 1080
        // gives 1.5, 1024 by 768 gives 0.8, and 320 by 240 gives 0.5 instead of 0.25.
        float k = Math.Max(0.5f, Math.Min(s.Width / 1280f, s.Height / 720f));
        if (world.FindIncludingInactive("QuillfenSplashUI") is { } studio)
        {
            var bg = studio.Transform.Find("Background")?.SceneObject.GetComponent<UiImage>();
            // The background takes the raw screen size rather than the scale, so it covers any
            // aspect ratio.
            if (bg != null) bg.Size = new Vector2(s.Width, s.Height);
            var logo = studio.Transform.Find("Background/Logo");
            if (logo != null)
            {
                // Sizes are computed from the base numbers, not from the current ones, so repeated
                // calls do not compound. The logo must carry an image, or this throws.
                logo.SceneObject.GetComponent<UiImage>()!.Size = new Vector2(220 * k, 220 * k);
                logo.LocalPosition = new Vector3(0, 40 * k, 0);
            }
            var name = studio.Transform.Find("Background/Logo/StudioName")?.SceneObject.GetComponent<UiText>();
            if (name != null)
            {
                name.FontSize = Math.Max(8, (int)(40 * k));
                name.Size = new Vector2(400 * k, 60 * k);
                name.Transform.LocalPosition = new Vector3(0, -150 * k, 0);
            }
        }
        // These panels are scaled through their transform, so texts and buttons follow without
        // being resized one by one.
        foreach (var path in new[] { ("DataConsentUI", "DataConsent"), ("PopupUI", "Popup") })
            if (world.FindIncludingInactive(path.Item1)?.Transform.Find(path.Item2) is { } panel) panel.LocalScale = new Vector3(k, k, 1);
    }
}
