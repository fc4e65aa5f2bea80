// Where the source tree's own files are, seen from the test build's folder.
namespace Game.Tests.TestSupport;

internal static class SourceTree
{
    /// <summary>The game's own asset folder in the source tree (src/App/assets), found above the test build.</summary>
    public static string ShippedAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("src/App/assets not found above the test folder");
    }

    /// <summary>The level numbers of the shipped build list (1 to the number of scenes after the first), read from build.json.</summary>
    public static List<int> ShippedLevelNumbers()
    {
        var build = Engine.Scenes.BuildList.Load(new Engine.Scenes.AssetRegistry(ShippedAssets()));
        var levels = new List<int>();
        for (var i = 1; i < build.Scenes.Count; i++)
        {
            levels.Add(i);
        }

        return levels;
    }

    /// <summary>The root of the source tree (the folder with src/ and docs/), found above the test build.</summary>
    public static string Root() => Path.GetFullPath(Path.Combine(ShippedAssets(), "..", "..", ".."));
}
