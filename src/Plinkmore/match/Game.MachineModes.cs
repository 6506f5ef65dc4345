using System.Collections;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Maths;
using Plinkmore.Content.Galleries;

namespace Plinkmore;

// The timed routines of the machine modes: robots on conveyor belts, race cars, UFOs, tires and
// moles. Each player's machine runs in that player's lane; the seed decides every choice.
public partial class Game
{
    /// <summary>The belts' material; its texture scrolls.</summary>
    public Material? ConveyorBeltMat;
    /// <summary>Play the landing or mole sound once per pair.</summary>
    public bool PlayRobotLanding, PlayMoleSound;
    public AudioClip? RobotGrind, RobotLanding, CarStart;
    public AudioClip?[] MoleSounds = Array.Empty<AudioClip?>();

    // How many times each robot has been sent; a walk or an exit ends when its robot is sent again.
    int[] _robotSends = Array.Empty<int>();
    /// <summary>
    /// The eased rotation of each car, kept between frames so that MoveCar can turn from the last
    /// one; MoveCar fills it from the cars before its loop.
    /// </summary>
    readonly Quaternion[] _carRotations = new Quaternion[2];

    /// <summary>The x of a player's lane: slot 0 is the local player's, slot 1 the opponent's.</summary>
    static float LaneOf(int slot)
    {
        // The sign of the seed picks the sides: a negative seed puts slot 0 at SuiteCenter -
        // SuiteOffset, zero or a positive one at the plus side, and slot 1 takes the other.
        float side = Menus.RandomSeed < 0 ? -1f : 1f;
        return slot == 0 ? SuiteCenter + SuiteOffset * side : SuiteCenter - SuiteOffset * side;
    }

    // ---- "Robot" ----

    public IEnumerator ConveyorBelt()
    {
        while (true)
        {
            if (ConveyorBeltMat != null)
            {
                var o = ConveyorBeltMat.MainTextureOffset;
                // Two texture widths a second, so the offset wraps about every half second: -1.02
                // becomes -0.02, which looks the same.
                o.X -= 2f * FrameTime;
                if (o.X < -1f) o.X += 1f; // the texture repeats; keep the offset small
                ConveyorBeltMat.MainTextureOffset = o;
            }
            yield return null;
        }
    }

    public IEnumerator MoveRobots()
    {
        double start = Now, due = start;
        int iterations = 1, k = 0;
        int seed = SeedMagnitude;
        int robots = Math.Min(RobotHealth.Length, InstantiatedTargets.Length);
        if (_robotSends.Length != robots) _robotSends = new int[robots];
        if (robots < 2) yield break;
        while (true)
        {
            for (int r = k; r <= k + 1; r++)
            {
                var robot = InstantiatedTargets[r];
                if (SceneObject.IsGone(robot)) continue;
                float x = r == k ? SuiteCenter - SuiteOffset : SuiteCenter + SuiteOffset;
                robot!.Transform.Position = new Vector3(x, -12f, 57f);
                robot.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
                robot.Name = RobotNames[r];
                RobotHealth[r] = 1f;
                _robotSends[r]++;
                robot.GetComponent<RobotDamageLook>()?.Repair();
                if (r < RobotMat.Length && RobotMat[r] is { } mat)
                {
                    var body = ChildNamed(robot, "Robot2")?.GetComponent<MeshRenderer>();
                    if (body != null) body.SharedMaterial = mat;
                    mat.Color = new Color(0.75f, 0.75f, 0.75f, 0.75f);
                }
            }
            float t = (float)(due - start);
            int stage = t < 10f ? 0 : t < 20f ? 1 : t < 30f ? 2 : 3;
            float robotSeed = TargetSequence.RobotSeed(iterations, seed);
            iterations++;
            PlayRobotLanding = true;
            for (int r = k; r <= k + 1; r++)
                if (!SceneObject.IsGone(InstantiatedTargets[r]))
                    StartRoutine(SlideRobot(InstantiatedTargets[r]!, r, stage, robotSeed), "SlideRobot");
            PlayTargetSound(FX, RobotGrind, LooksRange(0.95f, 1.15f), 0.8f);
            k = k + 2 >= robots - 1 ? 0 : k + 2;
            due += (3.5f - stage) * 1.5f + 1f;
            yield return new WaitUntilTime(due);
            iterations++;
            if ((float)(due - start) > 37f) yield break;
        }
    }

