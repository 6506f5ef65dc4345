namespace Plinkmore.Protocol;

/// <summary>
/// The ranges and lengths that client and server agree on. A value outside them is a malformed
/// request on the server and a malformed reply on the client.
/// </summary>
public static class ProtocolLimits
{
    /// <summary>The game's folder under "/System/" and the value of the "SystemName" and "game" fields.</summary>
    public const string SystemName = "Plinkmore2";

    public const int ModeCount = 16;
    public const int MinLevel = 1;
    public const int MaxLevel = 100;

    /// <summary>Seeds are drawn from -1000 inclusive to 1000 exclusive and are never 0.</summary>
    public const int MinSeed = -1000;
    public const int MaxSeed = 999;

    /// <summary>Board numbers ("cat") are the board's index in the catalogue plus 1.</summary>
    public const int BoardCount = 20;

    /// <summary>The catalogue holds at least six guns; a gun number in a prefix must exist on every client.</summary>
    public const int DefaultGunCount = 6;

    public const int FriendCodeLength = 6;

    /// <summary>The longest name the login accepts (the default of the login's own limit).</summary>
    public const int NameMaxLength = 20;

    public const int DeviceIdMaxLength = 128;

    /// <summary>A name travels escaped: at most 4 UTF-8 bytes per character, 3 characters per byte.</summary>
    public const int EscapedNameMaxLength = NameMaxLength * 12;

    /// <summary>40 seconds of the fastest multi-barrel gun stay far below these.</summary>
    public const int ActionMaxLength = 32_000;
    public const int ActionMaxEntries = 2_000;

    /// <summary>The longest delay between two recorded shots that a replay will wait for.</summary>
    public const float ActionMaxDelay = 120f;

    /// <summary>Recorded points lie in or near a gallery; anything farther is not a shot.</summary>
    public const float ActionMaxCoordinate = 10_000f;

    public const int PrefixMaxLength = 16;
}
