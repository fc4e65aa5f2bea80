// A level plays the same whatever the process did before it: nothing of an earlier level or of a long session
// carries into the next level's play.
using RubbleRoller.Levels;
using Game.Tests.TestSupport;

namespace App.Tests;

[Collection("ProcessStatics")]
public class LevelAfterLevelTests
{
    // Before the level: a level the same pilot played to its end, frames of level 1 without a pilot, then one frame
    // as long as the given game seconds (a long session's clock).
    public static TheoryData<string, int, int, int, float> Before => new()
    {
        { "level 1 left part-way through a physics step", 4, 0, 7, 0f },
        { "late in a long session", 9, 0, 0, 44478f },
        { "the same pilot after the escapes it made in level 7", 8, 7, 0, 0f },
    };

    private static LevelResult Play(int level, int playedBefore = 0, int framesBefore = 0, float secondsBefore = 0f)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        var session = new AutoplaySession(run.Engine);
        if (playedBefore > 0)
        {
            run.Load(playedBefore);
            Assert.Single(session.Play(1, frame: _ => run.Host.Step()));
        }

        if (framesBefore > 0 || secondsBefore > 0f)
        {
            run.Load(1);
            run.Host.Step(framesBefore);
            if (secondsBefore > 0f)
            {
                var time = run.Engine.Time;
                var longest = time.MaximumDeltaTime;
                time.MaximumDeltaTime = secondsBefore;
                run.Engine.MakeCurrent();
                run.Engine.Frame(secondsBefore);
                time.MaximumDeltaTime = longest;
            }
        }

        run.Load(level);
        var result = Assert.Single(session.Play(1, frame: _ => run.Host.Step()));
        Assert.Empty(run.Host.Errors);
        return result;
    }

    // Guards against the losses of a long autoplay session where each level opened on its own was won: the physics
    // step clock kept the previous scene's part-step, the pilot timed its escapes off the session's game time, whose
    // rounding grows with the hours played, and it began a level's escapes on the side the last level's ended on.
    [Theory]
    [MemberData(nameof(Before))]
    public void Regression_a_level_played_after_others_takes_the_same_game_time_as_played_first(string before, int level, int playedBefore, int framesBefore, float secondsBefore)
    {
        var first = Play(level);
        var after = Play(level, playedBefore, framesBefore, secondsBefore);
        Assert.True(first == after, $"after {before}: {after} against {first} when played first");
    }
}
