using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// Rematch: the game-over screen's "Rematch" and "Quit", the opponent's answer in the speech bubble,
// and the live rematch, which keeps the session and agrees on a new mode and seed afresh.
public partial class Menus
{
    /// <summary>Further match records of the current recorded opponent, not yet used.</summary>
    public static List<string> RematchData = new();
    /// <summary>0 no answer yet, 1 the opponent asked for a rematch, -1 the opponent declined.</summary>
    public static int RematchResponse;
    /// <summary>The local player pressed "Rematch".</summary>
    public static bool WaitingForRematch;
    /// <summary>The coming match is a rematch; cleared when the opponent declines and when the menus load.</summary>
    public static bool IsRematch;
    /// <summary>When set, the "Rematch" button does nothing.</summary>
    public bool WaitForRematchCue;

    /// <summary>Started by game over for every match against an opponent.</summary>
    public IEnumerator RematchProcessBegan()
    {
        RematchResponse = 0;
        WaitingForRematch = false;
        // A live opponent answers by its own messages; a recorded one's answer comes with the
        // server's rematch reply. Minimal: the recorded opponent does not answer yet.
        yield break;
    }

    internal void RematchWasPressed(string Name)
    {
        bool live = !IsSim && LiveOpponentId.Length > 0;
        if (Name == "GameOverRematch")
        {
            if (WaitingForRematch || WaitForRematchCue) return;
            WaitingForRematch = true;
            // Sent reliably: a lost request would leave both players waiting for each other.
            if (live) GameCenterSend("Camera", "RematchRequestedByOpponent", "", true);
            StartRoutine(HideRematchNextFrame());
        }
        else if (Name == "GameOverQuit")
        {
            if (live) GameCenterSend("Camera", "RematchDeniedByOpponent", "", true);
            if (!IsNewUI && GameMode > 0) Hid("GameOver");
        }
    }

    IEnumerator HideRematchNextFrame()
    {
        yield return null;
        RematchHideButton();
    }

    /// <summary>The opponent asks for a rematch; it starts once the player has pressed "Rematch" too.</summary>
    public IEnumerator RematchRequestedByOpponent(string Message)
    {
        RematchResponse = 1;
        SetSpeech(Loc.L("GO_PlayAgain"));
        while (!WaitingForRematch) yield return null;
        if (RematchResponse == 1) RematchStart(Message);
    }

    /// <summary>The opponent declines.</summary>
    public void RematchDeniedByOpponent()
    {
        IsRematch = false;
        RematchResponse = -1;
        SetSpeech(Loc.L("GO_GiveUp"));
        RematchHideButton();
    }

    /// <summary>
    /// Starts the rematch. Against a live opponent the session stays open, the participant list is
    /// emptied and the sync records are exchanged afresh, so both sides agree on a new seed.
    /// </summary>
    public void RematchStart(string Message)
    {
        if (!IsNewUI) HidRec("GameOver");
        IsRematch = true;
        if (IsSim && Message.Length > 0)
        {
            StartMatch(Message);
            return;
        }
        OnlinePlayers.Clear();
        GameCenterFoundMatchRecently = false;
        RetainingRandomSeed = false;
        StopRoutine(nameof(RetainRandomSeed));
        StartRoutine(GameCenterMatchmakerFoundMatch(""), nameof(GameCenterMatchmakerFoundMatch));
    }

    /// <summary>The rematch button can no longer be pressed (the looks of a decline).</summary>
    public void RematchHideButton()
    {
        var button = Game.Instance?.GameOverRematch;
        if (button == null) return;
        button.Color = new Color(0.25f, 0.25f, 0.25f, 0.5f);
        var label = button.SceneObject.GetComponentInChildren<UiText>(includeInactive: true);
        if (label != null) label.Color = new Color(0.25f, 0.25f, 0.25f, 0.5f);
    }

    /// <summary>When any mode loads: the speech bubble is empty again.</summary>
    public void RematchReset()
    {
        RematchResponse = 0;
        WaitingForRematch = false;
        SetSpeech("...");
    }

    public void InitializeRematch() => RematchReset();

    static void SetSpeech(string text)
    {
        if (Game.Instance?.GameOverSpeech is { } speech) speech.Text = text;
    }

    [ResetsStatics]
    static void ResetRematch()
    {
        RematchData = new List<string>();
        RematchResponse = 0;
        WaitingForRematch = false;
        IsRematch = false;
    }
}
