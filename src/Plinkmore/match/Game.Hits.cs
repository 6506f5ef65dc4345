using System.Globalization;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Time;
using Material = Plinkmore.Platform.Rendering.Material;

namespace Plinkmore;

// Resolving every bullet that arrives, the player's and the opponent's: the hit object's layer
// says what was hit, ownership says whether it counts for the shooter, and the rule of the layer
// reacts and scores. Also the two scores, the points exchanged with a live peer and the shot and
// hit counters.
public partial class Game
{
    // Layers of the hit table. 13 (flying debris) and 27 are scene layers the rules leave alone.
    public const int LayerDebris = 13;
    // Layers of the hit table. 13 and 27 are scene layers the rules leave alone.
    public const int LayerChainLink = 10, LayerAnvil = 11, LayerBlock = 12, LayerDieFace = 14, LayerSilhouette = 15,
        LayerFirework = 16, LayerUfoPart = 17, LayerCar = 18, LayerPlate = 19, LayerSlotMachine = 20, LayerTire = 21,
        LayerTirePart = 22, LayerRobotPart = 23, LayerBalloon = 24, LayerMole = 25, LayerReflex = 26, LayerBulb = 28,
        LayerGoldBar = 29, LayerOyster = 30;

    /// <summary>The gun controller's small metal impact sounds, which the dice share.</summary>
    public List<Plinkmore.Platform.Audio.AudioClip>? SmallMetalSounds => _guns?.SmallMetalSounds;

    /// <summary>
    /// Layers 9, 13 and 31 are refused, 14 passes. A rule added for a layer outside this range
    /// would not run, because GunsHit returns before the switch.
    /// </summary>
    internal static bool IsTargetLayer(int layer) => layer is >= 10 and <= 30 and not 13 and not 27;

    /// <summary>A bullet of either player arrived.</summary>
    public void GunsHit(Guns.BulletInfo Bullet)
    {
        var hit = HitObjectOf(Bullet);
        if (hit == null) return;
        int layer = hit.Layer;
        if (!IsTargetLayer(layer)) return;
        // A bullet still in flight when its target went (shattered, popped, picked up or destroyed
        // by an earlier bullet) finds nothing left to score.
        if (!hit.ActiveInHierarchy) return;

        bool you = Bullet.WasYou;
        // Counted before any ownership test, so a player's bullet that strikes the opponent's
        // target, or whose rule is abandoned, still adds to "Makes".
        if (you) ShotHit();
        try
        {
            ResolveHit(layer, hit, in Bullet, you);
        }
        catch (SceneContentException ex)
        {
            // Changes made before the throw stay: a chain link without its counter has already
            // received its new velocity. Other exception types pass through.
            Log.Warning("Game: hit on " + hit.Name + " abandoned: " + ex.Message);
        }
    }

