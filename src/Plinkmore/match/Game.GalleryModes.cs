/*
 * Runs the moving targets of the gallery modes as routines that do a step, yield, and go on in a
 * later frame. Some run for a whole mode (MoveBlockTarget, MoveShadowTarget, MoveReflexTarget),
 * others serve one object, such as DropBlockTarget for each block or GoldBarShadow for each
 * dropped bar. Routines start one another by name through StartRoutine, so a renamed method needs
 * its string changed too. They share state held by the class: InstantiatedTargets, the reflex
 * light states, FireworksRemaining, GoldBarsIndex and OysterIterations. Any object may be
 * destroyed during a yield, which is why many loops test IsGone before touching it again.
 */
using System.Collections;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// The timed routines of the gallery modes: blocks, dice, silhouettes, bulbs, stoplight, balloons,
// fireworks, plate shards, the slot machine's gold bars and the oysters. Every variety comes from
// TargetSequence (the seed and a counter), never from a random generator; the cosmetic generator
// only picks sound pitches. Rhythms are chained on their due times so that a device's frame rate
// never shifts a sequence.
public partial class Game
{
    /// <summary>The block of "Cobbler"; the routine copies it for every drop.</summary>
    public SceneObject? BrickloreBlock;
    /// <summary>Materials of the 1-, 3- and 9-point blocks.</summary>
    public Material?[] QZBlockMaterials = new Material?[3];

    public AudioClip? CobblerEject, Zap, ZapShort, ZapReverse, TrafficDing, TrafficSwitch, FireworkWhistle;
    public AudioSource? FireworkWhistleAudio, FireworkAudio;
    public AudioClip?[] FireworkExplosions = Array.Empty<AudioClip?>();

    // ---- small shared helpers of the target routines ----

    float FrameTime => World!.Time.DeltaTime;
    /// <summary>
    /// Kept as a double: the rhythm routines add up due times in double and narrow only the
    /// difference from their start to float.
    /// </summary>
    double Now => World!.Time.Time;
    /// <summary>
    /// MoveBlockTarget and MoveReflexTarget read this once at their start and keep it, so one run
    /// works with one seed throughout.
    /// </summary>
    static int SeedMagnitude => TargetSequence.AbsSeed(Menus.RandomSeed);

    /// <summary>Pitches and other looks draw from the cosmetic generator, so they never change a match.</summary>
    float LooksRange(float a, float b) => World!.CosmeticRandom.Range(a, b);

