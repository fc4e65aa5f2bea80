// The landmarks collection zones reveal: each kind builds within its part budget, stands out by its size, keeps the
// lane free where it is one to drive through, and leaves the flying pieces somewhere to land.
using System.Numerics;
using Engine;
using Engine.Rendering;
using RubbleRoller.Levels;
using _Project.Scripts;
using global::App;

namespace Game.Tests.Levels;

public sealed class LandmarkTests : IDisposable
{
    // A structure of plain boxes had 6 to 12 parts; a landmark stays about as cheap to cut and draw.
    private const int MostParts = 12;

    // The roller is 3.2 m wide: a lane for it down the middle of a pad it drives through.
    private const float LaneHalfWidth = 2.2f;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "landmarks-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void Every_kind_builds_a_landmark_of_few_parts_and_a_size_of_its_own()
    {
        var sizes = new Dictionary<ZoneStructure, Vector3>();
        foreach (var (kind, zone) in Zones())
        {
            var parts = Parts(zone);
            Assert.InRange(parts.Count, 4, MostParts);
            Assert.Contains(parts, p => p.SceneObject.GetComponent<NoLanding>() is null);
            var (low, high) = Bounds(parts, zone.Transform);
            sizes[kind] = high - low;

            // The cut reveals the landmark up to its top marker, and the pieces fly to a point inside it.
            var top = zone.Transform.Find("Max")!.Position.Y;
            var target = zone.Transform.Find("Target To Move Parts")!.Position;
            Assert.InRange(top - high.Y, 0f, 0.5f);
            Assert.InRange(target.Y, low.Y, high.Y);
        }

        Assert.Equal(Enum.GetValues<ZoneStructure>().Length, sizes.Count);
        foreach (var (a, sizeA) in sizes)
        {
            foreach (var (b, sizeB) in sizes)
            {
                var difference = Vector3.Abs(sizeA - sizeB);
                Assert.True(a == b || MathF.Max(difference.X, MathF.Max(difference.Y, difference.Z)) >= 0.8f, $"{a} ({sizeA}) and {b} ({sizeB}) are the same size");
            }
        }
    }

    // Regression guard for the drive-through landmarks: a leg or a cabin low over the lane would stop the roller, or
    // stand inside it as it passes.
    [Theory]
    [InlineData(ZoneStructure.Bridge)]
    [InlineData(ZoneStructure.Arch)]
    [InlineData(ZoneStructure.Wheel)]
    public void A_landmark_to_drive_through_keeps_its_lane_free_up_to_the_clearance(ZoneStructure kind)
    {
        var zone = Zones().Single(z => z.Kind == kind).Zone;
        foreach (var part in Parts(zone))
        {
            foreach (var v in part.Mesh!.Vertices)
            {
                var p = zone.Transform.InverseTransformPoint(part.Transform.TransformPoint(v));
                Assert.False(MathF.Abs(p.X) < LaneHalfWidth && p.Y < Landmarks.Clearance, $"{kind}: {part.SceneObject.Name} reaches into the lane at {p}");
            }

            // Whatever reads a part as its box (the camera, the checks of a roller inside a structure) finds the lane free too.
            var (low, high) = Bounds([part], zone.Transform);
            Assert.False(low.Y < Landmarks.Clearance && low.X < LaneHalfWidth && high.X > -LaneHalfWidth, $"{kind}: {part.SceneObject.Name}'s box spans the lane below the clearance");
        }

        foreach (var foundation in zone.GetComponentsInChildren<ZoneFoundation>())
        {
            Assert.False(foundation.InLane);
            Assert.True(MathF.Abs(foundation.Transform.LocalPosition.X) - (foundation.Size.X / 2f) >= LaneHalfWidth, $"{kind}: a foundation reaches into the lane");
        }
    }

    [Theory]
    [InlineData(ZoneStructure.Statue)]
    [InlineData(ZoneStructure.Tower)]
    [InlineData(ZoneStructure.Lighthouse)]
    [InlineData(ZoneStructure.Windmill)]
    public void A_landmark_in_the_lane_stands_on_a_solid_foundation_wider_than_everything_below_the_clearance(ZoneStructure kind)
    {
        var zone = Zones().Single(z => z.Kind == kind).Zone;
        var foundation = Assert.Single(zone.GetComponentsInChildren<ZoneFoundation>(), f => f.InLane);
        var half = foundation.Size / 2f;
        foreach (var part in Parts(zone))
        {
            foreach (var v in part.Mesh!.Vertices)
            {
                var p = zone.Transform.InverseTransformPoint(part.Transform.TransformPoint(v));
                if (p.Y < Landmarks.Clearance)
                {
                    Assert.True(MathF.Abs(p.X) <= half.X && MathF.Abs(p.Z) <= half.Z, $"{kind}: {part.SceneObject.Name} stands outside its foundation at {p}");
                }
            }
        }
    }

    private static List<MeshRenderer> Parts(SceneObject zone) =>
        zone.Transform.Find("Structure")!.SceneObject.GetComponentsInChildren<MeshRenderer>();

    private static (Vector3 Low, Vector3 High) Bounds(List<MeshRenderer> parts, Transform zone)
    {
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (var part in parts)
        {
            foreach (var v in part.Mesh!.Vertices)
            {
                var p = zone.InverseTransformPoint(part.Transform.TransformPoint(v));
                low = Vector3.Min(low, p);
                high = Vector3.Max(high, p);
            }
        }

        return (low, high);
    }

    // One zone of every kind, built from a scene file the way a level builds them.
    private List<(ZoneStructure Kind, SceneObject Zone)> Zones()
    {
        var kinds = Enum.GetValues<ZoneStructure>();
        var objects = string.Join(", ", kinds.Select((k, i) =>
            $$"""{ "name": "{{k}}", "position": [{{i * 20}}, 0, 0], "components": [{ "type": "CollectionZoneKit", "fields": { "Structure": "{{k}}", "PadSize": 9 } }] }"""));
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        File.WriteAllText(Path.Combine(_folder, "scenes", "zones.json"), $$"""{ "objects": [{{objects}}] }""");
        var problems = new List<Engine.Scenes.SceneProblem>();
        var loaded = new Engine.Scenes.SceneFileLoader(global::App.RollerGame.Description.CreateRegistry(_folder)).LoadDetached("scenes/zones.json", problems);
        Assert.Empty(problems);
        return [.. kinds.Select(k => (k, loaded.Single(o => o.Name == k.ToString())))];
    }
}
