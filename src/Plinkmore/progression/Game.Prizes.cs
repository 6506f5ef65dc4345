namespace Plinkmore;

// The store's free prize, paid after the server accepted a claim. Claims within 48 hours of each
// other climb the list of login prizes.
public partial class Game
{
    public static readonly int[] LoginPrizes = { 50, 75, 100, 150, 200 };
    public const int StreakSeconds = 172_800;

    /// <summary>The gold of the prize just paid (0 before any).</summary>
    public static int LastPrizePaid;

    public void PrizeClaimed(bool FirstPrize)
    {
        int prize;
        if (FirstPrize)
        {
            Saver.Set("ConsecutiveLogins", 1);
            prize = LoginPrizes[0];
        }
        else if ((Remotes.LocalNow() - Menus.PreviousPrizeTime).TotalSeconds < StreakSeconds)
        {
            int a = Saver.GetInt("ConsecutiveLogins");
            Saver.Set("ConsecutiveLogins", a + 1);
            prize = LoginPrizes[Math.Clamp(a, 0, LoginPrizes.Length - 1)];
        }
        else
        {
            Saver.Set("ConsecutiveLogins", 1);
            prize = LoginPrizes[0];
        }
        LastPrizePaid = prize;
        // One save: the claim's record and the gold.
        AddCurrency(Curr.Gold, prize);
    }

    [ResetsStatics]
    static void ResetPrizes() => LastPrizePaid = 0;
}
