using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: 3D sources are attenuated by their distance to it.
/// The overall volume and pause are world-wide and reached statically, as the game does.
/// </summary>
public sealed class AudioListener : Component, IWorldRegistered
{
    /// <summary>The overall volume 0..1 of the current world.</summary>
    public static float Volume
    {
        get => Current?.Volume ?? 1f;
        set
        {
            var s = Current;
            if (s != null) s.Volume = value;
        }
    }

    /// <summary>Pauses every sound of the current world.</summary>
    public static bool Pause
    {
        get => Current?.Paused ?? false;
        set
        {
            var s = Current;
            if (s != null) s.Paused = value;
        }
    }

    static AudioSystem? Current => World.Current is { } w ? AudioSystem.For(w) : null;

    void IWorldRegistered.OnRegistered(World world) => AudioSystem.For(world).Add(this);
    void IWorldRegistered.OnUnregistered(World world) => AudioSystem.For(world).Remove(this);
}
