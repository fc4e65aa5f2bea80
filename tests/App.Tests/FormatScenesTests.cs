// The --format-scenes run: every shipped scene and prefab file rewritten in the compact form loads the same scene, and files it cannot rewrite safely stay untouched.
using Engine;
using Engine.Desktop;
using Engine.Scenes;
using global::App;
using static Game.Tests.TestSupport.SourceTree;

namespace App.Tests;

/// <summary>
/// Runs the --format-scenes command in-process on a temporary asset folder and checks both what it
/// prints and what it leaves on disk. The tests either copy the shipped assets or write a tiny
/// folder of their own, call Run for the exit code and the output lines, then compare files.
/// Whether two files mean the same scene is decided by Everything, which loads each and writes it
/// out in full, since the compact text itself is expected to differ.
/// </summary>
public sealed class FormatScenesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each test case, so each case has a folder of its own and
    /// Dispose removes just that one.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "format-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            // A recursive delete removes a symbolic link itself and does not go through it, so the
            // looping link of the link test does no harm here.
            Directory.Delete(_temp, true);
        }
    }

    private void CopyShipped()
    {
        var from = ShippedAssets();
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_temp, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private static (int Code, string[] Lines) Run(string assets)
    {
        var output = new StringWriter();
        var cl = RollerGame.Parse(["--format-scenes", "--assets", assets]);
        // Checked before the run, so that a flag that no longer parses is not taken for a failure
        // of the formatter.
        Assert.Null(cl.Error);
        var code = GameApp.Run(cl, output, TextWriter.Null);
        // The writer ends its lines with the platform's line ending, so the text is split at that
        // one.
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The tree of a file written with every value, defaults included: equal texts mean equal scenes.</summary>
    private static string Everything(string assetsRoot, string relative)
    {
        var assets = RollerGame.Description.CreateRegistry(assetsRoot);
        // The materials are loaded before the scene, and a problem in them fails here rather than
        // showing up as a difference between two scenes.
        Assert.Empty(assets.LoadMaterials());
        var problems = new List<SceneProblem>();
        var loader = new SceneFileLoader(assets);
        var writer = new SceneFileWriter(assets) { EveryValue = true };
        // The folder at the start of the relative path picks the prefab or the scene route. The
        // path must use forward slashes for this, which is why the caller replaces backslashes.
        var text = relative.StartsWith("prefabs/", StringComparison.Ordinal)
            ? writer.WritePrefab(loader.LoadPrefab(relative, problems)!, problems)
            : writer.WriteScene(loader.LoadDetached(relative, problems), problems);
        Assert.Empty(problems);
        return text;
    }

    [Fact]
    public void Every_shipped_file_rewritten_compact_loads_the_same_scene_and_a_second_run_changes_nothing()
    {
        CopyShipped();
        var (code, lines) = Run(_temp);

        Assert.True(code == 0, string.Join("\n", lines));
        // The closing summary line, which begins with format-scenes, names a count of refused
        // files even when it is 0, so it is left out of the search.
        Assert.DoesNotContain(lines, l => l.Contains("refused", StringComparison.Ordinal) && !l.StartsWith("format-scenes", StringComparison.Ordinal));
        var shipped = ShippedAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "scenes")).Concat(Directory.GetFiles(Path.Combine(shipped, "prefabs"))))
        {
            var relative = Path.GetRelativePath(shipped, file).Replace('\\', '/');
            // Compares the untouched shipped file with the rewritten copy, each loaded against its
            // own asset root.
            Assert.Equal(Everything(shipped, relative), Everything(_temp, relative));
        }

        var again = Run(_temp);
        Assert.Equal(0, again.Code);
        // A rewritten file is reported with an arrow between two numbers, as in "scenes/s.json: 1
        // -> ", so no arrow means that the compact form is stable when it is formatted again.
        Assert.DoesNotContain(again.Lines, l => l.Contains("->", StringComparison.Ordinal));
    }

    /// <summary>
    /// A refusal makes the run's exit code 1, while a file left alone for its comments is no
    /// failure and gives 0.
    /// </summary>
    [Theory]
    [InlineData("a problem", """{ "objects": [{ "name": "A", "components": [{ "type": "Light", "fields": { "Range": "far" } }] }] }""", "refused: it loads with 1 problem(s)", 1)]
    [InlineData("a comment", """{ "objects": [{ "name": "A", // the lamp post\n "position": [0, 0.0, 0] }] }""", "left as it is: it holds comments", 0)]
    [InlineData("a pitch the Euler angles cannot carry", """{ "objects": [{ "name": "A", "rotation": [89.9, 10, 0] }] }""", "refused: the compact form would not load the same (A: the rotation turns by", 1)]
    [InlineData("malformed JSON", """{ "objects": [ { "name": "A", } """, "refused: it loads with 1 problem(s)", 1)]
    public void A_file_that_cannot_be_rewritten_safely_is_left_byte_for_byte(string what, string text, string expected, int code)
    {
        Directory.CreateDirectory(Path.Combine(_temp, "scenes"));
        Directory.CreateDirectory(Path.Combine(_temp, "prefabs"));
        File.WriteAllText(Path.Combine(_temp, "build.json"), """{ "scenes": ["scenes/s.json"] }""");
        File.WriteAllText(Path.Combine(_temp, "prefabs", "p.json"), """{ "id": "p", "name": "P" }""");
        var path = Path.Combine(_temp, "scenes", "s.json");
        // The cases are raw strings, where \n is two characters. It must become a real line feed,
        // or the // comment would swallow the rest of the JSON and the case would test malformed
        // text instead.
        File.WriteAllText(path, text.Replace("\\n", "\n", StringComparison.Ordinal));
        var before = File.ReadAllBytes(path);

        var (exit, lines) = Run(_temp);

        Assert.True(exit == code, what);
        Assert.Contains(lines, l => l.StartsWith("scenes/s.json: " + expected, StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(path));
        // A temporary file left beside the scene would mean that a rewrite was begun and given up.
        Assert.Empty(Directory.GetFiles(Path.Combine(_temp, "scenes"), "*.tmp"));
    }

    [Fact]
    public void Links_out_of_the_folder_are_refused_and_a_link_loop_ends()
    {
        // Regression: the folder walk followed a link loop until the path grew too long, and a scene linked from
        // outside the folder was read and rewritten.
        Directory.CreateDirectory(Path.Combine(_temp, "scenes"));
        File.WriteAllText(Path.Combine(_temp, "build.json"), """{ "scenes": ["scenes/s.json"] }""");
        File.WriteAllText(Path.Combine(_temp, "scenes", "s.json"), """{ "objects": [ { "name": "A", "position": [0, 0.0, 0] } ] }""");
        // Beside the test's folder, not in it, so that the link really leads outside. Dispose does
        // not reach this file; the finally block deletes it.
        var outside = _temp + "-outside.json";
        File.WriteAllText(outside, """{ "objects": [ { "name": "Far", "position": [0, 0.0, 0] } ] }""");
        try
        {
            File.CreateSymbolicLink(Path.Combine(_temp, "scenes", "far.json"), outside);
            // The link points at the folder that holds it, so a walk that follows it finds
            // scenes/loop/loop and so on without end.
            Directory.CreateSymbolicLink(Path.Combine(_temp, "scenes", "loop"), Path.Combine(_temp, "scenes"));
            var before = File.ReadAllBytes(outside);

            var (exit, lines) = Run(_temp);

            Assert.Equal(1, exit);
            Assert.Contains("scenes/far.json: the file is a link that leads outside the asset folder; it is not read: refused", lines);
            Assert.Contains(lines, l => l.StartsWith("scenes/s.json: 1 -> ", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllBytes(outside));
            // The counts prove that the loop added nothing: s.json is the one rewritten, far.json
            // the one refused, and a second visit through the link would raise a number.
            Assert.EndsWith("1 rewritten, 0 already compact, 0 left as they are, 1 refused", lines[^1]);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_scene_placing_prefab_instances_keeps_them_linked()
    {
        CopyShipped();
        Run(_temp);

        var sample = File.ReadAllText(Path.Combine(_temp, "scenes", "sample.json"));
        Assert.Contains("\"prefab\": \"prefabs/lamp.json\",\n      \"id\": \"lamp-left\"", sample);
        Assert.Contains("\"overrides\": { \"Bulb\": { \"fields\": { \"Light\": { \"Color\": \"#A3D8FF\" } } } }", sample);
        // The name must not appear in the scene: the instances are stored as a link to the prefab
        // with their overrides, not as a copy of its content.
        Assert.DoesNotContain("LampGlow", sample);
    }
}
