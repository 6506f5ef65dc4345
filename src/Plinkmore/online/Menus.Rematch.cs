using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Ui;
using Plinkmore.Platform.Web;
using Plinkmore.Protocol;

namespace Plinkmore;

// Rematch against a recording: the recorded opponent's answer is simulated (a thinking time, then
// an offer with another of its recordings, or a refusal), and it gives up when the player does not
// accept in time. The live opponent's answer comes over the live session.
public partial class Menus
{
    /// <summary>0 no answer yet, 1 the opponent asked for a rematch, -1 the opponent declined.</summary>
    public static int RematchResponse;
    /// <summary>The local player pressed "Rematch".</summary>
    public static bool WaitingForRematch;
    /// <summary>The coming match is a rematch; cleared when the opponent declines and when the menus load.</summary>
    public static bool IsRematch;
    /// <summary>When set, the "Rematch" button does nothing.</summary>
    public bool WaitForRematchCue;
    /// <summary>A recorded opponent whose willingness is drawn below this declines.</summary>
    public float RematchDeclineBelow = 0.2f;

    /// <summary>Records of one rematch reply kept at most; a reply never needs more.</summary>
    const int MaxRematchRecords = 16;

    /// <summary>
    /// The opponent's side of the game-over screen. It runs on the match controller, so loading
    /// the next match stops it.
    /// </summary>
    public IEnumerator RematchProcessBegan()
    {
        RematchResponse = 0;
        WaitingForRematch = false;
        WebRequest? request = null;
        // A recording with no database number (a local file) has no further recordings to ask for.
        if (IsSim && RematchData.Count == 0 && OpponentDatabaseID > 0) request = SendSearch(NextMode, OpponentDatabaseID);
        var random = (World ?? Platform.Scene.World.Current)!.Random;
        float thinking = random.Range(0.5f, 10f);
        float patience = random.Range(6f, 25f);
        float willingness = random.Range(0f, 1f);
        if (!IsSim)
        {
            // A live opponent answers by its own messages; one that ended first may have answered already.
            TakeEarlyRematchAnswer();
            yield break;
        }

        yield return new WaitSeconds(thinking);
        if (willingness < RematchDeclineBelow)
        {
            request?.Abort();
            SceneObject.Notify("RematchDeniedByOpponent");
            yield break;
        }
        string? next = TakeRematchRecord();
        if (next == null && request != null)
        {
            while (!request.IsDone) yield return null;
            if (request.Error == null)
            {
                foreach (var record in MatchRecord.SplitRematch(request.Text))
                    if (RematchData.Count < MaxRematchRecords && record.Length > 0) RematchData.Add(record);
            }
            else LogRequestFailure("GameRetrieve.php", request);
            next = TakeRematchRecord();
        }
        if (next == null) SceneObject.Notify("RematchDeniedByOpponent");
        else if (GameScript is { } game) game.StartRoutine(RematchRequestedByOpponent(next), nameof(RematchRequestedByOpponent));
        else StartRoutine(RematchRequestedByOpponent(next), nameof(RematchRequestedByOpponent));

        yield return new WaitSeconds(patience);
        if (IsSim && RematchResponse != -1) SceneObject.Notify("RematchDeniedByOpponent");
    }

    static string? TakeRematchRecord()
    {
        if (RematchData.Count == 0) return null;
        var first = RematchData[0];
        RematchData.RemoveAt(0);
        return first;
    }

    /// <summary>The opponent asks for a rematch; <paramref name="Message"/> is the next record (empty for a live opponent).</summary>
    public IEnumerator RematchRequestedByOpponent(string Message)
    {
        RematchResponse = 1;
        SetSpeech(Loc.L("GO_PlayAgain"));
        while (!WaitingForRematch) yield return null;
        if (RematchResponse == 1) RematchStart(Message);
    }

    /// <summary>The opponent declines: the bubble says so and the rematch button goes grey.</summary>
    public void RematchDeniedByOpponent()
    {
        IsRematch = false;
        RematchResponse = -1;
        SetSpeech(Loc.L("GO_GiveUp"));
        DimRematchButton();
    }

    /// <summary>The game-over buttons "GameOverRematch" and "GameOverQuit".</summary>
    internal void RematchWasPressed(string Name)
    {
        bool live = !IsSim && GameMode > 0 && LiveOpponentId.Length > 0;
        if (Name == "GameOverRematch")
        {
            if (WaitingForRematch || WaitForRematchCue || RematchResponse == -1) return;
            WaitingForRematch = true;
            // Sent reliably: a lost request would leave both players waiting for each other.
            if (live) GameCenterSend("Camera", "RematchRequestedByOpponent", "", true);
            StartRoutine(HideRematchNextFrame(), nameof(RematchHideButton));
        }
        else if (Name == "GameOverQuit")
        {
            if (live) GameCenterSend("Camera", "RematchDeniedByOpponent", "", true);
        }
    }

    IEnumerator HideRematchNextFrame()
    {
        yield return null;
        RematchHideButton();
    }

    /// <summary>Starts the rematch: against a recording the next record is accepted; live, the live session starts it.</summary>
    public void RematchStart(string Message)
    {
        HidRec("GameOver");
        IsRematch = true;
        if (IsSim && Message.Length > 0) StartMatch(Message);
        else StartLiveRematch();
    }

    /// <summary>The pressed rematch button cannot be pressed again.</summary>
    public void RematchHideButton() => DimRematchButton();

    /// <summary>When any mode loads: the bubble is empty again.</summary>
    public void RematchReset() => SetSpeech("...");

    public void InitializeRematch()
    {
        RematchResponse = 0;
        WaitingForRematch = false;
    }

    static void SetSpeech(string text)
    {
        if (GetText("GameOverSpeech") is { } speech) speech.Text = text;
    }

    static void DimRematchButton()
    {
        var grey = new Color(0.25f, 0.25f, 0.25f, 0.5f);
        if (GetTexture("GameOverRematch") is { } button) button.Color = grey;
        if (GetText("GameOverRematchText") is { } label) label.Color = grey;
    }

    [ResetsStatics]
    static void ResetRematch()
    {
        RematchResponse = 0;
        WaitingForRematch = false;
        IsRematch = false;
    }
}
