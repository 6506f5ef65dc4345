namespace Plinkmore;

// Boards and achievements: the local half only (the saved value of each board and achievement),
// until the boards issue brings the reports to the own server and the platform service.
public partial class Menus
{
    /// <summary>Adds 1 to a running-total board.</summary>
    public static void Score(string ID) => ReportScore(ID, 1, false);

    /// <summary>Adds Score to a running-total board.</summary>
    public static void Score(string ID, int Score) => ReportScore(ID, Score, false);

    /// <summary>Offers a best value to a high-score board.</summary>
    public static void HighScore(string ID, int Score) => ReportScore(ID, Score, true);

    /// <summary>Saves the board's new value (the caller saves the store); nothing is posted yet.</summary>
    public static void ReportScore(string ID, int Score, bool HighScoreMode)
    {
        var board = App.FindBoard(ID);
        if (board == null) return;
        int saved = Saver.GetInt(ID);
        int value;
        if (HighScoreMode)
        {
            if (saved >= Score) return;
            value = Score;
        }
        // A running total saturates well inside what the save store can hold.
        else value = (int)Math.Clamp((long)saved + Score, int.MinValue / 4, int.MaxValue / 4);
        board.Score = value;
        Saver.Set(ID, value);
    }

    /// <summary>Records progress in percent; 100 completes the achievement.</summary>
    public static void Achievement(string ID, float Progress)
    {
        Progress = Math.Clamp(Progress, 0f, 100f);
        var a = App.FindAchievement(ID);
        if (a == null) return;
        if (!a.LocalReported && Saver.GetBoolean(ID + "LocalReported")) a.LocalReported = true;
        if (a.LocalReported) return;
        Saver.Set(ID, Progress);
        a.Progress = Progress;
        if (Progress == 100f)
        {
            Saver.Set(ID + "LocalReported", true);
            a.LocalReported = true;
        }
        Saver.Save();
    }
}
