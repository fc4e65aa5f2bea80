// The save file layout: encoding, padding, loading of short, padded, damaged and random files.
using Template.Scripts.Savable;

namespace Game.Tests.Persistence;

/// <summary>
/// Most tests call SaveFileCodec directly and use SavableAPIUtils.Update to fill a DataSource,
/// which avoids the store and its background writer. A file holds seven sections in the order int,
/// uint, long, ulong, float, double, text; each is a two-byte count, then the values, then the
/// two-byte ids.
/// </summary>
public class SaveFileFormatTests
{
    /// <summary>
    /// Decoding zero bytes gives the sections empty arrays, which default(DataSource) alone would
    /// leave null.
    /// </summary>
    private static DataSource Empty()
    {
        var source = default(DataSource);
        SaveFileCodec.Decode([], ref source);
        return source;
    }

    private static DataSource Load(byte[] bytes)
    {
        var source = default(DataSource);
        SaveFileCodec.Decode(bytes, ref source);
        return source;
    }

    [Fact]
    public void Worked_example_encodes_byte_for_byte_and_the_saver_writes_it()
    {
        // Numbers are little-endian. The first eight bytes are the int section, the ten zeros are
        // the counts of five empty sections, and the text section has its length byte 3 before the
        // letters.
        byte[] head =
        [
            0x01, 0x00, 0x07, 0x00, 0x00, 0x00, 0x03, 0x00,
            0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x01, 0x00, 0x03, 0x61, 0x62, 0x63, 0x01, 0x00,
        ];
        var expected = new byte[256];
        head.CopyTo(expected, 0);

        var file = new MemoryFile();
        using (var store = new SavableAPI(new SavableContext("save.bin"), file))
        {
            store.SaveInt(3, 7);
            store.SaveString(1, "abc");
            // The saver may write once after each save or once for both, so the test waits for the
            // right content instead of a number of writes.
            Assert.True(SpinWait.SpinUntil(() => file.Last is { } b && b.AsSpan().SequenceEqual(expected), 5000));
            Assert.Equal(expected, SaveFileCodec.Encode(store.DataSource));
        }

        // Checked again after Dispose, which must not leave a different file as the last one.
        Assert.Equal(expected, file.Last);
    }

    /// <summary>
    /// The overhead is 14 bytes of counts, 2 for the id and 2 for the length prefix, which takes
    /// two bytes from 128 upwards. So 238 letters fill 256 exactly, 239 need 257 and double the
    /// file; 1006 and 1007 do the same around 1024.
    /// </summary>
    [Theory]
    [InlineData(0, 256)]
    [InlineData(238, 256)]
    [InlineData(239, 512)]
    [InlineData(1006, 1024)]
    [InlineData(1007, 2048)]
    public void File_is_the_smallest_doubling_of_256_that_holds_the_data(int textBytes, int expectedSize)
    {
        var source = Empty();
        if (textBytes > 0)
        {
            SavableAPIUtils.Update(ref source.CountString, ref source.StringIds, ref source.Strings, 9, new string('x', textBytes));
        }

        var bytes = SaveFileCodec.Encode(source);

        Assert.Equal(expectedSize, bytes.Length);
        // With no text stored the array is empty, so the missing first element counts as length 0.
        Assert.Equal(textBytes, Load(bytes).Strings.FirstOrDefault()?.Length ?? 0);
    }

    [Fact]
    public void Every_type_round_trips_including_extremes_and_multibyte_text()
    {
        var s = Empty();
        SavableAPIUtils.Update(ref s.CountInts, ref s.IntIds, ref s.Ints, 1, int.MinValue);
        SavableAPIUtils.Update(ref s.CountInts, ref s.IntIds, ref s.Ints, 65535, -1);
        SavableAPIUtils.Update(ref s.CountUInts, ref s.UIntIds, ref s.UInts, 2, uint.MaxValue);
        SavableAPIUtils.Update(ref s.CountLong, ref s.LongIds, ref s.Longs, 3, long.MinValue);
        SavableAPIUtils.Update(ref s.CountULong, ref s.ULongIds, ref s.ULongs, 4, ulong.MaxValue);
        SavableAPIUtils.Update(ref s.CountFloat, ref s.FloatIds, ref s.Floats, 5, float.NaN);
        SavableAPIUtils.Update(ref s.CountDouble, ref s.DoubleIds, ref s.Doubles, 6, -0.0);
        SavableAPIUtils.Update(ref s.CountString, ref s.StringIds, ref s.Strings, 7, "Grüße, 世界 🚜");
        SavableAPIUtils.Update(ref s.CountString, ref s.StringIds, ref s.Strings, 8, "");
        // 200 bytes need a two-byte length prefix, unlike the short texts before it.
        SavableAPIUtils.Update(ref s.CountString, ref s.StringIds, ref s.Strings, 9, new string('y', 200));

        var back = Load(SaveFileCodec.Encode(s));

        Assert.Equal([1, 65535], back.IntIds);
        Assert.Equal([int.MinValue, -1], back.Ints);
        Assert.Equal([uint.MaxValue], back.UInts);
        Assert.Equal([long.MinValue], back.Longs);
        Assert.Equal([ulong.MaxValue], back.ULongs);
        Assert.True(float.IsNaN(back.Floats[0]));
        // -0.0 compares equal to 0.0, so only a test of the sign shows that it survived.
        Assert.True(double.IsNegative(back.Doubles[0]));
        Assert.Equal(["Grüße, 世界 🚜", "", new string('y', 200)], back.Strings);
        Assert.Equal([7, 8, 9], back.StringIds);
    }

