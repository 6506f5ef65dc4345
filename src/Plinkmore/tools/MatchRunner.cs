using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Plinkmore.Platform;
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Services;
using Plinkmore.Platform.Storage;
using Plinkmore.Protocol;

namespace Plinkmore.Tools;

/// <summary>
/// Plays one match straight from the command line: opens the game, loads the practice mode (or
/// accepts the opponent's record as if the server had sent it), lets the bot play if asked, and at
/// game over writes the report and ends. The same runner drives a window (to watch or capture a
/// given mode and seed) or the headless host (as fast as the machine goes).
/// </summary>
public sealed class MatchRunner : IWorldSystem
{
    /// <summary>Game time a run may take from the first frame to game over before it counts as stuck.</summary>
    const double MaxGameSeconds = 180;

    readonly MatchRunOptions _options;
    readonly string? _opponentRecord;
    readonly Stopwatch _wall = Stopwatch.StartNew();
    World? _world;
    Stage _stage;
    int _shotsBefore, _makesBefore, _levelDuringRun = 1;
    // A live run: the rematches still to play, each match's figures, and when the last game over came.
    int _rematchesLeft;
    readonly List<LiveMatchFigures> _live = new();
    int _liveShotsBefore;
    double _gameOverAt = double.NaN;

    /// <summary>Wall-clock seconds a live run may take to sign in; the relay itself fails a match not formed in time.</summary>
    const double LiveSignInSeconds = 60;
    /// <summary>Game time when the current live match was found (a live run's budget counts from each match).</summary>
    double _liveMatchFrom;
    /// <summary>A live run stays this long after its last game over, so the other side ends its match in peace.</summary>
    const double LiveLingerSeconds = 3;
    /// <summary>A live bot stops shooting this long before the end: its last points reach the other side in time.</summary>
    const double LiveHoldFireSeconds = 3;

    enum Stage { Opening, Loading, Playing, Reporting, Done }

    /// <summary>Wall-clock seconds the run waits for its report to reach the server before it ends anyway.</summary>
    const double ReportWaitSeconds = 15;
    double _reportingSince;

    MatchRunner(MatchRunOptions options, string? opponentRecord)
    {
        _options = options;
        _opponentRecord = opponentRecord;
    }

    /// <summary>The bot playing the local player, when asked for.</summary>
    public MatchBot? Bot { get; private set; }

    /// <summary>The exit code once the run is over: 0 with a report written, 1 when the match could not be played.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>What the report says (also written to the report file when one was given).</summary>
    public MatchReport? Report { get; private set; }

    /// <summary>
    /// Makes a runner for these options; null with a one-line error when the opponent's file cannot
    /// be read or does not hold a usable record.
    /// </summary>
    public static MatchRunner? Create(MatchRunOptions options, out string? error)
    {
        error = null;
        string? record = options.OpponentRecord?.Trim();
        if (options.OpponentFile != null)
        {
            // A record is a few tens of kilobytes at most; a file of records (a seed file) gives its first.
            // The file is the caller's: a pipe, a device or a folder there is refused, never waited on or moved.
            var outcome = SafeFile.TryReadAllText(options.OpponentFile, MaxRecordFileBytes, out var text, out var reason);
            switch (outcome)
            {
                case SafeFile.Outcome.Read:
                    record = FirstRecordLine(text!.Split('\n'));
                    break;
                case SafeFile.Outcome.TooLarge:
                    error = $"--opponent: '{options.OpponentFile}' is far larger than a match record";
                    return null;
                case SafeFile.Outcome.Missing:
                    error = $"--opponent: cannot read '{options.OpponentFile}': there is no such file";
                    return null;
                default:
                    error = $"--opponent: cannot read '{options.OpponentFile}': {reason}";
                    return null;
            }
        }
        if (record != null)
        {
            // The gun number is checked when the record is accepted: the catalogue comes with the scene.
            if (!Menus.TryReadMatchRecord(record, out var parsed, out var problem))
            {
                error = $"--opponent: '{options.OpponentFile ?? "the record"}' does not hold a match record ({problem})";
                return null;
            }
            if (parsed.Action == null)
            {
                error = $"--opponent: '{options.OpponentFile ?? "the record"}' describes a live opponent (it has no action string)";
                return null;
            }
            if (parsed.Mode != options.Mode)
            {
                error = $"--opponent: the record is a match of mode {parsed.Mode}, not {options.Mode}";
                return null;
            }
        }
        return new MatchRunner(options, record);
    }

