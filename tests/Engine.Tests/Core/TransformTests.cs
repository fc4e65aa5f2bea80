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
        // Compares rotations, not angles, because different angle triples can describe the same
        // rotation, such as a yaw of 300 and one of -60.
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
        // The target is (3, 0, 4) away, at distance 5, so forward is (0.6, 0, 0.8). It is level
        // with the object, which is why up stays exactly Y.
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
        // The child is 4 along world Z, which is the parent's -X after its yaw; divided by the
        // scale of 2 that gives -2.
        Near(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
        var p = new Vector3(1, 2, 3);
        Near(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p)));

        parent.Transform.Position = new Vector3(0, 5, 0);
        // The offset of (0, 0, 4) from the parent is unchanged, so the child follows the move.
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
    // Marking stops at descendants already marked and unread, and at a transform whose whole subtree is: a version read
    // anywhere in the chain, in any order, must still change after every later move of any ancestor, and the world
    // values must follow. Steps: "m0".."m2" move the transform at that depth (0 the root), "r0".."r2" read its version
    // and check it changed since its last read, "p0".."p2" read its world position and check it.
    [Theory]
    [InlineData("r2 m0 r2 m0 m0 r2")]
    [InlineData("r1 m0 m0 r2 m0 r2")]
    [InlineData("r2 m0 r1 m0 r2")]
    [InlineData("r0 r1 r2 m1 r2 m0 r1 m0 r2 r1")]
    [InlineData("m2 m0 r0 m0 r2 m1 m1 r2")]
    [InlineData("r2 m2 m0 r1 r2 m0 r0 r2")]
    [InlineData("r2 m0 p0 m0 r2 m0 p1 m0 r2")]
    [InlineData("r2 r1 m0 m0 p2 m0 r1 r2 m1 p0 m0 r2 p2")]
    [InlineData("r1 m0 p2 m0 r1 m0 m0 p1 m0 r2 r1")]
    public void A_version_read_between_moves_changes_after_every_move_of_an_ancestor(string steps)
    {
        var chain = new Transform[3];
        for (var i = 0; i < chain.Length; i++)
        {
            chain[i] = new SceneObject($"Depth {i}").Transform;
            if (i > 0)
            {
                chain[i].SetParent(chain[i - 1], false);
                chain[i].LocalPosition = Vector3.UnitX;
            }
        }

        var seen = new int?[chain.Length];
        var movedSince = new bool[chain.Length];
        var x = 0f;
        foreach (var step in steps.Split(' '))
        {
            var depth = step[1] - '0';
            if (step[0] == 'm')
            {
                x += 1f;
                chain[depth].LocalPosition = new Vector3(depth == 0 ? x : 1f, x, 0f);
                for (var d = depth; d < chain.Length; d++)
                {
                    movedSince[d] = true;
                }

                continue;
            }

            if (step[0] == 'p')
            {
                var sum = Vector3.Zero;
                for (var d = 0; d <= depth; d++)
                {
                    sum += chain[d].LocalPosition;
                }

                Near(sum, chain[depth].Position);
                continue;
            }

            var version = chain[depth].Version;
            if (seen[depth] is { } last && movedSince[depth])
            {
                Assert.NotEqual(last, version);
            }

            seen[depth] = version;
            movedSince[depth] = false;
        }

        // The leaf's world position is the sum of the chain's local ones (no rotation or scale).
        var expected = Vector3.Zero;
        foreach (var t in chain)
        {
            expected += t.LocalPosition;
        }

        Near(expected, chain[^1].Position);
    }
    // The world-to-local matrix is kept until the world matrix changes: a conversion after a move of the transform or
    // of its parent must use the new placement, never the one the last conversion saw.
    [Fact]
    public void Inverse_conversions_follow_every_move_of_the_transform_and_its_parent()
    {
        var parent = new SceneObject("Parent").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        var world = new Vector3(3f, 4f, 5f);
        for (var i = 0; i < 4; i++)
        {
            Near(world, child.TransformPoint(child.InverseTransformPoint(world)));
            if (i % 2 == 0)
            {
                parent.Position += new Vector3(2f, 0f, 1f);
                parent.Rotation = MathHelper.Euler(0f, 30f * (i + 1), 0f);
            }
            else
            {
                child.LocalPosition += new Vector3(0f, 1f, 0f);
            }

            // Written through the parent's inverse: the child lands where it was asked to, in the world.
            child.Position = world;
            Near(world, child.Position);
        }
    }
}
