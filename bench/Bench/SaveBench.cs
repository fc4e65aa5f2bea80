/*
 * Times the save file codec on a full store, then the delays that callers of the store see while
 * its saver is writing. Fill gives both parts the same contents. RunCodec works in memory against
 * a file that drops its data, while RunPauses repeats one timed loop over three kinds of file.
 * Each of those is wrapped in CountingFile, so the table also shows how many writes finished
 * during the loop.
 */
using System.Diagnostics;
using System.Globalization;
using Template.Scripts.Savable;

namespace Bench;

/// <summary>
/// The save store: encoding and decoding a store of 10,000 entries per section, and how long the game thread's
/// store calls take while the saver rewrites the file continuously (to a real file, and to a slow one).
/// </summary>
public sealed class SaveBench : IBenchmark
{
    /// <summary>
    /// Must stay at or below 65,536: ids are cast to ushort, and higher indexes would wrap around
    /// and overwrite earlier entries.
    /// </summary>
    private const int EntriesPerSection = 10_000;

    public string Name => "save";

    public string Description => "save file encode/decode at 10,000 entries per section; game-thread pauses while the saver writes";

    public void Run()
    {
        var folder = Directory.CreateTempSubdirectory("save-bench-");
        try
        {
            RunCodec();
            Console.WriteLine();
            RunPauses(folder.FullName);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Gives each of the seven value types an entry under each id, so the store holds 70,000 values
    /// in all.
    /// </summary>
    private static void Fill(SavableAPI store)
    {
        for (var i = 0; i < EntriesPerSection; i++)
        {
            var id = (ushort)i;
            store.SaveInt(id, i);
            store.SaveUInt(id, (uint)i);
            store.SaveLong(id, i * 1000L);
            store.SaveULong(id, (ulong)i);
            store.SaveFloat(id, i * 0.5f);
            store.SaveDouble(id, i * 0.25);
            store.SaveString(id, "entry " + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static void RunCodec()
    {
        using var store = new SavableAPI(new SavableContext("unused"), new NullFile());
        Fill(store);
        // Encoding is timed on this one snapshot, which keeps the cost of taking it in a row of
        // its own.
        var snapshot = store.DataSource;
        var bytes = SaveFileCodec.Encode(snapshot);

        var snapshotMs = Measure.MedianMilliseconds(() => _ = store.DataSource, 31);
        var encodeMs = Measure.MedianMilliseconds(() => SaveFileCodec.Encode(snapshot), 31);
        var decodeMs = Measure.MedianMilliseconds(
            () =>
            {
                // Starts from an empty target in each run, so no run decodes into data left by the
                // one before.
                var target = default(DataSource);
                SaveFileCodec.Decode(bytes, ref target);
            },
            31);
        var encodeBytes = Measure.BytesPerRun(() => SaveFileCodec.Encode(snapshot), 10);

        Console.WriteLine($"store of {EntriesPerSection:N0} entries per section, file {bytes.Length:N0} bytes");
        Console.WriteLine($"{"step",-34} {"median ms",10} {"alloc KiB",10}");
        Console.WriteLine($"{"snapshot (under the store lock)",-34} {snapshotMs,10:F3} {"",10}");
        Console.WriteLine($"{"encode",-34} {encodeMs,10:F3} {encodeBytes / 1024.0,10:F0}");
        Console.WriteLine($"{"decode",-34} {decodeMs,10:F3} {"",10}");
    }

    private static void RunPauses(string folder)
    {
        Console.WriteLine("game thread calling SaveInt/SaveString/GetInt for 3 s on the full store");
        Console.WriteLine($"{"saver",-30} {"calls",10} {"writes",7} {"p50 us",8} {"p99 us",8} {"p99.9 us",9} {"max us",8}");
        Pauses("none (disposed)", new NullFile(), dispose: true);
        Pauses("real file (temp + rename)", new DotNetReadFileInterface(), dispose: false, Path.Combine(folder, "bench.bin"));
        Pauses("slow file (80 ms per write)", new SlowFile(80), dispose: false);
    }

    /// <summary>
    /// Fills the store, then times small groups of calls for three seconds and prints percentiles.
    /// The default path is only for the files that ignore it.
    /// </summary>
    private static void Pauses(string label, IFileInterface file, bool dispose, string path = "unused")
    {
        var counting = new CountingFile(file);
        using var store = new SavableAPI(new SavableContext(path), counting);
        Fill(store);
        if (dispose)
        {
            // The store calls below then run without a saver, which gives the baseline row. The
            // wait lets work that is still ending settle before the samples start.
            store.Dispose();
            Thread.Sleep(250);
        }

        // Drops the writes caused by filling, so the column counts those finished from here on.
        counting.Reset();

        // Room for four million samples (32 MB) is reserved up front, so the list does not grow
        // and copy during the loop until it passes that count.
        var samples = new List<double>(4_000_000);
        var random = new Random(7);
        var until = Stopwatch.GetTimestamp() + (3 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            var id = (ushort)random.Next(EntriesPerSection);
            // One sample spans all three calls together; choosing the id and storing the sample
            // stay outside it, though random.Next() for the value is inside.
            var start = Stopwatch.GetTimestamp();
            store.SaveInt(id, random.Next());
            store.SaveString(id, "x");
            _ = store.GetInt(id, 0);
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }

        samples.Sort();
        // Needs the sorted list. With 1,000 samples, At(0.99) reads index 990; the Min keeps a q
        // of 1 from running past the end.
        double At(double q) => samples[Math.Min(samples.Count - 1, (int)(q * samples.Count))];
        Console.WriteLine($"{label,-30} {samples.Count,10:N0} {counting.Writes,7} {At(0.5),8:F1} {At(0.99),8:F1} {At(0.999),9:F1} {samples[^1],8:F0}");
    }

    private sealed class NullFile : IFileInterface
    {
        public byte[] ReadBytes(string filePath) => [];

        public void WriteBytes(string filePath, byte[] bytes)
        {
        }
    }

    /// <summary>
    /// Stands for a slow disk: the calling thread sleeps for the given time and nothing is stored.
    /// </summary>
    private sealed class SlowFile(int milliseconds) : IFileInterface
    {
        public byte[] ReadBytes(string filePath) => [];

        public void WriteBytes(string filePath, byte[] bytes) => Thread.Sleep(milliseconds);
    }

    /// <summary>
    /// Passes calls on and counts writes. The counter uses interlocked and volatile access because
    /// the saver may write on another thread than the one that resets and reads it.
    /// </summary>
    private sealed class CountingFile(IFileInterface inner) : IFileInterface
    {
        private int _writes;

        public int Writes => Volatile.Read(ref _writes);

        public void Reset() => Volatile.Write(ref _writes, 0);

        public byte[] ReadBytes(string filePath) => inner.ReadBytes(filePath);

        public void WriteBytes(string filePath, byte[] bytes)
        {
            inner.WriteBytes(filePath, bytes);
            // Counted after the inner write returns, so a write still under way or one that threw
            // is not included.
            Interlocked.Increment(ref _writes);
        }
    }
}
