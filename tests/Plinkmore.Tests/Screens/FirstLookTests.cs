namespace Plinkmore.Tests.Screens;

/// <summary>What a new player sees in the first matches: the magazine of the gun just chosen.</summary>
[Collection("Game")]
public sealed class FirstLookTests : GameSceneFixture
{
    public FirstLookTests() : base(playerName: "Tester") => RunToMenus();

    void StartPractice(int mode)
    {
        Menu.StartRoutine(Menu.LoadGame(-mode), nameof(Plinkmore.Menus.LoadGame));
        Assert.True(Host.RunUntil(() => Game.IsRoutineRunning(nameof(Game.RunGame)), 10), "the run never started");
        Host.RunSeconds(1.5);
    }

    void LeaveMatch()
    {
        Menu.StartRoutine(Menu.LoadGame(0), nameof(Plinkmore.Menus.LoadGame));
        RunToMenus();
    }

    [Theory]
    [InlineData(0, 1)]   // ten rounds, then six
    [InlineData(1, 0)]   // six, then ten: the reload fills the bigger magazine
    [InlineData(2, 5)]
    public void The_first_match_with_a_newly_chosen_gun_holds_that_guns_magazine(int first, int second)
    {
        Game.SelectedGun = first;
        StartPractice(1);
        Assert.Equal(Guns.AllGuns[first].MaxAmmo, Guns.AmmoRemaining);
        LeaveMatch();

        Game.SelectedGun = second;
        StartPractice(1);
        int max = Guns.AllGuns[second].MaxAmmo;
        Assert.Equal(max, Guns.AmmoRemaining);
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("GunsAmmoFont"));
    }
}
