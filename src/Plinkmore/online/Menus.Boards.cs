using System.Collections;
using System.Globalization;
using System.Text;
using Plinkmore.Platform;
using Plinkmore.Platform.Services;
using Plinkmore.Platform.Web;
using Plinkmore.Protocol;

namespace Plinkmore;

// Boards and achievements: each board's value is saved locally and reported to the game's own server
// ("Soards.php") and, when signed in, to the platform's leaderboard service; achievements keep a
// progress in percent. The own board screen shows a board fetched from "Boards.php".
public partial class Menus
{
    /// <summary>Report to and show the game's own server's boards.</summary>
    public bool UseQuillfenLeaderboards = true;
    /// <summary>Pay an achievement's gold when it completes.</summary>
    public bool PayOutAchievementValue;
    /// <summary>The board shown on the own board screen (index into <see cref="App.Leaderboards"/>).</summary>
    public static int CurrentBoard;

    /// <summary>The colour of the player's own place on the board screen.</summary>
    static readonly Color BoardsHighlight = Color.FromHex("47E7FF");
    /// <summary>The entry of the list around the player that is the player's own place.</summary>
    const int OwnPlaceInList = 6;

    IGameServices GameServices => PlatformServices.GameServices((World ?? Platform.Scene.World.Current)!);

    /// <summary>Adds 1 to a running-total board.</summary>
    public static void Score(string ID) => ReportScore(ID, 1, false);

    /// <summary>Adds Score to a running-total board.</summary>
    public static void Score(string ID, int Score) => ReportScore(ID, Score, false);

    /// <summary>Offers a best value to a high-score board.</summary>
    public static void HighScore(string ID, int Score) => ReportScore(ID, Score, true);

    /// <summary>Saves the board's new value (the caller saves the store) and reports it.</summary>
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

