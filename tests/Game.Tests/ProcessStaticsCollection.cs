[assembly: TestCollectionOrderer("Game.Tests.TestSupport.SerialCollectionFirst", "Game.Tests")]

namespace Game.Tests;

/// <summary>
/// Tests that touch the game's process-wide statics run one at a time in this collection: the drive-through counters
/// of <c>WinZone</c> (every level with gates writes them, every level's booster system and progress bar reads them),
/// the ads provider of <c>AdsSystem</c> (every level's ads facade), the pool of the pool sample and the registered
/// speed-gauge needle. The collection runs beside the collections of tests that touch none of them.
/// </summary>
/// <remarks>
/// Building a level's analytics hub sets the analytics provider's process-wide init flag; only the test in
/// <see cref="AnalyticsInitFlagCollection"/> depends on its value, so rigs that only build the hub stay out of this
/// collection.
/// </remarks>
[CollectionDefinition("ProcessStatics")]
public sealed class ProcessStaticsCollection
{
}

/// <summary>
/// The test that resets the analytics provider's process-wide init flag and counts the initialisations that follow
/// runs alone, after every other collection: any level or rig built meanwhile anywhere would set the flag.
/// </summary>
[CollectionDefinition("AnalyticsInitFlag", DisableParallelization = true)]
public sealed class AnalyticsInitFlagCollection
{
}
