/*
 * Checks that a rigidbody, its colliders and its object's transform agree after game code changes
 * any of them. A test builds objects, alters a transform, body, collider or mesh, advances the
 * shared PhysicsScene, then reads the result from the transform, the body or a downward raycast.
 * Steps last 0.02 seconds, so 50 of them make one second, and the expected numbers rest on that.
 * The rays start at y = 10 above the object, so the hit height is the top of the shape the
 * simulation really holds. CubeCorners and SpherePoints supply the point sets for the convex
 * colliders.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;

namespace Engine.Tests.Dynamics;

// Body and transform staying in step: teleports by game code, kinematic switches, centre of mass, scale.
public class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no bodies carry over from
    /// one case to the next.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_the_body_pose_comes_back_to_the_transform()
    {
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One, body: true);
        var body = crate.GetComponent<Rigidbody>()!;
        // Without gravity the motion is purely sideways, and Y stays at 5 throughout.
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        _scene.Step(50);
        // 1 m/s over 50 steps of 0.02 s is 1 m, which shows the body's pose is written back to the
        // transform.
        Assert.Equal(1f, crate.Transform.Position.X, 2);

        crate.Transform.Position = new Vector3(20f, 5f, 0f);
        _scene.Step();
        // The teleport keeps the velocity: the step starts from x = 20 and adds 1 m/s × 0.02 s,
        // giving 20.02. A body that ignored the new transform would be near 1.02.
        Assert.Equal(20.02f, crate.Transform.Position.X, 3);
        // The ray goes down at the new x, so a hit on the crate's own collider proves the shape
        // moved along with the transform.
        Assert.True(_scene.World.Raycast(new Vector3(20f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void A_reactivated_body_starts_at_rest_where_its_transform_is()
    {
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One, body: true);
        var body = crate.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(3f, 0f, 0f);
        _scene.Step(10);

        crate.SetActive(false);
        // The move happens while the object is inactive, so the body has to pick up the position
        // on activation instead of resuming at its old place.
        crate.Transform.Position = new Vector3(-4f, 5f, 0f);
        crate.SetActive(true);
        _scene.Step();

        // The 3 m/s from before must be gone. Had it survived, the one step would also have
        // shifted the crate by 0.06 m and the exact position check below would fail.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(-4f, 5f, 0f), crate.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_holds_still_and_falls_once_it_turns_dynamic()
    {
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One, body: true);
        var body = crate.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        _scene.Step(20);
        // Gravity is still on here; a dynamic body would have dropped about 0.8 m in these 0.4 s.
        Assert.Equal(5f, crate.Transform.Position.Y, 4);

        body.IsKinematic = false;
        _scene.Step();
        // Gravity acts in the first step after the switch.
        Assert.Equal(-9.81f * 0.02f, body.Velocity.Y, 3);
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_unless_set_and_spin_turns_about_it()
    {
        var bar = new SceneObject("Bar");
        var body = bar.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // With no angular drag the spin stays at π radians per second, so one second gives exactly
        // half a turn.
        body.AngularDrag = 0f;
        foreach (var x in new[] { 1f, 3f })
        {
            var part = new SceneObject("Part");
            part.Transform.SetParent(bar.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            part.AddComponent<BoxCollider>();
        }

        // Two equal boxes at x = 1 and x = 3 average to 2. No step has run yet, so reading the
        // property must already take the new child colliders into account.
        Assert.Equal(new Vector3(2f, 0f, 0f), body.CenterOfMass);

        body.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        _scene.Step(50);
        // Half a turn about the centre of mass at x = 2 brings the object's origin to x = 4.
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 0f), bar.Transform.Position) < 0.05f, $"origin at {bar.Transform.Position}");

        body.CenterOfMass = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.CenterOfMass);
        // Drops the value set by hand and goes back to the one derived from the colliders, which
        // is 2 again.
        body.ResetCenterOfMass();
        Assert.Equal(new Vector3(2f, 0f, 0f), body.CenterOfMass);
    }

    [Fact]
    public void A_body_that_loses_most_of_many_colliders_rebuilds_around_the_ones_left()
    {
        // Guards the rebuild's reused scratch: a body of more colliders than it first holds, then a smaller rebuild,
        // must not keep shapes or centres left over from the larger one.
        var row = new SceneObject("Row");
        var body = row.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var parts = new List<SceneObject>();
        for (var x = 1; x <= 12; x++)
        {
            var part = new SceneObject("Part");
            part.Transform.SetParent(row.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            part.AddComponent<BoxCollider>();
            parts.Add(part);
        }

        _scene.Step();
        // The boxes sit at x = 1 to 12 with equal mass, so the centre is (1 + 12) / 2 = 6.5.
        Assert.Equal(6.5f, body.CenterOfMass.X, 3);

        for (var i = 0; i < 9; i++)
        {
            SceneObject.Destroy(parts[i]);
        }

        _scene.Step(2);
        // Destroying the first nine leaves the boxes at 10, 11 and 12, whose mean is 11.
        Assert.Equal(11f, body.CenterOfMass.X, 3);
        Assert.Equal(3, body.State.Body!.Shapes.Count);
    }

    [Theory]
    [InlineData("sphere", 4f, 2f)] // radius 0.5 × 4
    [InlineData("capsule", 3f, 3f)] // height 2 × 3, from the centre
    [InlineData("cylinder", 2f, 2f)]
    [InlineData("box", 2f, 1f)]
    [InlineData("convex", 2f, 1f)] // a unit cube's corners
    [InlineData("convex-dense", 1f, 0.5f)] // a sphere of many points, resampled on its hull
    public void Object_scale_sizes_the_shapes(string kind, float scale, float expectedTop)
    {
        var o = new SceneObject("Shape");
        o.Transform.LocalScale = new Vector3(scale);
        switch (kind)
        {
            case "sphere":
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "capsule":
                // Only Y is scaled, replacing the uniform scale set above: half of the height 2 ×
                // 3 puts the top at 3.
                o.Transform.LocalScale = new Vector3(1f, scale, 1f);
                o.AddComponent<CapsuleCollider>();
                break;
            case "cylinder":
                o.AddComponent<CylinderCollider>();
                break;
            case "box":
                o.AddComponent<BoxCollider>();
                break;
            case "convex":
                o.AddComponent<ConvexCollider>().Mesh = new Mesh { Vertices = CubeCorners() };
                break;
            default:
                o.AddComponent<ConvexCollider>().Mesh = new Mesh { Vertices = SpherePoints(2000) };
                break;
        }

        // The ray is cast before any step, so the query itself has to see the newly added collider
        // at its scaled size.
        Assert.True(_scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var top));
        Assert.Equal(expectedTop, top.Point.Y, 2);

        // Rescaling an object whose shape already exists must rebuild that shape in the next step.
        // The sphere, for example, goes from a top of 2 to 0.5 × 0.5 = 0.25.
        o.Transform.LocalScale = Vector3.One * 0.5f;
        _scene.Step();
        Assert.True(_scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out top));
        Assert.True(top.Point.Y < expectedTop, "shrinking the object shrinks its shape");
    }

    [Theory]
    [InlineData("edited in place")]
    [InlineData("another mesh")]
    [InlineData("disabled and enabled again")]
    public void A_convex_collider_builds_its_hull_from_the_mesh_it_has_now(string change)
    {
        // Guards the hull kept between rebuilds: a changed mesh must never leave the old hull in place.
        var o = new SceneObject("Hull");
        var collider = o.AddComponent<ConvexCollider>();
        collider.Mesh = new Mesh { Vertices = CubeCorners() };
        Assert.True(_scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var top));
        Assert.Equal(0.5f, top.Point.Y, 2);

        var tall = CubeCorners();
        for (var i = 0; i < tall.Length; i++)
        {
            // The corners move from ±0.5 to ±2 in Y, so a hull built from them has its top at 2.
            tall[i].Y *= 4f;
        }

        var expected = 2f;
        switch (change)
        {
            case "edited in place":
                tall.CopyTo(collider.Mesh.Vertices, 0);
                // The collider still refers to the same mesh object, so the raised Version is what
                // marks its vertices as changed.
                collider.Mesh.Version++;
                break;
            case "another mesh":
                collider.Mesh = new Mesh { Vertices = tall };
                break;
            default:
                collider.Enabled = false;
                // This step runs with the collider disabled, so the removal is carried out before
                // it is enabled again. The mesh is untouched in this case, hence the old top of
                // 0.5.
                _scene.Step();
                collider.Enabled = true;
                expected = 0.5f;
                break;
        }

        _scene.Step();
        Assert.True(_scene.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out top));
        Assert.Equal(expected, top.Point.Y, 2);
    }

    private static Vector3[] CubeCorners()
    {
        var corners = new List<Vector3>();
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    corners.Add(new Vector3(x, y, z));
                }
            }
        }

        return [.. corners];
    }

    /// <summary>
    /// Spreads points over a sphere of radius 0.5 along a spiral: each point turns by the golden
    /// angle, about 2.4 radians, from the one before while y falls in equal steps.
    /// </summary>
    private static Vector3[] SpherePoints(int count)
    {
        var points = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            // The half offset keeps y strictly between 1 and -1, so the square root below never
            // gets a negative value. With 2000 points the first y is 0.9995.
            var y = 1f - 2f * (i + 0.5f) / count;
            var r = MathF.Sqrt(1f - y * y);
            points[i] = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r) * 0.5f;
        }

        // Puts one point exactly on the top pole, so the highest vertex is at 0.5 and not slightly
        // below it.
        points[0] = new Vector3(0f, 0.5f, 0f);
        return points;
    }
}
