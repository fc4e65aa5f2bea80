namespace Engine.Scenes;

/// <summary>The outcome of checking an asset folder: every problem, and how much was checked.</summary>
internal sealed record AssetReport(List<SceneProblem> Problems, int Scenes, int Prefabs, int Materials, int DataAssets)
{
    /// <summary>One line saying what was checked.</summary>
    public string Summary => $"{Scenes} scenes, {Prefabs} prefabs, {Materials} materials, {DataAssets} data assets: " +
        (Problems.Count == 0 ? "no problems" : $"{Problems.Count} problems");
}

/// <summary>
/// Loads every authored file of an asset folder (materials, data assets, build list, scenes, prefabs) and collects the
/// problems, with those the game's own scene checks find in each loaded scene.
/// </summary>
internal static class AssetValidator
{
    public const string ScenesFolder = "scenes";
    public const string PrefabsFolder = "prefabs";

    /// <param name="assets">The asset folder and the types its files may name.</param>
    /// <param name="checks">The game's checks of a scene in its place in the build (none: files are checked on their own).</param>
    public static AssetReport Validate(AssetRegistry assets, IReadOnlyList<ISceneCheck>? checks = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var problems = new List<SceneProblem>();
        if (!Directory.Exists(assets.Root))
        {
            problems.Add(new SceneProblem(assets.Root, string.Empty, string.Empty, "no such asset folder"));
            return new AssetReport(problems, 0, 0, 0, 0);
        }

        problems.AddRange(assets.LoadMaterials());
        var data = 0;
        foreach (var relative in AssetPaths.Files(assets.Root, AssetRegistry.DataFolder, problems))
        {
            data++;
            if (assets.LoadData(Path.GetFileNameWithoutExtension(relative), problems, out var reason) is null && reason is not null)
            {
                if (!problems.Exists(p => p.File == relative))
                {
                    problems.Add(new SceneProblem(relative, string.Empty, string.Empty, reason));
                }
            }
        }

        var build = BuildList.Load(assets);
        problems.AddRange(build.Problems);
        var loader = new SceneFileLoader(assets);

        // Each file once, in the strictest role the build gives it: a file that is also a level must be playable.
        var scenes = new Dictionary<string, SceneRole>(StringComparer.Ordinal);
        foreach (var file in AssetPaths.Files(assets.Root, ScenesFolder, problems))
        {
            scenes[file] = SceneRole.Other;
        }

        foreach (var (_, file) in build.Named)
        {
            scenes[file] = SceneRole.Other;
        }

        for (var i = 0; i < build.Scenes.Count; i++)
        {
            scenes[build.Scenes[i].File] = i == 0 ? SceneRole.First : SceneRole.Level;
        }

        foreach (var (file, role) in scenes)
        {
            var before = problems.Count;
            var roots = loader.LoadDetached(file, problems);

            // A file that could not be read at all has said so; what it then lacks would only repeat that.
            if (checks is null || (roots.Count == 0 && problems.Count > before))
            {
                continue;
            }

            var context = new SceneCheckContext(file, role, roots, problems);
            foreach (var check in checks)
            {
                try
                {
                    check.Check(context);
                }
                catch (Exception e)
                {
                    context.Report(null, $"the check {check.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }

        var prefabs = 0;
        foreach (var file in AssetPaths.Files(assets.Root, PrefabsFolder, problems))
        {
            prefabs++;
            loader.LoadPrefab(file, problems);
        }

        return new AssetReport(Distinct(problems), scenes.Count, prefabs, assets.MaterialNames.Count, data);
    }

    /// <summary>
    /// Keeps the first of equal problems in the order found: A, B, A becomes A, B.
    /// </summary>
    private static List<SceneProblem> Distinct(List<SceneProblem> problems)
    {
        // A broken prefab used by several scenes reports its own problems once.
        var seen = new HashSet<SceneProblem>();
        var result = new List<SceneProblem>(problems.Count);
        foreach (var p in problems)
        {
            if (seen.Add(p))
            {
                result.Add(p);
            }
        }

        return result;
    }
}
