using System.Numerics;
using Engine;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class StreetPath : ILimitedGenerator
{
    public const int MaxPoints = 1000;

    /// <summary>Longest street in metres, ten times the longest level (every few metres of it is a building or a lane mark).</summary>
    public const float MaxLength = 5000f;

    /// <summary>Farthest a point may lie from the street's object on the ground.</summary>
    public const float MaxReach = 5000f;

    /// <summary>Shortest street in metres: a street has two ends apart on the ground, or there is nowhere to drive.</summary>
    public const float MinLength = 1f;

    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Count(nameof(Points), Points.Count, 0, MaxPoints);
        limits.Size(nameof(Width), Width, 200f);

        // The building slots step by the spacing: one too small would fill the street with buildings (or never end).
        limits.Range(nameof(BuildingSpacing), BuildingSpacing, 2f, 1000f);
        limits.Range(nameof(CornerClearance), CornerClearance, 0f, 1000f);
        if (Points.Count > MaxPoints)
        {
            return;
        }

        var length = 0f;
        for (var i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            if (MathF.Abs(p.X) > MaxReach || MathF.Abs(p.Y) > MaxReach || MathF.Abs(p.Z) > MaxReach)
            {
                limits.Report($"{nameof(Points)}[{i}]", $"lies more than {MaxReach} from the street's object");
                return;
            }

            if (i > 0)
            {
                length += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(Points[i - 1].X, Points[i - 1].Z));
            }
        }

        if (length > MaxLength)
        {
            limits.Report(nameof(Points), $"the street is {length:0} m long, more than the limit of {MaxLength:0}");
        }

        // A street of one point, or of points on one spot, has both barriers at one place: the roller has nowhere
        // to drive and the level can only time out.
        if (Points.Count < 2)
        {
            limits.Report(nameof(Points), $"a street needs at least 2 points, it has {Points.Count}");
        }
        else if (!(length >= MinLength))
        {
            limits.Report(nameof(Points), $"the street is {length.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} m long on the ground: its points must lie apart (at least {MinLength:0} m in all)");
        }
    }
}
