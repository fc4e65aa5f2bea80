// The autopilot at the controls of a window: the window's devices are read every frame and must not undo what the
// pilot pressed (its clicks land where it pressed, so the finish screen's next button opens the next level).
using _Project.Scripts;
using Engine;
using global::App;
using RubbleRoller.Levels;
using Template.Scripts.Ads;

namespace Game.Tests.App;

[Collection("ProcessStatics")]
public class PilotedBackendTests
{
    [Fact]
    public void Windowed_autoplay_presses_next_though_the_idle_mouse_rewrites_the_pointer_every_frame()
    {
        // Regression: the window wrote its idle mouse's position and released button over the pilot's held click,
        // so the release landed off the next button and the finish screen stayed for good.
        AdsSystem.ResetProviderForTests();
        WinZone.ResetCountersForTests();
        var piloted = new PilotedBackend(new IdleMouseBackend());
        using var host = new HeadlessHost(new EngineOptions
        {
            Seed = 7,
            DataDirectory = Path.Combine(Path.GetTempPath(), "piloted-" + Guid.NewGuid().ToString("N")),
            Backend = piloted,
            LogToConsole = false,
            LogToFile = false,
            WriteServiceFiles = false,
        }, capture: true);
        host.Engine.Physics.Deterministic = true;
        host.Engine.Sdk.Settings = GameSession.LoadSettings(null, host.Engine.Log);
        GameSession.Configure(RollerGame.Description, host.Engine, null);
        host.Engine.Scenes.LoadSceneNow(1);
        host.Step();

        var session = new AutoplaySession(host.Engine) { PilotsBeforeFrame = false, LevelOpenTimeout = 10f };
        piloted.Pilot = session.Pilot;
        var result = Assert.Single(session.Play(1, frame: _ => host.Step()));

        Assert.Equal(AutopilotOutcome.Won, result.Outcome);
        Assert.Equal(2, host.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(host.Errors);
    }

    // Polls like the window with nobody at the mouse: pointer in the corner, no button held.
    private sealed class IdleMouseBackend : IBackend
    {
        public bool IsHeadless => true;

        public bool CloseRequested => false;

        public void PollInput(GameEngine engine)
        {
            engine.Input.PointerPosition = System.Numerics.Vector2.Zero;
            engine.Input.SetPointerButton(0, false);
        }

        public void Render(GameEngine engine)
        {
        }

        public void Dispose()
        {
        }
    }
}
