/*
 * Runs each spin as routines that share flags with LateUpdate. StartMachine sets the counter, the
 * seed and the overlay speeds, then starts Luck, which raises the three running flags and waits
 * for the reels in turn. StopWheel lowers the next running flag and sets stop to wake Luck.
 * LateUpdate writes pictures only to reels still flagged as running, so lowering a flag freezes
 * that reel, and Luck finally compares the frozen pictures and starts the win or lose show.
 * ResetMachine ends all routines and clears the flags, while SlotSpeedFlow scrolls the overlays
 * shown on turning reels.
 */
using System.Collections;
using System.Numerics;
using Plinkmore.Platform;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Rendering;
using Plinkmore.Platform.Routines;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

/// <summary>
/// The bonus gallery's three-reel slot machine, played by shooting it: "StartMachine" pulls the
/// lever and spins all reels, each "StopWheel" stops the next reel, and reels 2 and 3 also stop by
/// themselves a while after the first. The pictures follow from the seed and the number of stop
/// requests, so both players see the same outcome for the same hits. Three equal pictures report
/// "SlotMachineFinished" with the picture's index to the game.
/// </summary>
public sealed class SlotMachineProgram : Component
{
    // ---- settings ----
    public List<Picture> icons = new();
    /// <summary>
    /// Bounds in seconds of the time-outs of reels 2 and 3; reel 1 doesn't use them.
    /// </summary>
    public float minSpinSeconds = 1.5f, maxSpinSeconds = 4f;
    public float startSpeed = 6f, speedChange = 2f;
    public bool useBackBlendColor = true;
    public float colorBlendSpeed = 1f;
    public Color secFadeColor = new(1, 0, 1, 1), back_Col1 = new(1, 1, 1, 1), back_Col2 = new(0.5f, 0.5f, 0.5f, 1);
    public AudioClip? leverPullClip, buttonPress1Clip, buttonPress2Clip, rollStopClip, lose1Clip, lose2Clip, freeGameClip, winClip, resetMachineClip;
    public string startButton = "q", stopButton = "e";
    /// <summary>Where the machine's sounds play (its own source).</summary>
    public AudioSource? audioSource;

    // ---- parts, found among the direct children on the first frame ----
    public SceneObject? arrowBoard, button1, button2, button3, fLight, nr1, nr2, nr3, nr4, nrBoard, r1, r2, r3, backG, speed1, speed2, speed3, lever;
    /// <summary>
    /// The reel materials hold the outcome as well as showing it: SamePictures reads their textures
    /// back to decide the spin.
    /// </summary>
    public Material? mat1, mat2, mat3;
    Material? _lightMat, _backMat;
    SlotSpeedFlow? _flow1, _flow2, _flow3;
    bool _found;

    // ---- run-time state ----
    public bool stop, machineRuns, running1, running2, running3, jackPot, flashLightTurning, winBoardRuns, colorRuns;
    public float Seed;
    /// <summary>
    /// Iterations counts every stop request since StartMachine, even one that stops no reel.
    /// SameIcon is the index last shown on reel 1, which is the common index when all three match.
    /// </summary>
    public int Iterations, SameIcon, index_;
    /// <summary>
    /// backRefCol is the colour being approached, backMainCol the one on the material now.
    /// </summary>
    public Color backRefCol = Color.White, backMainCol = Color.White;
    public int SlotChance;

    Routine? _luck, _winBoard, _colors;
    /// <summary>
    /// The reels' time-outs, seeded by each spin's seed: both players' machines (and a replay of
    /// either) stop their reels at the same moments, whatever the engine's generator has drawn.
    /// </summary>
    readonly Platform.Time.GameRandom _spinRandom = new();

    protected override void Start() => FindParts();

    void FindParts()
    {
        // Messages can arrive before Start, so the entry points call this too. The flag is set
        // before the search, so a part that is missing stays null and is not looked for again;
        // hence the null checks everywhere.
        if (_found) return;
        _found = true;
        arrowBoard = Part("arrow_board");
        button1 = Part("button_1"); button2 = Part("button_2"); button3 = Part("button_3");
        fLight = Part("flashLight");
        nr1 = Part("nr_1"); nr2 = Part("nr_2"); nr3 = Part("nr_3"); nr4 = Part("nr_4");
        nrBoard = Part("nr_board");
        r1 = Part("roll_1"); r2 = Part("roll_2"); r3 = Part("roll_3");
        backG = Part("slotM_back");
        speed1 = Part("speed_1"); speed2 = Part("speed_2"); speed3 = Part("speed_3");
        lever = Part("lever");
        mat1 = r1?.GetComponent<MeshRenderer>()?.Material;
        mat2 = r2?.GetComponent<MeshRenderer>()?.Material;
        mat3 = r3?.GetComponent<MeshRenderer>()?.Material;
        _lightMat = fLight?.GetComponent<MeshRenderer>()?.Material;
        _backMat = backG?.GetComponent<MeshRenderer>()?.Material;
        _flow1 = speed1?.GetComponent<SlotSpeedFlow>();
        _flow2 = speed2?.GetComponent<SlotSpeedFlow>();
        _flow3 = speed3?.GetComponent<SlotSpeedFlow>();
        index_ = 0;
        nrBoard?.SetActive(false);
        _lightMat?.SetColor("_Color", new Color(0, 0, 0, 1));
        speed1?.SetActive(false); speed2?.SetActive(false); speed3?.SetActive(false);
        // Blending starts from the material's own colour, so the first frame shows no jump.
        if (_backMat != null) backMainCol = backRefCol = _backMat.Color;
    }

