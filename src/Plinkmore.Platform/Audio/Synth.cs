using Plinkmore.Platform.Time;

namespace Plinkmore.Platform.Audio;

public enum Waveform { Sine, Triangle, Saw, Square }

public enum NoiseColor
{
    /// <summary>Flat spectrum: hiss, the crack of a shot.</summary>
    White,
    /// <summary>Equal energy per octave: rain, crowds, wind.</summary>
    Pink,
    /// <summary>Falling 6 dB per octave: rumble, distant thunder.</summary>
    Brown,
}

/// <summary>
/// The sound sources of the synthesiser: oscillators with pitch sweeps, frequency modulation, noise in
/// three colours and random crackle. Each returns a <see cref="SoundBuffer"/> to shape further. Random
/// draws come from a seeded generator, so a generator makes the same clip on every run.
/// </summary>
public static class Synth
{
    public const int DefaultRate = 44100;

    internal static float[] Samples(float seconds, int rate) => new float[Math.Max(0, (int)MathF.Round(seconds * rate))];

    /// <summary>A steady tone.</summary>
    public static SoundBuffer Tone(Waveform wave, float seconds, float frequency, int rate = DefaultRate) =>
        Tone(wave, seconds, _ => frequency, rate);

    /// <summary>
    /// A tone gliding from <paramref name="from"/> to <paramref name="to"/> hertz. With <paramref name="exponential"/>
    /// the glide is even in musical pitch (a falling thump, a rising whistle), else linear in hertz.
    /// </summary>
    public static SoundBuffer Sweep(Waveform wave, float seconds, float from, float to, bool exponential = true, int rate = DefaultRate)
    {
        if (seconds <= 0) return new SoundBuffer(0, rate);
        float ratio = to / MathF.Max(from, 1e-3f);
        return Tone(wave, seconds, t =>
        {
            float u = Math.Clamp(t / seconds, 0f, 1f);
            return exponential ? from * MathF.Pow(ratio, u) : from + (to - from) * u;
        }, rate);
    }

    /// <summary>A tone whose frequency follows a curve of time in seconds. Saw and square are band-limited (no harsh aliasing).</summary>
    public static SoundBuffer Tone(Waveform wave, float seconds, Func<float, float> frequencyAt, int rate = DefaultRate)
    {
        var data = Samples(seconds, rate);
        double phase = 0;
        float dt = 1f / rate;
        for (int i = 0; i < data.Length; i++)
        {
            float inc = Math.Clamp(frequencyAt(i * dt) * dt, 0f, 0.5f);
            float p = (float)phase;
            data[i] = wave switch
            {
                Waveform.Sine => MathF.Sin(2 * MathF.PI * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f - PolyBlep(p, inc),
                _ => (p < 0.5f ? 1f : -1f) + PolyBlep(p, inc) - PolyBlep((p + 0.5f) % 1f, inc),
            };
            phase += inc;
            if (phase >= 1) phase -= 1;
        }
        return new SoundBuffer(data, rate);
    }

    // Smooths the jump of a saw or square over one sample on either side of it (polynomial band-limited step).
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0;
    }

    /// <summary>
    /// Two-operator frequency modulation: a carrier at <paramref name="frequency"/> whose phase is bent by a
    /// modulator at <paramref name="ratio"/> times it. <paramref name="index"/> (brightness) may fall over
    /// time, which is what makes bells and metal ring: bright at the strike, pure as they fade.
    /// </summary>
    public static SoundBuffer Fm(float seconds, float frequency, float ratio, Func<float, float> index, int rate = DefaultRate)
    {
        var data = Samples(seconds, rate);
        float dt = 1f / rate;
        double pc = 0, pm = 0;
        for (int i = 0; i < data.Length; i++)
        {
            float m = MathF.Sin(2 * MathF.PI * (float)pm);
            data[i] = MathF.Sin(2 * MathF.PI * (float)pc + index(i * dt) * m);
            pc += frequency * dt; if (pc >= 1) pc -= 1;
            pm += frequency * ratio * dt; if (pm >= 1) pm -= 1;
        }
        return new SoundBuffer(data, rate);
    }

