/*
 * Checks generated sounds by measuring their samples: peak, loudness, length, repeatability, loop
 * seams, filter response and WAV output.
 */
using Plinkmore.Platform.Audio;

namespace Plinkmore.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Passing names gives each preset its own test case. Names must be unique, since the lookup by
    /// Single throws on a duplicate.
    /// </summary>
    public static TheoryData<string> PresetNames() => new(SynthPresets.All().Select(c => c.Name));

    [Theory]
    [MemberData(nameof(PresetNames))]
    public void Every_example_sound_is_audible_and_never_clips(string name)
    {
        var clip = SynthPresets.All().Single(c => c.Name == name);
        Assert.InRange(clip.Peak, 0.3f, 0.891f);
        Assert.True(clip.Rms() > 0.02f, $"{name} is too quiet");
        Assert.InRange(clip.Length, 0.04f, 5f);
        Assert.All(clip.Samples.ToArray(), s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void The_same_seed_makes_the_same_sound()
    {
        // Copied to arrays so that the sample values are compared one by one.
        Assert.Equal(SynthPresets.Gunshot(3).Samples.ToArray(), SynthPresets.Gunshot(3).Samples.ToArray());
        Assert.NotEqual(SynthPresets.Gunshot(3).Samples.ToArray(), SynthPresets.Gunshot(4).Samples.ToArray());
    }

    [Theory]
    [InlineData("EngineHum")]
    [InlineData("Crowd")]
    public void Loops_run_from_their_end_into_their_start_without_a_jump(string name)
    {
        var clip = SynthPresets.All().Single(c => c.Name == name);
        var s = clip.Samples;
        float seam = MathF.Abs(s[^1] - s[0]);
        float typicalStep = 0;
        for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        // On repeat the last sample is followed by the first, so that step may be no larger than
        // the largest step within the loop.
        Assert.True(seam <= typicalStep, $"seam {seam} is larger than any step inside the loop ({typicalStep})");
    }

    /// <summary>
    /// Returns the filtered sine's level relative to an untouched one, whose RMS is 1/√2: 1 means
    /// passed unchanged, 0 means removed. Resizing to the tone's own half second keeps the
    /// averaging time equal.
    /// </summary>
    static float ToneLevelAfter(Func<SoundBuffer, SoundBuffer> filter, float hz) =>
        filter(Synth.Tone(Waveform.Sine, 0.5f, hz)).Resize(0.5f).Rms() / (1f / MathF.Sqrt(2));

    [Fact]
    public void Filters_pass_their_band_and_cut_the_rest()
    {
        Assert.InRange(ToneLevelAfter(b => b.LowPass(1000), 100), 0.95f, 1.05f);
        Assert.True(ToneLevelAfter(b => b.LowPass(1000), 10000) < 0.02f);
        Assert.True(ToneLevelAfter(b => b.HighPass(1000), 100) < 0.02f);
        Assert.InRange(ToneLevelAfter(b => b.BandPass(2000, 2), 2000), 0.9f, 1.05f);
        Assert.True(ToneLevelAfter(b => b.BandPass(2000, 2), 200) < 0.1f);
    }

    [Fact]
    public void Band_limited_saw_keeps_its_level_and_mixing_grows_the_buffer()
    {
        var saw = Synth.Tone(Waveform.Saw, 0.2f, 440);
        // A band-limited saw overshoots near its jumps, so a peak a little above 1 is accepted.
        Assert.InRange(saw.Peak(), 0.9f, 1.15f);
        var mixed = SoundBuffer.Silence(0.1f).Mix(saw, 0.5f, atSeconds: 0.3f);
        // The saw starts at 0.3 s and lasts 0.2 s, so the 0.1 s buffer must grow to 0.5 s, with
        // silence before the saw.
        Assert.Equal(0.5f, mixed.Seconds, 2);
        Assert.Equal(0f, mixed[100]);
    }

    [Fact]
    public void A_clip_writes_a_playable_wav_file()
    {
        var clip = AudioClip.FromPcm16("x", 8000, new short[] { 0, 16384, -32768, 32767 });
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In the 44-byte header the sample rate is at byte 24 and the data size at byte 40: 4
        // samples × 2 bytes = 8. Samples start at byte 44, so byte 46 holds the second one.
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(16384, BitConverter.ToInt16(wav, 46));
        Assert.Equal(0.5f, clip.Length * 1000, 1);
        // The peak comes from -32768, which maps to exactly -1.
        Assert.Equal(1f, clip.Peak);
    }
}
