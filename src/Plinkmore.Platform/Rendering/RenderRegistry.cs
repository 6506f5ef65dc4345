using Plinkmore.Platform.Scene;
using Plinkmore.Platform.Ui;

namespace Plinkmore.Platform.Rendering;

/// <summary>
/// The drawable things of one world, kept up to date as components join and leave it, so the window
/// host never searches the scene. The headless host keeps it too (it costs a list insert per
/// component) but nothing reads it there.
/// </summary>
public sealed class RenderRegistry
{
    public readonly RegisteredSet<Camera> Cameras = new();
    public readonly RegisteredSet<MeshRenderer> MeshRenderers = new();
    public readonly RegisteredSet<Decal> Decals = new();
    public readonly RegisteredSet<TrailRenderer> Trails = new();
    public readonly RegisteredSet<Flare> Flares = new();
    public readonly RegisteredSet<Light> Lights = new();
    public readonly RegisteredSet<Fog> Fogs = new();
    public readonly RegisteredSet<Sky> Skies = new();
    /// <summary>Canvases in the order they joined (the tie-break among root canvases of equal sort order).</summary>
    public readonly List<UiCanvas> Canvases = new();

    /// <summary>The registry of a world, made on first use.</summary>
    public static RenderRegistry Of(World world)
    {
        var r = world.Services.Get<RenderRegistry>();
        if (r == null)
        {
            r = new RenderRegistry();
            world.Services.Set(r);
        }
        return r;
    }

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: MeshRenderers.Add(m); break;
            case Decal d: Decals.Add(d); break;
            case TrailRenderer t: Trails.Add(t); break;
            case Camera cam: Cameras.Add(cam); break;
            case Flare f: Flares.Add(f); break;
            case Light l: Lights.Add(l); break;
            case Fog fog: Fogs.Add(fog); break;
            case Sky s: Skies.Add(s); break;
            case UiCanvas canvas: if (!Canvases.Contains(canvas)) Canvases.Add(canvas); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: MeshRenderers.Remove(m); break;
            case Decal d: Decals.Remove(d); break;
            case TrailRenderer t: Trails.Remove(t); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Flare f: Flares.Remove(f); break;
            case Light l: Lights.Remove(l); break;
            case Fog fog: Fogs.Remove(fog); break;
            case Sky s: Skies.Remove(s); break;
            case UiCanvas canvas: Canvases.Remove(canvas); break;
        }
    }

    /// <summary>The first fog, sky or light in use, or null.</summary>
    public Fog? ActiveFog => FirstActive(Fogs);
    public Sky? ActiveSky => FirstActive(Skies);

    static T? FirstActive<T>(RegisteredSet<T> set) where T : Component
    {
        for (int i = 0; i < set.Count; i++)
            if (set[i].IsActiveAndEnabled) return set[i];
        return null;
    }
}

/// <summary>An unordered set with O(1) add and remove and indexable iteration without allocation.</summary>
public sealed class RegisteredSet<T> where T : class
{
    readonly List<T> _items = new();
    readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public bool Contains(T item) => _index.ContainsKey(item);
}
