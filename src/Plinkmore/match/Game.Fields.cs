/*
 * Holds the references through which the match code reaches the scene, its sounds and its HUD, and
 * completes the HUD part in BindHudByName. The fields from the versus screen down to the game over
 * screen have a fallback there; props, templates, materials and sounds have none and stay null or
 * empty unless something sets them. Since the object fields are nullable, code that reads them has
 * to allow for null, as the helpers PlayClip and SetMaterial do. BindHudByName needs the menu tree
 * in place and has to run before the HUD is written to.
 */
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;
using AudioClip = Plinkmore.Platform.Audio.AudioClip;
using AudioSource = Plinkmore.Platform.Audio.AudioSource;
using Material = Plinkmore.Platform.Rendering.Material;

namespace Plinkmore;

// The configured fields of the match controller: scene objects, templates, materials, sounds and
// the HUD objects it writes to. The scene fills them; HUD objects left empty are looked up once by
// menu name (the field's own name) on the first frame, and anything still missing is logged and
// skipped, so a small scene still plays.
public partial class Game
{
    // ---- suite roots and props ----
    public SceneObject? Indoor, Outdoor, Bonus;
    public SceneObject? Scaffolding, ScaffoldingFloor, ScaffoldingSplit, BlockSpouts, RobotSpouts, ConveyorBelts, GlassDivider;
    public SceneObject? MoleMounds, TireTracks, RaceCourse, SlotMachine, SlotParent, Oysters;
    public SceneObject? MainLogo, MainLogoPro;
    /// <summary>The indoor gallery's flares, switched off on the first frame.</summary>
    public SceneObject?[] IndoorFlares = Array.Empty<SceneObject?>();
    /// <summary>The anvil in the scene; deactivated on the first frame and copied per match.</summary>
    public SceneObject? Anvil;

    // ---- target templates ----
    public SceneObject? Plates, Dice, ShadowTarget, Bulbs, Robot, ReflexTarget, Balloon, Car, UFO, Fireworks, Tire, Mole;
    public SceneObject? Fragments, GoldBar, PlateShatter, PoppedBalloon;

    // ---- materials ----
    public Material?[] RobotMat = Array.Empty<Material?>();
    /// <summary>
    /// The arrays start empty rather than null, so Length and foreach work on an unconfigured
    /// scene. Single entries can still be null; SetMaterial then leaves the renderer's material as
    /// it was.
    /// </summary>
    public Material?[] CarMats = Array.Empty<Material?>();
    public Material?[] UFOMats = Array.Empty<Material?>();
    public Material?[] UFOLightMats = Array.Empty<Material?>();
    public Material?[] ChainMats = Array.Empty<Material?>();

    // ---- sound ----
    /// <summary>The effects source.</summary>
    public AudioSource? FX;
    /// <summary>
    /// A missing source costs the sound and nothing else: PlaySource, StopSource, PlayClip and
    /// PlayTargetSound return without effect on null.
    /// </summary>
    public AudioSource? MenuMusic, CarAudio, UFOAudio, IncrementerSource, CoinAudio;
    public float MenuVolume = 0.5f;
    public AudioClip? Gong, BeepLow, BeepHigh, Ding, FireworkFuse, UFOHit, CarRev, RobotDying, BalloonPop;

    // ---- versus screen ----
    public SceneObject? VersusMenu;
    /// <summary>
    /// From here on a field's name doubles as the name of a menu object, because BindHudByName
    /// passes nameof(field) to the lookup. Renaming a field in code alone makes its lookup miss.
    /// </summary>
    public UiImage? VersusBadgeYou, VersusBadgeOpp;
    public UiText? VersusNameYou, VersusNameOpp, VersusRankYou, VersusRankOpp;

    // ---- score bar and countdown ----
    public SceneObject? ScoreMenu, ScoreBoxMutli, ScoreBoxPractice;
    public UiText? ScoreTimer, ScoreNameYou, ScoreNameOpp, ScoreValueYou, ScoreValueOpp;
    public UiImage? CountdownBonus;

    // ---- ticker ----
    public SceneObject? TickerMenu;
    public UiText? TickerName, TickerCurrencyText, TickerRankValue;
    public UiImage? TickerBadge, TickerFill;

    // ---- game over ----
    public SceneObject? GameOverMenu, GameOverHighScore, GameOverSpeechBubble, VideoGoldMenu;
    public UiText? GameOverHeader, GameOverNameYou, GameOverNameOpp, GameOverScoreYou, GameOverScoreOpp;
    public UiText? GameOverSpeech, GameOverStatValues, GameOverRank, GameOverRankProgress, GameOverFinalCurrency;
    public UiText? GameOverRankTitle, GameOverNextRankTitle;
    public UiImage? GameOverRematch, GameOverFill, GameOverFillEarned, GameOverRankBadge, GameOverNextRankBadge;

