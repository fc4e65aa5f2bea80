// The street holds the roller: hedges, end barriers and roadside buildings stop it wherever it is driven.
using System.Numerics;
using _Project.Scripts;
using Engine;
using Game.Tests.EndToEnd;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class StreetBoundsTests
{
    public static TheoryData<string, Vector3, float> Escapes => new()
    {
        // Level 2's street runs north from (0, -10) to a corner at (0, 100), east to (90, 100) and north to (90, 170).
        { "across the left pavement", new Vector3(0f, 0.1f, 20f), -90f },
        { "across the right pavement", new Vector3(0f, 0.1f, 20f), 90f },
        { "back past the start", new Vector3(0f, 0.1f, 0f), 180f },
        { "straight on at the corner", new Vector3(0f, 0.1f, 88f), 0f },
        { "diagonally off the inside of the corner", new Vector3(2f, 0.1f, 97f), 135f },
        { "on past the end", new Vector3(90f, 0.1f, 150f), 0f },
    };

    // Regression: the roadside buildings were drawn but not solid and nothing bounded the street, so the roller drove
    // into building shells, across pavements and off over the grass.
    [Theory]
    [MemberData(nameof(Escapes))]
    public void The_roller_driven_at_booster_speed_towards_any_edge_stays_on_the_street(string towards, Vector3 start, float yaw)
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
        body.Position = start;
        body.Rotation = MathHelper.Euler(0f, yaw, 0f);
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
