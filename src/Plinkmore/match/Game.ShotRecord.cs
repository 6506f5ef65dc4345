using System.Numerics;
using Plinkmore.Protocol;

namespace Plinkmore;

// Each of the player's bullets becomes one entry of the action string: the seconds since the
// previous shot (since the run started for the first) and the point the bullet flies to, in the
// compact form that the server checks and a replay on another device reads back. The writer and
// the reader are the protocol's, shared with the server.
public partial class Game
{
    /// <summary>The moment the action string says the previous shot came, in full precision; <see cref="LastFire"/> is its single-precision copy.</summary>
    static double s_recordedShotTime;

    /// <summary>Set once the recording has its closing entry: nothing is recorded after it.</summary>
    static bool s_recordingClosed;

    /// <summary>How long after the run's end the closing entry of a full-length recording is due.</summary>
    public const double ClosingEntryDelay = 1.0;

    /// <summary>How high above the shooter the closing entry points: straight up, at nothing.</summary>
    public const float ClosingEntryHeight = 500f;

    void RecordShot(Vector3 destination)
    {
        // Shots on the game-over screen are no part of the match.
        if (s_recordingClosed || GameOverStarted) return;
        AppendEntry(World?.Time.Time ?? s_recordedShotTime, destination);
    }

    /// <summary>Appends the entry of a shot at the moment <paramref name="at"/> towards <paramref name="destination"/>.</summary>
    void AppendEntry(double at, Vector3 destination)
    {
        // Someone (the run's start) set LastFire: measure from there.
        if ((float)s_recordedShotTime != LastFire) s_recordedShotTime = LastFire;
        // The delay is written rounded to hundredths. Measuring the next delay from the moment the
        // string says this shot came (rather than from the true moment) keeps the replay's running
        // sum of delays within half a hundredth of the real shot times however long the match: the
        // rounding never piles up.
        string delay = ActionString.FormatTime((float)(at - s_recordedShotTime));
        if (Menus.MatchAction.Length > 0) Menus.AppendMatchAction(Separators.ActionEntry);
        Menus.AppendMatchAction(string.Concat(
            delay, Separators.ActionField,
            ActionString.FormatCoordinate(destination.X), Separators.ActionField,
            ActionString.FormatCoordinate(destination.Y), Separators.ActionField,
            ActionString.FormatCoordinate(destination.Z)));
        ActionString.TryReadDelay(delay, out float written);
        s_recordedShotTime += written;
        LastFire = (float)s_recordedShotTime;
    }

    /// <summary>
    /// A match that ran its full time closes its recording with one last entry, due a second after
    /// the run's end and pointing straight up from the shooter. Every reader waits for it until its
    /// own game over, so a full-length recording never starts over from its second entry (which
    /// would fire its last shots again); a recording that ended early has no such entry and repeats
    /// as before. The entry has the ordinary form, so the server takes it as it is.
    /// </summary>
    void CloseRecording(double runEnd)
    {
        if (s_recordingClosed) return;
        var shooter = Transform.Position;
        AppendEntry(runEnd + ClosingEntryDelay, shooter + new Vector3(0, ClosingEntryHeight, 0));
        s_recordingClosed = true;
    }

    /// <summary>The run starts: the first shot's delay counts from now.</summary>
    static void StartRecording(double runStart)
    {
        s_recordedShotTime = runStart;
        LastFire = (float)runStart;
        s_recordingClosed = false;
    }

    [ResetsStatics]
    static void ResetShotRecord()
    {
        s_recordedShotTime = 0;
        s_recordingClosed = false;
    }
}
