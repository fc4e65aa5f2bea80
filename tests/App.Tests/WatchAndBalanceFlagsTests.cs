// The --watch, --seeds and --report flags: what they parse to, and the lines they refuse with one clear message.
using global::App;

namespace App.Tests;

/// <summary>
/// Everything here goes through RollerGame.Parse, so no game starts and no file named in a row has
/// to exist. Accepted lines are checked through Watch, Balance and BalanceSeeds, refused ones
/// through the start of Error.
/// </summary>
public class WatchAndBalanceFlagsTests
{
    /// <summary>
    /// Ranges include both ends. In "-2-1" the first dash is a sign and the second separates,
    /// giving -2 to 1. A single --seed gives a list of one, and naming no seed gives seed 1.
    /// </summary>
    public static TheoryData<string[], int[]> SeedRanges => new()
    {
        { ["--seeds", "1-4"], [1, 2, 3, 4] },
        { ["--seeds", "7"], [7] },
        { ["--seeds", "-2-1"], [-2, -1, 0, 1] },
        { ["--seed", "5"], [5] },
        { [], [1] },
    };

    [Theory]
    [MemberData(nameof(SeedRanges))]
    public void A_balance_run_plays_the_seeds_it_names(string[] seeds, int[] expected)
    {
        // --report is on every line, so rows without --seeds still count as balance runs.
        var cl = RollerGame.Parse([.. seeds, "--headless", "--autoplay", "--report", "r.svg"]);
        Assert.Null(cl.Error);
        Assert.True(cl.Balance);
        Assert.Equal(expected, cl.BalanceSeeds());
    }

    /// <summary>
    /// The rows with a bad range or chart name also lack --autoplay, yet expect the complaint about
    /// the value, so that one must take precedence over the missing flag.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seeds", "1-3", "--headless" }, "--seeds is for the autopilot's balance run: add --autoplay")]
    [InlineData(new[] { "--report", "r.svg", "--headless" }, "--report is for the autopilot's balance run: add --autoplay")]
    [InlineData(new[] { "--seeds", "1-3", "--autoplay" }, "--seeds plays every seed without a window: add --headless")]
    [InlineData(new[] { "--report", "r.svg", "--autoplay" }, "--report plays every seed without a window: add --headless")]
    [InlineData(new[] { "--seeds", "1-3", "--seed", "2", "--autoplay", "--headless" }, "--seeds and --seed both pick")]
    [InlineData(new[] { "--seeds", "5-2" }, "--seeds 5-2 runs backwards")]
    [InlineData(new[] { "--seeds", "one-three" }, "--seeds takes a range of whole numbers")]
    [InlineData(new[] { "--seeds", "1-" }, "--seeds takes a range of whole numbers")]
    [InlineData(new[] { "--seeds" }, "--seeds needs a value")]
    [InlineData(new[] { "--report", "chart.png" }, "--report draws an SVG chart")]
    [InlineData(new[] { "--watch", "--validate" }, "--validate checks the files once and exits")]
    [InlineData(new[] { "--watch", "--autoplay", "--headless" }, "--watch reloads the level under the player's hands")]
    public void Lines_that_cannot_run_say_why(string[] args, string expected)
    {
        var cl = RollerGame.Parse(args);
        // Checked first so that a line wrongly accepted fails plainly as having no error.
        Assert.NotNull(cl.Error);
        Assert.StartsWith(expected, cl.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// --watch is accepted with or without a window, and must not turn a plain run into a balance
    /// run.
    /// </summary>
    [Theory]
    [InlineData("--watch", "--headless")]
    [InlineData("--watch", "--level", "2")]
    [InlineData("--watch", "--headless", "--frames", "30", "--assets", "/tmp/a")]
    public void Watch_goes_with_plain_runs(params string[] args)
    {
        var cl = RollerGame.Parse(args);
        Assert.Null(cl.Error);
        Assert.True(cl.Watch);
        Assert.False(cl.Balance);
    }
}
