// The shipped levels (as the build list names them) played by the autopilot: each level opened on its own, and the whole build in a row.
using RubbleRoller.Levels;
using Xunit.Abstractions;
using Game.Tests.TestSupport;

namespace App.Tests;

[Collection("ProcessStatics")]
public class ShippedLevelsAutoplayTests
{
    private static readonly int LevelCount = SourceTree.ShippedLevelNumbers().Count;

    private readonly ITestOutputHelper _output;

    public ShippedLevelsAutoplayTests(ITestOutputHelper output) => _output = output;

    // A long sweep: run with the slow set (see the README).
    [Fact]
    [Trait("Category", "Slow")]
    public void The_autopilot_wins_every_level_of_the_build_in_a_row()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        Assert.Equal(LevelCount + 1, run.Engine.Scenes.SceneCountInBuild);
        run.Load(1);
        // The same limit as for a level opened on its own: the longest levels take the autopilot about two minutes.
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
        var results = session.Play(LevelCount, result => _output.WriteLine(result.ToString()), _ => run.Host.Step());

        Assert.Equal(LevelCount, results.Count);
        for (var i = 0; i < results.Count; i++)
        {
            Assert.True(results[i] is { Outcome: AutopilotOutcome.Won, TimedOut: false }, results[i].ToString());
            Assert.Equal(i + 1, results[i].Level);
        }

        Assert.Empty(run.Host.Errors);
    }

    public static TheoryData<int> EveryLevel => new(SourceTree.ShippedLevelNumbers());

    // Guards against the time-outs of a level opened on its own (a fresh random sequence, the first play): the roller
    // stood pressed against a building corner, or a wall beside it turned the aim back and forth for good.
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_autopilot_wins_each_level_opened_on_its_own(int level)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(level);
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
        var results = session.Play(1, result => _output.WriteLine(result.ToString()), _ => run.Host.Step());

        Assert.True(results is [{ Outcome: AutopilotOutcome.Won, TimedOut: false }], $"level {level}: {string.Join(", ", results)}");
        Assert.Empty(run.Host.Errors);
    }
}
