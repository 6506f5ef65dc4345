namespace Plinkmore;

// The arithmetic of the hit rules, kept apart from the scene so each rule reads as a table.
public partial class Game
{
    public const int MaxScore = 999999;

    /// <summary>A score after adding points, kept from 0 to 999999.</summary>
    internal static int ClampScore(long score) => (int)Math.Clamp(score, 0, MaxScore);

    /// <summary>Whether x lies on the shooter's half of the gallery (nobody owns the centre line).</summary>
    internal static bool OwnsSide(bool wasYou, float x, float center, int seed)
    {
        if (seed == 0) return false;
        bool left = wasYou ? seed < 0 : seed > 0;
        return left ? x < center : x > center;
    }

    /// <summary>Points of a silhouette shot at (dx, dy) from the target's centre: 8 head, rings 3, 2, 1, 1, else 0.</summary>
    internal static int SilhouettePoints(float dx, float dy)
    {
        float head = dy - 1.61f;
        if (dx * dx + head * head < 0.01f) return 8;
        for (int i = 1; i <= 4; i++)
        {
            float w = 0.23255813f * i;
            float h = 0.14900662f * i;
            float ady = MathF.Abs(dy);
            float cap = ady - h / 2f;
            if (MathF.Abs(dx) < w && (ady < h || dx * dx + cap * cap < w * w))
                return i switch { 1 => 3, 2 => 2, _ => 1 };
        }
        return 0;
    }

    /// <summary>Points of a stoplight hit by its light state; null when the light gives nothing.</summary>
    internal static int? ReflexPoints(int state, int walkState) => state switch
    {
        2 => -1,
        1 => walkState == 1 ? 2 : 1,
        _ => null,
    };

    /// <summary>
    /// Hits a link takes before it breaks, whoever shoots it: a replayed opponent must break its
    /// links on the hit its recording broke them.
    /// </summary>
    internal const int ChainStrength = 6;

    /// <summary>
    /// Points of a chain-link hit once its damage counter includes this hit. While the link holds:
    /// 3. When it breaks: 15 the first time a link breaks on that side for that shooter, 3 after;
    /// <paramref name="sideBroken"/> is that side's flag, read and then set.
    /// </summary>
    internal static int ChainLinkPoints(bool wasYou, int damage, ref bool sideBroken, out bool breaks)
    {
        breaks = damage >= ChainStrength;
        if (!breaks) return 3;
        bool already = sideBroken;
        sideBroken = true;
        return already ? 3 : 15;
    }

    /// <summary>Points and ding volume of a "Cobbler" block by its name.</summary>
    internal static (int points, float volume) BlockPoints(string name) => name switch
    {
        "QZ0" => (1, 0.7f),
        "QZ1" => (3, 0.5f),
        _ => (9, 0.4f),
    };

    /// <summary>Pitch of a die's knock by the die's name.</summary>
    internal static float DicePitch(string name) => name switch
    {
        "0" => 0.9f,
        "1" => 1.0f,
        "2" => 1.1f,
        "3" => 1.2f,
        _ => 1.3f,
    };

    /// <summary>A robot's health after a hit of value n, and the points: 10 for the hit that takes it to 0, else n.</summary>
    internal static (float health, int points, bool killed) RobotHit(float health, int n)
    {
        float after = health - 0.1f * n;
        bool killed = health > 0 && after <= 0;
        return (after, killed ? 10 : n, killed);
    }
}
