/*
 * Holds the sizes, counts and break speed of the debris building and the obstacle against fixed
 * bounds, handing each value with its name to the given GeneratorLimits.
 */
using Engine;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class DebrisBuilding : ILimitedGenerator
{
    public const int MaxBlocksPerAxis = 40;

    /// <summary>Most blocks in one building, and most fragments all its blocks break into together.</summary>
    public const int MaxBlocks = 2000;

    /// <summary>
    /// At 2000 blocks this leaves 10 fragments per block, well under the 64 that FragmentCount
    /// alone may reach.
    /// </summary>
    public const int MaxFragments = 20_000;

    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Count(nameof(Columns), Columns, 1, MaxBlocksPerAxis);
        limits.Count(nameof(Rows), Rows, 1, MaxBlocksPerAxis);
        limits.Count(nameof(Floors), Floors, 1, MaxBlocksPerAxis);
        // The cast comes first so the product is a double: huge counts cannot wrap to a small int
        // total. Axis bounds alone would let 40 × 40 × 40 = 64,000 blocks through.
        var blocks = (double)Columns * Rows * Floors;
        limits.Total(nameof(Columns), "blocks", blocks, MaxBlocks);
        limits.Count(nameof(FragmentCount), FragmentCount, 1, 64);
        limits.Total(nameof(FragmentCount), "fragments", blocks * FragmentCount, MaxFragments);
        limits.Size(nameof(BlockSize), BlockSize, 50f);
        limits.Range(nameof(ImpactThreshold), ImpactThreshold, 0f, 10_000f);
    }
}

public sealed partial class ObstacleKit : ILimitedGenerator
{
    /// <summary>
    /// Generate derives the collider and both looks from Size, so this one check covers them.
    /// </summary>
    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Size(nameof(Size), Size, 100f);
    }
}
