// Buildings: every fracturable body becomes a debris piece copied on collection, and a demolished body throws the column above it upward.
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Game.Tests.TestSupport;

namespace Game.Tests.Demolition;

public class BuildingTests : IDisposable
{
    /// <summary>
    /// The fixed frame of 0.02 s goes into the speeds expected by the push test; another value
    /// would change them.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a fracturable body with gravity off, so it does not fall while frames are stepped. Its
    /// fragment count of 3 is behind the piece and child counts expected below. The position is
    /// assigned after parenting, so it is the value that holds.
    /// </summary>
    private static SceneObject Body(string name, Vector3 position, Transform? parent = null, bool preFragment = false)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var fracture = o.AddComponent<ShardfallRigid>();
        fracture.PreFragment = preFragment;
        fracture.FragmentCount = 3;
        return o;
    }

    [Fact]
    public void A_building_loaded_with_its_level_makes_a_piece_of_every_fracturable_body_under_it_active_or_not_and_of_their_fragments_and_their_copies_during_the_load()
    {
        // Regression: the pieces were made in the level's second frame and their copies over the frames after it, tens
        // of milliseconds and megabytes of the first frames of play. Now they are made while the level loads.
        BuildingHandler building = null!;
        SceneObject floor = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            DebrisRig.Zone("Zone", 1, 10, new Vector3(30f, 0f, 0f));
            var root = new SceneObject("Building");
            building = root.AddComponent<BuildingHandler>();
            Body("Ground floor", Vector3.Zero, root.Transform, preFragment: true);
            floor = DebrisRig.Child(root, "Upper", Vector3.Zero);
            floor.SetActive(false);
            Body("Roof", new Vector3(0f, 2f, 0f), floor.Transform);
        });

        // The ground floor, its three pre-built fragments, and the roof on an inactive floor: before the first frame.
        Assert.Equal(5, building.Pieces.Count);
        Assert.Equal("Ground floor", building.Pieces[0].Name);
        Assert.Equal("Roof", building.Pieces[^1].Name);
        Assert.All(building.Pieces, p => Assert.Same(p, p.SceneObject.GetComponent<DestroyableObject>()));
        Assert.All(building.Pieces, p => Assert.True(p.HasPreparedCopy, $"{p.Name} has no copy made at load"));

        _host.Step(2);
        Assert.Equal(5, building.Pieces.Count);
        floor.SetActive(true);
        _host.Step();
        building.SetFinishState();
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_building_that_goes_live_while_the_game_plays_makes_its_pieces_a_frame_after_its_start_and_their_copies_a_few_per_frame_and_a_piece_collected_first_is_copied_alike()
    {
        // A building made or woken in play is not set up by a load: its pieces come one frame after its start, and their
        // copies a few per frame once its blocks have settled; a piece collected before its copy is made is copied then.
        ZoneObjects zone = null!;
        SceneObject root = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            zone = DebrisRig.Zone("Zone", 1, 10, new Vector3(30f, 0f, 0f));
            root = new SceneObject("Building");
            root.SetActive(false);
            root.AddComponent<BuildingHandler>();
            Body("Ground floor", new Vector3(3f, 0f, 0f), root.Transform, preFragment: true);
            for (var i = 0; i < (2 * BuildingHandler.CopiesPerFrame) + 1; i++)
            {
                Body($"Block {i}", new Vector3(5f + (2f * i), 0f, 0f), root.Transform);
            }
        });

        _host.Step();
        var building = root.GetComponent<BuildingHandler>()!;
        root.SetActive(true);
        Assert.Empty(building.Pieces);
        _host.Step();
        var pieces = building.Pieces;
        Assert.Equal(4 + (2 * BuildingHandler.CopiesPerFrame) + 1, pieces.Count);
        Assert.All(pieces, p => Assert.Same(p, p.SceneObject.GetComponent<DestroyableObject>()));
        Assert.True(_host.StepUntil(() => pieces.Any(p => p.HasPreparedCopy), BuildingHandler.FramesBeforeCopies + 2));
        Assert.Equal(BuildingHandler.CopiesPerFrame, pieces.Count(p => p.HasPreparedCopy));

        var last = pieces[^1];
        last.SetDestroyedState();
        var copy = DebrisRig.LastCopy(zone.Zone);
        var expected = Shape(EngineObject.Instantiate(last.SceneObject));
        _host.Step(2 + (pieces.Count / BuildingHandler.CopiesPerFrame));

        Assert.Equal(expected, Shape(copy.SceneObject));
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.All(pieces.Take(pieces.Count - 1), p => Assert.True(p.HasPreparedCopy, $"{p.Name} has no copy made ahead"));
        Assert.Empty(_host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_building_piece_collected_leaves_a_copy_like_the_piece_whether_it_is_a_whole_block_or_a_fragment(bool fragment)
    {
        // The copies of a building's pieces are made of objects prepared at level start: they must be the copies
        // a fresh Instantiate would make, with the piece's state at collection.
        ZoneObjects zone = null!;
        SceneObject block = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            zone = DebrisRig.Zone("Zone", 1, 10, new Vector3(30f, 0f, 0f));
            var root = new SceneObject("Building");
            root.AddComponent<BuildingHandler>();
            block = Body("Block", new Vector3(5f, 0f, 0f), root.Transform, preFragment: true);
        });
        _host.Step(BuildingHandler.FramesBeforeCopies + 3);
        Assert.True(block.GetComponent<DestroyableObject>()!.HasPreparedCopy);

        var fracture = block.GetComponent<ShardfallRigid>()!;
        var piece = block.GetComponent<DestroyableObject>()!;
        if (fragment)
        {
            fracture.Demolish();
            _host.Step();
            piece = fracture.Fragments[1].GetComponent<DestroyableObject>()!;
            piece.Transform.Position += new Vector3(0f, 0f, 2f);
        }

        var at = piece.Transform.Position;
        piece.SetDestroyedState();
        var copy = DebrisRig.LastCopy(zone.Zone);
        Assert.Equal(at, copy.Transform.Position);

        // A fresh copy of the collected piece, made while it is still there with its state of the collection.
        var expected = Shape(EngineObject.Instantiate(piece.SceneObject));
        _host.Step();

        Assert.True(piece.SceneObject.IsDestroyed);
        Assert.NotSame(piece, copy);
        Assert.Equal(expected, Shape(copy.SceneObject));
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(copy.GetComponent<Collider>()!.Enabled);
        Assert.False(copy.GetComponent<ShardfallRigid>()!.Enabled);
        Assert.Equal(fragment ? 0 : 3, copy.Transform.ChildCount);
        Assert.Equal(1, zone.Zone.CurrentCollect);
        Assert.Empty(_host.Errors);
    }

    // Names, active flags and components (with their enabled flags) of a tree, depth first.
    private static string Shape(SceneObject obj)
    {
        var parts = new List<string> { $"{obj.Name}:{obj.ActiveSelf}" };
        foreach (var c in obj.Components)
        {
            // A component that is not a Behaviour is listed by its type name alone.
            parts.Add(c.GetType().Name + (c is Behaviour b ? $"({b.Enabled})" : string.Empty));
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            parts.Add("[" + Shape(obj.Transform.GetChild(i).SceneObject) + "]");
        }

        return string.Join(" ", parts);
    }

    [Fact]
    public void A_demolished_body_pushes_once_every_body_in_the_column_above_it_and_nothing_below_or_beside()
    {
        ShardfallRigid demolished = null!;
        var bodies = new Dictionary<string, Rigidbody>();
        _host.Load("level", _ =>
        {
            LevelRig.System();
            var block = Body("Block", Vector3.Zero);
            block.AddComponent<AddForceOnDemolish>();
            demolished = block.GetComponent<ShardfallRigid>()!;

            // Adds a body that cannot fracture and has no gravity, so any vertical speed it has at
            // the end comes from the push.
            void Add(string name, Vector3 at, float size = 0.5f)
            {
                var o = new SceneObject(name);
                o.Transform.Position = at;
                o.AddComponent<BoxCollider>().Size = new Vector3(size);
                var rb = o.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                bodies[name] = rb;
            }

            Add("Above", new Vector3(0f, 4f, 0f));
            Add("FarAbove", new Vector3(0f, 500f, 0f));
            // With size 0.5 this box spans 0.9 to 1.4 on X, so being partly inside the column is
            // enough. Beside spans 2.75 to 3.25 and must be missed.
            Add("EdgeOfColumn", new Vector3(1.15f, 8f, 0f));
            Add("Beside", new Vector3(3f, 6f, 0f));
            Add("Below", new Vector3(0f, -4f, 0f));
            var pair = new SceneObject("TwoColliders");
            pair.Transform.Position = new Vector3(0f, 12f, 0f);
            pair.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            // The second collider is on a child without a body of its own, so both colliders
            // belong to the parent's body.
            DebrisRig.Child(pair, "Second", new Vector3(0f, 1f, 0f)).AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            var pairBody = pair.AddComponent<Rigidbody>();
            pairBody.UseGravity = false;
            // With mass 2 the body must still reach 1.2 like the others; a single force of 60 for
            // 0.02 s divided by this mass would give only 0.6.
            pairBody.Mass = 2f;
            bodies["TwoColliders"] = pairBody;
        });
        _host.Step(3);

        demolished.Demolish();
        // Several frames pass so that a push repeated in each would show: four of them would give
        // 4.8 instead of 1.2.
        _host.Step(4);

        // 60 force units for one step of 0.02 s on a body of mass 1: 1.2 units per second upward.
        var speeds = bodies.ToDictionary(b => b.Key, b => MathF.Round(b.Value.Velocity.Y, 3));
        // The speeds are rounded to three decimals, which removes float noise and allows exact
        // comparison.
        Assert.Equal(1.2f, speeds["Above"]);
        Assert.Equal(1.2f, speeds["FarAbove"]);
        Assert.Equal(1.2f, speeds["EdgeOfColumn"]);
        Assert.Equal(1.2f, speeds["TwoColliders"]);
        Assert.Equal(0f, speeds["Beside"]);
        Assert.Equal(0f, speeds["Below"]);
        Assert.Empty(_host.Errors);
    }
}
