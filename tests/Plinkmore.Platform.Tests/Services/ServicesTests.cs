/*
 * Checks the device information, the relay sign-in and the offline game and ad services of the
 * desktop. Each test works in its own temporary folder, and the device identifier is followed from
 * its first use to the preference file and back through freshly opened stores. The offline
 * services are expected to answer every request made here at once, with a refusal rather than
 * silence.
 */
using Plinkmore.Platform.Hosting;
using Plinkmore.Platform.Services;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Platform.Tests.Services;

public sealed class ServicesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("plinkmore-device-").FullName;
    /// <summary>
    /// Opens a new store on the same file at each call, so a value seen through a second call must
    /// have reached the disk.
    /// </summary>
    PreferenceStore Prefs() => new(Path.Combine(_dir, PreferenceStore.FileName));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Encoding and modifier suffixes do not matter. Chinese counts as traditional for the TW
    /// region or the Hant script, "C" counts as English, and an empty, unknown or malformed locale
    /// gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "English", false)]
    [InlineData("es_MX.UTF-8", "Spanish", false)]
    [InlineData("fr_CA", "French", false)]
    [InlineData("de_DE.UTF-8@euro", "German", false)]
    [InlineData("zh_CN.UTF-8", "Chinese", false)]
    [InlineData("zh_TW.UTF-8", "Chinese", true)]
    [InlineData("zh-Hant-HK", "Chinese", true)]
    [InlineData("ja_JP", "Japanese", false)]
    [InlineData("pt_BR", "Portuguese", false)]
    [InlineData("C", "English", false)]
    [InlineData("", "Unknown", false)]
    [InlineData("xx_YY", "Unknown", false)]
    [InlineData("!!", "Unknown", false)]
    public void The_system_language_comes_from_the_locale(string locale, string language, bool traditional)
    {
        var d = new DeviceInfo(Prefs(), locale);
        Assert.Equal((language, traditional), (d.SystemLanguage, d.ChineseTraditional));
    }

    [Fact]
    public void The_device_identifier_is_random_on_first_run_and_kept_after()
    {
        var first = new DeviceInfo(Prefs(), "en").DeviceIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, new DeviceInfo(Prefs(), "en").DeviceIdentifier);
        Assert.Equal(first, Prefs().GetString(DeviceInfo.IdentifierKey));

        using var other = new OtherFolder();
        Assert.NotEqual(first, new DeviceInfo(new PreferenceStore(Path.Combine(other.Dir, "p.json")), "en").DeviceIdentifier);
    }

    [Fact]
    public async Task The_identifier_is_made_only_for_a_sign_in_that_reaches_a_server_and_once_whoever_asks()
    {
        var device = new DeviceInfo(Prefs(), "en");
        int asked = 0;
        // With the first callback giving null, the sign-in still ends in a SignedIn event, but
        // IsSignedIn stays false and the identifier callback is not called.
        await using var relay = new RelayRealtime(() => null, () => { Interlocked.Increment(ref asked); return device.DeviceIdentifier; });
        relay.SignIn();
        // The event arrives some time after SignIn returns, so it is polled for, with a limit of
        // ten seconds to keep a lost event from hanging the test.
        var until = DateTime.UtcNow.AddSeconds(10);
        RealtimeEvent e = default;
        while (!relay.TryPoll(out e) && DateTime.UtcNow < until) await Task.Delay(5);
        Assert.Equal(RealtimeEventKind.SignedIn, e.Kind);
        Assert.False(relay.IsSignedIn);
        Assert.Equal(0, asked);
        Assert.False(Prefs().HasKey(DeviceInfo.IdentifierKey));

        var ids = new string[8];
        // Eight reads race to make the first identifier; they must agree on one value, and it must
        // be the one stored.
        Parallel.For(0, ids.Length, i => ids[i] = device.DeviceIdentifier);
        Assert.Single(ids.Distinct());
        Assert.Equal(ids[0], Prefs().GetString(DeviceInfo.IdentifierKey));
    }

    [Fact]
    public void A_damaged_stored_identifier_is_replaced()
    {
        var p = Prefs();
        // The space and the ampersand cannot occur in an identifier of 32 lowercase hex digits, so
        // a new one must be made.
        p.SetString(DeviceInfo.IdentifierKey, "a b&c");
        var id = new DeviceInfo(p, "en").DeviceIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
    }

    [Fact]
    public void The_desktop_is_offline_for_game_services_and_ads()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var prefs = Prefs();
        w.Services.Set(prefs);
        var device = PlatformServices.Device(w);
        Assert.Equal(("Desktop", false, true), (device.Platform, device.CanVibrate, device.HasGyroscope));

        var games = (OfflineGameServices)PlatformServices.GameServices(w);
        // Starts as null so that a callback that never ran fails the check below just as a true
        // would.
        bool? signedIn = null;
        games.SignIn(ok => signedIn = ok);
        games.ReportScore("mode3", 57);
        games.ReportAchievement("playAMatch", 100);
        Assert.False(signedIn);
        Assert.False(games.IsSignedIn);
        // Refused calls are still recorded in order, with the score 57 held as a double.
        Assert.Equal(new[] { "SignIn", "ReportScore", "ReportAchievement" }, games.Calls.Select(c => c.Method));
        Assert.Equal(("mode3", 57.0), (games.Calls[1].Id, games.Calls[1].Value));

        var ads = PlatformServices.Ads(w);
        var events = new List<(AdKind, AdEvent, string)>();
        // Subscribed before Load, because the failure is checked straight afterwards with no frame
        // run in between.
        ads.Event += (k, e, m) => events.Add((k, e, m));
        bool initialised = false;
        ads.Initialize(() => initialised = true);
        ads.Load(AdKind.Rewarded, "unit", nonPersonalised: true);
        Assert.True(initialised);
        Assert.False(ads.IsLoaded(AdKind.Rewarded));
        Assert.Equal((AdKind.Rewarded, AdEvent.FailedToLoad, OfflineAds.NotAvailable), Assert.Single(events));
    }

    /// <summary>
    /// A second folder with no stored identifier, so that a device built over it has to make its
    /// own.
    /// </summary>
    sealed class OtherFolder : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("plinkmore-device2-").FullName;
        public void Dispose() => Directory.Delete(Dir, true);
    }
}
