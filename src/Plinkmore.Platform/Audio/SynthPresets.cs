namespace Plinkmore.Platform.Audio;

/// <summary>
/// Example sounds built with the synthesiser: a starting point for the game's own content and a test of
/// the toolkit. Every one is deterministic (seeded) and peaks at -1 dBFS or below.
/// </summary>
public static class SynthPresets
{
    /// <summary>
    /// A gunshot: the supersonic crack (bright noise, a few milliseconds), the muzzle blast (noise whose
    /// brightness falls fast), the low thump in the chest, and the room answering. <paramref name="weight"/>
    /// goes from a light pistol (0) to a heavy rifle (1).
    /// </summary>
    public static AudioClip Gunshot(int seed = 1, float weight = 0.5f, string name = "Gunshot")
    {
        weight = Math.Clamp(weight, 0f, 1f);
        var crack = Synth.Noise(0.08f, NoiseColor.White, seed)
            .HighPass(2500, 0.9f)
            .Shape(Envelope.Percussive(0.0004f, 0.035f));
        float blastDecay = 0.18f + 0.17f * weight;
        var blast = Synth.Noise(0.6f, NoiseColor.White, seed + 1)
            .LowPass(t => 300 + 7000 * MathF.Exp(-t * (26 - 10 * weight)), 1.1f)
            .Shape(Envelope.Percussive(0.0008f, blastDecay));
        var thump = Synth.Sweep(Waveform.Sine, 0.35f, 170 - 50 * weight, 42, exponential: true)
            .Shape(Envelope.Percussive(0.001f, 0.14f + 0.12f * weight));
        var mechanism = Synth.Noise(0.02f, NoiseColor.White, seed + 2)
            .BandPass(3200, 3f)
            .Shape(Envelope.Percussive(0.0002f, 0.012f));
        return SoundBuffer.Silence(0.01f)
            .Mix(crack, 0.7f)
            .Mix(blast, 1.0f)
            .Mix(thump, 0.9f + 0.4f * weight)
            .Mix(mechanism, 0.25f, atSeconds: 0.002f)
            .Drive(2.2f)
            .Reverb(room: 0.55f, damping: 0.55f, mix: 0.22f, tailSeconds: 0.6f)
            .TrimEnd(-55f)
            .FadeOut(0.1f)
            .Normalize()
            .ToClip(name);
    }

    /// <summary>The dry-fire click of an empty gun: a hard metal tick with a tiny ring.</summary>
    public static AudioClip DryClick(string name = "NoAmmo")
    {
        var tick = Synth.Noise(0.03f, NoiseColor.White, 7)
            .BandPass(3800, 2.5f)
            .Shape(Envelope.Percussive(0.0002f, 0.012f));
        var ring = Synth.Fm(0.09f, 2300, 1.41f, t => 2.5f * MathF.Exp(-t * 60))
            .Shape(Envelope.Percussive(0.0005f, 0.05f));
        var knock = Synth.Sweep(Waveform.Sine, 0.04f, 600, 250)
            .Shape(Envelope.Percussive(0.0005f, 0.02f));
        return SoundBuffer.Silence(0.1f)
            .Mix(tick, 1f)
            .Mix(ring, 0.25f)
            .Mix(knock, 0.35f, atSeconds: 0.001f)
            .Normalize(0.8f)
            .ToClip(name);
    }

    /// <summary>A magazine change: a slide pulled back and let go, two metal clacks a quarter second apart.</summary>
    public static AudioClip Reload(string name = "Reload")
    {
        SoundBuffer Clack(int seed, float pitch)
        {
            var hit = Synth.Noise(0.06f, NoiseColor.White, seed).BandPass(1800 * pitch, 1.8f).Shape(Envelope.Percussive(0.0005f, 0.03f));
            var ring = Synth.Fm(0.2f, 950 * pitch, 2.76f, t => 3f * MathF.Exp(-t * 25)).Shape(Envelope.Percussive(0.001f, 0.12f));
            var body = Synth.Sweep(Waveform.Sine, 0.05f, 320 * pitch, 140).Shape(Envelope.Percussive(0.001f, 0.03f));
            return hit.Mix(ring, 0.3f).Mix(body, 0.5f);
        }
        var slide = Synth.Noise(0.12f, NoiseColor.Pink, 11).BandPass(t => 1200 + t * 9000, 2f).Shape(Envelope.Points((0, 0), (0.03f, 0.3f), (0.12f, 0)));
        return SoundBuffer.Silence(0.5f)
            .Mix(Clack(12, 1f), 1f, 0.02f)
            .Mix(slide, 0.6f, 0.08f)
            .Mix(Clack(13, 1.25f), 0.9f, 0.27f)
            .Reverb(room: 0.3f, damping: 0.6f, mix: 0.12f, tailSeconds: 0.2f)
            .TrimEnd()
            .Normalize(0.8f)
            .ToClip(name);
    }

    /// <summary>An interface or countdown beep: a clean tone with a soft edge and a hint of overtone.</summary>
    public static AudioClip Beep(float frequency = 880f, float seconds = 0.16f, string name = "Beep")
    {
        var tone = Synth.Tone(Waveform.Sine, seconds, frequency)
            .Mix(Synth.Tone(Waveform.Triangle, seconds, frequency * 2), 0.12f);
        return tone
            .Shape(Envelope.Adsr(0.004f, 0.04f, 0.75f, seconds - 0.05f, 0.045f))
            .Normalize(0.7f)
            .ToClip(name);
    }

