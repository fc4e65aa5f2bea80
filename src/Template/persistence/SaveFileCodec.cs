using System.Buffers.Binary;
using System.Text;

namespace Template.Scripts.Savable;

/// <summary>
/// The save file layout: seven sections (int, uint, long, ulong, float, double, text), each its 16-bit count, the
/// values, then the ids, all little-endian; texts are a LEB128 byte length and UTF-8. The written file is the whole
/// encoding buffer: 256 bytes doubled until the data fits, the tail zero.
/// </summary>
public static class SaveFileCodec
{
    public const int InitialBufferSize = 256;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Reads the seven sections from <paramref name="bytes"/> into <paramref name="source"/>; later bytes are ignored.</summary>
    public static void Decode(byte[] bytes, ref DataSource source) => DecodeChecked(bytes, ref source);

    /// <summary>
    /// Decodes like <see cref="Decode"/> and returns why the file is damaged (it ends inside a section, a text length
    /// runs past its end, a text is not UTF-8), or null. An empty file is a missing one, not a damaged one.
    /// </summary>
    public static string? DecodeChecked(byte[] bytes, ref DataSource source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var cursor = new ByteCursor(bytes);
        var ids = new UShortReader(cursor);

        Read<int, IntSection>(ref source, new IntReader(cursor), ids);
        Read<uint, UIntSection>(ref source, new UIntReader(cursor), ids);
        Read<long, LongSection>(ref source, new LongReader(cursor), ids);
        Read<ulong, ULongSection>(ref source, new ULongReader(cursor), ids);
        Read<float, FloatSection>(ref source, new FloatReader(cursor), ids);
        Read<double, DoubleSection>(ref source, new DoubleReader(cursor), ids);
        Read<string, StringSection>(ref source, new StringReader(cursor), ids);
        return bytes.Length == 0 ? null : cursor.Damage;
    }

    /// <summary>The file content for <paramref name="source"/>, zero tail included.</summary>
    public static byte[] Encode(in DataSource source)
    {
        var size = 14
            + FixedSize(source.CountInts, 4) + FixedSize(source.CountUInts, 4)
            + FixedSize(source.CountLong, 8) + FixedSize(source.CountULong, 8)
            + FixedSize(source.CountFloat, 4) + FixedSize(source.CountDouble, 8)
            + (source.CountString * 2L);
        for (var i = 0; i < source.CountString; i++)
        {
            var length = Utf8.GetByteCount(source.Strings[i]);
            size += LebSize((uint)length) + length;
        }

        long bufferSize = InitialBufferSize;
        while (bufferSize < size)
        {
            bufferSize *= 2;
        }

        var buffer = new byte[bufferSize];
        var at = 0;

        at = WriteFixed(buffer, at, source.CountInts, source.Ints, source.IntIds, 4, BinaryPrimitives.WriteInt32LittleEndian);
        at = WriteFixed(buffer, at, source.CountUInts, source.UInts, source.UIntIds, 4, BinaryPrimitives.WriteUInt32LittleEndian);
        at = WriteFixed(buffer, at, source.CountLong, source.Longs, source.LongIds, 8, BinaryPrimitives.WriteInt64LittleEndian);
        at = WriteFixed(buffer, at, source.CountULong, source.ULongs, source.ULongIds, 8, BinaryPrimitives.WriteUInt64LittleEndian);
        at = WriteFixed(buffer, at, source.CountFloat, source.Floats, source.FloatIds, 4, BinaryPrimitives.WriteSingleLittleEndian);
        at = WriteFixed(buffer, at, source.CountDouble, source.Doubles, source.DoubleIds, 8, BinaryPrimitives.WriteDoubleLittleEndian);

        at = WriteCount(buffer, at, source.CountString);
        for (var i = 0; i < source.CountString; i++)
        {
            var text = source.Strings[i];
            var length = Utf8.GetByteCount(text);
            for (var rest = (uint)length; ; rest >>= 7)
            {
                if (rest < 0x80)
                {
                    buffer[at++] = (byte)rest;
                    break;
                }

                buffer[at++] = (byte)((rest & 0x7F) | 0x80);
            }

            at += Utf8.GetBytes(text, buffer.AsSpan(at));
        }

        WriteIds(buffer, at, source.StringIds, source.CountString);
        return buffer;
    }

    private delegate void ValueWriter<T>(Span<byte> destination, T value);

    // A section's count, ids and values, read in the file's order: count, values, then ids.
    private static void Read<T, TSection>(ref DataSource source, IByteReader<T> values, UShortReader ids)
        where TSection : ISection<T>
    {
        var count = ids.Read();
        TSection.Count(ref source) = count;
        TSection.Values(ref source) = SavableAPIUtils.Create(count, values);
        TSection.Ids(ref source) = SavableAPIUtils.Create(count, ids);
    }

    // A section of fixed-size values: its count, the values, then the ids.
    private static int WriteFixed<T>(byte[] buffer, int at, ushort count, T[] values, ushort[] ids, int valueSize, ValueWriter<T> write)
    {
        at = WriteCount(buffer, at, count);
        for (var i = 0; i < count; i++, at += valueSize)
        {
            write(buffer.AsSpan(at), values[i]);
        }

        return WriteIds(buffer, at, ids, count);
    }

    private static long FixedSize(ushort count, int valueSize) => count * (long)(valueSize + 2);

    private static int LebSize(uint value)
    {
        var size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }

        return size;
    }

    private static int WriteCount(byte[] buffer, int at, ushort count)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at), count);
        return at + 2;
    }

    private static int WriteIds(byte[] buffer, int at, ushort[] ids, ushort count)
    {
        for (var i = 0; i < count; i++, at += 2)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at), ids[i]);
        }

        return at;
    }
}
