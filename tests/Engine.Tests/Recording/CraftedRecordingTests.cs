// Recordings made on purpose to pass every check of their blocks but hold counts and lengths no recording can: the
// reader refuses the header or stops at the block, and never plays more frames than the blocks can hold.
using System.Buffers.Binary;
using Engine.Controls;
using Engine.Recording;

namespace Engine.Tests.Recording;

/// <summary>
/// Recording wraps the crafted bytes with RecordingFormat.WriteChunk, the same call that wraps good
/// ones, so a refusal has to come from what the reader makes of the counts inside and not from a
/// broken block.
/// </summary>
public class CraftedRecordingTests
{
    /// <summary>
    /// Short names for the record codes, so that the arrays in Chunks read as a sequence of
    /// records.
    /// </summary>
    private const byte Frame = RecordingFormat.OpFrame;
    private const byte Repeat = RecordingFormat.OpRepeat;
    private const byte Hash = RecordingFormat.OpHash;
    private const byte End = RecordingFormat.OpEnd;

    // A frame record that changes the frame time only: mask 1, then the time.
    private static readonly byte[] OneFrame = [Frame, 1, 0x89, 0x88, 0x88, 0x3C];

    /// <summary>
    /// Four bytes give seven set bits each and the last gives four, 32 in all: 4294967295 as an
    /// unsigned count, -1 as a signed text length.
    /// </summary>
    private static readonly byte[] MaxVarint = [0xFF, 0xFF, 0xFF, 0xFF, 0x0F];

    /// <summary>
    /// The first text selects the bytes in Header and the second must appear in the error. The byte
    /// counts in the reasons are what follows the list's own count: nothing after MaxVarint, 12
    /// bytes after the million.
    /// </summary>
    public static TheoryData<string, string> RefusedHeaders => new()
    {
        { "a text whose length is negative", "its header cannot be read" },
        { "a text longer than the header", "its header cannot be read" },
        { "a length of more than five bytes", "its header cannot be read" },
        { "4294967295 game values", "it lists 4294967295 game values in 0 bytes" },
        { "4294967295 stored preferences", "it lists 4294967295 stored preferences in 0 bytes" },
        { "a million stored preferences in a few bytes", "it lists 1000000 stored preferences in 12 bytes" },
    };