    void ResolveHit(int layer, SceneObject hit, in Guns.BulletInfo bullet, bool you)
    {
        int w = you ? 1 : 0;
        var point = HitPointOf(bullet);
        var origin = bullet.Origin;
        var pos = hit.Transform.Position;
        var parent = hit.Transform.Parent?.SceneObject;
        var root = hit.Transform.Root.SceneObject;
        var random = SideRandom(you);
        var looks = World!.CosmeticRandom;

        switch (layer)
        {
            case LayerChainLink:
            {
                if (!OwnerHit(w, hit)) return;
                var v = VelocityOf(hit);
                SetVelocity(hit, new Vector3(v.X + (pos.X - origin.X) + random.Range(-4f, 4f), v.Y, v.Z + 20f));
                var chain = hit.GetComponent<Chain>() ?? throw new SceneContentException("a chain link without its counter");
                chain.Damage++;
                if (ChainMats.Length > 0) SetMaterial(hit, ChainMats[Math.Min(chain.Damage, ChainMats.Length - 1)]);
                bool left = you ? hit.Name.StartsWith('0') : parent?.Name == "0";
                int points;
                bool breaks;
                if (you && left) points = ChainLinkPoints(true, chain.Damage, ref ChainDestroyedLeftYou, out breaks);
                else if (you) points = ChainLinkPoints(true, chain.Damage, ref ChainDestroyedRightYou, out breaks);
                else if (left) points = ChainLinkPoints(false, chain.Damage, ref ChainDestroyedLeftOpp, out breaks);
                else points = ChainLinkPoints(false, chain.Damage, ref ChainDestroyedRightOpp, out breaks);
                if (breaks) SceneObject.Destroy(hit);
                Score(w, points);
                return;
            }
            case LayerAnvil:
            {
                if (root != InstantiatedTargets[you ? 0 : 1]) return;
                bool low = pos.Y < -3.5f;
                float f = low ? 0.25f : 2f;
                if (parent != null)
                {
                    var v = VelocityOf(parent);
                    float px = parent.Transform.Position.X;
                    SetVelocity(parent, new Vector3(v.X + f * random.Range(-8f, 8f) + f * 2f * (px - origin.X), v.Y, v.Z + f * 10f));
                }
                Score(w, low ? 2 : 1);
                return;
            }
            case LayerBlock:
            {
                var (points, volume) = BlockPoints(hit.Name);
                PlayClip(FX, Ding, volume * (you ? 1f : 0.6f), looks.Range(0.95f, 1.15f));
                ShowFragments(w, pos, MaterialOf(hit));
                SceneObject.Destroy(hit);
                Score(w, points);
                return;
            }
            case LayerDieFace:
            {
                // Dice fly round the glass divider: a shooter kicks and scores only the dice of its
                // own side's set, wherever they lie, so one side's shots never move the other's dice.
                if (root != InstantiatedTargets[OwnSlot(you)]) return;
                int points = ReadInt(hit.Name, "die face");
                var die = parent;
                if (die != null)
                {
                    var v = VelocityOf(die);
                    SetVelocity(die, new Vector3(v.X + random.Range(-8f, 8f) + 2f * (pos.X - origin.X), v.Y + 7f, v.Z + 6f));
                    SetAngularVelocity(die, new Vector3(random.Range(-20, 20), random.Range(-20, 20), random.Range(-20, 20)));
                }
                var sounds = SmallMetalSounds;
                if (sounds != null && sounds.Count > 0)
                    PlayClip(FX, sounds[looks.Range(0, sounds.Count)], (you ? 0.6f : 0.3f) * 11f / DistanceToCamera(pos), DicePitch(die?.Name ?? ""));
                foreach (var child in hit.Transform.Children)
                    if (child.SceneObject.Layer == LayerDieFace) StartPartRoutine("FlashDice", child.SceneObject);
                Score(w, points);
                return;
            }
            case LayerSilhouette:
                Score(w, SilhouettePoints(point.X - pos.X, point.Y - pos.Y));
                return;
            case LayerFirework:
                if (hit.Name != "L")
                {
                    hit.Name = "L";
                    var fuse = hit.Transform.Find("Fuse");
                    if (fuse != null) foreach (var spark in fuse.Children) spark.SceneObject.SetActive(true);
                    PlayClip(FX, FireworkFuse, 10f / DistanceToCamera(pos), looks.Range(0.95f, 1.25f));
                    StartPartRoutine("MoveFirework", hit);
                    Score(w, 1);
                }
                else Score(w, 2);
                return;
            case LayerUfoPart:
            {
                var ufo = parent;
                if (ufo == null) return;
                int slot = ufo == InstantiatedTargets[0] ? 0 : ufo == InstantiatedTargets[1] ? 1 : -1;
                if (slot < 0) return;
                int seed = Menus.RandomSeed;
                if (seed == 0) return;
                // The player owns the left UFO with a negative seed, the opponent the other one.
                bool ownsLeft = you ? seed < 0 : seed > 0;
                if ((slot == 0) != ownsLeft) return;
                if (slot == 0) LeftUFOSpeed += 6f; else RightUFOSpeed += 6f;
                if (hit.Name == "0")
                {
                    PlayClip(FX, UFOHit, 1f, looks.Range(0.95f, 1.25f));
                    Score(w, 2);
                }
                else Score(w, 1);
                return;
            }
            case LayerCar:
                if (you && root == InstantiatedTargets[0])
                {
                    PlayClip(FX, CarRev, 0.8f, looks.Range(0.95f, 1.25f));
                    StartPartRoutine("HitCar", 0);
                    if (IsLivePeerMatch) Menus.GameCenterSend("Camera", "GameCenterHitCar", "", true);
                }
                else if (!you && root == InstantiatedTargets[1] && Menus.IsSim)
                {
                    PlayClip(FX, CarRev, 0.6f, looks.Range(0.95f, 1.25f));
                    StartPartRoutine("HitCar", 1);
                }
                return;
            case LayerPlate:
                HitPlate(w, hit, origin);
                return;
            case LayerSlotMachine:
            {
                // Practice too: a practice match is reported and replayed like any other.
                if (!OwnerHit(w, hit)) return;
                var machine = parent;
                if (SlotMachineState == 0)
                {
                    SlotIterations++;
                    float spin = TargetSequence.SlotSeed(TargetSequence.AbsSeed(Menus.RandomSeed), SlotIterations);
                    machine?.Notify("StartMachine", spin);
                }
                else machine?.Notify("StopWheel");
                SlotMachineState = (SlotMachineState + 1) % 4;
                return;
            }
            case LayerTire:
                if (hit != InstantiatedTargets[you ? 0 : 1]) return;
                StartPartRoutine("HitTire", you ? 0 : 1, point.Y - pos.Y, you);
                return;
            case LayerTirePart:
                if (parent == null || parent != InstantiatedTargets[you ? 0 : 1]) return;
                StartPartRoutine("HitTire", you ? 0 : 1, (point.Y - parent.Transform.Position.Y) * 4f, you);
                return;
            case LayerRobotPart:
            {
                if (!OwnerHit(w, hit)) return;
                int index = ReadInt(root.Name, "robot");
                int n = ReadInt(hit.Name, "robot part");
                if ((uint)index >= (uint)RobotHealth.Length) throw new SceneContentException("robot " + index + " has no health entry");
                var (health, points, killed) = RobotHit(RobotHealth[index], n);
                RobotHealth[index] = health;
                if ((uint)index < (uint)RobotMat.Length && RobotMat[index] is { } mat)
                {
                    float gb = health * 0.5f + 0.5f;
                    SetMaterialColor(mat, new Color(1f, gb, gb, MaterialColor(mat).A) * 0.75f);
                }
                root.GetComponent<RobotDamageLook>()?.Show(health, looks);
                if (killed)
                {
                    StartPartRoutine("KilledRobot", hit);
                    PlayClip(FX, RobotDying, you ? 0.8f : 0.5f, looks.Range(0.95f, 1.15f));
                }
                Score(w, points);
                return;
            }
            case LayerBalloon:
                if (you)
                {
                    HitBalloon(w, hit);
                    if (IsLivePeerMatch) Menus.GameCenterSend("Camera", "GameCenterHitBalloon", hit.Name, true);
                }
                else if (Menus.IsSim) HitBalloon(w, hit);
                return;
            case LayerMole:
                Score(w, 1);
                return;
            case LayerReflex:
                if (ReflexPoints(ReflexTargetState, ReflexWalkTargetState) is int reflex) Score(w, reflex);
                return;
            case LayerBulb:
            {
                if (parent == null) return;
                var flare = FirstChildNamed(parent.Transform, "Flare");
                if (flare == null || !flare.ActiveSelf) return;
                int value = ReadInt(parent.Name, "bulb");
                StartPartRoutine("HitBulb", flare);
                Score(w, value + 1);
                return;
            }
            case LayerGoldBar:
                hit.SetActive(false);
                if (you)
                {
                    ExtraGoldEarned++;
                    PlaySource(CoinAudio);
                }
                Score(w, 1);
                return;
            case LayerOyster:
                if (parent == null || parent.Name == "H") return;
                if (FirstChildNamed(parent.Transform, "Top") is { } top) StartPartRoutine("MoveOyster", top);
                parent.Name = "H";
                return;
        }
    }

