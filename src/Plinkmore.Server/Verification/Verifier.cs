using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Plinkmore.Protocol;
using Plinkmore.Server.Hosting;
using Plinkmore.Server.Store;

namespace Plinkmore.Server.Verification;

/// <summary>
/// Replays every stored recording with the game's own simulation and stores what it scores, with
/// the game build that computed it. Each worker holds its own copy of the game (see
/// <see cref="GameCopy"/>) on a thread of its own, so VerifyWorkers workers use that many cores and
/// the server's requests never wait for a replay. Recordings are claimed through the database, one
/// statement a claim, so several instances on one database replay each recording once; a new game
/// build replays the verified ones again in the background, newer reports first.
/// </summary>
internal sealed class Verifier(IGameStore store, ServerSettings settings, TimeProvider clock, ILogger<Verifier> log) : BackgroundService
{
    /// <summary>A claim this old belongs to an instance that stopped before storing its replay: another takes it over.</summary>
    public const int ClaimLeaseSeconds = 300;

    /// <summary>Workers with nothing to do look again this often (a report wakes them at once).</summary>
    private static readonly TimeSpan IdlePoll = TimeSpan.FromSeconds(1);

    private const int MaxTracked = 100_000;

    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly ConcurrentDictionary<long, long> _reportedAt = new();
    private readonly TaskCompletionSource<GameBuild?> _build = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The build replays are computed with; null when verification is off or the game cannot be found.</summary>
    public Task<GameBuild?> Build => _build.Task;

    /// <summary>Raised after each stored replay: the recording, its state, and the time since its report when this instance took it.</summary>
    public event Action<long, VerifyState, TimeSpan?>? Verified;

    /// <summary>Raised when a replay was given up (it ran out of time): the recording and why.</summary>
    public event Action<long, string>? GaveUp;

    /// <summary>A recording was just stored: wakes a worker. Costs the report nothing more.</summary>
    public void Reported(long recordingId)
    {
        if (settings.VerifyWorkers == 0) return;
        if (_reportedAt.Count < MaxTracked) _reportedAt[recordingId] = Stopwatch.GetTimestamp();
        if (_wake.CurrentCount < settings.VerifyWorkers) _wake.Release();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.VerifyWorkers == 0)
        {
            _build.TrySetResult(null);
            return;
        }
        GameBuild build;
        try
        {
            build = GameBuild.In(settings.ResolvedVerifyGameFolder());
        }
        catch (Exception e) when (e is SettingsException or IOException or UnauthorizedAccessException)
        {
            log.LogError("Verification is off: {Error}", e.Message);
            _build.TrySetResult(null);
            return;
        }
        _build.TrySetResult(build);
        log.LogInformation("Verifying recordings with game build {Build} on {Workers} workers", build.Id, settings.VerifyWorkers);
        var scratch = Path.Combine(Path.GetTempPath(), "plinkmore-verify-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        var workers = Enumerable.Range(0, settings.VerifyWorkers)
            .Select(i => Task.Factory.StartNew(() => Work(build, Path.Combine(scratch, i.ToString(CultureInfo.InvariantCulture)), stoppingToken),
                stoppingToken, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        try
        {
            await Task.WhenAll(workers);
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private void Work(GameBuild build, string scratch, CancellationToken stop)
    {
        GameCopy? copy = null;
        // Requests come first: a replay waits for the client, never the other way round (where the
        // system lets a process lower its own threads).
        try { Thread.CurrentThread.Priority = ThreadPriority.BelowNormal; }
        catch (Exception e) when (e is PlatformNotSupportedException or ThreadStateException) { }
        try
        {
            copy = build.Load();
            while (!stop.IsCancellationRequested)
            {
                IReadOnlyList<ClaimedRecording> claimed;
                try
                {
                    var now = clock.GetUtcNow().ToUnixTimeSeconds();
                    claimed = store.ClaimForVerificationAsync(build.Id, 1, now, now - ClaimLeaseSeconds, stop).GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is not OperationCanceledException && !stop.IsCancellationRequested)
                {
                    log.LogWarning("Verification: claiming failed: {Error}", e.Message);
                    claimed = [];
                }
                if (claimed.Count == 0)
                {
                    _wake.Wait(IdlePoll, stop);
                    continue;
                }
                try
                {
                    foreach (var rec in claimed) Verify(copy, build, rec, scratch, stop);
                }
                catch (Exception e) when (e is not OperationCanceledException && !stop.IsCancellationRequested)
                {
                    // The replay is lost, not the recording: its claim runs out and it is replayed again.
                    log.LogWarning("Verification: storing a replay failed: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            log.LogError(e, "Verification worker stopped");
        }
        finally
        {
            copy?.Dispose();
        }
    }

    private void Verify(GameCopy copy, GameBuild build, ClaimedRecording rec, string scratch, CancellationToken stop)
    {
        int? score = null;
        var problem = ReplayRules.Problem(rec.Action);
        if (problem is null)
        {
            string result;
            try
            {
                result = copy.Replay(Record(rec), rec.Mode, scratch, settings.VerifyReplaySeconds);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The game failed on this recording: it is not one a player can be handed.
                result = "!the replay failed: " + e.GetBaseException().Message;
            }
            if (result.StartsWith('?'))
            {
                // Out of time: no verdict on the recording, which is tried again once its claim runs out.
                var reason = result[1..];
                log.LogWarning("Recording {Recording} left unverified: {Reason}", rec.Id, reason);
                store.GiveUpReplayAsync(rec.Id, build.Id, reason, clock.GetUtcNow().ToUnixTimeSeconds(), stop).GetAwaiter().GetResult();
                GaveUp?.Invoke(rec.Id, reason);
                return;
            }
            if (result.StartsWith('!')) problem = result[1..];
            else if (int.TryParse(result, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) score = s;
            else problem = "the replay gave no score";
        }
        if (problem is not null) log.LogInformation("Recording {Recording} cannot be played: {Problem}", rec.Id, problem);
        var state = store.StoreReplayAsync(rec.Id, build.Id, score, stop).GetAwaiter().GetResult();
        if (state == VerifyState.Retired)
            log.LogInformation("Recording {Recording} retired: build {Build} replays it to {Score}, not its verified score", rec.Id, build.Id, score);
        TimeSpan? delay = _reportedAt.TryRemove(rec.Id, out var at) ? Stopwatch.GetElapsedTime(at) : null;
        Verified?.Invoke(rec.Id, state, delay);
    }

    /// <summary>The recording as matchmaking hands it out, which is what the game's replay reads.</summary>
    private static string Record(ClaimedRecording r)
    {
        MatchPrefix.TryParse(r.Prefix, out var prefix); // stored in canonical form after validation
        return new MatchRecord(r.Mode, checked((int)Math.Min(r.Id, int.MaxValue)), r.Name, r.Seed, prefix, r.Action).ToString();
    }
}
