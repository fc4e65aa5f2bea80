// The vehicle's rules: input to velocity and yaw each physics step, booster speed, hits and the health bar, the idle tilt.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Vehicle;

/// <summary>
/// Checks how the player's vehicle answers input, boosters, damage and the passing of time in a
/// small level run without a window. A test first calls Level, which builds the scene and steps one
/// frame, then it changes the input, fires a signal or calls the handler, steps the host and reads
/// the body, the health bar or the tilting part. The host and the level objects are shared between
/// the helpers and the test, and Dispose ends the host.
/// </summary>
public class VehicleDirectionHandlerTests : IDisposable
{
    // One physics step of the default length at the default move force and full throttle.
    private const float FullThrottleSpeed = 0.02f * 1000f;

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Null until Level has run its load callback, so a test calls Level before it touches the
    /// input or the probe.
    /// </summary>
    private LevelObjects _level = null!;

    public void Dispose() => _host.Dispose();

    private VehicleObjects Level()
    {
        VehicleObjects vehicle = null!;
        _host.Load("level", _ =>
        {
            _level = LevelRig.System();
            vehicle = LevelRig.Vehicle();
        });
        // One frame runs before the vehicle is handed out, so tests start from a level that is
        // already running.
        _host.Step();
        return vehicle;
    }

    // Runs frames covering at least two physics steps.
    private void StepPhysics() => _host.Step(4);

    /// <summary>
    /// Steering works as a switch with a small dead zone: 0.0005 gives no yaw, while 0.002 and 1
    /// both give a full 1. Throttle is proportional instead, so -0.5 gives -0.5 * 20 = -10.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0f, 0f, 0f)]
    [InlineData(0.002f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-0.002f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, FullThrottleSpeed)]
    [InlineData(0f, -0.5f, 0f, -FullThrottleSpeed / 2f)]
    public void Each_physics_step_turns_the_input_into_velocity_and_yaw(float steer, float throttle, float yawRate, float forwardSpeed)
    {
        var vehicle = Level();
        // The body starts with motion on several axes to show that a step replaces velocity and
        // spin instead of adding to them: the sideways 7 and the yaw of 5 must be gone afterwards.
        vehicle.Body.Velocity = new Vector3(7f, 3f, 7f);
        vehicle.Body.AngularVelocity = new Vector3(0.5f, 5f, 0f);
        _level.Input.Input = new Vector2(steer, throttle);

        StepPhysics();

        // Direction reports the raw input, so a steer of 0.0005 is still visible here although it
        // causes no yaw.
        Assert.Equal(new Vector2(steer, throttle), vehicle.Handler.Direction);
        Assert.Equal(new Vector3(0f, yawRate, 0f), vehicle.Body.AngularVelocity);
        AssertClose(new Vector3(0f, VehicleDirectionHandler.SinkSpeed, forwardSpeed), vehicle.Body.Velocity);
        Assert.False(vehicle.Handler.IsStop);
    }

