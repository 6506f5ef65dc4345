using Plinkmore.Protocol;

namespace Plinkmore;

// A match record comes from a server or a peer: every field is checked before any of it touches the
// match. A record that fails is a failed search, whatever its bytes.
public partial class Menus
{
    /// <summary>A match record as the game reads it, before it touches the match context.</summary>
    internal readonly record struct OpponentRecord(int Mode, int DatabaseId, string Name, int Seed, string[] Prefix, string? Action);

    /// <summary>The fastest a person taps: pulls of the trigger per second, with one spare in any second.</summary>
    internal const int MaxTapsPerSecond = 12;

    /// <summary>
    /// Cuts a record into head, prefix and action string and checks each for form and range: the
    /// mode (1 to 16), the database number (not negative), the name (unescaped, no control or
    /// invisible characters, at most 20 characters), the seed (drawn range, not 0), the prefix
    /// (exactly a gun number and a level from 1 to 100) and the action string through the shared
    /// reader's checks (numbers only, delays not negative, coordinates finite and near a gallery).
    /// Head fields after the fourth are ignored.
    /// </summary>
    internal static bool TryReadMatchRecord(string? message, out OpponentRecord record, out string problem)
    {
        record = default;
        problem = "";
        if (string.IsNullOrEmpty(message)) { problem = "empty"; return false; }
        // Far past any real record: not even cut up.
        if (message.Length > ProtocolLimits.ActionMaxLength + 1024) { problem = "too long"; return false; }
        var parts = message.Split(Separators.RecordPart);
        if (parts.Length < 2) { problem = "no prefix"; return false; }
        if (parts.Length > 3) { problem = "more than three parts"; return false; }
        var head = parts[0].Split(Separators.HeadField);
        if (head.Length < 4) { problem = "the head has fewer than four fields"; return false; }
        if (!Validation.TryParseInt(head[0], out int mode) || !Validation.TryParseInt(head[1], out int id)
            || !Validation.TryParseInt(head[3], out int seed))
        { problem = "the head's mode, number or seed is not an integer"; return false; }
        if (!Validation.IsMode(mode)) { problem = "mode " + mode; return false; }
        if (id < 0) { problem = "database number " + id; return false; }
        if (!Validation.IsSeed(seed)) { problem = "seed " + seed; return false; }
        if (!Validation.TryReadEscapedName(head[2], out var name)) { problem = "the name does not read"; return false; }
        if (!Protocol.MatchPrefix.TryParse(parts[1], out var prefix) || !Validation.IsLevel(prefix.Level))
        { problem = "the prefix is not a gun number and a level"; return false; }
        string? action = null;
        if (parts.Length == 3)
        {
            if (ActionString.Validate(parts[2]) is { } bad) { problem = "action string: " + bad; return false; }
            action = parts[2];
        }
        record = new OpponentRecord(mode, id, name, seed, parts[1].Split(Separators.PrefixField), action);
        return true;
    }

    /// <summary>An opponent prefix naming a gun outside the catalogue makes the record malformed.</summary>
    static bool TryCheckGun(in OpponentRecord record, out string problem)
    {
        problem = "";
        Validation.TryParseInt(record.Prefix[0], out int gun);
        if ((uint)gun < (uint)Guns.AllGuns.Length) return true;
        problem = "gun " + gun + " is not in the catalogue";
        return false;
    }

    /// <summary>
    /// A recorded opponent must have played what the player asked for and what a person can play:
    /// a gallery of the suite the search was for, no more bullets per pull than the gun with most
    /// barrels, and no more than <see cref="MaxTapsPerSecond"/> pulls in any second.
    /// </summary>
    static bool TryCheckRecordedPlay(in OpponentRecord record, out string problem)
    {
        problem = "";
        if (record.Action == null) return true;
        if (Validation.IsMode(NextMode) && Game.SuiteOf(record.Mode) != Game.SuiteOf(NextMode))
        {
            problem = $"mode {record.Mode} is not in the suite of mode {NextMode}";
            return false;
        }
        problem = CheckHumanPace(record.Action, Math.Max(1, Guns.MostBarrels())) ?? "";
        return problem.Length == 0;
    }

    /// <summary>Null when the shots keep a human pace, else why not. A delay of 0 continues the same pull (another barrel).</summary>
    internal static string? CheckHumanPace(string action, int barrels)
    {
        var entries = new List<ActionEntry>();
        if (!ActionString.Read(action, entries)) return "the action string does not read";
        // The moments of the pulls; a pull's further bullets carry no delay.
        var pulls = new List<double>(entries.Count);
        double t = 0;
        int bullets = 0;
        foreach (var e in entries)
        {
            t += e.Delay;
            if (pulls.Count > 0 && e.Delay <= 0)
            {
                if (++bullets > barrels) return $"more than {barrels} bullets in one pull";
                continue;
            }
            pulls.Add(t);
            bullets = 1;
        }
        for (int i = MaxTapsPerSecond + 1; i < pulls.Count; i++)
        {
            // Fourteen pulls (twelve a second and a spare) span a second, less a hundredth each for the written rounding.
            if (pulls[i] - pulls[i - MaxTapsPerSecond - 1] < 1.0 - 0.01 * (MaxTapsPerSecond + 1))
                return $"more than {MaxTapsPerSecond} pulls a second";
        }
        return null;
    }
}
