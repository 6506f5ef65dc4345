using System.Numerics;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Audio;

public enum AudioRolloff
{
    /// <summary>Gain falls as MinDistance / distance, like a sound in the open; it stops falling beyond MaxDistance.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at MinDistance to 0 at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from a scene object: one main clip (with <see cref="Play"/>, <see cref="Stop"/>,
/// <see cref="Pause"/>, looping) and any number of overlapping one-shots. The source keeps its own clock,
/// advanced by the world every frame, so <see cref="IsPlaying"/> and <see cref="Time"/> tell the truth
/// even on a machine with no sound: a routine that waits for a clip to end waits as long as the clip.
/// </summary>
public sealed class AudioSource : Component, IWorldRegistered
{
    struct Voice
    {
        public int Handle;
        public AudioClip Clip;
        public float Scale;
        public float Time;
        public long StartFrame;
    }

    /// <summary>One source keeps at most this many one-shots going; a further one ends the oldest.</summary>
    public const int MaxOneShots = 16;

    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _pan;
    AudioSystem? _audio;

    // run-time state (reset on copies of templates)
    List<Voice> _oneShots = new();
    int _mainVoice;
    bool _mainLoop;
    bool _playing, _paused;
    float _time;
    long _startFrame;
    float _appliedGain = -1, _appliedPitch = -1, _appliedPan = -2;

    /// <summary>The main clip. Changing it stops the clip that plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    /// <summary>Playback speed and pitch together; 1 is as recorded. Kept in 0.05..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 3f); }

    /// <summary>The main clip starts again at its end.</summary>
    public bool Loop { get; set; }
    /// <summary>Plays on but is not heard.</summary>
    public bool Mute { get; set; }
    /// <summary>The main clip starts when the object is created (a copy of a template, or a source set up before its object joined the world).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float StereoPan { get => _pan; set => _pan = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f); }

    /// <summary>0: heard the same everywhere; 1: attenuated by its distance to the listener; between: a mix.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>The main clip is playing (not paused, not ended).</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;
    /// <summary>Seconds into the main clip.</summary>
    public float Time => _playing ? _time : 0f;
    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    IAudioDevice Device => _audio?.Device ?? NullAudioDevice.Instance;
    long Frame => World?.Clock.FrameCount ?? 0;

    /// <summary>Starts the main clip from its beginning.</summary>
    public void Play()
    {
        if (_clip == null || _audio == null || !IsActiveAndEnabled) return;
        StopMain();
        ComputeMix(out var gain, out var pitch, out var pan);
        _mainVoice = Device.Start(_clip, Loop, gain, pitch, pan);
        _mainLoop = Loop;
        if (_audio.Paused && _mainVoice != 0) Device.SetPaused(_mainVoice, true);
        _playing = true;
        _paused = false;
        _time = 0;
        _startFrame = Frame;
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        for (int i = 0; i < _oneShots.Count; i++) Device.Stop(_oneShots[i].Handle);
        _oneShots.Clear();
    }

    /// <summary>Holds the main clip (and the one-shots) where they are.</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        SetDevicePaused(true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        SetDevicePaused(_audio?.Paused ?? false);
    }

