/*
 * Stands in for a real audio output in tests by keeping each started voice with its latest
 * settings, so a test can inspect what the audio system asked for. Start hands out a number that
 * Set, SetPaused and Stop then use to find the voice.
 */
using Plinkmore.Platform.Audio;

namespace Plinkmore.Platform.Tests.Audio;

/// <summary>A device that plays nothing and remembers every call.</summary>
sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public float Volume, Pitch, Pan;
        public bool Paused, Stopped;
    }

    public readonly Dictionary<int, Voice> Voices = new();
    public float Master = 1f;
    public int Updates;
    int _next;

    public string Name => "recording";
    public bool IsSilent => true;
    /// <summary>
    /// Stopped voices stay in the dictionary and are filtered out here; paused ones are still
    /// included.
    /// </summary>
    public IEnumerable<Voice> Playing => Voices.Values.Where(v => !v.Stopped);

    public int Start(AudioClip clip, bool loop, float volume, float pitch, float pan)
    {
        // Numbers start at 1 and are not reused, so a stopped voice is never overwritten.
        Voices[++_next] = new Voice { Clip = clip, Loop = loop, Volume = volume, Pitch = pitch, Pan = pan };
        return _next;
    }

    /// <summary>
    /// Throws for a number Start did not hand out, whereas Stop ignores one.
    /// </summary>
    public void Set(int voice, float volume, float pitch, float pan)
    {
        var v = Voices[voice];
        v.Volume = volume; v.Pitch = pitch; v.Pan = pan;
    }

    public void SetPaused(int voice, bool paused) => Voices[voice].Paused = paused;
    public void Stop(int voice) { if (Voices.TryGetValue(voice, out var v)) v.Stopped = true; }
    public void SetMasterVolume(float volume) => Master = volume;
    public void Update() => Updates++;
}
