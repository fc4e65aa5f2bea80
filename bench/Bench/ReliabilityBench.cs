using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;

namespace Bench;

/// <summary>
/// The game's files as a hostile tester leaves them, and the game killed while it plays: fuzzed preferences files,
/// fuzzed save files of the savable store and fuzzed recordings (their blocks' checks made to pass), each case on its
/// own, then the kill -9 loop on one data folder. Prints per part the cases, the failures (an exception that
/// escaped, a broken invariant), the hangs (a case that did not end within <see cref="HangSeconds"/> s) and the data
/// lost (a readable value gone, a damaged file not kept whole, stored progress that went back), and how long a full
/// run's counts would take at the measured rate. Counts: <c>--preferences N --saves N --recordings N --kills N
/// --seed S</c>; <c>--published</c> kills the published build instead of the one beside the benchmark.
/// </summary>
public sealed class ReliabilityBench : IBenchmark
{
    /// <summary>A case running longer than this counts as a hang; its thread is left and the part stops there.</summary>
    public const int HangSeconds = 20;

    public string Name => "reliability";

    public string Description => "fuzzed preferences, save files and recordings, and kill -9 while playing: cases, failures, hangs, data lost (--preferences N --saves N --recordings N --kills N --seed S --published)";

    public void Run()
    {
        var args = Environment.GetCommandLineArgs();
        var preferences = Count(args, "--preferences", 2_000);
        var saves = Count(args, "--saves", 2_000);
        var recordings = Count(args, "--recordings", 500);
        var kills = Count(args, "--kills", 10);
        var seed = (int)Count(args, "--seed", 1);

        // On a memory file system where there is one: a fuzz case's writes then cost no disk flush.
        var root = Directory.Exists("/dev/shm") ? Path.Combine("/dev/shm", "rr-reliability-" + Guid.NewGuid().ToString("N")) : Directory.CreateTempSubdirectory("rr-reliability-").FullName;
        Directory.CreateDirectory(root);
        Console.WriteLine($"seed {seed}; counts: preferences {preferences:N0}, save files {saves:N0}, recordings {recordings:N0}, kills {kills:N0}; work folder {root}");
        var tallies = new List<Tally>();
        try
        {
            var fuzzers = new ReliabilityFuzzers(root, seed);
            tallies.Add(Fuzz("preferences files", preferences, fuzzers.PreferencesCase));
            tallies.Add(Fuzz("save files", saves, fuzzers.SaveFileCase));
            if (recordings > 0)
            {
                fuzzers.MakeRecording();
            }

            tallies.Add(Fuzz("recordings", recordings, fuzzers.RecordingCase));
            tallies.Add(KillLoop.Run(Path.Combine(root, "kills"), kills, seed, args.Contains("--published")));
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine();
        // The last column: how long the counts of a full run (a million files each, 200,000 recordings, 1,000 kills) take at this rate.
        long[] full = [1_000_000, 1_000_000, 200_000, 1_000];
        Console.WriteLine($"{"part",-22} {"cases",10} {"failures",9} {"hangs",6} {"data lost",10} {"wall s",8} {"ms/case",8} {"full run",20}");
        for (var p = 0; p < tallies.Count; p++)
        {
            var t = tallies[p];
            var perCase = t.Cases > 0 ? t.Seconds * 1000 / t.Cases : 0;
            var estimate = t.Cases > 0 ? $"{full[p]:N0}: {Span(TimeSpan.FromMilliseconds(perCase * full[p]))}" : "-";
            Console.WriteLine($"{t.Name,-22} {t.Cases,10:N0} {t.Failures,9:N0} {t.Hangs,6:N0} {t.DataLost,10:N0} {t.Seconds,8:F1} {perCase,8:F2} {estimate,20}");
        }

        foreach (var t in tallies)
        {
            foreach (var example in t.Examples)
            {
                Console.WriteLine($"  {t.Name}: {example}");
            }
        }
    }

    /// <summary>Runs <paramref name="count"/> cases on a worker thread watched for hangs.</summary>
    internal static Tally Fuzz(string name, long count, Action<long, Tally> one)
    {
        var tally = new Tally(name);
        long current = -1;
        long started = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        var worker = new Thread(() =>
        {
            for (long i = 0; i < count; i++)
            {
                Volatile.Write(ref started, Stopwatch.GetTimestamp());
                Volatile.Write(ref current, i);
                try
                {
                    one(i, tally);
                }
                catch (Exception e)
                {
                    tally.Fail($"case {i}: {e.GetType().Name} escaped: {Short(e.Message)}");
                }

                Interlocked.Increment(ref tally.Cases);
            }
        })
        {
            IsBackground = true,
            Name = "reliability " + name,
        };
        worker.Start();
        var lastReport = 0L;
        while (!worker.Join(250))
        {
            if (Stopwatch.GetElapsedTime(Volatile.Read(ref started)).TotalSeconds > HangSeconds)
            {
                tally.Hangs++;
                tally.Note($"case {Volatile.Read(ref current)} did not end within {HangSeconds} s; the part stops there");
                break;
            }

            if (clock.Elapsed.TotalSeconds - lastReport >= 30)
            {
                lastReport = (long)clock.Elapsed.TotalSeconds;
                Console.WriteLine($"  {name}: {Interlocked.Read(ref tally.Cases):N0} of {count:N0} after {lastReport} s");
            }
        }

        tally.Seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"  {name}: {tally.Cases:N0} cases in {tally.Seconds:F1} s");
        return tally;
    }

    internal static string Short(string text) => PrintableText.Quote(text, 160);

    private static string Span(TimeSpan t) => t.TotalHours >= 1 ? $"{t.TotalHours:F1} h" : t.TotalMinutes >= 1 ? $"{t.TotalMinutes:F0} min" : $"{t.TotalSeconds:F0} s";

    private static long Count(string[] args, string flag, long fallback)
    {
        var at = Array.IndexOf(args, flag);
        return at >= 0 && at + 1 < args.Length && long.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : fallback;
    }
}

/// <summary>What one part of the reliability run found.</summary>
internal sealed class Tally(string name)
{
    private const int KeptExamples = 4;

    public long Cases;
    public long Failures;
    public long Hangs;
    public long DataLost;

    public string Name { get; } = name;

    public double Seconds { get; set; }

    public List<string> Examples { get; } = new();

    public void Fail(string what)
    {
        Interlocked.Increment(ref Failures);
        Note(what);
    }

    public void Lost(string what)
    {
        Interlocked.Increment(ref DataLost);
        Note(what);
    }

    public void Note(string what)
    {
        lock (Examples)
        {
            if (Examples.Count < KeptExamples)
            {
                Examples.Add(what);
            }
        }
    }
}
