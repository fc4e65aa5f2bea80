using Engine;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class DriveGate : ILimitedGenerator
{
    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Size(nameof(Width), Width, 200f);
    }
}

public sealed partial class WallBlock : ILimitedGenerator
{
    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);

        // Bricks are laid a metre at a time along X and 0.4 m per row: the limits keep that to a few thousand bricks.
        limits.Size(nameof(Size), Size, 200f);
        if (Size.Y > 50f)
        {
            limits.Report(nameof(Size), "is higher than 50");
        }
    }
}
