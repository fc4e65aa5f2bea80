// Drive-through zones: which bodies count, the coins and the won finish at all zones but one, counters across scenes.
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Demolition;

/// <summary>
/// Drives WinZone by calling OnBodyEntered directly and checks its counters and the finishes that
/// the level's probe records. The counters are static and outlive a scene, so they are reset before
/// and after each test, and the shared xUnit collection keeps these tests from running in parallel
/// with others in it. Level loads a scene with a vehicle and the wanted number of zones, and may be
/// called again within a test to change scenes.
/// </summary>
[Collection("ProcessStatics")]
public class WinZoneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private LevelObjects _level = null!;

    public WinZoneTests() => WinZone.ResetCountersForTests();

    public void Dispose()
    {
        WinZone.ResetCountersForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Each call replaces _level, so the probe read afterwards belongs to the scene loaded last.
    /// </summary>
    private (List<WinZone> Zones, VehicleObjects Vehicle) Level(int zoneCount)
    {
        var zones = new List<WinZone>();
        VehicleObjects vehicle = null!;
        _host.Load("level", _ =>
        {
            _level = LevelRig.System();
            vehicle = LevelRig.Vehicle();
            for (var i = 0; i < zoneCount; i++)
            {
                zones.Add(new SceneObject($"Zone {i}").AddComponent<WinZone>());
            }
        });
        _host.Step();
        return (zones, vehicle);
    }

    /// <summary>
    /// Every zone adds 20 coins, and a 0 means that no finish may fire. With five zones the fourth
    /// pass wins with 80 and the fifth fires a second finish with 100. A single zone wins on its
    /// own pass.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 0, 0, 80, 100 })]
    [InlineData(1, new[] { 20 })]
    [InlineData(3, new[] { 0, 40, 60 })]
    public void Passing_all_zones_but_one_wins_the_level_with_the_coins_gathered(int zoneCount, int[] coinsOfFinishAfterEachZone)
    {
        var (zones, vehicle) = Level(zoneCount);
        Assert.Equal(zoneCount, WinZone._totalCount);

        for (var i = 0; i < zoneCount; i++)
        {
            // Finishes add up over the loop, so each pass is judged by the growth since this
            // count.
            var before = _level.Probe.Finishes.Count;
            zones[i].OnBodyEntered(vehicle.Body);

            Assert.Equal(i + 1, WinZone._currentCount);
            Assert.Equal(20 * (i + 1), WinZone.CurrentAmountOfCoins);
            Assert.False(zones[i].SceneObject.ActiveSelf);
            if (coinsOfFinishAfterEachZone[i] == 0)
            {
                Assert.Equal(before, _level.Probe.Finishes.Count);
            }
            else
            {
                var finish = _level.Probe.Finishes[^1];
                Assert.Equal(before + 1, _level.Probe.Finishes.Count);
                Assert.Equal((true, coinsOfFinishAfterEachZone[i], true), (finish.IsWin, finish.AmountOfPoints, finish.ShowPoints));
            }
        }
    }

    [Fact]
    public void Only_the_vehicle_counts_and_a_zone_counts_once()
    {
        var (zones, vehicle) = Level(5);
        var crate = new SceneObject("Crate").AddComponent<Rigidbody>();

        zones[0].OnBodyEntered(null);
        zones[0].OnBodyEntered(crate);
        Assert.Equal(0, WinZone._currentCount);

        // A vehicle with several colliders enters with each of them in the same step.
        zones[0].OnBodyEntered(vehicle.Body);
        // The first entry already switched the zone off, so this repeat must leave the count at 1
        // and the coins at 20.
        zones[0].OnBodyEntered(vehicle.Body);
        Assert.Equal((1, 20), (WinZone._currentCount, WinZone.CurrentAmountOfCoins));
    }

    [Fact]
    public void A_scene_without_zones_keeps_the_counters_of_the_last_scene_with_zones()
    {
        var (zones, vehicle) = Level(5);
        for (var i = 0; i < 3; i++)
        {
            zones[i].OnBodyEntered(vehicle.Body);
        }

        // The second scene has no zones, so the 3 passes, the total of 5 and the 60 coins must
        // survive both the load and the steps.
        Level(0);
        _host.Step(3);
        Assert.Equal((3, 5, 60), (WinZone._currentCount, WinZone._totalCount, WinZone.CurrentAmountOfCoins));

        // Loading zones again starts a new count: the total becomes 2, and passes and coins return
        // to 0.
        Level(2);
        Assert.Equal((0, 2, 0), (WinZone._currentCount, WinZone._totalCount, WinZone.CurrentAmountOfCoins));
    }
}
