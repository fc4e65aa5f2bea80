/*
 * Feeds argument arrays to CommandLine.Parse and reads the result's properties. Parse reports a
 * bad line through Error, which stays null for a good one. The help test walks the Flags table
 * itself, so a flag added there without appearing in the help text fails.
 */
using global::App;

namespace Game.Tests.App;

// Parsing of the executable's flags: good lines, and bad ones that must give a clear message instead of a crash.
public class CommandLineTests
{
    [Fact]
    public void Parses_the_flags_it_knows()
    {
        // The seed -3 must be taken as a value despite its dash, while a flag such as --headless
        // after --data-dir counts as a missing value.
        var cl = CommandLine.Parse(["--headless", "--frames", "120", "--data-dir", "/tmp/x", "--seed", "-3", "--scene", "demo", "--validate", "--assets", "/tmp/a"]);
        Assert.Null(cl.Error);
        Assert.True(cl.Headless);
        Assert.Equal(120, cl.Frames);
        Assert.Equal("/tmp/x", cl.DataDirectory);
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
        var cl = CommandLine.Parse(args);
        Assert.NotNull(cl.Error);
        // Only the start is compared, so a message may go on with more detail after the expected
        // words.
        Assert.StartsWith(expected, cl.Error);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var help = CommandLine.HelpText();
        foreach (var (flag, _, _) in CommandLine.Flags)
        {
            Assert.Contains(flag, help);
        }
    }
}
