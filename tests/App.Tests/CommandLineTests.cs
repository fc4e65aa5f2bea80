/*
 * Checks the executable's command line without playing a level. Parsing reports a bad line through
 * the Error property of its result, so the tests read that property and expect no exception. The
 * help tests take their flags from the same game description that the parser serves, and compare
 * the printed text with it. The last class runs the help for real, then asks for the scene line of
 * a folder that does not exist.
 */
using global::App;

using Engine.Desktop;

namespace App.Tests;

// Parsing of the executable's flags: good lines, and bad ones that must give a clear message instead of a crash.
public class CommandLineTests
{
    [Fact]
    public void Parses_the_flags_it_knows()
    {
        var cl = RollerGame.Parse(["--headless", "--frames", "120", "--data-dir", "/tmp/x", "--seed", "-3", "--scene", "demo", "--validate", "--assets", "/tmp/a"]);
        Assert.Null(cl.Error);
        Assert.True(cl.Headless);
        Assert.Equal(120, cl.Frames);
        Assert.Equal("/tmp/x", cl.DataDirectory);
        // A value may start with a single dash: "-3" is read as a number, while "--headless" after
        // "--data-dir" counts as a missing value.
        Assert.Equal(-3, cl.Seed);
        Assert.Equal("demo", cl.Scene);
        Assert.True(cl.Validate);
        Assert.Equal("/tmp/a", cl.AssetsDirectory);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames takes a whole number of 1 or more")]
    [InlineData(new[] { "--frames", "ten" }, "--frames takes a whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--validate", "--assets" }, "--assets needs a value")]
    [InlineData(new[] { "--fly" }, "unknown flag '--fly'")]
    [InlineData(new[] { "level3" }, "unexpected argument 'level3'")]
    [InlineData(new[] { "--validate", "--format-scenes" }, "--validate and --format-scenes are two separate runs")]
    public void Bad_lines_give_a_message_naming_the_flag(string[] args, string expected)
    {
        var cl = RollerGame.Parse(args);
        Assert.NotNull(cl.Error);
        // Only the start is compared, so a message may go on with more detail after the expected
        // words.
        Assert.StartsWith(expected, cl.Error);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var help = CommandLine.HelpText(RollerGame.Description);
        // The list comes from the description, so a flag added there is checked here without a
        // change to the test.
        foreach (var flag in RollerGame.Description.Flags())
        {
            Assert.Contains(flag.Name, help);
        }
    }

    [Theory]
    [InlineData("--frames", "default: 600 headless, 120 with --screenshot, no limit in the window or with --autoplay")]
    [InlineData("--levels", "(default 1)")]
    [InlineData("--seed", "(default: from the clock)")]
    [InlineData("--screenshot ", "default 120")]
    public void Help_names_the_default_of_each_flag_that_has_one(string flag, string expected)
    {
        // The flag as a whole word: "--seed" is not "--seeds".
        var line = Assert.Single(CommandLine.HelpText(RollerGame.Description).Split(Environment.NewLine), l => l.TrimStart().Split(' ')[0] == flag.Trim());
        // Assert.Single has already required exactly one help line for the flag, so the default
        // must stand on that same line.
        Assert.Contains(expected, line);
    }
}

public class HelpSceneListTests
{
    [Fact]
    public void Help_lists_the_named_scenes_and_the_levels_of_the_asset_folder_or_says_why_not()
    {
        var output = new StringWriter();
        Assert.Equal(0, RollerGame.Run(["--help"], output, new StringWriter()));
        // The scene list closes the help text; trimming the end first keeps the final line break
        // from yielding an empty last line.
        var last = output.ToString().TrimEnd().Split('\n')[^1];
        Assert.Contains("showcase", last, StringComparison.Ordinal);
        Assert.Contains("demo (a developer's check", last, StringComparison.Ordinal);
        // The number of levels is left open, so adding levels to the assets does not break the
        // test.
        Assert.Matches(@"levels for --level: 1 to \d+", last);

        // The folder is never created, and the new GUID keeps the path from matching an existing
        // one.
        var missing = Path.Combine(Path.GetTempPath(), "rubble-roller-no-assets", Guid.NewGuid().ToString("N"));
        Assert.StartsWith("scenes: none (", GameApp.SceneNamesLine(RollerGame.Description, missing), StringComparison.Ordinal);
    }
}
