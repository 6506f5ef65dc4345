/*
 * Runs the friend screen, from opening it to adding a friend on the server. ShowFriends shows the
 * saved values at once, and RefreshFriends shows them again after a clock sync and unlock check. A
 * code reaches AddFriend from the button or from a finished keyboard entry, and the reply comes
 * back through FriendCompleted or FriendError. InitializeFriends has to find the widgets first,
 * and _addingFriend keeps a second request from starting while one is out.
 */
using System.Collections;
using System.Globalization;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using Plinkmore.Platform.Web;
using Plinkmore.Protocol;

namespace Plinkmore;

// Friends: the player's own six-character code (from the unlock check) and another player's code
// typed in to become friends ("friends.php").
public partial class Menus
{
    public const int FriendCodeLength = 6;

    /// <summary>The friend screen's status line, add button and typed code.</summary>
    public UiText? FriendEnterBoxBody, FriendCodeText, FriendMyCode, FriendCount;
    public SceneObject? FriendAdd;

    public void InitializeFriends()
    {
        FriendEnterBoxBody = QuietText("FriendEnterBoxBody");
        // Searched among inactive objects too, because SetFriendAdd switches the button off during
        // a request.
        FriendAdd = GUI == null ? null : FindActiveOrInactive(GUI, "FriendAdd");
        FriendCodeText = QuietText("FriendCodeText");
        FriendMyCode = QuietText("FriendMyBoxCode");
        FriendCount = QuietText("FriendCountText");
    }

    /// <summary>Opens the friend screen over the main menu; the counts are fetched again.</summary>
    public void ShowFriends()
    {
        // Checked before the main menu is hidden, so a layout without this screen leaves the menu
        // up.
        if (GetTransform("Friend") == null) return;
        GameScript?.MainMenu?.SetActive(false);
        ShoRec("Friend");
        if (FriendEnterBoxBody != null) FriendEnterBoxBody.Text = Loc.L("FriendEnter");
        RefreshFriendTexts();
        StopRoutine(nameof(RefreshFriends));
        StartRoutine(RefreshFriends(), nameof(RefreshFriends));
    }

    /// <summary>A fresh clock and unlock check: the friend count only comes right after a clock sync.</summary>
    IEnumerator RefreshFriends()
    {
        var remote = Remotes.Instance;
        if (remote == null) yield break;
        // The unlock check starts only after the resync routine ends; the loop then polls its flag
        // each frame, with no time limit of its own.
        yield return remote.StartRoutine(remote.ResyncServerTime(), nameof(Remotes.ResyncServerTime));
        remote.StartCheckUnlocks();
        while (!Remotes.FinishedCheckUnlocksProcess) yield return null;
        RefreshFriendTexts();
    }

    public void RefreshFriendTexts()
    {
        var code = Saver.Get("code");
        if (FriendMyCode != null) FriendMyCode.Text = code.Length == FriendCodeLength ? code : "------";
        if (FriendCount != null)
            FriendCount.Text = Loc.L("FriendsAdded") + ": " + Saver.GetInt("friends").ToString(CultureInfo.InvariantCulture) + "\n"
                + Loc.L("FriendsEntered") + ": " + Saver.GetInt("NumberOfFriendsWhoEnteredYourCode").ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The friend screen's buttons.</summary>
    void FriendsWasPressed(string Name)
    {
        switch (Name)
        {
            case "FriendCodeBox":
                if (FriendCodeText != null && !KeyboardIsOpen()) StartRoutine(EnterFriendCode(FriendCodeText), nameof(EnterFriendCode));
                break;
            case "FriendAdd": AddFriend(); break;
            case "FriendExit":
                Keyboard?.LoseFocus();
                HidRec("Friend");
                GameScript?.MainMenu?.SetActive(true);
                break;
        }
    }

    /// <summary>The code typed with the keyboard; Enter (or the on-screen OK) adds the friend.</summary>
    IEnumerator EnterFriendCode(UiText label)
    {
        var entry = KeyboardEntry(label, FriendCodeLength, KeyboardLetNum);
        while (entry.MoveNext()) yield return entry.Current;
        // An entry confirmed after the screen was hidden sends nothing.
        if (LastKeyboardStatus == Platform.Services.TextEntryStatus.Done && label.SceneObject.ActiveInHierarchy) AddFriend();
    }

    /// <summary>
    /// A layout without the button counts as enabled, so Enter still works there; _addingFriend
    /// alone then blocks a repeat.
    /// </summary>
    bool FriendAddEnabled => FriendAdd == null || FriendAdd.ActiveSelf;

    void SetFriendAdd(bool enabled) => FriendAdd?.SetActive(enabled);

    public void AddFriend()
    {
        if (!FriendAddEnabled || _addingFriend) return;
        // Upper case is applied before both the vcode and the query are built, so they agree:
        // ab12cd goes out as AB12CD.
        var code = EditedText(FriendCodeText).ToUpperInvariant();
        if (code.Length != FriendCodeLength)
        {
            SetStatus(Loc.L("LengthWarning_1") + " " + FriendCodeLength.ToString(CultureInfo.InvariantCulture) + " " + Loc.L("LengthWarning_2"));
            return;
        }
        SetStatus(Loc.L("Adding") + "...");
        SetFriendAdd(false);
        _addingFriend = true;
        var id = Settings.DeviceID;
        // The vcode is computed from the raw id and code; only the query text is escaped.
        CallScript(SystemName + "/friends.php?tag=" + Url.Escape(id) + "&code=" + Url.Escape(code) + "&vcode=" + VCode.Text(VCode.Friends(id, code, VCodes)),
            FriendCompleted, FriendError);
    }

    /// <summary>
    /// Set when a request goes out and cleared by both callbacks; left set, it would make AddFriend
    /// return at once.
    /// </summary>
    bool _addingFriend;

    void SetStatus(string text)
    {
        if (FriendEnterBoxBody != null) FriendEnterBoxBody.Text = text;
    }

    public void FriendCompleted(string[] Message)
    {
        _addingFriend = false;
        var reply = Message.Length > 0 ? Message[0].Trim() : "";
        switch (reply)
        {
            case "1":
                SetStatus(Loc.L("Added"));
                // Score writes the raised total first, so a count of 3 is announced as 4; it does
                // not save the store, hence the Save below.
                Score("friends");
                SceneObject.Notify("AddFriends", Saver.GetInt("friends"));
                Saver.Save();
                break;
            case "2":
            case "4":
                SetStatus(Loc.L("NoCode"));
                break;
            case "3":
                SetStatus(Loc.L("AlreadyFriends"));
                break;
        }
        SetFriendAdd(true);
        RefreshFriendTexts();
    }

    public void FriendError()
    {
        // The saved counts are untouched, and the button returns so that the code can be tried
        // again.
        _addingFriend = false;
        SetStatus(Loc.L("TryLater"));
        SetFriendAdd(true);
    }
}
