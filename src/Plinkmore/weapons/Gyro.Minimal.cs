using System.Collections;

namespace Plinkmore;

// Minimal body of the aiming controller's re-orientation, the one operation the match set-up starts.
// The aiming issue replaces this file with the real controller.
public partial class Gyro
{
    public IEnumerator ReorientGyro() { yield break; }
}
