// Recordings that cannot be replayed as they are: each gets one "error:" line saying what is wrong, and a file
// cut short still plays the frames it holds; none brings the replay down.
using Engine;
using Engine.Controls;
using Engine.Recording;
using Game.Tests.TestSupport;
using global::App;

namespace App.Tests;

/// <summary>
/// Checks that replaying a spoilt, foreign or missing recording ends in an exit code and an error
/// text. One good recording is made once and shared; Damaged finds its blocks and spoils the bytes
/// in the way a case names, and the theory writes the result to disk and replays it. The other
/// tests prepare their own input: a run over changed assets, a copy taken in mid-run, a path with
/// nothing at it. In these cases exit code 2 goes with a recording that is refused outright, and 1
/// with one whose frames before the damage are still played.
/// </summary>
[Collection("ProcessStatics")]
public class DamagedRecordingTests
{
    /// <summary>
    /// Static and lazy, so the game is recorded once, by the first case that asks, though xUnit
    /// builds a new test object for each case. The cases share this array, so a case that changes
    /// bytes must do it on a clone.
    /// </summary>
    private static readonly Lazy<byte[]> Good = new(Record);

    /// <summary>
    /// Each row is a name that Damaged switches on, the exit code, and a part of the error line. A
    /// new row needs a matching case there, or Damaged throws.
    /// </summary>
    public static TheoryData<string, int, string> Damage => new()
    {
        { "random bytes", 2, "is not a recording" },
        { "empty file", 2, "is not a recording" },
        { "wrong version", 2, "has format version 9; this build reads version 2" },
        { "cut inside the header", 2, "is truncated inside its header" },
        { "cut inside a block of frames", 1, "is truncated after frame 120; replayed the 120 frames before it" },
        { "cut after a whole block", 1, "ends after frame 180 without its closing record" },
        { "a flipped byte in a block of frames", 1, "is damaged after frame 60 (a block of frames fails its check); replayed the 60 frames" },
        { "a header text of negative length with a check that passes", 2, "is damaged: its header cannot be read" },
        { "a run of 2147483647 unchanged frames with a check that passes", 1, "is damaged after frame 60 (a block of frames holds more than 60 frames); replayed the 60 frames" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_recording_gets_one_error_line(string damage, int exitCode, string message)
    {
        var path = RecordedRun.NewRecordingPath();
        File.WriteAllBytes(path, Damaged(damage, Good.Value));

        var (result, _, error) = RecordedRun.Replay(path);

        Assert.Equal(exitCode, result.ExitCode);
        // Single fails on no line as well as on two, so a second report of the same damage is
        // caught too.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_made_with_other_game_files_is_refused_before_it_plays()
    {
        // The same game with one file changed, as after an edit of a level.
        var assets = RecordedRun.NewFolder("assets");
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // A line feed after the JSON changes the file's bytes but not what it means, so the
        // refusal can only come from the comparison of the content, not from a level that fails to
        // load.
        File.AppendAllText(Path.Combine(assets, "scenes", "level-1.json"), "\n");
        var path = RecordedRun.NewRecordingPath();
        using (var run = new RecordedRun(path, 1, assets))
        {
            run.HoldKeys(30, Key.W);
            run.Close();
        }

        var (result, _, error) = RecordedRun.Replay(path);

        Assert.Equal(2, result.ExitCode);
        // Zero frames shows that the files are compared before the first frame, not at the first
        // state that differs.
        Assert.Equal(0, result.Frames);
        Assert.Contains("was made with other game files", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_stops_without_closing_its_recording_leaves_its_last_whole_second_readable()
    {
        var path = RecordedRun.NewRecordingPath();
        var copy = RecordedRun.NewRecordingPath();
        using (var run = new RecordedRun(path, 1))
        {
            // Ten frames past the second whole interval: with an interval of 60 the run is at
            // frame 130, and the copy is expected to replay 120.
            run.HoldKeys(2 * RecordingFormat.HashInterval + 10, Key.W);

            // What a crash at this frame would leave on disk.
            File.Copy(path, copy);
        }

        var (result, _, error) = RecordedRun.Replay(copy);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal(2 * RecordingFormat.HashInterval, result.Frames);
        Assert.Contains($"ends after frame {2 * RecordingFormat.HashInterval} without its closing record", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_recording_is_named_in_its_error()
    {
        var path = Path.Combine(RecordedRun.NewFolder("recordings"), "nothing-here.rrrec");

        var (result, _, error) = RecordedRun.Replay(path);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"the recording '{path}' cannot be read", error, StringComparison.Ordinal);
    }

    // Cuts and flips at places found by walking the file's blocks: the signature, then length, check and payload.
    private static byte[] Damaged(string damage, byte[] good)
    {
        var blocks = new List<int>();
        // The signature takes 8 bytes, and each block has 8 bytes before its payload, the
        // payload's length first. A block at 8 with a payload of 100 bytes puts the next one at 8
        // + 8 + 100 = 116.
        for (var at = 8; at < good.Length; at += 8 + BitConverter.ToInt32(good, at))
        {
            blocks.Add(at);
        }

        switch (damage)
        {
            case "random bytes":
                var noise = new byte[4096];
                // A fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(3).NextBytes(noise);
                return noise;
            case "empty file":
                return [];
            case "wrong version":
                var other = (byte[])good.Clone();
                // Byte 6 lies inside the signature, before the first block, so no block's check is
                // touched and the version is the one thing wrong.
                other[6] = 9;
                return other;
            case "cut inside the header":
                // Keeps the header's length and check and the first 4 bytes of its payload.
                return good[..(blocks[0] + 12)];
            case "cut inside a block of frames":
                // Blocks: the header, then one per 60 frames.
                return good[..(blocks[3] + 10)];
            case "cut after a whole block":
                // Block 0 is the header and blocks 1 to 3 hold frames 1 to 180. Cutting where
                // block 4 starts leaves whole blocks only, so the missing end is the one sign of
                // damage.
                return good[..blocks[4]];
            case "a flipped byte in a block of frames":
                var flipped = (byte[])good.Clone();
                // Offset 9 is past the 8 bytes of length and check, so the payload changes while
                // its stored check does not. Block 2 starts after frame 60, which is why 60 frames
                // still play.
                flipped[blocks[2] + 9] ^= 0x40;
                return flipped;
            case "a header text of negative length with a check that passes":
                // Seven bits a byte, lowest first: four times 0x7F and then 0x0F fill all 32 bits,
                // which is -1 as a signed length.
                return Rechunked(good, blocks, 0, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]);
            case "a run of 2147483647 unchanged frames with a check that passes":
                // The same encoding with 0x07 last fills 31 bits, 2147483647, far more than the 60
                // frames a block may hold.
                return Rechunked(good, blocks, 2, [RecordingFormat.OpRepeat, 0xFF, 0xFF, 0xFF, 0xFF, 0x07]);
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, "no such damage");
        }
    }

    // The file with one block's payload replaced and its check made again, as a crafted file would be.
    private static byte[] Rechunked(byte[] good, List<int> blocks, int block, byte[] payload)
    {
        var file = new MemoryStream();
        var at = blocks[block];
        file.Write(good, 0, at);
        RecordingFormat.WriteChunk(file, payload);
        // The rest is taken from after the old payload, by the old length, because the new payload
        // may be shorter or longer.
        var next = at + 8 + BitConverter.ToInt32(good, at);
        file.Write(good, next, good.Length - next);
        return file.ToArray();
    }

    private static byte[] Record()
    {
        var path = RecordedRun.NewRecordingPath();
        using (var run = new RecordedRun(path, 1))
        {
            run.Engine.Input.TapKey(Key.Space);
            run.HoldKeys(150, Key.W);
            run.HoldKeys(150, Key.W, Key.D);
            run.Close();
        }

        return File.ReadAllBytes(path);
    }
}
