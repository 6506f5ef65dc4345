namespace Plinkmore.Platform.Audio;

/// <summary>
/// A mono signal being made: samples at a rate, with the processing steps that shape a sound
/// (gain and envelopes, filters, drive, echo and reverb, mixing, fades, loop seams). Every step works in
/// place and returns the buffer, so a sound reads as a chain; <see cref="ToClip"/> ends it.
/// </summary>
public sealed class SoundBuffer
{
    float[] _data;

    public SoundBuffer(int sampleCount, int sampleRate = Synth.DefaultRate)
    {
        if (sampleCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        _data = new float[sampleCount];
        SampleRate = sampleRate;
    }

    public SoundBuffer(float[] samples, int sampleRate = Synth.DefaultRate)
    {
        _data = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Silence of a length in seconds.</summary>
    public static SoundBuffer Silence(float seconds, int sampleRate = Synth.DefaultRate) =>
        new(Synth.Samples(seconds, sampleRate), sampleRate);

    public int SampleRate { get; }
    public int Length => _data.Length;
    public float Seconds => _data.Length / (float)SampleRate;
    /// <summary>The samples themselves, for steps of one's own.</summary>
    public float[] Data => _data;

    public float this[int i]
    {
        get => _data[i];
        set => _data[i] = value;
    }

    public SoundBuffer Copy() => new((float[])_data.Clone(), SampleRate);

    // ---- levels ----

    public float Peak()
    {
        float p = 0;
        foreach (var s in _data) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public float Rms()
    {
        if (_data.Length == 0) return 0;
        double sum = 0;
        foreach (var s in _data) sum += s * s;
        return (float)Math.Sqrt(sum / _data.Length);
    }

    public SoundBuffer Gain(float gain)
    {
        for (int i = 0; i < _data.Length; i++) _data[i] *= gain;
        return this;
    }

    /// <summary>Multiplies by an envelope (or any gain over time).</summary>
    public SoundBuffer Shape(Envelope envelope)
    {
        float dt = 1f / SampleRate;
        for (int i = 0; i < _data.Length; i++) _data[i] *= envelope.At(i * dt);
        return this;
    }

    /// <summary>Multiplies by a gain curve of time in seconds.</summary>
    public SoundBuffer Shape(Func<float, float> gainAt)
    {
        float dt = 1f / SampleRate;
        for (int i = 0; i < _data.Length; i++) _data[i] *= gainAt(i * dt);
        return this;
    }

    /// <summary>Scales so that the largest sample is <paramref name="peak"/> (0.89 is -1 dBFS). Silence stays silent.</summary>
    public SoundBuffer Normalize(float peak = 0.89f)
    {
        var p = Peak();
        return p < 1e-9f ? this : Gain(peak / p);
    }

    /// <summary>Removes a constant offset (a one-pole high-pass at about 10 Hz), which would waste headroom and click at the ends.</summary>
    public SoundBuffer RemoveDc()
    {
        float r = 1f - 2f * MathF.PI * 10f / SampleRate;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < _data.Length; i++)
        {
            float x = _data[i];
            float y = x - x1 + r * y1;
            x1 = x; y1 = y;
            _data[i] = y;
        }
        return this;
    }

    // ---- mixing ----

    /// <summary>Adds another signal at a gain, starting <paramref name="atSeconds"/> in; grows this buffer when the other runs longer.</summary>
    public SoundBuffer Mix(SoundBuffer other, float gain = 1f, float atSeconds = 0f)
    {
        if (other.SampleRate != SampleRate) throw new ArgumentException("mixed signals need the same sample rate", nameof(other));
        int offset = Math.Max(0, (int)MathF.Round(atSeconds * SampleRate));
        int end = offset + other.Length;
        if (end > _data.Length) Array.Resize(ref _data, end);
        var src = other._data;
        for (int i = 0; i < src.Length; i++) _data[offset + i] += src[i] * gain;
        return this;
    }

    /// <summary>Makes the buffer exactly this long: cut, or padded with silence.</summary>
    public SoundBuffer Resize(float seconds)
    {
        Array.Resize(ref _data, Synth.Samples(seconds, SampleRate).Length);
        return this;
    }

    /// <summary>Cuts the quiet end: everything after the last sample louder than <paramref name="thresholdDb"/> below the peak (plus 10 ms).</summary>
    public SoundBuffer TrimEnd(float thresholdDb = -60f)
    {
        float limit = Peak() * MathF.Pow(10, thresholdDb / 20);
        int last = _data.Length - 1;
        while (last > 0 && MathF.Abs(_data[last]) <= limit) last--;
        int keep = Math.Min(_data.Length, last + 1 + SampleRate / 100);
        if (keep < _data.Length) Array.Resize(ref _data, keep);
        return this;
    }

    public SoundBuffer Reverse()
    {
        Array.Reverse(_data);
        return this;
    }

    public SoundBuffer FadeIn(float seconds)
    {
        int n = Math.Min(_data.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) _data[i] *= i / (float)n;
        return this;
    }

    public SoundBuffer FadeOut(float seconds)
    {
        int n = Math.Min(_data.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) _data[_data.Length - 1 - i] *= i / (float)n;
        return this;
    }

    /// <summary>
    /// Prepares the buffer to play as a loop: its last <paramref name="seconds"/> are cross-faded (equal
    /// power) into its start and then cut off, so the end runs into the beginning without a seam.
    /// </summary>
    public SoundBuffer MakeLoopable(float seconds = 0.25f)
    {
        int n = Math.Min(_data.Length / 2, (int)(seconds * SampleRate));
        if (n < 2) return this;
        int tail = _data.Length - n;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float fadeIn = MathF.Sin(t * MathF.PI / 2), fadeOut = MathF.Cos(t * MathF.PI / 2);
            _data[i] = _data[i] * fadeIn + _data[tail + i] * fadeOut;
        }
        Array.Resize(ref _data, tail);
        return this;
    }

    // ---- filters ----

    /// <summary>Resonant low-pass (12 dB per octave) at a fixed cut-off in hertz.</summary>
    public SoundBuffer LowPass(float cutoff, float q = 0.707f) => Filter(Biquad.Kind.LowPass, _ => cutoff, q, 0);
    /// <summary>Resonant low-pass whose cut-off follows a curve of time (a sweep that opens or closes the sound).</summary>
    public SoundBuffer LowPass(Func<float, float> cutoffAt, float q = 0.707f) => Filter(Biquad.Kind.LowPass, cutoffAt, q, 0);
    public SoundBuffer HighPass(float cutoff, float q = 0.707f) => Filter(Biquad.Kind.HighPass, _ => cutoff, q, 0);
    public SoundBuffer HighPass(Func<float, float> cutoffAt, float q = 0.707f) => Filter(Biquad.Kind.HighPass, cutoffAt, q, 0);
    /// <summary>Band-pass around a centre frequency; a higher q is a narrower band.</summary>
    public SoundBuffer BandPass(float centre, float q = 1f) => Filter(Biquad.Kind.BandPass, _ => centre, q, 0);
    public SoundBuffer BandPass(Func<float, float> centreAt, float q = 1f) => Filter(Biquad.Kind.BandPass, centreAt, q, 0);
    /// <summary>Boosts (or, with a negative gain, cuts) a band around a frequency, in decibels.</summary>
    public SoundBuffer Peaking(float centre, float gainDb, float q = 1f) => Filter(Biquad.Kind.Peaking, _ => centre, q, gainDb);

    SoundBuffer Filter(Biquad.Kind kind, Func<float, float> freqAt, float q, float gainDb)
    {
        var f = new Biquad();
        float dt = 1f / SampleRate;
        const int Block = 32; // the cut-off of a sweep is recomputed every 32 samples: smooth enough, and cheap
        for (int start = 0; start < _data.Length; start += Block)
        {
            f.Set(kind, freqAt(start * dt), q, gainDb, SampleRate);
            int end = Math.Min(_data.Length, start + Block);
            for (int i = start; i < end; i++) _data[i] = f.Process(_data[i]);
        }
        return this;
    }

    // ---- colour ----

    /// <summary>Soft saturation: drive above 1 pushes the signal into a smooth curve that adds warmth and loudness, never hard clipping.</summary>
    public SoundBuffer Drive(float drive)
    {
        if (drive <= 0) return this;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < _data.Length; i++) _data[i] = MathF.Tanh(_data[i] * drive) * norm;
        return this;
    }

