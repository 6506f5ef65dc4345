using Plinkmore.Platform.Scene;

namespace Plinkmore.Tools;

/// <summary>A built-in player: aims through the desktop's emulated gyroscope and taps to fire.</summary>
public sealed class MatchBot
{
    public const string PlayerName = "Plinkbot";

    public MatchBot(int r) { }

    public void FillInput(World world) { }
}
