// The desktop pause on a shipped level: what it freezes, what it leaves exactly as it was, and how it is left.
using Engine;
using Engine.Controls;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

/// <summary>
/// Pauses a running level by Escape and by loss of window focus, then leaves the pause by key and
/// by the panel's buttons. Both tests begin with StartedLevel, which gets past the start menu and
/// the booster overlay and hands back the run together with its pause menu. The checks compare
/// engine clocks, time scale and the roller's position before and after stepping frames. A restart
/// replaces the HUD, so a pause menu fetched earlier must be fetched again after it.
/// </summary>
[Collection("ProcessStatics")]
public class PauseTests
{
    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so a later press of the same key
    /// counts as new.
    /// </summary>
    private static void Press(GameRun run, Key key)
    {
        run.Engine.Input.SetKey(key, true);
        run.Host.Step();
        run.Engine.Input.SetKey(key, false);
        run.Host.Step();
    }

    /// <summary>
    /// The caller owns the returned run and has to dispose it.
    /// </summary>
    private static (GameRun Run, PauseMenu Pause) StartedLevel()
    {
        var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step(5);
        var hud = GameRun.Hud();
        run.Tap(hud.StartMenu!.SceneObject);
        if (hud.BoostButton!.ActiveInHierarchy)
        {
            run.Tap(hud.BoostButton);
        }

        return (run, hud.Pause!);
    }

    [Fact]
    public void Pausing_while_the_booster_overlay_eases_the_time_scale_holds_it_exactly_and_resumes_the_ease()
    {
        var (run, pause) = StartedLevel();
        // Disposes the run at the end of the test, since the tuple itself does not.
        using var _ = run;
        SceneObject.FindFirst<BoosterSystem>()!.StartBooster();
        run.Host.StepSeconds(0.4f);
        var scale = run.Engine.Time.TimeScale;
        // Proves the ease is under way; at either end of it, a held scale would show nothing.
        Assert.InRange(scale, 0.05f, 0.95f);

        Press(run, Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(scale, run.Engine.Time.TimeScale);
        var gameTime = run.Engine.Time.GameTime;
        var realTime = run.Engine.Time.RealTime;
        var roller = SceneObject.FindFirst<VehicleDirectionHandler>()!.Transform.Position;
        Assert.True(pause.View.ActiveInHierarchy);
        run.Host.StepSeconds(3f);
        Assert.Equal(scale, run.Engine.Time.TimeScale);
        Assert.Equal(gameTime, run.Engine.Time.GameTime);
        Assert.Equal(realTime, run.Engine.Time.RealTime);
        Assert.Equal(roller, SceneObject.FindFirst<VehicleDirectionHandler>()!.Transform.Position);

        // The frame that resumes still stands; the ease goes on from exactly where it was.
        run.Engine.Input.SetKey(Key.Escape, true);
        // One frame only, where Press would step a second one: the ease would move on in it and
        // the scale would no longer equal the saved value.
        run.Host.Step();
        run.Engine.Input.SetKey(Key.Escape, false);
        Assert.False(pause.IsPaused);
        Assert.False(pause.View.ActiveInHierarchy);
        Assert.Equal(scale, run.Engine.Time.TimeScale);
        run.Host.StepSeconds(1f);
        // The ease runs down to 0, so reaching it shows that the ease went on after the pause.
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_and_the_panel_buttons_resume_restart_and_quit()
    {
        var (run, pause) = StartedLevel();
        using var _ = run;
        run.Engine.Input.HasFocus = false;
        run.Host.Step();
        Assert.True(pause.IsPaused);
        run.Engine.Input.HasFocus = true;
        run.Host.Step(3);
        // Getting the focus back does not resume play; that takes the button.
        Assert.True(pause.IsPaused);

        run.Tap(pause.View.Transform.Find("Card/Resume")!.SceneObject);
        Assert.False(pause.IsPaused);
        Assert.False(run.Engine.Time.Paused);

        Press(run, Key.Escape);
        run.Tap(pause.View.Transform.Find("Card/Restart")!.SceneObject);
        run.Host.Step(3);
        Assert.False(run.Engine.Time.Paused);
        // The restarted level has its own pause menu, so the old reference is of no use from here
        // on.
        Assert.NotSame(pause, GameRun.Hud().Pause);
        var gameTime = run.Engine.Time.GameTime;
        run.Host.Step(10);
        Assert.True(run.Engine.Time.GameTime > gameTime, "the restarted level stays frozen");

        var again = GameRun.Hud().Pause!;
        Press(run, Key.Escape);
        // Checked before the tap, so that the request seen afterwards comes from the Quit button.
        Assert.False(run.Engine.QuitRequested);
        run.Tap(again.View.Transform.Find("Card/Quit")!.SceneObject);
        Assert.True(run.Engine.QuitRequested);
        Assert.Empty(run.Host.Errors);
    }
}
