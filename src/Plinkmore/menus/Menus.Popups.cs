using System.Collections;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// The popup: one panel, "Popup", reused by every message box. What a popup is about is its instance
// name; in the old UI its buttons are ordinary buttons whose presses the handlers read by instance.
public partial class Menus
{
    /// <summary>The instance name of the popup shown last.</summary>
    public static string PopupInstance = "";
    /// <summary>Old UI: 0 message only, 1 one button, 2 two buttons, 3 share.</summary>
    public int PopupType;
    public int PopupBreakLength = 25;
    public AudioClip? BackSound;
    public float BackVolume = 0.3f;
    /// <summary>New UI: the popup panel.</summary>
    public static SceneObject? PopupMenu;
    /// <summary>New UI: the callback of the message popup being shown.</summary>
    public static Action? PopupSingleCallback;

    static readonly string[] PopupPanels = ["PopupZero", "PopupOne", "PopupTwo", "PopupShare"];

    UiImage? _popupImage;
    UiText? _popupHeadText, _popupText, _popup1Text, _popupTwo1Text, _popupTwo2Text;
    SceneObject? _popupSharePanel;

    // New UI objects and the answer wiring a control layer calls into.
    SceneObject? PopupButton1, PopupButton2, PopupButtonIcon;
    UiText? PopupUIText, PopupUIHeadText, PopupButton1Text, PopupButton2Text;
    Action<bool>? _popupTwoCallback;
    bool _popupBackdropInteractable, _popupButtonsInteractable = true;

    public void InitializePopup()
    {
        if (IsNewUI && NewUI != null)
        {
            PopupMenu = FindActiveOrInactive(NewUI, "Popup");
            var t = PopupMenu?.Transform;
            PopupButton1 = t?.Find("PopupButtons/PopupTwo1")?.SceneObject;
            PopupButton2 = t?.Find("PopupButtons/PopupTwo2")?.SceneObject;
            PopupButton1Text = t?.Find("PopupButtons/PopupTwo1/PopupButton1Text")?.SceneObject.GetComponent<UiText>();
            PopupButton2Text = t?.Find("PopupButtons/PopupTwo2/PopupButton2Text")?.SceneObject.GetComponent<UiText>();
            PopupButtonIcon = t?.Find("PopupButtons/PopupTwo1/PopupButtonIcon")?.SceneObject;
            PopupUIText = t?.Find("PopupImage/PopupText")?.SceneObject.GetComponent<UiText>();
            PopupUIHeadText = t?.Find("PopupImage/PopupHeadText")?.SceneObject.GetComponent<UiText>();
            return;
        }
        _popupImage = GetTexture("PopupImage");
        _popupHeadText = GetText("PopupHeadText");
        _popupText = GetText("PopupText");
        _popup1Text = GetText("Popup1Text");
        _popupTwo1Text = GetText("PopupTwo1Text");
        _popupTwo2Text = GetText("PopupTwo2Text");
        _popupSharePanel = GUI?.Transform.Find("Popup/PopupShare")?.SceneObject;
    }

    // ---- the message family ----

    static readonly Action NoAction = () => { };

    public void Popup(string TheText) => Popup("", TheText, NoAction, 0f);
    public void Popup(string TheText, Action Callback) => Popup("", TheText, Callback, 0f);
    public void Popup(string TheHead, string TheText) => Popup(TheHead, TheText, NoAction, 0f);
    public void Popup(string TheText, float Delay) => Popup("", TheText, NoAction, Delay);
    public void Popup(string TheText, Action Callback, float Delay) => Popup("", TheText, Callback, Delay);
    public void Popup(string TheHead, string TheText, float Delay) => Popup(TheHead, TheText, NoAction, Delay);

    /// <summary>A message with no buttons; the new UI runs the callback when it is tapped away.</summary>
    public void Popup(string TheHead, string TheText, Action Callback, float Delay)
    {
        if (!IsNewUI)
        {
            // The old UI shows the message-only panel; callbacks are not used there.
            PopupType = 0;
            ShowPopupPanel("PopupZero");
            ShowPopup(TheHead, TheText, PopupInstance, false);
            return;
        }
        if (PopupMenu == null) { Log.Error("Popup panel not found"); return; }
        PopupButtonIcon?.SetActive(false);
        PopupSingleCallback = Callback;
        _popupTwoCallback = null;
        PopupMenu.SetActive(true);
        PopupButton1?.SetActive(false);
        PopupButton2?.SetActive(false);
        var world = World ?? World.Current;
        RestartRoutine("PopupExitDelaySingle", world?.IsDevelopmentBuild == true ? 0f : Delay);
        SetNewUIPopupTexts(TheHead, TheText);
    }

