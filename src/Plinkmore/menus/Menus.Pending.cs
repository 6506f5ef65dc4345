namespace Plinkmore;

// Calls from the menu framework into parts of the game that are not built yet, by their own names,
// with minimal bodies. Each goes when the part that owns it lands.
public partial class Menus
{
    // Tutorial state (the tutorial's own code owns these).
    public static bool IsTutorial;
    /// <summary>The one button the tutorial allows; "" allows all.</summary>
    public static string TutorialAllow = "";
    public static int TutorialState;

    // Real-time multiplayer state touched by the mode change.
    public static bool IsFriendMatch;

    /// <summary>Publisher mode (store links): captures the back key.</summary>
    public static bool PublisherMode;
    public static bool CaptureBackKey;

    /// <summary>Button routers of the online screens and store links; they arrive with those screens.</summary>
    void MoreWasPressed(string Name) { }


    [ResetsStatics]
    static void ResetPending()
    {
        IsTutorial = false;
        TutorialAllow = "";
        TutorialState = 0;
        IsFriendMatch = false;
        PublisherMode = false;
        CaptureBackKey = false;
    }
}
