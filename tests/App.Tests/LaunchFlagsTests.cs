// The executable's level and autopilot flags: what they parse to, and the combinations that make no sense.
using global::App;

namespace App.Tests;

/// <summary>
/// Parses argument lists without starting the game, and checks the values they give or the start of
/// the error message.
/// </summary>
public class LaunchFlagsTests
{
    [Fact]
    public void Level_autoplay_and_progress_flags_parse_beside_the_others()
    {
        var cl = RollerGame.Parse(["--headless", "--autoplay", "--levels", "3", "--level", "2", "--reset-progress", "--data-dir", "/tmp/d"]);
        Assert.Null(cl.Error);
        Assert.True(cl.Autoplay);
        Assert.Equal(3, cl.Levels);
        Assert.Equal(2, cl.Level);
        Assert.True(cl.ResetProgress);
        Assert.Equal("/tmp/d", cl.DataDirectory);
    }

    /// <summary>
    /// The rows cover a number below 1 for each of the two flags, a flag with its value missing,
    /// --levels without --autoplay, and two flags that both choose the scene.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "0" }, "--level takes a whole number of 1 or more")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--levels", "2" }, "--levels counts the levels the autopilot plays")]
    [InlineData(new[] { "--autoplay", "--levels", "-1" }, "--levels takes a whole number of 1 or more")]
    [InlineData(new[] { "--level", "1", "--scene", "sample" }, "--level and --scene both pick the scene")]
    public void Senseless_combinations_give_a_message(string[] args, string expected)
    {
        // Parse reports a bad list in Error instead of throwing, so the message can be read here.
        var cl = RollerGame.Parse(args);
        Assert.NotNull(cl.Error);
        Assert.StartsWith(expected, cl.Error);
    }
}