    // ---- the two-button family ----

    public void Popup(string TheText, Action<bool> Callback) => Popup("", TheText, Loc.L("Yes"), Loc.L("No"), null, Callback, 0f);
    public void Popup(string TheText, Action<bool> Callback, float Delay) => Popup("", TheText, Loc.L("Yes"), Loc.L("No"), null, Callback, Delay);
    public void Popup(string TheHead, string TheText, Action<bool> Callback) => Popup(TheHead, TheText, Loc.L("Yes"), Loc.L("No"), null, Callback, 0f);
    public void Popup(string TheHead, string TheText, Action<bool> Callback, float Delay) => Popup(TheHead, TheText, Loc.L("Yes"), Loc.L("No"), null, Callback, Delay);
    public void Popup(string TheText, string Button0, string Button1, Action<bool> Callback) => Popup("", TheText, Button0, Button1, null, Callback, 0f);
    public void Popup(string TheText, string Button0, string Button1, Action<bool> Callback, float Delay) => Popup("", TheText, Button0, Button1, null, Callback, Delay);
    public void Popup(string TheHead, string TheText, string Button0, string Button1, Action<bool> Callback) => Popup(TheHead, TheText, Button0, Button1, null, Callback, 0f);
    public void Popup(string TheHead, string TheText, string Button0, string Button1, Action<bool> Callback, float Delay) => Popup(TheHead, TheText, Button0, Button1, null, Callback, Delay);
    public void Popup(string TheHead, string TheText, string Button0, string Button1, Picture? Img, Action<bool> Callback) => Popup(TheHead, TheText, Button0, Button1, Img, Callback, 0f);

    /// <summary>Two buttons; Img is an icon on the first. The old UI answers through the buttons' presses instead of the callback.</summary>
    public void Popup(string TheHead, string TheText, string Button0, string Button1, Picture? Img, Action<bool>? Callback, float Delay)
    {
        if (!IsNewUI)
        {
            PopupType = 2;
            ShowPopupPanel("PopupTwo");
            if (_popupTwo1Text != null) _popupTwo1Text.Text = Button0.ToUpperInvariant();
            if (_popupTwo2Text != null) _popupTwo2Text.Text = Button1.ToUpperInvariant();
            ShowPopup(TheHead, TheText, PopupInstance, false);
            return;
        }
        if (PopupMenu == null) { Log.Error("Popup panel not found"); return; }
        if (PopupButtonIcon != null)
        {
            PopupButtonIcon.SetActive(Img != null);
            if (Img != null && PopupButtonIcon.GetComponent<UiImage>() is { } icon) icon.Picture = Img;
        }
        _popupTwoCallback = Callback;
        PopupSingleCallback = null;
        PopupMenu.SetActive(true);
        _popupBackdropInteractable = false;
        StopRoutine("PopupExitDelaySingle");
        PopupButton1?.SetActive(true);
        PopupButton2?.SetActive(true);
        if (PopupButton1Text != null) PopupButton1Text.Text = Button0.ToUpperInvariant();
        if (PopupButton2Text != null) PopupButton2Text.Text = Button1.ToUpperInvariant();
        if (Delay > 0) RestartRoutine("PopupExitDelayMulti", Delay);
        SetNewUIPopupTexts(TheHead, TheText);
    }

    void SetNewUIPopupTexts(string head, string text)
    {
        if (PopupUIHeadText != null)
        {
            PopupUIHeadText.Text = head;
            if (PopupUIText != null) PopupUIText.Text = text;
        }
        else if (PopupUIText != null) PopupUIText.Text = head.Length > 0 ? head + ". " + text : text;
    }

    /// <summary>New UI: the backdrop was tapped (ignored while its delay runs or while two buttons wait for a choice).</summary>
    public void OnPopupBackdropClick()
    {
        if (!_popupBackdropInteractable || PopupMenu == null) return;
        PopupMenu.SetActive(false);
        var callback = PopupSingleCallback;
        PopupSingleCallback = null;
        callback?.Invoke();
    }

