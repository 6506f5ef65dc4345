using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>Start-up facts and the player's settings: culture, frame rate, scale, language, save schedules.</summary>
public partial class Settings : Component
{
}
