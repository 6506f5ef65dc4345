/*
 * Taps the fire zone in a MatchScene and checks what the match keeps of each shot: the saved
 * ShotsFired count, the magazine and the MatchAction text. The gun is chosen by saving SelectedGun
 * before the scene opens, and the preference store is reset around each test so that saved values
 * do not carry over.
 */
using System.Numerics;
using Plinkmore.Platform.Storage;
using Plinkmore.Tests.Match;

namespace Plinkmore.Tests.Weapons;

/// <summary>The gun inside the real match flow: the match controller's set-up, its per-frame step and its receivers.</summary>
[Collection("Game")]
public class MatchShotTests
{
    static readonly Vector2 FirePoint = new(900, 300);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void A_tap_in_a_match_counts_and_records_one_shot_per_barrel(int gun, int barrels)
    {
        PreferenceStore.ResetDefault();
        using var scene = new MatchScene();
        Saver.Set("SelectedGun", gun);
        scene.Open();
        scene.StartMatch(-1);
        Assert.Equal(gun, Plinkmore.Guns.CurrentGun);
        int fired = Saver.GetInt("ShotsFired");
        int rounds = Plinkmore.Guns.AmmoRemaining;

        scene.Host.Tap(FirePoint);
        scene.Host.RunFrames(3);

        // The saved count goes by barrel and the magazine by pull: gun 4 adds 3 to ShotsFired and
        // uses one round.
        Assert.Equal(fired + barrels, Saver.GetInt("ShotsFired"));
        Assert.Equal(rounds - 1, Plinkmore.Guns.AmmoRemaining);
        // A double comma separates the shots, while single commas separate the fields within one,
        // the delay coming first.
        var entries = Menus.MatchAction.Split(",,");
        Assert.Equal(barrels, entries.Length);
        // Later barrels of one pull are recorded with no delay.
        Assert.All(entries.Skip(1), e => Assert.StartsWith(".0,", e));
        PreferenceStore.ResetDefault();
    }

    [Fact]
    public void Match_set_up_fills_the_magazine_and_the_reset_forbids_firing_until_the_countdown_ends()
    {
        PreferenceStore.ResetDefault();
        using var scene = new MatchScene();
        Saver.Set("SelectedGun", 2);
        scene.Open();
        scene.Load(-1);
        scene.Host.RunFrames(5);
        Assert.False(Plinkmore.Guns.AllowFireReload);
        // Tapped while the countdown still forbids firing, so the count must stay at zero and the
        // magazine must be full afterwards.
        scene.Host.Tap(FirePoint);
        scene.Host.RunFrames(3);
        Assert.Equal(0, Saver.GetInt("ShotsFired"));
        Assert.True(scene.Host.RunUntil(() => Plinkmore.Guns.AllowFireReload, 10));
        Assert.Equal(Plinkmore.Guns.AllGuns[2].MaxAmmo, Plinkmore.Guns.AmmoRemaining);
        PreferenceStore.ResetDefault();
    }
}
