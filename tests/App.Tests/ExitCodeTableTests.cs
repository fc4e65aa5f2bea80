// The exit codes as the README documents them: the same table the code's run modes and constants make, so a changed
// meaning or number cannot leave the README behind.
using global::App;

using Engine.Desktop;

namespace App.Tests;

public class ExitCodeTableTests
{
    [Fact]
    public void The_readme_carries_the_exit_code_table_of_every_run_mode()
    {
        var table = ExitCodes.MarkdownTable(RollerGame.Description.Modes());
        Assert.StartsWith($"| run | {ExitCodes.Success} | {ExitCodes.Failure} | {ExitCodes.Refused} |", table, StringComparison.Ordinal);
        Assert.Contains(table, File.ReadAllText(Readme()).ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    private static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(candidate) && Directory.Exists(Path.Combine(dir.FullName, "src", "Engine.Desktop")))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("the repository's README.md not found above the test folder");
    }
}
