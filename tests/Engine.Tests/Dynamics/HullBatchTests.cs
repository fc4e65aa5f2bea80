// Hulls made ahead while a scene loads, built together on worker threads: the same numbers and the same order as alone.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace Engine.Tests.Dynamics;

/// <summary>
/// The tests queue hulls through PrepareHull while a batch is open, either by Host.Load or by hand,
/// and later fetch them with CreateShape. Two properties must hold: the numbers equal those of a
/// hull built alone, and ShapeId rises in the order of the requests, whichever worker finishes
/// first.
/// </summary>
public sealed class HullBatchTests
{
    private static readonly int[] PointCounts = [4, 40, 150, 299, 420, 900];

    /// <summary>
    /// The seed fixes the vertices, so calling this twice with the same arguments gives equal
    /// clouds in separate meshes.
    /// </summary>
    private static Mesh Cloud(int points, int seed)
    {
        var random = new Random(seed);
        var vertices = new Vector3[points];
        for (var i = 0; i < points; i++)
        {
            vertices[i] = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 0.6f, random.NextSingle() * 1.5f - 0.7f);
        }

        return new Mesh { Name = $"Cloud {points}", Vertices = vertices };
    }

    private static ConvexCollider Piece(Mesh mesh)
    {
        var piece = SceneObject.CreateDetached(mesh.Name);
        // Switched off before the collider is added, so the hull is made through the explicit
        // PrepareHull and CreateShape calls.
        piece.SetActive(false);
        var hull = piece.AddComponent<ConvexCollider>();
        hull.Mesh = mesh;
        return hull;
    }

    /// <summary>
    /// Turns the mass properties and part of the bounding box into the hex of their raw bits.
    /// Comparing two such strings allows no rounding difference at all. Six inertia entries are
    /// enough because the matrix is symmetric.
    /// </summary>
    private static string Numbers(RigidBodyShape shape)
    {
        shape.CalculateMassInertia(out var inertia, out var centre, out var mass);
        var box = shape.WorldBoundingBox;
        float[] values = [mass, inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33, centre.X, centre.Y, centre.Z, box.Min.X, box.Max.Y, box.Max.Z];
        return string.Join(' ', values.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8")));
    }

    [Fact]
    public void Hulls_made_while_a_scene_loads_have_the_numbers_of_hulls_made_alone_and_the_order_they_were_asked_in()
    {
        var scale = new Vector3(1.5f, 0.75f, 2f);
        var meshes = PointCounts.Select((n, i) => Cloud(n, 11 + i)).ToArray();
        using var host = new HeadlessHost(frameTime: 0.02f);
        var batched = new List<ConvexCollider>();
        var queuedDuringLoad = 0;
        host.Load("pieces", _ =>
        {
            foreach (var mesh in meshes)
            {
                batched.Add(Piece(mesh));
                batched[^1].PrepareHull(scale);
            }

            // The count is read inside the load, while the hulls still wait; once Load returns the
            // queue has been emptied.
            queuedDuringLoad = host.Engine.Physics.QueuedHullCount;
        });

        Assert.Equal(meshes.Length, queuedDuringLoad);
        Assert.False(host.Engine.Physics.BatchingHulls);
        Assert.Equal(0, host.Engine.Physics.QueuedHullCount);

        var shapes = batched.Select(c => c.CreateShape(scale)).ToArray();
        for (var i = 0; i < meshes.Length; i++)
        {
            // A new collider without PrepareHull, outside the load, gives the reference built on
            // its own.
            var alone = Piece(meshes[i]).CreateShape(scale);
            Assert.Equal(Numbers(alone), Numbers(shapes[i]));
        }

        for (var i = 1; i < shapes.Length; i++)
        {
            // Later pieces have more points and may take longer to build, yet the numbering must
            // follow the order of the requests.
            Assert.True(shapes[i - 1].ShapeId < shapes[i].ShapeId, $"hull {i} was numbered before hull {i - 1}");
        }

    }

    [Fact]
    public void A_shape_made_while_hulls_wait_is_numbered_after_them()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Load("empty", _ => { });
        var physics = host.Engine.Physics;
        physics.BeginHullBatch();
        var first = Piece(Cloud(50, 5));
        first.PrepareHull(Vector3.One);

        // A query in the middle (a generator looking at the ground) makes the shapes of the colliders that joined.
        var box = PhysicsScene.Box("Between", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
        // Reading the bounds needs the box's shape at once, so the waiting first hull has to be
        // built and numbered before it.
        _ = box.Bounds;
        var second = Piece(Cloud(70, 6));
        second.PrepareHull(Vector3.One);
        // Only the second hull waits; the first left the queue when the box's shape was made.
        Assert.Equal(1, physics.QueuedHullCount);
        physics.EndHullBatch();

        // Expected order is first, box, second, the order in which they were asked for, although
        // the second was finished only by EndHullBatch.
        var ids = new[] { first.CreateShape(Vector3.One).ShapeId, box.Shape!.ShapeId, second.CreateShape(Vector3.One).ShapeId };
        Assert.True(ids[0] < ids[1] && ids[1] < ids[2], $"shapes numbered {string.Join(", ", ids)}");
    }

    [Fact]
    public void A_scene_whose_build_fails_still_builds_the_hulls_asked_for_and_ends_the_batch()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        ConvexCollider? hull = null;
        host.Load("broken", _ =>
        {
            hull = Piece(Cloud(60, 3));
            hull.PrepareHull(Vector3.One);
            // Thrown after the hull was queued. Load does not pass the exception on to the test,
            // which goes on to check that the batch was closed all the same.
            throw new InvalidOperationException("generator failed");
        });

        Assert.False(host.Engine.Physics.BatchingHulls);
        Assert.Equal(0, host.Engine.Physics.QueuedHullCount);
        // The same point count and seed give the same cloud, so the hull from the failed load can
        // be compared bit for bit with one built alone.
        Assert.Equal(Numbers(Piece(Cloud(60, 3)).CreateShape(Vector3.One)), Numbers(hull!.CreateShape(Vector3.One)));

        // Outside a load a hull is built at once, as before.
        var later = Piece(Cloud(30, 4));
        later.PrepareHull(Vector3.One);
        Assert.Equal(0, host.Engine.Physics.QueuedHullCount);
    }
}
