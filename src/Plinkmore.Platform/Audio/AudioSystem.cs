using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Audio;

/// <summary>
/// A world's audio: its sources, its listener, the overall volume and pause, and the device it plays
/// through. Stepped once per frame after the late updates: every playing source's clock advances by the
/// frame's real time times its pitch, clips that reached their end stop, and volumes follow the listener.
/// Made on first use by <see cref="For"/>; the headless host's worlds always play through the silent device.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    readonly List<AudioSource> _sources = new();
    readonly List<AudioListener> _listeners = new();
    IAudioDevice _device;
    float _volume = 1f;
    bool _paused;
    bool _warnedNoListener;
    bool _fixedDevice;

    AudioSystem(IAudioDevice device)
    {
        _device = device;
        _device.SetMasterVolume(_volume);
    }

    /// <summary>Gives a world its audio system on a device of one's own (a test's recording device); before any source is made.</summary>
    public static AudioSystem Install(World world, IAudioDevice device)
    {
        if (world.Services.Get<AudioSystem>() != null) throw new InvalidOperationException("the world already has its audio system");
        var s = new AudioSystem(device) { _fixedDevice = true };
        world.Services.Set(s);
        world.AddSystem(s);
        return s;
    }

    /// <summary>The world's audio system, installed on first use.</summary>
    public static AudioSystem For(World world)
    {
        var s = world.Services.Get<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem(world.IsHeadless ? NullAudioDevice.Instance : AudioDevice.Current);
        world.Services.Set(s);
        world.AddSystem(s);
        return s;
    }

    public IAudioDevice Device => _device;

    /// <summary>The overall volume 0..1 (the listener's volume).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            _device.SetMasterVolume(_volume);
        }
    }

    /// <summary>Pauses every source; their clocks stand still until unpaused.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var s in _sources) s.DevicePause(value);
        }
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The listener sounds are heard from: the first active one registered.</summary>
    public AudioListener? Listener
    {
        get
        {
            foreach (var l in _listeners)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void Add(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }
    internal void Remove(AudioListener l) => _listeners.Remove(l);

    /// <summary>The distance gain of a point for the current listener (1 when there is no listener).</summary>
    internal Vector3? ListenerPosition => Listener?.Transform.Position;

    internal void WarnNoListenerOnce()
    {
        if (_warnedNoListener) return;
        _warnedNoListener = true;
        Log.Warning("A 3D sound plays but the scene has no audio listener; it is heard as if at the listener.");
    }

    void IWorldSystem.BeforeUpdate(World world) { }

    void IWorldSystem.AfterFrame(World world)
    {
        if (!world.IsHeadless && !_fixedDevice && !ReferenceEquals(_device, AudioDevice.Current)) SwitchDevice(AudioDevice.Current);
        float dt = _paused ? 0f : world.Clock.UnscaledDeltaTime;
        long frame = world.Clock.FrameCount;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            if (i >= _sources.Count) continue;
            _sources[i].Step(dt, frame);
        }
        _device.Update();
    }

    /// <summary>The sound device changed (opened after the world was made, or closed): voices move over.</summary>
    void SwitchDevice(IAudioDevice device)
    {
        foreach (var s in _sources) s.DropVoices();
        _device = device;
        _device.SetMasterVolume(_volume);
        foreach (var s in _sources) s.RestartLoopOnNewDevice();
    }
}
