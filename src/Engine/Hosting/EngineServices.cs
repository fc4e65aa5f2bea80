namespace Engine.Hosting;

/// <summary>Something attached to an engine that wants the frame's real time (a countdown on real seconds).</summary>
public interface IFrameService
{
    /// <summary>Called once a frame, after input, with the frame's real (unscaled) time.</summary>
    void Update(float unscaledDeltaSeconds);
}

/// <summary>
/// Objects a game attaches to one engine (one of each type), so that libraries outside the engine, such as the
/// simulated outside SDKs, live and end with the engine they belong to. Services that implement
/// <see cref="IFrameService"/> are updated every frame; those that implement <see cref="IDisposable"/> are disposed
/// with the engine.
/// </summary>
public sealed class EngineServices
{
    private readonly GameEngine _engine;
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<IFrameService> _updated = new();

    internal EngineServices(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none is attached.</summary>
    public T? Get<T>()
        where T : class => _byType.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>The service of type <typeparamref name="T"/>, made with <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<GameEngine, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Get<T>() is { } existing)
        {
            return existing;
        }

        var made = create(_engine) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned null; return the service to attach.");
        Set(made);
        return made;
    }

    /// <summary>Attaches <paramref name="service"/> as the engine's <typeparamref name="T"/>, replacing one attached before.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_byType.TryGetValue(typeof(T), out var old) && old is IFrameService oldUpdated)
        {
            _updated.Remove(oldUpdated);
        }

        _byType[typeof(T)] = service;
        if (service is IFrameService updated)
        {
            _updated.Add(updated);
        }
    }

    internal void Update(float unscaledDeltaSeconds)
    {
        for (var i = 0; i < _updated.Count; i++)
        {
            _updated[i].Update(unscaledDeltaSeconds);
        }
    }

    internal void DisposeAll()
    {
        foreach (var service in _byType.Values)
        {
            (service as IDisposable)?.Dispose();
        }

        _byType.Clear();
        _updated.Clear();
    }
}