    [Fact]
    public void File_without_padding_loads_completely_and_trailing_bytes_are_ignored()
    {
        var s = Empty();
        SavableAPIUtils.Update(ref s.CountString, ref s.StringIds, ref s.Strings, 41, "last");
        var padded = SaveFileCodec.Encode(s);
        // The exact size is 21 bytes: 14 for the seven counts, 1 for the length, 4 for the letters
        // and 2 for the id. A reader that relied on the padding would fail here.
        var exact = padded[..(14 + 1 + 4 + 2)];
        var extra = padded.Concat(new byte[] { 0xFF, 0x01, 0x02 }).ToArray();

        foreach (var bytes in new[] { exact, padded, extra })
        {
            var back = Load(bytes);
            Assert.Equal(["last"], back.Strings);
            Assert.Equal([41], back.StringIds);
        }
    }

    [Fact]
    public void File_cut_after_the_third_value_of_five_keeps_the_count_with_zero_values_and_ids()
    {
        var s = Empty();
        SavableAPIUtils.Update(ref s.CountInts, ref s.IntIds, ref s.Ints, 1, 11);
        SavableAPIUtils.Update(ref s.CountUInts, ref s.UIntIds, ref s.UInts, 2, 22u);
        for (ushort i = 0; i < 5; i++)
        {
            SavableAPIUtils.Update(ref s.CountLong, ref s.LongIds, ref s.Longs, (ushort)(100 + i), 1000L + i);
        }

        SavableAPIUtils.Update(ref s.CountString, ref s.StringIds, ref s.Strings, 5, "gone");
        var bytes = SaveFileCodec.Encode(s);
        // Keeps 42 bytes: 8 for the int section, 8 for the uint section, then the long count and
        // three of its five values. The ids follow all the values, so every long id is lost as
        // well.
        var cut = bytes[..(8 + 8 + 2 + (3 * 8))];

        var back = Load(cut);

        Assert.Equal([11], back.Ints);
        Assert.Equal([22u], back.UInts);
        Assert.Equal(5, back.CountLong);
        // Arrays keep the declared size of five, and what could not be read stays zero; the
        // sections after the cut are empty.
        Assert.Equal([1000L, 1001L, 1002L, 0L, 0L], back.Longs);
        Assert.Equal(new ushort[5], back.LongIds);
        Assert.Equal(0, back.CountULong + back.CountFloat + back.CountDouble + back.CountString);
    }

    /// <summary>
    /// Three bytes follow each prefix. The first claims 5, the second 2,147,483,647, and the third
    /// runs to seven bytes where a 32-bit length needs at most five.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x05 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    public void Text_whose_length_runs_past_the_end_reads_empty_and_ends_the_section(byte[] lengthPrefix)
    {
        // Twelve zero bytes are the counts of the six sections before the text, which then
        // declares three entries.
        var bytes = new byte[12].Concat(new byte[] { 0x03, 0x00 }).Concat(lengthPrefix).Concat("abc"u8.ToArray()).ToArray();

        // The allocation limit proves that the claimed length is checked against the remaining
        // bytes before any buffer of that size is made. The counter covers this thread only, so
        // tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var back = Load(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, back.CountString);
        Assert.Equal(["", "", ""], back.Strings);
        Assert.Equal(new ushort[3], back.StringIds);
        Assert.True(allocated < 64 * 1024, $"allocated {allocated} bytes");
    }

    [Fact]
    public void Random_and_truncated_files_load_without_error_and_with_bounded_memory()
    {
        // The fixed seed repeats the same inputs on every run, so a round number in a failure
        // message can be reproduced.
        var random = new Random(1234);
        var valid = Empty();
        for (ushort i = 0; i < 40; i++)
        {
            SavableAPIUtils.Update(ref valid.CountInts, ref valid.IntIds, ref valid.Ints, i, i * 7);
            SavableAPIUtils.Update(ref valid.CountString, ref valid.StringIds, ref valid.Strings, i, new string('s', i * 5));
            SavableAPIUtils.Update(ref valid.CountDouble, ref valid.DoubleIds, ref valid.Doubles, i, i / 3.0);
        }

        // The valid data takes 4,688 bytes and is padded to 8,192, so some cuts below fall in the
        // padding and lose nothing.
        var good = SaveFileCodec.Encode(valid);
        for (var round = 0; round < 3000; round++)
        {
            byte[] bytes;
            // The rounds rotate through pure noise, a valid file cut at a random point, and a
            // valid file with one to seven bytes overwritten.
            switch (round % 3)
            {
                case 0:
                    bytes = new byte[random.Next(0, 600)];
                    random.NextBytes(bytes);
                    break;
                case 1:
                    bytes = good[..random.Next(0, good.Length)];
                    break;
                default:
                    bytes = (byte[])good.Clone();
                    for (var flips = random.Next(1, 8); flips > 0; flips--)
                    {
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    }

                    break;
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            var back = Load(bytes);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Seven full sections of 65,535 entries are the most any file can declare.
            Assert.True(allocated < 8 * 1024 * 1024, $"round {round}: allocated {allocated} bytes");
            // However bad the input, counts and array lengths must agree and no text may be null,
            // since later code indexes the arrays by count.
            Assert.Equal(back.CountString, back.Strings.Length);
            Assert.Equal(back.CountInts, back.IntIds.Length);
            Assert.All(back.Strings, Assert.NotNull);
        }
    }
}