    SceneObject? Part(string name) => Transform.Find(name)?.SceneObject;

    void Play(AudioClip? clip)
    {
        if (clip != null && audioSource != null) audioSource.PlayOneShot(clip, 1f);
    }

    // ---- messages from the gallery ----

    public void StartMachine(float TheSeed)
    {
        FindParts();
        Iterations = 0;
        _flow1?.SetSpeed(startSpeed); _flow2?.SetSpeed(startSpeed); _flow3?.SetSpeed(startSpeed);
        Seed = TheSeed;
        // The float's bit pattern is the seed, not its integer value: 0.2 and 0.7 would both cast
        // to 0 and give the same time-outs.
        _spinRandom.Seed(BitConverter.SingleToInt32Bits(TheSeed));
        _luck = StartRoutine(Luck(), "Luck");
        // Drawn from the cosmetic generator, so it takes nothing from the sequence that times the
        // reels.
        SlotChance = World!.CosmeticRandom.Range(0, 3);
        // The routine is named by a string here, so renaming PullLever means changing this as
        // well.
        if (lever != null) RestartRoutine("PullLever");
    }

    public void StopWheel()
    {
        // The count rises in the same call that freezes a reel, so the frozen reel keeps the
        // picture of the old count and only the others move on. With a frame between shots, three
        // shots leave reel 1 on the picture for count 0, reel 2 on count 1 and reel 3 on count 2.
        // If reels 2 and 3 both time out after the first shot, they keep the same picture, that of
        // count 1.
        FindParts();
        Iterations++;
        _flow2?.AddSpeed(speedChange);
        _flow3?.AddSpeed(speedChange);
        if (!machineRuns) return;
        if (running1) StopReel(1);
        else if (running2) StopReel(2);
        else if (running3)
        {
            StopReel(3);
            nrBoard?.SetActive(false);
        }
    }

    void StopReel(int reel)
    {
        // Luck sees this flag when it next resumes and clears it. The running flag drops right
        // here, so LateUpdate can't change the picture in the meantime.
        stop = true;
        switch (reel)
        {
            case 1: running1 = false; speed1?.SetActive(false); button1?.SetActive(true); Play(buttonPress1Clip); break;
            case 2: running2 = false; speed2?.SetActive(false); button2?.SetActive(true); Play(buttonPress2Clip); break;
            default: running3 = false; speed3?.SetActive(false); button3?.SetActive(true); Play(buttonPress1Clip); break;
        }
    }

    public void ResetMachine()
    {
        // Each call stops at most one reel, so three are enough for a full spin. They must come
        // before machineRuns is cleared, since StopWheel leaves idle reels alone.
        StopWheel(); StopWheel(); StopWheel();
        // A deactivated machine's routines would otherwise run on; everything stops here.
        StopAllRoutines();
        _luck = _winBoard = _colors = null;
        // Their routines were just stopped and can't be relied on to clear these flags. A
        // colorRuns left true would keep LateUpdate from ever starting a new colour cycle.
        winBoardRuns = colorRuns = false;
        jackPot = flashLightTurning = false;
        _lightMat?.SetColor("_Color", new Color(0, 0, 0, 1));
        // The calls above may have left this set, and the next spin would then end reel 1 after
        // 0.4 seconds without a shot.
        stop = false;
        machineRuns = false;
        running1 = running2 = running3 = false;
        Iterations = 0;
    }

    // ---- the spin ----

