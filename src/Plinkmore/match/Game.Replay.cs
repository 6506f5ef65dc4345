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
        Menus.MatchPrefix = new MatchPrefix(Guns.CurrentGun, level).ToString();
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
    /// to its moment (up to half a frame early), which on the same frame rate is the recorded frame.
    /// After the first pass the recording repeats from its second entry for as long as the match
    /// runs. A malformed entry ends the replay there.
    /// </summary>
    public IEnumerator SimMatch()
    {
        var clock = World!.Time;
        var entries = s_replayEntries;
        bool whole = ActionString.Read(Menus.MatchActionOpp, entries);
        double due = clock.Time;

        for (int i = 0; i < entries.Count; i++)
        {
            due += entries[i].Delay;
            if (!IsDue(clock, due)) yield return new WaitUntilTime(DueFrameTime(clock, due));
            FireOpponentShot(entries[i].Point);
        }
        if (!whole)
        {
            if (!string.IsNullOrEmpty(Menus.MatchActionOpp))
                Log.Warning("Game: the opponent's recording stops at entry " + (entries.Count + 1).ToString(CultureInfo.InvariantCulture) + ", which cannot be replayed");
            yield break;
        }

        while (true)
        {
            for (int i = 1; i < entries.Count; i++)
            {
                due += entries[i].Delay;
                if (!IsDue(clock, due)) yield return new WaitUntilTime(DueFrameTime(clock, due));
                FireOpponentShot(entries[i].Point);
            }
            yield return null;
            // The frame's wait ended now; the next pass counts from here.
            due = clock.Time;
        }
    }

    /// <summary>Whether the frame now running is the nearest to the moment <paramref name="due"/> (or past it).</summary>
    static bool IsDue(Platform.Time.GameClock clock, double due) => clock.Time >= DueFrameTime(clock, due);

    /// <summary>
    /// The earliest frame time that counts as <paramref name="due"/>: half a frame before it (of the
    /// frame rate the game asks for, or of the current frame when that is shorter, so a stall does
    /// not pull later shots forward).
    /// </summary>
    static double DueFrameTime(Platform.Time.GameClock clock, double due) =>
        due - 0.5 * Math.Min(clock.DeltaTime, 1.0 / Math.Max(1, clock.TargetFrameRate));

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

    /// <summary>Menus.LoadingMatchTextSet: the figures on the loading screen.</summary>
    void ShowSearchFigures(int found, int searched) =>
        SceneObject.Notify("LoadingMatchTextSet",
            found.ToString(CultureInfo.InvariantCulture) + "/" + searched.ToString(CultureInfo.InvariantCulture));

    [ResetsStatics]
    static void ResetReplay() => s_replayEntries.Clear();
}
