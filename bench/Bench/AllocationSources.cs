using System.Diagnostics.Tracing;
using Engine;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// Where the shipped levels' steady allocations come from: each level played by the autopilot as in the levels
/// benchmark, its frames run phase by phase (bytes per phase on the engine's thread), and the runtime's allocation
/// samples (one about every 100 KB, with the type allocated) on the engine's thread summed by type over all levels.
/// </summary>
public sealed class AllocationSources : IBenchmark
{
    private const int WarmupFrames = 120;
    private const int MaxFrames = 60 * 240;

    public string Name => "alloc-sources";

    public string Description => "shipped levels' allocations per frame of play by frame phase, and sampled by type";

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}; bytes per frame of play on the engine's thread, by phase; the autopilot's own work is left out of the phases but not of the type samples");
        using var listener = new AllocationListener();
        foreach (var index in ShippedLevelsBench.LevelIndices())
        {
            using var host = ShippedLevelsBench.NewHost();
            var engine = host.Engine;
            engine.Scenes.LoadSceneNow(index);
            host.Step();
            var level = engine.Scenes.ActiveScene;
            // Fed by hand before each frame, not from the engine's input feeds, so that the measured frames hold the
            // engine's work and not the pilot's.
            var pilot = new Autopilot(engine);
            engine.Sdk.Ads.AdSeconds = 0f;
            for (var i = 0; i < WarmupFrames && pilot.Outcome == AutopilotOutcome.Playing; i++)
            {
                pilot.Feed(engine);
                host.Step();
            }

            // Counted on the engine's thread only: a count over all threads would take in the event listener's own
            // allocations on its dispatch thread. The library's share on this thread shows as "library step" (its
            // worker threads' share is in the levels benchmark).
            var phases = new FramePhases();
            listener.Enabled = true;
            while (pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(engine.Scenes.ActiveScene, level) && phases.Frames < MaxFrames)
            {
                pilot.Feed(engine);
                phases.Frame(engine, host.FrameTime);
            }

            listener.Enabled = false;
            Console.WriteLine($"{engine.Scenes.GetBuildSceneName(index),-9} {phases.Frames,6} frames:{BytesByPhase(phases)}");
        }

        Console.WriteLine();
        Console.WriteLine("allocation samples by type, all levels (each sample stands for about 100 KB allocated on its thread):");
        foreach (var (type, count) in listener.ByType())
        {
            Console.WriteLine($"{count,6}  {type}");
        }
    }

    private static string BytesByPhase(FramePhases phases)
    {
        var line = new System.Text.StringBuilder();
        for (var i = 0; i < FramePhases.Names.Length; i++)
        {
            if (phases.Bytes[i] != 0)
            {
                line.Append($"  {FramePhases.Names[i]} {phases.Bytes[i] / (double)Math.Max(1, phases.Frames):0} B");
            }
        }

        return line.ToString();
    }

    /// <summary>Counts the runtime's allocation-tick events by the type of the allocation that crossed the tick.</summary>
    internal sealed class AllocationListener : EventListener
    {
        private readonly Dictionary<string, int> _byType = new();
        private readonly object _gate = new();

        /// <summary>The engine's thread as the system numbers it: samples from other threads (the listener's own) are left out.</summary>
        private readonly long _thread = gettid();

        public bool Enabled { get; set; }

        public List<(string Type, int Count)> ByType()
        {
            lock (_gate)
            {
                var list = new List<(string, int)>();
                foreach (var pair in _byType)
                {
                    list.Add((pair.Key, pair.Value));
                }

                list.Sort((a, b) => b.Item2.CompareTo(a.Item2));
                return list;
            }
        }

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int gettid();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The GC keyword at verbose level carries the allocation ticks.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Enabled || e.OSThreadId != _thread || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            {
                return;
            }

            var at = e.PayloadNames.IndexOf("TypeName");
            if (at < 0 || e.Payload?[at] is not string type)
            {
                return;
            }

            lock (_gate)
            {
                _byType[type] = _byType.GetValueOrDefault(type) + 1;
            }
        }
    }
}
