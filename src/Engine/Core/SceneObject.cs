using System.Text;
using Engine.Hosting;
using Engine.UI;

namespace Engine;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, a transform and an ordered list of components.
/// Objects created while a scene is live belong to the active scene; detached objects (templates) belong to none
/// and run no hooks until they are copied into a scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);

    /// <summary>Library bodies kept for the rigid bodies of this tree, when it was made ahead for a copy (<see cref="ObjectCloner.Prepare"/>).</summary>
    internal int ReservedBodies;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates an object at the root of the current engine's active scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, GameEngine.Current?.Scenes.SceneForNewObjects, false)
    {
    }

    private SceneObject(string name, Scene? scene, bool ui)
    {
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        ActiveInHierarchy = scene is not null;
    }

    public string Name { get; set; }

    /// <summary>A free text tag; "Untagged" when not set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0 … 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                Interlocked.Increment(ref _layerChanges);
            }
        }
    }

    private int _layer;

    // A process static, not engine state: a count of layer changes of every object in the process, so that the physics
    // re-reads its colliders' layers only in a step after some object changed layer (objects made ahead belong to no
    // engine yet). Engines side by side only cause each other an extra look.
    private static int _layerChanges;

    /// <summary>Changes whenever some object in the process changes layer.</summary>
    internal static int LayerChanges => Volatile.Read(ref _layerChanges);

    public Transform Transform { get; private set; }

    /// <summary>The scene this object belongs to, or null for a detached template.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active, and part of a scene.</summary>
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        internal set
        {
            // The search of the scenes starts at the roots that are active in the hierarchy.
            if (value && !_activeInHierarchy && Transform.Parent is null)
            {
                GameEngine.Current?.Finds.Placed(this);
            }

            _activeInHierarchy = value;
        }
    }

    /// <summary>Components in their order on the object; the transform is first.</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> (for user-interface elements).</summary>
    public static SceneObject CreateUi(string name = "UI") => new(name, GameEngine.Current?.Scenes.SceneForNewObjects, true);

    /// <summary>Creates an object that belongs to no scene: a template for <see cref="EngineObject.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateDetached(string name = "Template", bool ui = false) => new(name, null, ui);

    internal static SceneObject CreateIn(Scene? scene, string name, bool ui) => new(name, scene, ui);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; enable, disable and deferred creation hooks run at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        if (value)
        {
            GameEngine.Current?.Finds.Placed(this);
        }

        var parent = Transform.Parent;
        var parentActive = parent is null ? Scene is not null : parent.SceneObject.ActiveInHierarchy;
        Lifecycle.PropagateActive(this, parentActive && value);
    }

    /// <summary>Adds a component of type T and, on a live active object, runs its creation and enable hooks at once.</summary>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type (which must derive from <see cref="Component"/>).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type; pass a class derived from Component.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        ComponentList.Add(component);
        GameEngine.Current?.Finds.Added(component);
        Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type T (subclasses and implementers match), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or a descendant: the object first, then depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildrenInternal<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private T? GetComponentInChildrenInternal<T>(bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildrenInternal<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every T on this object and its descendants in hierarchy order (an object before its children).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy || Scene is null)
        {
            GetComponentsInChildren(includeInactive, list);
        }

        return list;
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The object's path from its root, for messages: "Root/Child/Leaf".</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder(Name);
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                sb.Insert(0, '/').Insert(0, p.SceneObject.Name);
            }

            return sb.ToString();
        }
    }

    /// <summary>Finds the first component of type T on an active object in the loaded scenes, depth first from the roots.</summary>
    /// <remarks>The answer is remembered until a change could alter it: asking again for the same type is cheap.</remarks>
    public static T? FindFirst<T>()
        where T : class => FindFirst(typeof(T)) as T;

    /// <summary>
    /// Finds the first component of <paramref name="type"/> (a class or an interface; subclasses and implementers
    /// match) on an active object in the loaded scenes, depth first from the roots.
    /// </summary>
    public static Component? FindFirst(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var engine = GameEngine.Current;
        if (engine is null)
        {
            return null;
        }

        if (engine.Finds.TryGet(type, out var known))
        {
            return known;
        }

        Component? found = null;
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count && found is null; s++)
        {
            var roots = scenes[s].RootList;
            for (var r = 0; r < roots.Count && found is null; r++)
            {
                var root = roots[r];
                if (root.ActiveInHierarchy || root.Scene is null)
                {
                    found = root.FindInActiveTree(type);
                }
            }
        }

        engine.Finds.Remember(type, found);
        return found;
    }

    // The object itself, then its children depth first in sibling order, switched-off subtrees skipped.
    private Component? FindInActiveTree(Type type)
    {
        var own = GetComponent(type);
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child._activeSelf && child.FindInActiveTree(type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on active objects of the loaded scenes, in hierarchy order, skipping inactive subtrees.</summary>
    public static List<T> FindAll<T>()
        where T : class
    {
        var list = new List<T>();
        var engine = GameEngine.Current;
        if (engine is null)
        {
            return list;
        }

        foreach (var scene in engine.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootList)
            {
                root.GetComponentsInChildren(false, list);
            }
        }

        return list;
    }

    /// <summary>Appends every T on active objects of the loaded scenes to <paramref name="results"/>, in the order of <see cref="FindAll{T}()"/>.</summary>
    public static void FindAll<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        var engine = GameEngine.Current;
        if (engine is null)
        {
            return;
        }

        // By index: the loaded scenes are a read-only view, whose enumerator would be boxed.
        var scenes = engine.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            foreach (var root in scenes[s].RootList)
            {
                root.GetComponentsInChildren(false, results);
            }
        }
    }

    internal void ReplaceTransform(Transform transform)
    {
        Transform = transform;
        ComponentList[0] = transform;
        GameEngine.Current?.Finds.Added(transform);
    }

    internal void SetActiveSelfRaw(bool value)
    {
        if (value && !_activeSelf)
        {
            GameEngine.Current?.Finds.Placed(this);
        }

        _activeSelf = value;
    }

    private static Lifecycle Lifecycle => GameEngine.Current?.Lifecycle ?? Lifecycle.Detached;

    public override string ToString() => $"SceneObject '{Name}'";
}
