using Plinkmore.Platform.Audio;

namespace Plinkmore.Content.Weapons;

/// <summary>
/// The guns' sounds, synthesised once: every shot is a burst of filtered noise over a falling low
/// thump with a short tail, shaped per gun; reloads are clicks and slides; impacts are short hits
/// tuned to what was struck. A fixed seed per clip makes every build sound the same.
/// </summary>
public static class GunSounds
{
    public const int Rate = 22050;

    /// <summary>The shape of one gun's shot.</summary>
    public readonly record struct ShotVoice(
        float Length,      // seconds
        float ThumpHz,     // start pitch of the body thump
        float ThumpDrop,   // how far the thump falls (0..1)
        float NoiseDecay,  // per second; higher is a shorter crack
        float Brightness,  // 0 dark .. 1 bright noise
        float Tail,        // level of the room tail
        float Mechanics,   // level of the action's click after the shot
        int Seed);

    /// <summary>A gun's shot from its voice.</summary>
    public static AudioClip Shot(string name, ShotVoice v)
    {
        int n = (int)(v.Length * Rate);
        var s = new float[n];
        var rnd = new Lcg(v.Seed);
        float low = 0, band = 0, phase = 0, tail = 0;
        float cutoff = 0.08f + 0.6f * v.Brightness;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = rnd.Next();
            // two one-pole filters: low for the body, the difference for the crack
            low += (white - low) * cutoff;
            band += (low - band) * 0.05f;
            float crack = (low - band * 0.6f) * MathF.Exp(-t * v.NoiseDecay);
            float attack = MathF.Min(1f, t * 4000f);
            float hz = v.ThumpHz * (1f - v.ThumpDrop * MathF.Min(1f, t * 12f));
            phase += 2 * MathF.PI * hz / Rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * 22f) * 0.9f;
            tail += (white * 0.3f - tail) * 0.02f;
            float room = tail * v.Tail * MathF.Exp(-t * 5f);
            s[i] = attack * (crack * 1.1f + thump) + room;
        }
        if (v.Mechanics > 0) AddClick(s, (int)(v.Length * 0.62f * Rate), v.Mechanics, 3200f, rnd);
        return Finish(name, s);
    }

    /// <summary>Magazine out, in, and the slide: three clicks with a scrape between.</summary>
    public static AudioClip Reload(string name, float pitch, int seed)
    {
        int n = (int)(0.55f * Rate);
        var s = new float[n];
        var rnd = new Lcg(seed);
        AddClick(s, (int)(0.02f * Rate), 0.7f, 2400f * pitch, rnd);
        float scrape = 0;
        for (int i = (int)(0.12f * Rate); i < (int)(0.3f * Rate) && i < n; i++)
        {
            float t = (i - 0.12f * Rate) / Rate;
            scrape += (rnd.Next() - scrape) * 0.3f;
            s[i] += scrape * 0.25f * MathF.Sin(MathF.PI * t / 0.18f);
        }
        AddClick(s, (int)(0.32f * Rate), 0.9f, 1800f * pitch, rnd);
        AddClick(s, (int)(0.45f * Rate), 1f, 2900f * pitch, rnd);
        return Finish(name, s);
    }

    /// <summary>The dry-fire click of an empty magazine.</summary>
    public static AudioClip DryFire()
    {
        var s = new float[(int)(0.12f * Rate)];
        var rnd = new Lcg(7);
        AddClick(s, 0, 1f, 3500f, rnd);
        AddClick(s, (int)(0.035f * Rate), 0.5f, 2100f, rnd);
        return Finish("NoAmmo", s);
    }

    /// <summary>An impact: a struck tone (frequency, decay, partials) mixed with a noise hit.</summary>
    public static AudioClip Impact(string name, float length, float hz, float toneDecay, float toneLevel, float noiseDecay, float noiseBrightness, float inharmonic, int seed)
    {
        int n = (int)(length * Rate);
        var s = new float[n];
        var rnd = new Lcg(seed);
        float low = 0;
        float cutoff = 0.05f + 0.7f * noiseBrightness;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            low += (rnd.Next() - low) * cutoff;
            float noise = low * MathF.Exp(-t * noiseDecay);
            float w = 2 * MathF.PI * hz * t;
            float tone = (MathF.Sin(w) + 0.5f * MathF.Sin(w * inharmonic) + 0.25f * MathF.Sin(w * inharmonic * 1.93f)) * MathF.Exp(-t * toneDecay);
            s[i] = noise + tone * toneLevel * MathF.Min(1f, t * 3000f);
        }
        return Finish(name, s);
    }

    static void AddClick(float[] s, int at, float level, float hz, Lcg rnd)
    {
        int len = (int)(0.03f * Rate);
        for (int i = 0; i < len && at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 260f);
            s[at + i] += level * env * (0.6f * MathF.Sin(2 * MathF.PI * hz * t) + 0.5f * rnd.Next());
        }
    }

    /// <summary>Normalises to a safe peak and fades the last few milliseconds, so no clip clicks at its end.</summary>
    static AudioClip Finish(string name, float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float k = peak > 0 ? 0.89f / peak : 0;
        int fade = Math.Min(s.Length, Rate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float f = i >= s.Length - fade ? (s.Length - i) / (float)fade : 1f;
            s[i] *= k * f;
        }
        return new AudioClip(name, Rate, s);
    }

    /// <summary>A small fixed noise source (values in -1..1).</summary>
    sealed class Lcg
    {
        uint _state;
        public Lcg(int seed) => _state = (uint)seed * 2654435761u + 1013904223u;
        public float Next()
        {
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
