// The command line as one table: --help written from it (defaults, modes, exit codes), values after '=', hints for
// misspelt flags, and a game's own flags parsed and refused through its extension.
namespace Engine.Desktop.Tests;

/// <summary>
/// Checks how a list of arguments becomes a parsed command line or a refusal, and how the same flag
/// table writes the help. Parse stops at the parsed result, while TinyGame.Run takes the arguments
/// through the whole host and returns the exit code and the captured text. Both use the tiny game's
/// description, so the host's flags and the extension's --shout sit in one table. No test here
/// writes an asset folder, so the lines under test end in help, a parse result or a refusal.
/// </summary>
public class CommandLineTableTests
{
    private static CommandLine Parse(params string[] args) => CommandLine.Parse(args, TinyGame.Description);

    [Fact]
    public void Help_writes_every_flag_of_the_table_and_the_exit_codes_of_every_mode()
    {
        var (code, output, _) = TinyGame.Run("--help");
        Assert.Equal(ExitCodes.Success, code);
        var lines = output.Split(Environment.NewLine);
        foreach (var flag in TinyGame.Description.Flags())
        {
            // Only the first word of a line counts, so "--shout WORD" is found as --shout, and a
            // description that mentions another flag is not taken for its entry. Single fails on a
            // missing flag and on one listed twice.
            var line = Assert.Single(lines, l => l.TrimStart().Split(' ')[0] == flag.Name);
            Assert.Contains(flag.HelpText(), line, StringComparison.Ordinal);
        }

        // The flag's help text holds {default}; the printed line must show its Default, "nothing",
        // in that place, followed by the title of the mode it belongs to.
        Assert.Contains(lines, l => l.Contains("--shout WORD", StringComparison.Ordinal) && l.Contains("(default: nothing) [shout]", StringComparison.Ordinal));
        var table = output[output.IndexOf("exit codes:", StringComparison.Ordinal)..];
        foreach (var mode in TinyGame.Description.Modes())
        {
            // The block is matched as one string, so the order (success, failure, refused), the
            // indents and the line ends are part of what is checked.
            Assert.Contains($"  {mode.Title}:{Environment.NewLine}    {ExitCodes.Success}  {mode.Success}{Environment.NewLine}    {ExitCodes.Failure}  {mode.Failure}{Environment.NewLine}    {ExitCodes.Refused}  {mode.Refused}", table, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_value_after_an_equals_sign_reads_as_the_next_word_does()
    {
        // Only the first '=' parts flag from value, so the data directory keeps its own:
        // "/tmp/a=b". The -4 shows that a value may start with a dash.
        var cl = Parse("--frames=7", "--level=1", "--seed=-4", "--data-dir=/tmp/a=b", "--headless");
        Assert.Null(cl.Error);
        Assert.Equal(7, cl.Frames);
        Assert.Equal(1, cl.Level);
        Assert.Equal(-4, cl.Seed);
        Assert.Equal("/tmp/a=b", cl.DataDirectory);
        Assert.True(cl.Headless);
    }

    [Theory]
    [InlineData(new[] { "--frmes", "3" }, "unknown flag '--frmes'; did you mean --frames?")]
    [InlineData(new[] { "--levle=3" }, "unknown flag '--levle=3'; did you mean --level=3?")]
    [InlineData(new[] { "--Headless" }, "unknown flag '--Headless'; did you mean --headless?")]
    [InlineData(new[] { "-headless" }, "unknown flag '-headless'; did you mean --headless?")]
    [InlineData(new[] { "--shuot", "hi" }, "unknown flag '--shuot'; did you mean --shout?")]
    [InlineData(new[] { "--fly" }, "unknown flag '--fly'; run with --help to see the flags")]
    [InlineData(new[] { "level3" }, "unexpected argument 'level3'; run with --help to see the flags")]
    [InlineData(new[] { "--headless=yes" }, "--headless is a switch and takes no value: write --headless alone, not '--headless=yes'")]
    [InlineData(new[] { "--uncapped=1" }, "--uncapped is a switch and takes no value: write --uncapped alone, not '--uncapped=1'")]
    [InlineData(new[] { "--uncapped", "--headless" }, "--uncapped lifts the window's frame-rate cap, and a headless run has none: leave out one of them")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--frames=ten" }, "--frames takes a whole number, not 'ten'")]
    [InlineData(new[] { "--screenshot=shot.jpg" }, "--screenshot writes PNG files: give a name ending in .png, not 'shot.jpg'")]
    [InlineData(new[] { "--validate", "--replay=a.rec" }, "--validate and --replay are two separate runs: give one of them")]
    [InlineData(new[] { "--replay", "a.rec", "--frames", "3" }, "--replay takes the scene, the seed, the progress and every frame from the recording: leave out --frames")]
    [InlineData(new[] { "--shout", "hi" }, "--shout is heard only without a window: add --headless")]
    public void A_line_that_cannot_run_says_why_and_names_the_flag_meant(string[] args, string expected)
    {
        Assert.Equal(expected, Parse(args).Error);
        // The full run gets the same arguments, so a parse error must also reach the caller as the
        // Refused exit code.
        Assert.Equal(ExitCodes.Refused, TinyGame.Run(args).Code);
    }

    [Theory]
    [InlineData("--uncapped")]
    [InlineData("--replay", "a.rec", "--uncapped")]
    public void Uncapped_goes_with_a_window_run_of_the_game_or_of_a_replay(params string[] args)
    {
        var cl = Parse(args);
        Assert.Null(cl.Error);
        Assert.True(cl.Uncapped);
    }

    [Fact]
    public void A_game_s_flag_picks_its_mode_in_which_the_play_flags_still_matter()
    {
        // --headless is needed here: without it ShoutExtension.Refuse returns an error.
        var cl = Parse("--shout=hi", "--headless", "--frames", "3");
        Assert.Null(cl.Error);
        Assert.Equal("hi", cl.Text(ShoutExtension.Shout));
        Assert.Same(ShoutExtension.ShoutMode, cl.Mode);
        // ShoutMode lies within HostModes.Play, which is why --frames still counts in it while
        // --replay does not.
        Assert.True(HostFlags.Frames.MattersIn(cl.Mode));
        Assert.False(HostFlags.ReplayFile.MattersIn(cl.Mode));
    }

    [Fact]
    public void A_host_flag_described_again_with_another_value_kind_is_refused_when_the_table_is_made()
    {
        var game = new GameDescription
        {
            Title = "Odd",
            DataFolderName = "odd",
            Extensions = [new Redescribing()],
        };

        // The description is built outside the assertion, so the exception has to come from
        // Flags(), where the extension's flags join the host's.
        var e = Assert.Throws<InvalidOperationException>(() => game.Flags());
        Assert.Contains("--frames", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Declares --frames as text, while the host's own --frames takes a whole number.
    /// </summary>
    private sealed class Redescribing : HostExtension
    {
        public override IReadOnlyList<Flag> Flags => [new Flag("--frames", FlagValue.Text, "frames as words")];
    }
}
