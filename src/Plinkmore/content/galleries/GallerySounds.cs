/*
 * Synthesises sound effects as float samples and hands them out as cached clips. A sound property
 * passes a name and a recipe to Clip, which looks the name up in one shared dictionary and wraps
 * the recipe only when the name is new. Recipes build layers with Sweep, Bell and NoiseBurst,
 * shift them with Delay and mix them with Add; a few fill a buffer sample by sample. Raw layers
 * have no fixed loudness, so a recipe ends in Add or Normalize.
 */
using Plinkmore.Platform.Audio;

namespace Plinkmore.Content.Galleries;

/// <summary>
/// The galleries' sounds, synthesised in code: the block chute, zaps of the bulbs, the stoplight's
/// relay and chime, firework fuses, whistles and bangs, robot grinding and landing, engines, moles,
/// balloon pops and the slot machine's clicks and fanfare. Each is built once as mono samples.
/// </summary>
public static class GallerySounds
{
    /// <summary>
    /// Samples per second, used to turn lengths into sample counts and indexes back into time.
    /// Tones have to stay below half of it, 11025 Hz, or they fold back as wrong pitches.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Keyed by name alone, so two recipes sharing a name would both return the clip made first.
    /// </summary>
    static readonly Dictionary<string, AudioClip> s_cache = new();