    /// <summary>A plate breaks: its shards fly, the plate's value is scored, the last plate ends the match.</summary>
    void HitPlate(int w, SceneObject plate, Vector3 origin)
    {
        // Read first, so a plate with a bad name stays up and does not lower PlatesRemaining.
        int points = ReadInt(plate.Name, "plate");
        plate.SetActive(false);
        var pos = plate.Transform.Position;
        if (PlateShatter != null)
        {
            var shatter = SceneObject.Instantiate(PlateShatter, pos, PlateShatter.Transform.Rotation);
            // A plate of scale 0.14 gets a shatter effect of scale 1, one of 0.28 a scale of 2.
            shatter.Transform.LocalScale = new Vector3(plate.Transform.LocalScale.X / 0.14f);
            StoreShattered(shatter);
            var material = MaterialOf(plate);
            // Shards collide for two seconds and can stop a later shot: they fly by the shooter's side's draws.
            var scatter = SideRandom(w == 1);
            foreach (var piece in shatter.Transform.Children)
            {
                var shard = piece.SceneObject;
                piece.LocalScale = new Vector3(scatter.Range(0.3f, 1.2f) * 0.12f);
                SetAngularVelocity(shard, new Vector3(scatter.Range(-20, 20), scatter.Range(-20, 20), scatter.Range(8, 14)));
                SetMaterial(shard, material);
                SetVelocity(shard, new Vector3((pos.X - origin.X) * 2f + scatter.Range(-30, 30), scatter.Range(0, 15), scatter.Range(10, 30)));
                StartPartRoutine("DestroyShatterPieces", shard);
            }
        }
        else Missing(nameof(PlateShatter));
        // Both shooters lower the same counter. In mode 0 a plate gives no points and only counts
        // towards the objective.
        PlatesRemaining--;
        if (Menus.GameMode != 0) Score(w, points);
        if (PlatesRemaining <= 0 && !Menus.GameEnded) StartRoutine(ObjectiveCompleted(1), nameof(ObjectiveCompleted));
    }

