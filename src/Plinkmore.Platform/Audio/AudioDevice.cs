namespace Plinkmore.Platform.Audio;

/// <summary>
/// The machine's sound device for the whole process. The window host calls <see cref="InitRaylib"/> once
/// after opening its window and <see cref="Shutdown"/> before closing it; without those calls (the headless
/// host, the tests) every world plays through the silent device.
/// </summary>
public static class AudioDevice
{
    static IAudioDevice s_current = NullAudioDevice.Instance;

    /// <summary>The device new worlds play through.</summary>
    public static IAudioDevice Current => s_current;

    /// <summary>
    /// Opens the sound device through Raylib. When the machine has none, logs one line and keeps the
    /// silent device: the game runs on without sound. Returns true when sound is on.
    /// </summary>
    public static bool InitRaylib()
    {
        if (s_current is RaylibAudioDevice) return true;
        var device = RaylibAudioDevice.TryOpen(out var why);
        if (device == null)
        {
            Log.Warning($"No sound device ({why}); the game runs silently.");
            return false;
        }
        s_current = device;
        Log.Info("Sound device open.");
        return true;
    }

    /// <summary>Releases every loaded sound and closes the device. Worlds still alive carry on silently.</summary>
    public static void Shutdown()
    {
        var d = s_current;
        s_current = NullAudioDevice.Instance;
        if (d is IDisposable disposable) disposable.Dispose();
    }

    /// <summary>Installs a device of one's own (a test's recording device); null puts the silent one back.</summary>
    public static void Use(IAudioDevice? device) => s_current = device ?? NullAudioDevice.Instance;
}
