using System.Buffers.Binary;

namespace Plinkmore.Platform.Audio;

/// <summary>
/// A mono sound as plain samples in -1..1 at a sample rate. Clips are made in code (see <see cref="Synth"/>)
/// and never change once made; the sound device turns each into a playable sound on its first use.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _samples;
    short[]? _pcm16;

    /// <summary>A clip over <paramref name="samples"/>, which it takes over (do not change the array afterwards).</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be 1000 to 192000");
        Name = name ?? "";
        SampleRate = sampleRate;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        float peak = 0;
        foreach (var s in samples)
        {
            var a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        Peak = peak;
    }

    /// <summary>A clip from signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, f);
    }

    public string Name { get; set; }
    public int SampleRate { get; }
    /// <summary>Clips are mono; position in the world does the rest.</summary>
    public int Channels => 1;
    public int SampleCount => _samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;
    /// <summary>The largest absolute sample value.</summary>
    public float Peak { get; }
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The samples as signed 16 bits (clamped), made once and kept.</summary>
    public short[] ToPcm16()
    {
        if (_pcm16 != null) return _pcm16;
        var p = new short[_samples.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var v = Math.Clamp(_samples[i], -1f, 1f) * 32767f;
            p[i] = (short)MathF.Round(v);
        }
        return _pcm16 = p;
    }

    /// <summary>Root mean square level of the whole clip.</summary>
    public float Rms()
    {
        if (_samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in _samples) sum += s * s;
        return (float)Math.Sqrt(sum / _samples.Length);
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
