namespace Engine;

/// <summary>A part of a scene object. Plain components have no hooks; <see cref="Behaviour"/> adds them.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>True from the creation step (on a live, active object) until the component is destroyed.</summary>
    public bool IsCreated => Stage is LifeStage.Created or LifeStage.Live;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Engine-side creation step (before any game hook). Engine components register with their systems here.</summary>
    internal virtual void EngineCreate()
    {
    }

    /// <summary>Engine-side step when the component becomes active and enabled.</summary>
    internal virtual void EngineEnable()
    {
    }

    /// <summary>Engine-side step when the component stops being active and enabled.</summary>
    internal virtual void EngineDisable()
    {
    }

    /// <summary>Engine-side step at destruction, after the game hooks.</summary>
    internal virtual void EngineDestroy()
    {
    }

    /// <summary>Called on a fresh copy after its authored fields were copied from <paramref name="source"/>, before any hook.</summary>
    protected internal virtual void OnCopiedFrom(Component source, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
    }

    public override string ToString() => $"{GetType().Name} on '{_sceneObject?.Name}'";
}
