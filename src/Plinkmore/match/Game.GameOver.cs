using System.Collections;
using System.Globalization;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Ui;
using Plinkmore.Protocol;

namespace Plinkmore;

// The end of a match: the result, gold and experience, the win and loss statistics, the high score,
// the report and the rematch, and the game-over screen with its counting animation.
public partial class Game
{
    /// <summary>Gold paid by the last game over; also what the double-gold video adds.</summary>
    public static int CoinsEarned;
    /// <summary>The last game over may offer the double-gold video.</summary>
    public static bool OfferVideoGold;

    /// <summary>Width of the game-over experience bar in design units.</summary>
    const float XPBarWidth = 234.5f;

    /// <summary>The result of the last game over and its experience, for the screen and for tests.</summary>
    internal static MatchResult LastResult;
    internal static int LastExperienceEarned;
    /// <summary>Whether the last game over's double gold has been paid.</summary>
    static bool s_doubleGoldPaid;

    public IEnumerator GameOver()
    {
        if (GameOverStarted) yield break;
        GameOverStarted = true;

        Menus.RestartMenus();
        PlayClip(FX, Gong, 0.6f);
        OfferVideoGold = false;
        s_doubleGoldPaid = false;
        GameOverMenu?.SetActive(true);
        TickerMenu?.SetActive(true);
        Menus.GameEnded = true;

        if (Menu != null) Menu.StartRoutine(Menu.ReportYourSimData(), nameof(Menus.ReportYourSimData));

        if (GameOverRematch != null)
        {
            GameOverRematch.Color = new Color(0.5f, 0.5f, 0.5f, 0.5f);
            var label = GameOverRematch.SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
            if (label != null) label.Color = PaletteColor(7);
        }
        SetText(GameOverSpeech, "...");

        SetText(GameOverNameYou, Menus.PlayerName.ToUpperInvariant());
        SetText(GameOverNameOpp, Menus.OpponentName.ToUpperInvariant());
        SetText(GameOverScoreYou, ScoreYou.ToString(CultureInfo.InvariantCulture));
        SetText(GameOverScoreOpp, ScoreOpp.ToString(CultureInfo.InvariantCulture));

        FadeScreen(0.25f);
        StopRoutine("SimMatch");

        int mode = Menus.GameMode;
        if (mode < 1)
        {
            Menus.Sho("GameOverRetry");
            GameOverRematch?.SceneObject.SetActive(false);
            GameOverSpeechBubble?.SetActive(false);
            SetHeader("Game Over", 14);
            SetText(GameOverNameOpp, "");
            SetText(GameOverScoreOpp, "");
            Menus.Hid("GameOverVersus");       // no opponent to stand against
        }
        else
        {
            Menus.Sho("GameOverVersus");
            Menus.Hid("GameOverRetry");
            GameOverRematch?.SceneObject.SetActive(true);
            GameOverSpeechBubble?.SetActive(true);
            if (Menu != null) StartRoutine(Menu.RematchProcessBegan(), nameof(Menus.RematchProcessBegan));
        }
        if (SignedInt.Magnitude(mode) >= 15)
        {
            Menus.Hid("GameOverRetry");
            GameOverRematch?.SceneObject.SetActive(false);
            GameOverSpeechBubble?.SetActive(false);
        }

        // ---- result ----
        var result = ResultOf(mode, ScoreYou, ScoreOpp);
        LastResult = result;
        switch (result)
        {
            case MatchResult.Win:
                Menus.Achievement("wins1", WinsProgress(Saver.GetInt("totalWins")));
                Saver.Set("WinStreak", Saver.GetInt("WinStreak") + 1);
                SetHeader("Victory", 3);
                Menus.Score("totalWins");
                WonLastGame = true;
                if (Menus.OfferVideo()) OfferVideoGold = true;
                break;
            case MatchResult.Loss:
                Saver.Set("WinStreak", 0);
                SetHeader("Defeat", 13);
                Saver.Set("totalLosses", Saver.GetInt("totalLosses") + 1);
                WonLastGame = false;
                break;
            case MatchResult.Draw:
                SetHeader("Draw", 14);
                WonLastGame = false;
                break;
        }

        var (winXP, streakXP, matchXP) = ExperienceLines(result, Saver.GetInt("WinStreak"), ScoreYou > 0, World!.Random);
        int earnedXP = winXP + streakXP + matchXP;
        LastExperienceEarned = earnedXP;
        SetText(GameOverStatValues, string.Join("\n",
            winXP.ToString(CultureInfo.InvariantCulture), streakXP.ToString(CultureInfo.InvariantCulture), matchXP.ToString(CultureInfo.InvariantCulture)));

        // ---- high score ----
        var bestKey = ModeBestKey(mode);
        if (bestKey != null && ScoreYou > Saver.GetInt(bestKey))
        {
            GameOverHighScore?.SetActive(true);
            Menus.HighScore(bestKey, ScoreYou);
        }
        else GameOverHighScore?.SetActive(false);

        // ---- experience ----
        var menu = Menu;
        int levelBefore = menu?.Level() ?? 1;
        float progressBefore = menu?.Progress() ?? 0f;
        AddXP(earnedXP);
        int level = menu?.Level() ?? levelBefore;
        float progressAfter = menu?.Progress() ?? progressBefore;
        bool gainedLevel = level != levelBefore;
        StopRoutine(nameof(GameOverXPBar));
        StartRoutine(GameOverXPBar(progressBefore, progressAfter, gainedLevel), nameof(GameOverXPBar));

        float width = XPBarWidth * UiScale;
        float fillStart = gainedLevel ? 0f : width * progressBefore;
        int need = menu?.ExperienceForCompletingLevel(level) ?? 0;
        if (GameOverFillEarned != null)
        {
            // The earned segment starts where the fill starts its climb and shows this match's share
            // of the level, never reaching past the end of the bar.
            float earnedWidth = need > 0 ? (float)earnedXP / need * width : 0f;
            GameOverFillEarned.Size.X = Math.Clamp(earnedWidth, 0f, Math.Max(0f, width - fillStart));
            if (GameOverFill != null)
            {
                var fill = GameOverFill.Transform.LocalPosition;
                var seg = GameOverFillEarned.Transform.LocalPosition;
                GameOverFillEarned.Pivot = new System.Numerics.Vector2(0f, GameOverFillEarned.Pivot.Y);
                GameOverFillEarned.Transform.LocalPosition = new System.Numerics.Vector3(fill.X + fillStart, seg.Y, seg.Z);
            }
        }

        // ---- rank ----
        SetText(GameOverRank, "(" + level.ToString(CultureInfo.InvariantCulture) + ")");
        SetText(GameOverRankTitle, GetRankName(level));
        if (GameOverRankBadge != null) GameOverRankBadge.Picture = GetRankBadge(level);
        SetText(GameOverNextRankTitle, GetRankName(level + 1));
        if (GameOverNextRankBadge != null) GameOverNextRankBadge.Picture = GetRankBadge(level + 1);
        if (menu != null)
        {
            int into = menu.Experience() - menu.TotalExperienceAtLevel(level);
            SetText(GameOverRankProgress, into.ToString(CultureInfo.InvariantCulture) + " / " + need.ToString(CultureInfo.InvariantCulture) + " XP");
        }

        // ---- gold ----
        CoinsEarned = GoldFor(result, ExtraGoldEarned);
        Menus.Score("careerCoins", CoinsEarned);
        int goldBefore = GetCurrency(Curr.Gold);
        AddCurrency(Curr.Gold, CoinsEarned);
        PlaySource(IncrementerSource);

        // ---- counting ----
        int c = 0, x = 0;
        while (true)
        {
            if (c < CoinsEarned) c++;
            if (x < earnedXP) x = Math.Min(earnedXP, x + (earnedXP - x > 10 ? 4 : 1));
            SetText(TickerCurrencyText, (goldBefore + c).ToString(CultureInfo.InvariantCulture));
            SetText(GameOverFinalCurrency, "+" + c.ToString(CultureInfo.InvariantCulture));
            if (c >= CoinsEarned && x >= earnedXP) break;
            yield return null;
        }
        StopSource(IncrementerSource);
        PlaySource(CoinAudio);
    }

