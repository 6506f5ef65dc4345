/*
 * Fills a fixed set of numbered rows from App.Achievements when ShowAchievements falls back to the
 * game's own screen. The rows are filled once per opening, so progress made while the screen is up
 * appears at the next opening. Each widget is looked up by a name ending in its row number, and
 * one that the layout lacks is skipped.
 */
using System.Globalization;
using Plinkmore.Platform;

namespace Plinkmore;

// The game's own achievements screen, for when no platform service shows them: each achievement's
// trophy, name, description and progress, one row each.
public partial class Menus
{
    /// <summary>The rows the screen has (one per achievement of the catalogue).</summary>
    public const int AchievementRows = 5;

    static readonly Color TrophyLocked = new(0.35f, 0.38f, 0.45f, 1f);

    void ShowOwnAchievements()
    {
        Sho("Achievements");
        for (int i = 0; i < AchievementRows; i++)
        {
            bool has = i < App.Achievements.Length;
            var row = GetTransform("AchievementsRow" + Index(i))?.SceneObject;
            row?.SetActive(has);
            if (!has) continue;
            var a = App.Achievements[i];
            // NaN or infinity counts as 0, so the whole-number cast and the fill amount below stay
            // in range.
            float progress = float.IsFinite(a.Progress) ? Math.Clamp(a.Progress, 0f, 100f) : 0f;
            // A recorded completion wins over the number: LocalReported with progress 40 still
            // shows as complete.
            bool done = a.LocalReported || progress >= 100f;
            if (GetText("AchievementsName" + Index(i)) is { } name) name.Text = a.Name.ToUpper(CultureInfo.CurrentCulture);
            if (GetText("AchievementsDescription" + Index(i)) is { } description) description.Text = a.Description;
            // Rounded down, so 99.9 reads 99% rather than an early 100%.
            if (GetText("AchievementsProgress" + Index(i)) is { } percent)
                percent.Text = done ? Loc.L("Complete").ToUpper(CultureInfo.CurrentCulture)
                    : ((int)MathF.Floor(progress)).ToString(CultureInfo.InvariantCulture) + "%";
            if (GetTexture("AchievementsFill" + Index(i)) is { } fill) fill.FillAmount = done ? 1f : progress / 100f;
            if (GetTexture("AchievementsTrophy" + Index(i)) is { } trophy)
            {
                // A load that returns null keeps the picture already on the row.
                trophy.Picture = Platform.Resources.ResourceStore.Load<Platform.Rendering.Picture>(
                    Content.UiPictures.TrophyName(a.TrophyImage) + Settings.Suffix) ?? trophy.Picture;
                trophy.Color = done ? Color.White : TrophyLocked;
            }
        }
    }

    static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The achievements screen's own button.</summary>
    void AchievementsWasPressed(string Name)
    {
        if (Name == "AchievementsBack") Hid("Achievements");
    }
}