    const int MaxRecordFileBytes = 1 << 20;

    /// <summary>The first line that is not empty and not a "#" comment, trimmed; "" when there is none.</summary>
    static string FirstRecordLine(string[] lines)
    {
        foreach (var line in lines)
        {
            var t = line.Trim();
            if (t.Length > 0 && !t.StartsWith('#')) return t;
        }
        return "";
    }

    /// <summary>Seeds the engine's generators (when asked) and watches the world from its first frame.</summary>
    public void Attach(World world)
    {
        _world = world;
        if (_options.RandomSeed is int r)
        {
            world.Random.Seed(r);
            world.CosmeticRandom.Seed(r ^ 0x5bd1e995);
        }
        if (_options.Bot) Bot = new MatchBot(_options.RandomSeed ?? Environment.TickCount, _options.BotSkill);
        // Only a run given a server talks to one: it searches there (--compete) and reports there.
        if (_options.Server != null) ServerConnection.Use(_options.Server);
        if (_options.Live)
        {
            _rematchesLeft = _options.Rematches;
            if (Bot != null) Bot.HoldFireLastSeconds = LiveHoldFireSeconds;
            var device = PlatformServices.Device(world).DeviceIdentifier;
            world.Services.Set<IRealtimeService>(new RelayRealtime(() => ServerConnection.Address is { } a ? new Uri(a + "/") : null, device));
        }
        world.AddSystem(this);
    }

    /// <summary>The bot's input for the coming frame (the hosts call this in place of their own input).</summary>
    public void FillInput(World world) => Bot?.FillInput(world);

    /// <summary>True until game over has been reached (or the run failed).</summary>
    public bool Running => _stage != Stage.Done;

    void IWorldSystem.BeforeUpdate(World world) { }

    void IWorldSystem.AfterFrame(World world)
    {
        if (_stage == Stage.Done) return;
        // A live run waits for its opponent as long as the relay lets it; each match then has the usual budget.
        double since = _options.Live ? (_stage == Stage.Playing ? _liveMatchFrom : world.Clock.Time) : 0;
        if (world.Clock.Time - since > MaxGameSeconds) { Fail("the match did not reach game over"); return; }
        var menus = Menus.Menu ?? world.FindComponent<Menus>();
        switch (_stage)
        {
            case Stage.Opening:
                // The first frame has set up the main-menu scene; the match starts from the menus.
                if (Game.Instance == null || menus == null || Menus.FirstOpen) return;
                _shotsBefore = Saver.GetInt("ShotsFired");
                _makesBefore = Saver.GetInt("Makes");
                if (_options.Bot && Menus.PlayerName.Length == 0)
                {
                    Menus.PlayerName = MatchBot.PlayerName;
                    // The ticker shows the name, as after a login.
                    Game.Instance.LoginSubmitted();
                }
                if (_options.Live && !Menus.GameServicesAuthenticated)
                {
                    // Sign-in comes first; then the relay looks for an opponent in the mode.
                    if (_wall.Elapsed.TotalSeconds > LiveSignInSeconds) Fail("could not sign in to the live service at " + _options.Server);
                    return;
                }
                if (_options.Gun is int gun)
                {
                    if (gun >= Guns.AllGuns.Length) { Fail($"there is no gun {gun} in this build"); return; }
                    Game.SelectedGun = gun;
                }
                if (_options.Level is int level)
                    menus.SetExperience(menus.TotalExperienceAtLevel(Math.Min(level, menus.kMaxLevel)));
                if (_options.Live)
                {
                    menus.NewMultiplayerSystem = true;
                    menus.GameCenterQuickMatch(_options.Mode);
                }
                else if (_options.Compete)
                {
                    // As the compete button does: the search screen, the server's record, the versus screen.
                    menus.FindMatch(_options.Mode);
                }
                else if (_opponentRecord != null)
                {
                    menus.StartMatch(_opponentRecord);
                    if (!Menus.FoundOpponent) { Fail("the opponent's record cannot be played (see the log)"); return; }
                }
                else
                {
                    if (_options.Seed is int seed)
                    {
                        // Practice draws a fresh seed at its set-up; a retained seed is kept instead.
                        Menus.RandomSeed = seed;
                        Menus.RetainingRandomSeed = true;
                    }
                    menus.StartRoutine(menus.LoadGame(_options.Mode), nameof(Menus.LoadGame));
                }
                _stage = Stage.Loading;
                break;
            case Stage.Loading:
                if (_options.Compete && menus?.IsRoutineRunning(nameof(Menus.FindMatch)) == true) KeepSearchToWallClock(world);
                if (_options.Live && Menus.LiveFailure.Length > 0) { Fail("no live match: " + Menus.LiveFailure); return; }
                if (_options.Live && _live.Count > 0 && Menus.RematchResponse == -1) { Fail("the live opponent declined the rematch or left"); return; }
                if (Menus.GameMode == _options.Mode && !Game.GameOverStarted)
                {
                    _stage = Stage.Playing;
                    BootTrace.Mark(BootTrace.MatchStarted);
                    _liveShotsBefore = Menus.LiveShotsReceived;
                    _liveMatchFrom = world.Clock.Time;
                }
                else if (_options.Compete && !Menus.FoundOpponent && menus?.IsRoutineRunning(nameof(Menus.FindMatch)) != true)
                    Fail("the server found no opponent that can be played (see the log)");
                break;
            case Stage.Playing:
                if (!Game.GameOverStarted)
                {
                    _levelDuringRun = menus?.Level() ?? 1;
                    return;
                }
                if (_options.Live && !LiveGameOver(world, menus)) return;
                Finish(world);
                break;
            case Stage.Reporting:
                // The game sends its report at game over; the run ends once it has gone (or given up).
                if (menus?.IsRoutineRunning(nameof(Menus.ReportYourSimData)) == true
                    && _wall.Elapsed.TotalSeconds - _reportingSince < ReportWaitSeconds) return;
                End(world);
                break;
        }
    }

