/*
 * Checks an asset folder by really loading its contents and gathering what goes wrong in one
 * shared problem list. Validate loads the materials first, then the data files, the build list,
 * the scenes and the prefabs, passing the same registry throughout. Files supplies the paths on
 * disk, and Distinct removes repeated problems before the report is built.
 */
namespace Engine.Scenes;

/// <summary>The outcome of checking an asset folder: every problem, and how much was checked.</summary>
internal sealed record AssetReport(List<SceneProblem> Problems, int Scenes, int Prefabs, int Materials, int DataAssets)
{
    /// <summary>One line saying what was checked.</summary>
    public string Summary => $"{Scenes} scenes, {Prefabs} prefabs, {Materials} materials, {DataAssets} data assets: " +
        (Problems.Count == 0 ? "no problems" : $"{Problems.Count} problems");
}

/// <summary>Loads every authored file of an asset folder (materials, data assets, build list, scenes, prefabs) and collects the problems.</summary>
internal static class AssetValidator
{
    public const string ScenesFolder = "scenes";
    public const string PrefabsFolder = "prefabs";

    /// <summary>
    /// Only a null registry is rejected with an exception here; a missing root folder comes back as
    /// a report with one problem and zero counts.
    /// </summary>
    public static AssetReport Validate(AssetRegistry assets)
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
        foreach (var file in Files(assets.Root, AssetRegistry.DataFolder))
        {
            data++;
            if (assets.LoadData(Path.GetFileNameWithoutExtension(file), problems, out var reason) is null && reason is not null)
            {
                var relative = AssetPaths.Relative(assets.Root, file);
                // The reason is added only when the list holds no problem for this file yet, so a
                // failure LoadData has already reported in detail isn't followed by a second
                // entry.
                if (!problems.Exists(p => p.File == relative))
                {
                    problems.Add(new SceneProblem(relative, string.Empty, string.Empty, reason));
                }
            }
        }

        var build = BuildList.Load(assets);
        // A missing build list is itself a problem. Entries with a missing file or a repeated name
        // are reported here and left out of Scenes and Named.
        problems.AddRange(build.Problems);
        var loader = new SceneFileLoader(assets);
        // Merges scenes found on disk with those the build list names, which may lie outside the
        // scenes folder. A path spelled identically in both is loaded and counted once.
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Files(assets.Root, ScenesFolder))
        {
            scenes.Add(AssetPaths.Relative(assets.Root, file));
        }

        foreach (var (_, file) in build.Scenes)
        {
            scenes.Add(file);
        }

        foreach (var (_, file) in build.Named)
        {
            scenes.Add(file);
        }

        foreach (var file in scenes)
        {
            // The loaded scene is discarded; only the problems it adds matter.
            loader.LoadDetached(file, problems);
        }

        var prefabs = 0;
        foreach (var file in Files(assets.Root, PrefabsFolder))
        {
            prefabs++;
            loader.LoadPrefab(AssetPaths.Relative(assets.Root, file), problems);
        }

        // Scene, prefab and data counts include files that failed to load.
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

    /// <summary>
    /// Searches subfolders too, and gives an empty array for a missing folder, making each folder
    /// optional. Sorting keeps the report order stable, since GetFiles guarantees none.
    /// </summary>
    private static string[] Files(string root, string folder)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }

        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}
