// The spinning props: degrees per frame about their own axis, whatever the frame time or time scale.
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Unused;

public sealed class PropRotationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("fan", 3f, 1f, 1f / 60f)]
    [InlineData("fan", -3f, 1f, 1f / 60f)]    // a negative speed spins the other way
    [InlineData("fan", 0f, 1f, 1f / 60f)]     // stands still
    [InlineData("fan", 3f, 0f, 1f / 20f)]     // per frame: neither the frame time nor a paused game changes it
    [InlineData("turbine", 2f, 1f, 1f / 60f)]
    [InlineData("turbine", -2f, 0.5f, 1f / 30f)]
    public void Turns_by_speed_degrees_a_frame_about_its_own_axis(string prop, float speed, float timeScale, float frameTime)
    {
        const int frames = 10;
        var axis = prop == "fan" ? Vector3.UnitZ : Vector3.UnitX;
        // Tilted and turned, so that a turn about a world axis would differ from one about the prop's own axis.
        var start = MathHelper.Euler(30f, 70f, 0f);
        Transform transform = null!;
        _host.FrameTime = frameTime;
        _host.Load("props", _ =>
        {
            var holder = new SceneObject("Prop");
            if (prop == "fan")
            {
                holder.AddComponent<AirConFanRotate>().speed = speed;
            }
            else
            {
                holder.AddComponent<WindTurbineRotate>().speed = speed;
            }

            transform = holder.Transform;
            transform.LocalRotation = start;
        });
        _host.Engine.Time.TimeScale = timeScale;

        _host.Step(frames);

        var expected = start * MathHelper.AngleAxis(speed * frames, axis);
        Assert.True(MathHelper.Angle(expected, transform.LocalRotation) < 0.01f, $"off by {MathHelper.Angle(expected, transform.LocalRotation)}°");
    }
}
