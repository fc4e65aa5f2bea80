// The collection for tests that touch process-wide statics; they never run in parallel with each other.
namespace Game.Tests;

[CollectionDefinition("ProcessStatics", DisableParallelization = true)]
public sealed class ProcessStaticsCollection
{
}
