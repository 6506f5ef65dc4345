using Plinkmore.Platform.Audio;

namespace Plinkmore.Content.Audio;

/// <summary>
/// The game's music, composed in code: a loop for the menus and one for each suite. Each loop is a few
/// bars of bass, chords, a tune and drums written into one buffer; notes that ring past the end wrap
/// round to the start, so the loop repeats without a seam. Made once per process, on first use.
/// </summary>
public static class MusicLoops
{
    const int Rate = 22050;
    static readonly Dictionary<string, AudioClip> s_made = new();

    public static AudioClip Menu => Get("MusicMenu", MenuTune);

    /// <summary>The loop of a suite: a fairground organ indoors, a country pluck outdoors, a slow pad in space.</summary>
    public static AudioClip ForSuite(Game.Suite suite) => suite switch
    {
        Game.Suite.Indoor => Get("MusicIndoor", IndoorTune),
        Game.Suite.Outdoor => Get("MusicOutdoor", OutdoorTune),
        _ => Get("MusicSpace", SpaceTune),
    };

    static AudioClip Get(string name, Tune tune)
    {
        lock (s_made)
        {
            if (!s_made.TryGetValue(name, out var clip))
            {
                // The loop's length is known from its score: a source keeps its time without composing it.
                clip = AudioClip.Deferred(name, Rate, () => Compose(tune), LoopSamples(tune));
                s_made[name] = clip;
            }
            return clip;
        }
    }

    // ---- the tunes ----

    enum Lead { Organ, Pluck, Bell }

    /// <summary>A loop's score: tempo, beats per bar, one chord (root and quality) per bar, the voices' colour.</summary>
    sealed record Tune(float Bpm, int BeatsPerBar, (int root, bool minor)[] Bars, Lead Lead, int Seed,
        float Drums, bool Oompah, float Pad, float Echo);

    // C major, a carnival waltz: oom-pah-pah under a bell tune.
    static Tune MenuTune => new(138, 3, new[] { (48, false), (55, false), (55, false), (48, false), (53, false), (48, false), (55, false), (48, false) },
        Lead.Bell, 3, Drums: 0.25f, Oompah: true, Pad: 0f, Echo: 0.18f);

    // F major polka for the indoor gallery's organ.
    static Tune IndoorTune => new(144, 4, new[] { (53, false), (53, false), (48, false), (48, false), (58, false), (53, false), (48, false), (53, false) },
        Lead.Organ, 11, Drums: 0.55f, Oompah: true, Pad: 0f, Echo: 0.08f);

    // G major, a loping country pluck for the fields.
    static Tune OutdoorTune => new(112, 4, new[] { (55, false), (48, false), (55, false), (50, false), (55, false), (48, false), (50, false), (55, false) },
        Lead.Pluck, 23, Drums: 0.4f, Oompah: false, Pad: 0f, Echo: 0.12f);

    // A minor, slow, under a wash of pad, for the space station.
    static Tune SpaceTune => new(92, 4, new[] { (45, true), (41, false), (48, false), (43, false), (45, true), (41, false), (43, false), (45, true) },
        Lead.Bell, 37, Drums: 0.2f, Oompah: false, Pad: 0.35f, Echo: 0.35f);

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static int[] Chord(int root, bool minor) => new[] { root, root + (minor ? 3 : 4), root + 7 };

    static int LoopSamples(Tune tune)
    {
        float beat = 60f / tune.Bpm;
        float bar = beat * tune.BeatsPerBar;
        return (int)(bar * tune.Bars.Length * Rate);
    }

    static float[] Compose(Tune tune)
    {
        float beat = 60f / tune.Bpm;
        float bar = beat * tune.BeatsPerBar;
        var mix = new float[LoopSamples(tune)];
        var random = new Random(tune.Seed);

        for (int b = 0; b < tune.Bars.Length; b++)
        {
            var (root, minor) = tune.Bars[b];
            var chord = Chord(root, minor);
            float t0 = b * bar;

            // Bass: the root on the first beat, the fifth half-way (the "oom").
            Bass(mix, t0, beat * 0.9f, Hz(root - 12), 0.5f);
            if (tune.BeatsPerBar == 4) Bass(mix, t0 + 2 * beat, beat * 0.9f, Hz(root - 5), 0.42f);

            // Chords: the "pah" stabs on the off beats, or a held pad.
            if (tune.Oompah)
                for (int k = 1; k < tune.BeatsPerBar; k++)
                {
                    if (tune.BeatsPerBar == 4 && k == 2) continue;
                    foreach (int n in chord) Stab(mix, t0 + k * beat, beat * 0.45f, Hz(n), 0.09f);
                }
            else if (tune.Pad <= 0f)
                for (int k = 0; k < tune.BeatsPerBar * 2; k++)
                    Pluck(mix, t0 + k * beat / 2, beat * 0.8f, Hz(chord[(k * 2 + k / 3) % 3] + 12), 0.08f);
            if (tune.Pad > 0f)
                foreach (int n in chord) Pad(mix, t0, bar * 1.1f, Hz(n), tune.Pad * 0.3f);

            // The tune: chord tones and a passing note or two, eighths and quarters, an octave up.
            int steps = tune.BeatsPerBar * 2;
            int lastStep = -1;
            for (int s = 0; s < steps; s++)
            {
                bool onBeat = s % 2 == 0;
                if (!onBeat && random.NextDouble() < 0.55) continue;
                if (s == lastStep + 1 && random.NextDouble() < 0.3) continue;
                lastStep = s;
                int degree = chord[random.Next(3)] + 12 + (random.NextDouble() < 0.2 ? 2 : 0);
                if (b == tune.Bars.Length - 1 && s == 0) degree = root + 24; // home at the turn
                float start = t0 + s * beat / 2, dur = beat * (onBeat ? 0.9f : 0.45f);
                switch (tune.Lead)
                {
                    case Lead.Organ: Organ(mix, start, dur, Hz(degree), 0.16f); break;
                    case Lead.Pluck: Pluck(mix, start, dur * 1.6f, Hz(degree), 0.2f); break;
                    default: Bell(mix, start, dur * 2.2f, Hz(degree), 0.15f); break;
                }
            }

            // Drums: a kick on the one (and three), a brush on the off beats.
            if (tune.Drums > 0f)
                for (int k = 0; k < tune.BeatsPerBar; k++)
                {
                    if (k == 0 || (tune.BeatsPerBar == 4 && k == 2)) Kick(mix, t0 + k * beat, tune.Drums * 0.55f);
                    Brush(mix, t0 + k * beat + beat / 2, tune.Drums * 0.12f, random);
                }
        }

        if (tune.Echo > 0f) Echo(mix, beat * 0.75f, tune.Echo);
        Normalize(mix, 0.7f);
        return mix;
    }

