/*
 * Checks what ray, sphere sweep and box or sphere overlap queries return, and in which order. Each
 * test places boxes by hand and queries the world without a single step, so colliders must be
 * visible to queries as soon as they are created or turned. Names reduces hits to object names in
 * the order given, which lets one comparison cover both content and sorting.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;

namespace Engine.Tests.Dynamics;

// Ray, sweep and overlap queries: every hit, sorted by distance, unlimited reach, trigger handling, start overlaps.
public class QueryTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Ray_and_sweep_report_every_hit_nearest_first_without_a_distance_limit()
    {
        // Created far-first so that registration order differs from distance order.
        PhysicsScene.Box("Far", new Vector3(0f, 5000f, 0f), Vector3.One);
        // The box spans -0.1 to 0.9 in Z, so the ray along the Y axis still meets it off centre.
        // It has a body so that a hit can be checked for its Rigidbody.
        PhysicsScene.Box("Middle", new Vector3(0f, 10f, 0.4f), Vector3.One, body: true).GetComponent<Rigidbody>()!.UseGravity = false;
        PhysicsScene.Box("Near", new Vector3(0f, 3f, 0f), Vector3.One);
        PhysicsScene.Box("Aside", new Vector3(5f, 5f, 0f), Vector3.One);

        var rays = _scene.World.RaycastAll(Vector3.Zero, Vector3.UnitY);
        Assert.Equal(["Near", "Middle", "Far"], Names(rays));
        // The near face lies at 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, rays[0].Distance, 3);
        Assert.Equal(Vector3.UnitY * 2.5f, rays[0].Point);
        Assert.Equal(-Vector3.UnitY, rays[0].Normal);
        // At this distance a float is coarser, so one decimal is compared.
        Assert.Equal(4999.5f, rays[2].Distance, 1);
        Assert.NotNull(rays[1].Rigidbody);

        var sweeps = _scene.World.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitY, float.PositiveInfinity);
        Assert.Equal(["Near", "Middle", "Far"], Names(sweeps));
        // The sphere touches when its centre is one radius short of the face: 2.5 - 1 = 1.5.
        Assert.Equal(1.5f, sweeps[0].Distance, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitY, sweeps[0].Normal) < 1e-3f, $"sweep normal {sweeps[0].Normal}");
        Assert.Equal(["Near", "Middle"], Names(_scene.World.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitY, 100f)));
    }

    [Fact]
    public void A_sweep_that_starts_inside_a_collider_reports_it_at_distance_zero_and_nothing_below_the_start()
    {
        PhysicsScene.Box("Below", new Vector3(0f, -3f, 0f), Vector3.One);
        PhysicsScene.Box("Inside", Vector3.Zero, new Vector3(2f, 2f, 2f));
        PhysicsScene.Box("Above", new Vector3(0f, 4f, 0f), Vector3.One);

        // The sphere begins within Inside, which spans -1 to 1. Below ends at -2.5, beyond the
        // sphere's reach and behind the upward sweep.
        var hits = _scene.World.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitY);

        Assert.Equal(["Inside", "Above"], Names(hits));
        Assert.Equal(0f, hits[0].Distance);
    }

    /// <summary>
    /// UseGlobal follows QueriesHitTriggers, while Ignore and Collide override it; the last two
    /// cases set the flag against the argument to show that.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggers.UseGlobal, true, "Zone,Wall")]
    [InlineData(QueryTriggers.UseGlobal, false, "Wall")]
    [InlineData(QueryTriggers.Ignore, true, "Wall")]
    [InlineData(QueryTriggers.Collide, false, "Zone,Wall")]
    public void Triggers_are_reported_as_asked(QueryTriggers triggers, bool globalHitsTriggers, string expected)
    {
        _scene.World.QueriesHitTriggers = globalHitsTriggers;
        PhysicsScene.Box("Zone", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true);
        PhysicsScene.Box("Wall", new Vector3(0f, 0f, 4f), Vector3.One);

        Assert.Equal(expected, string.Join(",", Names(_scene.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, triggers: triggers))));
        Assert.Equal(expected, string.Join(",", Names(_scene.World.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, triggers: triggers))));
        // The box is centred midway between the two and reaches into both, past Zone's end at 2.5
        // and Wall's start at 3.5.
        var overlaps = _scene.World.OverlapBox(new Vector3(0f, 0f, 3f), new Vector3(0.5f, 0.5f, 1.4f), Quaternion.Identity, triggers: triggers);
        Assert.Equal(expected, string.Join(",", overlaps.Select(c => c.SceneObject.Name)));
    }

    [Fact]
    public void Overlap_tests_the_exact_shape_not_its_bounds()
    {
        // Turned by 45 degrees, its corner comes to 3 - 0.707 = 2.293 in X. The probe below
        // reaches 2.4, which would miss the unturned face at 2.5.
        PhysicsScene.Box("Turned", new Vector3(3f, 0f, 0f), new Vector3(1f, 1f, 1f)).Transform.Rotation = MathHelper.Euler(0f, 45f, 0f);
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 1f;

        // The corner of the ball's bounds at (0.9, 0, 0.9) lies outside the ball.
        Assert.Empty(_scene.World.OverlapSphere(new Vector3(1.6f, 0f, 1.6f), 0.3f));
        // The probe covers 0.9 to 1.3 in X, across the ball's surface at 1 and short of the turned
        // box.
        Assert.Equal(["Ball"], _scene.World.OverlapSphere(new Vector3(1.1f, 0f, 0f), 0.2f).Select(c => c.SceneObject.Name));
        // The turned box reaches 0.707 along X from its centre.
        Assert.Equal(["Turned"], _scene.World.OverlapSphere(new Vector3(2.2f, 0f, 0f), 0.2f).Select(c => c.SceneObject.Name));
    }

    private static string[] Names(RaycastHit[] hits) => hits.Select(h => h.Collider.SceneObject.Name).ToArray();
}
