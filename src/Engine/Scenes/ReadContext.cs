namespace Engine.Scenes;

/// <summary>Where a value is being read: the file, the object path, the ids in scope and the problem list.</summary>
internal sealed class ReadContext(AssetRegistry assets, string file, List<SceneProblem> problems)
{
    public AssetRegistry Assets { get; } = assets;

    public string File { get; } = file;

    public List<SceneProblem> Problems { get; } = problems;

    public string ObjectPath { get; set; } = string.Empty;

    /// <summary>Objects by id; null where references are not allowed (data assets, materials).</summary>
    public IdScope? Scope { get; set; }

    public void Report(string field, string reason) => Problems.Add(new SceneProblem(File, ObjectPath, field, reason));
}

/// <summary>The objects of one file (or one prefab) that references can name: by id, or by a path of names from a root.</summary>
internal sealed class IdScope : Dictionary<string, SceneObject>
{
    public IdScope()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>
    /// The file's root objects in order (for a prefab, its one root) with the names the file gives them: a prefab's
    /// own paths keep working when an instance renames its root.
    /// </summary>
    public List<(string Name, SceneObject Object)> Roots { get; } = new();

    /// <summary>The object at "Root/Child/Leaf" (names from a root of the file), or null.</summary>
    public SceneObject? FindPath(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var (name, root) in Roots)
        {
            if (name != rootName)
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            if (root.Transform.Find(path[(slash + 1)..]) is { } found)
            {
                return found.SceneObject;
            }
        }

        return null;
    }
}
