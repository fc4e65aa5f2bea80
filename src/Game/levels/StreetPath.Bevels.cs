using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// Bevels across the street's inside corners. The street's solid faces meet in corners that point away from the road
/// wherever a barrier meets a hedge and on the outside of every turn; a roller sliding along one face into such a
/// corner ends with its nose on one face and its side on the other, and no steering turns it out. A short hedge
/// across each of those corners, at half the corner's angle, splits it into two wider corners that the roller slides
/// round.
/// </summary>
public sealed partial class StreetPath
{
    /// <summary>Length of each face that a bevel cuts off, from the corner.</summary>
    private const float BevelLeg = 3f;

    private void Bevels(GeneratedChildren children, Material hedge)
    {
        var inner = Width / 2f + PavementWidth;
        var count = 0;

        // Where a barrier's face towards the road meets the hedges on both sides.
        foreach (var (end, next) in (ReadOnlySpan<(Vector3, Vector3)>)[(Points[0], Points[1]), (Points[^1], Points[^2])])
        {
            var into = Flat(next - end);
            var face = end + into * (BoundThickness / 2f);
            var right = RightOf(into);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Bevel(children, $"Bevel {count++}", face + right * (side * inner), -right * side, into, hedge);
            }
        }

        // The outside of every turn, between the playable ends.
        for (var i = 2; i < Points.Count; i++)
        {
            if (!IsCorner(i))
            {
                continue;
            }

            var before = Flat(_path[i] - _path[i - 1]);
            var after = Flat(_path[i + 1] - _path[i]);
            var outside = Vector3.Dot(after, RightOf(before)) > 0f ? -1f : 1f;
            Bevel(children, $"Bevel {count++}", Offset(i, outside * inner), -before, after, hedge);
        }
    }

    // A hedge whose road-side face runs from the corner's point on one face to its point on the other, thickened away
    // from the road like the hedges.
    private void Bevel(GeneratedChildren children, string name, Vector3 corner, Vector3 alongFirst, Vector3 alongSecond, Material hedge)
    {
        var from = corner + alongFirst * BevelLeg;
        var to = corner + alongSecond * BevelLeg;
        var along = Flat(to - from);
        var length = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
        var middle = (from + to) / 2f;
        var away = Flat(corner - middle);
        var holder = Kit.Child(children, Transform, name, middle);
        holder.Transform.LocalRotation = MathHelper.Euler(0f, MathF.Atan2(along.X, along.Z) * 180f / MathF.PI, 0f);

        // Local X runs across the bevel; which way is away from the road depends on the corner's side.
        var sign = Vector3.Dot(away, RightOf(along)) >= 0f ? 1f : -1f;
        Kit.Box(children, holder.Transform, "Leaves", new Vector3(sign * HedgeThickness / 2f, HedgeHeight / 2f, 0f), new Vector3(HedgeThickness, HedgeHeight, length + HedgeThickness), hedge);
        var bound = holder.AddComponent<BoxCollider>().Sliding();
        bound.Size = new Vector3(BoundThickness, BoundHeight, length);
        bound.Center = new Vector3(sign * BoundThickness / 2f, BoundHeight / 2f, 0f);
    }
}