    /// <summary>Fills the HUD fields the scene left empty from the menu tree, by their own names.</summary>
    void BindHudByName()
    {
        // ??= runs the lookup only while the field is null, so a reference set by the scene wins
        // and a second call retries just those still missing. The ?. turns a missed lookup into
        // null instead of an exception.
        VersusMenu ??= Menus.GetTransform(nameof(VersusMenu))?.SceneObject;
        // The lookup has to fit the field's type: GetTexture for a UiImage, GetText for a UiText.
        VersusBadgeYou ??= Menus.GetTexture(nameof(VersusBadgeYou));
        VersusBadgeOpp ??= Menus.GetTexture(nameof(VersusBadgeOpp));
        VersusNameYou ??= Menus.GetText(nameof(VersusNameYou));
        VersusNameOpp ??= Menus.GetText(nameof(VersusNameOpp));
        VersusRankYou ??= Menus.GetText(nameof(VersusRankYou));
        VersusRankOpp ??= Menus.GetText(nameof(VersusRankOpp));

        ScoreMenu ??= Menus.GetTransform(nameof(ScoreMenu))?.SceneObject;
        // The spelling counts: the menu object has to be called ScoreBoxMutli, letter for letter.
        ScoreBoxMutli ??= Menus.GetTransform(nameof(ScoreBoxMutli))?.SceneObject;
        ScoreBoxPractice ??= Menus.GetTransform(nameof(ScoreBoxPractice))?.SceneObject;
        ScoreTimer ??= Menus.GetText(nameof(ScoreTimer));
        ScoreNameYou ??= Menus.GetText(nameof(ScoreNameYou));
        ScoreNameOpp ??= Menus.GetText(nameof(ScoreNameOpp));
        ScoreValueYou ??= Menus.GetText(nameof(ScoreValueYou));
        ScoreValueOpp ??= Menus.GetText(nameof(ScoreValueOpp));
        CountdownBonus ??= Menus.GetTexture(nameof(CountdownBonus));

        // Each line touches its own field only, so the order of lines and groups does not matter.
        TickerMenu ??= Menus.GetTransform(nameof(TickerMenu))?.SceneObject;
        TickerName ??= Menus.GetText(nameof(TickerName));
        TickerCurrencyText ??= Menus.GetText(nameof(TickerCurrencyText));
        TickerRankValue ??= Menus.GetText(nameof(TickerRankValue));
        TickerBadge ??= Menus.GetTexture(nameof(TickerBadge));
        TickerFill ??= Menus.GetTexture(nameof(TickerFill));

        // Panels are kept as scene objects, which is what SetActive works on; the texts and images
        // below are kept as the UI parts themselves.
        GameOverMenu ??= Menus.GetTransform(nameof(GameOverMenu))?.SceneObject;
        GameOverHighScore ??= Menus.GetTransform(nameof(GameOverHighScore))?.SceneObject;
        GameOverSpeechBubble ??= Menus.GetTransform(nameof(GameOverSpeechBubble))?.SceneObject;
        VideoGoldMenu ??= Menus.GetTransform(nameof(VideoGoldMenu))?.SceneObject;
        GameOverHeader ??= Menus.GetText(nameof(GameOverHeader));
        GameOverNameYou ??= Menus.GetText(nameof(GameOverNameYou));
        GameOverNameOpp ??= Menus.GetText(nameof(GameOverNameOpp));
        GameOverScoreYou ??= Menus.GetText(nameof(GameOverScoreYou));
        GameOverScoreOpp ??= Menus.GetText(nameof(GameOverScoreOpp));
        GameOverSpeech ??= Menus.GetText(nameof(GameOverSpeech));
        GameOverStatValues ??= Menus.GetText(nameof(GameOverStatValues));
        GameOverRank ??= Menus.GetText(nameof(GameOverRank));
        GameOverRankProgress ??= Menus.GetText(nameof(GameOverRankProgress));
        GameOverFinalCurrency ??= Menus.GetText(nameof(GameOverFinalCurrency));
        GameOverRankTitle ??= Menus.GetText(nameof(GameOverRankTitle));
        GameOverNextRankTitle ??= Menus.GetText(nameof(GameOverNextRankTitle));
        GameOverRematch ??= Menus.GetTexture(nameof(GameOverRematch));
        GameOverFill ??= Menus.GetTexture(nameof(GameOverFill));
        GameOverFillEarned ??= Menus.GetTexture(nameof(GameOverFillEarned));
        GameOverRankBadge ??= Menus.GetTexture(nameof(GameOverRankBadge));
        // A new HUD field needs a line in this method as well as its declaration; without it the
        // field stays null when the scene leaves it empty.
        GameOverNextRankBadge ??= Menus.GetTexture(nameof(GameOverNextRankBadge));
    }
}