    /// <summary>Repeating echoes: each repeat after <paramref name="delaySeconds"/>, <paramref name="feedback"/> times as loud, mixed in at <paramref name="mix"/>. The buffer grows to hold the tail.</summary>
    public SoundBuffer Echo(float delaySeconds, float feedback = 0.4f, float mix = 0.3f)
    {
        int d = Math.Max(1, (int)(delaySeconds * SampleRate));
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        int tail = (int)(d * Math.Ceiling(Math.Log(0.001) / Math.Log(Math.Max(feedback, 0.01f))));
        int n = _data.Length;
        Array.Resize(ref _data, n + Math.Min(tail, SampleRate * 4));
        var wet = new float[_data.Length];
        for (int i = d; i < _data.Length; i++) wet[i] = (_data[i - d] + wet[i - d] * feedback);
        for (int i = 0; i < _data.Length; i++) _data[i] += wet[i] * mix;
        return this;
    }

    /// <summary>
    /// A small room: parallel damped comb filters into all-pass diffusers. <paramref name="room"/> 0..1
    /// sets the decay, <paramref name="damping"/> 0..1 how quickly the highs die, <paramref name="mix"/> the
    /// reverberant share. The buffer grows by <paramref name="tailSeconds"/> to let the room ring out.
    /// </summary>
    public SoundBuffer Reverb(float room = 0.5f, float damping = 0.5f, float mix = 0.25f, float tailSeconds = 0.8f)
    {
        int n = _data.Length;
        Array.Resize(ref _data, n + (int)(tailSeconds * SampleRate));
        float scale = SampleRate / 44100f;
        int[] combLengths = { 1116, 1188, 1277, 1356, 1422, 1491 };
        int[] allpassLengths = { 556, 441, 341 };
        float feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        var wet = new float[_data.Length];
        foreach (var len0 in combLengths)
        {
            int len = Math.Max(1, (int)(len0 * scale));
            var line = new float[len];
            int pos = 0;
            float store = 0;
            for (int i = 0; i < _data.Length; i++)
            {
                float o = line[pos];
                store = o * (1 - damp) + store * damp;
                line[pos] = _data[i] * 0.015f + store * feedback;
                if (++pos == len) pos = 0;
                wet[i] += o;
            }
        }
        foreach (var len0 in allpassLengths)
        {
            int len = Math.Max(1, (int)(len0 * scale));
            var line = new float[len];
            int pos = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                float b = line[pos];
                float o = b - wet[i];
                line[pos] = wet[i] + b * 0.5f;
                if (++pos == len) pos = 0;
                wet[i] = o;
            }
        }
        for (int i = 0; i < _data.Length; i++) _data[i] = _data[i] * (1 - mix * 0.5f) + wet[i] * mix;
        return this;
    }

    /// <summary>
    /// Ends the chain: removes any constant offset, softens the first and last milliseconds against clicks,
    /// keeps the peak at or below <paramref name="maxPeak"/> and makes the clip.
    /// </summary>
    public AudioClip ToClip(string name, float maxPeak = 0.89f)
    {
        RemoveDc();
        int edge = Math.Min(_data.Length / 4, SampleRate / 500); // 2 ms
        for (int i = 0; i < edge; i++)
        {
            float g = i / (float)edge;
            _data[i] *= g;
            _data[_data.Length - 1 - i] *= g;
        }
        var p = Peak();
        if (p > maxPeak) Gain(maxPeak / p);
        return new AudioClip(name, SampleRate, (float[])_data.Clone());
    }

    /// <summary>Like <see cref="ToClip"/> for a loop: no fades at the ends (they would tick at every turn).</summary>
    public AudioClip ToLoopClip(string name, float maxPeak = 0.89f)
    {
        // Offset removal runs over a doubled copy so the filter has settled when the real loop starts.
        int n = _data.Length;
        var twice = new float[n * 2];
        _data.CopyTo(twice, 0);
        _data.CopyTo(twice, n);
        var b = new SoundBuffer(twice, SampleRate).RemoveDc();
        Array.Copy(b._data, n, _data, 0, n);
        var p = Peak();
        if (p > maxPeak) Gain(maxPeak / p);
        return new AudioClip(name, SampleRate, (float[])_data.Clone());
    }
}

/// <summary>A second-order filter section (the classic audio-cookbook forms), direct form I.</summary>
internal struct Biquad
{
    public enum Kind { LowPass, HighPass, BandPass, Peaking }

    float _b0, _b1, _b2, _a1, _a2;
    float _x1, _x2, _y1, _y2;

    public void Set(Kind kind, float freq, float q, float gainDb, int rate)
    {
        freq = Math.Clamp(freq, 10f, rate * 0.45f);
        q = MathF.Max(q, 0.05f);
        float w = 2 * MathF.PI * freq / rate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * q);
        float b0, b1, b2, a0, a1, a2;
        switch (kind)
        {
            case Kind.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0;
                a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            case Kind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0;
                a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            case Kind.BandPass: // constant 0 dB peak gain
                b0 = alpha; b1 = 0; b2 = -alpha;
                a0 = 1 + alpha; a1 = -2 * cos; a2 = 1 - alpha;
                break;
            default:
                float a = MathF.Pow(10, gainDb / 40);
                b0 = 1 + alpha * a; b1 = -2 * cos; b2 = 1 - alpha * a;
                a0 = 1 + alpha / a; a1 = -2 * cos; a2 = 1 - alpha / a;
                break;
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
