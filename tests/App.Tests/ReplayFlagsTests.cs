// The --record, --replay and --pilot flags: lines that cannot go together, and a recording that cannot be written,
// are refused with one message before anything opens.
using global::App;
using Engine.Desktop;
using Game.Tests.TestSupport;

namespace App.Tests;

/// <summary>
/// Flags that contradict each other are checked through RollerGame.Parse, which reports a refusal
/// in Error without running anything. A --record path can only be judged against the disk, so those
/// cases go through GameApp.Run and look at the exit code and the error writer. Between them, one
/// theory asks GameApp.DeterministicPhysics which parsed lines need the deterministic solver.
/// </summary>
public class ReplayFlagsTests
{
    [Theory]
    [InlineData(new[] { "--replay", "a.rrrec", "--record", "b.rrrec" }, "--replay plays a recording and --record writes one")]
    [InlineData(new[] { "--replay", "a.rrrec", "--data-dir", "/tmp/d" }, "--replay runs on a data folder of its own")]
    [InlineData(new[] { "--replay", "a.rrrec", "--level", "2" }, "--replay takes the scene, the seed, the progress and every frame from the recording: leave out --level")]
    [InlineData(new[] { "--replay", "a.rrrec", "--autoplay" }, "--replay takes the scene, the seed, the progress and every frame from the recording: leave out --autoplay")]
    [InlineData(new[] { "--replay", "a.rrrec", "--seed", "4" }, "--replay takes the scene, the seed, the progress and every frame from the recording: leave out --seed")]
    [InlineData(new[] { "--replay", "a.rrrec", "--reset-progress" }, "--replay takes the scene, the seed, the progress and every frame from the recording: leave out --reset-progress")]
    [InlineData(new[] { "--pilot", "keys" }, "--pilot says how the autopilot drives: add --autoplay")]
    [InlineData(new[] { "--autoplay", "--pilot", "fly" }, "--pilot takes pedals, keys or walls, not 'fly'")]
    [InlineData(new[] { "--record", "a.rrrec", "--watch" }, "--record with --watch: a level reloaded from disk is not in the recording")]
    [InlineData(new[] { "--replay", "a.rrrec", "--watch" }, "--replay with --watch: a level reloaded from disk is not in the recording")]
    [InlineData(new[] { "--headless", "--autoplay", "--seeds", "1-3", "--record", "a.rrrec" }, "--record takes one run, and --seeds and --report play many")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    [InlineData(new[] { "--replay", "--headless" }, "--replay needs a value")]
    public void Lines_that_cannot_run_are_refused_with_a_message(string[] args, string expected)
    {
        // Only the start of the message is compared, so a row may stop before its end. An accepted
        // line leaves Error null, which does not equal the expected text; a message shorter than
        // expected makes the slice throw, which fails the test as well.
        Assert.Equal(expected, RollerGame.Parse(args).Error?[..expected.Length]);
    }

    /// <summary>
    /// Recording calls for the deterministic solver even with a window, and a headless run has it
    /// without recording. Only the plain window run, with no arguments, goes without.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--record", "a.rrrec" }, true)]
    [InlineData(new[] { "--record", "a.rrrec", "--level", "2" }, true)]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new string[0], false)]
    public void A_recorded_window_session_uses_the_deterministic_solver_that_its_replay_uses(string[] args, bool deterministic)
    {
        Assert.Equal(deterministic, GameApp.DeterministicPhysics(RollerGame.Parse(args)));
    }

    [Theory]
    [InlineData("no-such-folder/session.rrrec", "its folder does not exist")]
    [InlineData("", "is a folder: give a file name")]
    [InlineData("preferences.json", "exists and is not a recording, so --record will not write over it")]
    public void A_recording_that_cannot_be_written_is_refused_before_the_game_starts(string name, string reason)
    {
        var folder = RecordedRun.NewFolder("recordings");
        // An empty name makes the path the folder itself, for the row that expects "is a folder".
        var path = name.Length == 0 ? folder : Path.Combine(folder, name);
        const string saved = "{ \"PlayerMoney\": 120 }";
        // Written for every row, so the comparison at the end holds for all three and shows that a
        // refused recording leaves its neighbours alone too.
        File.WriteAllText(Path.Combine(folder, "preferences.json"), saved);
        var output = new StringWriter();
        var error = new StringWriter();

        // Parse accepts the line, and the refusal comes from Run. The five-frame limit keeps the
        // run short if it should start after all.
        var code = GameApp.Run(RollerGame.Parse(["--headless", "--frames", "5", "--data-dir", RecordedRun.NewFolder("data"), "--record", path]), output, error);

        Assert.Equal(2, code);
        Assert.StartsWith("error: ", error.ToString(), StringComparison.Ordinal);
        Assert.Contains(reason, error.ToString(), StringComparison.Ordinal);
        Assert.Equal(string.Empty, output.ToString());
        // The exit code alone would not show whether the file had been opened for writing and
        // emptied before the refusal.
        Assert.Equal(saved, File.ReadAllText(Path.Combine(folder, "preferences.json")));
    }
}
