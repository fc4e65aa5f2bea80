using Engine;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class CrateStack : ILimitedGenerator
{
    /// <summary>Most crates in the bottom row: a pyramid of 1,830 crates, each a fracturable body.</summary>
    public const int MaxBaseCount = 60;

    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Count(nameof(BaseCount), BaseCount, 1, MaxBaseCount);
        limits.Size(nameof(CrateSize), CrateSize, 20f);
    }
}
