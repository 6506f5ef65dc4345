using System.Globalization;
using System.Numerics;

namespace Plinkmore;

// Each of the player's bullets becomes one entry of the action string: the seconds since the
// previous shot (since the run started for the first) and the point the bullet flies to, in a
// compact form that a replay on another device reads back.
public partial class Game
{
    void RecordShot(Vector3 destination)
    {
        float now = World?.Time.TimeF ?? LastFire;
        if (Menus.MatchAction.Length > 0) Menus.AppendMatchAction(",,");
        Menus.AppendMatchAction(string.Concat(
            FormatShotDelay(now - LastFire), ",",
            FormatShotCoordinate(destination.X), ",",
            FormatShotCoordinate(destination.Y), ",",
            FormatShotCoordinate(destination.Z)));
        LastFire = now;
    }

    /// <summary>Seconds with two decimals, or one when that loses nothing at hundredths; no leading zero (.35, .5, 1.25).</summary>
    internal static string FormatShotDelay(float t)
    {
        float tenths = MathF.Round(t * 10f, MidpointRounding.ToEven) / 10f;
        float hundredths = MathF.Round(t * 100f, MidpointRounding.ToEven) / 100f;
        var text = t.ToString(tenths == hundredths ? "0.0" : "0.00", CultureInfo.InvariantCulture);
        return text.StartsWith('0') ? text.Substring(1) : text;
    }

    /// <summary>A coordinate rounded to tenths (halves to even), without decimals when whole (3, -0.2, 14).</summary>
    internal static string FormatShotCoordinate(float v)
    {
        // Adding zero turns a negative zero into zero, so "-0" is never written.
        float tenths = MathF.Round(v * 10f, MidpointRounding.ToEven) / 10f + 0f;
        bool whole = MathF.Round(v, MidpointRounding.ToEven) == tenths;
        return tenths.ToString(whole ? "0" : "0.0", CultureInfo.InvariantCulture);
    }
}
