[assembly: TestCollectionOrderer("Game.Tests.TestSupport.SerialCollectionFirst", "App.Tests")]

namespace App.Tests;

/// <summary>
/// Tests that touch the game's process-wide statics run one at a time in this collection: every run of the shipped
/// game writes and reads the drive-through counters of <c>WinZone</c> and the ads provider of <c>AdsSystem</c>, and
/// the runs through the command line and the replays reset them. The collection runs beside the collections of
/// tests that touch neither, and in a process of its own beside the game tests' serial collection.
/// </summary>
[CollectionDefinition("ProcessStatics")]
public sealed class ProcessStaticsCollection
{
}
