// The level played headless as a player would: start it, roll the ball to the goal, and the win screen pays the coins.
using Engine.Controls;
using Engine.Desktop;
using Engine.Diagnostics;
using Template.Scripts.Monetization;
using Template.Scripts.UI.WinLose;

namespace EngineGame.Tests;

public sealed class LevelTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("enginegame-test-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Rolling_the_ball_onto_the_goal_wins_the_level_and_pays_its_coins()
    {
        using var host = GameSession.StartHeadless(Game.Description, _data);
        var engine = host.Engine;
        engine.Scenes.LoadSceneNow(1);
        host.Step(10);

        // Space taps the screen's centre, which starts the level; then the ball rolls forward.
        engine.Input.SetKey(Key.Space, true);
        host.Step();
        engine.Input.SetKey(Key.Space, false);
        host.Step();
        engine.Input.SetKey(Key.W, true);
        var finish = SceneObject.FindFirst<FinishLevelHandler>()!;
        for (var frame = 0; frame < 60 * 20 && finish.SuccessView is not { IsOpen: true }; frame++)
        {
            host.Step();
        }

        Assert.True(finish.SuccessView!.IsOpen, "the win screen did not open within 20 s of rolling forward");
        Assert.Equal(25, SceneObject.FindFirst<MoneySystem>()!.PlayerMoney);
        Assert.DoesNotContain(host.Capture.Entries, entry => entry.Level == LogLevel.Error);
    }
}
