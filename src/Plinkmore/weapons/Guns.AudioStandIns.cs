using System.Numerics;
using Plinkmore.Platform.Scene;

// Stand-ins for the engine's audio types, which are being built on their own branch. The gun code
// refers to them through file-local aliases (`using AudioClip = Plinkmore.GunsStandIns.AudioClip;`),
// so switching to the engine's types is: delete this file and point the aliases at them.
namespace Plinkmore.GunsStandIns;

/// <summary>A sound made in code: mono samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
}

/// <summary>A sound source on a scene object: one clip, volume, pitch and one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;

    /// <summary>What was played last, and how many times anything was played (nothing is heard here).</summary>
    public AudioClip? LastPlayed;
    public float LastVolume;
    public int PlayCount;

    public void Play()
    {
        LastPlayed = Clip;
        LastVolume = Volume;
        PlayCount++;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        LastPlayed = clip;
        LastVolume = Volume * volumeScale;
        PlayCount++;
    }

    /// <summary>Plays a clip once at a point of the world.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        LastAtPoint = clip;
        LastAtPointPosition = position;
        AtPointCount++;
    }

    public static AudioClip? LastAtPoint;
    public static Vector3 LastAtPointPosition;
    public static int AtPointCount;
}