    /// <summary>
    /// Takes pitch before volume, the reverse of PlayClip, so swapped arguments compile without a
    /// warning. The pitch is set on the source itself and stays there until the next sound sets it.
    /// </summary>
    void PlayTargetSound(AudioSource? source, AudioClip? clip, float pitch, float volume)
    {
        if (source == null || clip == null) return;
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>
    /// The lower bound of 0.01 keeps the division in MoveFirework from dividing by zero.
    /// </summary>
    float DistanceFromCamera(SceneObject obj) => MathF.Max(Vector3.Distance(Transform.Position, obj.Transform.Position), 0.01f);

    static SceneObject? ChildNamed(SceneObject parent, string name) => parent.Transform.Find(name)?.SceneObject;

    /// <summary>
    /// Vector3 is a struct, so p is a copy; the change takes effect only when it is written back.
    /// </summary>
    static void SetY(SceneObject obj, float y)
    {
        var p = obj.Transform.Position;
        p.Y = y;
        obj.Transform.Position = p;
    }

    static void SetZ(SceneObject obj, float z)
    {
        var p = obj.Transform.Position;
        p.Z = z;
        obj.Transform.Position = p;
    }

    // ---- "Cobbler": falling blocks ----

    static readonly Vector3[] s_blockSpots =
    {
        new(-7.4f, 7.5f, 13f), new(7.4f, 7.5f, 13f),
        new(0f, 7.5f, 20f),
        new(-7.4f, 7.5f, 27f), new(7.4f, 7.5f, 27f),
        new(0f, 7.5f, 34f),
        new(-7.4f, 7.5f, 41f), new(7.4f, 7.5f, 41f),
    };
    // Per kind: first spot, block count, material entry, eject volume.
    static readonly (int spot, int count, int material, float volume)[] s_blockKinds =
    {
        (0, 2, 0, 0.7f), (2, 1, 0, 0.595f), (3, 2, 1, 0.525f), (5, 1, 1, 0.42f), (6, 2, 2, 0.35f),
    };
    /// <summary>
    /// Indexed by the material entry of s_blockKinds, like QZBlockMaterials. Kind 3 is (5, 1, 1,
    /// 0.42): one block at spot 5, named QZ1, with the second material.
    /// </summary>
    static readonly string[] s_blockNames = { "QZ0", "QZ1", "QZ2" };

    public IEnumerator MoveBlockTarget()
    {
        // The wait is asked for with the count before its increment and the kind with the count
        // after it: the first drop uses 1 for RhythmWait and 2 for Pick5. Moving the increment
        // changes the sequence.
        int iterations = 1;
        double start = Now, due = start;
        int blockIndex = 0;
        int seed = SeedMagnitude;
        while (true)
        {
            // The elapsed time passed in comes from due, not from the clock, so a late frame does
            // not alter the next wait.
            due += TargetSequence.RhythmWait(iterations, seed, (float)(due - start));
            yield return new WaitUntilTime(due);
            // Tested after the wait, so a drop due at exactly 38 seconds still happens and the
            // first one beyond it ends the routine without a drop.
            if ((float)(due - start) > 38f) yield break;
            iterations++;
            int kind = TargetSequence.Pick5(seed, iterations);
            var (spot, count, material, volume) = s_blockKinds[kind];
            for (int b = 0; b < count; b++)
            {
                // Leaves only the inner loop: without a template no block appears, but the eject
                // sound and the rhythm go on.
                if (BrickloreBlock == null) break;
                var block = SceneObject.Instantiate(BrickloreBlock, s_blockSpots[spot + b], BrickloreBlock.Transform.Rotation);
                MatchTargetLightmap(block, BrickloreBlock);
                var renderer = block.GetComponent<MeshRenderer>();
                // Without a configured material the copy keeps the one it got from the template.
                if (renderer != null && QZBlockMaterials[material] != null) renderer.SharedMaterial = QZBlockMaterials[material];
                block.Name = s_blockNames[material];
                // Writing over a slot does not destroy the earlier block; its own DropBlockTarget
                // holds a reference and removes it.
                InstantiatedTargets[blockIndex] = block;
                StartRoutine("DropBlockTarget", block);
                blockIndex++;
                if (blockIndex >= InstantiatedTargets.Length - 1) blockIndex = 0;
            }
            // Stands outside the loop, so a pair of blocks makes one sound.
            PlayTargetSound(FX, CobblerEject, LooksRange(0.95f, 1.15f), volume);
        }
    }

    public IEnumerator DropBlockTarget(SceneObject Target)
    {
        float speed = 1f;
        while (!SceneObject.IsGone(Target))
        {
            float dt = FrameTime;
            // The block starts slowly, gaining 1 unit per second each second up to 1.4, then 15.
            // From height 7.5 it passes -6.5 after roughly 1.65 seconds.
            if (speed < 1.4f) speed += dt;
            else speed += 15f * dt;
            var p = Target.Transform.Position;
            p.Y -= speed * dt;
            Target.Transform.Position = p;
            if (p.Y < -6.5f)
            {
                SceneObject.Destroy(Target);
                yield break;
            }
            yield return null;
        }
    }

    // ---- "Dice": a face's pip light flashes ----

    public IEnumerator FlashDice(SceneObject Obj)
    {
        Obj.SetActive(true);
        // The three extra frames come on top of the 0.1 seconds; at 60 frames per second the light
        // stays on for about 0.15 seconds.
        yield return new WaitSeconds(0.1f);
        yield return null;
        yield return null;
        yield return null;
        Obj.SetActive(false);
    }

    // ---- "Silhouette": the side targets travel out while the middle one comes in ----

    public IEnumerator MoveShadowTarget()
    {
        float t = 0f;
        double start = Now;
        while (true)
        {
            // t runs from 0 to 40 and back, and may pass either end by one frame's step. The outer
            // loop has no exit, so the routine runs until it is stopped from outside.
            while (t < 40f)
            {
                t += 5f * TargetSequence.ShadowSpeed((float)(Now - start)) * FrameTime;
                PlaceSilhouettes(t);
                yield return null;
            }
            while (t > 0f)
            {
                t -= 5f * TargetSequence.ShadowSpeed((float)(Now - start)) * FrameTime;
                PlaceSilhouettes(t);
                yield return null;
            }
            yield return null;
        }
    }

    void PlaceSilhouettes(float t)
    {
        // At t = 0 the sides stand at z = 9 and the middle at 53; at t = 40 they are at 49 and 13,
        // and they pass each other at 31 when t = 22. Each target is tested alone, so a missing
        // one does not hold up the others.
        if (!SceneObject.IsGone(InstantiatedTargets[0])) SetZ(InstantiatedTargets[0]!, t + 9f);
        if (!SceneObject.IsGone(InstantiatedTargets[1])) SetZ(InstantiatedTargets[1]!, t + 9f);
        if (!SceneObject.IsGone(InstantiatedTargets[2])) SetZ(InstantiatedTargets[2]!, 53f - t);
    }

    // ---- "Bulbs" ----

    public IEnumerator ActivateBulbs()
    {
        yield return new WaitSeconds(2f);
        foreach (var flare in BulbFlares) flare?.SetActive(true);
        PlayTargetSound(FX, Zap, 1f, 0.6f);
    }

    public IEnumerator HitBulb(SceneObject Obj)
    {
        // The parent's name sets the loudness: under "0" the hit plays at 0.7 and the return at
        // 0.5. With no parent or another name these are 0.2 and 0.
        float v = (Obj.Transform.Parent?.Name) switch { "0" => 0.5f, "1" => 0.4f, "2" => 0.3f, "3" => 0.25f, _ => 0f };
        Obj.SetActive(false);
        PlayTargetSound(FX, ZapShort, LooksRange(0.95f, 1.15f), v + 0.2f);
        yield return new WaitSeconds(10f);
        // Ten seconds have passed, so the match may be over or the bulb destroyed; in both cases
        // it stays off.
        if (Menus.GameEnded || SceneObject.IsGone(Obj)) yield break;
        Obj.SetActive(true);
        PlayTargetSound(FX, ZapReverse, LooksRange(0.95f, 1.15f), v);
    }

    // ---- "Stoplight" ----

    public IEnumerator MoveReflexTarget()
    {
        // lastState starts at 0, so a first light of state 0 appears without the switch sound.
        int iterations = 1, lastState = 0;
        int seed = SeedMagnitude;
        ReflexWalkTargetState = 0;
        ReflexTargetState = TargetSequence.StoplightFirst(seed);
        ShowReflexLight(ReflexTargetState);
        double due = Now;
        while (true)
        {
            if (Menus.GameEnded)
            {
                SwitchReflexLightsOff();
                ReflexTargetState = TargetSequence.Yellow;
                ShowReflexLight(ReflexTargetState);
                yield break;
            }
            if (ReflexTargetState != lastState)
                PlayTargetSound(FX, TrafficSwitch, LooksRange(1f, 1.1f), 0.5f);
            lastState = ReflexTargetState;

            due += TargetSequence.StoplightWait(iterations, seed);
            // The light turns yellow the moment the match ends, not at the end of the wait.
            while (Now < due && !Menus.GameEnded) yield return null;
            // Goes back to the top, where the ended match is handled in one place.
            if (Menus.GameEnded) continue;

            // Has to come before the walk branch, since it also clears the walk lights and state;
            // a walk phase therefore lasts one step.
            SwitchReflexLightsOff();
            // Uses the same count as the wait just finished; the increment follows below.
            var (state, walk) = TargetSequence.StoplightStep(iterations, seed);
            if (walk)
            {
                PlayTargetSound(FX, TrafficDing, LooksRange(1f, 1.05f), 0.8f);
                ReflexWalkTargetState = 1;
                ReflexWalkFlare0?.SetActive(true);
                ReflexWalkFlare1?.SetActive(true);
            }
            ReflexTargetState = state;
            iterations++;
            ShowReflexLight(state);
        }
    }

    void SwitchReflexLightsOff()
    {
        // Both flare arrays need at least three entries, though an entry may be null.
        for (int i = 0; i < 3; i++)
        {
            ReflexFlares0[i]?.SetActive(false);
            ReflexFlares1[i]?.SetActive(false);
        }
        ReflexWalkFlare0?.SetActive(false);
        ReflexWalkFlare1?.SetActive(false);
        ReflexWalkTargetState = 0;
    }

    void ShowReflexLight(int state)
    {
        // The state is the array index, so it must lie from 0 to 2. This only switches on; the
        // previous light has to be switched off first.
        ReflexFlares0[state]?.SetActive(true);
        ReflexFlares1[state]?.SetActive(true);
    }

    // ---- "Balloon" ----

    public IEnumerator MoveBalloon(SceneObject Loon, int Seed)
    {
        // With both at zero the first frame that takes any time already picks a goal, so the
        // balloon does not wait at its start.
        float counter = 0f, wait = 0f;
        int it = 0;
        Vector3 from = Loon.Transform.Position, to = from;
        while (!SceneObject.IsGone(Loon))
        {
            counter += FrameTime;
            if (counter > wait)
            {
                // Keep the overshoot so the drift's rhythm does not depend on the frame rate.
                counter -= wait;
                // The new leg begins where the balloon is now, so it does not jump.
                from = Loon.Transform.Position;
                (wait, to) = TargetSequence.BalloonPick(Seed, Menus.RandomSeed, ref it, from);
            }
            float s = TargetSequence.Smooth(TargetSequence.Fraction(counter, wait));
            Loon.Transform.Position = from + (to - from) * s;
            yield return null;
        }
    }

    public IEnumerator FlatBall(SceneObject TheBall)
    {
        float origX = TheBall.Transform.Position.X;
        float counter = 0f;
        while (!SceneObject.IsGone(TheBall))
        {
            float dt = FrameTime;
            counter += 1.5f * dt;
            var p = TheBall.Transform.Position;
            p.Y -= 3f * dt;
            p.X = origX + TargetSequence.Sin(counter);
            // The ground height is looked up at the ball's own depth, and landing puts it exactly
            // 0.1 above, however far a long frame would have carried it.
            float floor = OutdoorGroundPosition(p.Z) + 0.1f;
            bool landed = p.Y <= floor;
            if (landed) p.Y = floor;
            TheBall.Transform.Position = p;
            // counter grows by 1.5 per second, which makes the spin 300 degrees per second.
            TheBall.Transform.EulerAngles = new Vector3(5f * TargetSequence.Sin(counter), 200f * counter, 0f);
            if (landed) yield break;
            yield return null;
        }
    }

    // ---- "Fireworks" ----

    public IEnumerator MoveFirework(SceneObject Target)
    {
        yield return new WaitSeconds(2f);
        if (SceneObject.IsGone(Target)) yield break;
        // Loudness falls with distance: 14 units gives 1, 28 units gives 0.5.
        PlayTargetSound(FireworkWhistleAudio, FireworkWhistle, LooksRange(0.95f, 1.35f), 14f / DistanceFromCamera(Target));
        ChildNamed(Target, "Fuse")?.SetActive(false);
        ChildNamed(Target, "T")?.SetActive(true);
        float speed = 0f;
        while (!SceneObject.IsGone(Target) && Target.Transform.Position.Y < 70f)
        {
            float dt = FrameTime;
            // With a frame of 0.1 seconds, the first step brings speed to 20 and moves the rocket
            // 2 units forward plus 0.4 along z.
            speed += 200f * dt;
            var t = Target.Transform;
            t.Position += t.Forward * (speed * dt);
            t.Position += new Vector3(0f, 0f, 0.2f * speed * dt);
            yield return null;
        }
        // The loop ends by height or by loss of the object; a destroyed rocket stops here and is
        // not counted down by this routine.
        if (SceneObject.IsGone(Target)) yield break;
        var body = Target.GetComponent<MeshRenderer>();
        // Only the mesh is hidden, because deactivating the whole object would hide the "FW"
        // children too.
        if (body != null) body.Enabled = false;
        FireworksRemaining--;
        foreach (var child in Target.Transform.Children)
            child.SceneObject.SetActive(child.SceneObject.Name == "FW");
        if (FireworkExplosions.Length > 0)
        {
            var clip = FireworkExplosions[World!.CosmeticRandom.Range(0, FireworkExplosions.Length)];
            PlayTargetSound(FireworkAudio, clip, LooksRange(0.95f, 1.25f), 1f);
        }
        if (FireworksRemaining <= 0) StartRoutine("ObjectiveCompleted", 1);
    }

    // ---- "Ceramic": shards settle ----

    public IEnumerator DestroyShatterPieces(SceneObject Shard)
    {
        yield return new WaitSeconds(2f);
        if (SceneObject.IsGone(Shard)) yield break;
        FreezeBody(Shard);
    }

    // ---- "Slot": gold bars ----

    public void SlotMachineFinished(int Index)
    {
        // Index 0, 1 or 2 pays one, two or three bars; any other value pays nothing.
        if (Index is >= 0 and <= 2) StartRoutine("DropGoldBars", Index + 1);
    }

    public IEnumerator DropGoldBars(int Num)
    {
        double due = Now;
        for (int i = 0; i < Num; i++)
        {
            if (GoldBars.Length == 0) yield break;
            if (GoldBarsIndex >= GoldBars.Length) GoldBarsIndex = 0;
            var bar = GoldBars[GoldBarsIndex];
            if (SceneObject.IsGone(bar)) yield break;
            // Num / 2 is an integer division: three bars land at x = 299, 300 and 301, two at 299
            // and 300, one at 300.
            bar!.Transform.Position = new Vector3(300 + i - Num / 2, 10.1f, 26.65f);
            // Bars are reused, so body and colliders are reset before the bar is shown.
            StopBody(bar);
            SetColliders(bar, true);
            bar.SetActive(true);
            // Comes after SetActive, because GoldBarShadow ends at once if its bar is inactive.
            // The shadow array may be shorter than the bars or have gaps.
            if (GoldBarsIndex < GoldBarShadows.Length && GoldBarShadows[GoldBarsIndex] != null)
                StartRoutine("GoldBarShadow", GoldBarShadows[GoldBarsIndex]);
            GoldBarsIndex++;
            if (GoldBarsIndex >= GoldBars.Length - 1) GoldBarsIndex = 0;
            due += 0.3;
            yield return new WaitUntilTime(due);
        }
    }

    public IEnumerator GoldBarShadow(SceneObject Shadow)
    {
        var bar = Shadow.Transform.Parent?.SceneObject;
        while (bar != null && !bar.IsDestroyed && bar.ActiveSelf)
        {
            var t = Shadow.Transform;
            t.EulerAngles = new Vector3(90f, t.EulerAngles.Y, 0f);
            // Must precede SetY: it centres the shadow on the bar, and SetY then replaces the
            // height. The other way round the fixed height would be lost.
            t.LocalPosition = Vector3.Zero;
            SetY(Shadow, -10.8392f);
            yield return null;
        }
    }

    // ---- "Oyster" ----

    public IEnumerator MoveOyster(SceneObject Obj)
    {
        var oyster = Obj.Transform.Parent?.SceneObject;
        // The seed here is the game mode, not the match seed, and the count is shared by all
        // oysters, so the order of opening decides which one holds gold.
        if (oyster != null && TargetSequence.OysterHoldsGold(TargetSequence.AbsSeed(Menus.GameMode), OysterIterations))
        {
            var gold = ChildNamed(oyster, "GoldBar");
            if (gold != null)
            {
                SetColliders(gold, true);
                gold.SetActive(true);
            }
        }
        OysterIterations++;
        float rot = 0f;
        while (rot < 80f)
        {
            // Aims at 83 because easing straight towards 80 would only creep closer to it. With a
            // frame of 0.02 seconds rot goes 0, 8.3, 15.77 and so on.
            rot += (83f - rot) * TargetSequence.Clamp01(5f * FrameTime);
            Obj.Transform.LocalEulerAngles = new Vector3(rot, 0f, 0f);
            yield return null;
        }
        yield return new WaitSeconds(5f);
        while (rot > 0f)
        {
            // Aims below zero for the same reason, and the clamp then sets the closed angle to
            // exactly 0.
            rot += (-3f - rot) * TargetSequence.Clamp01(5f * FrameTime);
            rot = Math.Clamp(rot, 0f, 9999f);
            Obj.Transform.LocalEulerAngles = new Vector3(rot, 0f, 0f);
            if (rot > 0f) yield return null;
        }
        // Reached only once the lid is shut, in the same frame, since the last pass of the loop
        // does not yield.
        if (oyster != null) oyster.Name = "Oyster";
    }
}
