using Engine;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class CollectionZoneKit : ILimitedGenerator
{
    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);

        // A zone that asks for no piece, or for more than a level can hold, can never be the zone the player fills.
        limits.Count(nameof(AmountToCollect), AmountToCollect, 1, 100_000);
        limits.Size(nameof(PadSize), PadSize, 200f);
        limits.Range(nameof(RevealSeconds), RevealSeconds, 0f, 600f);
    }
}