    double _searchGameStart = -1, _searchWallStart;

    /// <summary>
    /// A search waits for the server in game time; a headless run would spend its 20 seconds in a
    /// blink. While it searches, the run goes no faster than the wall clock, as a device would.
    /// </summary>
    void KeepSearchToWallClock(World world)
    {
        double wall = _wall.Elapsed.TotalSeconds;
        if (_searchGameStart < 0)
        {
            _searchGameStart = world.Clock.Time;
            _searchWallStart = wall;
            return;
        }
        double ahead = (world.Clock.Time - _searchGameStart) - (wall - _searchWallStart);
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.05)));
    }

    /// <summary>
    /// At a live game over: notes the match, asks for the next rematch or stays a moment before the
    /// report. Returns true when the run is to finish now.
    /// </summary>
    bool LiveGameOver(World world, Menus? menus)
    {
        if (double.IsNaN(_gameOverAt))
        {
            _gameOverAt = world.Clock.Time;
            _live.Add(new LiveMatchFigures(Menus.RandomSeed, Game.ScoreYou, Game.ScoreOpp,
                Saver.GetInt("ShotsFired") - _shotsBefore - _live.Sum(m => m.ShotsFired),
                Menus.LiveShotsReceived - _liveShotsBefore, Menus.OpponentName));
            if (_rematchesLeft > 0 && menus != null)
            {
                _rematchesLeft--;
                menus.RematchWasPressed("GameOverRematch");
                _gameOverAt = double.NaN;
                _stage = Stage.Loading;
                return false;
            }
        }
        return world.Clock.Time - _gameOverAt >= LiveLingerSeconds;
    }

    void Finish(World world)
    {
        // What the match report sends: the gun and the level the match was played with.
        var prefix = new MatchPrefix(Guns.CurrentGun, _levelDuringRun);
        Menus.MatchPrefix = prefix.ToString();
        var record = new MatchRecord(SignedInt.Magnitude(Menus.GameMode), 0, Menus.PlayerName, Menus.RandomSeed, prefix, Menus.MatchAction);
        Report = new MatchReport(
            Mode: Menus.GameMode,
            Seed: Menus.RandomSeed,
            ScoreYou: Game.ScoreYou,
            ScoreOpp: Game.ScoreOpp,
            ShotsFired: Saver.GetInt("ShotsFired") - _shotsBefore,
            Makes: Saver.GetInt("Makes") - _makesBefore,
            GoldEarned: Game.CoinsEarned,
            MatchPrefix: Menus.MatchPrefix,
            MatchAction: Menus.MatchAction,
            MatchRecord: record.ToString(),
            Frames: world.Clock.FrameCount,
            GameSeconds: world.Clock.Time,
            WallSeconds: _wall.Elapsed.TotalSeconds) { Live = _options.Live ? _live.ToArray() : null };
        if (_options.ReportFile != null && !TryWrite(_options.ReportFile, Report.ToJson()))
        {
            Fail("the report could not be written to " + _options.ReportFile);
            return;
        }
        if (_options.Server != null && QuitAtGameOver)
        {
            _stage = Stage.Reporting;
            _reportingSince = _wall.Elapsed.TotalSeconds;
            return;
        }
        End(world);
    }

    void End(World world)
    {
        _stage = Stage.Done;
        ExitCode = 0;
        // Headless runs end here; in the window the player watches game over and plays on.
        if (QuitAtGameOver) world.Quit();
    }

    /// <summary>Whether the run ends at game over (headless) or the game carries on (the window).</summary>
    public bool QuitAtGameOver { get; set; } = true;

    void Fail(string why)
    {
        Log.Error("Match run: " + why);
        _stage = Stage.Done;
        ExitCode = 1;
        _world?.Quit();
    }

    static bool TryWrite(string path, string text)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(full, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Match run: " + ex.Message);
            return false;
        }
    }

    // ---- the headless run ----

    /// <summary>
    /// The command line's headless run: plays the match as fast as the machine goes and reports a
    /// bad option on the console. A run with no data folder of its own keeps its saves in a
    /// throwaway folder, so that every run starts from the same fresh game and repeats exactly.
    /// </summary>
    public static int RunHeadless(MatchRunOptions options, Action<World> boot, bool dataDirGiven)
    {
        if (options.IsBatch) return RunBatch(options, boot, dataDirGiven, Console.Out, Console.Error);
        string? scratch = dataDirGiven ? null : ScratchFolder();
        try
        {
            // The match starts from a reset, which forgets the data folder: name the chosen one.
            int code = PlayHeadless(options, boot, scratch ?? AppStorage.DataPath, out _, out var error);
            if (error != null) Console.Error.WriteLine("Plinkmore.Desktop: " + error);
            return code;
        }
        finally
        {
            if (scratch != null) DeleteFolder(scratch);
        }
    }

    const int MaxBatchFileBytes = 64 << 20;

    /// <summary>
    /// Plays a batch in this process, one match after another (the code, the content and the engine
    /// warmed up once), and writes one JSON line per match to <paramref name="output"/> and to the
    /// report file when one was given. Without a data folder of its own every match starts from a
    /// fresh game of its own, as a single run does. Returns 0 when every match was played.
    /// </summary>
    public static int RunBatch(MatchRunOptions options, Action<World> boot, bool dataDirGiven, TextWriter output, TextWriter errors)
    {
        var matches = new List<MatchRunOptions>();
        if (options.Seeds != null)
            foreach (var seed in options.Seeds) matches.Add(options.ForBatchMatch(seed, null));
        else
        {
            var outcome = SafeFile.TryReadAllText(options.BatchFile!, MaxBatchFileBytes, out var text, out var reason);
            if (outcome != SafeFile.Outcome.Read)
            {
                errors.WriteLine($"Plinkmore.Desktop: --batch: cannot read '{options.BatchFile}': " +
                    (outcome switch { SafeFile.Outcome.TooLarge => "it is far larger than a batch of records", SafeFile.Outcome.Missing => "there is no such file", _ => reason }));
                return 2;
            }
            foreach (var line in text!.Split('\n'))
            {
                var t = line.Trim();
                if (t.Length == 0 || t.StartsWith('#')) continue;
                if (matches.Count == MatchRunOptions.MaxBatch) { errors.WriteLine($"Plinkmore.Desktop: --batch: more than {MatchRunOptions.MaxBatch} records"); return 2; }
                matches.Add(options.ForBatchMatch(null, t));
            }
            if (matches.Count == 0) { errors.WriteLine($"Plinkmore.Desktop: --batch: '{options.BatchFile}' holds no match record"); return 2; }
        }
        var lines = new StringBuilder();
        int code = 0;
        for (int i = 0; i < matches.Count; i++)
        {
            string? scratch = dataDirGiven ? null : ScratchFolder();
            try
            {
                int one = PlayHeadless(matches[i], boot, scratch ?? AppStorage.DataPath, out var report, out var error);
                if (error != null) errors.WriteLine($"Plinkmore.Desktop: match {i + 1}: {error}");
                if (one != 0 || report == null) { code = code == 0 ? (one == 0 ? 1 : one) : code; continue; }
                var line = report.ToJsonLine();
                output.WriteLine(line);
                lines.Append(line).Append('\n');
            }
            finally
            {
                if (scratch != null) DeleteFolder(scratch);
            }
        }
        output.Flush();
        if (options.ReportFile != null && !TryWrite(options.ReportFile, lines.ToString())) return 1;
        return code;
    }

    /// <summary>
    /// Plays one match on a new headless host in this process, from a fresh game: the game's static
    /// state is put back first and, when <paramref name="dataDir"/> is given, the saves live there.
    /// Returns the exit code (2 with <paramref name="error"/> for unusable options).
    /// </summary>
    public static int PlayHeadless(MatchRunOptions options, Action<World> boot, string? dataDir, out MatchReport? report, out string? error)
    {
        report = null;
        var runner = Create(options, out error);
        if (runner == null) return 2;
        GameReset.ResetAll();
        if (dataDir != null) AppStorage.DataPath = dataDir;
        Saver.ResetStatics();
        var host = new HeadlessHost();
        if (options.HasOwnFrameClock) host.FrameLengths = FrameLengths(options);
        var previous = World.Current;
        World.Current = host.World;
        try
        {
            runner.Attach(host.World);
            if (runner.Bot != null) host.InputMapper = runner.FillInput;
            using (host.World.MakeCurrent()) boot(host.World);
            BootTrace.Mark("scene built");
            var wall = Stopwatch.StartNew();
            while (runner.ExitCode == null)
            {
                host.RunFrame();
                // Both sides of a live match keep to the same pace of game time, whatever the machine.
                if (!options.Live) continue;
                double ahead = host.World.Clock.UnscaledTime / options.Pace - wall.Elapsed.TotalSeconds;
                if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            report = runner.Report;
            BootTrace.Mark("game over");
            return runner.ExitCode.Value;
        }
        finally
        {
            World.Current = previous;
        }
    }

    /// <summary>
    /// The frame lengths of a device at <see cref="MatchRunOptions.FrameRate"/>, or wandering within
    /// <see cref="MatchRunOptions.FrameWander"/>. The wander has a generator of its own, so it moves
    /// no draw of the match's generators.
    /// </summary>
    public static Func<float> FrameLengths(MatchRunOptions options)
    {
        if (options.FrameWander is (int lo, int hi))
        {
            var random = new Platform.Time.GameRandom((options.RandomSeed ?? Environment.TickCount) ^ 0x2545F491);
            return () => 1f / random.Range((float)lo, hi);
        }
        float length = 1f / options.FrameRate;
        return () => length;
    }

    /// <summary>A new empty folder under the system's temporary folder.</summary>
    public static string ScratchFolder() =>
        Path.Combine(Path.GetTempPath(), "plinkmore-run-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);

    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One match of a live run as this side saw it: the seed, both scores, its own shots and the opponent's.</summary>
public sealed record LiveMatchFigures(int Seed, int ScoreYou, int ScoreOpp, int ShotsFired, int ShotsOpp, string Opponent);

/// <summary>The figures of one played match, written as one JSON object.</summary>
public sealed record MatchReport(
    int Mode, int Seed, int ScoreYou, int ScoreOpp, int ShotsFired, int Makes, int GoldEarned,
    string MatchPrefix, string MatchAction, string MatchRecord, long Frames, double GameSeconds, double WallSeconds)
{
    /// <summary>Every match of a live run, the rematches included; null for other runs.</summary>
    public IReadOnlyList<LiveMatchFigures>? Live { get; init; }

    public string ToJson() => Write(indented: true) + "\n";

    /// <summary>The report on one line (a batch writes one per match).</summary>
    public string ToJsonLine() => Write(indented: false);

    string Write(bool indented)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("mode", Mode);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("scoreYou", ScoreYou);
            w.WriteNumber("scoreOpp", ScoreOpp);
            w.WriteNumber("shotsFired", ShotsFired);
            w.WriteNumber("makes", Makes);
            w.WriteNumber("goldEarned", GoldEarned);
            w.WriteString("matchPrefix", MatchPrefix);
            w.WriteString("matchAction", MatchAction);
            w.WriteString("matchRecord", MatchRecord);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 6));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            if (Live != null)
            {
                w.WriteStartArray("live");
                foreach (var m in Live)
                {
                    w.WriteStartObject();
                    w.WriteNumber("seed", m.Seed);
                    w.WriteNumber("scoreYou", m.ScoreYou);
                    w.WriteNumber("scoreOpp", m.ScoreOpp);
                    w.WriteNumber("shotsFired", m.ShotsFired);
                    w.WriteNumber("shotsOpp", m.ShotsOpp);
                    w.WriteString("opponent", m.Opponent);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
