using System.Numerics;
using Plinkmore.Platform.Ui;

namespace Plinkmore;

// How a countdown digit looks while its fade runs (the fade's own value, from 0.5 down to 0, times
// the countdown and is left as it is): solid at first, popping in from a little larger, fading out
// only in its last part.
public partial class Game
{
    static void ShowCountdownDigit(UiImage? image, float fade)
    {
        if (image == null) return;
        float f = Math.Clamp(fade / 0.5f, 0f, 1f);   // 1 when the digit appears, 0 when it goes
        image.Color.A = Math.Clamp(f * 2.5f, 0f, 1f);
        float pop = MathF.Max(0f, (f - 0.8f) / 0.2f); // the first fifth of its time
        image.Transform.LocalScale = new Vector3(1f + 0.35f * pop * pop);
    }
}
