/*
 * Measures two engine costs, each in its own benchmark: firing signals at growing numbers of
 * subscribers, and stepping frames full of components without an every-frame hook. The signal
 * benchmark builds a bus per subscriber count, then takes bytes and time from the same Fire call.
 * The frame benchmark builds its scenes through one helper, steps them headless and divides each
 * sample down to one frame. The benchmarks share no state; both rely on Measure for medians, and
 * both repeat their rounds so that the printed figures come from warmed-up code.
 */
using Engine;
using Engine.Hosting;
using Template.Scripts.Signal;

namespace Bench;

/// <summary>Firing signals with subscribers: allocation per Fire and time per callback.</summary>
public sealed class SignalsBench : IBenchmark
{
    public string Name => "signals";

    public string Description => "SignalBus.Fire with 1, 10 and 100 subscribers: bytes allocated per Fire and ns per Fire";

    public void Run()
    {
        Console.WriteLine($"{"subscribers",12} {"bytes/Fire",12} {"ns/Fire",10} {"ns/callback",12}");
        for (var round = 0; round < 2; round++)
        {
            // The first round only warms the code up to its optimised form; the second is printed.
            Fire(round == 1);
        }
    }

    private static void Fire(bool print)
    {
        foreach (var subscribers in new[] { 1, 10, 100 })
        {
            // A new bus and new listeners for each count, so that the subscribers of the smaller
            // counts are not called again in the larger ones.
            var bus = new SignalBus();
            var listeners = new Listener[subscribers];
            for (var i = 0; i < subscribers; i++)
            {
                listeners[i] = new Listener();
                bus.Sub<BenchSignal>(listeners[i].OnSignal);
            }

            var signal = new BenchSignal { Value = 1, Flag = true };
            const int fires = 20_000;
            // The lambda and what it captures are created once, before the counted runs, so they
            // do not add to the bytes of each Fire.
            var bytes = Measure.BytesPerRun(() => bus.Fire(signal), fires);
            var ms = Measure.MedianMilliseconds(
                () =>
                {
                    for (var i = 0; i < fires; i++)
                    {
                        bus.Fire(signal);
                    }
                },
                samples: 9);
            // One sample is 20,000 fires, and a millisecond is 1e6 ns: a median of 2 ms gives 2 *
            // 1e6 / 20,000 = 100 ns per Fire. The last column divides that by the subscribers, so
            // it also carries each one's share of Fire's fixed cost.
            var nsPerFire = ms * 1e6 / fires;
            if (!print)
            {
                continue;
            }

            Console.WriteLine($"{subscribers,12} {bytes,12:0.##} {nsPerFire,10:0.0} {nsPerFire / subscribers,12:0.00}");
        }
    }

    private struct BenchSignal : ISignal
    {
        public int Value;
        public bool Flag;
    }

    private sealed class Listener
    {
        /// <summary>
        /// Written by each callback, so that a callback does a little real work on the heap and is
        /// not an empty call.
        /// </summary>
        public long Sum;

        public void OnSignal(BenchSignal signal) => Sum += signal.Value;
    }
}

/// <summary>The cost of components that override no every-frame hook.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";

    public string Description => "one frame with 10,000 components of which 100 override the every-frame hook, against a frame of only those 100";

    public void Run()
    {
        const int framesPerSample = 100;
        using var onlyActiveHost = BuildScene(active: 100, idle: 0);
        using var mixedHost = BuildScene(active: 100, idle: 9_900);

        // Alternate the two scenes so that warm-up and machine noise fall on both alike; keep the last round.
        double onlyActive = 0, mixed = 0;
        for (var round = 0; round < 3; round++)
        {
            // A sample spans 100 frames, because one frame may be too short to time well; dividing
            // by the same constant brings the median back to one frame. Keep the two in step when
            // changing either.
            onlyActive = Measure.MedianMilliseconds(() => onlyActiveHost.Step(framesPerSample), samples: 15) / framesPerSample;
            mixed = Measure.MedianMilliseconds(() => mixedHost.Step(framesPerSample), samples: 15) / framesPerSample;
        }

        // The same frame without any every-frame hook: what idle components cost by themselves.
        using var idleHost = BuildScene(active: 0, idle: 10_000);
        using var emptyHost = BuildScene(active: 0, idle: 0);
        double empty = 0, idleOnly = 0;
        for (var round = 0; round < 3; round++)
        {
            empty = Measure.MedianMilliseconds(() => emptyHost.Step(framesPerSample), samples: 15) / framesPerSample;
            idleOnly = Measure.MedianMilliseconds(() => idleHost.Step(framesPerSample), samples: 15) / framesPerSample;
        }

        Console.WriteLine($"{"scene",-32} {"ms/frame",10}");
        Console.WriteLine($"{"100 every-frame components",-32} {onlyActive,10:0.0000}");
        Console.WriteLine($"{"100 of 10,000 components",-32} {mixed,10:0.0000}");
        Console.WriteLine($"{"empty scene",-32} {empty,10:0.0000}");
        Console.WriteLine($"{"10,000 idle components",-32} {idleOnly,10:0.0000}");
        Console.WriteLine($"ratio (100 of 10,000 / only 100): {mixed / onlyActive:0.00} (goal: at most 2)");
    }

    /// <summary>
    /// Builds a loaded scene and runs ten frames before handing it over, which keeps loading and
    /// the first frames out of the samples. The caller owns the host and must dispose it. Math.Max
    /// guards the division when no active components are asked for.
    /// </summary>
    private static HeadlessHost BuildScene(int active, int idle)
    {
        var host = new HeadlessHost(seed: 1);
        host.Load("Bench", _ =>
        {
            // Idle components spread over the scene, like scenery with behaviours that only react to events.
            var stride = (active + idle) / Math.Max(active, 1);
            for (var i = 0; i < active + idle; i++)
            {
                var obj = new SceneObject($"O{i}");
                if (i % stride == 0 && active-- > 0)
                {
                    obj.AddComponent<Ticking>();
                }
                else
                {
                    obj.AddComponent<Idle>();
                }
            }
        });
        host.Step(10);
        return host;
    }

    private sealed class Idle : Behaviour
    {
    }

    private sealed class Ticking : Behaviour
    {
        public float Elapsed;

        /// <summary>
        /// The hook's body is one addition, so that the time measured is mainly the engine's work
        /// of calling it.
        /// </summary>
        protected internal override void OnFrame() => Elapsed += Time.DeltaTime;
    }
}
