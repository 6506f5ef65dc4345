using Plinkmore.Protocol;

namespace Plinkmore.Server.Verification;

/// <summary>What makes a recording unplayable before any replay: read as the game's replay reads it.</summary>
internal static class ReplayRules
{
    /// <summary>
    /// More shots than this within any one second are beyond a human hand (the game's best bot
    /// fires at most 15; a tap every other frame at 60 fps would be 30).
    /// </summary>
    public const int MaxShotsPerSecond = 30;

    /// <summary>Null when the recording can be replayed to its end, else a short reason.</summary>
    public static string? Problem(string? action)
    {
        var entries = new List<ActionEntry>();
        if (!ActionString.Read(action, entries))
            return $"the replay stops at entry {entries.Count + 1}";
        // A window of one second over the shots' moments: [first, i] spans at most a second.
        var times = new double[entries.Count];
        double t = 0;
        for (var i = 0; i < entries.Count; i++) times[i] = t += entries[i].Delay;
        for (int first = 0, i = 0; i < times.Length; i++)
        {
            while (times[i] - times[first] > 1.0) first++;
            if (i - first + 1 > MaxShotsPerSecond) return $"{i - first + 1} shots within one second (from shot {first + 1})";
        }
        return null;
    }
}
