/*
 * Checks the featured player screen of a device that talks to a real server started for each test.
 * One test first posts two match reports for a single player over HTTP, then presses the feature
 * button, waits for the fetch routine to end and compares the labels with the reported data. The
 * other leaves the server empty and expects an error popup over the main menu. Both read static
 * game state, so they stay in the "Game" collection, whose tests don't run in parallel.
 */
namespace Plinkmore.Tests.Online;

/// <summary>The featured player of the week from the real server in-process, and the screen's failure paths.</summary>
[Collection("Game")]
public sealed class FeaturedScreenTests : OwnServerTests
{
    [Fact]
    public void The_featured_player_shows_its_seven_fields_and_its_reported_hit_rate()
    {
        using (var http = new HttpClient())
        {
            // Two matches of 3 shots with 2 and 1 hits: a hit rate of 50%.
            foreach (var (seed, hits) in new[] { ("5", "2"), ("6", "1") })
            {
                // FormUrlEncodedContent escapes the name a second time, so the percent signs
                // survive the form decoding and the name needs one more decoding before it can
                // show as "<B>".
                var reply = http.PostAsync(_server.BaseAddress + "/System/Plinkmore2/GameReport.php", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["SystemName"] = "Plinkmore2", ["DeviceID"] = "star.device", ["Advantage"] = "0", ["Level"] = "12", ["GameMode"] = "11",
                    ["PlayerName"] = "Star%20Sh%3Cb%3Eooter", ["RandomSeed"] = seed, ["MatchPrefix"] = "0,,,12",
                    ["MatchAction"] = "1.0,0,1,12,,1.0,1,1,12,,1.0,2,1,12", ["MatchHits"] = hits,
                })).Result;
                Assert.True(reply.IsSuccessStatusCode);
            }
        }
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.Press("MainFeature");
        Assert.True(OnlineDevice.Shown("Loading"));
        Assert.Equal("FETCHING STAR", OnlineDevice.Text("LoadingText"));
        // The routine ends on success and on failure alike, so this wait only bounds the time; the
        // FeatureMenu check that follows tells the two apart.
        Assert.True(d.RunPaced(() => !d.Game.IsRoutineRunning(nameof(Game.ShowFeature)), 20), "the featured player never came");
        Assert.True(OnlineDevice.Shown("FeatureMenu"), d.AllLog);
        Assert.False(OnlineDevice.Shown("Main"));
        Assert.False(OnlineDevice.Shown("Loading"));
        // Markup in a name shows as it stands.
        Assert.Equal("STAR SH<B>OOTER", OnlineDevice.Text("FeatureName"));
        Assert.Equal(Game.GetRankName(12) + " (12)", OnlineDevice.Text("FeatureRank"));
        Assert.Equal("WIN RATIO\nACCURACY\nFRIENDS\nGUNS\nSPECIALTY", OnlineDevice.Text("FeatureStatTitles"));
        // Values pair with the titles by line, so the order matters: accuracy is second, (2 + 1)
        // hits over (3 + 3) shots.
        Assert.Equal("0.00\n50%\n0\n6/6\nUFO", OnlineDevice.Text("FeatureStatValues"));
        Assert.Equal(Game.BannerDate(DateTime.Now, System.Globalization.CultureInfo.CurrentCulture), OnlineDevice.Text("FeatureBannerDate"));
        d.Press("FeatureBack");
        Assert.True(OnlineDevice.Shown("Main"));
        Assert.True(OnlineDevice.Shown("Ticker"));
    }

    [Fact]
    public void Without_a_featured_player_the_screen_says_to_try_later_and_the_main_menu_stays()
    {
        // An empty server has nobody to feature.
        using var d = new OnlineDevice(_server.BaseAddress, "Ann");
        d.RunToMenus();
        d.Press("MainFeature");
        Assert.True(d.RunPaced(() => !d.Game.IsRoutineRunning(nameof(Game.ShowFeature)), 20), "the request never ended");
        Assert.True(OnlineDevice.Shown("PopupZero"));
        Assert.Equal("ERROR", OnlineDevice.Text("PopupHeadText"));
        Assert.False(OnlineDevice.Shown("Loading"));
        Assert.False(OnlineDevice.Shown("FeatureMenu"));
        Assert.True(OnlineDevice.Shown("Main"));
    }
}
