using System.Globalization;
using System.Text;
using Jitter2;

namespace Bench;

/// <summary>
/// The physics library's own timing of the stages of its step, per paired frame, for our world and for the raw copy:
/// tells which stage of the library's step costs more inside our frame (our pair filter runs in the tree update,
/// our contact callbacks in adding contacts and between substeps), and how much of each side's step lies outside
/// the library's stages (waking its worker threads and letting them go).
/// </summary>
internal sealed class LibraryStages
{
    private static readonly string[] Names = Enum.GetNames<World.Timings>()[..(int)World.Timings.Last];

    // Room for every frame is made up front: growing a list between two timed frames could start a collection inside the next.
    private readonly double[][] _ours;
    private readonly double[][] _raw;
    private readonly double[] _oursStep;
    private readonly double[] _rawStep;
    private int _count;

    public LibraryStages(int frames)
    {
        _ours = new double[frames][];
        _raw = new double[frames][];
        for (var i = 0; i < frames; i++)
        {
            _ours[i] = new double[Names.Length];
            _raw[i] = new double[Names.Length];
        }

        _oursStep = new double[frames];
        _rawStep = new double[frames];
    }

    /// <summary>
    /// Adds one paired frame: both worlds' stage times of their last step (each world keeps only those), and the
    /// milliseconds of our library step and of the raw step.
    /// </summary>
    public void Add(World ours, World raw, double oursStepMs, double rawStepMs)
    {
        ours.DebugTimings[..Names.Length].CopyTo(_ours[_count]);
        raw.DebugTimings[..Names.Length].CopyTo(_raw[_count]);
        _oursStep[_count] = oursStepMs;
        _rawStep[_count] = rawStepMs;
        _count++;
    }

    /// <summary>
    /// Two lines: per stage, the median milliseconds ours/raw (stages that take any time); then the median
    /// per-frame ratio of the stages' sum, and the median time outside the stages on each side.
    /// </summary>
    public string Describe()
    {
        var n = _count;
        if (n == 0)
        {
            return "";
        }

        var line = new StringBuilder("  library stages, median ms ours/raw:");
        var a = new double[n];
        var b = new double[n];
        for (var s = 0; s < Names.Length; s++)
        {
            for (var i = 0; i < n; i++)
            {
                a[i] = _ours[i][s];
                b[i] = _raw[i][s];
            }

            var ma = Measure.Median(a);
            var mb = Measure.Median(b);
            if (ma >= 0.005 || mb >= 0.005)
            {
                line.Append(CultureInfo.InvariantCulture, $" {Names[s]} {ma:F2}/{mb:F2}");
            }
        }

        var ratios = new double[n];
        for (var i = 0; i < n; i++)
        {
            var sa = _ours[i].Sum();
            var sb = _raw[i].Sum();
            ratios[i] = sa / sb;
            a[i] = _oursStep[i] - sa;
            b[i] = _rawStep[i] - sb;
        }

        line.Append(CultureInfo.InvariantCulture, $"\n  stages' sum per-frame ratio {Measure.Median(ratios):F3}; outside the stages, median ms ours {Measure.Median(a):F3} raw {Measure.Median(b):F3}");
        return line.ToString();
    }
}