    /// <summary>Turns samples into a clip, once per name.</summary>
    static AudioClip Clip(string name, Func<float[]> make)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var c)) return c;
            c = AudioClip.Deferred(name, Rate, make);
            s_cache[name] = c;
            return c;
        }
    }

    // ---- building blocks ----

    static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>A cheap deterministic noise source (the sounds are the same every run).</summary>
    struct Noise
    {
        /// <summary>
        /// Xorshift state. Zero would map to zero for ever, hence the constructor swaps a zero seed
        /// for 1.
        /// </summary>
        uint _s;
        public Noise(uint seed) => _s = seed == 0 ? 1u : seed;
        /// <summary>
        /// Advances the state in place, so the generator must live in a plain local: drawing from a
        /// copy would repeat the same values.
        /// </summary>
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }

    /// <summary>
    /// Rises in a straight line to 1 over the attack, then falls exponentially to about 0.37 one
    /// decay time later: with attack 0.01 and decay 0.3, at t = 0.31.
    /// </summary>
    static float Env(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    static void Normalize(float[] s, float peak = 0.9f)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        // A silent buffer stays silent; dividing by a zero maximum would turn its samples into
        // NaN.
        if (m < 1e-6f) return;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A one-pole low-pass over a buffer, in place.</summary>
    static void LowPass(float[] s, float cutoff)
    {
        // The share of the gap to the input that the output closes per sample. A 2500 Hz cutoff
        // gives 1 - exp(-0.712), about 0.51.
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = y; }
    }

    /// <summary>A swept tone: frequency from f0 to f1 (exponential), with a wave shape.</summary>
    static float[] Sweep(float seconds, float f0, float f1, float attack, float decay, float square = 0f)
    {
        var s = Buffer(seconds);
        // Phase is summed in cycles because the frequency keeps changing; frequency times time
        // would bend the pitch away from the intended sweep.
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Equal times give equal frequency ratios: 60 to 900 Hz passes about 232 Hz halfway,
            // not 480. Both frequencies must be above zero.
            float f = f0 * MathF.Pow(f1 / f0, t / seconds);
            phase += f / Rate;
            float sine = MathF.Sin((float)(phase * Math.PI * 2));
            float sq = sine >= 0 ? 1 : -1;
            s[i] = (sine * (1 - square) + sq * square) * Env(t, attack, decay);
        }
        return s;
    }

    /// <summary>A bell: a few inharmonic partials ringing down.</summary>
    static float[] Bell(float seconds, float f, float decay, params float[] partials)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, v = 0;
            // Partial k has 1/(1+k) of the level and decays 1+k times as fast, so the later ones
            // die first. For Ding the second is 1320 * 2.76, about 3643 Hz, at half level. The sum
            // can exceed 1, so the caller has to scale it.
            for (int k = 0; k < partials.Length; k++)
                v += MathF.Sin(2 * MathF.PI * f * partials[k] * t) * MathF.Exp(-t * (1 + k) / decay) / (1 + k);
            s[i] = v * Env(t, 0.002f, 10f);
        }
        return s;
    }

    /// <summary>
    /// The envelope comes before the filter and the level is not restored afterwards, so a low
    /// cutoff makes a layer quieter in a mix as well as duller.
    /// </summary>
    static float[] NoiseBurst(float seconds, float attack, float decay, float cutoff, uint seed)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed);
        for (int i = 0; i < s.Length; i++) s[i] = n.Next() * Env(i / (float)Rate, attack, decay);
        LowPass(s, cutoff);
        return s;
    }

    /// <summary>
    /// Sums the layers from a common start into a new buffer as long as the longest, then
    /// normalises so that overlaps don't clip. With a single layer it acts as a normalised copy.
    /// </summary>
    static float[] Add(params float[][] parts)
    {
        int len = 0;
        foreach (var p in parts) len = Math.Max(len, p.Length);
        var s = new float[len];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        Normalize(s);
        return s;
    }

    /// <summary>
    /// Puts silence in front, so the result is longer by that much: 0.03 s adds 661 zero samples.
    /// </summary>
    static float[] Delay(float[] s, float seconds)
    {
        int d = (int)(seconds * Rate);
        var o = new float[s.Length + d];
        Array.Copy(s, 0, o, d, s.Length);
        return o;
    }

    // ---- the gallery's clips ----

    /// <summary>A block clattering out of its chute.</summary>
    public static AudioClip CobblerEject => Clip("CobblerEject", () => Add(NoiseBurst(0.35f, 0.005f, 0.08f, 2500, 11), Sweep(0.3f, 180, 90, 0.004f, 0.07f, 0.3f)));

    /// <summary>A block hit: a bright ding.</summary>
    public static AudioClip Ding => Clip("Ding", () => { var s = Bell(0.9f, 1320, 0.25f, 1f, 2.76f, 5.4f); Normalize(s); return s; });

    public static AudioClip Zap => Clip("Zap", () => Add(Sweep(0.6f, 60, 900, 0.01f, 0.3f, 0.6f), NoiseBurst(0.6f, 0.01f, 0.25f, 6000, 21)));
    public static AudioClip ZapShort => Clip("ZapShort", () => Add(Sweep(0.25f, 1400, 120, 0.002f, 0.08f, 0.5f), NoiseBurst(0.2f, 0.001f, 0.05f, 7000, 23)));
    public static AudioClip ZapReverse => Clip("ZapReverse", () => Add(Sweep(0.35f, 150, 1600, 0.2f, 0.05f, 0.5f)));

    /// <summary>The stoplight's relay clack.</summary>
    public static AudioClip TrafficSwitch => Clip("TrafficSwitch", () => Add(NoiseBurst(0.12f, 0.001f, 0.012f, 5000, 31), Delay(NoiseBurst(0.08f, 0.001f, 0.01f, 3000, 33), 0.03f)));

    /// <summary>The walk signal's chime.</summary>
    public static AudioClip TrafficDing => Clip("TrafficDing", () => Add(Bell(0.8f, 880, 0.3f, 1f, 2f, 3f), Delay(Bell(0.8f, 660, 0.3f, 1f, 2f, 3f), 0.18f)));

    public static AudioClip FireworkFuse => Clip("FireworkFuse", () =>
    {
        var s = Buffer(2.0f);
        var n = new Noise(41);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Two draws per sample: this one is the noise value, the next sets its level. About 2
            // % of samples pass 0.96 and play at full strength, the others at 0.3.
            float crackle = n.Next();
            s[i] = crackle * (0.3f + 0.7f * (n.Next() > 0.96f ? 1 : 0)) * MathF.Min(1, t * 20);
        }
        LowPass(s, 5000);
        Normalize(s, 0.6f);
        return s;
    });

    public static AudioClip FireworkWhistle => Clip("FireworkWhistle", () =>
    {
        var a = Sweep(1.4f, 2600, 900, 0.05f, 1.2f);
        var b = NoiseBurst(1.4f, 0.05f, 0.8f, 3000, 43);
        return Add(a, b);
    });

    /// <summary>
    /// Layers a low boom, a short bright crack and a sparse tail. They use seed to seed + 2, so
    /// bangs need seeds at least three apart to avoid sharing noise.
    /// </summary>
    static float[] Bang(uint seed, float low, float length)
    {
        var boom = NoiseBurst(length, 0.002f, length * 0.35f, low, seed);
        var crack = NoiseBurst(0.2f, 0.0005f, 0.03f, 9000, seed + 1);
        var tail = NoiseBurst(length, 0.1f, length * 0.5f, 6000, seed + 2);
        // A fresh generator per sample makes a gate that depends only on index and seed: the tail
        // is scaled by 0.25 or 0.05, which breaks up the hiss.
        for (int i = 0; i < tail.Length; i++) tail[i] *= 0.25f * (new Noise((uint)i * 7 + seed).Next() > 0.8f ? 1 : 0.2f);
        return Add(boom, crack, tail);
    }

    public static AudioClip[] FireworkExplosions => new[]
    {
        Clip("FireworkBang0", () => Bang(51, 400, 1.6f)),
        Clip("FireworkBang1", () => Bang(61, 300, 2.0f)),
        Clip("FireworkBang2", () => Bang(71, 550, 1.3f)),
    };

    public static AudioClip RobotGrind => Clip("RobotGrind", () =>
    {
        var s = Buffer(0.9f);
        var n = new Noise(81);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float saw = (t * 55f) % 1f * 2 - 1;
            // The last factor sways between 0.4 and 1 about 6.4 times a second, giving the
            // grinding pulse.
            s[i] = (saw * 0.6f + n.Next() * 0.4f) * Env(t, 0.05f, 0.4f) * (0.7f + 0.3f * MathF.Sin(t * 40));
        }
        LowPass(s, 1800);
        Normalize(s);
        return s;
    });

    public static AudioClip RobotLanding => Clip("RobotLanding", () => Add(Sweep(0.4f, 90, 40, 0.002f, 0.12f), NoiseBurst(0.3f, 0.001f, 0.05f, 1500, 91)));

    public static AudioClip RobotDying => Clip("RobotDying", () => Add(Sweep(1.2f, 500, 50, 0.01f, 0.6f, 0.7f), NoiseBurst(1.0f, 0.01f, 0.4f, 2500, 93)));

    public static AudioClip CarStart => Clip("CarStart", () => Add(Sweep(1.2f, 40, 140, 0.05f, 0.8f, 0.5f), NoiseBurst(1.2f, 0.05f, 0.6f, 900, 101)));

    public static AudioClip CarRev => Clip("CarRev", () => Add(Sweep(0.8f, 90, 260, 0.02f, 0.5f, 0.6f), NoiseBurst(0.8f, 0.02f, 0.4f, 1200, 103)));

    /// <summary>A loop of the race cars' engines.</summary>
    public static AudioClip CarEngine => Clip("CarEngine", () =>
    {
        // One second holds 35, 70 and 140 whole cycles of the three tones, so the waves meet at
        // the loop point. A new length or frequency has to keep that.
        var s = Buffer(1.0f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 2 * MathF.PI * t;
            s[i] = MathF.Sin(f * 70) * 0.5f + MathF.Sin(f * 140) * 0.25f + MathF.Sign(MathF.Sin(f * 35)) * 0.2f;
        }
        LowPass(s, 700);
        Normalize(s, 0.7f);
        return s;
    });

    /// <summary>A loop of the UFOs' hum.</summary>
    public static AudioClip UFOHum => Clip("UFOHum", () =>
    {
        // In two seconds the 3 Hz wobble makes 6 cycles and the tones 220 and 442, so the end runs
        // into the start.
        var s = Buffer(2.0f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float wob = 1 + 0.02f * MathF.Sin(2 * MathF.PI * t * 3);
            s[i] = MathF.Sin(2 * MathF.PI * 110 * wob * t) * 0.6f + MathF.Sin(2 * MathF.PI * 221 * t) * 0.3f;
        }
        Normalize(s, 0.6f);
        return s;
    });

    public static AudioClip UFOHit => Clip("UFOHit", () => Add(Sweep(0.5f, 300, 1800, 0.005f, 0.2f, 0.3f), Bell(0.5f, 700, 0.15f, 1f, 1.5f)));

    public static AudioClip BalloonPop => Clip("BalloonPop", () => Add(NoiseBurst(0.25f, 0.0005f, 0.02f, 8000, 111), Sweep(0.1f, 400, 120, 0.001f, 0.02f)));

    public static AudioClip[] MoleSounds => new[]
    {
        Clip("Mole0", () => Add(Sweep(0.35f, 700, 1100, 0.01f, 0.1f), Delay(Sweep(0.25f, 900, 600, 0.01f, 0.08f), 0.15f))),
        Clip("Mole1", () => Add(Sweep(0.3f, 500, 900, 0.01f, 0.12f, 0.2f))),
        Clip("Mole2", () => Add(NoiseBurst(0.3f, 0.01f, 0.08f, 1200, 121), Sweep(0.3f, 800, 1300, 0.01f, 0.1f))),
    };

    // ---- the slot machine ----

    public static AudioClip LeverPull => Clip("SlotLever", () => Add(NoiseBurst(0.4f, 0.01f, 0.1f, 1500, 131), Delay(NoiseBurst(0.2f, 0.001f, 0.02f, 4000, 133), 0.25f)));
    public static AudioClip ButtonPress1 => Clip("SlotButton1", () => Add(Sweep(0.12f, 1200, 1000, 0.001f, 0.03f, 0.5f)));
    public static AudioClip ButtonPress2 => Clip("SlotButton2", () => Add(Sweep(0.12f, 1500, 1300, 0.001f, 0.03f, 0.5f)));
    public static AudioClip RollStop => Clip("SlotRollStop", () => Add(NoiseBurst(0.15f, 0.001f, 0.03f, 2500, 141), Sweep(0.15f, 220, 160, 0.001f, 0.05f)));
    public static AudioClip Lose1 => Clip("SlotLose1", () => Add(Sweep(0.6f, 400, 200, 0.01f, 0.3f, 0.4f)));
    public static AudioClip Lose2 => Clip("SlotLose2", () => Add(Sweep(0.6f, 350, 180, 0.01f, 0.3f, 0.4f), Delay(Sweep(0.4f, 300, 150, 0.01f, 0.2f, 0.4f), 0.25f)));
    public static AudioClip Win => Clip("SlotWin", () =>
    {
        float[] notes = { 523, 659, 784, 1047, 784, 1047 };
        var parts = new float[notes.Length][];
        // Notes start 0.13 s apart but ring for 0.6 s, so they overlap; the sixth starts at 0.65 s
        // and the mix ends at 1.25 s.
        for (int i = 0; i < notes.Length; i++) parts[i] = Delay(Bell(0.6f, notes[i], 0.25f, 1f, 2f, 3f), i * 0.13f);
        return Add(parts);
    });
    public static AudioClip FreeGame => Clip("SlotFreeGame", () => Add(Sweep(0.8f, 300, 1200, 0.05f, 0.5f, 0.3f)));
    public static AudioClip ResetMachine => Clip("SlotReset", () => Add(Sweep(0.3f, 600, 300, 0.01f, 0.1f, 0.3f)));
}
