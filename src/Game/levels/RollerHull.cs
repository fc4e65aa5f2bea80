using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;

namespace RubbleRoller.Levels;

/// <summary>
/// The roller's solid outline seen from above: straight sides, and a nose and a tail that are arcs about the point the
/// roller turns on. Turning in place never pushes such an arc deeper into what it touches, and a flat face met by the
/// arc (within about 30 degrees of square) pushes straight back through that point, so a roller with its nose against
/// a hedge or a block can still turn away; a face met at a wider angle turns it along the face, so it slides instead
/// of being swung square and held.
/// </summary>
internal static class RollerHull
{
    /// <summary>
    /// Points on each arc, both ends included: enough that a face's push passes within a few centimetres of the turning
    /// point (with 9, the pushes of a hard contact turned the roller against its steering).
    /// </summary>
    private const int ArcPoints = 33;

    /// <summary>
    /// A convex collider on <paramref name="vehicle"/>: <paramref name="width"/> across, from <paramref name="bottom"/>
    /// to <paramref name="top"/>, reaching <paramref name="front"/> ahead of and <paramref name="back"/> behind the
    /// object's origin, its arcs centred on the turning point <paramref name="pivot"/> ahead of the origin (the body's
    /// centre of mass).
    /// </summary>
    public static ConvexCollider Add(SceneObject vehicle, float width, float bottom, float top, float front, float back, float pivot)
    {
        var half = width / 2f;
        var points = new List<Vector3>(4 * ArcPoints);
        foreach (var (radius, sign) in (ReadOnlySpan<(float, float)>)[(front - pivot, 1f), (back + pivot, -1f)])
        {
            // An arc narrower than the roller would leave the sides' ends inside it: the arc then spans less.
            var r = MathF.Max(radius, half + 0.01f);
            var spread = MathF.Asin(half / r);
            for (var i = 0; i < ArcPoints; i++)
            {
                var a = -spread + 2f * spread * i / (ArcPoints - 1);
                var x = r * MathF.Sin(a);
                var z = pivot + sign * r * MathF.Cos(a);
                points.Add(new Vector3(x, bottom, z));
                points.Add(new Vector3(x, top, z));
            }
        }

        var hull = vehicle.AddComponent<ConvexCollider>();
        hull.Mesh = new Mesh { Name = "Roller Hull", Vertices = points.ToArray() };
        return hull;
    }
}
