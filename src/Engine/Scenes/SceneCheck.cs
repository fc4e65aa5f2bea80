namespace Engine.Scenes;

/// <summary>Where a scene file stands in the build.</summary>
public enum SceneRole
{
    /// <summary>Build index 0: the scene the game opens first.</summary>
    First,

    /// <summary>Build index 1 and up: a level the player plays.</summary>
    Level,

    /// <summary>Opened by name, or listed nowhere.</summary>
    Other,
}

/// <summary>
/// A game's own check of a loaded scene file (its generators run): what the game needs in a scene of that role to be
/// playable, which the loader's checks of types, fields and values cannot know. The asset check runs every check the
/// game gives it over every scene file and reports what they find with the other problems.
/// </summary>
public interface ISceneCheck
{
    /// <summary>Reports through <paramref name="scene"/> what keeps it from working; must not change the scene.</summary>
    void Check(SceneCheckContext scene);
}

/// <summary>One scene file for an <see cref="ISceneCheck"/>: its role, its loaded objects and where to report.</summary>
public sealed class SceneCheckContext
{
    private readonly List<SceneProblem> _problems;

    internal SceneCheckContext(string file, SceneRole role, IReadOnlyList<SceneObject> roots, List<SceneProblem> problems)
    {
        File = file;
        Role = role;
        Roots = roots;
        _problems = problems;
    }

    /// <summary>The scene file, relative to the asset folder.</summary>
    public string File { get; }

    public SceneRole Role { get; }

    /// <summary>The file's root objects as loaded, generated children included; they belong to no scene.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>Every component of type T on an active object of the file, in hierarchy order.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var root in Roots)
        {
            root.GetComponentsInChildren(false, found);
        }

        return found;
    }

    /// <summary>Whether an active object of the file has a T.</summary>
    public bool Has<T>()
        where T : class => FindAll<T>().Count > 0;

    /// <summary>A problem of the whole scene (<paramref name="where"/> null) or of one object of it.</summary>
    public void Report(SceneObject? where, string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        _problems.Add(new SceneProblem(File, where is null ? string.Empty : PathOf(where), string.Empty, reason));
    }

    // "Root/Child/Leaf", the object path the loader's own problems give.
    private static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var parent = obj.Transform.Parent; parent is not null; parent = parent.Parent)
        {
            path = $"{parent.SceneObject.Name}/{path}";
        }

        return path;
    }
}
