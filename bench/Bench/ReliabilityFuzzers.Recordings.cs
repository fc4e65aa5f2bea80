using System.Buffers.Binary;
using App;
using Engine.Controls;
using Engine.Recording;

namespace Bench;

internal sealed partial class ReliabilityFuzzers
{
    private byte[]? _recording;
    private List<int> _blocks = new();

    /// <summary>
    /// One recording made from a real one (autoplay of a level): bits flipped with and without the blocks' checks made
    /// again, cuts, blocks of random records, damaged headers, extra blocks. Opening it either succeeds or is refused
    /// with the reader's own error; reading never throws, never plays more frames than the file's blocks can hold,
    /// and a file cut short still plays every whole block before the cut.
    /// </summary>
    public void RecordingCase(long i, Tally tally)
    {
        var good = _recording ?? throw new InvalidOperationException("make the recording to fuzz first");
        var rng = Rng(i, 3);
        var (bytes, atLeast) = CraftRecording(good, rng);
        RecordingReader reader;
        try
        {
            reader = RecordingReader.Open(new MemoryStream(bytes, writable: false), "fuzz.rrrec");
        }
        catch (RecordingException)
        {
            if (atLeast > 0)
            {
                tally.Lost($"case {i}: a recording cut inside its frames was refused whole");
            }

            return;
        }

        using (reader)
        {
            var frame = new DeviceFrame();
            var limit = RecordingFormat.HashInterval * (long)Blocks(bytes);
            while (reader.Next(frame) is RecordKind.Frame or RecordKind.Hash)
            {
                if (reader.Frames > limit)
                {
                    tally.Fail($"case {i}: {reader.Frames} frames from a file of {bytes.Length} bytes in {Blocks(bytes)} blocks");
                    return;
                }
            }

            if (reader.Frames < atLeast)
            {
                tally.Lost($"case {i}: a cut recording played {reader.Frames} frames of the {atLeast} before the cut");
            }
        }
    }

