using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

// Our transform math: axes, Euler conventions, look-at, re-parenting and point conversion.
public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // positive yaw turns forward towards right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)] // negative pitch looks up
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-15f, 0f, 0f)]
    [InlineData(45f, 300f, 170f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathHelper.Euler(x, y, z);
        var back = MathHelper.Euler(MathHelper.ToEuler(q));
        Assert.True(MathHelper.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_keeping_up()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LookAt(new Vector3(4, 2, 7), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(Vector3.Cross(Vector3.UnitY, o.Transform.Forward), o.Transform.Right);
    }

    [Fact]
    public void SetParent_keeps_world_placement_and_points_convert_both_ways()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.Position = new Vector3(10, 0, 4);
        child.Transform.SetParent(parent.Transform);

        Near(new Vector3(10, 0, 4), child.Transform.Position);
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        var p = new Vector3(1, 2, 3);
        Near(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p)));

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 4), child.Transform.Position);
    }

    [Fact]
    public void RotateAround_turns_position_and_orientation()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(2, 0, 0);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -2), o.Transform.Position);
        Near(new Vector3(1, 0, 0), o.Transform.Forward);
    }
}
