using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Storage;

namespace Plinkmore.Platform.Services;

/// <summary>
/// The world's platform services, each made on first use with the desktop's own (offline) choice
/// unless the host installed another through <see cref="World.Services"/>.
/// </summary>
public static class PlatformServices
{
    public static DeviceInfo Device(World world)
    {
        var d = world.Services.Get<DeviceInfo>();
        if (d == null)
        {
            d = new DeviceInfo(world.Services.Get<PreferenceStore>() ?? PreferenceStore.Default) { IsDevelopmentBuild = world.IsDevelopmentBuild };
            world.Services.Set(d);
        }
        return d;
    }

    /// <summary>The device preference store: the one the host installed, else the one in the private folder.</summary>
    public static PreferenceStore Preferences(World world) => world.Services.Get<PreferenceStore>() ?? PreferenceStore.Default;

    public static IGameServices GameServices(World world)
    {
        var g = world.Services.Get<IGameServices>();
        if (g == null)
        {
            g = new OfflineGameServices();
            world.Services.Set(g);
        }
        return g;
    }

    public static IAdsService Ads(World world)
    {
        var a = world.Services.Get<IAdsService>();
        if (a == null)
        {
            a = new OfflineAds();
            world.Services.Set(a);
        }
        return a;
    }

    /// <summary>The real-time service the host installed; none (offline) otherwise.</summary>
    public static IRealtimeService Realtime(World world)
    {
        var r = world.Services.Get<IRealtimeService>();
        if (r == null)
        {
            r = new OfflineRealtime();
            world.Services.Set(r);
        }
        return r;
    }

    /// <summary>The text input: the desktop's physical keyboard unless the host installed another.</summary>
    public static ITextInputService TextInput(World world)
    {
        var t = world.Services.Get<ITextInputService>();
        if (t == null)
        {
            t = new DesktopTextInput();
            world.Services.Set(t);
        }
        return t;
    }
}