    /// <summary>Plays a clip once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || _audio == null || !IsActiveAndEnabled) return;
        if (!float.IsFinite(volumeScale) || volumeScale < 0) volumeScale = 0;
        if (_oneShots.Count >= MaxOneShots)
        {
            Device.Stop(_oneShots[0].Handle);
            _oneShots.RemoveAt(0);
        }
        ComputeMix(out var gain, out var pitch, out var pan);
        var h = Device.Start(clip, false, Math.Min(1f, gain * volumeScale), pitch, pan);
        if (h != 0 && (_paused || _audio.Paused)) Device.SetPaused(h, true);
        _oneShots.Add(new Voice { Handle = h, Clip = clip, Scale = volumeScale, StartFrame = Frame });
    }

    /// <summary>
    /// Plays a clip once at a point in the world, from a short-lived object of its own that goes when the
    /// clip has ended. Heard by its distance to the listener.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null || World.Current == null) return null;
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.Clip = clip;
        s.Play();
        SceneObject.Destroy(o, clip.Length + 0.05f);
        return s;
    }

    // ---- lifecycle ----

    protected internal override void Awake()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnCloned(Component original)
    {
        _oneShots = new List<Voice>();
        _mainVoice = 0;
        _playing = _paused = false;
        _time = 0;
        _appliedGain = -1; _appliedPitch = -1; _appliedPan = -2;
    }

    protected internal override void OnDestroy() => Stop();

    void IWorldRegistered.OnRegistered(World world)
    {
        _audio = AudioSystem.For(world);
        _audio.Add(this);
    }

    void IWorldRegistered.OnUnregistered(World world)
    {
        Stop();
        AudioSystem.For(world).Remove(this);
    }

    // ---- the world's per-frame step ----

    internal void Step(float dt, long frame)
    {
        if (!_playing && _oneShots.Count == 0) return;
        if (!IsActiveAndEnabled)
        {
            Stop();
            return;
        }
        if (_playing && _mainLoop != Loop) Play(); // a loop and a single play are different voices on a real device

        ComputeMix(out var gain, out var pitch, out var pan);
        bool changed = MathF.Abs(gain - _appliedGain) > 1e-4f || pitch != _appliedPitch || pan != _appliedPan;
        if (changed)
        {
            _appliedGain = gain; _appliedPitch = pitch; _appliedPan = pan;
            if (_mainVoice != 0) Device.Set(_mainVoice, gain, pitch, pan);
            for (int i = 0; i < _oneShots.Count; i++)
                if (_oneShots[i].Handle != 0) Device.Set(_oneShots[i].Handle, Math.Min(1f, gain * _oneShots[i].Scale), pitch, pan);
        }

        if (_paused) return;
        float advance = dt * _pitch;
        if (_playing && frame != _startFrame && _clip != null)
        {
            _time += advance;
            float len = _clip.Length;
            if (_time >= len)
            {
                if (Loop && len > 0) _time %= len;
                else StopMain();
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (frame == v.StartFrame) continue;
            v.Time += advance;
            if (v.Time >= v.Clip.Length)
            {
                Device.Stop(v.Handle);
                _oneShots.RemoveAt(i);
            }
            else _oneShots[i] = v;
        }
    }

    internal void DevicePause(bool listenerPaused) => SetDevicePaused(listenerPaused || _paused);

    internal void DropVoices()
    {
        _mainVoice = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var v = _oneShots[i];
            v.Handle = 0;
            _oneShots[i] = v;
        }
    }

    internal void RestartLoopOnNewDevice()
    {
        if (!_playing || !Loop || _clip == null) return;
        ComputeMix(out var gain, out var pitch, out var pan);
        _mainVoice = Device.Start(_clip, true, gain, pitch, pan);
        if (_mainVoice != 0 && (_paused || (_audio?.Paused ?? false))) Device.SetPaused(_mainVoice, true);
    }

    void SetDevicePaused(bool paused)
    {
        if (_mainVoice != 0) Device.SetPaused(_mainVoice, paused);
        for (int i = 0; i < _oneShots.Count; i++)
            if (_oneShots[i].Handle != 0) Device.SetPaused(_oneShots[i].Handle, paused);
    }

    void StopMain()
    {
        if (_mainVoice != 0) Device.Stop(_mainVoice);
        _mainVoice = 0;
        _playing = _paused = false;
        _time = 0;
    }

    void ComputeMix(out float gain, out float pitch, out float pan)
    {
        gain = Mute ? 0f : _volume * DistanceGain();
        pitch = _pitch;
        pan = _pan;
    }

    /// <summary>The gain for this source's distance to the listener (1 for a 2D source).</summary>
    public float DistanceGain()
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0 || _audio == null) return 1f;
        var listener = _audio.ListenerPosition;
        if (listener == null)
        {
            _audio.WarnNoListenerOnce();
            return 1f;
        }
        float d = Vector3.Distance(Transform.Position, listener.Value);
        float min = MathF.Max(MinDistance, 1e-3f), max = MathF.Max(MaxDistance, min + 1e-3f);
        float g = Rolloff == AudioRolloff.Linear
            ? 1f - Math.Clamp((d - min) / (max - min), 0f, 1f)
            : min / Math.Clamp(d, min, max);
        return 1f + (g - 1f) * blend;
    }
}
