// The --validate run over an asset folder: the shipped assets pass, a broken folder lists its problems and fails.
using global::App;

namespace Game.Tests.App;

/// <summary>
/// The tests parse real arguments but call Validation.Run directly, catching its output in memory
/// instead of starting the program. The broken-folder test damages a temporary copy, so the source
/// assets stay untouched.
/// </summary>
public sealed class ValidateFlagTests : IDisposable
{
    /// <summary>
    /// Only a path until CopyOfShippedAssets creates the folder; the missing-folder test relies on
    /// that. The random part keeps runs from sharing a folder.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "validate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that was never created would throw.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>The game's own asset folder in the source tree.</summary>
    private static string ShippedAssets()
    {
        // Climbs from the test binaries towards the root, where Parent is null, so the depth of
        // the build output does not matter.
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

    private string CopyOfShippedAssets()
    {
        var source = ShippedAssets();
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_temp, Path.GetRelativePath(source, file));
            // File.Copy does not create folders, so each subfolder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return _temp;
    }

    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var output = new StringWriter();
        var cl = CommandLine.Parse(args);
        // Stops here if the arguments are rejected, so the exit code reflects the assets alone.
        Assert.Null(cl.Error);
        var code = Validation.Run(cl.AssetsDirectory, output);
        // Dropping empty entries removes the one after the final newline, so the last line is the
        // summary.
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_shipped_assets_pass_with_a_one_line_summary()
    {
        var (code, lines) = Run("--validate", "--assets", ShippedAssets());
        Assert.Equal(0, code);
        var line = Assert.Single(lines);
        Assert.EndsWith("no problems", line);
        Assert.Contains("1 prefabs", line);
    }

    [Fact]
    public void A_broken_folder_prints_each_problem_and_fails()
    {
        var dir = CopyOfShippedAssets();
        var scene = Path.Combine(dir, "scenes", "sample.json");
        // Replace changes nothing when the text is absent, so sample.json must keep a
        // "Directional" light and a "wedge" mesh for these errors to appear.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"Directional\"", "\"Sideways\"").Replace("\"asset\": \"wedge\"", "\"asset\": \"donut\""));
        // The stray closing brace is the 19th character of the second line, which is the position
        // expected below.
        File.WriteAllText(Path.Combine(dir, "prefabs", "lamp.json"), "{ \"name\": \"Lamp\",\n  \"components\": [ }");
        // The first scene exists and the second does not, so the error names index 1, counted from
        // zero.
        File.WriteAllText(Path.Combine(dir, "build.json"), "{ \"scenes\": [\"scenes/sample.json\", \"scenes/level9.json\"] }");

        var (code, lines) = Run("--validate", "--assets", dir);

        Assert.Equal(1, code);
        Assert.Contains("build.json: scenes[1]: no scene file 'scenes/level9.json'", lines);
        Assert.Contains("scenes/sample.json: Sun: Light.Type: 'Sideways' is not a LightType (Directional, Point, Spot)", lines);
        Assert.Contains(lines, l => l.StartsWith("scenes/sample.json: Spinner: MeshRenderer.Mesh: no mesh named 'donut'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("prefabs/lamp.json: line 2, column 19: malformed JSON", StringComparison.Ordinal));
        Assert.EndsWith("problems", lines[^1]);
        // "no problems" also ends with "problems", so the check above would not tell the two
        // summaries apart.
        Assert.DoesNotContain("no problems", lines[^1]);
    }

    [Fact]
    public void A_missing_folder_fails()
    {
        var (code, lines) = Run("--validate", "--assets", _temp);
        Assert.Equal(1, code);
        Assert.EndsWith("no such asset folder", lines[0]);
    }
}
