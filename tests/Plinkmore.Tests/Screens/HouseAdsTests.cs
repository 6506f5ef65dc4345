/*
 * Drives the ad flow of the full game scene with a house-ads service in place of a real network,
 * and checks what the player sees, what gold is paid and when videos are offered or reloaded. The
 * constructor registers the service before the scene is built, then hands the menus a clock that
 * the tests move by hand. Each test first closes the launch card, which also waits for a video to
 * be cached. The tests of the paid clip and of the failed video then go on through a finished
 * match to the offer screen.
 */
using Plinkmore.Content;
using Plinkmore.Platform.Input;
using Plinkmore.Platform.Services;

namespace Plinkmore.Tests.Screens;

/// <summary>The advertising schedule on the desktop's own house ads: the launch card, the video offer and its failure paths.</summary>
[Collection("Game")]
public sealed class HouseAdsTests : GameSceneFixture
{
    /// <summary>
    /// Static because the lambda handed to the base constructor fills it, and no instance member
    /// can be reached at that point. Each test's constructor replaces it.
    /// </summary>
    static HouseAds? s_ads;
    HouseAds Ads => s_ads!;
    /// <summary>
    /// The menus' clock reads this field at each call, so assigning it moves the ad schedule
    /// without running any frames.
    /// </summary>
    DateTime _now = new(2030, 5, 1, 12, 0, 0);

    public HouseAdsTests() : base(playerName: "Tester", beforeBuild: world =>
    {
        // Runs inside the base constructor, just before the scene is built, so the scene starts
        // with the service registered and the ads initialised.
        s_ads = new HouseAds(world);
        world.Services.Set<IAdsService>(s_ads);
        Plinkmore.Menus.InitializeAds();
    })
    {
        Plinkmore.Menus.AdClock = () => _now;
        RunToMenus();
    }

    /// <summary>
    /// Waits for the card, closes it with Enter and then waits until a video is cached. An offer
    /// depends on that video, so a test that skipped this step would race the load.
    /// </summary>
    void CloseLaunchCard()
    {
        Assert.True(Host.RunUntil(() => HouseAdPlayer.Showing != null, 5), "no launch card");
        Assert.Equal(AdKind.House, HouseAdPlayer.Showing!.Kind);
        Desk.PressKey(Key.Enter);
        Host.RunFrames(3);
        Assert.Null(HouseAdPlayer.Showing);
        Assert.True(Host.RunUntil(Plinkmore.Menus.CachedVideo, 5), "the video never loaded");
    }