    /// <summary>A button tap: a very short, soft tick.</summary>
    public static AudioClip Tap(string name = "Tap")
    {
        return Synth.Sweep(Waveform.Sine, 0.05f, 1800, 900)
            .Shape(Envelope.Percussive(0.0008f, 0.025f))
            .Mix(Synth.Noise(0.01f, NoiseColor.White, 3).HighPass(4000).Shape(Envelope.Percussive(0.0002f, 0.004f)), 0.2f)
            .Normalize(0.6f)
            .ToClip(name);
    }

    /// <summary>A balloon popping: a sharp burst of air with a short low thud.</summary>
    public static AudioClip Pop(int seed = 5, string name = "Pop")
    {
        var burst = Synth.Noise(0.12f, NoiseColor.White, seed)
            .HighPass(400)
            .LowPass(t => 9000 * MathF.Exp(-t * 30) + 800)
            .Shape(Envelope.Percussive(0.0003f, 0.07f));
        var thud = Synth.Sweep(Waveform.Sine, 0.08f, 260, 70).Shape(Envelope.Percussive(0.0005f, 0.05f));
        var flap = Synth.Crackle(0.1f, 220, seed + 1).BandPass(1400, 1.2f).Shape(Envelope.Percussive(0.01f, 0.08f));
        return SoundBuffer.Silence(0.05f)
            .Mix(burst, 1f)
            .Mix(thud, 0.7f)
            .Mix(flap, 0.5f, 0.01f)
            .Drive(1.6f)
            .Reverb(room: 0.35f, mix: 0.12f, tailSeconds: 0.25f)
            .TrimEnd()
            .Normalize()
            .ToClip(name);
    }

    /// <summary>A struck bell or target plate: inharmonic partials that start bright and mellow as they ring out.</summary>
    public static AudioClip Ding(float frequency = 1320f, float seconds = 1.2f, string name = "Ding")
    {
        var strike = Synth.Fm(seconds, frequency, 3.5f, t => 4f * MathF.Exp(-t * 6) + 0.3f)
            .Shape(Envelope.Percussive(0.0015f, seconds));
        var partial = Synth.Tone(Waveform.Sine, seconds, frequency * 2.76f)
            .Shape(Envelope.Percussive(0.001f, seconds * 0.35f));
        return strike
            .Mix(partial, 0.2f)
            .Reverb(room: 0.4f, mix: 0.15f, tailSeconds: 0.3f)
            .TrimEnd()
            .Normalize(0.8f)
            .ToClip(name);
    }

    /// <summary>
    /// An engine's hum to loop on a source: the firing pulse at <paramref name="frequency"/> hertz with its
    /// half-speed rumble, through a resonant filter, with a little roughness. Plays seamlessly with Loop on.
    /// </summary>
    public static AudioClip EngineHum(float frequency = 48f, float seconds = 2f, int seed = 21, string name = "EngineHum")
    {
        float total = seconds + 0.3f;
        var pulse = Synth.Tone(Waveform.Saw, total, t => frequency * (1 + 0.015f * MathF.Sin(2 * MathF.PI * 0.7f * t)));
        var sub = Synth.Tone(Waveform.Square, total, frequency * 0.5f).LowPass(frequency * 2);
        var rough = Synth.Noise(total, NoiseColor.Brown, seed).LowPass(frequency * 6);
        return pulse
            .Mix(sub, 0.5f)
            .Mix(rough, 0.6f)
            .LowPass(frequency * 9, 2.2f)
            .Peaking(frequency * 3, 5f, 1.5f)
            .Shape(Envelope.Wobble(frequency / 4, 0.8f, 1f))
            .Drive(1.4f)
            .MakeLoopable(0.3f)
            .Normalize(0.75f)
            .ToLoopClip(name);
    }

    /// <summary>
    /// A crowd murmuring in a hall, to loop: bands of soft noise at speech-like frequencies, each swelling at
    /// its own slow pace, with the odd clap. Plays seamlessly with Loop on.
    /// </summary>
    public static AudioClip Crowd(float seconds = 4f, int seed = 31, string name = "Crowd")
    {
        float total = seconds + 0.5f;
        var b = SoundBuffer.Silence(total);
        (float f, float q, float rate, float gain)[] voices =
        {
            (320, 2.5f, 0.31f, 0.9f), (550, 3f, 0.47f, 1f), (900, 3f, 0.23f, 0.8f),
            (1400, 3.5f, 0.61f, 0.6f), (2400, 4f, 0.37f, 0.35f),
        };
        for (int i = 0; i < voices.Length; i++)
        {
            var (f, q, rate, gain) = voices[i];
            var v = Synth.Noise(total, NoiseColor.Pink, seed + i)
                .BandPass(t => f * (1 + 0.08f * MathF.Sin(2 * MathF.PI * (1.7f + i * 0.9f) * t)), q)
                .Shape(Envelope.Wobble(rate, 0.35f, 1f, phase: i * 0.21f) * Envelope.Wobble(3.1f + i * 1.3f, 0.6f, 1f, phase: i * 0.4f));
            b.Mix(v, gain);
        }
        var claps = Synth.Crackle(total, 6, seed + 9).BandPass(1800, 0.8f);
        return b
            .Mix(claps, 0.35f)
            .Reverb(room: 0.7f, damping: 0.6f, mix: 0.35f, tailSeconds: 0f)
            .MakeLoopable(0.5f)
            .Normalize(0.6f)
            .ToLoopClip(name);
    }

    /// <summary>Every example, by name.</summary>
    public static IReadOnlyList<AudioClip> All() => new[]
    {
        Gunshot(1, 0.3f, "GunshotLight"), Gunshot(2, 0.9f, "GunshotHeavy"), DryClick(), Reload(), Beep(), Tap(), Pop(), Ding(), EngineHum(), Crowd(),
    };
}
