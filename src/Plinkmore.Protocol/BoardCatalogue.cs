namespace Plinkmore.Protocol;

/// <summary>
/// The twenty boards in their server order: a board's number ("cat") is its index + 1. The game
/// localises the names; the server's web page shows them as they stand.
/// </summary>
public static class BoardCatalogue
{
    /// <param name="Name">The board's English name (also its localisation key).</param>
    /// <param name="Key">The board's save key in the game.</param>
    /// <param name="Invisible">Kept and posted, but not listed.</param>
    public readonly record struct Board(string Name, string Key, bool Invisible = false);

    public static readonly IReadOnlyList<Board> All =
    [
        new("Total Wins", "totalWins"),
        new("Career Gold", "careerCoins"),
        new("Rank", "level"),
        new("Friends", "friends"),
        new("Ceramic", "mode0"),
        new("Dice", "mode1"),
        new("Cobbler", "mode2"),
        new("Silhouette", "mode3"),
        new("Bulbs", "mode4"),
        new("Anvil", "mode5"),
        new("Robot", "mode6"),
        new("Stoplight", "mode7"),
        new("Balloon", "mode8"),
        new("Race", "mode9", Invisible: true),
        new("UFO", "mode10"),
        new("Fireworks", "mode11"),
        new("Tire", "mode12", Invisible: true),
        new("Mole", "mode13"),
        new("Slot", "mode14"),
        new("Oyster", "mode15"),
    ];
}
