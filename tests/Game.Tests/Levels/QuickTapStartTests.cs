// Starting a shipped level with a tap shorter than a frame, as the window backend reports one at a low frame rate.
using Engine;
using Engine.Controls;
using Game.Tests.TestSupport;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class QuickTapStartTests
{
    // Regression: at 18–40 fps a 12 ms press of Space, or a quick click, did not start levels 1 or 2: the press and
    // the release both fell between two polls and the backend saw the key and the button up each time.
    [Theory]
    [InlineData(1, "Space")]
    [InlineData(1, "click")]
    [InlineData(2, "Space")]
    [InlineData(2, "click")]
    public void A_tap_shorter_than_a_frame_starts_the_level(int level, string how)
    {
        using var run = new GameRun(GameRun.NewDataDirectory(), frameTime: 1f / 18f);
        run.Load(level);
        var menu = GameRun.Hud().StartMenu!;
        Assert.True(run.Host.StepUntil(() => menu.IsOpen, 10), "the start menu did not open");

        var input = run.Engine.Input;
        if (how == "Space")
        {
            input.ReportKey(Key.Space, held: false, wentDown: true);
        }
        else
        {
            input.PointerPosition = new System.Numerics.Vector2(run.Engine.ScreenWidth / 2f, run.Engine.ScreenHeight / 2f);
            input.ReportPointerButton(0, held: false, wentDown: true);
        }

        run.Host.Step(3);
        Assert.False(menu.IsOpen, $"level {level} did not start from a {how} shorter than a frame");
        Assert.Empty(run.Host.Errors);
    }
}
