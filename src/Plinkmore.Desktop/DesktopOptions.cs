/*
 * Turns the desktop executable's arguments into one checked set of options. Parse walks the list
 * once, filling a fresh object through private setters, and then tests combinations that no single
 * option can judge; the first mistake ends it with null and an error, so a caller never sees
 * half-read options. Program.Main first takes out the options of a directly played match, prints
 * the error with the usage text and exits with code 2 on null. The nullable settings keep "not
 * given" apart from "off", which lets ApplyTo change only the preferences named on the command
 * line.
 */
using System.Globalization;

namespace Plinkmore.Desktop;

/// <summary>The command line of the desktop executable.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Printed for --help and after each parse error. Parse does not read it, so a new option has
    /// to be added both here and in the switch.
    /// </summary>
    public const string Usage =
        "usage: Plinkmore.Desktop [--headless [--seconds S]] [--screenshot FILE [--at SECONDS]] [--data-dir DIR] [--size WxH] [--menus SCREEN[:LANGUAGE]] [--demo] [--server URL]" +
        " [--fullscreen|--windowed] [--vsync on|off] [--render-scale F] [--mouse-sensitivity F] [--invert-mouse on|off]";

    /// <summary>Run the game with no window (fixed clock, real-time pace).</summary>
    public bool Headless { get; private set; }
    /// <summary>Save a PNG of the frame at game time <see cref="ScreenshotAt"/> and exit.</summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Because the default is a valid time, this value alone cannot show whether --at was given;
    /// Parse tracks that separately.
    /// </summary>
    public double ScreenshotAt { get; private set; } = 1.0;
    /// <summary>The private files folder (saves, preferences).</summary>
    public string? DataDir { get; private set; }
    /// <summary>Headless only: stop after this much game time (run until stopped otherwise).</summary>
    public double? Seconds { get; private set; }
    /// <summary>
    /// Main acts on this only after a successful parse, so "--help --bogus" reports the unknown
    /// option instead of printing the help.
    /// </summary>
    public bool ShowHelp { get; private set; }
    /// <summary>The window's size in pixels.</summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Show one menu screen with sample values (loading, popup, gameover, versus, hud, countdown), optionally in a language.</summary>
    public string? Menus { get; private set; }
    /// <summary>The game server's base address (before PLINKMORE_SERVER and the device preference).</summary>
    public string? Server { get; private set; }
    /// <summary>The engine's demo room instead of the game.</summary>
    public bool Demo { get; private set; }
    /// <summary>--size was given: it wins over the window size remembered from the last run.</summary>
    public bool SizeGiven { get; private set; }
    // Desktop settings to store in the device preferences before the window opens (null: keep the stored one).
    public bool? Fullscreen { get; private set; }
    public bool? VSync { get; private set; }
    public float? RenderScale { get; private set; }
    public float? MouseSensitivity { get; private set; }
    public bool? InvertMouse { get; private set; }

    /// <summary>Writes the settings given on the command line into the desktop preferences.</summary>
    public void ApplyTo(Plinkmore.Platform.Hosting.DesktopPreferences p)
    {
        // Null skips the assignment, while false is written: --windowed stores Fullscreen = false,
        // but giving neither window option keeps the stored choice. Only the object changes here;
        // the caller saves it.
        if (Fullscreen is bool f) p.Fullscreen = f;
        if (VSync is bool v) p.VSync = v;
        if (RenderScale is float r) p.RenderScale = r;
        if (MouseSensitivity is float m) p.MouseSensitivity = m;
        if (InvertMouse is bool i) p.InvertMouse = i;
    }

    /// <summary>
    /// Tests for null and not for true, so "--vsync off" counts as a change. The desktop start uses
    /// it to skip loading and saving the preferences when there is nothing to write.
    /// </summary>
    public bool ChangesPreferences => Fullscreen != null || VSync != null || RenderScale != null || MouseSensitivity != null || InvertMouse != null;

    /// <summary>Reads the arguments; on a mistake returns null and a one-line error.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        bool atGiven = false;
        error = null;
        // A repeated option overwrites the earlier one, so "--fullscreen --windowed" ends
        // windowed.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                // Takes the next argument and moves the outer loop's index past it, so it must be
                // called at most once per option. An argument starting with "--" is left for the
                // loop: in "--screenshot --demo" the file name is missing, and the result is null.
                // A single dash passes, so "--at -1" reaches the number check and is refused
                // there.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ScreenshotPath)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--at":
                    if (!TryTime(Value(), out double at)) { error = "--at needs a game time in seconds (a number, 0 or more)"; return null; }
                    o.ScreenshotAt = at;
                    atGiven = true;
                    break;
                case "--seconds":
                    if (!TryTime(Value(), out double s)) { error = "--seconds needs a number of seconds (0 or more)"; return null; }
                    o.Seconds = s;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--size":
                {
                    var f = Value()?.Split('x');
                    // NumberStyles.None admits digits only, with no sign or spaces. "1920x1080"
                    // splits into two numbers, while "1920", "1920x" and a missing value all fail.
                    // Both limits are inclusive: 160 to 8192 wide, 120 to 8192 high.
                    if (f is not { Length: 2 } || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w is < 160 or > 8192 || h is < 120 or > 8192)
                    { error = "--size needs WIDTHxHEIGHT in pixels, for example 1920x1080"; return null; }
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                }
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--windowed":
                    o.Fullscreen = false;
                    break;
                case "--vsync":
                    if (!TrySwitch(Value(), out bool vsync)) { error = "--vsync needs on or off"; return null; }
                    o.VSync = vsync;
                    break;
                case "--invert-mouse":
                    if (!TrySwitch(Value(), out bool invert)) { error = "--invert-mouse needs on or off"; return null; }
                    o.InvertMouse = invert;
                    break;
                case "--render-scale":
                    // The limits come from the preferences class, but the message spells them out,
                    // so the two must change together.
                    if (!TryRange(Value(), Plinkmore.Platform.Hosting.DesktopPreferences.MinRenderScale, Plinkmore.Platform.Hosting.DesktopPreferences.MaxRenderScale, out float scale))
                    { error = "--render-scale needs a fraction of the window from 0.25 to 1"; return null; }
                    o.RenderScale = scale;
                    break;
                case "--mouse-sensitivity":
                    if (!TryRange(Value(), Plinkmore.Platform.Hosting.DesktopPreferences.MinSensitivity, Plinkmore.Platform.Hosting.DesktopPreferences.MaxSensitivity, out float sens))
                    { error = "--mouse-sensitivity needs degrees per pixel from 0.01 to 2"; return null; }
                    o.MouseSensitivity = sens;
                    break;
                case "--menus":
                    o.Menus = Value();
                    if (string.IsNullOrWhiteSpace(o.Menus)) { error = "--menus needs a screen name"; return null; }
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--server":
                    o.Server = Value();
                    if (string.IsNullOrWhiteSpace(o.Server)) { error = "--server needs a base address (https://..., or http:// on this machine)"; return null; }
                    break;
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // These checks wait until the whole list is read, so the order of the options does not
        // matter: "--at 3 --screenshot a.png" is accepted.
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs the window; it cannot be combined with --headless"; return null; }
        if (atGiven && o.ScreenshotPath == null) { error = "--at only goes with --screenshot"; return null; }
        if (o.Seconds != null && !o.Headless) { error = "--seconds only goes with --headless"; return null; }
        if (o.Demo && o.Menus != null) { error = "--demo and --menus each choose what to show; give one of them"; return null; }
        return o;
    }

    static bool TrySwitch(string? text, out bool on)
    {
        // Matching is case-sensitive. The result says whether the word was recognised, and the out
        // value which way: "off" returns true with on = false, while "ON" or null returns false.
        on = text is "on" or "true" or "1";
        return on || text is "off" or "false" or "0";
    }

    /// <summary>
    /// Both limits are inclusive. A null text fails to parse, so a missing value gets the same
    /// error as a bad one. The invariant culture keeps "0.5" readable under any system language.
    /// </summary>
    static bool TryRange(string? text, float min, float max, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max;

    /// <summary>
    /// Zero is allowed. The finite check is needed because "Infinity" parses and passes the &gt;= 0
    /// test.
    /// </summary>
    static bool TryTime(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && double.IsFinite(value);
}