    /// <summary>New UI: one of the two buttons was clicked.</summary>
    public void OnPopupButtonClick(bool first)
    {
        var callback = _popupTwoCallback;
        if (!_popupButtonsInteractable || callback == null || PopupMenu == null) return;
        PopupMenu.SetActive(false);
        ButtonWasPressedBroadcast(first ? "PopupTwo1" : "PopupTwo2");
        callback(first);
    }

    IEnumerator PopupExitDelaySingle(float Delay)
    {
        _popupBackdropInteractable = false;
        if (Delay > 0) yield return new Platform.Routines.WaitSeconds(Delay);
        _popupBackdropInteractable = true;
    }

    IEnumerator PopupExitDelayMulti(float Delay)
    {
        _popupButtonsInteractable = false;
        yield return new Platform.Routines.WaitSeconds(Delay);
        _popupButtonsInteractable = true;
    }

    // ---- old UI only ----

    public void Popup1(string TheHeadText, string TheText, string Instance, string ButtonOne)
    {
        if (IsNewUI) { Log.Error("Popup1() not supported in new UI system"); return; }
        PopupType = 1;
        ShowPopupPanel("PopupOne");
        if (_popup1Text != null) _popup1Text.Text = ButtonOne.ToUpperInvariant();
        ShowPopup(TheHeadText, TheText, Instance, false);
    }

    /// <summary>Old UI: a Yes/No popup of the given instance; the handlers answer by the instance name.</summary>
    public void Popup2(string TheHeadText, string TheText, string Instance) =>
        Popup2(TheHeadText, TheText, Instance, Loc.L("Yes"), Loc.L("No"));

    public void Popup2(string TheHeadText, string TheText, string Instance, string ButtonOne, string ButtonTwo)
    {
        if (IsNewUI) { Log.Error("Popup2() not supported in new UI system"); return; }
        PopupInstance = Instance;
        Popup(TheHeadText, TheText, ButtonOne, ButtonTwo, null, null, 0f);
    }

    public void PopupShare(string TheHeadText, string TheText, string Instance)
    {
        if (IsNewUI) { Log.Error("PopupShare() not supported in new UI system"); return; }
        PopupType = 3;
        ShowPopupPanel("PopupShare");
        ShowPopup(TheHeadText, TheText, Instance, false);
    }

    /// <summary>
    /// Shows one sub-panel and hides the others, so that a popup never shows the buttons of the one
    /// before it (an "EXIT" tap closes the panel without hiding its sub-panels).
    /// </summary>
    void ShowPopupPanel(string panel)
    {
        foreach (var p in PopupPanels)
            if (p != panel) HidRec(p);
        ShoRec(panel);
    }

    /// <summary>Old UI: the common part of every popup.</summary>
    public void ShowPopup(string TheHeadText, string TheText, string Instance, bool DontBreakText)
    {
        if (PopupType != 3) _popupSharePanel?.SetActive(false);
        PopupInstance = Instance;
        if (!DontBreakText) TheText = BreakText(TheText, PopupBreakLength);
        Sho("Popup");
        if (_popupHeadText != null) _popupHeadText.Text = TheHeadText.ToUpperInvariant();
        if (_popupText != null) _popupText.Text = TheText.ToUpperInvariant();
        if (BackSound != null && !MuteSounds) EffectsSource?.PlayOneShot(BackSound, BackVolume);
    }

    /// <summary>Old UI: the popup buttons' presses (reached through the button router).</summary>
    public void PopupWasPressed(string Name)
    {
        switch (Name)
        {
            case "PopupTwo1":
                if (PopupInstance == "Rate") Rate();
                HidRec("Popup");
                if (PopupInstance == QuitInstance) QuitApplication();
                break;
            case "PopupTwo2":
            case "Popup1":
            case "PopupShareFacebook":
            case "PopupShareTwitter":
                HidRec("Popup");
                break;
        }
    }

    /// <summary>
    /// Breaks a message into lines of about LineLength characters: each break goes before the last
    /// space at or before the next mark, and that space starts the new line.
    /// </summary>
    public static string BreakText(string text, int LineLength)
    {
        if (string.IsNullOrEmpty(text) || LineLength <= 0) return text ?? "";
        int a = LineLength, used = -1;
        while (a < text.Length)
        {
            int space = text.LastIndexOf(' ', a);
            if (space > used)
            {
                text = text.Insert(space, "\n");
                used = space + 1;
                a = space;
            }
            a += LineLength;
        }
        return text;
    }

    [ResetsStatics]
    static void ResetPopups()
    {
        PopupInstance = "";
        PopupMenu = null;
        PopupSingleCallback = null;
    }
}
