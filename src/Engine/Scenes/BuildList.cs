using System.Text.Json;

namespace Engine.Scenes;

/// <summary>
/// The build list file: {"scenes": [...], "named": [...]}. "scenes" is the build order (index 0 the first scene,
/// then the levels); "named" are scenes opened by name that are not levels. An entry is a scene file path, whose
/// file name without ".json" names the scene, or {"name": "...", "file": "..."}.
/// </summary>
public sealed class BuildList
{
    /// <summary>The build list file, relative to the asset folder.</summary>
    public const string FileName = "build.json";

    private BuildList()
    {
    }

    /// <summary>The levels in build order, as (scene name, file) pairs.</summary>
    public List<(string Name, string File)> Scenes { get; } = new();

    /// <summary>The named scenes that are not levels.</summary>
    public List<(string Name, string File)> Named { get; } = new();

    public List<SceneProblem> Problems { get; } = new();

    /// <summary>Reads the build list; problems (missing file, unknown scene file, repeated name) are collected.</summary>
    public static BuildList Load(AssetRegistry assets, string relativePath = FileName)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var list = new BuildList();
        var ctx = new ReadContext(assets, relativePath, list.Problems);
        var path = AssetPaths.Resolve(assets.Root, relativePath, out var reason);
        if (path is null || !File.Exists(path))
        {
            ctx.Report(string.Empty, reason ?? "no build list file");
            return list;
        }

        using var doc = SceneJson.Parse(path, relativePath, list.Problems);
        if (doc is null)
        {
            return list;
        }

        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            ctx.Report(string.Empty, "the build list must be an object with \"scenes\" and \"named\"");
            return list;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "scenes":
                    ReadEntries(p.Value, p.Name, list.Scenes, names, assets, ctx);
                    break;
                case "named":
                    ReadEntries(p.Value, p.Name, list.Named, names, assets, ctx);
                    break;
                default:
                    ctx.Report(p.Name, "unknown key (a build list has \"scenes\" and \"named\")");
                    break;
            }
        }

        if (list.Scenes.Count == 0)
        {
            ctx.Report("scenes", "the build needs at least one scene");
        }

        return list;
    }

    /// <summary>Scene definitions that load the files with <paramref name="loader"/>, for <see cref="SceneManager.SetBuild"/>.</summary>
    public (List<SceneDefinition> Build, List<SceneDefinition> Named) ToDefinitions(SceneFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var build = new List<SceneDefinition>(Scenes.Count);
        foreach (var (name, file) in Scenes)
        {
            build.Add(loader.Definition(name, file));
        }

        var named = new List<SceneDefinition>(Named.Count);
        foreach (var (name, file) in Named)
        {
            named.Add(loader.Definition(name, file));
        }

        return (build, named);
    }

    /// <summary>Sets the scenes of this list as the build of <paramref name="scenes"/>.</summary>
    public void ApplyTo(SceneManager scenes, SceneFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var (build, named) = ToDefinitions(loader);
        scenes.SetBuild(build, named);
    }

    private static void ReadEntries(JsonElement e, string key, List<(string, string)> into, HashSet<string> names, AssetRegistry assets, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            ctx.Report(key, $"expected a list of scene files, got {ValueReader.KindName(e)}");
            return;
        }

        // An entry that fails the way an earlier one did (one scene listed ten thousand times) is counted against
        // that earlier problem instead of adding a line of its own.
        var repeats = new Dictionary<string, (int Problem, int Count)>(StringComparer.Ordinal);
        void Report(string label, string reason)
        {
            if (repeats.TryGetValue(reason, out var first))
            {
                repeats[reason] = (first.Problem, first.Count + 1);
                return;
            }

            repeats[reason] = (ctx.Problems.Count, 1);
            ctx.Report(label, reason);
        }

        var i = 0;
        foreach (var entry in e.EnumerateArray())
        {
            var label = $"{key}[{i++}]";
            string? file = null;
            string? name = null;
            if (entry.ValueKind == JsonValueKind.String)
            {
                file = entry.GetString();
            }
            else if (entry.ValueKind == JsonValueKind.Object)
            {
                file = entry.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
                name = entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            }

            if (string.IsNullOrEmpty(file))
            {
                Report(label, "expected a scene file path or {\"name\": \"...\", \"file\": \"...\"}");
                continue;
            }

            var full = AssetPaths.Resolve(assets.Root, file, out var reason);
            if (full is null || !File.Exists(full))
            {
                Report(label, reason ?? $"no scene file '{file}'");
                continue;
            }

            name ??= Path.GetFileNameWithoutExtension(file);
            if (name.Length == 0 || !names.Add(name))
            {
                Report(label, $"the scene name '{name}' is used twice");
                continue;
            }

            into.Add((name, file));
        }

        foreach (var (problem, count) in repeats.Values)
        {
            if (count > 1)
            {
                var p = ctx.Problems[problem];
                ctx.Problems[problem] = p with { Reason = $"{p.Reason} ({count} entries give this problem)" };
            }
        }
    }
}
