// The shipped levels (as the build list names them) played by the autopilot, and the zone behaviour a level relies on while pieces keep coming.
using System.Numerics;
using _Project.Scripts;
using Engine;
using RubbleRoller.Levels;
using Xunit.Abstractions;
using Game.Tests.TestSupport;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class ShippedLevelsAutoplayTests
{
    private static readonly int LevelCount = SourceTree.ShippedLevelNumbers().Count;

    private readonly ITestOutputHelper _output;

    public ShippedLevelsAutoplayTests(ITestOutputHelper output) => _output = output;

    // A long sweep: run with the slow set (see the README).
    [Fact]
    [Trait("Category", "Slow")]
    public void The_autopilot_wins_every_level_of_the_build_in_a_row()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        Assert.Equal(LevelCount + 1, run.Engine.Scenes.SceneCountInBuild);
        run.Load(1);
        // The same limit as for a level opened on its own: the longest levels take the autopilot about two minutes.
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
        var results = session.Play(LevelCount, result => _output.WriteLine(result.ToString()), _ => run.Host.Step());

        Assert.Equal(LevelCount, results.Count);
        for (var i = 0; i < results.Count; i++)
        {
            Assert.True(results[i] is { Outcome: AutopilotOutcome.Won, TimedOut: false }, results[i].ToString());
            Assert.Equal(i + 1, results[i].Level);
        }

        Assert.Empty(run.Host.Errors);
    }

    public static TheoryData<int> EveryLevel => new(SourceTree.ShippedLevelNumbers());

    // Guards against the time-outs of a level opened on its own (a fresh random sequence, the first play): the roller
    // stood pressed against a building corner, or a wall beside it turned the aim back and forth for good.
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void The_autopilot_wins_each_level_opened_on_its_own(int level)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(level);
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
        var results = session.Play(1, result => _output.WriteLine(result.ToString()), _ => run.Host.Step());

        // The list pattern matches exactly one result, so an empty list fails as well as a lost or
        // timed-out level.
        Assert.True(results is [{ Outcome: AutopilotOutcome.Won, TimedOut: false }], $"level {level}: {string.Join(", ", results)}");
        Assert.Empty(run.Host.Errors);
    }
}

public class ZoneAfterEntryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts each new piece straight into its destroyed state, so a test can add to the count
    /// without driving a roller. Names start again at Piece0 on each call.
    /// </summary>
    private static void Collect(int count)
    {
        for (var i = 0; i < count; i++)
        {
            DebrisRig.Piece($"Piece{i}", new Vector3(0.2f, 0f, 0f)).SetDestroyedState();
        }
    }

    [Fact]
    public void Pieces_collected_during_the_reveal_neither_break_it_nor_reopen_the_zone_and_the_next_zone_follows()
    {
        // Both are filled inside the load callback, because the zones have to be created as part
        // of the scene; they are usable only after Load.
        ZoneObjects first = null!;
        ZoneObjects second = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            first = DebrisRig.Zone("First", 1, 3, new Vector3(10f, 0f, 0f), concurrent: 0, revealTime: 1f);
            second = DebrisRig.Zone("Second", 2, 2, new Vector3(20f, 0f, 0f));
        });
        _host.Step(2);
        var progress = SceneObject.FindFirst<ProgressSystem>()!;

        // Three pieces match the 3 given to the first zone. The entry is then set by hand, since
        // this rig has no roller to drive in.
        Collect(3);
        _host.Step();
        progress.SetEnteredZone();

        // The roller keeps collecting while the first zone's pieces fly and its structure rises.
        for (var i = 0; i < 20; i++)
        {
            // One extra piece per frame for 20 frames, with the check after each step, so even a
            // zone that reopened for a single frame is caught.
            Collect(1);
            _host.Step();
            Assert.False(first.Zone.IsOpen, $"the zone reopened after its entry (frame {i})");
        }

        Assert.True(_host.StepUntil(() => first.Zone.Objects.Count == 0, 300), "the reveal did not end");
        Assert.Empty(_host.Errors);
        // One "entered", and nothing after it in the hook list, shows that the extra pieces set
        // off no further hook.
        Assert.Equal(1, first.Hooks.Count(h => h == "entered"));
        Assert.Equal("entered", first.Hooks[^1]);

        // The second zone is current now and counts from nothing.
        Collect(2);
        _host.Step();
        // Exactly 2, not 22: none of the pieces collected during the reveal was carried over. The
        // zone is open but not entered, so the level is not yet won.
        Assert.Equal(2, second.Zone.CurrentCollect);
        Assert.True(second.Zone.IsOpen);
        Assert.False(first.Zone.IsOpen);
        Assert.False(progress.IsWin);
        Assert.Empty(_host.Errors);
    }
}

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
        // The list is copied before the block breaks, so it still names every fragment once some
        // are destroyed.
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
            // Parking on one fragment can also collect its neighbours, which then need no visit of
            // their own.
            if (fragment.IsDestroyed)
            {
                continue;
            }

            var body = vehicle.GetComponent<Rigidbody>()!;
            // Only X and Z come from the fragment; the fixed height keeps the roller near the
            // ground even if the fragment lies higher.
            body.Position = fragment.Transform.Position with { Y = 0.1f };
            run.Host.Step(2);
            Assert.True(fragment.IsDestroyed, $"{fragment.Name} was not collected");
        }

        // Every fragment must count at least once, with room for up to 12 more: 10 fragments would
        // accept 10 to 22.
        Assert.InRange(zone.CurrentCollect, fragments.Count, fragments.Count + 12);
        Assert.Empty(run.Host.Errors);
    }
}
