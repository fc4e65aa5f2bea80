namespace Engine;

/// <summary>Where a value is being read: the file, the object path, the ids in scope and the problem list.</summary>
internal sealed class ReadContext(AssetRegistry assets, string file, List<SceneProblem> problems)
{
    public AssetRegistry Assets { get; } = assets;

    public string File { get; } = file;

    public List<SceneProblem> Problems { get; } = problems;

    public string ObjectPath { get; set; } = string.Empty;

    /// <summary>Objects by id; null where references are not allowed (data assets, materials).</summary>
    public Dictionary<string, SceneObject>? Scope { get; set; }

    public void Report(string field, string reason) => Problems.Add(new SceneProblem(File, ObjectPath, field, reason));
}
