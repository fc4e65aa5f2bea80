// Nothing solid in a street holds the roller: driven into a hedge, a street-end barrier, an obstacle, a wall or a
// structure's foundation with the gas held, it turns or slides away as soon as the player steers.
using System.Numerics;
using _Project.Scripts;
using Engine;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class GetAwayTests
{
    // Level 5 holds one of each: a hedge along both sides, a barrier across the far end, an obstacle on the left
    // and a wall on the right of the road, and its zone's statue standing on a foundation in the lane.
    private const int Level = 5;

    /// <summary>Seconds the roller may stand still after meeting something.</summary>
    private const float HeldLimit = 1f;

    /// <summary>A roller that stays within this distance of a point stands still.</summary>
    private const float StillRadius = 0.5f;

    public static TheoryData<string, float, int> Meetings
    {
        get
        {
            // What the roller drives into, the approach (degrees from square to the face; positive turns the heading
            // to the right) and the steering pressed once it is stopped.
            var data = new TheoryData<string, float, int>();
            foreach (var (kind, angles) in new[]
            {
                ("hedge", new[] { 0f, 45f, 75f }),
                ("barrier", new[] { 0f, 45f, -45f }),
                ("obstacle", new[] { 0f, -30f, -60f }),
                ("wall", new[] { 0f, 45f, -45f }),
                ("foundation", new[] { 0f, 30f, -30f }),
            })
            {
                foreach (var angle in angles)
                {
                    data.Add(kind, angle, -1);
                    data.Add(kind, angle, 1);
                }
            }

            return data;
        }
    }

    // Regression: a flat-nosed box with friction swung square to whatever it met and stuck there: with its nose
    // against a hedge W+D did not turn it, and the obstacles held it for seconds.
    [Theory]
    [MemberData(nameof(Meetings))]
    public void Gas_and_steering_get_the_roller_away_within_a_second(string kind, float approach, int steer)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        var (_, body) = Start(run);
        var (point, normal) = Face(kind);

        // The nose starts 6 m short of the face, heading into it at the approach angle.
        var heading = Vector3.Transform(-normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -approach * MathF.PI / 180f));
        Place(run, body, point - heading * 9.1f, heading);
        run.Engine.Input.SetKey(Key.W, true);

        // Stopped: the roller moves much less in a frame than it did in the one before.
        var last = body.Position;
        var step = 0f;
        var met = run.Host.StepUntil(
            () =>
            {
                var moved = Flat(body.Position - last).Length();
                last = body.Position;
                var stopped = step > 0.05f && moved < 0.6f * step;
                step = moved;
                return stopped;
            },
            60 * 4);
        Assert.True(met, $"the roller never met the {kind} (at {body.Position})");

        run.Engine.Input.SetKey(steer < 0 ? Key.A : Key.D, true);
        var contact = body.Position;
        var path = new List<Vector3>();
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            run.Host.Step();
            path.Add(body.Position);
        }

        var held = LongestStill(path, run.Host.FrameTime);
        Assert.True(held <= HeldLimit, $"the {kind} met at {approach} degrees held the roller for {held:0.00} s while it steered {(steer < 0 ? "left" : "right")}");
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
                // Left of the statue, so the roller meets the barrier and not the foundation.
                var end = SceneObject.FindFirst<StreetPath>()!.Points[^1];
                return (new Vector3(-4.5f, 0f, end.Z - 0.75f), -Vector3.UnitZ);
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

    // The longest stretch of the path that stays within the still radius of where the stretch began.
    private static float LongestStill(List<Vector3> path, float frameTime)
    {
        var longest = 0;
        for (var i = 0; i < path.Count; i++)
        {
            var j = i;
            while (j + 1 < path.Count && Flat(path[j + 1] - path[i]).Length() < StillRadius)
            {
                j++;
            }

            longest = Math.Max(longest, j - i);
        }

        return longest * frameTime;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
