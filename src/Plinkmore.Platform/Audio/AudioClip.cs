using System.Buffers.Binary;

namespace Plinkmore.Platform.Audio;

/// <summary>
/// A mono sound as plain samples in -1..1 at a sample rate. Clips are made in code (see <see cref="Synth"/>)
/// and never change once made; the sound device turns each into a playable sound on its first use.
/// </summary>
public sealed class AudioClip
{
    float[]? _samples;
    short[]? _pcm16;
    int _sampleRate, _sampleCount = -1;
    float _peak = -1;
    // A clip made later: what makes it, kept after the making as the lock the making holds.
    readonly Func<(int rate, float[] samples)>? _make;

    /// <summary>A clip over <paramref name="samples"/>, which it takes over (do not change the array afterwards).</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        CheckRate(sampleRate);
        Name = name ?? "";
        _sampleRate = sampleRate;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        _sampleCount = samples.Length;
    }

    AudioClip(string name, int sampleRate, int sampleCount, Func<(int, float[])> make)
    {
        Name = name ?? "";
        _sampleRate = sampleRate;
        _sampleCount = sampleCount;
        _make = make;
    }

    static void CheckRate(int sampleRate)
    {
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be 1000 to 192000");
    }

    /// <summary>
    /// Set by the window host: clips are made as the content is made, while the game loads, not when a
    /// sound first plays. Without it (no window) a clip is made the first time anything about it is
    /// read but what was given: a length given up front keeps a source's timing without making a
    /// sound nobody hears.
    /// </summary>
    public static bool MakeWhenMade { get; set; }

    /// <summary>
    /// A clip of these samples, made now when <see cref="MakeWhenMade"/> is set, else when first needed.
    /// <paramref name="sampleCount"/> (when known) is the length <paramref name="make"/> will give.
    /// The maker must depend on nothing that changes meanwhile.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleRate, Func<float[]> make, int sampleCount = -1)
    {
        CheckRate(sampleRate);
        ArgumentNullException.ThrowIfNull(make);
        var clip = new AudioClip(name, sampleRate, sampleCount < 0 ? -1 : sampleCount, () => (sampleRate, make()));
        if (MakeWhenMade) clip.Made();
        return clip;
    }

    /// <summary>A clip that <paramref name="make"/> makes, now when <see cref="MakeWhenMade"/> is set, else when first needed; it keeps its own name.</summary>
    public static AudioClip Deferred(string name, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        var clip = new AudioClip(name, 0, -1, () =>
        {
            var made = make();
            return (made.SampleRate, made.Made());
        });
        if (MakeWhenMade) clip.Made();
        return clip;
    }

    /// <summary>False while a deferred clip has not been made yet.</summary>
    public bool IsMade => _samples != null;

    float[] Made()
    {
        var s = _samples;
        if (s != null) return s;
        lock (_make!)
        {
            if (_samples != null) return _samples;
            var (rate, samples) = _make();
            CheckRate(rate);
            ArgumentNullException.ThrowIfNull(samples);
            if (_sampleCount >= 0 && samples.Length != _sampleCount)
                throw new InvalidOperationException($"the clip {Name} was to have {_sampleCount} samples and was made with {samples.Length}");
            _sampleRate = rate;
            _sampleCount = samples.Length;
            _samples = samples;
            return samples;
        }
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, f);
    }

    public string Name { get; set; }
    public int SampleRate
    {
        get
        {
            if (_sampleRate == 0) Made();
            return _sampleRate;
        }
    }
    /// <summary>Clips are mono; position in the world does the rest.</summary>
    public int Channels => 1;
    public int SampleCount
    {
        get
        {
            if (_sampleCount < 0 || _sampleRate == 0) Made();
            return _sampleCount;
        }
    }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            if (_peak >= 0) return _peak;
            float peak = 0;
            foreach (var s in Made())
            {
                var a = MathF.Abs(s);
                if (a > peak) peak = a;
            }
            return _peak = peak;
        }
    }

    public ReadOnlySpan<float> Samples => Made();

    /// <summary>The samples as signed 16 bits (clamped), made once and kept.</summary>
    public short[] ToPcm16()
    {
        if (_pcm16 != null) return _pcm16;
        var samples = Made();
        var p = new short[samples.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var v = Math.Clamp(samples[i], -1f, 1f) * 32767f;
            p[i] = (short)MathF.Round(v);
        }
        return _pcm16 = p;
    }

    /// <summary>Root mean square level of the whole clip.</summary>
    public float Rms()
    {
        var samples = Made();
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>A 16-bit mono WAV file of the clip (for listening to generated sounds with ordinary tools).</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], pcm[i]);
        return b;
    }

    public void SaveWav(string path) => File.WriteAllBytes(path, ToWav());

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
