using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>The aiming controller: gyroscope and swipe aiming of the player's camera.</summary>
public partial class Gyro : Component
{
}
