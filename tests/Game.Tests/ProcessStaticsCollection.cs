namespace Game.Tests;

/// <summary>Tests that touch process-wide statics run one at a time in this collection.</summary>
[CollectionDefinition("ProcessStatics", DisableParallelization = true)]
public sealed class ProcessStaticsCollection
{
}
