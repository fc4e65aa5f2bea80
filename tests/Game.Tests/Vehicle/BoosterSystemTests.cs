// When boosters start and end: level start, the thresholds of zones passed, no overlap, and game-time length.
using Engine;
using Engine.Hosting;
using Game.Tests.TestSupport;
using _Project.Scripts;

namespace Game.Tests.Vehicle;

/// <summary>
/// Checks when boosters switch on and off by setting the static zone counter, stepping the host and
/// reading the booster signals that the level's probe recorded. Level has to run first, since it
/// loads the scene and fills _level and _booster. The counter is static and outlives a host, so it
/// is reset both before and after each test. The shared collection keeps xUnit from running this
/// class in parallel with others in the same collection.
/// </summary>
[Collection("ProcessStatics")]
public class BoosterSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private LevelObjects _level = null!;
    private BoosterSystem _booster = null!;

    public BoosterSystemTests() => WinZone.ResetCountersForTests();

    public void Dispose()
    {
        WinZone.ResetCountersForTests();
        _host.Dispose();
    }

    private void Level(int[] thresholds, bool startWithBooster, float timeForBooster)
    {
        _host.Load("level", _ => _level = LevelRig.System(system =>
        {
            _booster = system.AddComponent<BoosterSystem>().Wire(boosters: thresholds.ToList());
            _booster.StartWithBooster = startWithBooster;
            _booster.TimeForBooster = timeForBooster;
        }));
    }

    /// <summary>
    /// A booster starts once the count exceeds a threshold; being equal is not enough. In the first
    /// row, 1 &gt; 0 starts one in second 1, which ends 1.5 s later in second 2, and 3 &gt; 2
    /// starts another in second 3. In the second row the count passes 2 while a booster runs, and
    /// that threshold starts nothing afterwards. Several thresholds passed together also give a
    /// single booster.
    /// </summary>
    public static TheoryData<string, int[], bool, int, int[], string> Schedules => new()
    {
        // name, thresholds, start with booster, zones passed before the level, zones passed at the start of each second, boosters heard (second of game time)
        { "one zone, then three", [0, 2], false, 0, [0, 1, 1, 3, 3], "on@1 off@2 on@3 off@4" },
        { "third zone while the first booster runs", [0, 2], false, 0, [0, 1, 3, 3, 3], "on@1 off@2" },
        { "two zones at once", [0, 0], false, 0, [0, 2, 2, 2, 2], "on@1 off@2" },
        { "negative threshold before the level starts", [-1], false, 0, [0, 0, 0], "on@0 off@1" },
        { "level start with an empty list", [], true, 0, [0, 4, 4, 4], "on@0 off@1" },
        { "counters left by the last level", [1, 2, 5], false, 3, [3, 3, 3, 3], "on@0 off@1" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Boosters_follow_the_level_start_and_the_thresholds(string name, int[] thresholds, bool startWithBooster, int leftOver, int[] passedEachSecond, string expected)
    {
        _ = name;
        // Set before the scene loads, so the new level finds the count that an earlier one left.
        WinZone._currentCount = leftOver;
        Level(thresholds, startWithBooster, timeForBooster: 1.5f);
        _host.Step();
        for (var second = 0; second < passedEachSecond.Length; second++)
        {
            WinZone._currentCount = passedEachSecond[second];
            // Only rows that start with a booster send the level start; the others must work from
            // the counter alone.
            if (second == 0 && startWithBooster)
            {
                _level.Probe.StartLevel();
            }

            _host.Step(60);
        }

        // The cast drops the fraction, so an end at about 2.5 s reads as off@2.
        var heard = string.Join(' ', _level.Probe.Boosters.Select(b => $"{(b.IsEnabled ? "on" : "off")}@{(int)b.GameTime}"));
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void A_booster_lasts_its_time_in_game_time_and_a_second_start_does_not_extend_it()
    {
        Level([], startWithBooster: false, timeForBooster: 2f);
        _host.Step();
        _booster.StartBooster();
        var started = _host.Engine.Time.GameTime;
        _host.Step(30);
        // Half a second into the run, this call must leave the end at 2 s and not move it to 2.5
        // s.
        _booster.StartBooster();

        // These 300 frames would be five seconds at normal speed, yet no end signal may come while
        // game time stands still.
        _host.Engine.Time.TimeScale = 0f;
        _host.Step(300);
        Assert.Single(_level.Probe.Boosters);

        _host.Engine.Time.TimeScale = 1f;
        _host.StepUntil(() => _level.Probe.Boosters.Count > 1, 600);
        Assert.Equal([true, false], _level.Probe.Boosters.Select(b => b.IsEnabled));
        // The end is noticed on a frame, so it may come up to one frame late; 1e-4 covers
        // rounding.
        Assert.InRange(_level.Probe.Boosters[1].GameTime - started, 2f, 2f + _host.FrameTime + 1e-4f);
    }
}