    // ---- voices (each writes into the loop, wrapping past its end) ----

    static void Write(float[] mix, float start, float seconds, Func<float, float> sample)
    {
        int i0 = (int)(start * Rate), n = (int)(seconds * Rate), len = mix.Length;
        for (int i = 0; i < n; i++) mix[(i0 + i) % len] += sample(i / (float)Rate);
    }

    static float Env(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    static void Bass(float[] mix, float start, float dur, float f, float gain) =>
        Write(mix, start, dur + 0.1f, t =>
        {
            float p = 2 * MathF.PI * f * t;
            float e = Env(t, 0.006f, dur * 0.5f) * (t > dur ? MathF.Exp(-(t - dur) * 40) : 1f);
            return gain * e * (MathF.Sin(p) + 0.25f * MathF.Sin(2 * p) + 0.1f * MathF.Sin(3 * p));
        });

    static void Stab(float[] mix, float start, float dur, float f, float gain) =>
        Write(mix, start, dur, t =>
        {
            float ph = f * t % 1f;
            float tri = 4f * MathF.Abs(ph - 0.5f) - 1f;
            return gain * Env(t, 0.004f, dur * 0.35f) * tri;
        });

    static void Organ(float[] mix, float start, float dur, float f, float gain) =>
        Write(mix, start, dur + 0.08f, t =>
        {
            float vib = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t);
            float p = 2 * MathF.PI * f * vib * t;
            float e = (t < 0.01f ? t / 0.01f : 1f) * (t > dur ? MathF.Exp(-(t - dur) * 30) : 1f);
            return gain * e * (MathF.Sin(p) + 0.5f * MathF.Sin(2 * p) + 0.3f * MathF.Sin(3 * p) + 0.15f * MathF.Sin(4 * p));
        });

    static void Pluck(float[] mix, float start, float dur, float f, float gain) =>
        Write(mix, start, dur, t =>
        {
            float p = 2 * MathF.PI * f * t;
            float bright = MathF.Exp(-t * 18);
            return gain * Env(t, 0.002f, dur * 0.3f) * (MathF.Sin(p) + bright * (0.6f * MathF.Sin(2 * p) + 0.4f * MathF.Sin(3 * p)));
        });

    static void Bell(float[] mix, float start, float dur, float f, float gain) =>
        Write(mix, start, dur, t =>
        {
            float index = 2.2f * MathF.Exp(-t * 7);
            float m = MathF.Sin(2 * MathF.PI * f * 3.5f * t);
            return gain * Env(t, 0.002f, dur * 0.3f) * MathF.Sin(2 * MathF.PI * f * t + index * m);
        });

    static void Pad(float[] mix, float start, float dur, float f, float gain) =>
        Write(mix, start, dur, t =>
        {
            float e = MathF.Min(1f, t / 0.6f) * MathF.Min(1f, MathF.Max(0f, (dur - t) / 0.5f));
            float p = 2 * MathF.PI * f * t;
            return gain * e * (MathF.Sin(p) + MathF.Sin(p * 1.004f) + 0.5f * MathF.Sin(p * 0.5f)) / 2.5f;
        });

    static void Kick(float[] mix, float start, float gain)
    {
        float phase = 0;
        Write(mix, start, 0.18f, t =>
        {
            float f = 45f + 90f * MathF.Exp(-t * 30);
            phase += 2 * MathF.PI * f / Rate;
            return gain * MathF.Exp(-t * 16) * MathF.Sin(phase);
        });
    }

    static void Brush(float[] mix, float start, float gain, Random random)
    {
        float last = 0;
        var noise = new float[(int)(0.08f * Rate)];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(random.NextDouble() * 2 - 1);
        Write(mix, start, 0.08f, t =>
        {
            int i = Math.Min(noise.Length - 1, (int)(t * Rate));
            float x = noise[i] - last; // a first difference: the hiss without the rumble
            last = noise[i];
            return gain * MathF.Exp(-t * 45) * x;
        });
    }

    static void Echo(float[] mix, float delay, float amount)
    {
        int d = Math.Max(1, (int)(delay * Rate)), len = mix.Length;
        var dry = (float[])mix.Clone();
        // Two repeats, wrapping round the loop like the notes do.
        for (int i = 0; i < len; i++)
            mix[i] += amount * dry[((i - d) % len + len) % len] + amount * amount * dry[((i - 2 * d) % len + len) % len];
    }

    static void Normalize(float[] mix, float peak)
    {
        float max = 0;
        foreach (var x in mix) max = MathF.Max(max, MathF.Abs(x));
        if (max <= 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < mix.Length; i++) mix[i] *= k;
    }
}
