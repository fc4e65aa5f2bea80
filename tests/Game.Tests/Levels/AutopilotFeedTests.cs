// The autopilot as the engine's first input feed at the controls of a window: the window's devices are read before
// it every frame and must not undo what it pressed (its clicks land where it pressed, so the finish screen's next
// button opens the next level), nor pause the level when the window loses the focus.
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using RubbleRoller.Levels;
using Sdk;
using Template.Scripts.Ads;
using _Project.Scripts;
using global::App;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class AutopilotFeedTests
{
    [Fact]
    public void Windowed_autoplay_presses_next_though_the_idle_mouse_rewrites_the_pointer_every_frame()
    {
        // Regression: the window wrote its idle mouse's position and released button over the pilot's held click,
        // so the release landed off the next button and the finish screen stayed for good.
        var (host, result) = PlayLevelOne(new IdleMouseBackend());
        using (host)
        {
            Assert.Equal(AutopilotOutcome.Won, result.Outcome);
            Assert.Equal(2, host.Engine.Scenes.ActiveScene.BuildIndex);
            Assert.Empty(host.Errors);

            // The session's feed goes with it: a finished session must not go on pressing over a player's input.
            Assert.DoesNotContain(host.Engine.InputFeeds, feed => feed is Autopilot);
        }
    }

    [Fact]
    public void Windowed_autoplay_plays_on_when_the_window_loses_focus()
    {
        // Regression: the window losing focus paused the level as it does for a player, and the pilot never
        // resumed it (level 9 sat paused for 11 minutes).
        var backend = new IdleMouseBackend { FocusLostAfterFrames = 120 };
        var paused = false;
        var (host, result) = PlayLevelOne(backend, () => paused |= SceneObject.FindFirst<PauseMenu>() is { IsPaused: true });
        using (host)
        {
            Assert.True(backend.Polls > 120, "the window never lost focus");
            Assert.False(paused, "the level paused itself");
            Assert.Equal(AutopilotOutcome.Won, result.Outcome);
            Assert.False(result.TimedOut);
        }
    }

    private static (HeadlessHost Host, LevelResult Result) PlayLevelOne(IdleMouseBackend backend, Action? everyFrame = null)
    {
        AdsSystem.ResetProviderForTests();
        WinZone.ResetCountersForTests();
        var host = new HeadlessHost(new EngineOptions
        {
            Seed = 7,
            DataDirectory = Path.Combine(Path.GetTempPath(), "autopilot-feed-" + Guid.NewGuid().ToString("N")),
            Backend = backend,
            LogToConsole = false,
            LogToFile = false,
            WriteServiceFiles = false,
        }, capture: true);
        host.Engine.Physics.Deterministic = true;
        host.Engine.Sdk.Settings = GameSession.LoadSettings(null, host.Engine.Log);
        GameSession.Configure(RollerGame.Description, host.Engine, null);
        host.Engine.Scenes.LoadSceneNow(1);
        host.Step();

        var session = new AutoplaySession(host.Engine) { LevelOpenTimeout = 10f, LevelTimeout = 120f };
        var result = Assert.Single(session.Play(1, frame: _ =>
        {
            // First of the feeds while it plays: after the window's poll, before the recorder and the controller.
            Assert.Same(session.Pilot, host.Engine.InputFeeds[0]);
            host.Step();
            everyFrame?.Invoke();
        }));
        return (host, result);
    }

    // Polls like the window with nobody at the mouse: pointer in the corner, no button held.
    private sealed class IdleMouseBackend : IBackend
    {
        public bool IsHeadless => true;

        public bool CloseRequested => false;

        /// <summary>The window has no focus from this many polls on (null: it keeps it).</summary>
        public int? FocusLostAfterFrames { get; init; }

        public int Polls { get; private set; }

        public void PollInput(GameEngine engine)
        {
            Polls++;
            engine.Input.PointerPosition = System.Numerics.Vector2.Zero;
            engine.Input.SetPointerButton(0, false);
            if (Polls > FocusLostAfterFrames)
            {
                // As the window backend does when another window takes the focus.
                engine.Input.ReleaseAll();
                engine.Input.HasFocus = false;
            }
        }

        public void PlayAudio(GameEngine engine)
        {
        }

        public void Render(GameEngine engine)
        {
        }

        public void Dispose()
        {
        }
    }
}