    void SetHeader(string key, int palette)
    {
        if (GameOverHeader == null) return;
        GameOverHeader.Text = Loc.L(key).ToUpper(CultureInfo.CurrentCulture);
        GameOverHeader.Color = PaletteColor(palette);
    }

    /// <summary>Moves the experience fill from the old progress to the new one over 1.5 seconds.</summary>
    public IEnumerator GameOverXPBar(float PreviousProgress, float NewProgress, bool GainedLevel)
    {
        float width = XPBarWidth * UiScale;
        float start = GainedLevel ? 0f : width * PreviousProgress;
        float end = width * NewProgress;
        const float duration = 1.5f;
        double began = World!.Time.Time;
        while (true)
        {
            float t = (float)Math.Min(1.0, (World.Time.Time - began) / duration);
            if (GameOverFill != null) GameOverFill.Size.X = start + (end - start) * t;
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>Experience raised the level: the level board and the level achievements hear of it.</summary>
    public void GainedLevel(int Level)
    {
        Menus.HighScore("level", Level);
        Menus.Achievement("level1", Level / 10f * 100f);
        Menus.Achievement("level2", Level / 30f * 100f);
    }

    /// <summary>The double-gold video ended: pays the match's gold once more if it was watched, then back to the menus.</summary>
    public void FinishedRewardedVideo(int DidComplete)
    {
        // The advert layer may report the end more than once; the gold is paid once per game over.
        if (DidComplete != 0 && !s_doubleGoldPaid)
        {
            s_doubleGoldPaid = true;
            AddCurrency(Curr.Gold, CoinsEarned);
        }
        StartLoad(0);
    }

    [ResetsStatics]
    static void ResetGameOver()
    {
        CoinsEarned = 0;
        OfferVideoGold = false;
        LastResult = MatchResult.SinglePlayer;
        LastExperienceEarned = 0;
        s_doubleGoldPaid = false;
        NonModeBoards = 4;
    }
}