    IEnumerator Luck()
    {
        // Must be set before WinBoard starts, because its loop runs only while this is true.
        machineRuns = true;
        Play(leverPullClip);
        // The board routine of the last spin may still be in its 0.3 second wait; it then sees
        // machineRuns true again and carries on, so a second one is not started.
        if (!winBoardRuns) _winBoard = StartRoutine(WinBoard(), "WinBoard");
        running1 = running2 = running3 = true;
        speed1?.SetActive(true); speed2?.SetActive(true); speed3?.SetActive(true);
        nrBoard?.SetActive(true);

        // Reel 1 waits for a shot.
        if (stop) yield return new WaitSeconds(0.4f);
        else
        {
            // A limit of 9999 seconds, over two and a half hours, so in practice reel 1 waits for
            // the shot.
            double until = World!.Time.Time + 9999.0;
            while (!stop && World!.Time.Time < until) yield return null;
        }
        speed1?.SetActive(false); button1?.SetActive(true);
        running1 = false; stop = false;
        Play(rollStopClip);

        // Reels 2 and 3 stop on a shot or by themselves.
        for (int reel = 2; reel <= 3; reel++)
        {
            if (stop) yield return new WaitSeconds(0.4f);
            else
            {
                // The time-out is drawn when the wait begins, whether or not a shot cuts it short,
                // so an early shot on reel 2 doesn't change the value reel 3 draws.
                double until = World!.Time.Time + _spinRandom.Range(minSpinSeconds, maxSpinSeconds);
                while (!stop && World!.Time.Time < until) yield return null;
            }
            stop = false;
            // Repeats what StopReel did after a shot; for a reel that timed out, this is the only
            // place its flag drops.
            if (reel == 2) { speed2?.SetActive(false); button2?.SetActive(true); running2 = false; }
            else { speed3?.SetActive(false); button3?.SetActive(true); running3 = false; }
            Play(rollStopClip);
        }

        if (SamePictures())
        {
            World!.FindComponent<Game>()?.SceneObject.Notify("SlotMachineFinished", SameIcon, required: true);
            StartRoutine(JackpotShow(), "JackpotShow");
        }
        else StartRoutine(NoLuckShow(), "NoLuckShow");
        // On a jackpot LateUpdate shows the board again, blinking, for as long as jackPot is set.
        nrBoard?.SetActive(false);
        machineRuns = false;
    }

    bool SamePictures()
    {
        var a = mat1?.MainTexture;
        var b = mat2?.MainTexture;
        var c = mat3?.MainTexture;
        // A missing picture never matches a present one, but three missing ones count as equal
        // when there are icons.
        if (a == null || b == null || c == null) return icons.Count > 0 && a == b && b == c;
        return a.Name == b.Name && b.Name == c.Name;
    }

    /// <summary>The reel picture shown for each reel (for tests and the debug view).</summary>
    public Picture? ReelPicture(int reel) => reel switch { 1 => mat1?.MainTexture, 2 => mat2?.MainTexture, _ => mat3?.MainTexture };

    IEnumerator WinBoard()
    {
        winBoardRuns = true;
        try
        {
            int step = 0;
            while (machineRuns && !jackPot)
            {
                // Moves the marker round the four spots, 0.3 seconds each, so a lap takes 1.2
                // seconds.
                var spot = (step & 3) switch { 0 => nr4, 1 => nr3, 2 => nr2, _ => nr1 };
                if (spot != null && nrBoard != null) nrBoard.Transform.Position = spot.Transform.Position;
                step++;
                yield return new WaitSeconds(0.3f);
            }
        }
        finally { winBoardRuns = false; }
    }

    IEnumerator JackpotShow()
    {
        jackPot = flashLightTurning = true;
        _lightMat?.SetColor("_Color", Color.White);
        // Stopped so that it can't move the marker off the winning spot set below.
        if (_winBoard != null) { _winBoard.Stop(); _winBoard = null; }
        winBoardRuns = false;
        Play(winClip);
        // An index above 2 has no spot, and the marker stays where it was.
        var spot = SameIcon switch { 0 => nr2, 1 => nr4, 2 => nr1, _ => null };
        if (spot != null && nrBoard != null) nrBoard.Transform.Position = spot.Transform.Position;
        yield return new WaitSeconds(4.5f);
        _lightMat?.SetColor("_Color", new Color(0, 0, 0, 1));
        flashLightTurning = jackPot = false;
    }

