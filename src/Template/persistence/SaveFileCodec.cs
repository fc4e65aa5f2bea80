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

        source.CountInts = ids.Read();
        source.Ints = SavableAPIUtils.Create(source.CountInts, new IntReader(cursor));
        source.IntIds = SavableAPIUtils.Create(source.CountInts, ids);

        source.CountUInts = ids.Read();
        source.UInts = SavableAPIUtils.Create(source.CountUInts, new UIntReader(cursor));
        source.UIntIds = SavableAPIUtils.Create(source.CountUInts, ids);

        source.CountLong = ids.Read();
        source.Longs = SavableAPIUtils.Create(source.CountLong, new LongReader(cursor));
        source.LongIds = SavableAPIUtils.Create(source.CountLong, ids);

        source.CountULong = ids.Read();
        source.ULongs = SavableAPIUtils.Create(source.CountULong, new ULongReader(cursor));
        source.ULongIds = SavableAPIUtils.Create(source.CountULong, ids);

        source.CountFloat = ids.Read();
        source.Floats = SavableAPIUtils.Create(source.CountFloat, new FloatReader(cursor));
        source.FloatIds = SavableAPIUtils.Create(source.CountFloat, ids);

        source.CountDouble = ids.Read();
        source.Doubles = SavableAPIUtils.Create(source.CountDouble, new DoubleReader(cursor));
        source.DoubleIds = SavableAPIUtils.Create(source.CountDouble, ids);

        source.CountString = ids.Read();
        source.Strings = SavableAPIUtils.Create(source.CountString, new StringReader(cursor));
        source.StringIds = SavableAPIUtils.Create(source.CountString, ids);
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

        at = WriteCount(buffer, at, source.CountInts);
        for (var i = 0; i < source.CountInts; i++, at += 4)
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at), source.Ints[i]);
        }

        at = WriteIds(buffer, at, source.IntIds, source.CountInts);

        at = WriteCount(buffer, at, source.CountUInts);
        for (var i = 0; i < source.CountUInts; i++, at += 4)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(at), source.UInts[i]);
        }

        at = WriteIds(buffer, at, source.UIntIds, source.CountUInts);

        at = WriteCount(buffer, at, source.CountLong);
        for (var i = 0; i < source.CountLong; i++, at += 8)
        {
            BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(at), source.Longs[i]);
        }

        at = WriteIds(buffer, at, source.LongIds, source.CountLong);

        at = WriteCount(buffer, at, source.CountULong);
        for (var i = 0; i < source.CountULong; i++, at += 8)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(at), source.ULongs[i]);
        }

        at = WriteIds(buffer, at, source.ULongIds, source.CountULong);

        at = WriteCount(buffer, at, source.CountFloat);
        for (var i = 0; i < source.CountFloat; i++, at += 4)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(at), source.Floats[i]);
        }

        at = WriteIds(buffer, at, source.FloatIds, source.CountFloat);

        at = WriteCount(buffer, at, source.CountDouble);
        for (var i = 0; i < source.CountDouble; i++, at += 8)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(at), source.Doubles[i]);
        }

        at = WriteIds(buffer, at, source.DoubleIds, source.CountDouble);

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