    /// <summary>
    /// Robots are named by their index, and KilledRobot parses the name to find the index again.
    /// The table covers 0 to 29, so a robot index must stay below 30.
    /// </summary>
    static readonly string[] RobotNames = MakeNumbers(30);

    static string[] MakeNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>
    /// False for an index outside the array, which ends the routine that asks.
    /// </summary>
    bool RobotStillOnThisWalk(int index, int send) =>
        index < _robotSends.Length && _robotSends[index] == send;

    public IEnumerator SlideRobot(SceneObject Target, int Ind, int State, float Seed)
    {
        int send = Ind < _robotSends.Length ? _robotSends[Ind] : 0;
        var anim = Target.GetComponent<RobotAnimator>();
        var t = Target.Transform;
        float startX = t.Position.X;
        anim?.SetFlag("Idle", false);

        // Out of the spout in an arc.
        float jump = 1.5f;
        while (true)
        {
            if (SceneObject.IsGone(Target) || !RobotStillOnThisWalk(Ind, send)) yield break;
            float dt = FrameTime;
            jump -= 3f * dt;
            var p = t.Position;
            p.Y += jump * 30f * dt;
            p.Z -= 5f * dt;
            t.Position = p;
            if (jump <= 0f && p.Y <= -5.3f) break;
            yield return null;
        }

        if (PlayRobotLanding)
        {
            PlayRobotLanding = false;
            PlayTargetSound(FX, RobotLanding, LooksRange(0.95f, 1.15f), 0.8f);
        }
        if (anim != null)
        {
            (string gait, float speed) = State switch { 0 => ("Walk", 0.75f), 1 => ("Jog", 0.55f), 2 => ("Run", 0.5f), _ => ("Run", 0.8f) };
            anim.SetFlag(gait, true);
            anim.Speed = speed;
        }
        float defaultRot = State == 3 ? 195f : 180f;
        float rotateWait = 4f * Seed;
        float targetRot = TargetSequence.RobotFirstTurn(Seed);
        float heading = 180f;
        float walked = 0f, turnBlock = 0f;
        int turns = 0;
        bool reachedFront = false;

        bool Alive() => !SceneObject.IsGone(Target) && RobotStillOnThisWalk(Ind, send)
                        && Ind < RobotHealth.Length && RobotHealth[Ind] > 0f;
        while (Alive() && !reachedFront)
        {
            float dt = FrameTime;
            walked += dt;
            var p = t.Position;
            if (walked < rotateWait)
            {
                p.X = startX;
            }
            else
            {
                if (turnBlock > 0f) turnBlock -= dt;
                float off = p.X - startX;
                // Turn back once the robot strays more than 3 from its line and is still heading away.
                float drift = TargetSequence.Sin((defaultRot + targetRot) * (MathF.PI / 180f));
                if (MathF.Abs(off) > 3f && turnBlock <= 0f && off * drift > 0f)
                {
                    turns++;
                    float size = TargetSequence.RobotTurn(turns, Seed);
                    targetRot = targetRot > 0f ? -size : size;
                    turnBlock = 0.2f;
                }
                heading += (defaultRot + targetRot - heading) * TargetSequence.Clamp01(20f * dt);
                t.EulerAngles = new Vector3(0f, heading, 0f);
            }
            p.Y = -5.3f;
            t.Position = p;

            if (!reachedFront && p.Z <= RobotFrontLine)
            {
                reachedFront = true;
                bool playersHalf = Menus.RandomSeed < 0 ? p.X < SuiteCenter : p.X > SuiteCenter;
                if (playersHalf)
                {
                    Score(1, -5);
                    // The jolt is the player's view alone: the robot walks on meanwhile, as it does
                    // on the device where it is the opponent's.
                    StartRoutine(RobotJolt(), nameof(RobotJolt));
                }
                else Score(0, -5);
                break;
            }
            yield return null;
        }
        // A robot that got through stops short of the booths and walks out through its side's door;
        // shot down on the way, it is the wreck's to take out.
        if (reachedFront)
        {
            var exit = LeaveThroughDoor(Target, Alive);
            while (exit.MoveNext()) yield return exit.Current;
        }
        if (anim != null && RobotStillOnThisWalk(Ind, send))
        {
            anim.ClearGait();
            anim.SetFlag("Idle", true);
        }
    }

