using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// CPU time of the calling thread (Linux), which other processes' load does not inflate the way wall time does: the
/// window's drawing thread is where the software rasteriser sets up every triangle.
/// </summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    /// <summary>Milliseconds of CPU this thread has used; NaN where the clock cannot be read.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }

        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : double.NaN;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
