// The worked example of docs/LEVELS.md, added to a copy of the shipped build: it must stay a valid level the autopilot can win.
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Desktop;
using RubbleRoller.Levels;
using Template.Scripts.Ads;
using global::App;

namespace App.Tests;

[Collection("ProcessStatics")]
public sealed partial class LevelGuideExampleTests : IDisposable
{
    /// <summary>
    /// Kept in one constant because the file written and the entry in build.json must have the same
    /// name.
    /// </summary>
    private const string ExampleFile = "level-guide-worked-example.test.json";

    private readonly string _temp = Path.Combine(Path.GetTempPath(), "level-guide-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The ads provider is held statically and would outlast this test, so it is reset even
        // when the test fails.
        AdsSystem.ResetProviderForTests();
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Fact]
    public void The_guides_example_level_validates_and_can_be_won()
    {
        var root = RepositoryRoot();
        var guide = File.ReadAllText(Path.Combine(root, "docs", "LEVELS.md"));
        // The search starts at the heading, so JSON blocks earlier in the guide are passed over.
        // Without the heading IndexOf gives -1 and the slice throws.
        var example = JsonBlock().Match(guide[guide.IndexOf("## Worked example", StringComparison.Ordinal)..]);
        Assert.True(example.Success, "the guide's worked example has no json block");

        var assets = Path.Combine(_temp, "assets");
        // Copies from the source tree rather than the test's output folder, where files deleted
        // from the source may linger.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "src", "App", "assets"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(Path.Combine(root, "src", "App", "assets"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        // Under a name no designer would give a level, so that a level made by following the guide does not collide with it.
        File.WriteAllText(Path.Combine(assets, "scenes", ExampleFile), example.Groups["json"].Value);
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "build.json")))!;
        var scenes = build["scenes"]!.AsArray();
        scenes.Add("scenes/" + ExampleFile);
        File.WriteAllText(Path.Combine(assets, "build.json"), build.ToJsonString());

        var output = new StringWriter();
        Assert.True(Validation.Run(RollerGame.Description, assets, output) == 0, output.ToString());

        var runs = new List<BalanceRun>();
        // The example was added last, so Count - 1 is its place in the list: with 10 entries, 9.
        // An entry added after it would make this play another level.
        var trouble = BalanceCommand.PlaySeed(assets, scenes.Count - 1, 1, 1, null, runs, TextWriter.Null);
        Assert.Null(trouble);
        Assert.Equal("won", Assert.Single(runs).Outcome);
    }

    private static string RepositoryRoot()
    {
        // Walks up from the test's output folder, so the test does not depend on the current
        // directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "docs", "LEVELS.md")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("docs/LEVELS.md not found above the test folder");
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the first closing
    /// fence. The opening fence must be followed directly by a line feed.
    /// </summary>
    [GeneratedRegex(@"```json\n(?<json>.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();
}
