// Our reveal and finish shots in shipped levels: which camera is live after a reveal, after the last zone and after a
// gate win or a loss, where the roller shows then and how large the health bar is; not the framing geometry.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class RevealShotTests
{
    private const float Frame = 1f / 60f;

    // The first level of the build list that has what the test needs, loaded and started (the pedals on screen).
    private static GameRun Open(Func<bool> wanted, string what)
    {
        var levels = ClearViewAutoplayTests.ShippedLevels().Cast<object[]>().Select(row => (int)row[0]).ToList();
        foreach (var level in levels)
        {
            var run = new GameRun(GameRun.NewDataDirectory());
            run.Load(level);
            if (!wanted())
            {
                run.Dispose();
                continue;
            }

            var pilot = new Autopilot(run.Engine);
            Assert.True(run.PilotUntil(pilot, () => TouchButtonRoles.Get(run.Engine, TouchButtonRole.Brake) is not null, 600), $"level {level} never started");
            run.ReleasePedals();
            return run;
        }

        throw new InvalidOperationException($"no shipped level has {what}");
    }

    private static float Seconds(GameRun run, Func<bool> until, float limit)
    {
        var elapsed = 0f;
        while (!until() && elapsed < limit)
        {
            run.Host.Step();
            elapsed += Frame;
        }

        return elapsed;
    }

    [Fact]
    public void After_a_reveal_the_structure_is_held_in_view_then_play_goes_back_to_the_follow_camera_and_the_last_zone_holds_for_good()
    {
        using var run = Open(() => SceneObject.FindAll<TriggerWin>().Count >= 2, "two collection zones");
        var cameras = run.Engine.Cameras;
        var progress = SceneObject.FindFirst<ProgressSystem>()!;
        var follow = SceneObject.FindFirst<MainCamera>()!.Camera;
        var zones = progress.WinZones;
        for (var i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            var payoff = zone._target.GetComponent<RevealCameraRig>()!.Payoff!;
            progress.SetEnteredZone();
            Assert.True(Seconds(run, () => zone._target.Priority > follow.Priority, 2f) < 2f, $"zone {zone.Order}: the reveal never started");
            run.Host.Step();
            Assert.Same(payoff, cameras.Live);
            Assert.True(Seconds(run, () => zone._target.Priority < follow.Priority, 30f) < 30f, $"zone {zone.Order}: the reveal never ended");

            var held = Seconds(run, () => !ReferenceEquals(cameras.Live, payoff), 10f);
            if (i < zones.Count - 1)
            {
                Assert.InRange(held, 1.5f, 2f);
                Assert.Same(follow, cameras.Live);
            }
            else
            {
                // The last zone's shot is the win panel's backdrop: no other shot replaces it.
                Assert.Same(payoff, cameras.Live);
                Assert.True(GameRun.Hud().Win is { IsOpen: true }, "the win panel did not open behind the last zone's shot");
            }
        }
    }

    public enum Finish
    {
        WonAtAGate,
        Lost,
    }

    [Theory]
    [InlineData(Finish.WonAtAGate)]
    [InlineData(Finish.Lost)]
    public void A_gate_win_or_a_loss_ends_on_the_roller_below_the_panel_never_close_up_with_the_health_bar_at_its_size_until_the_panel_opens(Finish finish)
    {
        using var run = Open(() => finish == Finish.Lost || SceneObject.FindAll<WinZone>().Count >= 2, "drive-through gates");
        var engine = run.Engine;
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        if (finish == Finish.WonAtAGate)
        {
            foreach (var gate in SceneObject.FindAll<WinZone>())
            {
                gate.OnBodyEntered(vehicle.GetComponent<Rigidbody>());
            }
        }
        else
        {
            vehicle.TakeDamage(vehicle.Health * 2f);
        }

        var probe = new ClearViewProbe();
        var barHeight = 0f;
        for (var f = 0; f < 240; f++)
        {
            run.Host.Step();
            probe.Check(engine, $"{finish} frame {f}");
            if (f == 60)
            {
                barHeight = BarHeight(engine, vehicle);
            }
        }

        var hud = GameRun.Hud();
        Assert.True(finish == Finish.WonAtAGate ? hud.Win is { IsOpen: true } : hud.Lose is { IsOpen: true }, "no finish panel opened");
        Assert.Same(vehicle.GetComponent<FinishCameraRig>()!.Camera, engine.Cameras.Live);
        Assert.Empty(probe.Faults);

        // Low on the screen, under the panel, and not tiny either.
        var camera = engine.Cameras.OutputCamera!;
        var at = camera.WorldToScreenPoint(vehicle.Transform.Position + Vector3.UnitY, engine.ScreenWidth, engine.ScreenHeight);
        Assert.InRange(at.Y / engine.ScreenHeight, 0.05f, 0.3f);
        Assert.InRange(probe.TallestRoller, 0.12f, ClearViewProbe.MaximumRollerHeight);

        // The bar keeps its size in the finish shot, far as it stands, and goes once the panel is open.
        Assert.Equal(RollerKit.HealthBarScreenHeight, barHeight, 2);
        Assert.False(vehicle.SceneObject.GetComponentsInChildren<HealthBar>(includeInactive: true)[0].SceneObject.ActiveInHierarchy, "the health bar is still over the roller behind the panel");
    }

    // Share of the screen's height the health bar spans.
    private static float BarHeight(GameEngine engine, VehicleDirectionHandler vehicle)
    {
        var camera = engine.Cameras.OutputCamera!;
        var bar = vehicle.SceneObject.GetComponentsInChildren<HealthBar>()[0].Transform;
        var half = ((RectTransform)bar).SizeDelta.Y * bar.LocalScale.Y / 2f;
        var top = camera.WorldToScreenPoint(bar.Position + new Vector3(0f, half, 0f), engine.ScreenWidth, engine.ScreenHeight);
        var bottom = camera.WorldToScreenPoint(bar.Position - new Vector3(0f, half, 0f), engine.ScreenWidth, engine.ScreenHeight);
        return (top.Y - bottom.Y) / engine.ScreenHeight;
    }
}
