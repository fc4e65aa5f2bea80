// Nothing solid in a street holds the roller: driven into a hedge, a street-end barrier and its corners with the
// hedges, an obstacle, a wall or a structure's foundation with the gas held, it turns or slides away as soon as the
// player steers.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class GetAwayTests
{
    // Level 5 holds one of each: a hedge along both sides, a barrier across the far end, an obstacle on the left
    // and a wall on the right of the road, and its zone's statue standing on a foundation in the lane.
    private const int Level = 5;

    /// <summary>Seconds the roller may stand still after meeting something.</summary>
    private const float HeldLimit = 1f;

    /// <summary>A roller that stays within this distance of a point and within this turn of a heading is held.</summary>
    private const float StillRadius = 0.5f;
    private const float StillDegrees = 10f;

    /// <summary>Seconds of gas and steering after the meeting.</summary>
    private const int WatchSeconds = 4;

    /// <summary>A roller whose turning point is this near a solid's bounds may be touching it (its nose reaches 3.1 m).</summary>
    private const float NearMetres = 3.6f;

    public static TheoryData<string, float, float, int> Meetings
    {
        get
        {
            // What the roller drives into, the approach (degrees from square to the face; positive turns the heading
            // to the right), where along the face it aims (metres right of the face's middle, seen from the roller)
            // and the steering pressed once it is stopped.
            var data = new TheoryData<string, float, float, int>();
            foreach (var (kind, approach, offset) in new[]
            {
                ("hedge", 0f, 0f), ("hedge", 45f, 0f), ("hedge", -45f, 0f), ("hedge", 75f, 0f),
                ("barrier", 0f, 0f), ("barrier", 45f, 0f), ("barrier", -45f, 0f), ("barrier", -45f, -6f), ("barrier", 45f, 6f),
                ("obstacle", 0f, 0f), ("obstacle", -30f, 0f), ("obstacle", -60f, 0f), ("obstacle", 0f, -1.5f), ("obstacle", 0f, 1.2f),
                ("wall", 0f, 0f), ("wall", 45f, 0f), ("wall", -30f, -2f), ("wall", 0f, 2.5f),
                ("foundation", 0f, 0f), ("foundation", 30f, 0f), ("foundation", -30f, 0f), ("foundation", 0f, 2f),
            })
            {
                data.Add(kind, approach, offset, -1);
                data.Add(kind, approach, offset, 1);
            }

            return data;
        }
    }

    // Regression: a flat-nosed box with friction swung square to whatever it met and stuck there, unable to turn past
    // square: with its nose against a hedge W+D did not turn it, and the obstacles held it for seconds. A roller slid
    // along a barrier into its corner with a hedge was wedged there.
    [Theory]
    [MemberData(nameof(Meetings))]
    public void Gas_and_steering_get_the_roller_away_within_a_second(string kind, float approach, float offset, int steer)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        var (_, body) = Start(run);
        if (kind == "barrier")
        {
            // The zone's statue stands in front of the barrier: out of the way of the barrier's meetings.
            SceneObject.FindAll<ZoneFoundation>().Single(f => f.InLane).SceneObject.SetActive(false);
        }

        var (middle, normal) = Face(kind);
        var piece = SolidAt(middle - normal * 0.2f);
        var point = middle + Vector3.Cross(normal, Vector3.UnitY) * offset;

        // The nose starts 6 m short of the face, heading into it at the approach angle, the gas held.
        var heading = Vector3.Transform(-normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, approach * MathF.PI / 180f));
        var start = point - heading * 9.1f;
        Assert.InRange(start.X, -8.4f, 8.4f);
        Place(run, body, start, heading);
        run.Engine.Input.SetKey(Key.W, true);

        // Met: stopped (over a tenth of a second the roller moves much less than in the tenth before) at the piece,
        // or a third of a second at it, sliding along.
        var trail = new Queue<Vector3>();
        var atPiece = 0;
        var met = run.Host.StepUntil(
            () =>
            {
                trail.Enqueue(body.Position);
                atPiece = Reach(piece, body.Position) < NearMetres ? atPiece + 1 : 0;
                if (trail.Count < 13)
                {
                    return false;
                }

                var points = trail.ToArray();
                trail.Dequeue();
                var before = Flat(points[6] - points[0]).Length();
                var after = Flat(points[12] - points[6]).Length();
                return atPiece > 0 && ((before > 0.3f && after < 0.5f * before) || atPiece >= 20);
            },
            60 * 4);
        Assert.True(met, $"the roller never met the {kind} (at {body.Position})");

        // A player who finds the roller stopped lets go, then holds the gas and steers.
        run.Engine.Input.SetKey(Key.W, false);
        run.Host.StepSeconds(0.3f);
        run.Engine.Input.SetKey(Key.W, true);
        run.Engine.Input.SetKey(steer < 0 ? Key.A : Key.D, true);
        var contact = body.Position;
        var path = new List<Pose>();
        for (var frame = 0; frame < 60 * WatchSeconds; frame++)
        {
            run.Host.Step();
            path.Add(new Pose(body.Position, MathHelper.ToEuler(body.Rotation).Y, Reach(piece, body.Position) < NearMetres));

        }

        var held = LongestHeld(path, run.Host.FrameTime);
        Assert.True(held <= HeldLimit, $"the {kind} met at {approach} degrees, {offset} m off its middle, held the roller for {held:0.00} s while it steered {(steer < 0 ? "left" : "right")}");
        Assert.True(Flat(body.Position - contact).Length() > 3f, $"the roller ended at {body.Position}, still at the {kind} it met at {contact}");
        Assert.Empty(run.Host.Errors);
    }

    // Regression: with its nose square against a hedge, holding W and D did nothing; it took reversing and three-point
    // turns to leave.
    [Theory]
    [InlineData(Key.D)]
    [InlineData(Key.A)]
    public void With_its_nose_against_a_hedge_the_roller_turns_on_gas_and_steering(Key steerKey)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        var (roller, body) = Start(run);
        var (point, normal) = Face("hedge");
        Place(run, body, point + normal * 3.15f, -normal);
        var startForward = Flat(roller.Transform.Forward);
        var start = body.Position;
        run.Engine.Input.SetKey(Key.W, true);
        run.Engine.Input.SetKey(steerKey, true);
        run.Host.StepSeconds(1.5f);

        var forward = Flat(roller.Transform.Forward);
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(startForward, forward), -1f, 1f)) * 180f / MathF.PI;
        var along = MathF.Abs(body.Position.Z - start.Z);
        Assert.True(turned > 45f, $"holding W+{steerKey} for 1.5 s against the hedge turned the roller {turned:0} degrees");
        Assert.True(along > 2f, $"the roller moved {along:0.0} m along the hedge");
        Assert.Empty(run.Host.Errors);
    }

    // The face of each kind of thing that level 5 has, and its outward normal.
    private static (Vector3 Point, Vector3 Normal) Face(string kind)
    {
        switch (kind)
        {
            case "hedge":
                // The street runs along +Z, 14 m wide, with 3 m pavements: the right hedge stands at x = 10.
                return (new Vector3(10f, 0f, 100f), -Vector3.UnitX);
            case "barrier":
                var end = SceneObject.FindFirst<StreetPath>()!.Points[^1];
                return (new Vector3(0f, 0f, end.Z - 0.75f), -Vector3.UnitZ);
            case "obstacle":
                // Its near end, across the street's left edge.
                return NearFace(SceneObject.FindFirst<ObstacleKit>()!.GetComponent<BoxCollider>()!);
            case "wall":
                return NearFace(SceneObject.FindFirst<WallBlock>()!.GetComponent<BoxCollider>()!);
            default:
                return NearFace(SceneObject.FindAll<ZoneFoundation>().Single(f => f.InLane).GetComponent<BoxCollider>()!);
        }
    }

    // The middle of a solid's face towards the street's start.
    private static (Vector3 Point, Vector3 Normal) NearFace(BoxCollider solid)
    {
        var (min, max) = solid.Bounds;
        return (new Vector3((min.X + max.X) / 2f, 0f, min.Z), -Vector3.UnitZ);
    }

    // The level started, its buildings out of the way and the roller too tough for its walls to end the level.
    private static (VehicleDirectionHandler Roller, Rigidbody Body) Start(GameRun run)
    {
        run.Load(Level);
        run.Tap(GameRun.Hud().StartMenu!.SceneObject);
        foreach (var building in SceneObject.FindAll<DebrisBuilding>())
        {
            building.SceneObject.SetActive(false);
        }

        var roller = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        roller.Health = 1000f;
        return (roller, roller.GetComponent<Rigidbody>()!);
    }

    private static void Place(GameRun run, Rigidbody body, Vector3 position, Vector3 heading)
    {
        body.Position = position with { Y = 0.1f };
        body.Rotation = MathHelper.Euler(0f, MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI, 0f);
        run.Host.Step();
    }

    // The solid whose bounds hold the point.
    private static Collider SolidAt(Vector3 point) => SceneObject.FindAll<BoxCollider>().First(c =>
    {
        var (min, max) = c.Bounds;
        return !c.IsTrigger && point.X >= min.X && point.X <= max.X && point.Z >= min.Z && point.Z <= max.Z && max.Y > 0.5f && min.Y < 0.5f;
    });

    // Ground distance from the roller's turning point to a solid's bounds.
    private static float Reach(Collider solid, Vector3 p)
    {
        var (min, max) = solid.Bounds;
        var dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X));
        var dz = MathF.Max(0f, MathF.Max(min.Z - p.Z, p.Z - max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private readonly record struct Pose(Vector3 Position, float Yaw, bool AtPiece);

    // The longest stretch of the path at the piece met over which the roller neither left the still radius nor turned
    // by more than the still angle from where and how it stood when the stretch began.
    private static float LongestHeld(List<Pose> path, float frameTime)
    {
        var longest = 0;
        for (var i = 0; i < path.Count; i++)
        {
            var j = i;
            while (j + 1 < path.Count
                && path[j + 1].AtPiece
                && Flat(path[j + 1].Position - path[i].Position).Length() < StillRadius
                && MathF.Abs(MathHelper.DeltaAngle(path[i].Yaw, path[j + 1].Yaw)) < StillDegrees)
            {
                j++;
            }

            if (path[i].AtPiece)
            {
                longest = Math.Max(longest, j - i);
            }
        }

        return longest * frameTime;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