        var menu = Menu;
        if (menu == null) return;
        int cat = Array.IndexOf(App.Leaderboards, board) + 1;
        // The server keeps no negative values: a total driven below zero by a damaged save is not posted.
        if (menu.UseQuillfenLeaderboards && value >= 0) menu.PostScore(NameEscaping.Escape(PlayerName), cat, value, menu.RequestFailed);
        var services = menu.GameServices;
        if (services.IsSignedIn && board.GameServicesID.Length > 0) services.ReportScore(board.GameServicesID, value);
    }

    /// <summary>The own-server report, posted and not awaited; a refusal or no server goes to <paramref name="failFunction"/>.</summary>
    public void PostScore(string name, int catNum, int score, Action? failFunction)
    {
        var game = SystemName;
        var fields = new KeyValuePair<string, string>[]
        {
            new("uID", Settings.DeviceID),
            new("tag", name),
            new("game", game),
            new("cat", Number(catNum)),
            new("score", Number(score)),
            new("vcode", VCode.Text(VCode.Score(name, game, catNum, score, VCodeCoefficients.Default))),
        };
        var request = ScriptPost("Soards.php", fields);
        if (request == null)
        {
            failFunction?.Invoke();
            return;
        }
        StartRoutine(WatchPost(request, failFunction), nameof(PostScore));
    }

    // Only to hear of a failure; nothing waits for it.
    static IEnumerator WatchPost(WebRequest request, Action? failFunction)
    {
        while (!request.IsDone) yield return null;
        if (request.Error != null)
        {
            LogRequestFailure("Soards.php", request);
            failFunction?.Invoke();
        }
    }

    /// <summary>The own-server board query: the reply's fields go to <paramref name="returnFunction"/>.</summary>
    public void GetScores(int catNum, Action<string[]> returnFunction, Action failFunction) =>
        CallScript("Boards.php?game=" + Url.Escape(SystemName) + "&uID=" + Url.Escape(Settings.DeviceID) + "&cat=" + Number(catNum),
            returnFunction, failFunction);

    /// <summary>Every board's saved value and localised name.</summary>
    public static void InitializeLeaderboards()
    {
        for (int i = 0; i < App.Leaderboards.Length; i++)
        {
            var b = App.Leaderboards[i];
            b.Score = Saver.GetInt(b.ID);
            b.Name = Loc.L(BoardCatalogue.All[i].Name);
        }
    }

    /// <summary>Every achievement's saved progress, completion and localised texts.</summary>
    public static void InitializeAchievements()
    {
        foreach (var a in App.Achievements)
        {
            a.Progress = Math.Clamp(SafeFloat(Saver.GetFloat(a.ID)), 0f, 100f);
            a.LocalReported = Saver.GetBoolean(a.ID + "LocalReported");
            a.Name = Loc.L(AchievementKey(a.ID, "Name"));
            a.Description = Loc.L(AchievementKey(a.ID, "Description"));
        }
    }

    static float SafeFloat(float f) => float.IsFinite(f) ? f : 0f;

    /// <summary>The localisation key of an achievement's name or description ("Achievement" + key + part).</summary>
    internal static string AchievementKey(string id, string part) => "Achievement_" + id + "_" + part;

    /// <summary>Records progress in percent; 100 completes the achievement and pays its gold when paying is on.</summary>
    public static void Achievement(string ID, float Progress)
    {
        Progress = float.IsNaN(Progress) ? 0f : Math.Clamp(Progress, 0f, 100f);
        var a = App.FindAchievement(ID);
        if (a == null) return;
        if (!a.LocalReported && Saver.GetBoolean(ID + "LocalReported")) a.LocalReported = true;
        if (!a.LocalReported)
        {
            Saver.Set(ID, Progress);
            a.Progress = Progress;
            if (Progress == 100f)
            {
                Saver.Set(ID + "LocalReported", true);
                a.LocalReported = true;
                if (Menu?.PayOutAchievementValue == true) Game.AddCurrency(Game.Curr.Gold, a.Value);
            }
            Saver.Save();
        }
        var services = Menu?.GameServices;
        if (services != null && a.GameServicesID.Length > 0 && a.Progress == 100f && services.IsSignedIn)
            services.ReportAchievement(a.GameServicesID, 100);
    }

    /// <summary>The boards: the platform's screen when signed in with platform boards, else the own board screen.</summary>
    public void ShowLeaderboards()
    {
        var services = GameServices;
        if (services.IsSignedIn && Array.Exists(App.Leaderboards, b => b.GameServicesID.Length > 0))
        {
            AdHold(8f);
            services.ShowLeaderboards();
        }
        else if (!IsNewUI && UseQuillfenLeaderboards)
        {
            Sho("Leaderboards");
            if (!IsVisibleBoard(CurrentBoard)) CurrentBoard = NextVisibleBoard(CurrentBoard, 1);
            LeaderboardsSetup();
        }
        else NotLoggedInToSocialPopup();
    }

    /// <summary>
    /// The achievements: the platform's screen when signed in with platform achievements; otherwise,
    /// with no platform service to show them, the game's own achievements screen.
    /// </summary>
    public void ShowAchievements()
    {
        var services = GameServices;
        if (services.IsSignedIn && Array.Exists(App.Achievements, a => a.GameServicesID.Length > 0))
        {
            AdHold(8f);
            services.ShowAchievements();
        }
        else if (!IsNewUI && MenuParentExists("Achievements")) ShowOwnAchievements();
        else NotLoggedInToSocialPopup();
    }

    /// <summary>The sign-in hint.</summary>
    public void NotLoggedInToSocialPopup()
    {
        const string text = "Please log in to Game Services";
        if (IsNewUI) Popup(text);
        else Popup(Loc.L("Error"), text);
    }

    // ---- the own board screen ----

    void LeaderboardsWasPressed(string Name)
    {
        switch (Name)
        {
            case "LeaderboardsExit":
                StopRoutine(nameof(LeaderboardsCall));
                Hid("Leaderboards");
                Hid("Loading");
                break;
            case "LeaderboardsArrowLeft":
                CurrentBoard = NextVisibleBoard(CurrentBoard, -1);
                LeaderboardsSetup();
                break;
            case "LeaderboardsArrowRight":
                CurrentBoard = NextVisibleBoard(CurrentBoard, 1);
                LeaderboardsSetup();
                break;
        }
    }

    static bool IsVisibleBoard(int i) =>
        (uint)i < (uint)App.Leaderboards.Length && !App.Leaderboards[i].Invisible && !App.Leaderboards[i].GameCenterOnly;

    /// <summary>The next board in this direction that the screen lists, wrapping around.</summary>
    internal static int NextVisibleBoard(int from, int step)
    {
        int n = App.Leaderboards.Length;
        int i = ((from % n) + n) % n;
        for (int k = 0; k < n; k++)
        {
            i = ((i + step) % n + n) % n;
            if (IsVisibleBoard(i)) return i;
        }
        return from;
    }

    public void LeaderboardsSetup()
    {
        StopRoutine(nameof(LeaderboardsCall));
        StartRoutine(LeaderboardsCall(), nameof(LeaderboardsCall));
    }

    static readonly string[] BoardListTexts =
    {
        "LeaderboardsLeftNum", "LeaderboardsLeftName", "LeaderboardsLeftScore",
        "LeaderboardsRightNum", "LeaderboardsRightName", "LeaderboardsRightScore",
    };

    public IEnumerator LeaderboardsCall()
    {
        Hid("LeaderboardsError");
        var title = GetText("LeaderboardsTitle");
        if (title != null && (uint)CurrentBoard < (uint)App.Leaderboards.Length)
            title.Text = App.Leaderboards[CurrentBoard].Name.ToUpper(CultureInfo.CurrentCulture);
        Loading(Loc.L("Getting Scores"));
        EmptyBoardLists();
        float waited = 0;
        while (waited < 0.65f)
        {
            waited += DeltaTime();
            yield return null;
        }
        GetScores(CurrentBoard + 1, LeaderboardsGotScores, LeaderboardsScoresFailed);
    }

    void EmptyBoardLists()
    {
        foreach (var name in BoardListTexts)
            if (GetText(name) is { } t)
            {
                t.Text = "";
                t.HighlightLine = -1;
            }
    }

    public void LeaderboardsGotScores(string[] Message)
    {
        // A reply for a screen the player has already left changes nothing.
        if (GetTransform("Leaderboards")?.SceneObject.ActiveSelf != true) return;
        Hid("Loading");
        Hid("LeaderboardsError");
        if (Message.Length < 3 || !Validation.TryParseInt(Message[2], out int before) || before < 0
            || !TryBoardColumns(Message[0], 0, "", out var left) || !TryBoardColumns(Message[1], before, NameEscaping.Escape(PlayerName), out var right))
        {
            LeaderboardsScoresFailed();
            return;
        }
        SetBoardColumns("Left", left);
        SetBoardColumns("Right", right);
    }

    void SetBoardColumns(string side, (string num, string name, string score, int own) columns)
    {
        SetBoardColumn("Leaderboards" + side + "Num", columns.num, columns.own);
        SetBoardColumn("Leaderboards" + side + "Name", columns.name, columns.own);
        SetBoardColumn("Leaderboards" + side + "Score", columns.score, columns.own);
    }

    static void SetBoardColumn(string name, string text, int ownLine)
    {
        if (GetText(name) is not { } t) return;
        t.Text = text;
        t.HighlightLine = ownLine;
        t.HighlightColor = BoardsHighlight;
    }

    /// <summary>
    /// One list of the reply in three columns, and the line of the player's own place (-1 for none).
    /// Texts carry no markup, so a name shows as it stands; line breaks in a name become spaces so
    /// that it cannot push the columns out of step.
    /// </summary>
    static bool TryBoardColumns(string field, int rankBefore, string ownEscapedName, out (string, string, string, int) columns)
    {
        columns = ("", "", "", -1);
        int own = -1;
        if (field.Length == 0) return true;
        var entries = field.Split(Separators.BoardEntry);
        var nums = new StringBuilder();
        var names = new StringBuilder();
        var scores = new StringBuilder();
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            int dash = e.IndexOf(Separators.BoardScore, StringComparison.Ordinal);
            if (dash < 0) return false;
            var rawName = e[..dash];
            var name = OneLine(NameEscaping.TryUnescape(rawName, out var n) ? n : rawName);
            var score = e[(dash + 1)..];
            if (!Validation.TryParseInt(score, out int value)) return false;
            long rank = (long)rankBefore + i + 1;
            var num = rank.ToString(CultureInfo.InvariantCulture) + ".";
            var scoreText = value.ToString(CultureInfo.InvariantCulture);
            // The list puts six players before the player's own place; near the top there are fewer,
            // and the place is the last entry up to the seventh that carries the player's name.
            if (ownEscapedName.Length > 0 && rawName == ownEscapedName && (i == OwnPlaceInList || (rankBefore == 0 && i < OwnPlaceInList))) own = i;
            if (i > 0) { nums.Append('\n'); names.Append('\n'); scores.Append('\n'); }
            nums.Append(num);
            names.Append(name);
            scores.Append(scoreText);
        }
        columns = (nums.ToString(), names.ToString(), scores.ToString(), own);
        return true;
    }

    static string OneLine(string name)
    {
        if (name.Length > ProtocolLimits.NameMaxLength * 2) name = name[..(ProtocolLimits.NameMaxLength * 2)];
        var sb = new StringBuilder(name.Length);
        foreach (var c in name) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString();
    }

    public void LeaderboardsScoresFailed()
    {
        Hid("Loading");
        Sho("LeaderboardsError");
        EmptyBoardLists();
    }

    [ResetsStatics]
    static void ResetBoards() => CurrentBoard = 0;
}
