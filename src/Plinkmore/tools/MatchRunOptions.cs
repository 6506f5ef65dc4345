using System.Globalization;
using Plinkmore.Protocol;

namespace Plinkmore.Tools;

/// <summary>
/// The options of a directly played match: the mode, the seeds, the bot, a recorded opponent and the
/// report. They ride on the desktop executable's command line; whatever is not theirs (--headless,
/// --data-dir, --screenshot ...) is left for the desktop's own options.
/// </summary>
public sealed class MatchRunOptions
{
    public const string Usage =
        "--mode M [--seed S] [--bot] [--bot-skill 1-5] [--gun G] [--level L] [--opponent FILE | --compete] [--server URL] [--random-seed R] [--report FILE] [--fps N | --fps-wander LO-HI] [--live [--rematches N] [--pace X]] [--seeds S1,S2,... | --batch FILE]";

    /// <summary>The most matches one batch run plays.</summary>
    public const int MaxBatch = 10_000;

    /// <summary>The frame rates a headless run can play a device at.</summary>
    public const int MinFrameRate = 1, MaxFrameRate = 1000;

    int _frameRate = 60;
    (int low, int high)? _frameWander;

    /// <summary>
    /// The frame rate of the device the headless run plays (default 60: one gameplay tick a frame).
    /// At other rates each frame runs the ticks its length makes due, as a window would.
    /// </summary>
    public int FrameRate
    {
        get => _frameRate;
        set
        {
            if (value < MinFrameRate || value > MaxFrameRate) throw new ArgumentOutOfRangeException(nameof(value), value, $"a frame rate is {MinFrameRate} to {MaxFrameRate}");
            _frameRate = value;
        }
    }

    /// <summary>
    /// When set, each frame's rate is drawn anew between these two (frames per second,
    /// drawn uniformly) from a generator seeded by <see cref="RandomSeed"/>; it replaces <see cref="FrameRate"/>.
    /// </summary>
    public (int low, int high)? FrameWander
    {
        get => _frameWander;
        set
        {
            if (value is (int lo, int hi) && (lo < MinFrameRate || hi > MaxFrameRate || lo > hi))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a wander is LO-HI with {MinFrameRate} <= LO <= HI <= {MaxFrameRate}");
            _frameWander = value;
        }
    }

    /// <summary>Whether frames are other than one 60 Hz tick each.</summary>
    public bool HasOwnFrameClock => _frameWander != null || _frameRate != 60;

    /// <summary>The mode to load: negative for practice, positive against the opponent of <see cref="OpponentFile"/>.</summary>
    public int Mode { get; private set; }
    /// <summary>The practice match's seed; drawn as usual when not given.</summary>
    public int? Seed { get; private set; }
    /// <summary>The built-in bot plays the local player; otherwise the player does not shoot.</summary>
    public bool Bot { get; private set; }
    /// <summary>How well the bot plays, <see cref="MatchBot.MinSkill"/> to <see cref="MatchBot.MaxSkill"/>.</summary>
    public int BotSkill { get; private set; } = MatchBot.DefaultSkill;
    /// <summary>The gun the player takes into the match; the saved choice when not given.</summary>
    public int? Gun { get; private set; }
    /// <summary>The player's level for the match (its experience is set to where that level begins).</summary>
    public int? Level { get; private set; }
    /// <summary>A match record in the reply form of "GameRetrieve.php".</summary>
    public string? OpponentFile { get; private set; }
    /// <summary>Seeds the engine's random generators, so that a run repeats exactly.</summary>
    public int? RandomSeed { get; private set; }
    /// <summary>Where the JSON report is written at game over.</summary>
    public string? ReportFile { get; private set; }
    /// <summary>Find the opponent through the server, as the compete button does (a positive mode).</summary>
    public bool Compete { get; private set; }
    /// <summary>The server's base address: the search goes there, and the match is reported there. Null: no server at all.</summary>
    public string? Server { get; set; }
    /// <summary>Quick-match a live opponent in <see cref="Mode"/> through the relay of <see cref="Server"/>.</summary>
    public bool Live { get; private set; }
    /// <summary>Live rematches played after the first match.</summary>
    public int Rematches { get; private set; }
    /// <summary>A live headless run keeps game time at this many times real time, the same on both sides.</summary>
    public double Pace { get; private set; } = 1;

