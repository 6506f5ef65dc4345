using Plinkmore.Platform;
using Plinkmore.Platform.Resources;
using Plinkmore.Platform.Web;

namespace Plinkmore;

public enum AndroidStorefronts { Google = 0, Amazon = 1 }

// The ways the game leaves itself: the rating question and the store page, share pages, an e-mail
// and a text message. Every link goes to the system's browser or mail program through the
// platform's opener (never a shell), and every value in it is escaped.
public partial class Menus
{
    public const string AndroidStorefrontPath = "Quillfen/AndroidStorefront";
    public static bool RetrievedAndroidStorefrontThisSession;
    public static AndroidStorefronts RetainedAndroidStorefront;

    // Settings of the product. The store pages live on the game's own web page until the game is in a store.
    /// <summary>The game's own web page: where the rating and store links lead on the desktop.</summary>
    public static string GamePageAddress = "https://www.example.com/plinkmore";
    public static string GooglePlayHost = "https://www.example.com/plinkmore";
    public static string AmazonStoreHost = "https://www.example.com/plinkmore";
    public static string AppStoreHost = "https://www.example.com/plinkmore";
    public static string WindowsStoreHost = "https://www.example.com/plinkmore";
    public static string FacebookHost = "https://www.facebook.com";
    public static string TwitterHost = "https://twitter.com";
    /// <summary>The maker's store affiliate tag, added to the alternate store's links.</summary>
    public static string StoreAffiliateTag = "plinkmore";
    /// <summary>Whether the rating and store links lead to the game's own page (the desktop) instead of a phone store.</summary>
    public static bool StoreIsGamePage = true;

    /// <summary>Which phone store the build is for, read once per session from the build's storefront file.</summary>
    public static AndroidStorefronts AndroidStorefront()
    {
        if (RetrievedAndroidStorefrontThisSession) return RetainedAndroidStorefront;
        ResourceStore.AddAssembly(typeof(Menus).Assembly);
        var text = ResourceStore.LoadText(AndroidStorefrontPath);
        if (text == null)
        {
            Log.Error("Missing Android storefront designation file. Run Quillfen -> Set Up Platform");
            return AndroidStorefronts.Google;
        }
        if (!Enum.TryParse(text.Trim(), ignoreCase: false, out AndroidStorefronts store) || !Enum.IsDefined(store))
        {
            Log.Error("The Android storefront designation \"" + text.Trim() + "\" names no store; the first is used.");
            store = AndroidStorefronts.Google;
        }
        RetainedAndroidStorefront = store;
        RetrievedAndroidStorefrontThisSession = true;
        return store;
    }

    public static string GenerateGoogleLink(string ID) => GooglePlayHost.TrimEnd('/') + "/store/apps/details?id=" + Url.Escape(ID);

    public static string GenerateAmazonLink(string ID) =>
        AmazonStoreHost.TrimEnd('/') + "/gp/mas/dl/android?p=" + Url.Escape(ID) + "&tag=" + Url.Escape(StoreAffiliateTag);

    static string AppStoreLink() => AppStoreHost.TrimEnd('/') + "/app/id" + Url.Escape(App.AppleID);
    static string WindowsStoreLink() => WindowsStoreHost.TrimEnd('/') + "/windows/app/" + Url.Escape(App.WindowsStoreBundleID);

    /// <summary>Every download link, one per line.</summary>
    public static string GenerateAllLinks()
    {
        var text = "";
        if (AndroidStorefront() != AndroidStorefronts.Amazon)
        {
            text = "iOS: " + AppStoreLink() + "\nGoogle Play: " + GenerateGoogleLink(App.BundleID);
            if (App.WindowsStoreBundleID.Length > 0) text += "\nWindows Store: " + WindowsStoreLink();
        }
        return text + "\nAmazon: " + GenerateAmazonLink(App.BundleID);
    }

    /// <summary>The rating question (once per profile, after a won match).</summary>
    public void RateApp()
    {
        if (IsNewUI) Popup(Loc.L("RateHead") + " " + Loc.L("RateBody"), (Action<bool>)NewRate);
        else Popup2(Loc.L("RateHead"), Loc.L("RateBody"), "Rate", Loc.L("Rate"), Loc.L("No"));
    }

    /// <summary>Opens the store page: the game's own page on the desktop, the phone store's otherwise.</summary>
    public void Rate()
    {
        if (StoreIsGamePage) Browser.Open(GamePageAddress);
        else if (AndroidStorefront() == AndroidStorefronts.Amazon) Browser.Open(GenerateAmazonLink(App.BundleID));
        else Browser.Open(GenerateGoogleLink(App.BundleID));
    }

    public void NewRate(bool Choice)
    {
        if (Choice) Rate();
    }

    public void ShareTwitter(string Link) => Browser.Open(TwitterHost.TrimEnd('/') + "/intent/tweet?text=" + NEscapeURL(Link));

    public void ShareFacebook(string Link) => Browser.Open(FacebookHost.TrimEnd('/') + "/sharer/sharer.php?u=" + Url.Escape(Link));

    public void SendEmail(string Subject, string Body) => SendEmail(Subject, Body, "", false);

    public void SendEmail(string Subject, string Body, bool IncludeDownloadLinks) => SendEmail(Subject, Body, "", IncludeDownloadLinks);

    public void SendEmail(string Subject, string Body, string PicPath, bool IncludeDownloadLinks)
    {
        var body = Body + (IncludeDownloadLinks ? "\n\n" + GenerateAllLinks() : "");
        if (!string.IsNullOrEmpty(PicPath))
        {
            Log.Error("Can't send email with attachment on Android");
            return;
        }
        Browser.Open("mailto:?subject=" + NEscapeURL(Subject) + "&body=" + NEscapeURL(body));
    }

    /// <summary>A text message. The message is escaped too: unescaped, a "&amp;" or "#" in it would cut it short or change the link.</summary>
    public void SendText(string Message) => Browser.Open("sms:?body=" + NEscapeURL(Message));

    [ResetsStatics]
    static void ResetLinks()
    {
        RetrievedAndroidStorefrontThisSession = false;
        RetainedAndroidStorefront = AndroidStorefronts.Google;
        GamePageAddress = GooglePlayHost = AmazonStoreHost = AppStoreHost = WindowsStoreHost = "https://www.example.com/plinkmore";
        FacebookHost = "https://www.facebook.com";
        TwitterHost = "https://twitter.com";
        StoreAffiliateTag = "plinkmore";
        StoreIsGamePage = true;
    }
}