    /// <summary>Noise of a colour, about -1..1.</summary>
    public static SoundBuffer Noise(float seconds, NoiseColor color = NoiseColor.White, int seed = 1, int rate = DefaultRate)
    {
        var data = Samples(seconds, rate);
        var r = new GameRandom(seed);
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int i = 0; i < data.Length; i++)
        {
            float w = r.Value * 2f - 1f;
            switch (color)
            {
                case NoiseColor.White:
                    data[i] = w;
                    break;
                case NoiseColor.Pink: // three leaky integrators spread over the octaves
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    data[i] = (b0 + b1 + b2 + w * 0.1848f) * 0.22f;
                    break;
                default: // integrated white noise with a slight leak so it never wanders off
                    brown = (brown + w * 0.02f) * 0.998f;
                    data[i] = brown * 3.5f;
                    break;
            }
        }
        return new SoundBuffer(data, rate);
    }

    /// <summary>
    /// Random clicks: about <paramref name="perSecond"/> short impulses a second with random heights,
    /// each a few samples long. Fuses, fire, static, the patter of a crowd's hands.
    /// </summary>
    public static SoundBuffer Crackle(float seconds, float perSecond, int seed = 1, int rate = DefaultRate)
    {
        var data = Samples(seconds, rate);
        var r = new GameRandom(seed);
        float chance = perSecond / rate;
        for (int i = 0; i < data.Length; i++)
        {
            if (r.Value >= chance) continue;
            float h = (r.Value * 2f - 1f);
            int len = 2 + r.Range(0, 6);
            for (int k = 0; k < len && i + k < data.Length; k++) data[i + k] += h * (1f - k / (float)len);
        }
        return new SoundBuffer(data, rate);
    }
}

/// <summary>A gain curve over time in seconds, 0..1, to shape a sound's loudness.</summary>
public sealed class Envelope
{
    readonly Func<float, float> _at;

    public Envelope(Func<float, float> at) => _at = at;

    public float At(float t) => _at(t);

    /// <summary>
    /// Attack, decay, sustain, release: rises over <paramref name="attack"/> seconds, falls to
    /// <paramref name="sustain"/> over <paramref name="decay"/>, holds until <paramref name="releaseAt"/>,
    /// then fades out over <paramref name="release"/>.
    /// </summary>
    public static Envelope Adsr(float attack, float decay, float sustain, float releaseAt, float release) => new(t =>
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        if (t < attack + decay) return 1f - (1f - sustain) * (t - attack) / decay;
        if (t < releaseAt) return sustain;
        if (t < releaseAt + release) return sustain * (1f - (t - releaseAt) / release);
        return 0;
    });

    /// <summary>A strike: a short linear attack, then an exponential fall that loses 60 dB over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float attack, float decay) => new(t =>
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-6.9f * (t - attack) / decay);
    });

    /// <summary>Straight lines through (time, gain) points; before the first and after the last the end values hold.</summary>
    public static Envelope Points(params (float time, float gain)[] points)
    {
        if (points.Length == 0) return new(_ => 1);
        var p = points.OrderBy(x => x.time).ToArray();
        return new(t =>
        {
            if (t <= p[0].time) return p[0].gain;
            for (int i = 1; i < p.Length; i++)
                if (t <= p[i].time)
                {
                    float span = p[i].time - p[i - 1].time;
                    float u = span <= 0 ? 1 : (t - p[i - 1].time) / span;
                    return p[i - 1].gain + (p[i].gain - p[i - 1].gain) * u;
                }
            return p[^1].gain;
        });
    }

    /// <summary>A slow wobble between <paramref name="low"/> and <paramref name="high"/> at <paramref name="hertz"/> (tremolo, breathing ambience).</summary>
    public static Envelope Wobble(float hertz, float low, float high, float phase = 0) =>
        new(t => low + (high - low) * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * (hertz * t + phase))));

    /// <summary>The product of two envelopes.</summary>
    public static Envelope operator *(Envelope a, Envelope b) => new(t => a.At(t) * b.At(t));
}
