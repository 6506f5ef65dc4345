using System.Collections;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Matchmaking and match reports: only the operations that the match and game over call, until the
// matchmaking issue brings the rest (finding a match, accepting a record, the upload itself).
public partial class Menus
{
    /// <summary>The three-character key drawn with every seed.</summary>
    public static string MyKey = "";
    /// <summary>While true a negotiated seed is kept.</summary>
    public static bool RetainingRandomSeed;
    /// <summary>Action strings this short are not reported.</summary>
    public int MinActionForReporting = 100;

    const string KeyAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ23456789";

    /// <summary>Draws a new key and a new non-zero seed unless a seed is being retained.</summary>
    public static void GenerateRandom()
    {
        if (RetainingRandomSeed) return;
        var random = World.Current?.Random;
        if (random == null) return;
        Span<char> key = stackalloc char[3];
        for (int i = 0; i < key.Length; i++) key[i] = KeyAlphabet[random.Range(0, KeyAlphabet.Length)];
        MyKey = new string(key);
        int limit = Math.Max(1, RandomLimit);
        int seed;
        do seed = random.Range(-limit, limit); while (seed == 0);
        RandomSeed = seed;
    }

    /// <summary>Appends text to the player's action string.</summary>
    public static void AppendMatchAction(string TheData) => MatchAction += TheData;

    /// <summary>Uploads the match just played. Minimal: builds the prefix, sends nothing yet.</summary>
    public IEnumerator ReportYourSimData()
    {
        if (MatchAction.Length <= MinActionForReporting) yield break;
        SceneObject.Notify("MatchPrefixGenerate");
    }

    [ResetsStatics]
    static void ResetMatchmaking()
    {
        MyKey = "";
        RetainingRandomSeed = false;
    }
}
