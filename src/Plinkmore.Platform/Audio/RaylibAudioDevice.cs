using Raylib_cs;

namespace Plinkmore.Platform.Audio;

/// <summary>
/// Plays through Raylib's audio device. Each clip becomes one sound (from a wave of its samples) the first
/// time it plays, with aliases of that sound as extra voices so one-shots of the same clip overlap; when
/// all of a clip's voices are busy the oldest is taken. A looping voice is a stream fed from the clip each
/// frame, so it runs on without a gap at the seam. Only the window host opens this device.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Voices one clip can sound at once.</summary>
    const int VoicesPerClip = 8;
    /// <summary>Frames per half of a looping stream's double buffer (about 93 ms at 44.1 kHz).</summary>
    const int StreamFrames = 4096;

    sealed class ClipSounds
    {
        public readonly List<Sound> Voices = new();
        public readonly List<int> Owner = new();     // handle currently using each voice, 0 when free
        public readonly List<long> Started = new();  // start order, to take the oldest when all are busy
    }

    sealed class LoopVoice
    {
        public AudioStream Stream;
        public short[] Pcm = null!;
        public int Position;
    }

    readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, (ClipSounds sounds, int index)> _voices = new();
    readonly Dictionary<int, LoopVoice> _loops = new();
    readonly short[] _chunk = new short[StreamFrames];
    int _nextHandle;
    long _startCounter;
    bool _disposed;

    RaylibAudioDevice() { }

    public static RaylibAudioDevice? TryOpen(out string why)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                // A machine without sound makes the system's sound library print a screenful of
                // complaints; the game says it once, in its own words, afterwards.
                using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                why = "the audio device did not open";
                return null;
            }
            why = "";
            return new RaylibAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = "the audio library could not be loaded: " + ex.Message;
            return null;
        }
    }

    public string Name => "raylib";
    public bool IsSilent => false;

    public int Start(AudioClip clip, bool loop, float volume, float pitch, float pan)
    {
        if (_disposed || clip.SampleCount == 0) return 0;
        int handle = ++_nextHandle;
        if (handle == 0) handle = ++_nextHandle;
        if (loop) return StartLoop(clip, handle, volume, pitch, pan) ? handle : 0;

        var sounds = SoundsOf(clip);
        if (sounds == null) return 0;
        int index = FreeVoice(sounds);
        var sound = sounds.Voices[index];
        int previous = sounds.Owner[index];
        if (previous != 0)
        {
            _voices.Remove(previous);
            Raylib.StopSound(sound);
        }
        sounds.Owner[index] = handle;
        sounds.Started[index] = ++_startCounter;
        _voices[handle] = (sounds, index);
        Apply(sound, volume, pitch, pan);
        Raylib.PlaySound(sound);
        return handle;
    }

    public void Set(int voice, float volume, float pitch, float pan)
    {
        if (_disposed) return;
        if (_voices.TryGetValue(voice, out var v)) Apply(v.sounds.Voices[v.index], volume, pitch, pan);
        else if (_loops.TryGetValue(voice, out var l))
        {
            Raylib.SetAudioStreamVolume(l.Stream, volume);
            Raylib.SetAudioStreamPitch(l.Stream, pitch);
            Raylib.SetAudioStreamPan(l.Stream, RaylibPan(pan));
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_disposed) return;
        if (_voices.TryGetValue(voice, out var v))
        {
            var s = v.sounds.Voices[v.index];
            if (paused) Raylib.PauseSound(s); else Raylib.ResumeSound(s);
        }
        else if (_loops.TryGetValue(voice, out var l))
        {
            if (paused) Raylib.PauseAudioStream(l.Stream); else Raylib.ResumeAudioStream(l.Stream);
        }
    }

    public void Stop(int voice)
    {
        if (_disposed || voice == 0) return;
        if (_voices.Remove(voice, out var v))
        {
            v.sounds.Owner[v.index] = 0;
            Raylib.StopSound(v.sounds.Voices[v.index]);
        }
        else if (_loops.Remove(voice, out var l))
        {
            Raylib.StopAudioStream(l.Stream);
            Raylib.UnloadAudioStream(l.Stream);
        }
    }

    public void SetMasterVolume(float volume)
    {
        if (!_disposed) Raylib.SetMasterVolume(volume);
    }

    public void Update()
    {
        if (_disposed) return;
        foreach (var l in _loops.Values) Feed(l);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var l in _loops.Values) Raylib.UnloadAudioStream(l.Stream);
        _loops.Clear();
        foreach (var c in _clips.Values)
        {
            for (int i = c.Voices.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(c.Voices[i]);
            if (c.Voices.Count > 0) Raylib.UnloadSound(c.Voices[0]);
        }
        _clips.Clear();
        _voices.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    // ---- helpers ----

    ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; the clip is mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's own buffer
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Sound \"{clip.Name}\" could not be loaded; it stays silent.");
            return null;
        }
        s = new ClipSounds();
        s.Voices.Add(sound);
        s.Owner.Add(0);
        s.Started.Add(0);
        _clips[clip] = s;
        return s;
    }

    int FreeVoice(ClipSounds s)
    {
        for (int i = 0; i < s.Voices.Count; i++)
            if (s.Owner[i] == 0 || !Raylib.IsSoundPlaying(s.Voices[i])) return i;
        if (s.Voices.Count < VoicesPerClip)
        {
            s.Voices.Add(Raylib.LoadSoundAlias(s.Voices[0]));
            s.Owner.Add(0);
            s.Started.Add(0);
            return s.Voices.Count - 1;
        }
        int oldest = 0;
        for (int i = 1; i < s.Voices.Count; i++)
            if (s.Started[i] < s.Started[oldest]) oldest = i;
        return oldest;
    }

    bool StartLoop(AudioClip clip, int handle, float volume, float pitch, float pan)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning($"Looping sound \"{clip.Name}\" could not start; it stays silent.");
            return false;
        }
        var l = new LoopVoice { Stream = stream, Pcm = clip.ToPcm16() };
        Feed(l);
        Raylib.SetAudioStreamVolume(stream, volume);
        Raylib.SetAudioStreamPitch(stream, pitch);
        Raylib.SetAudioStreamPan(stream, RaylibPan(pan));
        Raylib.PlayAudioStream(stream);
        _loops[handle] = l;
        return true;
    }

    void Feed(LoopVoice l)
    {
        // The stream is double-buffered; refill every half the device has finished with.
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(l.Stream); guard++)
        {
            var pcm = l.Pcm;
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = pcm[l.Position];
                if (++l.Position >= pcm.Length) l.Position = 0;
            }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(l.Stream, p, _chunk.Length);
        }
    }

    static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.SetSoundPan(s, RaylibPan(pan));
    }

    /// <summary>Sends the process's standard error to /dev/null for a moment (Linux only; elsewhere nothing happens).</summary>
    readonly struct QuietStandardError : IDisposable
    {
        readonly int _saved;

        QuietStandardError(int saved) => _saved = saved;

        public static QuietStandardError Begin()
        {
            if (!OperatingSystem.IsLinux()) return new QuietStandardError(-1);
            try
            {
                int saved = dup(2);
                int nul = open("/dev/null", 1 /* O_WRONLY */);
                if (saved < 0 || nul < 0) return new QuietStandardError(-1);
                dup2(nul, 2);
                close(nul);
                return new QuietStandardError(saved);
            }
            catch (Exception) { return new QuietStandardError(-1); }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup(int fd);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int close(int fd);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string path, int flags);
    }

    // Raylib 5.5 takes 0..1 with 0.5 the centre, and the value is the left channel's share.
    static float RaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);
}