    // Regression: the IOException of a negative text length ("invalid string length") escaped the reader and the
    // replay ended with exit 134.
    [Theory]
    [MemberData(nameof(RefusedHeaders))]
    public void A_header_that_cannot_hold_what_it_lists_is_refused(string craft, string reason)
    {
        // No frame blocks are needed, because the header is already refused while the recording is
        // being opened.
        var file = Recording(Header(craft));

        var e = Assert.Throws<RecordingException>(() => RecordingReader.Open(file, "crafted.rrrec"));

        Assert.Contains("the recording 'crafted.rrrec' is damaged", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number is how many frames the reader has counted when it ends. A run that does not fit
    /// adds none of its frames: OneFrame plus a refused run leaves 1, and 1 + 40 leaves 41 because
    /// the second 40 would make 81. The hash case plays 1 + 59 = 60 frames before its record names
    /// 61.
    /// </summary>
    public static TheoryData<string, long, string?> Blocks => new()
    {
        { "a run of 2147483647 unchanged frames", 1, "a block of frames holds more than 60 frames" },
        { "a run of 4294967295 unchanged frames", 1, "a block of frames holds more than 60 frames" },
        { "61 frames in one block", 1, "a block of frames holds more than 60 frames" },
        { "two runs that together pass a block", 41, "a block of frames holds more than 60 frames" },
        { "a state hash naming another frame", 60, "a state hash names frame 61" },
        { "a whole recording of two blocks", 120, null },
    };

    // Regression: a repeat record of 2^31-1 frames with a valid check replayed for days from a file of a few bytes.
    [Theory]
    [MemberData(nameof(Blocks))]
    public void No_block_plays_more_frames_than_a_block_holds(string craft, long frames, string? problem)
    {
        using var reader = RecordingReader.Open(Recording(ValidHeader(), Chunks(craft)), "crafted.rrrec");
        var frame = new DeviceFrame();
        RecordKind kind;
        // Only End or Stop leaves the loop, and the last kind is kept for the asserts below.
        while ((kind = reader.Next(frame)) is RecordKind.Frame or RecordKind.Hash)
        {
            // The bound lies far above the 120 frames of the longest case, so a reader that
            // believed a huge run would fail here quickly instead of keeping the test busy.
            Assert.True(reader.Frames <= 1000, "the reader plays on past what the file holds");
        }

        Assert.Equal(frames, reader.Frames);
        if (problem is null)
        {
            Assert.Equal(RecordKind.End, kind);
            Assert.Null(reader.Problem);
        }
        else
        {
            Assert.Equal(RecordKind.Stop, kind);
            Assert.Contains(problem, reader.Problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each inner array becomes one block. The bytes FF FF FF FF 07 are 28 + 3 set bits,
    /// 2147483647. In the good recording the second block starts with a repeat, so the last frame
    /// carries over from the first block, and the frame numbers run on across blocks: 60 in the
    /// hash record, 120 in the end record.
    /// </summary>
    private static byte[][] Chunks(string craft) => craft switch
    {
        "a run of 2147483647 unchanged frames" => [[.. OneFrame, Repeat, 0xFF, 0xFF, 0xFF, 0xFF, 0x07]],
        "a run of 4294967295 unchanged frames" => [[.. OneFrame, Repeat, .. MaxVarint]],
        "61 frames in one block" => [[.. OneFrame, Repeat, 60]],
        "two runs that together pass a block" => [[.. OneFrame, Repeat, 40, Repeat, 40]],
        "a state hash naming another frame" => [[.. OneFrame, Repeat, 59, Hash, 61, .. new byte[8]]],
        "a whole recording of two blocks" => [[.. OneFrame, Repeat, 59, Hash, 60, .. new byte[8]], [Repeat, 60, End, 120, .. new byte[8]]],
        _ => throw new ArgumentOutOfRangeException(nameof(craft), craft, "no such craft"),
    };

    /// <summary>
    /// A name without a case gets the valid header, which would make the Assert.Throws of the
    /// header test fail, so a new row there needs a case here.
    /// </summary>
    private static byte[] Header(string craft)
    {
        var good = ValidHeader();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        switch (craft)
        {
            case "a text whose length is negative":
                w.Write(MaxVarint);
                break;
            case "a text longer than the header":
                // Announces 127 bytes of text, but only three follow.
                w.Write((byte)0x7F);
                w.Write("abc"u8);
                break;
            case "a length of more than five bytes":
                // The high bit says that another byte follows. It is set in the first five bytes,
                // so the number runs into a sixth, while 32 bits need five at most.
                w.Write(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 });
                break;
            case "4294967295 game values":
                WriteStart(w);
                w.Write(MaxVarint);
                break;
            case "4294967295 stored preferences":
                WriteStart(w);
                // An empty list of game values, so that the reader gets as far as the count of
                // preferences.
                w.Write((byte)0);
                w.Write(MaxVarint);
                break;
            case "a million stored preferences in a few bytes":
                WriteStart(w);
                w.Write((byte)0);
                RecordingFormat.WriteVarint(w, 1_000_000);
                w.Write(new byte[12]);
                break;
            default:
                return good;
        }

        w.Flush();
        return stream.ToArray();
    }

    // What every header holds before its two counted lists.
    private static void WriteStart(BinaryWriter w)
    {
        // These writes must keep the order and widths in which RecordingHeader.Write puts the same
        // fields, with the values ValidHeader uses; otherwise the crafted count would be read as
        // part of another field and the refusal would give another reason.
        w.Write("content");
        w.Write(7);
        w.Write(1);
        w.Write(string.Empty);
        w.Write(540);
        w.Write(960);
    }

    private static byte[] ValidHeader()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        new RecordingHeader { ContentHash = "content", Seed = 7, StartBuildIndex = 1, ScreenWidth = 540, ScreenHeight = 960 }.Write(w);
        w.Flush();
        return stream.ToArray();
    }

    // The signature, the version, the header block and the frame blocks, each with a check that passes.
    private static MemoryStream Recording(byte[] header, params byte[][] chunks)
    {
        var file = new MemoryStream();
        file.Write(RecordingFormat.Signature);
        Span<byte> version = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(version, RecordingFormat.Version);
        file.Write(version);
        RecordingFormat.WriteChunk(file, header);
        foreach (var chunk in chunks)
        {
            RecordingFormat.WriteChunk(file, chunk);
        }

        // Writing left the position at the end, where the reader would find nothing.
        file.Position = 0;
        return file;
    }
}
