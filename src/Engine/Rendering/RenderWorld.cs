using Engine.Audio;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// What one engine has to draw: the enabled renderers, cameras, lights, particle systems, blob shadows, canvases
/// and audio sources, kept up to date by the components themselves. The backend reads it; nothing here draws. One
/// per engine (<see cref="GameEngine.RenderWorld"/>).
/// </summary>
internal sealed class RenderWorld
{
    internal RegisteredList<MeshRenderer> Renderers { get; } = new();

    internal RegisteredList<Camera> Cameras { get; } = new();

    internal RegisteredList<Light> Lights { get; } = new();

    // Effects switch on while the game plays (a booster's sparks): room for a level's worth of them from the start.
    internal RegisteredList<ParticleSystem> ParticleSystems { get; } = new(32);

    internal RegisteredList<BlobShadow> Shadows { get; } = new();

    internal RegisteredList<Canvas> Canvases { get; } = new();

    internal RegisteredList<AudioSource> AudioSources { get; } = new();

    /// <summary>Sky, ambient light and fog of the frame.</summary>
    public RenderSettingsData Settings { get; } = new();

    /// <summary>The world of the engine running on this thread, or null outside an engine.</summary>
    internal static RenderWorld? Current => GameEngine.Current?.RenderWorld;

    /// <summary>The enabled camera with the highest depth (the first registered wins a tie), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            var items = Cameras.Items;
            for (var i = 0; i < items.Count; i++)
            {
                if (best is null || items[i].Depth > best.Depth)
                {
                    best = items[i];
                }
            }

            return best;
        }
    }
}

/// <summary>Sky gradient, ambient light and background of one engine.</summary>
public sealed class RenderSettingsData
{
    /// <summary>Draws the gradient from <see cref="SkyHorizon"/> to <see cref="SkyTop"/> behind the scene; it covers the camera's background colour.</summary>
    public bool SkyEnabled = true;
    public Color SkyTop = new(0.33f, 0.58f, 0.92f);
    public Color SkyHorizon = new(0.80f, 0.90f, 0.98f);
    public Color AmbientColor = new(0.42f, 0.45f, 0.52f);

    /// <summary>Distance fog towards the horizon colour: where it starts and where it is full, in world units.</summary>
    public float FogStart = 60f;
    public float FogEnd = 260f;
}

/// <summary>Static access to the render settings of the engine running on this thread.</summary>
public static class RenderSettings
{
    public static RenderSettingsData Current => GameEngine.Require().RenderWorld.Settings;
}

/// <summary>Components that need a place in a per-engine list: the list keeps each one's slot for O(1) removal.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>An unordered list with O(1) add and remove; order changes on removal (swap with the last).</summary>
internal sealed class RegisteredList<T>
    where T : class, IRegistered
{
    private readonly List<T> _items;

    public RegisteredList(int capacity = 0) => _items = new List<T>(capacity);

    public IReadOnlyList<T> Items => _items;

    /// <summary>The items for a loop on a hot path (no interface calls); not valid across an add or remove.</summary>
    public ReadOnlySpan<T> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);

    public int Count => _items.Count;

    /// <summary>Bumped on every add or remove, so that readers can keep derived orders.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every add only: a reader's own list of items misses none while this stays the same.</summary>
    public int AddCount { get; private set; }

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0)
        {
            return;
        }

        item.RegistryIndex = _items.Count;
        _items.Add(item);
        Version++;
        AddCount++;
    }

    public void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item))
        {
            return;
        }

        var last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _items[i].RegistryIndex = i;
        }

        _items.RemoveAt(last);
        item.RegistryIndex = -1;
        Version++;
    }
}