    /// <summary>Pops a balloon for a player: sound, points by its tag, the flat balloon falls.</summary>
    public void HitBalloon(int WasYou, SceneObject HitObject)
    {
        // Repeated here because GameCenterHitBalloon calls this method without passing through
        // GunsHit.
        if (!HitObject.ActiveInHierarchy) return;
        bool you = WasYou == 1;
        int points;
        // Caught here because the peer-message path has no handler of its own. It runs before the
        // balloon is hidden, so an abandoned balloon stays up. Tag "2" gives 3 points.
        try { points = ReadInt(HitObject.Tag, "balloon tag") + 1; }
        catch (SceneContentException ex)
        {
            Log.Warning("Game: balloon " + HitObject.Name + " abandoned: " + ex.Message);
            return;
        }
        var pos = HitObject.Transform.Position;
        var looks = World!.CosmeticRandom;
        // The square root softens the fall-off: the player's pop has volume 1 at 22 units and 0.5
        // at 88.
        PlayClip(FX, BalloonPop, (you ? 1f : 0.6f) * MathF.Sqrt(22f / DistanceToCamera(pos)), looks.Range(1.3f, 1.4f));
        HitObject.SetActive(false);
        if (PoppedBalloon != null)
        {
            var flat = SceneObject.Instantiate(PoppedBalloon, pos, PoppedBalloon.Transform.Rotation);
            flat.Transform.LocalScale = new Vector3(HitObject.Transform.LocalScale.X / 2f);
            SetMaterial(flat, MaterialOf(HitObject));
            StoreShattered(flat);
            StartPartRoutine("FlatBall", flat);
        }
        else Missing(nameof(PoppedBalloon));
        // For a live peer's balloon WasYou is 0 and Score adds nothing; the peer's points arrive
        // separately through OpponentScore.
        Score(WasYou, points);
    }

