using System.Numerics;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>The route of the autopilot: the next gate along the street, round its corners and past its walls.</summary>
public sealed partial class Autopilot
{
    // The next open gate along the street (gates close once driven through); without a street, the nearest one.
    private Vector3? NextGoal(Vector3 from)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var zone in _zones)
        {
            if (!zone.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var p = zone.Transform.Position;
            var d = _route.Count >= 2 ? Progress(new Vector2(p.X, p.Z)) : Vector3.DistanceSquared(p, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }

    // Distance along the street to the point of the street nearest to p.
    private float Progress(Vector2 p)
    {
        var bestDistance = float.MaxValue;
        var progress = 0f;
        var walked = 0f;
        for (var i = 0; i + 1 < _route.Count; i++)
        {
            var a = _route[i];
            var ab = _route[i + 1] - a;
            var length = ab.Length();
            var t = MathHelper.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(length * length, 1e-4f));
            var d = Vector2.Distance(p, a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                progress = walked + t * length;
            }

            walked += length;
        }

        return progress;
    }

    // Follows the street round its corners: the first corner between the roller and the goal is the aim.
    private Vector3 AlongStreet(Vector3 from, Vector3 goal)
    {
        if (_route.Count < 3)
        {
            return goal;
        }

        var here = Progress(new Vector2(from.X, from.Z));
        var there = Progress(new Vector2(goal.X, goal.Z));
        var walked = 0f;
        for (var i = 0; i + 1 < _route.Count - 1; i++)
        {
            walked += Vector2.Distance(_route[i], _route[i + 1]);

            // A corner close by counts as reached, so the roller turns onto the next street there.
            if (walked > here + CornerReach && walked < there)
            {
                var corner = _route[i + 1];
                return new Vector3(corner.X, goal.Y, corner.Y);
            }
        }

        return goal;
    }

    // A wall near the straight line to the goal moves the aim to the open side of that wall.
    private Vector3 AroundWalls(Vector3 from, Vector3 goal)
    {
        var flatFrom = new Vector2(from.X, from.Z);
        var flatGoal = new Vector2(goal.X, goal.Z);
        var line = flatGoal - flatFrom;
        var length = line.Length();
        if (length < 0.5f)
        {
            return goal;
        }

        var dir = line / length;
        var side = new Vector2(dir.Y, -dir.X);
        var nearest = float.MaxValue;
        Vector3? aim = null;
        foreach (var (w, halfWidth) in _walls)
        {
            var rel = new Vector2(w.X, w.Z) - flatFrom;
            var along = Vector2.Dot(rel, dir);
            // Only walls ahead: one beside or behind would turn the aim back and forth between it and the goal.
            if (along < 0.5f || along > length || along > nearest)
            {
                continue;
            }

            var across = Vector2.Dot(rel, side);
            var clearance = halfWidth + 3.2f;
            if (MathF.Abs(across) >= clearance)
            {
                continue;
            }

            // Pass on the side the line already leans to, at a safe distance from the wall's end.
            var sign = across > 0f ? -1f : 1f;
            var point = new Vector2(w.X, w.Z) + side * sign * clearance;

            // Unless another wall stands on that side: then the other side is the way.
            if (Blocked(point, w))
            {
                point = new Vector2(w.X, w.Z) - side * sign * clearance;
            }

            nearest = along;
            aim = new Vector3(point.X, goal.Y, point.Y);
        }

        return aim ?? goal;
    }

    private bool Blocked(Vector2 point, Vector3 except)
    {
        foreach (var (w, halfWidth) in _walls)
        {
            if (w != except && Vector2.Distance(point, new Vector2(w.X, w.Z)) < halfWidth + 2f)
            {
                return true;
            }
        }

        return false;
    }

    // Degrees from a to b; positive when b is clockwise (to the right) of a seen from above.
    private static float SignedAngle(Vector2 a, Vector2 b)
    {
        var angle = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
        return -angle;
    }
}