    // The recording under test, and how many frames it must still play (the whole blocks before a cut).
    private (byte[] Bytes, long AtLeast) CraftRecording(byte[] good, Random rng)
    {
        var blocks = _blocks;
        var frameBlock = blocks.Count > 1 ? rng.Next(1, blocks.Count) : 0;
        switch (rng.Next(8))
        {
            case 0:
                return (Rechunk(good, frameBlock, payload => Flip(payload, rng)), 0);
            case 1:
                return (Flip(good, rng), 0);
            case 2:
            {
                var cut = rng.Next(8, good.Length);
                var whole = 0;
                for (var b = 1; b < blocks.Count; b++)
                {
                    if (blocks[b] + 8 + BitConverter.ToInt32(good, blocks[b]) <= cut)
                    {
                        whole = b;
                    }
                }

                // Every frame block but the last holds exactly one hash interval of frames.
                return (good[..cut], Math.Max(0, whole) * (long)RecordingFormat.HashInterval);
            }

            case 3:
                return (Rechunk(good, frameBlock, _ => Records(rng)), 0);
            case 4:
                return (Rechunk(good, 0, payload => rng.Next(2) == 0 ? Flip(payload, rng) : Overwrite(payload, rng)), 0);
            case 5:
            {
                var at = blocks[rng.Next(blocks.Count)];
                var extra = new MemoryStream();
                RecordingFormat.WriteChunk(extra, Records(rng));
                return ([.. good.AsSpan(0, at), .. extra.ToArray(), .. good.AsSpan(at)], 0);
            }

            case 6:
            {
                var noise = new byte[rng.Next(0, 4096)];
                rng.NextBytes(noise);
                return ([.. good.AsSpan(0, 8), .. noise], 0);
            }

            default:
            {
                var bytes = (byte[])good.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(blocks[rng.Next(blocks.Count)]), rng.Next(2) == 0 ? -rng.Next(1, 100) : rng.Next(int.MaxValue));
                return (bytes, 0);
            }
        }
    }

    // A block's worth of records with random counts: runs of unchanged frames up to 2^32 - 1, hashes naming any
    // frame, frames with random parts.
    private static byte[] Records(Random rng)
    {
        var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        for (var r = rng.Next(1, 12); r > 0; r--)
        {
            var op = (byte)rng.Next(0, 6);
            w.Write(op);
            switch (op)
            {
                case RecordingFormat.OpRepeat:
                case RecordingFormat.OpHash:
                case RecordingFormat.OpEnd:
                    RecordingFormat.WriteVarint(w, rng.Next(3) switch { 0 => uint.MaxValue, 1 => (uint)int.MaxValue, _ => (uint)rng.Next(0, 200) });
                    w.Write(rng.NextInt64());
                    break;
                default:
                    var noise = new byte[rng.Next(0, 30)];
                    rng.NextBytes(noise);
                    RecordingFormat.WriteVarint(w, (uint)rng.Next(0, 1 << 11));
                    w.Write(noise);
                    break;
            }
        }

        w.Flush();
        return stream.ToArray();
    }

    private static byte[] Flip(byte[] bytes, Random rng)
    {
        var copy = (byte[])bytes.Clone();
        for (var f = rng.Next(1, 4); f > 0 && copy.Length > 0; f--)
        {
            copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
        }

        return copy;
    }

    // Texts of impossible lengths and counts the header cannot hold, written over a random place of it.
    private static byte[] Overwrite(byte[] payload, Random rng)
    {
        var copy = (byte[])payload.Clone();
        byte[][] lies = [[0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0xFF, 0xFF, 0xFF, 0xFF, 0x07], [0x80, 0x80, 0x80, 0x80, 0x80, 0x01], [0x7F]];
        var lie = lies[rng.Next(lies.Length)];
        if (copy.Length >= lie.Length)
        {
            lie.CopyTo(copy, rng.Next(copy.Length - lie.Length + 1));
        }

        return copy;
    }

    // The file with one block's payload replaced and its check made again.
    private byte[] Rechunk(byte[] good, int block, Func<byte[], byte[]> change)
    {
        var at = _blocks[block];
        var length = BitConverter.ToInt32(good, at);
        var file = new MemoryStream();
        file.Write(good, 0, at);
        RecordingFormat.WriteChunk(file, change(good.AsSpan(at + 8, length).ToArray()));
        file.Write(good, at + 8 + length, good.Length - at - 8 - length);
        return file.ToArray();
    }

    // How many whole blocks the file's lengths describe (the most a reader could accept).
    private static int Blocks(byte[] bytes)
    {
        var count = 0;
        for (var at = 8; at + 8 <= bytes.Length; count++)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            if (length < 0 || length > bytes.Length)
            {
                break;
            }

            at += 8 + length;
        }

        return count;
    }

    /// <summary>Records two levels of the shipped game played by the autopilot, as --record writes it: the file the cases change.</summary>
    public void MakeRecording()
    {
        var path = Path.Combine(_folder, "..", "base.rrrec");
        var data = Path.Combine(_folder, "..", "recording-data");
        var output = new StringWriter();
        var error = new StringWriter();

        // The run's warnings go to the console directly; they are not the benchmark's.
        var console = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = RollerGame.Run(["--headless", "--autoplay", "--levels", "2", "--seed", "1", "--record", path, "--data-dir", data], output, error);
        }
        finally
        {
            Console.SetError(console);
        }

        if (code != 0)
        {
            throw new InvalidOperationException($"the recording to fuzz could not be made (exit {code}): {error}");
        }

        var bytes = File.ReadAllBytes(path);
        for (var at = 8; at + 8 <= bytes.Length; at += 8 + BitConverter.ToInt32(bytes, at))
        {
            _blocks.Add(at);
        }

        Console.WriteLine($"  recordings: fuzzing a recording of 2 levels, {bytes.Length:N0} bytes in {_blocks.Count} blocks");
        _recording = bytes;
    }
}