    /// <summary>A batch of practice matches, one per seed, played one after another in this process.</summary>
    public IReadOnlyList<int>? Seeds { get; private set; }
    /// <summary>A file of opponents' match records, one a line: a batch of matches, one against each.</summary>
    public string? BatchFile { get; private set; }
    /// <summary>Whether this run plays a batch of matches (one report line each) rather than one.</summary>
    public bool IsBatch => Seeds != null || BatchFile != null;

    /// <summary>One match of a batch: these options with its own seed or opponent and no batch of its own.</summary>
    public MatchRunOptions ForBatchMatch(int? seed, string? record)
    {
        var o = (MatchRunOptions)MemberwiseClone();
        o.Seeds = null;
        o.BatchFile = null;
        o.ReportFile = null;
        if (seed != null) o.Seed = seed;
        if (record != null) { o.OpponentRecord = record; o.OpponentFile = null; }
        return o;
    }

    /// <summary>The opponent's match record itself, for runs made in code (instead of <see cref="OpponentFile"/>).</summary>
    public string? OpponentRecord { get; private set; }

    /// <summary>A practice match of mode <paramref name="mode"/> (1 to 16), for runs made in code.</summary>
    public static MatchRunOptions Practice(int mode, int? seed, bool bot, int? randomSeed, string? reportFile = null,
        int botSkill = MatchBot.DefaultSkill, int? gun = null, int? level = null) =>
        new() { Mode = -SignedInt.Magnitude(mode), Seed = seed, Bot = bot, RandomSeed = randomSeed, ReportFile = reportFile, BotSkill = botSkill, Gun = gun, Level = level };

    /// <summary>A match against the recorded opponent of <paramref name="record"/>, for runs made in code.</summary>
    public static MatchRunOptions Against(int mode, string record, bool bot, int? randomSeed, string? reportFile = null) =>
        new() { Mode = SignedInt.Magnitude(mode), OpponentRecord = record, Bot = bot, RandomSeed = randomSeed, ReportFile = reportFile };

    /// <summary>A match of mode <paramref name="mode"/> against an opponent the server finds, for runs made in code.</summary>
    public static MatchRunOptions Competing(int mode, string server, bool bot, int? randomSeed, string? reportFile = null) =>
        new() { Mode = SignedInt.Magnitude(mode), Compete = true, Server = server, Bot = bot, RandomSeed = randomSeed, ReportFile = reportFile };

