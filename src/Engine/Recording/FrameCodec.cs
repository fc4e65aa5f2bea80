/*
 * Turns the difference between two DeviceFrame values into bytes and back, for InputRecorder on
 * the writing side and RecordingReader on the reading side. ChangedParts picks the mask,
 * WriteParts stores it with the chosen parts, and ReadParts lays those parts over the frame the
 * reader already holds. No state is kept here, so a record only makes sense when the reader's
 * frame equals the recorder's previous one: records must be read in order and none skipped. Parts
 * carry no tags or lengths, so the write and read order must stay identical.
 */
using System.Numerics;
using Engine.Controls;

namespace Engine.Recording;

/// <summary>
/// One frame record: a mask of the parts that changed against the frame before, then those parts. Held things are
/// written when they change, one-frame things (edges, movement, a code tap) when they happen.
/// </summary>
internal static class FrameCodec
{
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
    /// Covers bits 0 to 9, that is 1023. A new part must take the next bit and widen this, or
    /// ReadParts refuses the record.
    /// </summary>
    internal const int KnownParts = (1 << 10) - 1;

    /// <summary>The parts of <paramref name="now"/> that a reader holding <paramref name="before"/> cannot infer.</summary>
    internal static int ChangedParts(DeviceFrame before, DeviceFrame now)
    {
        var mask = 0;
        // Compares bits, not values: the recorder starts with a NaN delta, and NaN never equals
        // itself under !=. By bits, an unchanged NaN counts as unchanged, while 0 and -0 count as
        // different.
        if (BitConverter.SingleToInt32Bits(now.Delta) != BitConverter.SingleToInt32Bits(before.Delta))
        {
            mask |= HasDelta;
        }

        // Key edges last one frame, so any edge forces the part even when the held keys are the
        // same.
        if (Any(now.PendingDown) || Any(now.PendingUp) || !now.Held.AsSpan().SequenceEqual(before.Held))
        {
            mask |= HasKeys;
        }

        if (now.Pointer != before.Pointer)
        {
            mask |= HasPointer;
        }

        // Compared with zero, not with the frame before: a movement of (3, 0) in two successive
        // frames must be written twice, because the reader does not carry it over.
        if (now.PointerDelta != Vector2.Zero)
        {
            mask |= HasPointerDelta;
        }

        if (now.Scroll != 0f)
        {
            mask |= HasScroll;
        }

        // Only the held bits of the frame before are expected to carry over. An edge bit that
        // merely disappears therefore costs nothing, while one present now makes the values differ
        // and is written.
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

        // Masked like the buttons: a tap in the frame before is not a difference by itself, but a
        // tap in this frame is.
        if (now.CodeHolds != (before.CodeHolds & DeviceFrame.CodeHoldMask))
        {
            mask |= HasCodeHolds;
        }

        // Zero makes the recorder write no frame record and lengthen its run of repeats instead,
        // which the reader plays back through StartNext alone.
        return mask;
    }

    internal static void WriteParts(BinaryWriter w, int mask, DeviceFrame f)
    {
        // Masks below 128 take one byte; HasGamepad alone, 128, takes two (80 01 in hex).
        RecordingFormat.WriteVarint(w, (uint)mask);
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
            RecordingFormat.WriteVarint(w, (uint)f.Buttons);
        }

        if ((mask & HasTouches) != 0)
        {
            RecordingFormat.WriteVarint(w, (uint)f.Touches.Count);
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
            RecordingFormat.WriteVarint(w, (uint)g.Buttons);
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
        var mask = (int)RecordingFormat.ReadVarint(r);
        // Checked before the frame is touched. An unknown part has an unknown size, so nothing
        // after it could be located.
        if ((mask & ~KnownParts) != 0)
        {
            throw new InvalidDataException($"a frame record has unknown parts (mask {mask:x})");
        }

        // Must come before the parts are read: it moves the frame on from the one before, and the
        // parts then overwrite what changed. Called later, it would act on values just read.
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
            f.Buttons = (int)RecordingFormat.ReadVarint(r) & 0x1FF;
        }

        if ((mask & HasTouches) != 0)
        {
            var count = RecordingFormat.ReadVarint(r);
            // Bounds the loop before the old touches are cleared: 64 is accepted, 65 is refused.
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
                // A cast from byte to an enum checks nothing, so an undefined phase has to be
                // caught here.
                if (phase > (byte)TouchPhase.Canceled)
                {
                    throw new InvalidDataException($"a touch has phase {phase}");
                }

                f.Touches.Add(new Touch { FingerId = finger, Position = position, DeltaPosition = delta, Phase = (TouchPhase)phase });
            }
        }

        if ((mask & HasGamepad) != 0)
        {
            // C# evaluates arguments from left to right, so their order here is the read order and
            // must match WriteParts.
            f.Gamepad = new GamepadState(r.ReadBoolean(), ReadVector(r), ReadVector(r), r.ReadSingle(), r.ReadSingle(), (GamepadButtons)RecordingFormat.ReadVarint(r));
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
    /// Compares position by position, so the same touches in another order count as a change.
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
    /// Stores the count, then the index of each set key in ascending order. Keys 3 and 200 become
    /// 02 03 C8 01 in hex, as 200 needs two varint bytes.
    /// </summary>
    private static void WriteKeySet(BinaryWriter w, bool[] set)
    {
        var count = 0u;
        foreach (var b in set)
        {
            count += b ? 1u : 0u;
        }

        RecordingFormat.WriteVarint(w, count);
        for (var i = 0; i < set.Length; i++)
        {
            if (set[i])
            {
                RecordingFormat.WriteVarint(w, (uint)i);
            }
        }
    }

    private static void ReadKeySet(BinaryReader r, bool[] set)
    {
        // Only set keys are listed, so the previous ones must be wiped first.
        Array.Clear(set);
        var count = RecordingFormat.ReadVarint(r);
        if (count > set.Length)
        {
            throw new InvalidDataException($"a frame lists {count} keys");
        }

        for (var i = 0u; i < count; i++)
        {
            var key = RecordingFormat.ReadVarint(r);
            // Throws InvalidDataException, which RecordingReader.Next turns into a stop with a
            // message; an index error from the array would escape it.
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
}
