using System.Buffers.Binary;

namespace Engine.Recording;

/// <summary>
/// The recording file: an 8-byte signature with the format version, then chunks (length, CRC-32, payload). The
/// first chunk is the header; each later one holds about a second of frame records and is written and flushed as
/// a whole, so a run that dies leaves every chunk before the last one readable. Frames are stored as changes
/// against the frame before; a run of frames that change nothing is one record.
/// </summary>
internal static class RecordingFormat
{
    /// <summary>The format this build writes and reads.</summary>
    public const ushort Version = 2;

    /// <summary>Frames between two stored state hashes (and between two chunks).</summary>
    public const int HashInterval = 60;

    /// <summary>A chunk larger than this is damage, not data.</summary>
    internal const int MaxChunkBytes = 16 << 20;

    internal static readonly byte[] Signature = "RRREC\u001a"u8.ToArray();

    // The records inside a chunk: a frame (see FrameCodec), a count of frames that change nothing, the state hash
    // after a frame, and the closing record (frame count and the final state hash).
    internal const byte OpFrame = 1;
    internal const byte OpRepeat = 2;
    internal const byte OpHash = 3;
    internal const byte OpEnd = 4;

    private static readonly uint[] CrcTable = MakeCrcTable();

    internal static void WriteVarint(BinaryWriter w, uint value)
    {
        while (value >= 0x80)
        {
            w.Write((byte)(value | 0x80));
            value >>= 7;
        }

        w.Write((byte)value);
    }

    internal static uint ReadVarint(BinaryReader r)
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = r.ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new InvalidDataException("a number runs past five bytes");
    }

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    /// <summary>Writes one chunk: its length, its CRC-32 and the bytes.</summary>
    internal static void WriteChunk(Stream stream, ReadOnlySpan<byte> payload)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Crc32(payload));
        stream.Write(head);
        stream.Write(payload);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
