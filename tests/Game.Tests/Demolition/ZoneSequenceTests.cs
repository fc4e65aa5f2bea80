// Collection zones and their sequence: order, opening, the reveal's camera, cut heights and piece batches, the finish.
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Demolition;

public class ZoneSequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private ProgressSystem Progress => SceneObject.FindFirst<ProgressSystem>()!;

    private ProgressUI Ui => SceneObject.FindFirst<ProgressUI>()!;

    /// <summary>Collects pieces standing at the vehicle (they hide at once), then lets the frame end.</summary>
    private void Collect(int count)
    {
        for (var i = 0; i < count; i++)
        {
            DebrisRig.Piece($"Piece{i}", new Vector3(0.2f, 0f, 0f)).SetDestroyedState();
        }

        _host.Step();
    }

    [Fact]
    public void Zones_are_worked_in_ascending_order_whatever_their_scene_order_and_only_the_first_gets_the_start_step()
    {
        var zones = new List<ZoneObjects>();
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            zones.Add(DebrisRig.Zone("Three", 3, 1, new Vector3(30f, 0f, 0f)));
            zones.Add(DebrisRig.Zone("One", 1, 2, new Vector3(10f, 0f, 0f)));
            zones.Add(DebrisRig.Zone("Two", 2, 1, new Vector3(20f, 0f, 0f)));
        });
        _host.Step(2);

        Assert.Equal(["One", "Two", "Three"], Progress.WinZones.Select(z => z.Name));
        Assert.Equal(["start"], zones[1].Hooks);
        Assert.Empty(zones[0].Hooks);
        Assert.Empty(zones[2].Hooks);
        Assert.Equal("0/2", Ui.Text);
    }

    // Regression: the count text ran past the goal ("104/78" in level 4) while the zone's own count must go on.
    [Fact]
    public void Every_piece_from_the_goal_on_opens_the_zone_again_and_the_count_runs_past_the_goal_while_the_text_stops_at_it()
    {
        ZoneObjects zone = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            zone = DebrisRig.Zone("Zone", 1, 3, new Vector3(10f, 0f, 0f));
        });
        _host.Step(2);

        Collect(2);
        Assert.False(zone.Zone.IsOpen);
        Assert.Equal("2/3", Ui.Text);

        Collect(3);
        Assert.True(zone.Zone.IsOpen);
        Assert.Equal(["start", "open", "open", "open"], zone.Hooks);
        Assert.Equal(5, zone.Zone.CurrentCollect);
        Assert.Equal("3/3", Ui.Text);
        Assert.Equal(5, zone.Zone.Objects.Count);
    }

    [Theory]
    [InlineData(25, 10, new[] { 11, 11, 3 })]
    [InlineData(4, 0, new[] { 1, 1, 1, 1 })]
    [InlineData(6, 2, new[] { 3, 3 })]
    public void The_reveal_launches_the_pieces_in_batches_of_the_concurrent_amount_plus_one_with_a_pause_between(int pieces, int concurrent, int[] batches)
    {
        ZoneObjects zone = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            zone = DebrisRig.Zone("Zone", 1, pieces, new Vector3(0f, 0f, 0f), concurrent, revealTime: 3f);
        });
        _host.Step(2);
        Collect(pieces);
        var copies = zone.Zone.Objects.ToList();
        Assert.All(copies, c => Assert.False(c.SceneObject.ActiveSelf));

        Progress.SetEnteredZone();
        _host.StepSeconds(2.5f);

        // Each copy was enabled when it was made and again when the reveal brought it back.
        var launchFrames = copies.Select(c => c.GetComponent<ActivationRecorder>()!.Frames[^1]).ToList();
        var groups = launchFrames.GroupBy(f => f).OrderBy(g => g.Key).ToList();
        Assert.Equal(batches, groups.Select(g => g.Count()));

        // Pieces leave in list order, and a batch never shares a frame with the next one.
        Assert.Equal(launchFrames.OrderBy(f => f), launchFrames);
        // A structure with nothing to land on takes the pieces at its target point, where they sink in and are hidden.
        Assert.All(copies, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
        Assert.All(copies, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(copies, c => Assert.True(Vector3.Distance(zone.Zone.TargetToMoveParts.Position, c.Transform.Position) < 1e-3f));
    }

    [Fact]
    public void Regression_the_reveal_flew_every_piece_to_one_point_inside_the_structure_instead_of_onto_its_surface()
    {
        // The structure: a box 4 wide from height 0 to 2, centred at x = 10.
        ZoneObjects zone = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            zone = DebrisRig.Zone("Zone", 1, 30, new Vector3(10f, 0f, 0f), concurrent: 4, revealTime: 2f);
            zone.Structure.Mesh = MeshFactory.UnitCube;
            zone.Structure.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            zone.Structure.Transform.LocalScale = new Vector3(4f, 2f, 4f);
        });
        _host.Step(2);
        Collect(30);
        var copies = zone.Zone.Objects.ToList();
        Progress.SetEnteredZone();
        _host.StepSeconds(3.5f);

        var faces = new HashSet<string>();
        foreach (var copy in copies)
        {
            var p = copy.Transform.Position;
            var face = FaceOf(p, new Vector3(10f, 1f, 0f), new Vector3(2f, 1f, 2f));
            Assert.True(face is not null, $"a piece landed at {p}, off the structure's surface");
            Assert.NotEqual("-y", face);
            faces.Add(face!);

            // Landed, it sank into the structure and is gone.
            Assert.False(copy.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, copy.Transform.LocalScale);
        }

        // Spread over every face but the one on the ground (the target point would put them all in one spot).
        Assert.Equal(["+x", "+y", "+z", "-x", "-z"], faces.Order(StringComparer.Ordinal));
    }

    // Which face of the box the point lies on ("+x", "-y"...), or null when it is not on the box's surface.
    private static string? FaceOf(Vector3 p, Vector3 center, Vector3 extents)
    {
        var d = p - center;
        const float Tolerance = 1e-3f;
        if (MathF.Abs(d.X) > extents.X + Tolerance || MathF.Abs(d.Y) > extents.Y + Tolerance || MathF.Abs(d.Z) > extents.Z + Tolerance)
        {
            return null;
        }

        if (MathF.Abs(MathF.Abs(d.X) - extents.X) < Tolerance)
        {
            return d.X > 0f ? "+x" : "-x";
        }

        if (MathF.Abs(MathF.Abs(d.Z) - extents.Z) < Tolerance)
        {
            return d.Z > 0f ? "+z" : "-z";
        }

        return MathF.Abs(MathF.Abs(d.Y) - extents.Y) < Tolerance ? (d.Y > 0f ? "+y" : "-y") : null;
    }

    [Fact]
    public void The_reveal_puts_the_zone_camera_above_the_main_one_then_below_it_and_cuts_only_through_override_blocks()
    {
        ZoneObjects first = null!;
        ZoneObjects second = null!;
        VirtualCamera main = null!;
        SignalProbe probe = null!;
        _host.Load("level", _ =>
        {
            var (level, _, camera) = DebrisRig.Level();
            main = camera;
            probe = level.Probe;
            first = DebrisRig.Zone("First", 1, 2, new Vector3(0f, 1f, 0f), revealTime: 0.5f);
            second = DebrisRig.Zone("Second", 2, 1, new Vector3(20f, 1f, 0f), revealTime: 0.5f);
        });
        _host.Step(2);

        // The start step holds the first structure at its low marker.
        Assert.Equal(0f, first.Structure.PeekPropertyBlock(1)!.GetFloat(CutOff.CutHeightProperty));

        Collect(2);
        first.Camera.Priority = 42;
        Progress.SetEnteredZone();
        Assert.Equal(string.Empty, Ui.Text);
        Assert.Equal(["start", "open", "entered"], first.Hooks);
        _host.Step();
        Assert.Equal(11, first.Camera.Priority);

        var heights = new List<float>();
        for (var i = 0; i < 40 && first.Camera.Priority == 11; i++)
        {
            heights.Add(first.Structure.PeekPropertyBlock(0)!.GetFloat(CutOff.CutHeightProperty));
            _host.Step();
        }

        Assert.Equal(9, first.Camera.Priority);
        Assert.Equal(0f, heights[0], 3);
        Assert.True(heights[^1] > 3.8f && heights[^1] <= 4f, $"last height {heights[^1]}");
        Assert.Equal(heights.OrderBy(h => h), heights);
        Assert.Equal(heights[^1], first.Structure.PeekPropertyBlock(1)!.GetFloat(CutOff.CutHeightProperty));
        Assert.False(first.SharedMaterial.HasProperty(CutOff.CutHeightProperty));
        Assert.Empty(first.Zone.Objects);

        // The next zone is current without its start step; the text waits for its first piece.
        Assert.Equal(string.Empty, Ui.Text);
        Assert.Empty(second.Hooks);
        Collect(1);
        Assert.Equal("1/1", Ui.Text);
        Assert.Empty(probe.Finishes);

        Progress.SetEnteredZone();
        _host.StepSeconds(1f);
        var finish = Assert.Single(probe.Finishes);
        Assert.True(finish.IsWin);
        Assert.Equal(20, finish.AmountOfPoints);
        Assert.True(finish.ShowPoints);

        // After the last zone pieces still fly but count nowhere.
        Collect(1);
        Assert.Equal(1, second.Zone.CurrentCollect);
        Assert.Single(probe.Finishes);
        Assert.Empty(_host.Errors);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_body_with_a_car_controller_opens_the_reveal_of_an_open_zone(bool carController, bool recognised)
    {
        ZoneObjects zone = null!;
        VehicleObjects vehicle = null!;
        _host.Load("level", _ =>
        {
            vehicle = DebrisRig.Level(carController).Vehicle;
            vehicle.Body.SceneObject.AddComponent<BoxCollider>();
            zone = DebrisRig.Zone("Zone", 1, 1, new Vector3(10f, 0f, 0f));
        });
        _host.Step(2);
        Collect(1);
        Assert.True(zone.Zone.IsOpen);

        for (var i = 0; i < 30; i++)
        {
            vehicle.Body.Transform.Position += new Vector3(0.5f, 0f, 0f);
            _host.Step();
        }

        Assert.Equal(!recognised, zone.Zone.IsOpen);
        Assert.Equal(recognised, zone.Hooks.Contains("entered"));
    }

    // Regression: the sequence used to read its current zone past the end of an empty list at level start.
    [Fact]
    public void A_level_without_collection_zones_starts_cleanly_and_counts_collected_pieces_nowhere()
    {
        _host.Load("level", _ => DebrisRig.Level());
        _host.Step(2);
        Collect(3);
        Progress.SetEnteredZone();
        _host.Step();

        Assert.Empty(_host.Errors);
        Assert.Equal(string.Empty, Ui.Text);
        Assert.False(Progress.IsWin);
    }
}
