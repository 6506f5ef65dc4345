using Plinkmore.Platform;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// Calls from the screens into parts of the game that are not built yet (the rewarded video, the
// more-games panel), by their own names, with minimal bodies. Each body goes when the part that
// owns it lands.
public partial class Menus
{

    /// <summary>Tells the player that this part of the game is not available yet.</summary>
    public void NotAvailable() => Popup(Loc.L("NotAvailableHead"), Loc.L("NotAvailable"));


    /// <summary>The tweet page of the share flow.</summary>
    public string TweetPageAddress = "https://www.example.com/intent/tweet";

    /// <summary>Shares a message on the tweet page, in the system's browser.</summary>
    public void ShareTwitter(string Message) => Platform.Web.Browser.Open(TweetPageAddress + "?text=" + Platform.Web.Url.Escape(Message));

    /// <summary>The rewarded video: none can be shown, so it ends at once, not watched.</summary>
    public void RunVideo() => SceneObject.Notify("FinishedRewardedVideo", 0);

    /// <summary>The player declined the video; the advertising schedule will hear of it.</summary>
    public void DeclinedVideo() { }

}
