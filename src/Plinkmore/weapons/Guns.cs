using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>The gun controller: catalogue, equipping, firing, bullets, reload and the opponent's gun.</summary>
public partial class Guns : Component
{
}
