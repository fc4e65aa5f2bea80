// Autoplay runs end as they should: a frame limit ends the run, logged errors fail it, a level that times out is
// reported and the session goes on, and a scene that never leads to a level ends the session instead of hanging.
using _Project.Scripts;
using Engine;
using global::App;
using RubbleRoller.Levels;
using Template.Scripts.Ads;
using Game.Tests.TestSupport;
using static Game.Tests.TestSupport.SourceTree;

namespace App.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that because they reset and
/// then play through process-wide state in AdsSystem and WinZone.
/// </summary>
[Collection("ProcessStatics")]
public sealed class AutoplayRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each test gets its own folder name. Only the path
    /// is made here; the folder appears when a run or CopyFolder creates it.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "autoplay-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work in a GameRun directory never create this folder, and Directory.Delete
        // throws on a missing one.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// Plays a whole run inside the test process and returns its exit code and non-empty output
    /// lines. It asserts that nothing went to the error writer, so a test that expects a refusal
    /// calls RollerGame.Run itself.
    /// </summary>
    private (int Code, string[] Lines) Run(params string[] args)
    {
        // Statics outlive a run, so what an earlier test left behind must be cleared before this
        // one starts.
        AdsSystem.ResetProviderForTests();
        WinZone.ResetCountersForTests();
        var output = new StringWriter();
        var error = new StringWriter();
        // The fixed seed gives each run the same random start, and the data folder keeps progress
        // inside the test's own temp path.
        var code = RollerGame.Run([.. args, "--data-dir", Path.Combine(_temp, "data"), "--seed", "7"], output, error);
        Assert.Equal(string.Empty, error.ToString());
        // Dropping empty entries makes the last element the summary line and not the empty text
        // after the final line break.
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Frames_limit_an_autoplay_run_instead_of_being_ignored()
    {
        var (code, lines) = Run("--headless", "--autoplay", "--levels", "2", "--frames", "120");
        // Exit code 1 means the run played but fell short; a refused command line gives 2.
        Assert.Equal(1, code);
        Assert.Contains("autoplay stopped after 0 of 2 levels: the frame limit of 120 frames was reached", lines);
        Assert.StartsWith("autoplay: 0 of 2 levels won", lines[^1]);
    }

    // Regression: the wall pilot on a level without walls let the autopilot play it through and exited 0 with a win.
    [Fact]
    public void The_wall_pilot_refuses_a_level_without_walls()
    {
        AdsSystem.ResetProviderForTests();
        WinZone.ResetCountersForTests();
        var output = new StringWriter();
        var error = new StringWriter();
        var code = RollerGame.Run(["--headless", "--autoplay", "--pilot", "walls", "--level", "4", "--data-dir", Path.Combine(_temp, "data")], output, error);

        Assert.Equal(2, code);
        // Assert.Single also proves that the refusal is one message, with no further error lines.
        var line = Assert.Single(error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --pilot walls drives into the level's walls, and level 4", line, StringComparison.Ordinal);
        Assert.DoesNotContain(output.ToString().Split(Environment.NewLine), l => l.StartsWith("level 4: won", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_opened_directly_is_reported_by_its_own_number_not_the_stored_count()
    {
        var (code, lines) = Run("--headless", "--autoplay", "--level", "4");
        Assert.Equal(0, code);
        Assert.StartsWith("level 4: won after ", lines[0]);
    }

    [Fact]
    public void A_won_run_with_a_logged_error_exits_non_zero_and_counts_the_errors()
    {
        // The shipped assets with one material with a key no material has: loading logs one error, the level still plays.
        var assets = Path.Combine(_temp, "assets");
        CopyFolder(ShippedAssets(), assets);
        var materials = Path.Combine(assets, "materials.json");
        // The entry goes in at the head of the array, its trailing comma keeping the list valid.
        // If the marker text were not found, Replace would change nothing, no error would be
        // logged and the exit code check below would fail.
        File.WriteAllText(materials, File.ReadAllText(materials).Replace("\"materials\": [", "\"materials\": [\n    { \"name\": \"Broken\", \"shine\": 1 },", StringComparison.Ordinal));

        var (code, lines) = Run("--headless", "--autoplay", "--level", "1", "--assets", assets);
        // The level is won, so the logged error alone turns the exit code to 1.
        Assert.Equal(1, code);
        Assert.Contains("level 1: won after", lines[0]);
        // The pattern demands at least one error without fixing how many.
        Assert.Matches(@"^autoplay: 1 of 1 levels won, 0 timed out, [0-9.]+ s game time, [1-9][0-9]* errors \(see .*game\.log\)$", lines[^1]);
    }

    [Fact]
    public void A_timed_out_level_is_reported_and_the_session_goes_on_with_the_next()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        // One second of game time is too short to win, so both levels end by timeout.
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 1f };
        var results = session.Play(2, frame: _ => run.Host.Step());

        // Null means the session ran to its end: a timed-out level counts as played and does not
        // stop it.
        Assert.Null(session.StoppedEarly);
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.True(r.TimedOut));
        Assert.Equal(["level 1: timeout after 1.0 s game time", "level 2: timeout after 1.0 s game time"], results.ConvertAll(r => r.ToString()));
        // The active scene shows that the session really moved from level 1 to level 2.
        Assert.Equal(2, run.Engine.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_scene_that_never_leads_to_a_level_ends_the_session_instead_of_hanging()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Engine.Scenes.LoadSceneNow("showcase");
        var session = new AutoplaySession(run.Engine) { LevelOpenTimeout = 1f };

        var results = session.Play(1, frame: _ => run.Host.Step());

        // No level opened, so there is no result at all, not even a timeout; the reason is in
        // StoppedEarly.
        Assert.Empty(results);
        Assert.StartsWith("no level opened within 1 s game time in scene 'showcase'", session.StoppedEarly);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // The enumeration yields files only, so subfolders are made here; CreateDirectory does
            // nothing when the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
