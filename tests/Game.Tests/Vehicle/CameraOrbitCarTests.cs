// The orbit camera: pitch limits, wheel zoom and freeing the pointer with its key.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;

namespace Game.Tests.Vehicle;

public sealed class CameraOrbitCarTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private CameraOrbitCar _orbit = null!;
    private Transform _target = null!;

    public void Dispose() => _host.Dispose();

    private void Build(Action<CameraOrbitCar>? configure = null)
    {
        _host.Load("orbit", _ =>
        {
            _target = new SceneObject("Target").Transform;
            _target.Position = new Vector3(3f, 1f, -2f);
            _orbit = new SceneObject("Camera").AddComponent<CameraOrbitCar>();
            _orbit.target_Cam = _target;
            _orbit.key_Mouse = Key.LeftAlt;
            configure?.Invoke(_orbit);
        });
    }

    private void StepWithPointer(Vector2 delta, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Engine.Input.PointerDelta = delta;
            _host.Step();
        }
    }

    // The camera must sit on its orbit and look at the target: the offset from the target is −distance along its forward.
    private void AssertOnOrbit()
    {
        var offset = _orbit.Transform.Position - _target.Position;
        var forward = _orbit.Transform.Forward;
        Assert.Equal(-_orbit.distance, Vector3.Dot(offset, forward), 3);
        Assert.Equal(0f, (offset + (forward * _orbit.distance)).Length(), 3);
    }

    [Theory]
    [InlineData(0f, -100f, 10, 85f)]    // pointer up: pitch rises by 24° a frame and stops at the top limit
    [InlineData(0f, 100f, 10, -30f)]    // pointer down: stops at the bottom limit
    [InlineData(80f, -10f, 2, 84.8f)]   // inside the limits the pitch follows the pointer
    [InlineData(-20f, 5f, 10, -30f)]
    [InlineData(400f, 0f, 1, 40f)]      // a stored pitch past a full turn is wrapped once before the clamp
    public void Pitch_follows_the_pointer_and_stays_within_the_limits(float startPitch, float pointerDy, int frames, float expectedPitch)
    {
        Build(o => o.y = startPitch);

        StepWithPointer(new Vector2(0f, pointerDy), frames);

        Assert.Equal(expectedPitch, _orbit.y, 3);
        Assert.Equal(-expectedPitch * MathF.PI / 180f, MathF.Asin(_orbit.Transform.Forward.Y), 3);
        AssertOnOrbit();
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Yaw_accumulates_without_wrapping()
    {
        Build(o => o.x = 350f);

        StepWithPointer(new Vector2(50f, 0f), 2); // 5 axis units × 250 × 0.02 = 25° a frame

        Assert.Equal(400f, _orbit.x, 3);
        AssertOnOrbit();
    }

    [Theory]
    [InlineData(15f, 1f, 10, 5f)]
    [InlineData(10f, 1f, 10, 0f)]    // on the target
    [InlineData(6f, 1f, 10, -4f)]    // beyond the target
    [InlineData(6f, -1f, 3, 9f)]
    [InlineData(6f, 0f, 5, 6f)]
    public void Each_frame_of_scroll_moves_the_camera_one_unit(float startDistance, float scroll, int frames, float expectedDistance)
    {
        Build(o => o.distance = startDistance);
        _host.Step();

        for (var i = 0; i < frames; i++)
        {
            _host.Engine.Input.Scroll = scroll;
            _host.Step();
        }

        Assert.Equal(expectedDistance, _orbit.distance);

        // The new distance shows in the frame after the last scroll.
        _host.Step();
        AssertOnOrbit();
    }

    [Fact]
    public void Holding_the_key_frees_the_pointer_and_stops_the_orbit_and_releasing_it_restores_the_standard_speeds()
    {
        Build(o =>
        {
            o.xSpeed = 40f;
            o.ySpeed = 10f;
        });
        _host.Step();
        Assert.True(_host.Engine.Input.PointerLocked);
        Assert.False(_host.Engine.Input.PointerVisible);

        _host.Engine.Input.SetKey(Key.LeftAlt, true);
        _host.Step();
        Assert.Equal((0f, 0f), (_orbit.xSpeed, _orbit.ySpeed));
        Assert.False(_host.Engine.Input.PointerLocked);
        Assert.True(_host.Engine.Input.PointerVisible);

        var (yaw, pitch) = (_orbit.x, _orbit.y);
        StepWithPointer(new Vector2(30f, -30f), 5);
        Assert.Equal((yaw, pitch), (_orbit.x, _orbit.y));

        _host.Engine.Input.SetKey(Key.LeftAlt, false);
        _host.Step();
        Assert.Equal((250f, 120f), (_orbit.xSpeed, _orbit.ySpeed));
        Assert.True(_host.Engine.Input.PointerLocked);
        Assert.False(_host.Engine.Input.PointerVisible);
    }
}
