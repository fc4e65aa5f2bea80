// The fracturable body: shard geometry, pre-built and prepared fragments, the demolition hook's timing, and the hand-over of motion.
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Tests.Dynamics;

namespace Engine.Tests.Demolition;

/// <summary>
/// Builds breakable blocks in a stepped physics scene and checks how they split, when their pieces
/// appear and what the pieces inherit. Most tests go the same way: Body sets up a block, a step of
/// _scene gives it its first frame, in which its fragments are made, and Demolish swaps the block
/// for the pieces listed in Fragments. With PreFragment set the pieces wait as inactive children;
/// without it they are prepared but are not children of the block. xUnit makes a new instance, and
/// so a new _scene, for each test case, and Dispose ends it.
/// </summary>
public class ShardfallRigidTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>A unit-mesh box body of the given scale with a fracture component.</summary>
    private static ShardfallRigid Body(Vector3 position, Vector3 scale, bool preFragment, int count = 8, float mass = 12f)
    {
        var o = new SceneObject("Block");
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = UnitCube();
        renderer.Materials.Add(new Material("Concrete"));
        o.AddComponent<BoxCollider>();
        o.AddComponent<Rigidbody>().Mass = mass;
        var fracture = o.AddComponent<ShardfallRigid>();
        fracture.FragmentCount = count;
        fracture.PreFragment = preFragment;
        // A fixed seed gives two bodies of equal shape and settings the same split, which the
        // comparison of a body with its twin relies on.
        fracture.Seed = 7;
        return fracture;
    }

    /// <summary>
    /// Only the eight corners matter here: they span one unit on each axis, so LocalScale is also
    /// the block's size. The indices name a single triangle, so this is not a closed surface.
    /// </summary>
    private static Mesh UnitCube()
    {
        var v = new List<Vector3>();
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            foreach (var y in new[] { -0.5f, 0.5f })
            {
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    v.Add(new Vector3(x, y, z));
                }
            }
        }

        return new Mesh { Vertices = [.. v], Indices = [0, 1, 2] };
    }

    /// <summary>
    /// The counts run from 1, where the only shard must be the whole box, to 30, and the last two
    /// cases lower the axis bias to 0.4 and 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1.5f)]
    [InlineData(8, 3, 1.5f)]
    [InlineData(12, 11, 1.5f)]
    [InlineData(30, 5, 1.5f)]
    [InlineData(6, 17, 0.4f)]
    [InlineData(12, 2, 0f)]
    public void Shards_fill_the_box_exactly_with_closed_outward_facing_convex_pieces(int count, int seed, float axisBias)
    {
        // These are half sizes: around a centre at X = 3 the box reaches from 2 to 4 in X and from
        // -2 to 2 in Y.
        var extents = new Vector3(1f, 2f, 0.5f);
        var shards = ShardBuilder.Split(new Vector3(3f, 0f, 0f), extents, count, seed, axisBias);

        Assert.Equal(count, shards.Count);
        var total = 0f;
        foreach (var shard in shards)
        {
            Assert.True(shard.Volume > 0f);
            total += shard.Volume;
            var v = shard.Mesh.Vertices;
            // Each three vertices form one triangle, so the length must divide by three, and the
            // normal at index i belongs to the vertex at i.
            Assert.Equal(0, v.Length % 3);
            for (var i = 0; i < v.Length; i++)
            {
                // Shard vertices are relative to the shard's own centre, so the centre is added
                // back before comparing with the box.
                var world = v[i] + shard.Center;
                Assert.InRange(world.X, 2f - 1e-3f, 4f + 1e-3f);
                Assert.InRange(world.Y, -2f - 1e-3f, 2f + 1e-3f);

                // Convex and closed around its centre: every face looks away from it.
                Assert.True(Vector3.Dot(shard.Mesh.Normals[i], v[i]) > -1e-4f, $"face of shard {shard.Mesh.Name} faces inward");
            }
        }

        // Eight times the product of the half sizes is 8 × 1 × 2 × 0.5 = 8. A gap between shards
        // would pull the sum below that, an overlap would push it above.
        Assert.Equal(8f * extents.X * extents.Y * extents.Z, total, 2);
    }

    [Fact]
    public void A_pre_fragmented_body_keeps_its_fragments_as_inactive_children_with_the_mass_shared_out()
    {
        var body = Body(new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 1f), preFragment: true, count: 12);
        _scene.Step();

        var all = body.SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: true);
        // The search also returns the component on the body itself, which has to be left out
        // before counting.
        var pieces = all.FindAll(f => f != body);
        Assert.Equal(12, pieces.Count);
        Assert.Empty(body.SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: false).FindAll(f => f != body));
        var mass = 0f;
        foreach (var piece in pieces)
        {
            Assert.False(piece.SceneObject.ActiveSelf);
            Assert.Same(body.Transform, piece.Transform.Parent);
            Assert.True(piece.IsFragment);
            Assert.False(piece.CanDemolish);
            Assert.NotNull(piece.SceneObject.GetComponent<ConvexCollider>()?.Mesh);
            Assert.Same(body.SceneObject.GetComponent<MeshRenderer>()!.Materials[0], piece.SceneObject.GetComponent<MeshRenderer>()!.Materials[0]);
            mass += piece.SceneObject.GetComponent<Rigidbody>()!.Mass;
        }

        Assert.Equal(12f, mass, 3);
        // Only the block itself is simulated; a hidden fragment that had joined the world would
        // raise this count.
        Assert.Equal(1, _scene.World.BodyCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_demolition_hook_runs_before_any_fragment_is_live_and_the_fragments_take_over_the_motion(bool preFragment)
    {
        var body = Body(new Vector3(0f, 20f, 0f), new Vector3(2f, 1f, 1f), preFragment);
        // Without gravity the block gains no falling speed, so the motion set below is what the
        // pieces should inherit.
        _scene.World.Gravity = Vector3.Zero;
        _scene.Step();
        var rb = body.SceneObject.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(4f, 0f, 1f);
        rb.AngularVelocity = new Vector3(0f, 2f, 0f);
        _scene.Step();
        // Read after a step, so that the expected values are those the simulation holds at the
        // break, including any damping it applied.
        var velocity = rb.Velocity;
        var spin = rb.AngularVelocity;

        // Starts at -1 so that a hook that never ran cannot pass for one that found zero live
        // fragments.
        var liveAtHook = -1;
        var calls = 0;
        body.OnDemolish.AddListener(() =>
        {
            calls++;
            liveAtHook = SceneObject.FindAll<ShardfallRigid>().FindAll(f => f.IsFragment).Count;
        });
        var placement = body.Transform.LocalToWorldMatrix;
        body.Demolish();
        // The second call comes before the next step, while the block still exists; it must
        // neither run the hook again nor add pieces to the eight.
        body.Demolish();

        Assert.Equal(1, calls);
        Assert.Equal(0, liveAtHook);
        Assert.True(body.IsDemolished);
        Assert.Equal(8, body.Fragments.Count);
        foreach (var piece in body.Fragments)
        {
            Assert.True(piece.SceneObject.ActiveInHierarchy);
            // The pieces have to leave the block's hierarchy, because the block is destroyed and
            // they must outlive it.
            Assert.Null(piece.Transform.Parent);
            var pieceBody = piece.SceneObject.GetComponent<Rigidbody>()!;
            Assert.Equal(velocity, pieceBody.Velocity);
            Assert.Equal(spin, pieceBody.AngularVelocity);
        }

        // World placement is kept: the pieces' centres average to the block's centre.
        var centre = Vector3.Zero;
        foreach (var piece in body.Fragments)
        {
            centre += piece.Transform.Position;
        }

        centre /= body.Fragments.Count;
        // The average is not weighted by volume, so unequal pieces shift it a little from the true
        // centre; 0.35 allows for that on a block 2 units long.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, placement), centre) < 0.35f, $"pieces centred on {centre}");

        // The block is gone by the end of this step, leaving its eight pieces as the only bodies
        // in the world.
        _scene.Step();
        Assert.True(body.IsDestroyed);
        Assert.Equal(8, _scene.World.BodyCount);
        foreach (var piece in body.Fragments)
        {
            // The block moved at 4 along X; the limit of 3 leaves room for speed lost between the
            // pieces.
            Assert.True(piece.SceneObject.GetComponent<Rigidbody>()!.Velocity.X > 3f, "the pieces fly on with the block");
        }
    }

    /// <summary>
    /// What is altered between the first frame, when fragments are prepared, and the break. None is
    /// the control case, where the prepared pieces can be used as they are.
    /// </summary>
    public enum ChangeAfterFirstFrame
    {
        None,
        Count,
        Seed,
        Mesh,
        Name,
        Settings,
    }

    [Theory]
    [InlineData(ChangeAfterFirstFrame.None)]
    [InlineData(ChangeAfterFirstFrame.Count)]
    [InlineData(ChangeAfterFirstFrame.Seed)]
    [InlineData(ChangeAfterFirstFrame.Mesh)]
    [InlineData(ChangeAfterFirstFrame.Name)]
    [InlineData(ChangeAfterFirstFrame.Settings)]
    public void A_body_whose_fragments_were_made_ahead_breaks_as_one_that_makes_them_at_the_break(ChangeAfterFirstFrame change)
    {
        // The body's fragments are made on its first frame, hidden; its twin, made in the frame of the break, makes
        // its own then. Whatever changed in between, both must break into the same pieces.
        var ahead = Body(new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 1f), preFragment: false);
        _scene.Step();
        // Prepared fragments must stay out of sight in both ways: not found by a scene search, and
        // not attached as children.
        Assert.Empty(SceneObject.FindAll<ShardfallRigid>().FindAll(f => f.IsFragment));
        Assert.Equal(0, ahead.Transform.ChildCount);

        // Created after the step, so it has had no frame in which to prepare anything before
        // Demolish is called below.
        var twin = Body(new Vector3(10f, 5f, 0f), new Vector3(2f, 1f, 1f), preFragment: false);
        foreach (var body in new[] { ahead, twin })
        {
            switch (change)
            {
                case ChangeAfterFirstFrame.Count:
                    body.FragmentCount = 5;
                    break;
                case ChangeAfterFirstFrame.Seed:
                    body.Seed = 99;
                    break;
                case ChangeAfterFirstFrame.Mesh:
                    var renderer = body.SceneObject.GetComponent<MeshRenderer>()!;
                    // Assigns a new mesh three times as tall instead of editing the old one, so
                    // fragments cut from the earlier mesh no longer fit.
                    renderer.Mesh = new Mesh { Vertices = [.. renderer.Mesh!.Vertices.Select(v => v * new Vector3(1f, 3f, 1f))], Indices = [0, 1, 2] };
                    break;
                case ChangeAfterFirstFrame.Name:
                    body.SceneObject.Name = "Renamed";
                    break;
                case ChangeAfterFirstFrame.Settings:
                    body.SceneObject.Tag = "Rubble";
                    body.SceneObject.Layer = 3;
                    body.FragmentLayer = 5;
                    body.ImpactThreshold = 2f;
                    body.FragmentsCanDemolish = true;
                    body.SceneObject.GetComponent<Rigidbody>()!.Mass = 30f;
                    body.SceneObject.GetComponent<MeshRenderer>()!.Materials[0] = new Material("Brick");
                    break;
            }
        }

        // Body and the switch give each block its own material and mesh objects; sharing them
        // leaves the moment of preparation as the difference under test.
        twin.SceneObject.GetComponent<MeshRenderer>()!.Materials[0] = ahead.SceneObject.GetComponent<MeshRenderer>()!.Materials[0];
        twin.SceneObject.GetComponent<MeshRenderer>()!.Mesh = ahead.SceneObject.GetComponent<MeshRenderer>()!.Mesh;
        ahead.Demolish();
        twin.Demolish();

        // The lists are compared in order, so the pieces must match one by one and not merely as a
        // set.
        Assert.Equal(Describe(twin), Describe(ahead));
        Assert.All(ahead.Fragments, f => Assert.True(f.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void A_scene_starts_with_the_fragments_of_its_live_bodies_made_during_its_load_and_not_in_its_first_frame()
    {
        // Regression: every breakable body of a level made its fragments in the level's first frame of play, megabytes
        // and tens of milliseconds in one frame. A body set up in the scene's build, as a generator sets one up after
        // adding it, is prepared by the end of the load; a switched-off one waits for its own first frame.
        ShardfallRigid live = null!;
        ShardfallRigid off = null!;
        // The callback assigns both variables during Load, and no step runs before the checks that
        // follow, so whatever is prepared by then was prepared by the load.
        _scene.Host.Load("level", _ =>
        {
            live = Body(new Vector3(0f, 5f, 0f), Vector3.One, preFragment: false, count: 6);
            off = Body(new Vector3(5f, 5f, 0f), Vector3.One, preFragment: false);
            off.Enabled = false;
        });

        Assert.True(live.HasPreparedFragments);
        Assert.False(off.HasPreparedFragments);
        Assert.Equal(0, live.Transform.ChildCount);

        off.Enabled = true;
        _scene.Step();
        Assert.True(off.HasPreparedFragments);
        live.Demolish();
        Assert.Equal(6, live.Fragments.Count);
        Assert.All(live.Fragments, f => Assert.True(f.SceneObject.ActiveInHierarchy));
    }

    // Every fragment's name, tag, layer, mass, look, geometry, fracture settings and place relative to its body.
    private static List<string> Describe(ShardfallRigid body)
    {
        // Positions are taken relative to the body, which cancels both the 10 units between the
        // twins and the distance one of them fell in its extra step.
        var origin = body.Transform.Position;
        var lines = new List<string>();
        foreach (var f in body.Fragments)
        {
            var o = f.SceneObject;
            var renderer = o.GetComponent<MeshRenderer>()!;
            var vertices = string.Join(";", renderer.Mesh!.Vertices);
            var offset = o.Transform.Position - origin;
            // Offsets are rounded to four decimals because subtracting an origin at X = 10 leaves
            // a different rounding error than one at X = 0.
            lines.Add($"{o.Name} {o.Tag} {o.Layer} {o.GetComponent<Rigidbody>()!.Mass} {renderer.Materials[0].Name} {offset.X:F4} {offset.Y:F4} {offset.Z:F4} {o.Transform.LossyScale} " +
                $"{f.FragmentCount} {f.Seed} {f.CanDemolish} {f.DemolishOnImpact} {f.ImpactThreshold} {vertices}");
        }

        return lines;
    }

    [Fact]
    public void A_switched_off_body_and_a_fragment_do_not_break()
    {
        var off = Body(Vector3.Zero, Vector3.One, preFragment: true);
        off.Enabled = false;
        _scene.Step();
        off.Demolish();
        Assert.False(off.IsDemolished);
        Assert.True(off.SceneObject.ActiveSelf);

        off.Enabled = true;
        // No step runs between switching on and breaking, so the pieces must be available within
        // this call.
        off.Demolish();
        var piece = off.Fragments[0];
        // FragmentsCanDemolish was left at its default, under which a piece refuses to break
        // further.
        piece.Demolish();
        Assert.False(piece.IsDemolished);
        Assert.Empty(piece.Fragments);
    }

    [Fact]
    public void A_copy_of_a_pre_fragmented_body_reuses_its_copied_fragments()
    {
        var body = Body(Vector3.Zero, Vector3.One, preFragment: true, count: 6);
        _scene.Step();
        var copy = EngineObject.Instantiate(body.SceneObject, new Vector3(5f, 0f, 0f), Quaternion.Identity).GetComponent<ShardfallRigid>()!;

        // One is taken off for the copy's own component. A copy that made new fragments beside the
        // copied ones would show more than six.
        Assert.Equal(6, copy.SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: true).Count - 1);
        copy.Demolish();
        Assert.Equal(6, copy.Fragments.Count);
        // The copy spans X from 4.5 to 5.5 and the original from -0.5 to 0.5, so this tells whose
        // pieces were released.
        Assert.All(copy.Fragments, f => Assert.True(f.Transform.Position.X > 4f));
        Assert.Equal(6, body.Fragments.Count);
        Assert.All(body.Fragments, f => Assert.False(f.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The impact speed lies between the two thresholds: 12 is out of reach, 3 is well exceeded.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]
    [InlineData(3f, true)]
    public void A_body_breaks_on_impact_only_at_the_threshold_speed(float threshold, bool breaks)
    {
        PhysicsScene.Ground();
        var body = Body(new Vector3(0f, 3f, 0f), Vector3.One, preFragment: true);
        body.DemolishOnImpact = true;
        body.ImpactThreshold = threshold;

        // Falling 2.5 units: about 7 units per second at impact.
        _scene.Step(60);
        Assert.Equal(breaks, body.IsDemolished);
    }
}
