namespace Plinkmore.Protocol;

/// <summary>The sixteen galleries by mode number (index + 1).</summary>
public static class ModeNames
{
    public static readonly IReadOnlyList<string> All =
    [
        "Ceramic", "Dice", "Cobbler", "Silhouette", "Bulbs", "Anvil", "Robot",
        "Stoplight", "Balloon", "Race", "UFO", "Fireworks", "Tire", "Mole",
        "Slot", "Oyster",
    ];

    /// <summary>The name of mode 1..16, or null outside that range.</summary>
    public static string? Of(int mode) => mode is >= 1 and <= ProtocolLimits.ModeCount ? All[mode - 1] : null;
}
