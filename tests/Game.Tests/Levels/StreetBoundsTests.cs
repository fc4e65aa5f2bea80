// The street holds the roller (hedges, end barriers and roadside buildings stop it wherever it is driven), and level 1 lets a new player through.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class StreetBoundsTests
{
    public static TheoryData<string, int, float, float, float> Escapes => new()
    {
        // Where the roller starts on level 2's street (segment, metres along it from its start, metres to the inside
        // of the next turn) and its heading against the segment's (degrees, positive towards the inside of the turn).
        { "across the outer pavement", 0, 30f, 0f, -90f },
        { "across the inner pavement", 0, 30f, 0f, 90f },
        { "back past the start", 0, 8f, 0f, 180f },
        { "straight on at the corner", 0, -12f, 0f, 0f },
        { "diagonally off the inside of the corner", 1, 2f, 3f, 45f },
        { "on past the end", -1, -20f, 0f, 0f },
    };

    // Regression: the roadside buildings were drawn but not solid and nothing bounded the street, so the roller drove
    // into building shells, across pavements and off over the grass.
    [Theory]
    [MemberData(nameof(Escapes))]
    public void The_roller_driven_at_booster_speed_towards_any_edge_stays_on_the_street(string towards, int segment, float along, float inside, float heading)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(2);
        var hud = GameRun.Hud();
        run.Tap(hud.StartMenu!.SceneObject);
        if (hud.BoostButton!.ActiveInHierarchy)
        {
            run.Tap(hud.BoostButton);
        }

        var street = SceneObject.FindFirst<StreetPath>()!;
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>()!;
        Place(street, body, segment, along, inside, heading);
        run.Host.Step();
        run.Hold(TouchButtonRole.Gas);
        var farthest = 0f;
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            run.Host.Step();
            farthest = MathF.Max(farthest, Outside(street, body.Position));
        }

        Assert.True(farthest <= 0f, $"driving {towards}, the roller got {farthest:0.00} m beyond the street's edge (at {body.Position})");
        Assert.Empty(run.Host.Errors);
    }

    private static void Place(StreetPath street, Rigidbody body, int segment, float along, float inside, float heading)
    {
        var points = street.Points;
        var i = segment < 0 ? points.Count - 1 + segment : segment;
        var a = points[i];
        var direction = Vector3.Normalize(points[i + 1] - a);
        var length = Vector3.Distance(points[i + 1], a);

        // The first turn's side: +1 when the street turns right there, seen from above.
        var first = Vector3.Normalize(points[1] - points[0]);
        var second = Vector3.Normalize(points[2] - points[1]);
        var turn = MathF.Sign(first.Z * second.X - first.X * second.Z);
        var right = new Vector3(direction.Z, 0f, -direction.X);
        var position = a + direction * (along < 0f ? length + along : along) + right * (turn * inside);
        var yaw = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI + turn * heading;
        body.Position = position with { Y = 0.1f };
        body.Rotation = MathHelper.Euler(0f, yaw, 0f);
    }

    // How far a point on the ground lies outside the street: past the outer edge of a pavement or beyond an end.
    private static float Outside(StreetPath street, Vector3 p)
    {
        var points = street.Points;
        var flat = new Vector2(p.X, p.Z);
        var nearest = float.MaxValue;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var ab = new Vector2(points[i + 1].X, points[i + 1].Z) - a;
            var t = Math.Clamp(Vector2.Dot(flat - a, ab) / ab.LengthSquared(), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(flat, a + ab * t));
        }

        const float pavement = 3f;
        var beyondSide = nearest - (street.Width / 2f + pavement);
        var first = Vector2.Normalize(new Vector2(points[1].X - points[0].X, points[1].Z - points[0].Z));
        var last = Vector2.Normalize(new Vector2(points[^1].X - points[^2].X, points[^1].Z - points[^2].Z));
        var beforeStart = -Vector2.Dot(flat - new Vector2(points[0].X, points[0].Z), first);
        var afterEnd = Vector2.Dot(flat - new Vector2(points[^1].X, points[^1].Z), last);
        return MathF.Max(beyondSide, MathF.Max(beforeStart, afterEnd));
    }
}

[Collection("ProcessStatics")]
public class FirstLevelTests
{
    // Regression: level 1's wall stuck into the centre lane, so a new player holding only the gas lost health within
    // seconds of the start.
    [Fact]
    public void Holding_only_the_gas_on_level_1_reaches_the_finish_at_full_health()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        var hud = GameRun.Hud();
        run.Tap(hud.StartMenu!.SceneObject);
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var start = vehicle.Transform.Position;
        run.Hold(TouchButtonRole.Gas);

        // Nothing stands in the lane for the first seconds: the roller keeps full speed.
        run.Host.StepSeconds(5f);
        var early = vehicle.Transform.Position.Z - start.Z;
        Assert.True(early > 35f, $"the roller made only {early:0.0} m in its first 5 s");

        // The level counts as won once all drive-through gates but one are passed.
        var finished = run.Host.StepUntil(() => WinZone._currentCount >= WinZone._totalCount - 1, 60 * 40);
        Assert.True(finished, $"the roller did not pass the finish (at {vehicle.Transform.Position})");
        Assert.Equal(10f, vehicle.Health);
        Assert.Empty(run.Host.Errors);
    }
}

[Collection("ProcessStatics")]
public class StreetCornerTests
{
    public static TheoryData<int> EveryLevel => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    // Regression: each segment's pavements ran on to the corner point, so at every corner a strip crossed the road
    // of the next segment.
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void No_pavement_lies_on_the_road_at_any_corner(int level)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(level);
        var street = SceneObject.FindFirst<StreetPath>()!;
        var pavements = street.SceneObject.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Pavements");
        var path = new List<Vector2>();
        var first = Vector2.Normalize(Flat(street.Points[1] - street.Points[0]));
        var last = Vector2.Normalize(Flat(street.Points[^1] - street.Points[^2]));
        path.Add(Flat(street.Points[0]) - first * street.Extension);
        path.AddRange(street.Points.Select(Flat));
        path.Add(Flat(street.Points[^1]) + last * street.Extension);

        var mesh = pavements.Mesh!;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];

            // Points spread over the whole triangle, its corners included.
            const int steps = 8;
            for (var u = 0; u <= steps; u++)
            {
                for (var v = 0; u + v <= steps; v++)
                {
                    var point = pavements.Transform.TransformPoint(a + (b - a) * u / steps + (c - a) * v / steps);
                    var inside = InsideRoad(path, Flat(point), street.Width / 2f);
                    Assert.True(inside <= 0.01f, $"level {level}: pavement at {point} lies {inside:0.00} m inside the road");
                }
            }
        }
    }

    // How far p lies inside the road of the nearest segment (negative: outside every road).
    private static float InsideRoad(List<Vector2> path, Vector2 p, float halfWidth)
    {
        var deepest = float.MinValue;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            var along = Vector2.Dot(p - a, ab) / ab.LengthSquared();
            var across = Vector2.Distance(p, a + ab * Math.Clamp(along, 0f, 1f));
            deepest = MathF.Max(deepest, halfWidth - across);
        }

        return deepest;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
