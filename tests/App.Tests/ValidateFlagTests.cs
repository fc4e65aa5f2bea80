// The --validate run over an asset folder: the shipped assets pass, a broken folder lists its problems and fails.
using global::App;
using static Game.Tests.TestSupport.SourceTree;

using Engine.Desktop;

namespace App.Tests;

/// <summary>
/// Write builds a small asset folder, and Run parses a command line, validates the folder it names
/// and returns the exit code with the printed lines. The tests compare those lines for the shipped
/// assets, a folder with several faults and a folder that does not exist.
/// </summary>
public sealed class ValidateFlagTests : IDisposable
{
    /// <summary>
    /// Nothing creates this folder until Write is called, and the missing-folder test depends on
    /// that.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "validate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// Returns the root folder, not the file's path, so the result can go straight to --assets.
    /// Missing subfolders are created on the way.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_temp, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return _temp;
    }

    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var output = new StringWriter();
        var cl = RollerGame.Parse(args);
        // Stops here if the line itself is refused, so that a parse error is not taken for a
        // validation result.
        Assert.Null(cl.Error);
        var code = Validation.Run(RollerGame.Description, cl.AssetsDirectory, output);
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_shipped_assets_pass_with_a_one_line_summary()
    {
        var (code, lines) = Run("--validate", "--assets", ShippedAssets());
        Assert.Equal(0, code);
        var line = Assert.Single(lines);
        Assert.EndsWith("no problems", line);
        // The leading space keeps a count such as "10 scenes" from matching.
        Assert.DoesNotContain(" 0 scenes", line);
    }

    [Fact]
    public void A_broken_folder_prints_each_problem_and_fails()
    {
        // The second scene is listed but never written, which gives the scenes[1] problem.
        Write("build.json", "{ \"scenes\": [\"scenes/a.json\", \"scenes/level9.json\"] }");
        Write("scenes/a.json", """
            { "objects": [
              { "name": "Sun", "components": [{ "type": "Light", "fields": { "Type": "Sideways" } }] },
              { "name": "Spinner", "components": [{ "type": "MeshRenderer", "fields": { "Mesh": { "asset": "donut" } } }, { "type": "Spinner" }] }
            ] }
            """);
        var dir = Write("prefabs/lamp.json", "{ \"name\": \"Lamp\",\n  \"components\": [ }");

        var (code, lines) = Run("--validate", "--assets", dir);

        Assert.Equal(1, code);
        Assert.Contains("build.json: scenes[1]: no scene file 'scenes/level9.json'", lines);
        Assert.Contains("scenes/a.json: Sun: Light.Type: 'Sideways' is not a LightType (Directional, Point, Spot)", lines);
        Assert.Contains(lines, l => l.StartsWith("scenes/a.json: Spinner: MeshRenderer.Mesh: no mesh named 'donut'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("prefabs/lamp.json: line 2, column 19: malformed JSON", StringComparison.Ordinal));
        Assert.EndsWith("problems", lines[^1]);
        // Needed beside the check above, because "no problems" also ends with "problems".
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
