// The collection zone's pad in shipped levels: the roller driven at a zone's structure never ends up inside it.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class ZoneFoundationTests
{
    // The first zones of these levels hold a tower, a bridge and a statue.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Regression_the_revealed_structure_rose_through_a_roller_parked_on_the_pad(int buildIndex)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(buildIndex);
        var hud = GameRun.Hud();
        run.Tap(hud.StartMenu!.SceneObject);
        if (hud.BoostButton!.ActiveInHierarchy)
        {
            run.Tap(hud.BoostButton);
        }

        var zone = SceneObject.FindFirst<ProgressSystem>()!.WinZones[0];
        var parts = zone.CutOff.Renderers;
        var roller = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var body = roller.GetComponent<Rigidbody>()!;
        var outline = roller.GetComponent<ConvexCollider>()!;

        // Start outside the pad on the zone's approach, facing the structure, and hold the gas for four seconds.
        var zoneTransform = zone.Transform;
        body.Position = zoneTransform.Position - zoneTransform.Forward * 9f + new Vector3(0f, 0.1f, 0f);
        body.Rotation = zoneTransform.Rotation;
        body.Velocity = Vector3.Zero;
        run.Host.Step();
        run.Hold(TouchButtonRole.Gas);

        var deepest = 0f;
        var nearest = float.MaxValue;
        for (var frame = 0; frame < 240; frame++)
        {
            run.Host.Step();
            nearest = MathF.Min(nearest, Vector3.Distance(body.Position, zoneTransform.Position));
            var (rollerMin, rollerMax) = outline.Bounds;
            foreach (var part in parts)
            {
                var (c, e) = part.WorldBounds;
                var overlap = Vector3.Min(rollerMax, c + e) - Vector3.Max(rollerMin, c - e);
                if (overlap.X > 0f && overlap.Y > 0f && overlap.Z > 0f)
                {
                    deepest = MathF.Max(deepest, MathF.Min(overlap.X, MathF.Min(overlap.Y, overlap.Z)));
                }
            }
        }

        // A few centimetres of the turned box's corners are the contact itself, not a roller inside the structure.
        Assert.True(deepest < 0.1f, $"the roller reached {deepest:0.00} into the structure of level {buildIndex}");
        Assert.True(nearest < 6.5f, $"the roller (its nose 3 units ahead of its centre) came no closer than {nearest:0.0} to the zone's centre");
        Assert.Empty(run.Host.Errors);
    }
}
