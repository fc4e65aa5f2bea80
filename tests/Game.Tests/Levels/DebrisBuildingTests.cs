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
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        using var run = new GameRun(GameRun.NewDataDirectory());
        for (var i = 1; i < run.Engine.Scenes.SceneCountInBuild; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Regression_every_piece_of_a_shipped_level_has_its_copy_before_the_first_frame_and_a_collected_block_fills_it(int level)
    {
        // The pieces' copies were made over the level's first frames of play (megabytes, tens of milliseconds); now the
        // load makes them, and they must be the ones a collection uses, or play would make a fresh copy after all.
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Engine.Scenes.LoadSceneNow(level);
        var pieces = SceneObject.FindAll<BuildingHandler>().SelectMany(b => b.Pieces).ToList();
        Assert.All(pieces, p => Assert.True(p.HasPreparedCopy, $"{p.Name} has no copy before the first frame"));
        if (pieces.Count == 0)
        {
            return;
        }

        run.Host.Step(3);
        var block = pieces.First(p => p.SceneObject.ActiveInHierarchy && p.Transform.ChildCount > 0);
        var prepared = block.PreparedCopyObject;
        var zone = SceneObject.FindFirst<ProgressSystem>()!.CurrentZone!;
        block.SetDestroyedState();
        Assert.Same(prepared, zone.Objects[^1].SceneObject);
        run.Host.Step();
        Assert.Empty(run.Host.Errors);
    }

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
