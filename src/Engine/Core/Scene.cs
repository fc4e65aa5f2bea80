using Engine.Hosting;

namespace Engine;

/// <summary>A loaded scene: its root objects in scene order, its build index and name.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new(64);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; −1 for a scene opened by name that is not a level.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    public bool IsLoaded { get; internal set; }

    internal bool IsBuilding { get; set; }

    /// <summary>Hooks run for objects of this scene: it is loaded and not in the middle of being built.</summary>
    internal bool IsLive => IsLoaded && !IsBuilding;

    /// <summary>Appends every T on the roots and their active descendants, in hierarchy order, skipping inactive subtrees.</summary>
    public void FindComponents<T>(List<T> results)
        where T : class
    {
        foreach (var root in RootList)
        {
            root.GetComponentsInChildren(false, results);
        }
    }

    /// <summary>The first root object with that name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var root in RootList)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        RootList.Add(obj);
        GameEngine.Current?.Finds.Placed(obj);
    }

    /// <summary>
    /// Makes room ahead for <paramref name="count"/> more root objects than asked for so far (objects a level will make
    /// while it plays), so that adding them then allocates nothing.
    /// </summary>
    public void ReserveRoots(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _reservedRoots += count;
        RootList.EnsureCapacity(RootList.Count + _reservedRoots);
    }

    private int _reservedRoots;

    internal void RemoveRoot(SceneObject obj) => RootList.Remove(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        RootList.Remove(obj);
        RootList.Insert(Math.Clamp(index, 0, RootList.Count), obj);
        GameEngine.Current?.Finds.Placed(obj);
    }

    public override string ToString() => $"Scene '{Name}' (build index {BuildIndex})";
}

/// <summary>How to build one scene: a name and a function that fills the new, empty scene with objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public Action<Scene> Build { get; }
}

/// <summary>A requested scene load; it completes at the end of the frame it was asked for in.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition, int buildIndex)
    {
        Definition = definition;
        BuildIndex = buildIndex;
    }

    internal SceneDefinition Definition { get; }

    internal int BuildIndex { get; }

    public bool IsDone { get; internal set; }
}
