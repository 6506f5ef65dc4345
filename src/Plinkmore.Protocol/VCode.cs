using System.Globalization;

namespace Plinkmore.Protocol;

/// <summary>
/// The coefficients of the three verification polynomials. Client and server must use the same
/// ones: the defaults live here, and both read an override in the text form of
/// <see cref="ToString"/> from their configuration.
/// </summary>
public sealed class VCodeCoefficients
{
    /// <summary>Score post: constant, tag length, system-name length, board, score, tag length × score, system length × board.</summary>
    public IReadOnlyList<int> Score { get; }

    /// <summary>Friend add: constant, id length, code sum, id length × code sum, code sum².</summary>
    public IReadOnlyList<int> Friends { get; }

    /// <summary>Prize claim: constant, escaped id length, escaped id length².</summary>
    public IReadOnlyList<int> Claim { get; }

    public const int ScoreTerms = 7, FriendsTerms = 5, ClaimTerms = 3;

    public VCodeCoefficients(IReadOnlyList<int> score, IReadOnlyList<int> friends, IReadOnlyList<int> claim)
    {
        if (score.Count != ScoreTerms || friends.Count != FriendsTerms || claim.Count != ClaimTerms)
            throw new ArgumentException($"vcode coefficients need {ScoreTerms}, {FriendsTerms} and {ClaimTerms} terms");
        Score = score.ToArray();
        Friends = friends.ToArray();
        Claim = claim.ToArray();
    }

    public static VCodeCoefficients Default { get; } = new(
        [12073, 7919, 104729, 1299709, 31, 65537, 257],
        [23063, 613, 2039, 97, 13],
        [15471, 40503, 2654435]);

    /// <summary>"score=a,b,c,d,e,f,g;friends=a,b,c,d,e;claim=a,b,c"</summary>
    public override string ToString() =>
        $"score={Join(Score)};friends={Join(Friends)};claim={Join(Claim)}";

    private static string Join(IReadOnlyList<int> terms) => string.Join(",", terms.Select(t => t.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Parses the form of <see cref="ToString"/>; throws <see cref="FormatException"/> with the reason.</summary>
    public static VCodeCoefficients Parse(string text)
    {
        int[]? score = null, friends = null, claim = null;
        foreach (var section in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = section.IndexOf('=');
            if (eq < 0) throw new FormatException($"vcode setting: '{section}' is not name=values");
            var name = section[..eq].Trim().ToLowerInvariant();
            int[] terms;
            try
            {
                terms = section[(eq + 1)..].Split(',').Select(t => int.Parse(t.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)).ToArray();
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"vcode setting: the values of '{name}' are not 32-bit integers");
            }
            switch (name)
            {
                case "score": score = terms; break;
                case "friends": friends = terms; break;
                case "claim": claim = terms; break;
                default: throw new FormatException($"vcode setting: unknown section '{name}'");
            }
        }
        if (score is null || friends is null || claim is null) throw new FormatException("vcode setting: needs score, friends and claim");
        if (score.Length != ScoreTerms || friends.Length != FriendsTerms || claim.Length != ClaimTerms)
            throw new FormatException($"vcode setting: needs {ScoreTerms}, {FriendsTerms} and {ClaimTerms} values");
        return new VCodeCoefficients(score, friends, claim);
    }
}

/// <summary>
/// The "vcode" of the score post, the friend add and the prize claim: a signed 32-bit integer
/// (arithmetic wraps) computed from the request's own values, sent as decimal text.
/// </summary>
public static class VCode
{
    /// <param name="tagAsSent">the escaped player name exactly as it goes into the "tag" field</param>
    public static int Score(string tagAsSent, string systemName, int board, int score, VCodeCoefficients k)
    {
        unchecked
        {
            int t = tagAsSent.Length, s = systemName.Length;
            var c = k.Score;
            return c[0] + c[1] * t + c[2] * s + c[3] * board + c[4] * score + c[5] * t * score + c[6] * s * board;
        }
    }

    /// <param name="deviceId">the device identifier, unescaped</param>
    /// <param name="friendCode">the typed code; its upper-cased UTF-16 code units are summed</param>
    public static int Friends(string deviceId, string friendCode, VCodeCoefficients k)
    {
        unchecked
        {
            var n = deviceId.Length;
            var sum = 0;
            foreach (var ch in friendCode.ToUpperInvariant()) sum += ch;
            var c = k.Friends;
            return c[0] + c[1] * n + c[2] * sum + c[3] * n * sum + c[4] * sum * sum;
        }
    }

    /// <param name="deviceId">the device identifier, unescaped; its escaped length counts</param>
    public static int Claim(string deviceId, VCodeCoefficients k)
    {
        unchecked
        {
            var n = NameEscaping.Escape(deviceId).Length;
            var c = k.Claim;
            return c[0] + c[1] * n + c[2] * n * n;
        }
    }

    public static string Text(int vcode) => vcode.ToString(CultureInfo.InvariantCulture);
}
