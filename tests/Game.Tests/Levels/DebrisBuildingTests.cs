// A debris building of a shipped level: a broken block's fragments are released and collected into the current zone.
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class DebrisBuildingTests
{
    [Fact]
    public void A_broken_block_leaves_fragments_that_the_roller_collects_into_the_current_zone()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(4);
        run.Host.Step(3);
        var building = SceneObject.FindFirst<DebrisBuilding>()!;
        var block = building.SceneObject.GetComponentInChildren<ShardfallRigid>()!;
        var zone = SceneObject.FindFirst<ProgressSystem>()!.WinZones[0];
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var fragments = block.Fragments.Select(f => f.SceneObject).ToList();
        Assert.NotEmpty(fragments);

        block.Demolish();
        run.Host.Step();
        foreach (var fragment in fragments)
        {
            Assert.True(fragment.ActiveInHierarchy, $"{fragment.Name} was not released");
            Assert.Equal(DebrisLayers.Debris, fragment.Layer);
        }

        // Park the roller on each fragment in turn: each is collected once.
        foreach (var fragment in fragments)
        {
            if (fragment.IsDestroyed)
            {
                continue;
            }

            var body = vehicle.GetComponent<Rigidbody>()!;
            body.Position = fragment.Transform.Position with { Y = 0.1f };
            run.Host.Step(2);
            Assert.True(fragment.IsDestroyed, $"{fragment.Name} was not collected");
        }

        Assert.InRange(zone.CurrentCollect, fragments.Count, fragments.Count + 12);
        Assert.Empty(run.Host.Errors);
    }
}
