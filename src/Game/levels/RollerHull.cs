using System.Numerics;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>
/// The roller's solid outline seen from above: straight sides, and a nose and a tail that are arcs about the point the
/// roller turns on. Turning in place never pushes such an arc deeper into what it touches, and a flat face it meets
/// pushes it straight back through that point, so a roller with its nose against a hedge or a block can still turn
/// away, and one that meets a face at an angle slides along it instead of being swung square to it.
/// </summary>
internal static class RollerHull
{
    /// <summary>Points on each arc, both ends included.</summary>
    private const int ArcPoints = 9;

    /// <summary>
    /// A convex collider on <paramref name="vehicle"/>: <paramref name="width"/> across, from <paramref name="bottom"/>
    /// to <paramref name="top"/>, reaching <paramref name="nose"/> ahead of and <paramref name="tail"/> behind the
    /// turning point (the object's origin).
    /// </summary>
    public static ConvexCollider Add(SceneObject vehicle, float width, float bottom, float top, float nose, float tail)
    {
        var half = width / 2f;
        var points = new List<Vector3>(4 * ArcPoints);
        foreach (var (radius, sign) in (ReadOnlySpan<(float, float)>)[(nose, 1f), (tail, -1f)])
        {
            // An arc narrower than the roller would leave the sides' ends inside it: the arc then spans less.
            var r = MathF.Max(radius, half + 0.01f);
            var spread = MathF.Asin(half / r);
            for (var i = 0; i < ArcPoints; i++)
            {
                var a = -spread + 2f * spread * i / (ArcPoints - 1);
                var x = r * MathF.Sin(a);
                var z = sign * r * MathF.Cos(a);
                points.Add(new Vector3(x, bottom, z));
                points.Add(new Vector3(x, top, z));
            }
        }

        var hull = vehicle.AddComponent<ConvexCollider>();
        hull.Mesh = new Mesh { Name = "Roller Hull", Vertices = points.ToArray() };
        return hull;
    }
}
