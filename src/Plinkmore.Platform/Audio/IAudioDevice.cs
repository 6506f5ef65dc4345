namespace Plinkmore.Platform.Audio;

/// <summary>
/// Where voices are heard. A voice is one playing of one clip, named by a handle the device hands out
/// (never 0). The sources keep their own clocks, so a device only starts, adjusts and stops voices; a
/// device that has no sound plays nothing and everything else goes on the same.
/// </summary>
public interface IAudioDevice
{
    string Name { get; }
    /// <summary>True when nothing is heard (no sound device, the headless host).</summary>
    bool IsSilent { get; }

    /// <summary>Starts a voice. <paramref name="pan"/> is -1 (left) to 1 (right). Returns its handle, or 0 when it cannot play.</summary>
    int Start(AudioClip clip, bool loop, float volume, float pitch, float pan);
    void Set(int voice, float volume, float pitch, float pan);
    void SetPaused(int voice, bool paused);
    void Stop(int voice);
    /// <summary>The overall volume, 0..1.</summary>
    void SetMasterVolume(float volume);
    /// <summary>Once per frame on the main thread: keeps streamed voices fed.</summary>
    void Update();
}

/// <summary>The device of a machine that has no sound, and of the headless host: hands out handles and plays nothing.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();
    int _next;

    public string Name => "none";
    public bool IsSilent => true;
    public int Start(AudioClip clip, bool loop, float volume, float pitch, float pan)
    {
        var h = Interlocked.Increment(ref _next);
        if (h == 0) h = Interlocked.Increment(ref _next);
        return h;
    }
    public void Set(int voice, float volume, float pitch, float pan) { }
    public void SetPaused(int voice, bool paused) { }
    public void Stop(int voice) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
}
