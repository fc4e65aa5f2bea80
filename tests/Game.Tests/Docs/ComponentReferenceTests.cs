// docs/COMPONENTS.md against the code: a field added, renamed or given another default without the reference made again.
using Engine.Scenes;
using Game.Tests.TestSupport;

namespace Game.Tests.Docs;

/// <summary>
/// Keeps docs/COMPONENTS.md equal to what ComponentReference generates from the code. Both tests
/// call Generate: one compares its text with the committed file, or rewrites that file when the
/// update variable is 1, and the other looks for a few known headings and field rows.
/// </summary>
public class ComponentReferenceTests
{
    /// <summary>Writes the reference instead of checking it: `UPDATE_COMPONENT_REFERENCE=1 dotnet test tests/Game.Tests --filter ComponentReference`.</summary>
    private const string UpdateVariable = "UPDATE_COMPONENT_REFERENCE";

    internal static string Generate() => ComponentReference.Markdown(
        "Components",
        typeof(Template.Scripts.DI.MonoDI).Assembly,
        typeof(RubbleRoller.Levels.LevelSystem).Assembly);

    [Fact]
    public void The_committed_component_reference_is_the_one_the_code_makes()
    {
        var path = Path.Combine(SourceTree.Root(), "docs", "COMPONENTS.md");
        var expected = Generate();
        // After writing, the test goes on to read the file back, so an update run also checks its
        // own result.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(path, expected);
        }

        // Line endings are normalised so that a checkout with CRLF still matches. A missing file
        // does not throw here but goes on to the comparison.
        var committed = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : string.Empty;
        Assert.True(committed == expected,
            $"docs/COMPONENTS.md is stale: make it again with `{UpdateVariable}=1 dotnet test tests/Game.Tests --filter ComponentReference`.");
    }

    [Fact]
    public void The_reference_names_each_assembly_and_a_component_field_with_its_default()
    {
        var text = Generate();
        Assert.Contains("## Engine\n", text);
        Assert.Contains("## Template\n", text);
        Assert.Contains("### Rigidbody\n", text);
        Assert.Contains("| `_mass` | float | `1` |", text);
        Assert.Contains("### RollerKit\n", text);
        Assert.Contains("| `Health` | float | `10` |", text);
    }
}