    /// <summary>
    /// Plays the shortest way to the offer: start a match, complete its objective, wait for the
    /// game-over screen to finish fading, then quit. The coins and the offer flag are set only once
    /// that screen is up, just before the quit that reads them.
    /// </summary>
    void ToVideoOffer(int coins)
    {
        Menu.StartRoutine(Menu.LoadGame(-1), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10));
        Game.StartRoutine(Game.ObjectiveCompleted(0), nameof(Game.ObjectiveCompleted));
        Assert.True(Host.RunUntil(() => Game.GameOverMenu?.ActiveSelf == true && !Plinkmore.Menus.IsFadingOut, 10));
        Host.RunFrames(2);
        Game.CoinsEarned = coins;
        Game.OfferVideoGold = true;
        Press("GameOverQuit");
        Assert.True(Shown("VideoGoldMenu"));
    }

    [Fact]
    public void The_launch_card_shows_once_and_a_watched_clip_pays_the_gold_again_and_returns_to_the_menus()
    {
        CloseLaunchCard();
        ToVideoOffer(30);
        // Read after the match has ended, so the later difference of 30 is the clip's reward
        // alone.
        int gold = Game.GetCurrency(Game.Curr.Gold);
        float volume;
        using (Host.World.MakeCurrent()) volume = Platform.Audio.AudioListener.Volume;
        Press("VideoGoldButtonYes");
        var clip = HouseAdPlayer.Showing;
        // The game's sound fades out under the clip.
        Host.RunFrames(40);
        using (Host.World.MakeCurrent()) Assert.Equal(0f, Platform.Audio.AudioListener.Volume);
        Assert.NotNull(clip);
        Assert.Equal(AdKind.Rewarded, clip!.Kind);
        Assert.NotEmpty(clip.Gallery);
        Assert.StartsWith("REWARD IN ", Host.World.Find("HouseAdUI/HouseAdCountdown")!.GetComponent<Platform.Ui.UiText>()!.Text);
        // It cannot be closed before its end.
        Desk.PressKey(Key.Enter);
        Host.RunFrames(3);
        Assert.Same(clip, HouseAdPlayer.Showing);
        // Ten seconds carry the clip past its countdown, so the same key that was ignored before
        // now closes it.
        Host.RunSeconds(10);
        Desk.PressKey(Key.Enter);
        Host.RunFrames(3);
        Assert.Null(HouseAdPlayer.Showing);
        RunToMenus();
        Host.RunFrames(40);
        using (Host.World.MakeCurrent()) Assert.Equal(volume, Platform.Audio.AudioListener.Volume, 3);
        Assert.Equal(gold + 30, Game.GetCurrency(Game.Curr.Gold));
        Assert.Equal(0, Plinkmore.Menus.GameMode);
    }

    [Fact]
    public void The_offer_comes_once_in_ten_minutes_a_declined_one_blocks_twenty_and_a_clock_turned_back_starts_again()
    {
        CloseLaunchCard();
        // Offered at 12:00, refused at 12:09, offered again at 12:11. The refused question does
        // not restart the wait, or 12:11 would be only two minutes into a new one.
        Assert.True(Plinkmore.Menus.OfferVideo());
        _now = _now.AddMinutes(9);
        Assert.False(Plinkmore.Menus.OfferVideo());
        _now = _now.AddMinutes(2);
        Assert.True(Plinkmore.Menus.OfferVideo());

        // Declined at 12:11, so 12:30 is 19 minutes later and refused, while 12:32 is 21 minutes
        // later and allowed.
        Menu.DeclinedVideo();
        _now = _now.AddMinutes(19);
        Assert.False(Plinkmore.Menus.OfferVideo());
        _now = _now.AddMinutes(2);
        Assert.True(Plinkmore.Menus.OfferVideo());

        // The clock goes back a day: the offer date is moved to now, and the wait starts again.
        _now = _now.AddDays(-1);
        Assert.False(Plinkmore.Menus.OfferVideo());
        // Both dates are compared as text to the minute in one fixed culture, so seconds do not
        // matter.
        Assert.Equal(_now.ToString("g", System.Globalization.CultureInfo.GetCultureInfo("en-US")),
            Saver.GetDate("LastVideoOffer").ToString("g", System.Globalization.CultureInfo.GetCultureInfo("en-US")));
        _now = _now.AddMinutes(11);
        Assert.True(Plinkmore.Menus.OfferVideo());
    }

    [Fact]
    public void A_failed_load_is_retried_after_thirty_seconds_and_a_video_that_cannot_be_shown_ends_unwatched_in_the_menus()
    {
        CloseLaunchCard();
        ToVideoOffer(30);
        int gold = Game.GetCurrency(Game.Curr.Gold);
        // The loaded video is gone by the time the player says yes, and no other loads.
        Ads.CanLoad = false;
        Ads.Load(AdKind.Rewarded, "x", false);
        Host.RunFrames(2);
        // Counted after the failed load above, so only later requests can satisfy the check at the
        // end.
        int requests = Ads.LoadRequests;
        Press("VideoGoldButtonYes");
        Assert.Null(HouseAdPlayer.Showing);
        RunToMenus();
        Assert.Equal(gold, Game.GetCurrency(Game.Curr.Gold));
        Assert.Contains(Logged, l => l.line.Contains("Rewarded video tried to run but not available"));

        Host.RunSeconds(31);
        Assert.True(Ads.LoadRequests > requests, "the failed video was never loaded again");
    }

    [Fact]
    public void A_player_who_declined_consent_gets_non_personalised_requests()
    {
        CloseLaunchCard();
        Saver.Set("DataConsent", 1);
        // The ads were already initialised in the constructor, so the cache routine is run again
        // to make requests under the consent value just saved.
        Menu.StartRoutine(Menu.InitializeAdsCache(), nameof(Plinkmore.Menus.InitializeAdsCache));
        Host.RunSeconds(2);
        Assert.False(Ads.Personalised);
        Assert.True(Ads.LastRequestNonPersonalised);
    }

    [Fact]
    public void More_games_shows_the_catalogue_of_galleries_over_the_main_menu_and_its_button_closes_it()
    {
        CloseLaunchCard();
        // The best score saved under the key for 1 is expected beside the first name, index 0, as
        // that name followed by 42.
        Saver.Set(Game.ModeBestKey(1)!, 42);
        Press("MainMore");
        var card = HouseAdPlayer.Showing;
        Assert.NotNull(card);
        Assert.True(card!.Catalogue);
        var list = Host.World.Find("HouseAdUI/HouseAdCatalogue")!.GetComponent<Platform.Ui.UiText>()!.Text;
        foreach (var name in Game.ModeNames) Assert.Contains(name.ToUpperInvariant(), list);
        Assert.Contains(Game.ModeNames[0].ToUpperInvariant() + " 42", list);
        // The menus below take no clicks while it is up.
        Press("MainGuns");
        Assert.Same(card, HouseAdPlayer.Showing);
        Assert.True(Shown("Main"), "weapons? " + Shown("WeaponsMenu"));
        // The close button is found in the world and clicked at its centre, since Press looks only
        // among the menu's own buttons.
        Desk.Click(ScreenCentre(Host.World.Find("HouseAdUI/HouseAdClose")!.GetComponent<Platform.Ui.UiImage>()!));
        Host.RunFrames(3);
        Assert.Null(HouseAdPlayer.Showing);
        Assert.True(Shown("Main"));
    }
}
