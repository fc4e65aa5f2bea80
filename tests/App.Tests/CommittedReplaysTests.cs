// The committed recordings of the shipped game replay to their outcome and their recorded final state. After a
// change to the game's files they are refused (other content hash): record them again with
//   sh tests/Game.Tests/TestSupport/Recordings/regenerate.sh
// (the hash covers every file in the build's assets folder: a file deleted from src/App/assets can linger in a bin
// folder until `dotnet clean`).
using Game.Tests.TestSupport;

namespace App.Tests;

[Collection("ProcessStatics")]
public class CommittedReplaysTests
{
    public static TheoryData<string, string> Recordings => new()
    {
        { "level1-win.rrrec", "won" },
        { "level2-walls-loss.rrrec", "lost" },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void A_committed_recording_replays_to_its_outcome_and_final_state(string file, string outcome)
    {
        var (result, output, error) = RecordedRun.Replay(Path.Combine(AppContext.BaseDirectory, "TestSupport", "Recordings", file));

        Assert.True(result.ExitCode == 0, $"{error}{output}(regenerate: sh tests/Game.Tests/TestSupport/Recordings/regenerate.sh)");
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(result.RecordedHash, result.Hash);
    }
}
