namespace Plinkmore;

// The experience curve: one saved total, from which the level (1 to kMaxLevel) and the progress
// within the level are computed on demand.
public partial class Menus
{
    /// <summary>The save key of the experience total.</summary>
    public static string kExperienceKey = "n3d2er2sa";
    public int kMaxLevel = 100;
    public int kFactor = 20;
    /// <summary>Selects the alternative power curve.</summary>
    public bool ExperienceFunction;
    /// <summary>Highest total kept; the top level begins at 5,520,744 with the default curve.</summary>
    const int MaxExperienceTotal = 100_000_000;

    public int Experience() => Saver.GetInt(kExperienceKey);

    /// <summary>Stores the total; the file is written by the next save.</summary>
    public void SetExperience(int exp) => Saver.Set(kExperienceKey, exp);

    /// <summary>Adds experience; sends "GainedLevel" with the new level when the level rose.</summary>
    public int AddExperience(int amount)
    {
        int before = Level();
        // Saturate far above the top level instead of wrapping round to a negative total.
        int total = (int)Math.Min((long)Experience() + amount, MaxExperienceTotal);
        SetExperience(total);
        int after = Level();
        if (after > before) (Menu ?? this).SceneObject?.Notify("GainedLevel", after);
        return total;
    }

    /// <summary>Experience needed to go from <paramref name="level"/> to the next level.</summary>
    public int ExperienceForCompletingLevel(int level)
    {
        if (ExperienceFunction)
        {
            if (level < 1) return 0;
            return (int)MathF.Round(150f * MathF.Pow(level, 1.55f), MidpointRounding.ToEven);
        }
        if (level == 0) return 0;
        if (level == 1) return kFactor * 5;
        if (level == 99) return kFactor * 10000;
        // Single precision throughout, in this order, so the table is the same on every machine.
        float b = (float)level / (float)kMaxLevel * 10f;
        float square = 150f * b * b;
        float cube = -9f * b * b * b;
        float sum = square + cube;
        float result = sum * kFactor;
        return (int)MathF.Round(result, MidpointRounding.ToEven);
    }

    /// <summary>The total at which <paramref name="level"/> begins.</summary>
    public int TotalExperienceAtLevel(int level)
    {
        int sum = 0;
        for (int l = 1; l < level; l++) sum += ExperienceForCompletingLevel(l);
        return sum;
    }

    public int Level()
    {
        int x = Experience();
        int sum = 0;
        for (int level = 1; level <= kMaxLevel; level++)
        {
            sum += ExperienceForCompletingLevel(level);
            if (x < sum) return level;
        }
        return kMaxLevel;
    }

    /// <summary>Fraction of the current level completed, 0 to 1 (1 at the top level).</summary>
    public float Progress()
    {
        int level = Level();
        if (level >= kMaxLevel) return 1f;
        int need = ExperienceForCompletingLevel(level);
        if (need <= 0) return 0f;
        return (float)(Experience() - TotalExperienceAtLevel(level)) / need;
    }

    [ResetsStatics]
    static void ResetExperience() => kExperienceKey = "n3d2er2sa";
}
