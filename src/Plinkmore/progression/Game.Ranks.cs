using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Resources;

namespace Plinkmore;

// The 34 military rank names and their badges; a level shows rank min(level, 33).
public partial class Game
{
    public const int RankCount = 34;

    static readonly string[] RankTable =
    {
        "Conscript", "Private", "Pvt First Class", "Specialist", "Lance Corporal", "Corporal",
        "Sergeant", "Staff Sergeant", "Gunnery Sergeant", "Master Sergeant", "First Sergeant",
        "Master Chief", "Sergeant Major", "Ensign", "Lance Lieutenant", "Sr Lieutenant", "Lieutenant",
        "Captain", "Senior Captain", "Major", "Senior Major", "Commander", "Colonel", "Brigadier",
        "Brigadier General", "Major General", "Lt General", "General", "Commander General",
        "Fld Vice Marshall", "Field Marshall", "Vice Commander", "Supreme Commander", "Special Force",
    };

    /// <summary>Rank names by index; built on the first frame.</summary>
    public static string[] RankNames = Array.Empty<string>();
    static string[] s_rankNamesUpper = Array.Empty<string>();
    /// <summary>Rank badges by index, loaded as "Badge" + index + suffix, each the first time it is shown.</summary>
    public static Picture?[] RankBadges = Array.Empty<Picture?>();

    /// <summary>Builds the rank names and registers the badges, which are drawn when first loaded.</summary>
    static void BuildRanks()
    {
        RankNames = (string[])RankTable.Clone();
        s_rankNamesUpper = new string[RankNames.Length];
        for (int i = 0; i < RankNames.Length; i++) s_rankNamesUpper[i] = RankNames[i].ToUpperInvariant();
        RankBadgePictures.Register();
        RankBadges = new Picture?[RankCount];
    }

    static int RankIndex(int level) => Math.Clamp(level, 0, RankCount - 1);

    /// <summary>The rank name of a level, in upper case.</summary>
    public static string GetRankName(int Level)
    {
        if (s_rankNamesUpper.Length != RankCount) BuildRanks();
        return s_rankNamesUpper[RankIndex(Level)];
    }

    public static Picture? GetRankBadge(int Level)
    {
        if (RankBadges.Length != RankCount) BuildRanks();
        int i = RankIndex(Level);
        return RankBadges[i] ??= ResourceStore.Load<Picture>(RankBadgePictures.NameOf(i) + PictureSuffix);
    }

    [ResetsStatics]
    static void ResetRanks()
    {
        RankNames = Array.Empty<string>();
        s_rankNamesUpper = Array.Empty<string>();
        RankBadges = Array.Empty<Picture?>();
    }
}
