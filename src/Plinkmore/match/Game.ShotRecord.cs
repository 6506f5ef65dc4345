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

    void RecordShot(Vector3 destination)
    {
        // Someone (the run's start) set LastFire: measure from there.
        if ((float)s_recordedShotTime != LastFire) s_recordedShotTime = LastFire;
        double now = World?.Time.Time ?? s_recordedShotTime;
        // The delay is written rounded to hundredths. Measuring the next delay from the moment the
        // string says this shot came (rather than from the true moment) keeps the replay's running
        // sum of delays within half a hundredth of the real shot times however long the match: the
        // rounding never piles up.
        string delay = ActionString.FormatTime((float)(now - s_recordedShotTime));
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

    /// <summary>The run starts: the first shot's delay counts from now.</summary>
    static void StartRecording(double runStart)
    {
        s_recordedShotTime = runStart;
        LastFire = (float)runStart;
    }

    [ResetsStatics]
    static void ResetShotRecord() => s_recordedShotTime = 0;
}
