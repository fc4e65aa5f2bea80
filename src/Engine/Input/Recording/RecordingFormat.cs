/*
 * Turns a session's start values and its per-frame device input into compact bytes and back.
 * ChangedParts compares two frames and yields a mask, WriteParts stores the mask and the parts it
 * names, and ReadParts lays them over a frame still holding the previous values, so records must
 * be replayed in the order they were written. The stream carries no field names, so each write
 * method and its read counterpart must keep the same order and widths. WriteChunk frames a
 * finished payload with its length and checksum. Malformed values end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>What a recording holds before its first frame: what must be equal for its frames to play the same.</summary>
public sealed class RecordingHeader
{
    /// <summary>Hash of the game's files the session ran on (scenes, prefabs, materials, settings, build list).</summary>
    public string ContentHash { get; set; } = string.Empty;

    /// <summary>The seed the random source actually used.</summary>
    public int Seed { get; set; }

    /// <summary>The scene opened at the start: a build index of 0 or more, or -1 with <see cref="StartSceneName"/>.</summary>
    public int StartBuildIndex { get; set; } = -1;

    public string StartSceneName { get; set; } = string.Empty;

    /// <summary>The stored progress and settings at the start.</summary>
    public SortedDictionary<string, int> Preferences { get; } = new(StringComparer.Ordinal);

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Seconds a simulated ad stays on screen (the autopilot makes them end at once).</summary>
    public float AdSeconds { get; set; }

    /// <summary>
    /// Fields go out in a fixed order without tags, so a change here needs the same change in Read.
    /// BinaryWriter puts a length before each string, which is how Read finds where one ends.
    /// </summary>
    internal void Write(BinaryWriter w)
    {
        w.Write(ContentHash);
        w.Write(Seed);
        w.Write(StartBuildIndex);
        w.Write(StartSceneName);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write(AdSeconds);
        RecordingFormat.WriteVarint(w, (uint)Preferences.Count);
        // The dictionary is sorted ordinally, so equal preferences give equal bytes whatever order
        // they were added in or culture is set.
        foreach (var (key, value) in Preferences)
        {
            w.Write(key);
            w.Write(value);
        }
    }

    internal static RecordingHeader Read(BinaryReader r)
    {
        // An object initializer assigns in the order it is written, so these lines are the read
        // order and can't be rearranged freely.
        var h = new RecordingHeader
        {
            ContentHash = r.ReadString(),
            Seed = r.ReadInt32(),
            StartBuildIndex = r.ReadInt32(),
            StartSceneName = r.ReadString(),
            ScreenWidth = r.ReadInt32(),
            ScreenHeight = r.ReadInt32(),
            AdSeconds = r.ReadSingle(),
        };
        var count = RecordingFormat.ReadVarint(r);
        for (var i = 0u; i < count; i++)
        {
            var key = r.ReadString();
            // The indexer is used rather than Add, so a key listed twice keeps its last value
            // instead of throwing.
            h.Preferences[key] = r.ReadInt32();
        }

        return h;
    }
}

/// <summary>
/// The recording file: an 8-byte signature with the format version, then chunks (length, CRC-32, payload). The
/// first chunk is the header; each later one holds about a second of frame records and is written and flushed as
/// a whole, so a run that dies leaves every chunk before the last one readable. Frames are stored as changes
/// against the frame before; a run of frames that change nothing is one record.
/// </summary>
public static class RecordingFormat
{
    /// <summary>The format this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Frames between two stored state hashes (and between two chunks).</summary>
    public const int HashInterval = 60;

    /// <summary>A chunk larger than this is damage, not data.</summary>
    internal const int MaxChunkBytes = 16 << 20;

    /// <summary>
    /// Six bytes in UTF-8; the two bytes of the ushort Version bring the signature to eight.
    /// </summary>
    internal static readonly byte[] Signature = "RRREC\u001a"u8.ToArray();

    internal const byte OpFrame = 1;
    internal const byte OpRepeat = 2;
    internal const byte OpHash = 3;
    internal const byte OpEnd = 4;

    // Which parts of a frame record follow its mask, in this order.
    internal const int HasDelta = 1 << 0;
    internal const int HasKeys = 1 << 1;
    internal const int HasPointer = 1 << 2;
    internal const int HasPointerDelta = 1 << 3;
    internal const int HasScroll = 1 << 4;
    internal const int HasButtons = 1 << 5;
    internal const int HasTouches = 1 << 6;
    internal const int HasGamepad = 1 << 7;
    internal const int HasFocus = 1 << 8;
    internal const int HasCodeHolds = 1 << 9;
    /// <summary>
    /// The ten bits above, 0x3FF. ReadParts refuses a mask with any other bit, so a new part must
    /// widen this too.
    /// </summary>
    internal const int KnownParts = (1 << 10) - 1;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The parts of <paramref name="now"/> that a reader holding <paramref name="before"/> cannot infer.</summary>
    internal static int ChangedParts(DeviceFrame before, DeviceFrame now)
    {
        var mask = 0;
        // Compared bit by bit, so a replayed frame gets exactly the recorded step: 0 and -0 count
        // as different, and a NaN equals itself.
        if (BitConverter.SingleToInt32Bits(now.Delta) != BitConverter.SingleToInt32Bits(before.Delta))
        {
            mask |= HasDelta;
        }

        // Pending presses and releases belong to one frame, so they are stored whenever there are
        // any, even if the frame before had the same ones. Held keys carry over and are stored
        // only when they differ.
        if (Any(now.PendingDown) || Any(now.PendingUp) || !now.Held.AsSpan().SequenceEqual(before.Held))
        {
            mask |= HasKeys;
        }

        if (now.Pointer != before.Pointer)
        {
            mask |= HasPointer;
        }

        // Movement is tested against zero, not against the frame before: two frames that each move
        // by (3, 0) both store it, and a frame without the part means no movement. Scroll follows
        // the same rule.
        if (now.PointerDelta != Vector2.Zero)
        {
            mask |= HasPointerDelta;
        }

        if (now.Scroll != 0f)
        {
            mask |= HasScroll;
        }

        // Only the held bits of the frame before carry over. A bit outside ButtonHeldMask in the
        // new frame therefore always forces the part to be stored, while one that merely
        // disappears does not.
        if (now.Buttons != (before.Buttons & DeviceFrame.ButtonHeldMask))
        {
            mask |= HasButtons;
        }

        if (!SameTouches(now.Touches, before.Touches))
        {
            mask |= HasTouches;
        }

        if (now.Gamepad != before.Gamepad)
        {
            mask |= HasGamepad;
        }

        if (now.HasFocus != before.HasFocus)
        {
            mask |= HasFocus;
        }

        // Same rule as for the buttons: bits of the earlier frame outside CodeHoldMask are not
        // expected to last.
        if (now.CodeHolds != (before.CodeHolds & DeviceFrame.CodeHoldMask))
        {
            mask |= HasCodeHolds;
        }

        return mask;
    }

    /// <summary>
    /// The mask comes first because it tells the reader which parts follow. A frame where only
    /// Delta changed takes five bytes: 0x01 for the mask and four for the float. From HasGamepad
    /// (128) upward the mask itself needs two bytes.
    /// </summary>
    internal static void WriteParts(BinaryWriter w, int mask, DeviceFrame f)
    {
        WriteVarint(w, (uint)mask);
        if ((mask & HasDelta) != 0)
        {
            w.Write(f.Delta);
        }

        if ((mask & HasKeys) != 0)
        {
            WriteKeySet(w, f.Held);
            WriteKeySet(w, f.PendingDown);
            WriteKeySet(w, f.PendingUp);
        }

        if ((mask & HasPointer) != 0)
        {
            WriteVector(w, f.Pointer);
        }

        if ((mask & HasPointerDelta) != 0)
        {
            WriteVector(w, f.PointerDelta);
        }

        if ((mask & HasScroll) != 0)
        {
            w.Write(f.Scroll);
        }

        if ((mask & HasButtons) != 0)
        {
            WriteVarint(w, (uint)f.Buttons);
        }

        if ((mask & HasTouches) != 0)
        {
            // The list is stored whole, so lifting the last finger is written as a count of 0,
            // which empties the reader's list.
            WriteVarint(w, (uint)f.Touches.Count);
            foreach (var t in f.Touches)
            {
                w.Write(t.FingerId);
                WriteVector(w, t.Position);
                WriteVector(w, t.DeltaPosition);
                w.Write((byte)t.Phase);
            }
        }

        if ((mask & HasGamepad) != 0)
        {
            var g = f.Gamepad;
            w.Write(g.Connected);
            WriteVector(w, g.LeftStick);
            WriteVector(w, g.RightStick);
            w.Write(g.LeftTrigger);
            w.Write(g.RightTrigger);
            WriteVarint(w, (uint)g.Buttons);
        }

        if ((mask & HasFocus) != 0)
        {
            w.Write(f.HasFocus);
        }

        if ((mask & HasCodeHolds) != 0)
        {
            w.Write((byte)f.CodeHolds);
        }
    }

    /// <summary>Reads a frame record's parts over <paramref name="f"/>, which holds the frame before.</summary>
    internal static void ReadParts(BinaryReader r, DeviceFrame f)
    {
        var mask = (int)ReadVarint(r);
        // Checked before the frame is touched: the size of an unknown part can't be known, so
        // nothing after it could be read correctly.
        if ((mask & ~KnownParts) != 0)
        {
            throw new InvalidDataException($"a frame record has unknown parts (mask {mask:x})");
        }

        // Must run before the parts are read, since it moves the frame on from the previous one
        // and the parts then overwrite what changed.
        f.StartNext();
        if ((mask & HasDelta) != 0)
        {
            f.Delta = r.ReadSingle();
        }

        if ((mask & HasKeys) != 0)
        {
            ReadKeySet(r, f.Held);
            ReadKeySet(r, f.PendingDown);
            ReadKeySet(r, f.PendingUp);
        }

        if ((mask & HasPointer) != 0)
        {
            f.Pointer = ReadVector(r);
        }

        if ((mask & HasPointerDelta) != 0)
        {
            f.PointerDelta = ReadVector(r);
        }

        if ((mask & HasScroll) != 0)
        {
            f.Scroll = r.ReadSingle();
        }

        if ((mask & HasButtons) != 0)
        {
            // Keeps the lowest nine bits and drops the rest of the stored number.
            f.Buttons = (int)ReadVarint(r) & 0x1FF;
        }

        if ((mask & HasTouches) != 0)
        {
            var count = ReadVarint(r);
            // Bounds the list before any touch is read, so a damaged count can't make it grow
            // without end.
            if (count > 64)
            {
                throw new InvalidDataException($"a frame holds {count} touches");
            }

            f.Touches.Clear();
            for (var i = 0u; i < count; i++)
            {
                var finger = r.ReadInt32();
                var position = ReadVector(r);
                var delta = ReadVector(r);
                var phase = r.ReadByte();
                // A cast from byte to enum accepts any number, so the range is checked here;
                // Canceled must stay the last phase for this to hold.
                if (phase > (byte)TouchPhase.Canceled)
                {
                    throw new InvalidDataException($"a touch has phase {phase}");
                }

                f.Touches.Add(new Touch { FingerId = finger, Position = position, DeltaPosition = delta, Phase = (TouchPhase)phase });
            }
        }

        if ((mask & HasGamepad) != 0)
        {
            // C# evaluates arguments from left to right, so this matches the order WriteParts
            // uses.
            f.Gamepad = new GamepadState(r.ReadBoolean(), ReadVector(r), ReadVector(r), r.ReadSingle(), r.ReadSingle(), (GamepadButtons)ReadVarint(r));
        }

        if ((mask & HasFocus) != 0)
        {
            f.HasFocus = r.ReadBoolean();
        }

        if ((mask & HasCodeHolds) != 0)
        {
            f.CodeHolds = r.ReadByte() & (DeviceFrame.CodeHoldMask | DeviceFrame.CodeTapBit);
        }
    }

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow. 300 becomes 0xAC
    /// 0x02: its low seven bits are 44, plus the flag, and 300 &gt;&gt; 7 is 2. Values below 128
    /// take one byte.
    /// </summary>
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
        // Shifts 0, 7, 14, 21 and 28 allow five bytes, enough for any 32-bit value. For 0xAC 0x02
        // this adds 44 and 2 << 7 = 256, giving 300.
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

    /// <summary>
    /// The common reflected CRC-32, starting from all ones and inverted at the end; an empty
    /// payload gives 0.
    /// </summary>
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
        // Eight bytes, little-endian on every machine: length, then checksum. The checksum covers
        // the payload only, and flushing is left to the caller.
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(head, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Crc32(payload));
        stream.Write(head);
        stream.Write(payload);
    }

    private static bool Any(bool[] set)
    {
        foreach (var b in set)
        {
            if (b)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compares position by position, so the same fingers listed in another order count as a
    /// change.
    /// </summary>
    private static bool SameTouches(List<Touch> a, List<Touch> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (a[i].FingerId != b[i].FingerId || a[i].Position != b[i].Position || a[i].DeltaPosition != b[i].DeltaPosition || a[i].Phase != b[i].Phase)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Stores how many entries are set and then their indexes, since few keys are down at once: a
    /// set with 1 and 3 on becomes the bytes 2, 1, 3.
    /// </summary>
    private static void WriteKeySet(BinaryWriter w, bool[] set)
    {
        var count = 0u;
        foreach (var b in set)
        {
            count += b ? 1u : 0u;
        }

        WriteVarint(w, count);
        for (var i = 0; i < set.Length; i++)
        {
            if (set[i])
            {
                WriteVarint(w, (uint)i);
            }
        }
    }

    private static void ReadKeySet(BinaryReader r, bool[] set)
    {
        // The set may still hold the previous frame's keys, and the stored list is complete, not a
        // difference, so it starts from empty.
        Array.Clear(set);
        var count = ReadVarint(r);
        if (count > set.Length)
        {
            throw new InvalidDataException($"a frame lists {count} keys");
        }

        for (var i = 0u; i < count; i++)
        {
            var key = ReadVarint(r);
            if (key >= set.Length)
            {
                throw new InvalidDataException($"a frame names key {key}, which this build does not know");
            }

            set[key] = true;
        }
    }

    private static void WriteVector(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit of the index, low bit first. For n = 128, seven shifts bring it
                // to 1 and the eighth step gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
