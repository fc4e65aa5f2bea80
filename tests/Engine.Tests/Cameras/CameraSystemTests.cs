// Our camera system: which virtual camera is live, blends between them, follow/look-at and the real camera written.
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

/// <summary>
/// Places virtual and real cameras in a headless scene, steps the host and checks which virtual
/// camera the system calls live and what pose the real camera was given. Changes to priority,
/// enabling or position are followed by a step before anything is read, since the frame is what
/// carries them over. Virtual and Real build the cameras, and Near compares positions within a
/// tolerance. Several tests depend on the number of frames stepped, because blends and damping
/// advance with them.
/// </summary>
public class CameraSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CameraSystemTests()
    {
        _host.Load("Cameras", _ => { });
    }

    public void Dispose() => _host.Dispose();

    private CameraSystem Cameras => _host.Engine.Cameras;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static VirtualCamera Virtual(string name, int priority, Vector3 position, float yaw = 0f, float fieldOfView = 60f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var camera = obj.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    private static Camera Real(string name, int depth = 0)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void The_highest_enabled_priority_is_live_and_ties_go_to_the_latest_enabled()
    {
        var main = Virtual("Main", 10, Vector3.Zero);
        var zone = Virtual("Zone", 5, new Vector3(0, 10, 0));
        _host.Step();
        Assert.Same(main, Cameras.Live);

        // The priorities go 5, 11, 9 against main's 10, so zone takes over and then gives way
        // again.
        zone.Priority = main.Priority + 1;
        _host.Step();
        Assert.Same(zone, Cameras.Live);

        zone.Priority = main.Priority - 1;
        _host.Step();
        Assert.Same(main, Cameras.Live);

        // Twin ties with main at 10 and was enabled later, so it wins.
        var twin = Virtual("Twin", 10, Vector3.One);
        _host.Step();
        Assert.Same(twin, Cameras.Live);

        // Switching main off and on makes it the latest enabled of the tied pair, with its
        // priority unchanged.
        main.Enabled = false;
        main.Enabled = true;
        _host.Step();
        Assert.Same(main, Cameras.Live);

        // Both outrank main, at 99 and 98, but one is disabled itself and the other sits on an
        // inactive object; neither may compete.
        var high = Virtual("High", 99, Vector3.One);
        high.Enabled = false;
        var hidden = Virtual("Hidden", 98, Vector3.One);
        hidden.SceneObject.SetActive(false);
        _host.Step();
        Assert.Same(main, Cameras.Live);

        // With main destroyed and twin disabled, zone is left to win at priority 9, although the
        // disabled high still holds 99.
        EngineObject.Destroy(main.SceneObject);
        twin.Enabled = false;
        _host.Step(2);
        Assert.Same(zone, Cameras.Live);
    }

    [Fact]
    public void Switching_blends_through_the_midway_pose_on_real_time()
    {
        var real = Real("Real");
        var main = Virtual("Main", 10, Vector3.Zero, yaw: 0f, fieldOfView: 60f);
        var zone = Virtual("Zone", 0, new Vector3(10, 0, 0), yaw: 90f, fieldOfView: 40f);
        _host.Step();

        // The first live camera is taken at once, without a blend.
        Assert.False(Cameras.IsBlending);
        Near(Vector3.Zero, real.Transform.Position);
        Assert.Equal(60f, real.FieldOfView);

        // Game time stands still from here, so the blend can only advance on real time.
        _host.Engine.Time.TimeScale = 0f;
        zone.Priority = 11;
        // Thirty frames are half of the blend: x goes from 0 to 5 of 10, yaw to 45 of 90 degrees
        // and the field of view from 60 to 50 on its way to 40.
        _host.Step(30);

        Assert.True(Cameras.IsBlending);
        Assert.Same(zone, Cameras.Live);
        Near(new Vector3(5, 0, 0), real.Transform.Position);
        Assert.True(MathHelper.Angle(MathHelper.Euler(0, 45, 0), real.Transform.Rotation) < 0.1f, $"midway rotation {real.Transform.EulerAngles}");
        Assert.Equal(50f, real.FieldOfView, 0.01f);

        // The other half takes 30 frames, and one more carries the blend past its end.
        _host.Step(31);
        Assert.False(Cameras.IsBlending);
        Near(new Vector3(10, 0, 0), real.Transform.Position);
        Assert.True(MathHelper.Angle(zone.Transform.Rotation, real.Transform.Rotation) < 0.01f);
        Assert.Equal(40f, real.FieldOfView);
    }

    [Fact]
    public void A_switch_in_the_middle_of_a_blend_starts_from_the_shown_pose_without_a_jump()
    {
        var real = Real("Real");
        var main = Virtual("Main", 10, Vector3.Zero);
        var zone = Virtual("Zone", 0, new Vector3(10, 0, 0));
        _host.Step();
        zone.Priority = 11;
        _host.Step(30);
        var shown = real.Transform.Position;

        // Falls below main's 10 while the real camera is about halfway, so the way back must start
        // at the shown pose and not at zone's own position.
        zone.Priority = 9;
        _host.Step();

        Assert.True(Cameras.IsBlending);
        Assert.True(Vector3.Distance(shown, real.Transform.Position) < 0.1f, $"jumped from {shown} to {real.Transform.Position}");
        // Long enough for the second blend to finish, after which the camera must stand at main.
        _host.StepSeconds(1.1f);
        Near(main.Transform.Position, real.Transform.Position);
    }

    [Fact]
    public void The_enabled_real_camera_with_the_highest_depth_gets_the_pose()
    {
        var low = Real("Low", depth: 0);
        var high = Real("High", depth: 1);
        Virtual("Main", 10, new Vector3(1, 2, 3));
        _host.Step();
        Near(new Vector3(1, 2, 3), high.Transform.Position);
        // Only the output camera is written; the lower one keeps the origin it was created at
        // until the higher one is disabled.
        Near(Vector3.Zero, low.Transform.Position);
        Assert.Same(high, Cameras.OutputCamera);

        high.Enabled = false;
        _host.Step();
        Near(new Vector3(1, 2, 3), low.Transform.Position);
    }

    /// <summary>
    /// The last three numbers are the expected offset in world space. TargetYaw turns (0, 2, -5)
    /// with the target: at 90 degrees it becomes (-5, 2, 0), at 180 degrees (0, 2, 5). World leaves
    /// it as it is, even with the target turned.
    /// </summary>
    [Theory]
    [InlineData(FollowOffsetSpace.World, 90f, 0f, 2f, -5f)]
    [InlineData(FollowOffsetSpace.TargetYaw, 0f, 0f, 2f, -5f)]
    [InlineData(FollowOffsetSpace.TargetYaw, 90f, -5f, 2f, 0f)]
    [InlineData(FollowOffsetSpace.TargetYaw, 180f, 0f, 2f, 5f)]
    public void Follow_with_offset_and_damping_lags_then_converges(FollowOffsetSpace space, float targetYaw, float ox, float oy, float oz)
    {
        var target = new SceneObject("Target");
        var camera = Virtual("Follower", 10, Vector3.Zero);
        camera.Follow = target.Transform;
        camera.LookAt = target.Transform;
        camera.FollowOffset = new Vector3(0, 2, -5);
        camera.OffsetSpace = space;
        camera.PositionDamping = 0.2f;
        camera.RotationDamping = 0.1f;
        var real = Real("Real");
        // The first frame lands on the offset despite the damping, which gives the later lag a
        // known starting point.
        _host.Step();
        Near(new Vector3(0, 2, -5), real.Transform.Position);

        var goal = new Vector3(20, 0, 0);
        target.Transform.Position = goal;
        target.Transform.EulerAngles = new Vector3(0, targetYaw, 0);
        _host.Step();
        var lagging = real.Transform.Position;
        // The target jumped 20 units, so being more than 5 away after one frame shows that the
        // camera did not snap to its goal.
        Assert.True(Vector3.Distance(lagging, goal + new Vector3(ox, oy, oz)) > 5f, $"damping did not hold the camera back: {lagging}");

        _host.StepSeconds(3f);
        Near(goal + new Vector3(ox, oy, oz), real.Transform.Position, 0.01f);
        Near(Vector3.Normalize(goal - real.Transform.Position), real.Transform.Forward, 0.01f);
    }

    [Fact]
    public void A_new_scene_starts_on_its_camera_without_blending_from_the_old_one()
    {
        var real = Real("Real");
        Virtual("Old", 10, new Vector3(-50, 0, 0));
        _host.Step();

        // New has the same priority as Old and stands 100 units away, so a blend left over from
        // the old scene would show in the position.
        _host.Load("Next", _ =>
        {
            Real("NextReal");
            Virtual("New", 10, new Vector3(50, 0, 0));
        });
        _host.Step();

        Assert.False(Cameras.IsBlending);
        Assert.Equal("New", Cameras.Live?.Name);
        // Asks the system for its camera, because the real one made above was destroyed with its
        // scene.
        Near(new Vector3(50, 0, 0), Cameras.OutputCamera!.Transform.Position);
        Assert.True(real.IsDestroyed);
    }
}