    [Fact]
    public void The_body_is_stood_upright_and_driven_along_its_heading()
    {
        var vehicle = Level();
        // Only the heading of 90 degrees may survive, which turns +Z into +X. The pitch of 20 and
        // the roll of 10 have to be removed, or the up axis checked below would lean.
        vehicle.Body.Rotation = MathHelper.Euler(20f, 90f, 10f);
        _level.Input.Input = new Vector2(0f, 1f);

        StepPhysics();

        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, vehicle.Body.Rotation));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, vehicle.Body.Rotation));
        AssertClose(new Vector3(FullThrottleSpeed, -1f, 0f), vehicle.Body.Velocity);
    }

    [Fact]
    public void A_booster_doubles_the_speed_and_shows_the_booster_look_until_it_ends()
    {
        var vehicle = Level();
        Assert.False(vehicle.BoosterLook.ActiveSelf);
        Assert.True(vehicle.NormalLook.ActiveSelf);
        _level.Input.Input = new Vector2(0f, 1f);

        _level.Probe.Bus.Fire(new OnBoosterSignal { IsEnabled = true });
        StepPhysics();
        Assert.Equal(2f * FullThrottleSpeed, vehicle.Body.Velocity.Z, 3);
        Assert.True(vehicle.BoosterLook.ActiveSelf);
        Assert.False(vehicle.NormalLook.ActiveSelf);

        _level.Probe.Bus.Fire(new OnBoosterSignal { IsEnabled = false });
        StepPhysics();
        Assert.Equal(FullThrottleSpeed, vehicle.Body.Velocity.Z, 3);
        Assert.False(vehicle.BoosterLook.ActiveSelf);
        Assert.True(vehicle.NormalLook.ActiveSelf);
    }

    [Fact]
    public void Hits_narrow_the_bar_and_the_level_is_lost_once_the_health_is_gone()
    {
        var vehicle = Level();
        // Each hit takes 2 of 10 health, a fifth of the 1.4 bar width, hence steps of 0.28. The
        // sixth hit takes health to -2, yet the bar stays at -1.4.
        float[] widths = [-0.28f, -0.56f, -0.84f, -1.12f, -1.4f, -1.4f];
        // The fifth hit brings health to 0 and reports the loss; a further hit on a dead vehicle
        // reports it again, so the count reaches 2.
        int[] finishes = [0, 0, 0, 0, 1, 2];
        for (var hit = 0; hit < widths.Length; hit++)
        {
            vehicle.Handler.TakeDamage(2f);
            Assert.Equal(10f - (2f * (hit + 1)), vehicle.Handler.Health, 4);
            Assert.Equal(widths[hit], vehicle.Fill.SizeDelta.X, 4);
            Assert.Equal(0f, vehicle.Fill.SizeDelta.Y);
            Assert.Equal(finishes[hit], _level.Probe.Finishes.Count);
        }

        Assert.All(_level.Probe.Finishes, f => Assert.Equal((false, 0, false), (f.IsWin, f.AmountOfPoints, f.ShowPoints)));
    }

    /// <summary>
    /// The offset is -1.4 * (1 - fraction) with the fraction held between 0 and 1: 0.25 gives -1.4
    /// * 0.75 = -1.05, and 3 counts as a full bar.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -1.4f)]
    [InlineData(0f, -1.4f)]
    [InlineData(0.25f, -1.05f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    public void The_bar_width_follows_the_health_fraction_within_its_ends(float fraction, float widthOffset)
    {
        var vehicle = Level();
        vehicle.Bar.UpdateBar(fraction);
        Assert.Equal(widthOffset, vehicle.Fill.SizeDelta.X, 4);
    }

    [Fact]
    public void The_bar_faces_the_camera_as_the_vehicle_moves()
    {
        var vehicle = Level();
        vehicle.Body.Transform.Position = new Vector3(5f, 0f, 3f);
        // Turning the vehicle as well as moving it shows that the bar does not simply keep its
        // angle to the vehicle.
        vehicle.Body.Transform.Rotation = MathHelper.Euler(0f, 140f, 0f);
        _host.Step();
        var bar = vehicle.Bar.Transform;
        AssertClose(Vector3.Normalize(vehicle.Camera.Transform.Position - bar.Position), bar.Forward);
    }

    [Fact]
    public void The_idle_routine_tilts_the_part_and_brings_it_back()
    {
        var vehicle = Level();
        var tilted = MathHelper.Euler(-15f, 0f, 0f);
        var sawTilt = false;
        var sawBackAfterTilt = false;
        for (var frame = 0; frame < 30 * 60 && !sawBackAfterTilt; frame++)
        {
            _host.Step();
            var rotation = vehicle.TiltPart.LocalRotation;
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // above 0.99999 means within about half a degree, while level and tilted are 15
            // degrees apart (dot about 0.991).
            sawTilt |= MathF.Abs(Quaternion.Dot(rotation, tilted)) > 0.99999f;
            sawBackAfterTilt = sawTilt && MathF.Abs(Quaternion.Dot(rotation, Quaternion.Identity)) > 0.99999f;
        }

        Assert.True(sawBackAfterTilt);
    }

    // Regression: the routine waited twice per cycle, after the return tween and again before the next tilt, so the
    // part rested level for two waits (6 to 20 s) instead of one (3 to 10 s, the tween included).
    [Fact]
    public void After_returning_the_part_tilts_again_after_one_wait()
    {
        var vehicle = Level();
        var tilted = MathHelper.Euler(-15f, 0f, 0f);
        var dt = _host.FrameTime;
        var returnStarts = new List<float>();
        var tiltStarts = new List<float>();
        var wasLevel = true;
        var wasTilted = false;
        for (var frame = 0; frame < 150 * 60 && tiltStarts.Count < 6; frame++)
        {
            _host.Step();
            var rotation = vehicle.TiltPart.LocalRotation;
            var isLevel = MathF.Abs(Quaternion.Dot(rotation, Quaternion.Identity)) > 0.99999f;
            var isTilted = MathF.Abs(Quaternion.Dot(rotation, tilted)) > 0.99999f;
            // A tilt starts in the frame that leaves level, and a return starts in the frame that
            // leaves the full tilt; frames in between count as neither.
            if (wasLevel && !isLevel)
            {
                tiltStarts.Add(frame * dt);
            }

            if (wasTilted && !isTilted)
            {
                returnStarts.Add(frame * dt);
            }

            wasLevel = isLevel;
            wasTilted = isTilted;
        }

        Assert.True(tiltStarts.Count >= 4, $"only {tiltStarts.Count} tilts in 150 s");
        for (var i = 0; i < tiltStarts.Count - 1; i++)
        {
            // Return i lies between tilt i and tilt i + 1, so this spans the return tween plus the
            // wait. Starts are only seen on whole frames, hence the slack of two frames at both
            // ends.
            var rest = tiltStarts[i + 1] - returnStarts[i];
            Assert.InRange(rest, 3f - (2f * dt), 10f + (2f * dt));
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
