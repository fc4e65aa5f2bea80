// The camera shake: how kicks move the real camera across its view, die away, add up and reject bad values.
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

/// <summary>
/// Kicks the shake of a headless engine and measures, frame by frame, how far the real camera
/// stands from the live virtual one. xUnit builds a new instance per case, so each case gets its
/// own host, loaded with an empty scene. Rig adds both cameras and steps once, which gives the real
/// camera the live pose before a kick is made.
/// </summary>
public class CameraShakeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CameraShakeTests()
    {
        _host.Load("Shake", _ => { });
    }

    public void Dispose() => _host.Dispose();

    private CameraShake Shake => _host.Engine.Cameras.Shake;

    private (VirtualCamera Live, Camera Real) Rig()
    {
        var live = new SceneObject("Live");
        live.Transform.Position = new Vector3(1f, 5f, -8f);
        live.Transform.EulerAngles = new Vector3(20f, 35f, 0f);
        var camera = live.AddComponent<VirtualCamera>();
        var real = new SceneObject("Real").AddComponent<Camera>();
        _host.Step();
        return (camera, real);
    }

    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(2f, 0.2f)]
    public void A_kick_moves_the_real_camera_across_its_view_within_its_size_and_dies_away_to_the_live_pose(float amplitude, float seconds)
    {
        var (live, real) = Rig();
        Shake.Kick(amplitude, seconds);
        // A kick of 2 is held to MaxAmplitude, so the smaller value is the limit; the factor only
        // leaves room for float rounding.
        var bound = MathF.Min(amplitude, CameraShake.MaxAmplitude) * 1.0001f;
        var moved = 0f;
        // Stops just short of the kick's end, so the largest offset is sampled while the shake
        // still runs.
        for (var elapsed = 0f; elapsed < seconds - 0.02f; elapsed += _host.FrameTime)
        {
            _host.Step();
            var offset = real.Transform.Position - live.Transform.Position;
            moved = MathF.Max(moved, offset.Length());

            // Across the view only: the framing and the distance to what is looked at stay.
            Assert.True(MathF.Abs(Vector3.Dot(offset, live.Transform.Forward)) < 1e-4f, $"moved along the view by {offset}");
            // Each of the two axes may reach the bound at once, and the diagonal is then √2, about
            // 1.414, times as long.
            Assert.True(offset.Length() <= bound * 1.42f, $"offset {offset} past {bound} on each of the two axes");
            Assert.Equal(live.Transform.Rotation, real.Transform.Rotation);
        }

        Assert.True(moved > bound * 0.2f, $"the camera hardly moved ({moved})");
        _host.StepSeconds(0.1f);
        Assert.Equal(0f, Shake.Amplitude);
        Assert.Equal(live.Transform.Position, real.Transform.Position);
    }

    [Fact]
    public void A_smaller_kick_during_a_shake_keeps_the_larger_one_and_a_scene_change_stops_it()
    {
        Rig();
        Shake.Kick(0.3f, 0.5f);
        _host.Step();
        // Read after one step and compared with no step in between, so only the second kick could
        // change it.
        var before = Shake.Amplitude;
        Shake.Kick(0.05f, 0.5f);
        Assert.Equal(before, Shake.Amplitude);

        _host.Load("Next", _ => { });
        Assert.Equal(0f, Shake.Amplitude);
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(0.1f, 0f)]
    [InlineData(float.NaN, 0.3f)]
    [InlineData(0.1f, float.PositiveInfinity)]
    public void A_kick_without_a_positive_finite_size_and_duration_is_refused(float amplitude, float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Shake.Kick(amplitude, seconds));
        Assert.Equal(0f, Shake.Amplitude);
    }
}
