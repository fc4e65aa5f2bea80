// The build list file: scene order and named scenes turned into scene definitions, and its own problems.
using Engine;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class BuildListTests
{
    [Fact]
    public void The_build_list_sets_the_scene_order_and_the_named_scenes()
    {
        // A bare path takes its scene name from the file name without folder or extension, so
        // scenes/extra/show.json becomes "show". The object form sets the name itself, as "Level
        // 1" does.
        using var folder = new AssetFolder()
            .Write("scenes/first.json", """{ "objects": [{ "name": "Boot", "components": [{ "type": "CreationProbe" }] }] }""")
            .Write("scenes/level1.json", """{ "objects": [{ "name": "Level One" }] }""")
            .Write("scenes/extra/show.json", """{ "objects": [{ "name": "Show" }] }""")
            .Write("build.json", """{ "scenes": ["scenes/first.json", { "name": "Level 1", "file": "scenes/level1.json" }], "named": ["scenes/extra/show.json"] }""");
        var list = BuildList.Load(folder.Registry);
        Assert.Empty(list.Problems);
        using var host = new HeadlessHost();
        list.ApplyTo(host.Engine.Scenes, folder.Loader);

        // The count is 2 although three scenes are listed: those under "named" take no place in
        // the build order.
        Assert.Equal(2, host.Engine.Scenes.SceneCountInBuild);
        Assert.Equal("Level 1", host.Engine.Scenes.GetBuildSceneName(1));
        var first = host.Engine.Scenes.LoadSceneNow(0);
        // The tuple holds name, build index and the probe's count, which is 1 after this one load.
        Assert.Equal(("first", 0, 1), (first.Name, first.BuildIndex, first.Roots[0].GetComponent<CreationProbe>()!.Created));
        Assert.Equal("Level One", host.Engine.Scenes.LoadSceneNow(1).Roots[0].Name);
        // A named scene can be loaded by name, but its build index is -1 because it has no place
        // in the order.
        var show = host.Engine.Scenes.LoadSceneNow("show");
        Assert.Equal(("Show", -1), (show.Roots[0].Name, show.BuildIndex));
    }

    /// <summary>
    /// The message gives the list and the zero-based index. For a duplicate name that is the second
    /// entry, scenes[1]. Equal problems merge into the first one, with a count.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": ["scenes/a.json", "scenes/missing.json"] }""", "build.json: scenes[1]: no scene file 'scenes/missing.json'")]
    [InlineData("""{ "scenes": ["scenes/a.json", "scenes/a.json"] }""", "build.json: scenes[1]: the scene name 'a' is used twice")]
    [InlineData("""{ "scenes": ["scenes/a.json"], "named": ["../../a.json"] }""", "build.json: named[0]: '../../a.json' points outside the asset folder")]
    [InlineData("""{ "scenes": [] }""", "build.json: scenes: the build needs at least one scene")]
    [InlineData("""{ "scenes": ["scenes/a.json", "scenes/missing.json", "scenes/missing.json"] }""", "build.json: scenes[1]: no scene file 'scenes/missing.json' (2 entries give this problem)")]
    [InlineData("""{ "scenes": ["scenes/a.json"], "levels": [] }""", "build.json: levels: unknown key (a build list has \"scenes\" and \"named\")")]
    public void Problems_of_the_build_list_name_the_entry(string json, string expected)
    {
        // The scene a.json exists for each row, so the mistake in the build list is the one thing
        // left to report.
        using var folder = new AssetFolder().Write("scenes/a.json", """{ "objects": [] }""").Write("build.json", json);
        Assert.Equal(expected, Assert.Single(BuildList.Load(folder.Registry).Problems).ToString());
    }

    // Regression: a build list naming one scene 10,000 times printed 10,000 error lines.
    [Fact]
    public void An_entry_repeated_ten_thousand_times_is_one_problem_with_its_count()
    {
        // The first entry is valid and the other 9,999 repeat its name, hence the count of 9999 at
        // scenes[1]. Both "named" entries lack a file, so there the count is 2 and starts at
        // named[0].
        var entries = string.Join(", ", Enumerable.Repeat("\"scenes/a.json\"", 10_000));
        using var folder = new AssetFolder().Write("scenes/a.json", """{ "objects": [] }""").Write("build.json", $$"""{ "scenes": [{{entries}}], "named": ["scenes/b.json", "scenes/b.json"] }""");

        var problems = BuildList.Load(folder.Registry).Problems.Select(p => p.ToString()).ToList();

        // Comparing whole lists also fixes the order: problems of "scenes" come before those of
        // "named".
        Assert.Equal(
            [
                "build.json: scenes[1]: the scene name 'a' is used twice (9999 entries give this problem)",
                "build.json: named[0]: no scene file 'scenes/b.json' (2 entries give this problem)",
            ],
            problems);
    }
}
