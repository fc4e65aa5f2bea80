// Command lines the executable must refuse at once with one "error:" line and exit code 2, before any engine,
// window or file is made: scenes that are not levels for the autopilot, missing or empty asset folders,
// data folders that cannot be written, flags that cannot go together.
using Game.Tests.TestSupport;
using global::App;

namespace App.Tests;

/// <summary>
/// Each case calls RollerGame.Run inside the test process, with string writers standing in for the
/// console, and then checks the exit code, the error text, the normal output and the data folder.
/// xUnit builds a new instance for each case, so the constructor lays out the folder that the rows
/// reach through {temp}, and Dispose removes it afterwards. The theory covers fixed command lines;
/// the separate fact passes a name with control characters, which a row split on spaces could not
/// carry as plainly.
/// </summary>
public sealed class RefusedCommandLineTests : IDisposable
{
    /// <summary>
    /// The theory splits its command lines on spaces after putting this path in, so the path must
    /// hold none. The GUID keeps cases from meeting in one folder.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "refused-" + Guid.NewGuid().ToString("N"));

    public RefusedCommandLineTests()
    {
        // Exists but holds no build.json, unlike "nowhere", which the rows name and nothing
        // creates.
        Directory.CreateDirectory(Path.Combine(_temp, "empty-assets"));
        Directory.CreateDirectory(Path.Combine(_temp, "no-scenes"));
        // Well-formed JSON with an empty scene list, so the refusal has to come from the missing
        // scenes and not from a missing or damaged file.
        File.WriteAllText(Path.Combine(_temp, "no-scenes", "build.json"), """{ "scenes": [], "named": [] }""");
        // A plain file where a folder is expected. It also makes "a-file/below" impossible to
        // create, because a file cannot be a parent folder.
        File.WriteAllText(Path.Combine(_temp, "a-file"), "not a folder");
    }

    /// <summary>
    /// Needs no existence check, since the constructor has created the folder before any test body
    /// runs.
    /// </summary>
    public void Dispose() => Directory.Delete(_temp, true);

    // {temp} stands for the test's own folder; every line but the data-folder cases gets a fresh data folder.
    [Theory]
    [InlineData("--headless --autoplay --scene showcase", "--autoplay plays levels, and 'showcase' is not one")]
    [InlineData("--headless --autoplay --scene demo", "--autoplay plays levels, and 'demo' is not one")]
    [InlineData("--autoplay --scene demo --no-audio", "--autoplay plays levels, and 'demo' is not one")]
    [InlineData("--headless --autoplay --assets {temp}/nowhere", "the assets folder '{temp}/nowhere' does not exist")]
    [InlineData("--headless --assets {temp}/nowhere", "the assets folder '{temp}/nowhere' does not exist")]
    [InlineData("--headless --assets {temp}/empty-assets", "the assets folder '{temp}/empty-assets' has no build.json")]
    [InlineData("--headless --assets {temp}/a-file", "the assets folder '{temp}/a-file' is a file")]
    [InlineData("--headless --autoplay --assets {temp}/no-scenes", "lists no scene that can be read")]
    [InlineData("--headless --autoplay --data-dir /proc/x", "the data folder '/proc/x' cannot be written")]
    [InlineData("--headless --data-dir {temp}/a-file", "the data folder '{temp}/a-file' cannot be written (it is a file, not a folder)")]
    [InlineData("--headless --data-dir {temp}/a-file/below", "the data folder '{temp}/a-file/below' cannot be written")]
    [InlineData("--autoplay --screenshots {temp}/a-file", "the screenshots folder '{temp}/a-file' cannot be written")]
    [InlineData("--headless --level 99", "there is no level 99; the build has levels 1 to {last}")]
    [InlineData("--headless --scene nowhere", "no scene is named 'nowhere'")]
    [InlineData("--headless --screenshots {temp}/shots --autoplay", "--screenshots needs the window")]
    [InlineData("--headless --screenshot {temp}/shot.png", "--screenshot needs the window")]
    [InlineData("--screenshots {temp}/shots", "--screenshots saves pictures while the autopilot plays: add --autoplay")]
    [InlineData("--autoplay --screenshot {temp}/shot.png", "with --autoplay use --screenshots DIR")]
    [InlineData("--headless --levels 3", "--levels counts the levels the autopilot plays: add --autoplay")]
    [InlineData("--headless --level 2 --scene demo", "--level and --scene both pick the scene to open")]
    [InlineData("--headless --frames 0", "--frames takes a whole number of 1 or more")]
    [InlineData("--headless --fly", "unknown flag '--fly'")]
    public void Is_refused_with_one_error_line_and_exit_code_2(string line, string expected)
    {
        // {temp} is filled in before the split, so "--headless --level 99" becomes three
        // arguments: "--headless", "--level" and "99".
        var args = new List<string>(line.Replace("{temp}", _temp, StringComparison.Ordinal).Split(' '));
        // The last level number comes from the shipped levels, so the "--level 99" row stays right
        // when levels are added, as long as there are fewer than 99.
        expected = expected.Replace("{last}", SourceTree.ShippedLevelNumbers()[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var data = Path.Combine(_temp, "data");
        // The data path is only named here, not created, so anything found there at the end was
        // made by the run.
        if (!args.Contains("--data-dir"))
        {
            args.AddRange(["--data-dir", data]);
        }

        var output = new StringWriter();
        var error = new StringWriter();
        var code = RollerGame.Run(args, output, error);

        Assert.Equal(2, code);
        // Assert.Single returns the one line it finds, and fails on none as well as on two, so a
        // second complaint or a stack trace breaks the test.
        var message = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", message);
        // A part of the message is enough, because several rows give only its telling words.
        // {temp} has to be filled in here too, since messages quote the full path.
        Assert.Contains(expected.Replace("{temp}", _temp, StringComparison.Ordinal), message);
        Assert.Equal(string.Empty, output.ToString());

        // Refused before anything ran: no preferences, logs or event files were made.
        Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any(), "a refused run wrote into the data folder");
    }

    // Regression: a --data-dir name with a line break and a terminal code forged a second "error:" line.
    [Fact]
    public void A_name_from_the_command_line_cannot_forge_a_line_or_reach_the_terminal_raw()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The path lies below a plain file, so it cannot be written and the message has to quote
        // the name. The arguments go in as a list, which keeps the space and the line break inside
        // one argument.
        var code = RollerGame.Run(["--headless", "--data-dir", Path.Combine(_temp, "a-file", "x\nerror: forged\u001b[2J")], output, error);

        Assert.Equal(2, code);
        var message = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("/x\\nerror: forged\\u001b[2J' cannot be written", message);
        Assert.DoesNotContain(message, char.IsControl);
    }
}
