using Plinkmore.Platform.Audio;

namespace Plinkmore.Platform.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// A deferred clip is made once, when made (a window) or when first needed; a length given up
    /// front is read without making it, and a maker that breaks that promise is an error.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_deferred_clip_is_made_once_when_made_or_when_first_needed(bool makeWhenMade, bool lengthGiven)
    {
        bool before = AudioClip.MakeWhenMade;
        AudioClip.MakeWhenMade = makeWhenMade;
        try
        {
            int makings = 0;
            float[] Make() { Interlocked.Increment(ref makings); return Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(); }
            var clip = AudioClip.Deferred("Hum", 22050, Make, lengthGiven ? 2205 : -1);
            Assert.Equal(makeWhenMade ? 1 : 0, makings);
            Assert.Equal("Hum", clip.Name);
            Assert.Equal(0.1f, clip.Length, 5);
            Assert.Equal(makeWhenMade || !lengthGiven ? 1 : 0, makings);
            Parallel.For(0, 8, _ => Assert.Equal(2205, clip.Samples.Length));
            Assert.Equal(1, makings);
            Assert.True(clip.IsMade);
            Assert.InRange(clip.Peak, 0.49f, 0.5f);

            // A clip that makes a clip of its own takes its samples and its rate.
            var made = AudioClip.Deferred("Beep", () => new AudioClip("inner", 11025, new float[1100]));
            Assert.Equal(makeWhenMade, made.IsMade);
            Assert.Equal(("Beep", 11025, 1100), (made.Name, made.SampleRate, made.SampleCount));

            Func<float[]> tooShort = () => new float[10];
            if (makeWhenMade) Assert.Throws<InvalidOperationException>(() => AudioClip.Deferred("Short", 22050, tooShort, sampleCount: 20));
            else
            {
                var wrong = AudioClip.Deferred("Short", 22050, tooShort, sampleCount: 20);
                Assert.Equal(20, wrong.SampleCount);
                Assert.Throws<InvalidOperationException>(() => wrong.Samples.Length);
            }
        }
        finally { AudioClip.MakeWhenMade = before; }
    }
}
