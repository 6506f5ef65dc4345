using System.Collections;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Protocol;

namespace Plinkmore;

// The recorded opponent: the prefix that travels with a recording, the replay of the opponent's
// action string through the opponent's gun, and the counter that animates the matchmaking search.
public partial class Game
{
    /// <summary>The entries of the recording being replayed, read once at the start of the replay.</summary>
    static readonly List<ActionEntry> s_replayEntries = new();

    /// <summary>The player's prefix: gun number and level joined by ",,,".</summary>
    public void MatchPrefixGenerate()
    {
        int level = Menu?.Level() ?? 1;
        // In the menus no gun is held yet: the live sync records name the one the match will equip.
        int gun = Guns.CurrentGun >= 0 ? Guns.CurrentGun : SelectedGun;
        Menus.MatchPrefix = new MatchPrefix(gun, level).ToString();
    }

    /// <summary>
    /// The opponent's prefix fields (gun number, level) from an accepted match record. Only a match
    /// started from the menus takes them; in a rematch the first match's gun sound and level stay.
    /// </summary>
    public void MatchPrefixOpponent(string[] OpponentPrefix)
    {
        if (Menus.GameMode != 0) return;
        if (OpponentPrefix == null || OpponentPrefix.Length < 2
            || !Validation.TryParseInt(OpponentPrefix[0], out int gun)
            || !Validation.TryParseInt(OpponentPrefix[1], out int level))
        {
            Log.Warning("Game: the opponent's prefix is not a gun number and a level; ignored");
            return;
        }
        Guns.EquipOpponent(gun);
        OpponentLevel = level;
    }

    /// <summary>
    /// Replays the opponent's recorded shots. Every wait is chained on the moment the previous one
    /// was due, never on the frame in which it happened to end, so a shot recorded t seconds into
    /// the run is fired t seconds into this run however the frames fall: the replay keeps the
    /// recorded rhythm and does not drift later shot after shot. A shot is fired in the frame nearest
    /// to its moment (up to half a frame early), which on the same frame rate is the recorded frame,
    /// and at the point of that frame where the player's own shots are fired (see
    /// <see cref="FireDueReplayShots"/>). After the first pass the recording repeats from its second
    /// entry for as long as the match runs. A malformed entry ends the replay there.
    /// </summary>
    public IEnumerator SimMatch()
    {
        var clock = World!.Time;
        var entries = s_replayEntries;
        bool whole = ActionString.Read(Menus.MatchActionOpp, entries);
        s_replayShots.Clear();
        double due = clock.Time;

        for (int i = 0; i < entries.Count; i++)
        {
            due += entries[i].Delay;
            while (!InNextFrame(clock, due)) yield return new WaitUntilTime(HandOverTime(clock, due));
            s_replayShots.Add(entries[i].Point);
        }
        if (!whole)
        {
            if (!string.IsNullOrEmpty(Menus.MatchActionOpp))
                Log.Warning("Game: the opponent's recording stops at entry " + (entries.Count + 1).ToString(CultureInfo.InvariantCulture) + ", which cannot be replayed");
            yield break;
        }

        // A single shot has nothing to repeat: the replay only waits, frame by frame.
        while (entries.Count < 2) yield return null;
        while (true)
        {
            for (int i = 1; i < entries.Count; i++)
            {
                due += entries[i].Delay;
                while (!InNextFrame(clock, due)) yield return new WaitUntilTime(HandOverTime(clock, due));
                s_replayShots.Add(entries[i].Point);
            }
            // One frame's wait after each repetition; the next pass counts from its end.
            due += FrameLength(clock);
        }
    }

    /// <summary>Recorded shots handed over by the replay, fired in the next frame's update; every set-up empties it.</summary>
    static readonly List<string> s_replayShots = new();

    /// <summary>
    /// Fires the replayed shots that are due in this frame. A player's shot is fired in the frame's
    /// update, before the targets' routines move them on; the replay fires at the same point of the
    /// frame, so its ray meets the targets exactly where the recorded ray met them.
    /// </summary>
    void FireDueReplayShots()
    {
        if (s_replayShots.Count == 0) return;
        // Handed over just before the match ended: nobody fires them now.
        if (Menus.GameMode <= 0 || GameOverStarted || Guns.FiringOver) { s_replayShots.Clear(); return; }
        for (int i = 0; i < s_replayShots.Count; i++) FireOpponentShot(s_replayShots[i]);
        s_replayShots.Clear();
    }

    /// <summary>The frame length the replay plans with: the one the game asks for, or the current one when shorter.</summary>
    static double FrameLength(Platform.Time.GameClock clock) =>
        Math.Min(clock.DeltaTime, 1.0 / Math.Max(1, clock.TargetFrameRate));

    /// <summary>Whether the next frame is the one nearest to the moment <paramref name="due"/> (or later than it).</summary>
    static bool InNextFrame(Platform.Time.GameClock clock, double due) => clock.Time >= HandOverTime(clock, due);

    /// <summary>The frame time from which a shot due at <paramref name="due"/> is handed over: a frame and a half before it.</summary>
    static double HandOverTime(Platform.Time.GameClock clock, double due) => due - 1.5 * FrameLength(clock);

    /// <summary>One replayed shot: the opponent's gun fires at the recorded point, text as recorded.</summary>
    void FireOpponentShot(string point) => SceneObject.Notify("OpponentFire", point);

    /// <summary>
    /// The search screen's counter while matchmaking runs: found and searched games, "2/57". The
    /// figures are decoration; they have nothing to do with the server's answer.
    /// </summary>
    public IEnumerator FakeFindMatch()
    {
        var random = World!.Random;
        var clock = World.Time;
        int matchesToFind = random.Range(2, 5);
        float initialPause = random.Range(0.1f, 1f);
        float matchDelay = random.Range(initialPause, 1.5f);
        float changeSpeedDelay = random.Range(initialPause, 1f);
        float increaseSpeed = random.Range(0f, 100f);
        float counter = 0, gamesFound = 0;
        int matchesFound = 0;
        ShowSearchFigures(0, 0);
        yield return null;
        while (matchesFound < matchesToFind)
        {
            float dt = clock.DeltaTime;
            counter += dt;
            if (counter > initialPause)
            {
                if (counter > matchDelay)
                {
                    matchesFound++;
                    matchDelay = counter + random.Range(0f, 2f);
                }
                if (counter > changeSpeedDelay)
                {
                    changeSpeedDelay = counter + random.Range(0f, 0.5f);
                    increaseSpeed = random.Range(0f, 100f);
                }
                gamesFound += increaseSpeed * dt;
            }
            ShowSearchFigures(matchesFound, (int)MathF.Round(gamesFound, MidpointRounding.ToEven));
            if (matchesFound >= matchesToFind) yield break;
            yield return null;
        }
    }

    /// <summary>The figures on the loading screen.</summary>
    static void ShowSearchFigures(int found, int searched) =>
        Menu?.LoadingMatchTextSet(found.ToString(CultureInfo.InvariantCulture) + "/" + searched.ToString(CultureInfo.InvariantCulture));

    [ResetsStatics]
    static void ResetReplay()
    {
        s_replayEntries.Clear();
        s_replayShots.Clear();
    }
}
