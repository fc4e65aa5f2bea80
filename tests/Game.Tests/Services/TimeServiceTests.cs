// Time service ticking order and shared delta, the day counter's rounding and the absence detector.
using Engine;
using Engine.Hosting;
using Game.Tests.Persistence;
using Template.Scripts.Savable;
using Template.Scripts.TimeServices;

namespace Game.Tests.Services;

/// <summary>
/// The tests call UpdateFromMono or step a host by hand and pass the current time in as a value or
/// a delegate, so results don't depend on the real clock.
/// </summary>
public class TimeServiceTests
{
    private sealed class Recorder(string name, List<string> log, Action<Recorder>? onTick = null, float? setDelta = null) : IUpdater
    {
        public void OnUpdate(ref float deltaTime)
        {
            // Logs the delta as received, before this recorder changes it; the invariant culture
            // keeps the decimal point the same on all machines.
            log.Add(name + ":" + deltaTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            onTick?.Invoke(this);
            // Writes through the ref parameter, so updaters later in the pass receive the new
            // value.
            if (setDelta is { } d)
            {
                deltaTime = d;
            }
        }
    }

    private sealed class Handler(List<double> seen, Action? onMissing = null) : IMissingHandler
    {
        public void OnMissing(double secondMissing)
        {
            seen.Add(secondMissing);
            onMissing?.Invoke();
        }
    }

    /// <summary>
    /// Gives each test its own in-memory store, so no saved time carries over between tests.
    /// </summary>
    private static SavableAPI NewStore() => new(new SavableContext("t.bin"), new MemoryFile());

    [Fact]
    public void Updaters_share_one_delta_and_the_list_is_reread_during_the_pass()
    {
        var log = new List<string>();
        var service = new TimeService();
        var late = new Recorder("late", log);
        // The callback uses the recorder handed to it, since the local variable is not yet
        // assigned while its own initialiser runs.
        var second = new Recorder("second", log, r => service.UnRegister(r));
        service.Register(new Recorder("first", log, _ => service.Register(late), setDelta: 0f));
        service.Register(second);
        service.Register(new Recorder("third", log));

        // The pass starts as first, second, third. The first one appends late and sets the delta
        // to 0, so the entries after it show 0 and not 0.5.
        service.UpdateFromMono(0.5f);

        // "second" removed itself, so "third" slid into its slot and missed this pass; "late" was added and ticked.
        Assert.Equal(["first:0.5", "second:0", "late:0"], log);
    }

    [Fact]
    public void Component_ticks_its_service_with_the_time_scaled_delta()
    {
        using var host = new HeadlessHost();
        TimeServiceMono? mono = null;
        host.Load("time", _ => mono = new SceneObject("clock").AddComponent<TimeServiceMono>());
        var log = new List<string>();
        mono!.Register(new Recorder("r", log));
        host.Engine.Time.TimeScale = 0.5f;

        host.Step(2);

        // Compares only the last entry, which was logged after the time scale was halved.
        Assert.Equal("r:" + (host.FrameTime * 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture), log[^1]);
    }

    /// <summary>
    /// The cases sit around half days: 12 hours is 0.5 and gives 0, 36 is 1.5 and gives 2, 60 is
    /// 2.5 and gives 2, while 13 hours, about 0.54, gives 1. A clock set back gives a negative
    /// count.
    /// </summary>
    [Theory]
    [InlineData(11.0, 0)]
    [InlineData(12.0, 0)]
    [InlineData(13.0, 1)]
    [InlineData(36.0, 2)]
    [InlineData(60.0, 2)]
    [InlineData(-13.0, -1)]
    public void Day_count_rounds_to_the_nearest_day_with_halves_to_even(double hoursLater, int expectedDays)
    {
        using var store = NewStore();
        var detector = new DailyDetector(store, 3);
        var start = new DateTime(2026, 3, 1, 8, 0, 0);

        // The first query on an empty store saves its own time as the reference, hence day 0.
        Assert.Equal(0, detector.GetCurrentDay(start));
        Assert.Equal(expectedDays, detector.GetCurrentDay(start.AddHours(hoursLater)));
        // The later query must leave the reference where it was, or the count would start over at
        // each call.
        Assert.Equal(start.Ticks, store.GetLong(3, 0));
    }

    [Fact]
    public void Setting_the_day_moves_the_reference()
    {
        using var store = NewStore();
        var detector = new DailyDetector(store, 3);
        var t = new DateTime(2026, 3, 1);
        detector.GetCurrentDay(t);

        detector.SetCurrentDay(t.AddDays(5));

        Assert.Equal(0, detector.GetCurrentDay(t.AddDays(5)));
        // One save in total is expected across the queries and the explicit set.
        Assert.Equal(1UL, store.SavedTimes);
    }

    [Fact]
    public void Absence_fires_only_past_one_second_and_never_for_a_clock_set_back()
    {
        using var store = NewStore();
        var service = new TimeService();
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        var detector = new MissingDetector(store, service, 8, () => now);
        var seen = new List<double>();
        detector.Register(new Handler(seen));

        // Sets the starting stamp. The delta passed is 0 throughout, since absence is measured on
        // the injected clock.
        service.UpdateFromMono(0f);
        now = now.AddSeconds(1.0);
        service.UpdateFromMono(0f);
        now = now.AddSeconds(1.5);
        service.UpdateFromMono(0f);
        now = now.AddHours(-2);
        service.UpdateFromMono(0f);

        // Exactly 1.0 second fires nothing, and the next gap is reported as 1.5 and not 2.5, so
        // the stamp moves on at each update even when no handler is called.
        Assert.Equal([1.5], seen);
        // The stamp also follows the clock backwards, so later gaps are measured from the new
        // time.
        Assert.Equal(now.Ticks, store.GetLong(8, 0));
    }

    [Fact]
    public void A_handler_that_unregisters_itself_makes_the_next_one_miss_that_event()
    {
        using var store = NewStore();
        var service = new TimeService();
        var now = new DateTime(2026, 1, 1);
        // A stamp five seconds old, stored before the detector exists, makes the very first update
        // report an absence of 5.0.
        store.SaveLong(8, now.AddSeconds(-5).Ticks);
        var detector = new MissingDetector(store, service, 8, () => now);
        var first = new List<double>();
        var second = new List<double>();
        // Declared before it is built because the handler's own callback has to capture it.
        IMissingHandler? self = null;
        self = new Handler(first, () => detector.UnRegister(self!));
        detector.Register(self);
        detector.Register(new Handler(second));

        service.UpdateFromMono(0f);
        now = now.AddSeconds(3);
        service.UpdateFromMono(0f);

        // Removing itself during the first event moves the second handler into the freed slot,
        // which the loop has already passed. The second one therefore sees only the later gap of
        // 3.0.
        Assert.Equal([5.0], first);
        Assert.Equal([3.0], second);
    }
}
