using System.Globalization;

namespace Plinkmore.Tools;

/// <summary>
/// The options of a directly played match: the mode, the seeds, the bot, a recorded opponent and the
/// report. They ride on the desktop executable's command line; whatever is not theirs (--headless,
/// --data-dir, --screenshot ...) is left for the desktop's own options.
/// </summary>
public sealed class MatchRunOptions
{
    public const string Usage =
        "--mode M [--seed S] [--bot] [--opponent FILE] [--random-seed R] [--report FILE] [--live --server URL [--rematches N] [--pace X]]";

    /// <summary>The mode to load: negative for practice, positive against the opponent of <see cref="OpponentFile"/>.</summary>
    public int Mode { get; private set; }
    /// <summary>The practice match's seed; drawn as usual when not given.</summary>
    public int? Seed { get; private set; }
    /// <summary>The built-in bot plays the local player; otherwise the player does not shoot.</summary>
    public bool Bot { get; private set; }
    /// <summary>A match record in the reply form of "GameRetrieve.php".</summary>
    public string? OpponentFile { get; private set; }
    /// <summary>Seeds the engine's random generators, so that a run repeats exactly.</summary>
    public int? RandomSeed { get; private set; }
    /// <summary>Where the JSON report is written at game over.</summary>
    public string? ReportFile { get; private set; }
    /// <summary>Quick-match a live opponent in <see cref="Mode"/> through the relay of <see cref="ServerUrl"/>.</summary>
    public bool Live { get; private set; }
    /// <summary>The game server whose relay carries a live match.</summary>
    public Uri? ServerUrl { get; private set; }
    /// <summary>Live rematches played after the first match.</summary>
    public int Rematches { get; private set; }
    /// <summary>A live headless run keeps game time at this many times real time, the same on both sides.</summary>
    public double Pace { get; private set; } = 1;

    /// <summary>A live match in code: the same as the command line's --live.</summary>
    public static MatchRunOptions LiveMatch(int mode, Uri server, bool bot, int rematches, double pace, string? reportFile = null) =>
        new() { Mode = Math.Abs(mode), Live = true, ServerUrl = server, Bot = bot, Rematches = rematches, Pace = pace, ReportFile = reportFile };

    /// <summary>The opponent's match record itself, for runs made in code (instead of <see cref="OpponentFile"/>).</summary>
    public string? OpponentRecord { get; private set; }

    /// <summary>A practice match of mode <paramref name="mode"/> (1 to 16), for runs made in code.</summary>
    public static MatchRunOptions Practice(int mode, int? seed, bool bot, int? randomSeed, string? reportFile = null) =>
        new() { Mode = -Math.Abs(mode), Seed = seed, Bot = bot, RandomSeed = randomSeed, ReportFile = reportFile };

    /// <summary>A match against the recorded opponent of <paramref name="record"/>, for runs made in code.</summary>
    public static MatchRunOptions Against(int mode, string record, bool bot, int? randomSeed, string? reportFile = null) =>
        new() { Mode = Math.Abs(mode), OpponentRecord = record, Bot = bot, RandomSeed = randomSeed, ReportFile = reportFile };

    static readonly string[] s_names = { "--mode", "--seed", "--bot", "--opponent", "--random-seed", "--report", "--live", "--server", "--rematches", "--pace" };

    /// <summary>Whether the command line asks for a directly played match at all.</summary>
    public static bool IsRequested(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            foreach (var n in s_names)
                if (a == n || a.StartsWith(n + "=", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Takes this class's options out of <paramref name="args"/>; the rest goes to <paramref name="rest"/>.
    /// Returns null with a one-line <paramref name="error"/> when an option or a combination is wrong.
    /// </summary>
    public static MatchRunOptions? Parse(IReadOnlyList<string> args, out List<string> rest, out string? error)
    {
        var o = new MatchRunOptions();
        rest = new List<string>();
        error = null;
        bool modeGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && (!args[i + 1].StartsWith("--", StringComparison.Ordinal))) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--mode":
                    if (!TryInt(Value(), out int mode) || mode == 0 || Math.Abs(mode) > ProtocolModes)
                    { error = $"--mode needs a mode from 1 to {ProtocolModes} (negative for practice)"; return null; }
                    o.Mode = mode;
                    modeGiven = true;
                    break;
                case "--seed":
                    if (!TryInt(Value(), out int seed) || seed == 0 || seed < -Menus.RandomLimit || seed >= Menus.RandomLimit)
                    { error = $"--seed needs a match seed from {-Menus.RandomLimit} to {Menus.RandomLimit - 1}, not 0"; return null; }
                    o.Seed = seed;
                    break;
                case "--random-seed":
                    if (!TryInt(Value(), out int r)) { error = "--random-seed needs an integer"; return null; }
                    o.RandomSeed = r;
                    break;
                case "--bot":
                    if (inline != null) { error = "--bot takes no value"; return null; }
                    o.Bot = true;
                    break;
                case "--opponent":
                    o.OpponentFile = Value();
                    if (string.IsNullOrWhiteSpace(o.OpponentFile)) { error = "--opponent needs a file holding a match record"; return null; }
                    break;
                case "--report":
                    o.ReportFile = Value();
                    if (string.IsNullOrWhiteSpace(o.ReportFile)) { error = "--report needs a file name"; return null; }
                    break;
                case "--live":
                    if (inline != null) { error = "--live takes no value"; return null; }
                    o.Live = true;
                    break;
                case "--server":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                    { error = "--server needs the game server's address (http://HOST:PORT/)"; return null; }
                    o.ServerUrl = server;
                    break;
                case "--rematches":
                    if (!TryInt(Value(), out int rematches) || rematches is < 0 or > 20) { error = "--rematches needs a number from 0 to 20"; return null; }
                    o.Rematches = rematches;
                    break;
                case "--pace":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double pace) || !(pace is >= 0.25 and <= 8))
                    { error = "--pace needs a factor from 0.25 to 8"; return null; }
                    o.Pace = pace;
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (!modeGiven) { error = "--mode is needed to play a match directly"; return null; }
        if (o.Live)
        {
            if (o.ServerUrl == null) { error = "--live needs --server URL"; return null; }
            if (o.Mode < 0 || o.OpponentFile != null || o.Seed != null) { error = "--live plays a positive mode against a live opponent: no --opponent, no --seed"; return null; }
            return o;
        }
        if (o.ServerUrl != null || o.Rematches != 0) { error = "--server and --rematches go with --live"; return null; }
        if (o.Mode > 0 && o.OpponentFile == null) { error = $"mode {o.Mode} is played against an opponent: give --opponent FILE (or a negative mode for practice)"; return null; }
        if (o.Mode < 0 && o.OpponentFile != null) { error = "--opponent goes with a positive mode; a negative mode is practice"; return null; }
        if (o.Mode > 0 && o.Seed != null) { error = "--seed is for practice; against an opponent the record brings the seed"; return null; }
        return o;
    }

    const int ProtocolModes = Protocol.ProtocolLimits.ModeCount;

    static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
