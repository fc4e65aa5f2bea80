using System.Diagnostics;

namespace Bench;

/// <summary>Timing and allocation helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Median wall time in milliseconds of <paramref name="samples"/> runs of <paramref name="action"/>, after warm-up runs.</summary>
    public static double MedianMilliseconds(Action action, int samples, int warmup = 3)
    {
        for (var i = 0; i < warmup; i++)
        {
            action();
        }

        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated on this thread by <paramref name="runs"/> runs of <paramref name="action"/>, per run.</summary>
    public static double BytesPerRun(Action action, int runs)
    {
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            action();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)runs;
    }

    /// <summary>
    /// Bytes allocated so far by every thread of the process, exact (the physics library allocates on its worker
    /// threads, which a count on the calling thread misses).
    /// </summary>
    public static long AllThreadsBytes() => GC.GetTotalAllocatedBytes(true);

    /// <summary>
    /// Lets the physics library's worker threads go back to waiting before a timed frame. In the game a whole frame
    /// (drawing included) passes between two steps, so every step starts by waking them; a step timed straight after
    /// another would find them still spinning and start sooner. Either side of a comparison calls this before each
    /// timed frame, so both start as the game's steps do.
    /// </summary>
    public static void SettleWorkers()
    {
        Thread.Sleep(1);
    }

    /// <summary>Milliseconds of one timed frame, started with the library's workers at rest (the closure is made before timing).</summary>
    public static double SettledMilliseconds(Action frame)
    {
        SettleWorkers();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        frame();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The median of <paramref name="values"/> (left unsorted).</summary>
    public static double Median(ReadOnlySpan<double> values)
    {
        if (values.IsEmpty)
        {
            return double.NaN;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The machine's load averages (1, 5 and 15 minutes) as the kernel reports them, or "unknown".</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]}";
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
