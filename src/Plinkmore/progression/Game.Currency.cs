using Plinkmore.Platform;

namespace Plinkmore;

// Gold and experience, with the ticker that shows them.
public partial class Game
{
    /// <summary>The one currency; every operation takes it and ignores it.</summary>
    public enum Curr { Gold }

    /// <summary>The balance saturates here, well inside what the save store can encode, instead of wrapping round.</summary>
    const int MaxGold = 500_000_000;

    /// <summary>The stored gold balance.</summary>
    public static int GetCurrency(Curr Type) => Saver.GetInt("Currency");

    public static int GetCurrency(int Type) => GetCurrency(Curr.Gold);

    /// <summary>Changes the balance, shows it in the ticker and writes the store.</summary>
    public static void AddCurrency(Curr Type, int Change)
    {
        long sum = (long)GetCurrency(Type) + Change;
        int balance = (int)Math.Clamp(sum, -MaxGold, MaxGold);
        Saver.Set("Currency", balance);
        var text = Instance?.TickerCurrencyText;
        if (text != null) text.Text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Saver.Save();
    }

    public static void AddCurrency(int Type, int Change) => AddCurrency(Curr.Gold, Change);

    /// <summary>Adds experience and refreshes the ticker's level, badge and fill bar.</summary>
    public static void AddXP(int Change)
    {
        var menu = Menu;
        if (menu == null)
        {
            Log.Warning("Experience added with no menu controller");
            return;
        }
        menu.AddExperience(Change);
        var game = Instance;
        if (game == null) return;
        int level = menu.Level();
        if (game.TickerRankValue != null) game.TickerRankValue.Text = "(" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        if (game.TickerBadge != null) game.TickerBadge.Picture = GetRankBadge(level);
        if (game.TickerFill != null) game.TickerFill.Size.X = menu.Progress() * UiScale * 68f;
    }
}
