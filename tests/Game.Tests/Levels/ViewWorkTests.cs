// Our headless runs leave out the work that only changes what is drawn (the camera kept clear of scenery, the
// scenery's culling, the payoff and finish shots' framing, the chips' flight): the game itself must not notice.
using System.Text.Json;
using Engine.Recording;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class ViewWorkTests
{
    // Regression guard: a level autoplayed with nothing showing its frames ends exactly as one whose frames are shown
    // (same outcome, game time, bodies and stored progress), the reveals, the finish and the pieces' flights included.
    [Fact]
    public void A_level_played_without_its_frames_shown_ends_in_the_same_state()
    {
        var level = LastLevel();
        var shown = Play(level, framesShown: true);
        var unseen = Play(level, framesShown: false);
        Assert.Equal(shown.Result, unseen.Result);
        Assert.Equal(shown.Frames, unseen.Frames);
        Assert.Equal(shown.State, unseen.State);
    }

    private static (string Result, long Frames, ulong State) Play(int level, bool framesShown)
    {
        using var run = new GameRun(GameRun.NewDataDirectory(), framesShown: framesShown);
        run.Load(level);
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
        long frames = 0;
        var results = session.Play(1, null, _ =>
        {
            run.Host.Step();
            frames++;
        });
        var result = Assert.Single(results);
        Assert.True(result is { Outcome: AutopilotOutcome.Won, TimedOut: false }, result.ToString());
        Assert.Empty(run.Host.Errors);
        return (result.ToString(), frames, StateHash.Compute(run.Engine, frames));
    }

    // The build's last level: the most buildings, zones and reveals.
    private static int LastLevel()
    {
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(SourceTree.ShippedAssets(), "build.json")));
        return build.RootElement.GetProperty("scenes").GetArrayLength() - 1;
    }
}