    static readonly string[] s_names = { "--mode", "--seed", "--bot", "--opponent", "--compete", "--random-seed", "--report", "--bot-skill", "--gun", "--level", "--fps", "--fps-wander", "--live", "--rematches", "--pace", "--seeds", "--batch" };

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
        bool modeGiven = false, fpsGiven = false;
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
                    if (!TryInt(Value(), out int mode) || mode == 0 || mode < -ProtocolModes || mode > ProtocolModes)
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
                case "--fps":
                    if (!TryInt(Value(), out int fps) || fps < MinFrameRate || fps > MaxFrameRate)
                    { error = $"--fps needs a frame rate from {MinFrameRate} to {MaxFrameRate}"; return null; }
                    if (fpsGiven) { error = "--fps and --fps-wander go one at a time"; return null; }
                    o.FrameRate = fps;
                    fpsGiven = true;
                    break;
                case "--fps-wander":
                    if (!TryRange(Value(), out var wander))
                    { error = $"--fps-wander needs LO-HI, two frame rates from {MinFrameRate} to {MaxFrameRate} with LO <= HI"; return null; }
                    if (fpsGiven) { error = "--fps and --fps-wander go one at a time"; return null; }
                    o.FrameWander = wander;
                    fpsGiven = true;
                    break;
                case "--bot":
                    if (inline != null) { error = "--bot takes no value"; return null; }
                    o.Bot = true;
                    break;
                case "--bot-skill":
                    if (!TryInt(Value(), out int skill) || skill < MatchBot.MinSkill || skill > MatchBot.MaxSkill)
                    { error = $"--bot-skill needs a skill from {MatchBot.MinSkill} to {MatchBot.MaxSkill}"; return null; }
                    o.BotSkill = skill;
                    break;
                case "--gun":
                    if (!TryInt(Value(), out int gun) || gun < 0 || gun >= Protocol.ProtocolLimits.DefaultGunCount)
                    { error = $"--gun needs a gun number from 0 to {Protocol.ProtocolLimits.DefaultGunCount - 1}"; return null; }
                    o.Gun = gun;
                    break;
                case "--level":
                    if (!TryInt(Value(), out int level) || level < 1 || level > MaxLevel)
                    { error = $"--level needs a level from 1 to {MaxLevel}"; return null; }
                    o.Level = level;
                    break;
                case "--opponent":
                    o.OpponentFile = Value();
                    if (string.IsNullOrWhiteSpace(o.OpponentFile)) { error = "--opponent needs a file holding a match record"; return null; }
                    break;
                case "--compete":
                    if (inline != null) { error = "--compete takes no value"; return null; }
                    o.Compete = true;
                    break;
                case "--live":
                    if (inline != null) { error = "--live takes no value"; return null; }
                    o.Live = true;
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
                case "--seeds":
                    if (!TrySeeds(Value(), out var seeds))
                    { error = $"--seeds needs a comma-separated list of up to {MaxBatch} match seeds from {-Menus.RandomLimit} to {Menus.RandomLimit - 1}, none 0"; return null; }
                    o.Seeds = seeds;
                    break;
                case "--batch":
                    o.BatchFile = Value();
                    if (string.IsNullOrWhiteSpace(o.BatchFile)) { error = "--batch needs a file of match records, one a line"; return null; }
                    break;
                case "--report":
                    o.ReportFile = Value();
                    if (string.IsNullOrWhiteSpace(o.ReportFile)) { error = "--report needs a file name"; return null; }
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (!modeGiven) { error = "--mode is needed to play a match directly"; return null; }
        if (o.Seeds != null && o.BatchFile != null) { error = "--seeds and --batch each give the batch's matches: choose one"; return null; }
        if (o.IsBatch && (o.Live || o.Compete || o.OpponentFile != null || o.Seed != null))
        { error = "a batch (--seeds or --batch) names every match itself: no --live, --compete, --opponent or --seed"; return null; }
        if (o.Seeds != null && o.Mode > 0) { error = "--seeds is for practice (a negative mode); --batch gives opponents for a positive mode"; return null; }
        if (o.BatchFile != null && o.Mode < 0) { error = "--batch gives opponents for a positive mode; --seeds is for practice"; return null; }
        if (o.Live)
        {
            if (o.Mode < 0 || o.OpponentFile != null || o.Compete || o.Seed != null)
            { error = "--live plays a positive mode against a live opponent: no --opponent, --compete or --seed"; return null; }
            return o;
        }
        if (o.Rematches != 0 || o.Pace != 1) { error = "--rematches and --pace go with --live"; return null; }
        if (o.Compete && o.OpponentFile != null) { error = "--compete finds the opponent through the server; --opponent gives one: choose one"; return null; }
        if (o.Compete && o.Mode < 0) { error = "--compete goes with a positive mode; a negative mode is practice"; return null; }
        if (o.Mode > 0 && o.OpponentFile == null && !o.Compete && o.BatchFile == null) { error = $"mode {o.Mode} is played against an opponent: give --opponent FILE or --compete (or a negative mode for practice)"; return null; }
        if (o.Mode < 0 && o.OpponentFile != null) { error = "--opponent goes with a positive mode; a negative mode is practice"; return null; }
        if (o.BotSkill != MatchBot.DefaultSkill && !o.Bot) { error = "--bot-skill goes with --bot"; return null; }
        if (o.Mode > 0 && o.Seed != null) { error = "--seed is for practice; against an opponent the record brings the seed"; return null; }
        return o;
    }

    const int ProtocolModes = Protocol.ProtocolLimits.ModeCount;
    const int MaxLevel = 100;

    /// <summary>"LO-HI" as two frame rates in range, LO not above HI.</summary>
    static bool TryRange(string? text, out (int low, int high) range)
    {
        range = default;
        if (text == null) return false;
        int dash = text.IndexOf('-');
        if (dash <= 0 || dash == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int lo)) return false;
        if (!int.TryParse(text.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int hi)) return false;
        if (lo < MinFrameRate || hi > MaxFrameRate || lo > hi) return false;
        range = (lo, hi);
        return true;
    }

    static bool TrySeeds(string? text, out int[] seeds)
    {
        seeds = Array.Empty<int>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > MaxBatch) return false;
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!TryInt(parts[i], out list[i]) || list[i] == 0 || list[i] < -Menus.RandomLimit || list[i] >= Menus.RandomLimit) return false;
        seeds = list;
        return true;
    }

    static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