    /// <summary>A robot that got through jolts the player's view a few times; looks only.</summary>
    IEnumerator RobotJolt()
    {
        var looks = World!.CosmeticRandom;
        int jolts = looks.Range(4, 7);
        for (int k = 0; k < jolts; k++)
        {
            float r1 = looks.Range(-25f, 25f), r2 = looks.Range(-25f, 25f);
            double end = Now + 0.05;
            while (Now < end)
            {
                float j = 30f * FrameTime;
                Transform.Rotate(new Vector3(r1 * j, r2 * j, 0f));
                yield return null;
            }
        }
    }

    public IEnumerator KilledRobot(SceneObject Target)
    {
        var robot = Target.Transform.Root.SceneObject;
        int index = int.TryParse(robot.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1;
        int send = index >= 0 && index < _robotSends.Length ? _robotSends[index] : 0;
        bool Live() => !robot.IsDestroyed && (index < 0 || RobotStillOnThisWalk(index, send));

        var anim = robot.GetComponent<RobotAnimator>();
        float speed = anim?.Speed ?? 0f;
        anim?.ClearGait();
        anim?.SetFlag("Idle", true);
        yield return new WaitSeconds(0.1f);
        while (speed > 0f)
        {
            if (!Live()) yield break;
            speed += (-0.05f - speed) * TargetSequence.Clamp01(5f * FrameTime);
            if (speed < 0f) speed = 0f;
            if (anim != null) anim.Speed = speed;
            if (speed > 0f) yield return null;
        }

        var exit = LeaveThroughDoor(robot, Live);
        while (exit.MoveNext()) yield return exit.Current;
    }

    /// <summary>How near the booths a robot comes: a step short of the counter, clear of the players' faces.</summary>
    internal const float RobotFrontLine = IndoorLayout.CounterFront + 1f;
    /// <summary>The aisle outside the booths that robots on their way out take, from the suite's centre.</summary>
    internal const float RobotAisle = 12f;
    /// <summary>A robot's walking pace on its way out, in units a second.</summary>
    const float RobotExitSpeed = 5f;

    /// <summary>
    /// Takes a robot out of the hall by the door in the side wall of the half it stands on (the same
    /// on both devices, so the player who destroyed it can still hit it on its way out, as the
    /// recording did): across to the aisle beside the booths, along it to the door, and through
    /// the door; beyond it the robot is put away below the floor. It never comes nearer the booths
    /// than <see cref="RobotFrontLine"/>. Ends early when <paramref name="going"/> turns false.
    /// </summary>
    IEnumerator LeaveThroughDoor(SceneObject robot, Func<bool> going)
    {
        var t = robot.Transform;
        float side = t.Position.X < SuiteCenter ? -1f : 1f;
        // Headings: the model faces +z at 0 degrees; 90 faces +x. The left side counts 360 for +z so every turn is short.
        float across = side > 0 ? 90f : 270f;
        float goalX = SuiteCenter + side * RobotAisle;
        // The heading it walks with now, read off its facing (Euler angles of a half turn are ambiguous).
        var f = t.Forward;
        float heading = GameMath.Atan2(f.X, f.Z) * (180f / MathF.PI);
        if (heading < 0f) heading += 360f;
        if (side < 0 && heading < 90f) heading += 360f;
        while (true)
        {
            if (!going()) yield break;
            float dt = FrameTime, k = TargetSequence.Clamp01(2f * dt);
            heading += (across - heading) * k;
            var p = t.Position;
            p.X += (goalX - p.X) * k;
            if (p.Z < RobotFrontLine) p.Z = RobotFrontLine;
            t.Position = p;
            t.EulerAngles = new Vector3(0f, heading, 0f);
            if (MathF.Abs(p.X - goalX) < 0.05f) break;
            yield return null;
        }
        float doorZ = IndoorLayout.RobotDoorZ;
        float along = t.Position.Z < doorZ ? (side > 0 ? 0f : 360f) : 180f;
        while (true)
        {
            if (!going()) yield break;
            float dt = FrameTime;
            heading += (along - heading) * TargetSequence.Clamp01(6f * dt);
            var p = t.Position;
            float step = RobotExitSpeed * dt;
            if (MathF.Abs(doorZ - p.Z) <= step) p.Z = doorZ;
            else p.Z += MathF.Sign(doorZ - p.Z) * step;
            p.X = goalX;
            t.Position = p;
            t.EulerAngles = new Vector3(0f, heading, 0f);
            if (p.Z == doorZ) break;
            yield return null;
        }
        float beyond = SuiteCenter + side * (IndoorLayout.HalfWidth + 2.5f);
        while (true)
        {
            if (!going()) yield break;
            float dt = FrameTime;
            heading += (across - heading) * TargetSequence.Clamp01(6f * dt);
            var p = t.Position;
            p.X += side * RobotExitSpeed * dt;
            t.Position = p;
            t.EulerAngles = new Vector3(0f, heading, 0f);
            if (side * (p.X - beyond) >= 0f) break;
            yield return null;
        }
        // Gone through the door: put away where the set-up parks robots until they are sent again.
        t.Position = new Vector3(0f, -12f, -200f);
    }

    // ---- "Race" ----

    public IEnumerator MoveCar()
    {
        if (CarAudio != null)
        {
            CarAudio.Volume = 0f;
            FadeAudio(CarAudio, 0.4f, 1f);
        }
        PlayTargetSound(FX, CarStart, LooksRange(0.95f, 1.25f), 0.8f);
        for (int i = 0; i < 2; i++)
            _carRotations[i] = InstantiatedTargets[i]?.Transform.Rotation ?? Quaternion.Identity;
        while (true)
        {
            SetRaceScores(TargetSequence.CarScore(CarProgresses[0]), TargetSequence.CarScore(CarProgresses[1]));
            for (int i = 0; i < 2; i++)
            {
                var car = InstantiatedTargets[i];
                if (SceneObject.IsGone(car)) continue;
                float p = CarProgresses[i];
                var (position, d, f) = CoursePoint(i, p);
                if (d < 0 && f < 70f && !Menus.GameEnded) StartRoutine("ObjectiveCompleted", 0);
                var wheels = i == 0 ? CarWheels0 : CarWheels1;
                foreach (var w in wheels)
                    if (w != null) w.Transform.LocalEulerAngles = new Vector3(p * 5f, 0f, 0f);
                var (ahead, _, _) = CoursePoint(i, p + 0.05f);
                ahead.Y = position.Y;
                var t = car!.Transform;
                t.Position = position;
                var look = ahead - position;
                if (look.LengthSquared() > 1e-10f)
                {
                    // Nose up while climbing the slope, down on the way back.
                    var goal = Euler.LookRotation(look, Vector3.UnitY) * GameMath.AxisAngle(Vector3.UnitX, -7.37f * d * (MathF.PI / 180f));
                    _carRotations[i] = GameMath.Slerp(_carRotations[i], goal, TargetSequence.Clamp01(10f * FrameTime));
                    t.Rotation = _carRotations[i];
                }
            }
            yield return null;
        }
    }

    /// <summary>Where car i stands at a progress: out along the course to 540, then back.</summary>
    static (Vector3 position, int direction, float flip) CoursePoint(int slot, float progress)
    {
        int d = 1;
        float f = progress;
        if (progress > 540f)
        {
            // Past 540 the course position counts down again: progress 600 gives f 480 and d -1,
            // and d also mirrors the sideways offset from the lane.
            f = 1080f - progress;
            d = -1;
        }
        var c = TargetSequence.CarPosition(d, f);
        return (new Vector3(LaneOf(slot) + d * c.X, c.Y, c.Z), d, f);
    }

    /// <summary>In the race the scores are the cars' distances; texts are rewritten only when they change.</summary>
    void SetRaceScores(int you, int opp)
    {
        if (GameOverStarted) return;
        if (you != ScoreYou)
        {
            ScoreYou = you;
            if (ScoreValueYou != null) ScoreValueYou.Text = you.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (opp != ScoreOpp)
        {
            ScoreOpp = opp;
            if (ScoreValueOpp != null) ScoreValueOpp.Text = opp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Game.CarPosition: a point of the race course.</summary>
    public static Vector3 CarPosition(int Progress, float Flip) => TargetSequence.CarPosition(Progress, Flip);

    /// <summary>
    /// Gives one car a push that fades over 2.5 seconds and adds about 62 progress in total. Pushes
    /// that overlap add up, since each routine adds to the same entry.
    /// </summary>
    public IEnumerator HitCar(int Index)
    {
        float amount = 5f;
        while (true)
        {
            float dt = FrameTime;
            amount -= 2f * dt;
            if (amount <= 0f) yield break;
            CarProgresses[Index] += amount * 10f * dt;
            yield return null;
        }
    }

    // ---- "UFO" ----

    public IEnumerator MoveUFO()
    {
        int seed = SeedMagnitude;
        int iterations = 0;
        float counter = 0f, wait = 0f, pickAt = 0f, targetX = 0f, targetZ = 0f;
        var left = InstantiatedTargets[0];
        var right = InstantiatedTargets[1];
        float hL = left?.Transform.Position.Y ?? -4f, hR = right?.Transform.Position.Y ?? -4f;
        Vector2 fromL = default, fromR = default;
        if (UFOAudio != null)
        {
            UFOAudio.Volume = 0f;
            FadeAudio(UFOAudio, 0.4f, 1f);
        }
        while (true)
        {
            float dt = FrameTime;
            counter += dt;
            // With wait still 0, the first frame that takes any time makes the first pick at once.
            if (counter > wait)
            {
                // The overshoot is kept: the picks keep their rhythm at any frame rate.
                counter -= wait;
                // The sum of the waits, not measured time, so the values passed to UfoWait don't
                // depend on frame rate.
                pickAt += wait;
                wait = TargetSequence.UfoWait(iterations, seed, pickAt);
                if (left != null) fromL = new Vector2(left.Transform.Position.X, left.Transform.Position.Z);
                if (right != null) fromR = new Vector2(right.Transform.Position.X, right.Transform.Position.Z);
                // Until 3 seconds have been scheduled targetX stays 0, so the early flights change
                // only in depth.
                if (pickAt > 3f) targetX = TargetSequence.UfoTargetX(iterations, seed);
                targetZ = TargetSequence.UfoTargetZ(iterations, seed);
                iterations++;
            }
            float s = TargetSequence.Smooth(TargetSequence.Fraction(counter, wait));
            // Both UFOs share the same pick around their own centre, so the players face matching
            // flights.
            if (!SceneObject.IsGone(left))
                FlyUfo(left!, fromL, targetX + SuiteCenter - SuiteOffset - 3f, targetZ, s, ref hL, ref LeftUFOSpeed, dt);
            if (!SceneObject.IsGone(right))
                FlyUfo(right!, fromR, targetX + SuiteCenter + SuiteOffset + 3f, targetZ, s, ref hR, ref RightUFOSpeed, dt);
            yield return null;
        }
    }

    /// <summary>
    /// Places one UFO for this frame: s blends from the start point to the goal, and from.Y holds a
    /// z value. The height h and its speed are passed by ref, so they carry over to the next frame.
    /// </summary>
    static void FlyUfo(SceneObject ufo, Vector2 from, float goalX, float goalZ, float s, ref float h, ref float speed, float dt)
    {
        var t = ufo.Transform;
        float x = from.X + (goalX - from.X) * s;
        float z = from.Y + (goalZ - from.Y) * s;
        // 14 degrees a second at rest and 22 at a rising speed of 10; falling doesn't slow the
        // spin below 14.
        float spin = 2f * (7f + 0.4f * Math.Clamp(speed, 0f, 9999f));
        t.Rotate(new Vector3(0f, spin * dt, 0f), worldSpace: true);
        // Above its rest height of -4 the UFO loses 10 speed a second, down to -12. At rest this
        // is skipped, so it stays put until its speed is raised elsewhere.
        if (h > -4f) speed = MathF.Max(speed - 10f * dt, -12f);
        if (h < -4f)
        {
            speed = 0f;
            h = -4f;
        }
        h += speed * dt;
        t.Position = new Vector3(x, OutdoorGroundPosition(z) + h + 7f, z);
    }

    // ---- "Tire" ----

    public IEnumerator MoveTires()
    {
        // Progress stays past the top for many frames, so these make sure each tire's drop starts
        // once.
        bool dropped0 = false, dropped1 = false;
        while (true)
        {
            for (int i = 0; i < 2; i++)
            {
                var tire = InstantiatedTargets[i];
                if (SceneObject.IsGone(tire)) continue;
                float p = TireProgresses[i];
                // From 50 on this loop stops writing the position and leaves it to DropTire;
                // otherwise the two would fight over it.
                if (p >= 50f)
                {
                    bool first = i == 0 ? !dropped0 : !dropped1;
                    if (first)
                    {
                        if (i == 0) dropped0 = true; else dropped1 = true;
                        StartRoutine("DropTire", tire);
                    }
                    if (!Menus.GameEnded) StartRoutine("ObjectiveCompleted", 1);
                }
                else
                {
                    // Progress maps to z 14 up to 64, and the ramp adds 0.09 per unit. Near the
                    // top the tire is about 9.13 above the ground, 6 above the floor height used
                    // by DropTire.
                    tire!.Transform.Position = new Vector3(LaneOf(i), OutdoorGroundPosition(p + 14f) + 3.13f + 1.5f + 0.09f * p, p + 14f);
                }
            }
            yield return null;
        }
    }

    /// <summary>
    /// Scores a hit and rolls the tire until the push fades. An Amount of 5 becomes 3, scores 6 and
    /// moves the tire about 7.5 over two seconds; a negative one costs points and rolls it back.
    /// </summary>
    public IEnumerator HitTire(int Index, float Amount, bool WasYou)
    {
        Amount *= 0.6f;
        Score(WasYou ? 1 : 0, (int)MathF.Round(2f * Amount, MidpointRounding.ToEven));
        float sign = MathF.Sign(Amount);
        // With no push the sign test below would compare 0 with 0 and the loop would never end.
        if (sign == 0f) yield break;
        while (true)
        {
            float dt = FrameTime;
            float next = Amount - sign * 1.5f * dt;
            // A change of sign means the push is used up; stopping here keeps it from turning
            // round.
            if (MathF.Sign(next) != sign) yield break;
            Amount = next;
            // A tire shot low rolls back, but never off the foot of its ramp.
            TireProgresses[Index] = MathF.Max(0f, TireProgresses[Index] + Amount * 2.5f * dt);
            var tire = InstantiatedTargets[Index];
            if (!SceneObject.IsGone(tire)) tire!.Transform.Rotate(new Vector3(Amount, 0f, 0f));
            yield return null;
        }
    }

    public IEnumerator DropTire(SceneObject Target)
    {
        float speed = 0.1f;
        var t = Target.Transform;
        while (!Target.IsDestroyed)
        {
            var p = t.Position;
            float floor = OutdoorGroundPosition(p.Z) + 3.13f;
            // The floor follows the ground under the tire. A frame that would pass it is cut back
            // to it below, and the next one ends here.
            if (p.Y <= floor)
            {
                p.Y = floor;
                t.Position = p;
                yield break;
            }
            speed += 70f * FrameTime;
            p.Y -= speed * FrameTime;
            if (p.Y < floor) p.Y = floor;
            t.Position = p;
            yield return null;
        }
    }

    // ---- "Mole" ----

    public IEnumerator MoveMoles()
    {
        double start = Now, due = start;
        int iterations = 1;
        int seed = SeedMagnitude;
        while (true)
        {
            // Waits are added to the due time rather than to Now, so late frames don't build up.
            due += TargetSequence.RhythmWait(iterations, seed, (float)(due - start));
            yield return new WaitUntilTime(due);
            float t = (float)(due - start);
            if (t > 38f) yield break;
            // Every candidate still up: nothing to raise this time (the choice below would never end).
            if (!MoleDown(0) && !MoleDown(1) && !MoleDown(2) && !MoleDown(3) && !MoleDown(5)) continue;
            int a;
            do
            {
                // Each try uses a new number, so a pick that lands on a raised mole moves on to
                // the next draw.
                iterations++;
                a = TargetSequence.Pick5(seed, iterations);
            } while (!MoleDown(a == 4 ? 5 : a));
            PlayMoleSound = true;
            float raise = TargetSequence.MoleRaiseTime(iterations, seed, t);
            // Picks 0 to 2 raise one mole, 3 raises moles 3 and 4, and 4 raises 5 and 6. That is
            // why pick 4 is tested as mole 5, and why only the first of a pair is checked.
            switch (a)
            {
                case 3:
                    StartRoutine(RaiseMole(3, raise), "RaiseMole");
                    StartRoutine(RaiseMole(4, raise), "RaiseMole");
                    break;
                case 4:
                    StartRoutine(RaiseMole(5, raise), "RaiseMole");
                    StartRoutine(RaiseMole(6, raise), "RaiseMole");
                    break;
                default:
                    StartRoutine(RaiseMole(a, raise), "RaiseMole");
                    break;
            }
        }
    }

    bool MoleDown(int k)
    {
        // A mole that is gone or has no starting height counts as not down, so it can't be picked.
        if (k >= MoleStartingHeights.Length || SceneObject.IsGone(InstantiatedTargets[k])) return false;
        return InstantiatedTargets[k]!.Transform.Position.Y <= MoleStartingHeights[k];
    }

    /// <summary>
    /// Lifts one mole by 5.1 in about half a second, holds it for RaiseTime seconds and lowers it
    /// again.
    /// </summary>
    public IEnumerator RaiseMole(int ChosenMole, float RaiseTime)
    {
        var mole = InstantiatedTargets[ChosenMole];
        if (SceneObject.IsGone(mole) || ChosenMole >= MoleStartingHeights.Length) yield break;
        float low = MoleStartingHeights[ChosenMole], high = low + 5.1f;
        if (PlayMoleSound)
        {
            // The first mole of a pair clears this, so the second stays silent.
            PlayMoleSound = false;
            if (MoleSounds.Length > 0)
                PlayTargetSound(FX, MoleSounds[World!.CosmeticRandom.Range(0, MoleSounds.Length)], LooksRange(1f, 1.2f), 15f / DistanceFromCamera(mole!));
        }
        while (!mole!.IsDestroyed && mole.Transform.Position.Y < high)
        {
            SetY(mole, MathF.Min(mole.Transform.Position.Y + 10f * FrameTime, high));
            yield return null;
        }
        yield return new WaitSeconds(RaiseTime);
        while (!mole.IsDestroyed && mole.Transform.Position.Y > low)
        {
            // Stopping exactly at low matters: MoleDown accepts only a height at or below the
            // start, so a mole left slightly higher could never be picked again.
            SetY(mole, MathF.Max(mole.Transform.Position.Y - 10f * FrameTime, low));
            yield return null;
        }
    }
}