    /// <summary>A live peer popped balloon Data on its device; it pops here for the opponent.</summary>
    public void GameCenterHitBalloon(string Data)
    {
        if (!int.TryParse(Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || (uint)index >= (uint)Balloons.Length)
        {
            Log.Warning("Game: balloon message '" + Data + "' names no balloon");
            return;
        }
        // An empty slot is skipped, and a balloon that has already popped is ignored inside
        // HitBalloon.
        if (Balloons[index] is { } balloon) HitBalloon(0, balloon);
    }

    /// <summary>A live peer hit its own car.</summary>
    public void GameCenterHitCar()
    {
        PlayClip(FX, CarRev, 0.6f, World!.CosmeticRandom.Range(0.95f, 1.25f));
        StartPartRoutine("HitCar", 1);
    }

    /// <summary>
    /// Keeps a shatter effect in the next slot. The slots are cleared at every set-up; should a match
    /// ever break more than the slots hold, the oldest effect makes room instead of the hit failing.
    /// </summary>
    static void StoreShattered(SceneObject effect)
    {
        // The index only grows here and the remainder wraps it: if there were 10 slots, effect 12
        // would land in slot 2 and replace effect 2.
        int slot = ShatterIndex % ShatterSlots;
        if (ShatteredTargets[slot] is { } old) SceneObject.Destroy(old);
        ShatteredTargets[slot] = effect;
        ShatterIndex++;
    }

    // ---- ownership, points, counters ----

    /// <summary>The target slot of the shooter's half when slot 0 is the left one: 0 for the shooter on the left.</summary>
    static int OwnSlot(bool you) => (you ? Menus.RandomSeed < 0 : Menus.RandomSeed > 0) ? 0 : 1;

    /// <summary>Whether the hit object stands on the shooter's half of the gallery.</summary>
    public static bool OwnerHit(int WasYou, SceneObject HitObject) =>
        OwnsSide(WasYou == 1, HitObject.Transform.Position.X, SuiteCenter, Menus.RandomSeed);

    static bool IsLivePeerMatch => Menus.GameMode > 0 && !Menus.IsSim;

    /// <summary>Adds points to the player (WasYou 1) or the opponent (0).</summary>
    public static void Score(int WasYou, int Points)
    {
        // The game-over screen shows the result: what the targets do behind it counts no more.
        if (GameOverStarted) return;
        if (WasYou == 1)
        {
            ScoreYou = ClampScore((long)ScoreYou + Points);
            WriteScore(Instance?.ScoreValueYou, ScoreYou);
            if (IsLivePeerMatch) Menus.GameCenterSend("Camera", "OpponentScore", Points.ToString(CultureInfo.InvariantCulture), true);
            Guns.ShowPoints(Points);
        }
        else if (Menus.GameMode > 0 && Menus.IsSim)
        {
            ScoreOpp = ClampScore((long)ScoreOpp + Points);
            WriteScore(Instance?.ScoreValueOpp, ScoreOpp);
        }
    }

    /// <summary>The most and the least one hit can give (a chain link's 15, a slot's penalty of 5), with room to spare.</summary>
    public const int MaxPointsOneHit = 50, MinPointsOneHit = -10;

    /// <summary>A live peer's points, sent from its device.</summary>
    public void OpponentScore(string Data)
    {
        // A signed number such as "-1" is accepted, since a reflex hit can cost the peer a point.
        if (!int.TryParse(Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out int points))
        {
            Log.Warning("Game: opponent score '" + Data + "' is not a number");
            return;
        }
        ScoreOpp = ClampScore((long)ScoreOpp + points);
        WriteScore(ScoreValueOpp, ScoreOpp);
    }

    static void WriteScore(Plinkmore.Platform.Ui.UiText? text, int score)
    {
        if (text != null) text.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One more hit by the player.</summary>
    public static void ShotHit()
    {
        Saver.Set("Makes", Saver.GetInt("Makes") + 1);
        MatchMakes++;
    }

    /// <summary>The player fired a bullet towards Destination: counted and recorded.</summary>
    public void GunsFired(Vector3 Destination)
    {
        Saver.Set("ShotsFired", Saver.GetInt("ShotsFired") + 1);
        RecordShot(Destination);
    }

    /// <summary>Bursts the shooter's next fragment set from a broken block.</summary>
    public void ShowFragments(int WasYou, Vector3 Location, Material? Type)
    {
        SceneObject? set;
        if (WasYou == 1)
        {
            // Two sets take turns, so a second block broken soon after the first does not pull
            // back chips still in flight; the third reuses the first set.
            set = CurrentFragmentYou == 0 ? FragmentsYou0 : FragmentsYou1;
            CurrentFragmentYou = 1 - CurrentFragmentYou;
        }
        else
        {
            set = CurrentFragmentOpp == 0 ? FragmentsOpp0 : FragmentsOpp1;
            CurrentFragmentOpp = 1 - CurrentFragmentOpp;
        }
        if (set == null) return;
        set.SetActive(true);
        // The shooter's X makes the chips fly mostly away from the shooter: a block at 5 hit from
        // 0 gives sideways speeds from -10 to 20.
        float s = WasYou == 1 ? Transform.Position.X : Guns.OpponentBulletPosition.X;
        // Chips collide while they fly and can stop a later shot: they fly by the shooter's side's draws.
        var scatter = SideRandom(WasYou == 1);
        foreach (var fragment in set.Transform.Children)
        {
            var piece = fragment.SceneObject;
            SetMainTextureFrom(MaterialOf(piece), Type);
            fragment.Position = Location;
            SetAngularVelocity(piece, new Vector3(scatter.Range(-20, 20), scatter.Range(-20, 20), scatter.Range(8, 14)));
            SetVelocity(piece, new Vector3(scatter.Range(Location.X - s - 15f, Location.X - s + 15f), scatter.Range(0, 20), scatter.Range(-10, 20)));
        }
    }

    /// <summary>
    /// The floor of 0.01 keeps the volume formulas from dividing by zero.
    /// </summary>
    float DistanceToCamera(Vector3 p) => MathF.Max(Vector3.Distance(Transform.Position, p), 0.01f);

    /// <summary>
    /// Parses culture-independently, so scene names read the same on every device. Callers rely on
    /// the exception to stop a rule, so they read the number before changing anything that must not
    /// be left half done.
    /// </summary>
    static int ReadInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new SceneContentException(what + " named '" + text + "' carries no number");

    /// <summary>Scene content that does not have the form a hit rule expects.</summary>
    sealed class SceneContentException(string message) : Exception(message);
}
