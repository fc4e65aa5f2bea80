/*
 * Tests the save file reader with one generated file for each case number and notes what goes
 * wrong in a Tally. SaveFileCase encodes a random store and writes it unchanged, damaged, or
 * replaced by noise. After the load, Shape goes first, since encoding and comparing rely on sound
 * arrays; SameStore then compares the result with the input and with a second round trip. Cases
 * follow one another on one thread and share a logging host and a folder, so each clears the log
 * before reading and empties the folder at its end.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Hosting;
using Template.Scripts.Savable;

namespace Bench;

internal sealed partial class ReliabilityFuzzers
{
    /// <summary>
    /// ReliabilityBench.Fuzz runs a part's cases on a single worker thread, so the first case makes
    /// the host and the rest reuse it.
    /// </summary>
    [ThreadStatic]
    private static HeadlessHost? _saveHost;

    /// <summary>
    /// One save file of the savable store, read as the store reads it: a valid file loads whole; a damaged one loads
    /// what it can with one warning and is first copied aside byte for byte; and whatever was loaded, written again
    /// and read back, is the same (the next save keeps what the last load gave).
    /// </summary>
    public void SaveFileCase(long i, Tally tally)
    {
        // The saver logs through the engine of its thread: one quiet engine for the whole part.
        _saveHost ??= new HeadlessHost();
        _saveHost.Engine.MakeCurrent();
        // Warnings left from the case before would upset the counts checked below.
        _saveHost.Capture.Clear();
        var rng = Rng(i, 2);
        var store = RandomStore(rng);
        var good = SaveFileCodec.Encode(store);
        var kind = rng.Next(10);
        // Of ten kinds, 0 to 2 keep the file valid, 3 to 7 damage it, and 8 and 9 replace it with
        // noise.
        var bytes = kind < 3 ? good : kind < 8 ? MutateSave(good, rng) : Noise(rng);
        var path = Path.Combine(_folder, "save.bin");
        File.WriteAllBytes(path, bytes);
        try
        {
            var read = default(DataSource);
            new SavableThread(new SavableContext(path), new DotNetReadFileInterface(), NoStore.Instance).ReadFile(ref read);
            if (Shape(read) is { } broken)
            {
                tally.Fail($"case {i}: the loaded store breaks its shape ({broken})");
                return;
            }

            var warnings = _saveHost.Capture.Messages(LogLevel.Warning);
            // Only unchanged files must load silently and equal. A mutated one may still be valid,
            // for instance when two flips hit the same bit, so no warning is demanded of it.
            if (kind < 3 && (warnings.Count > 0 || !SameStore(store, read)))
            {
                tally.Lost($"case {i}: a valid save file did not load whole");
            }

            if (warnings.Count > 1 || _saveHost.Capture.Messages(LogLevel.Error).Count > 0)
            {
                tally.Fail($"case {i}: {warnings.Count} warnings and errors for one file");
            }

            // One warning means damage was found, so exactly one copy must exist and match the
            // bytes written.
            if (warnings.Count == 1)
            {
                var kept = Directory.GetFiles(_folder, "save.bin.damaged-*");
                if (kept.Length != 1 || !bytes.AsSpan().SequenceEqual(File.ReadAllBytes(kept[0])))
                {
                    tally.Lost($"case {i}: a damaged save file was not copied aside whole");
                }
            }

            var back = default(DataSource);
            // Compares with what was read, not with the random store, since a damaged file may
            // have lost entries. A null from DecodeChecked means no damage.
            if (SaveFileCodec.DecodeChecked(SaveFileCodec.Encode(read), ref back) is { } damage || !SameStore(read, back))
            {
                tally.Lost($"case {i}: what was loaded does not survive the next save");
            }
        }
        finally
        {
            // Runs on early returns and exceptions too; a leftover damaged copy would spoil the
            // next case's count of copies.
            foreach (var file in Directory.GetFileSystemEntries(_folder))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// All draws come from one generator in a fixed order, so adding or moving one changes the
    /// store that a given case number yields.
    /// </summary>
    private static DataSource RandomStore(Random rng)
    {
        // About one section in a hundred gets 500 to 2,999 entries, the others 0 to 11; all fit
        // the ushort counts.
        int Count() => rng.Next(100) == 0 ? rng.Next(500, 3_000) : rng.Next(0, 12);
        ushort[] Ids(int n)
        {
            var ids = new ushort[n];
            for (var k = 0; k < n; k++)
            {
                // Ids may repeat, so the reader must keep entries with equal ids apart.
                ids[k] = (ushort)rng.Next(0, 65536);
            }

            return ids;
        }

        T[] Values<T>(int n, Func<T> make)
        {
            var values = new T[n];
            for (var k = 0; k < n; k++)
            {
                values[k] = make();
            }

            return values;
        }

        var s = default(DataSource);
        var n1 = Count();
        (s.CountInts, s.IntIds, s.Ints) = ((ushort)n1, Ids(n1), Values(n1, () => rng.Next(int.MinValue, int.MaxValue)));
        var n2 = Count();
        (s.CountUInts, s.UIntIds, s.UInts) = ((ushort)n2, Ids(n2), Values(n2, () => (uint)rng.NextInt64(0, uint.MaxValue + 1L)));
        var n3 = Count();
        (s.CountLong, s.LongIds, s.Longs) = ((ushort)n3, Ids(n3), Values(n3, rng.NextInt64));
        var n4 = Count();
        (s.CountULong, s.ULongIds, s.ULongs) = ((ushort)n4, Ids(n4), Values(n4, () => (ulong)rng.NextInt64()));
        // Random bit patterns rather than random numbers, so infinities and NaNs can turn up.
        var n5 = Count();
        (s.CountFloat, s.FloatIds, s.Floats) = ((ushort)n5, Ids(n5), Values(n5, () => BitConverter.Int32BitsToSingle(rng.Next())));
        var n6 = Count();
        (s.CountDouble, s.DoubleIds, s.Doubles) = ((ushort)n6, Ids(n6), Values(n6, () => BitConverter.Int64BitsToDouble(rng.NextInt64())));
        var n7 = Count();
        (s.CountString, s.StringIds, s.Strings) = ((ushort)n7, Ids(n7), Values(n7, () => Text(rng)));
        return s;
    }

    // Valid text only (no lone surrogate), so that a valid file's texts read back equal.
    private static string Text(Random rng)
    {
        // Usually 0 to 19 UTF-16 units, and one text in fifty has 100 to 69,999. A surrogate pair
        // can pass the length by one: 4 units of a wanted 5 become 6.
        var length = rng.Next(50) == 0 ? rng.Next(100, 70_000) : rng.Next(0, 20);
        var sb = new StringBuilder(length);
        while (sb.Length < length)
        {
            sb.Append(rng.Next(4) switch
            {
                0 => char.ConvertFromUtf32(rng.Next(0x1F300, 0x1F600)),
                1 => ((char)rng.Next(0xA0, 0xD800)).ToString(),
                _ => ((char)rng.Next(0, 0x7F)).ToString(),
            });
        }

        return sb.ToString();
    }

    private static byte[] MutateSave(byte[] good, Random rng)
    {
        var bytes = (byte[])good.Clone();
        switch (rng.Next(6))
        {
            case 0:
                for (var f = rng.Next(1, 6); f > 0; f--)
                {
                    bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                }

                return bytes;
            case 1:
                // Keeps 0 to Length - 1 bytes, so the file may end up empty and loses at least its
                // last byte.
                return bytes[..rng.Next(bytes.Length)];
            case 2:
                // A count of the most entries a section may hold, at a random place.
                var at = rng.Next(bytes.Length - 1);
                // The draw ends at Length - 2, which leaves room for the second byte.
                bytes[at] = 0xFF;
                bytes[at + 1] = 0xFF;
                return bytes;
            case 3:
                // A text length far past the end of the file.
                var where = rng.Next(bytes.Length - 5);
                // Starts at Length - 6 at the latest in longer files, so the five bytes fit; with
                // fewer than five bytes the draw throws.
                new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }.CopyTo(bytes, where);
                return bytes;
            case 4:
                var tail = new byte[rng.Next(1, 200)];
                rng.NextBytes(tail);
                // The good bytes stay whole in front; only the surplus is wrong.
                return [.. bytes, .. tail];
            default:
                return Mutate(bytes, rng);
        }
    }

    /// <summary>
    /// Returns null for a sound store. A null array throws here instead, which Fuzz also counts as
    /// a failure.
    /// </summary>
    private static string? Shape(in DataSource s)
    {
        if (s.IntIds.Length != s.CountInts || s.Ints.Length != s.CountInts || s.UIntIds.Length != s.CountUInts || s.UInts.Length != s.CountUInts
            || s.LongIds.Length != s.CountLong || s.Longs.Length != s.CountLong || s.ULongIds.Length != s.CountULong || s.ULongs.Length != s.CountULong
            || s.FloatIds.Length != s.CountFloat || s.Floats.Length != s.CountFloat || s.DoubleIds.Length != s.CountDouble || s.Doubles.Length != s.CountDouble
            || s.StringIds.Length != s.CountString || s.Strings.Length != s.CountString)
        {
            return "a count differs from its arrays";
        }

        return Array.IndexOf(s.Strings, null) >= 0 ? "a text is missing" : null;
    }

    /// <summary>
    /// Entries must match in number and order; counts are left to Shape. Floats go through Bits
    /// because Equals takes 0 and -0, or two different NaNs, as equal.
    /// </summary>
    private static bool SameStore(in DataSource a, in DataSource b) =>
        a.IntIds.AsSpan().SequenceEqual(b.IntIds) && a.Ints.AsSpan().SequenceEqual(b.Ints)
        && a.UIntIds.AsSpan().SequenceEqual(b.UIntIds) && a.UInts.AsSpan().SequenceEqual(b.UInts)
        && a.LongIds.AsSpan().SequenceEqual(b.LongIds) && a.Longs.AsSpan().SequenceEqual(b.Longs)
        && a.ULongIds.AsSpan().SequenceEqual(b.ULongIds) && a.ULongs.AsSpan().SequenceEqual(b.ULongs)
        && a.FloatIds.AsSpan().SequenceEqual(b.FloatIds) && Bits(a.Floats).SequenceEqual(Bits(b.Floats))
        && a.DoubleIds.AsSpan().SequenceEqual(b.DoubleIds) && Bits(a.Doubles).SequenceEqual(Bits(b.Doubles))
        && a.StringIds.AsSpan().SequenceEqual(b.StringIds) && a.Strings.AsSpan().SequenceEqual(b.Strings);

    // Floats compared by their bits: a stored NaN must come back as the same NaN.
    private static ReadOnlySpan<byte> Bits<T>(T[] values)
        where T : unmanaged => System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan());

    /// <summary>The saver's view of a store that is never written: only the load is fuzzed.</summary>
    private sealed class NoStore : ISavableContainer
    {
        /// <summary>
        /// Holds no state, so one instance serves every case.
        /// </summary>
        public static readonly NoStore Instance = new();

        public ulong SavedTimes => 0;

        public DataSource DataSource => default;
    }
}
