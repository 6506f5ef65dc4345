/*
 * Calls the desktop program's Main inside the test process and checks what it prints, its exit
 * code and the files it leaves. Run swaps the console for two string writers during the call, and
 * most tests judge only what it hands back. The parser test goes to DesktopOptions.Parse directly
 * and starts nothing. Program.Boot, World.Current and the console are shared by the whole process,
 * so the class joins the "Game" collection, resets the game before each test and puts the shared
 * values back in Dispose.
 */
using Plinkmore.Desktop;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Tests.Desktop;

/// <summary>The desktop executable's command line: what it takes, the one line it prints for a mistake, and its exit codes.</summary>
[Collection("Game")]
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the boot action as it
    /// stood before the test. Dispose writes it back, and the mistake test compares against it to
    /// see that Main replaced nothing.
    /// </summary>
    readonly Action<World> _boot = Program.Boot;
    readonly TestDataFolder _data = new("plinkmore-desktop-");

    public DesktopEntryTests() => GameReset.ResetAll();

    public void Dispose()
    {
        // The boot action and the current world are put back before the reset, and the folder goes
        // last, when the test has no more use for it.
        Program.Boot = _boot;
        World.Current = null;
        GameReset.ResetAll();
        _data.Dispose();
    }

    static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        // The tuple is evaluated from left to right, so Main has finished before the two writers
        // are read. The finally block gives the console back even when Main throws, or later tests
        // would print into these writers.
        try { return (Program.Main(args), output.ToString(), errors.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    /// <summary>
    /// Each row gives only the start of the expected line, since the rest may list ranges or names.
    /// The edge rows sit on or just past int: 2147483648 is one more than int can hold, while
    /// -2147483648 fits but has no positive counterpart in int.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Plinkmore.Desktop: unknown option '--bogus' (usage: Plinkmore.Desktop [--headless")]
    [InlineData(new[] { "--size", "100x100" }, "Plinkmore.Desktop: --size needs WIDTHxHEIGHT in pixels")]
    [InlineData(new[] { "--size", "1280" }, "Plinkmore.Desktop: --size needs WIDTHxHEIGHT in pixels")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "Plinkmore.Desktop: --screenshot needs the window")]
    [InlineData(new[] { "--screenshot" }, "Plinkmore.Desktop: --screenshot needs a file name")]
    [InlineData(new[] { "--screenshot", "a.png", "--at", "-1" }, "Plinkmore.Desktop: --at needs a game time")]
    [InlineData(new[] { "--at", "2" }, "Plinkmore.Desktop: --at only goes with --screenshot")]
    [InlineData(new[] { "--seconds", "3" }, "Plinkmore.Desktop: --seconds only goes with --headless")]
    [InlineData(new[] { "--headless", "--seconds", "NaN" }, "Plinkmore.Desktop: --seconds needs a number of seconds")]
    [InlineData(new[] { "--data-dir" }, "Plinkmore.Desktop: --data-dir needs a folder")]
    [InlineData(new[] { "--demo", "--menus", "popup" }, "Plinkmore.Desktop: --demo and --menus each choose what to show")]
    [InlineData(new[] { "--mode", "0" }, "Plinkmore.Desktop: --mode needs a mode from 1 to")]
    [InlineData(new[] { "--mode", "-4", "--demo" }, "Plinkmore.Desktop: --mode, --menus and --demo each choose the first scene")]
    [InlineData(new[] { "--menus", "nosuch", "--headless" }, "Plinkmore.Desktop: --menus knows ")]
    // Numbers at the edges of int: refused in the same one line, never thrown.
    [InlineData(new[] { "--mode", "-2147483648" }, "Plinkmore.Desktop: --mode needs a mode from 1 to")]
    [InlineData(new[] { "--mode", "2147483647" }, "Plinkmore.Desktop: --mode needs a mode from 1 to")]
    [InlineData(new[] { "--mode", "-4", "--seed", "-2147483648" }, "Plinkmore.Desktop: --seed needs a match seed")]
    [InlineData(new[] { "--mode", "-4", "--fps", "2147483647" }, "Plinkmore.Desktop: --fps needs a frame rate")]
    [InlineData(new[] { "--mode", "-4", "--gun", "-2147483648" }, "Plinkmore.Desktop: --gun needs a gun number")]
    [InlineData(new[] { "--size", "-2147483648x720" }, "Plinkmore.Desktop: --size needs WIDTHxHEIGHT in pixels")]
    [InlineData(new[] { "--size", "1280x2147483648" }, "Plinkmore.Desktop: --size needs WIDTHxHEIGHT in pixels")]
    [InlineData(new[] { "--size", "0x-1" }, "Plinkmore.Desktop: --size needs WIDTHxHEIGHT in pixels")]
    [InlineData(new[] { "--headless", "--seconds", "-1" }, "Plinkmore.Desktop: --seconds needs a number of seconds")]
    public void A_mistake_prints_one_error_line_and_exits_with_2(string[] args, string line)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith(line, errors);
        // The line break that ends the message would leave an empty last piece in the split;
        // dropping empty pieces makes a single line count as one.
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(_boot, Program.Boot);   // nothing was started
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_exits_with_0(string option)
    {
        var (code, output, errors) = Run(option);
        Assert.Equal(0, code);
        // The comparison is exact, so the usage text must be followed by one platform line break
        // and nothing else.
        Assert.Equal(DesktopOptions.Usage + Environment.NewLine, output);
        Assert.Equal("", errors);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_said_once_and_the_game_plays_on_without_saving()
    {
        // A folder cannot be created beneath a regular file, so this path fails without depending
        // on permissions or on the platform.
        var file = Path.Combine(_data.Path, "a file");
        File.WriteAllText(file, "not a folder");
        var folder = Path.Combine(file, "data");
        var (code, _, errors) = Run("--headless", "--seconds", "0.25", "--data-dir", folder);
        Assert.Equal(0, code);
        // Other error lines are allowed here; exactly one of them must carry this message, so a
        // retry that complained again would fail the test.
        Assert.Single(errors.Split('\n'), l => l.Contains($"The data folder {folder} cannot be made"));
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--seconds", "0.5", "--size", "1920x1080" }, false, false, 1920, 1080, null)]
    [InlineData(new[] { "--screenshot", "shot.png", "--at", "2.5", "--menus", "popup:Chinese" }, false, false, 1280, 720, "popup:Chinese")]
    [InlineData(new[] { "--demo" }, true, false, 1280, 720, null)]
    [InlineData(new[] { "-h" }, false, true, 1280, 720, null)]
    public void The_options_are_read_as_given(string[] args, bool demo, bool help, int width, int height, string? menus)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal((demo, help, width, height, menus), (o!.Demo, o.ShowHelp, o.Width, o.Height, o.Menus));
        // The expected values below are worked out from which options the row contains. 0.5,
        // "shot.png" and 2.5 are the values used in the rows, and 1.0 is the screenshot time when
        // --at is absent. A new row with another number needs these lines changed too.
        Assert.Equal(args.Contains("--headless"), o.Headless);
        Assert.Equal(args.Contains("--headless") ? 0.5 : null, o.Seconds);
        Assert.Equal(args.Contains("--screenshot") ? "shot.png" : null, o.ScreenshotPath);
        Assert.Equal(args.Contains("--at") ? 2.5 : 1.0, o.ScreenshotAt);
    }

    [Fact]
    public void The_game_runs_headless_in_the_given_data_folder_and_exits_with_0()
    {
        var folder = Path.Combine(_data.Path, "game");
        var (code, _, errors) = Run("--headless", "--seconds", "0.25", "--data-dir", folder);
        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", errors);
        // Both checks read static state that Main leaves behind after returning: the data path it
        // was given and the world it ran.
        Assert.Equal(folder, AppStorage.DataPath);
        // The clock is a sum of frame steps, which can end a rounding error short of 0.25, hence
        // the small allowance.
        Assert.True(World.Current!.Clock.Time >= 0.25 - 1e-9);
    }

    [Fact]
    public void A_practice_match_played_headless_by_the_bot_reports_and_exits_with_0()
    {
        var report = Path.Combine(_data.Path, "report.json");
        // No --seconds is given, so the test also relies on the run coming to an end without it; a
        // bot match that did not finish would hang here.
        var (code, _, errors) = Run("--headless", "--mode", "-4", "--bot", "--data-dir", _data.Path, "--report", report);
        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", errors);
        Assert.Contains("\"mode\": -4", File.ReadAllText(report));
        // The match saved into the folder given, the reset before it notwithstanding.
        Assert.True(File.Exists(Path.Combine(_data.Path, "faults.def")));
    }
}
