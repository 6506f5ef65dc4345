namespace Plinkmore;

// The menus drive sound through this small seam until the engine's audio sources and clips are in
// the tree; then the seam becomes a thin adapter over them and the call sites stay as they are.

/// <summary>A sound source as the menus use it: a volume, play and stop, one-shot clips.</summary>
public interface IUiSoundSource
{
    float Volume { get; set; }
    bool IsPlaying { get; }
    /// <summary>True once the source (or its object) has been destroyed.</summary>
    bool IsGone { get; }
    void Play();
    void Stop();
    void PlayOneShot(object clip, float volume);
    /// <summary>Removes the source component from its object.</summary>
    void Destroy();
}

/// <summary>A source that makes no sound: what the menus use without an audio device (and in tests).</summary>
public sealed class SilentSoundSource : IUiSoundSource
{
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public bool IsGone { get; private set; }
    /// <summary>The clips asked for, newest last, with their volumes (for tests and tools).</summary>
    public List<(object clip, float volume)> OneShots { get; } = new();

    public void Play() => IsPlaying = !IsGone;
    public void Stop() => IsPlaying = false;
    public void PlayOneShot(object clip, float volume)
    {
        if (!IsGone) OneShots.Add((clip, volume));
    }
    public void Destroy() { IsGone = true; IsPlaying = false; }
}

/// <summary>The listener's master volume (0 mutes everything).</summary>
public static class UiAudioListener
{
    public static float Volume = 1f;

    [ResetsStatics]
    static void ResetListener() => Volume = 1f;
}
