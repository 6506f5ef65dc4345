using Plinkmore.Platform;

namespace Plinkmore.Tools;

/// <summary>
/// The server's way into the game: plays one stored recording against an idle player on the
/// headless host and says what the recording scored. Only strings and numbers cross this door, so
/// a caller can load the game's assemblies into a load context of its own (one copy of the game's
/// static state per context) and call <see cref="Replay"/> through a plain delegate.
/// </summary>
public static class ReplayCheck
{
    /// <summary>The seed of the idle player's cosmetic draws: fixed, so a replay repeats exactly.</summary>
    const int RandomSeed = 1;

    /// <summary>
    /// Replays <paramref name="record"/> (a match record in the matchmaking reply form) of mode
    /// <paramref name="mode"/> with its saves in <paramref name="scratchFolder"/> (emptied first).
    /// Returns the replayed score as text, or "!" and the reason when the recording cannot be played
    /// to its end (the record is refused, the replay stops at an entry it cannot read, the match
    /// never reaches game over).
    /// </summary>
    public static string Replay(string record, int mode, string scratchFolder) => Replay(record, mode, scratchFolder, 0);

    /// <summary>
    /// As <see cref="Replay(string, int, string)"/>, given up between two frames once it has run
    /// <paramref name="wallSeconds"/> of wall time (0 or less: no limit): then "?" and the reason.
    /// A slow machine or a busy one is no fault of the recording, so it is not called unplayable.
    /// </summary>
    public static string Replay(string record, int mode, string scratchFolder, double wallSeconds)
    {
        string? stopped = null;
        var previous = Log.Sink;
        Log.Sink = (level, message) =>
        {
            if (level >= Log.Level.Warning && stopped == null && message.Contains("cannot be replayed", StringComparison.Ordinal))
                stopped = message;
        };
        var limit = wallSeconds > 0 && double.IsFinite(wallSeconds) ? new WallLimit(wallSeconds) : null;
        try
        {
            MatchRunner.DeleteFolder(scratchFolder);
            var options = MatchRunOptions.Against(mode, record, bot: false, randomSeed: RandomSeed);
            int code = MatchRunner.PlayHeadless(options, world =>
            {
                Content.GameScene.Build(world);
                if (limit != null) world.AddSystem(limit);
            }, scratchFolder, out var report, out var error);
            if (code != 0 || report == null) return "!" + (error ?? "the match could not be played");
            if (stopped != null) return "!" + stopped;
            return report.ScoreOpp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (WallLimit.Reached)
        {
            return FormattableString.Invariant($"?the replay ran past {wallSeconds:0.###} s of wall time and was given up");
        }
        finally
        {
            Log.Sink = previous;
            MatchRunner.DeleteFolder(scratchFolder);
        }
    }

    /// <summary>Ends a replay at the end of the first frame past its wall time: nothing of the match is kept.</summary>
    sealed class WallLimit(double seconds) : Platform.Scene.IWorldSystem
    {
        readonly long _until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(Math.Min(seconds, 86_400) * System.Diagnostics.Stopwatch.Frequency);

        public void BeforeUpdate(Platform.Scene.World world) { }

        public void AfterFrame(Platform.Scene.World world)
        {
            if (System.Diagnostics.Stopwatch.GetTimestamp() > _until) throw new Reached();
        }

        public sealed class Reached : Exception;
    }
}