    IEnumerator NoLuckShow()
    {
        if (lose1Clip != null && lose2Clip != null)
            Play(World!.Time.Time % 2.0 < 1.0 ? lose1Clip : lose2Clip);
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>A free game's light show; nothing in this game starts one.</summary>
    IEnumerator FreeGameShow()
    {
        // A jackpot already drives the same light and flag, and this show would switch them off
        // early.
        if (jackPot) yield break;
        flashLightTurning = true;
        _lightMat?.SetColor("_Color", Color.White);
        Play(freeGameClip);
        yield return new WaitSeconds(2.5f);
        _lightMat?.SetColor("_Color", new Color(0, 0, 0, 1));
        flashLightTurning = false;
    }

    IEnumerator PullLever()
    {
        if (lever == null) yield break;
        var t = lever.Transform;
        float a = 0f;
        while (a < 1f)
        {
            // Down to 70 degrees in about 0.2 seconds, then back in about 0.4; the clamps make it
            // end exactly at 70 and at 0.
            a = MathF.Min(1f, a + World!.Time.DeltaTime * 5f);
            t.LocalEulerAngles = new Vector3(a * 70f, 0f, 0f);
            yield return null;
        }
        while (a > 0f)
        {
            a = MathF.Max(0f, a - World!.Time.DeltaTime * 2.5f);
            t.LocalEulerAngles = new Vector3(a * 70f, 0f, 0f);
            yield return null;
        }
    }

    /// <summary>
    /// One cycle picks two target colours and holds each for 1.5 to 2.5 seconds; LateUpdate does
    /// the blending and starts the next cycle when colorRuns drops.
    /// </summary>
    IEnumerator BackgroundColors()
    {
        colorRuns = true;
        back_Col2 = secFadeColor;
        backRefCol = Color.Lerp(back_Col1, secFadeColor, World!.CosmeticRandom.Value);
        yield return new WaitSeconds(World!.CosmeticRandom.Range(1.5f, 2.5f));
        back_Col2 = Color.White;
        backRefCol = Color.Lerp(back_Col1, Color.White, World!.CosmeticRandom.Value);
        yield return new WaitSeconds(World!.CosmeticRandom.Range(1.5f, 2.5f));
        colorRuns = false;
    }

    // ---- after every frame's updates: pictures, blinking, light, background ----

    protected override void LateUpdate()
    {
        float time = (float)World!.Time.Time;
        float dt = World.Time.DeltaTime;
        int n = icons.Count;
        if (n > 0)
        {
            // The nesting relies on reels stopping in the order 1, 2, 3: a reel still running
            // means the later ones are too, and all of them show the same icon.
            if (running3)
            {
                index_ = TargetSequence.SlotIcon(Seed, Iterations, n);
                var icon = icons[Math.Clamp(index_, 0, n - 1)];
                if (mat3 != null) mat3.MainTexture = icon;
                if (running2)
                {
                    if (mat2 != null) mat2.MainTexture = icon;
                    if (running1)
                    {
                        if (mat1 != null) mat1.MainTexture = icon;
                        SameIcon = index_;
                    }
                }
            }
            // A running reel's button is dark for the first second of each period and lit for the
            // rest, 0.6 seconds for button 1. The periods differ, so the three drift apart.
            if (running3) button3?.SetActive(time % 1.9f >= 1f);
            if (running2) button2?.SetActive(time % 1.7f >= 1f);
            if (running1) button1?.SetActive(time % 1.6f >= 1f);
            if (flashLightTurning)
            {
                fLight?.Transform.Rotate(new Vector3(0f, 600f * dt, 0f));
                if (jackPot)
                {
                    nrBoard?.SetActive(time % 2f < 1f);
                    bool on = time % 1.7f >= 1f;
                    button1?.SetActive(on); button2?.SetActive(on); button3?.SetActive(on);
                }
            }
            arrowBoard?.SetActive(time % 2f < 1f && !machineRuns);
            if (useBackBlendColor)
            {
                if (!colorRuns) _colors = StartRoutine(BackgroundColors(), "BackgroundColors");
                // Covers a share of the remaining gap each frame, about 1/60 at 60 frames per
                // second and speed 1. The clamp keeps a long frame from overshooting the target.
                backMainCol = Color.Lerp(backMainCol, backRefCol, TargetSequence.Clamp01(dt * colorBlendSpeed));
                if (_backMat != null) _backMat.Color = backMainCol;
            }
        }
    }
}

/// <summary>Scrolls the texture of a reel's motion-blur overlay.</summary>
public sealed class SlotSpeedFlow : Component
{
    public Vector2 uvAnim, uvCurrent;
    public string tex = "_MainTex";
    public MeshRenderer? ren;
    public SceneObject? obj;

    protected override void Awake()
    {
        ren = SceneObject.GetComponent<MeshRenderer>();
        obj = SceneObject;
    }

    public void SetSpeed(float spd) => uvAnim.Y = spd;
    /// <summary>
    /// Adds to the current rate: with the default settings an overlay starts at 6 and runs at 8
    /// after one stop request. SetSpeed drops the additions at the next start.
    /// </summary>
    public void AddSpeed(float spd) => uvAnim.Y += spd;

    protected override void LateUpdate()
    {
        // A hidden overlay keeps its offset and goes on from there when shown again.
        if (obj == null || !obj.ActiveSelf || ren?.SharedMaterial == null) return;
        uvCurrent += uvAnim * World!.Time.DeltaTime;
        // An offset of 1.25 becomes 0.25, which looks the same on a repeating texture.
        if (uvCurrent.Y > 1f) uvCurrent.Y -= MathF.Floor(uvCurrent.Y); // repeats; keeps the offset small
        ren.SharedMaterial.MainTextureOffset = uvCurrent;
    }
}
