using Plinkmore.Platform.Time;
using Plinkmore.Protocol;

namespace Plinkmore;

// What a finished match pays: its result, the three experience lines and the gold.
public partial class Game
{
    public enum MatchResult { Win, Loss, Draw, SinglePlayer }

    /// <summary>Leaderboards before the per-mode ones.</summary>
    public static int NonModeBoards = 4;

    /// <summary>The result of a match in this mode with these scores; every practice match is single-player.</summary>
    internal static MatchResult ResultOf(int gameMode, int scoreYou, int scoreOpp)
    {
        if (gameMode < 1) return MatchResult.SinglePlayer;
        if (scoreYou > scoreOpp) return MatchResult.Win;
        if (scoreYou < scoreOpp) return MatchResult.Loss;
        return MatchResult.Draw;
    }

    /// <summary>The streak award: 20 per win in a row, at most 80.</summary>
    internal static int StreakAward(int streakAfterWin) => Math.Min(20 * streakAfterWin, 80);

    /// <summary>
    /// The three experience lines, in screen order: win award, streak award, match award.
    /// <paramref name="streakAfter"/> is "WinStreak" after this match; the match award draws from
    /// <paramref name="random"/> (a uniform integer from a to b - 1).
    /// </summary>
    internal static (int win, int streak, int match) ExperienceLines(MatchResult result, int streakAfter, bool scored, GameRandom random) => result switch
    {
        MatchResult.Win => (100, StreakAward(streakAfter), random.Range(40, 99)),
        MatchResult.Loss => (0, 0, random.Range(1, 60)),
        MatchResult.Draw => (0, 0, random.Range(20, 60)),
        _ => (0, 0, scored ? random.Range(1, 99) : 0),
    };

    /// <summary>Gold of a match: (base + 5 + gold bars shot) doubled; base 10 win, 4 loss, 6 draw, 5 practice.</summary>
    internal static int GoldFor(MatchResult result, int goldBars)
    {
        int basis = result switch { MatchResult.Win => 10, MatchResult.Loss => 4, MatchResult.Draw => 6, _ => 5 };
        return (basis + 5 + Math.Max(0, goldBars)) * 2;
    }

    /// <summary>Progress of the achievement "wins1" in percent from the wins counted before this one.</summary>
    internal static float WinsProgress(int winsBefore) => winsBefore / 100f * 100f;

    /// <summary>The save key of a mode's best score ("mode0" for mode 1), or null outside the sixteen galleries.</summary>
    internal static string? ModeBestKey(int gameMode)
    {
        int m = SignedInt.Magnitude(gameMode);
        return m is >= 1 and <= 16 ? App.Leaderboards[NonModeBoards + m - 1].ID : null;
    }
}
