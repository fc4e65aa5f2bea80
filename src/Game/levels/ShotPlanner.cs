using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;

namespace RubbleRoller.Levels;

/// <summary>
/// The drawn scenery a shot has to look past, gathered once when a shot is planned: the boxes of the opaque renderers
/// that stand still (no body under them), except those of the objects the shot shows.
/// </summary>
public sealed class ShotScenery
{
    private readonly List<(Vector3 Center, Vector3 Extents)> _boxes = new(1024);

    // The gathered boxes that reach into the box a shot's lines and cameras keep to (see Narrow); the tests look at
    // these only. A planned shot looks at a few of a street's thousands of boxes.
    private readonly List<(Vector3 Center, Vector3 Extents)> _near = new(1024);

    /// <summary>Boxes gathered by the last <see cref="Gather"/>.</summary>
    public int Count => _boxes.Count;

    // The scene's renderers, found again at each gathering into a list kept between them; or, once the level's load has
    // called Reserve, the renderers that can be still scenery, found then (a gathering in play walks no scene).
    private readonly List<MeshRenderer> _renderers = new();
    private bool _candidatesFound;

    /// <summary>
    /// Finds, during the level's load, the renderers that can be still scenery (on or off: every renderer on no body and
    /// not a look only), so that a gathering while the game plays walks no scene, and makes room for the boxes, twice
    /// over for what comes later. Renderers made after the load are then not gathered: a shot plans by the level's
    /// own scenery.
    /// </summary>
    public void Reserve()
    {
        _renderers.Clear();
        var engine = GameEngine.Current;
        var scenes = engine?.Scenes.LoadedScenes;
        for (var s = 0; s < (scenes?.Count ?? 0); s++)
        {
            foreach (var root in scenes![s].Roots)
            {
                root.GetComponentsInChildren(includeInactive: true, _renderers);
            }
        }

        var room = 2 * _renderers.Count;
        _renderers.RemoveAll(static r => r.Cosmetic || r.SceneObject.GetComponentInParent<Rigidbody>() is not null);
        _candidatesFound = true;
        _boxes.EnsureCapacity(room);
        _near.EnsureCapacity(room);
    }

    /// <summary>Gathers the scene's still, opaque, drawn renderers that are under neither <paramref name="shown"/> nor <paramref name="alsoShown"/>.</summary>
    public void Gather(Transform? shown, Transform? alsoShown)
    {
        _boxes.Clear();
        _near.Clear();
        if (!_candidatesFound)
        {
            _renderers.Clear();
            SceneObject.FindAll(_renderers);
        }

        foreach (var r in _renderers)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled || r.Cosmetic || Under(r.Transform, shown) || Under(r.Transform, alsoShown) || IsSeeThrough(r)
                || r.SceneObject.GetComponentInParent<Rigidbody>() is not null || !r.TryGetDrawnBounds(out var center, out var extents))
            {
                continue;
            }

            _boxes.Add((center, extents));
        }

        _near.AddRange(_boxes);
    }

    /// <summary>
    /// Keeps, for the tests that follow, only the gathered boxes that reach into the box from <paramref name="low"/> to
    /// <paramref name="high"/>: a segment inside it crosses no other box and a point inside it, kept clear of its sides
    /// by a radius, is crowded by no other, so the tests give what they would over every box.
    /// </summary>
    public void Narrow(Vector3 low, Vector3 high)
    {
        _near.Clear();
        foreach (var (center, extents) in _boxes)
        {
            if (center.X + extents.X >= low.X && center.X - extents.X <= high.X && center.Y + extents.Y >= low.Y && center.Y - extents.Y <= high.Y
                && center.Z + extents.Z >= low.Z && center.Z - extents.Z <= high.Z)
            {
                _near.Add((center, extents));
            }
        }
    }

    /// <summary>How many boxes the segment from <paramref name="a"/> to <paramref name="b"/> passes through.</summary>
    public int Crossing(Vector3 a, Vector3 b)
    {
        var count = 0;
        foreach (var (center, extents) in _near)
        {
            if (Crosses(center, extents, a, b))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>True when the segment from <paramref name="a"/> to <paramref name="b"/> passes through a box.</summary>
    public bool Crosses(Vector3 a, Vector3 b)
    {
        foreach (var (center, extents) in _near)
        {
            if (Crosses(center, extents, a, b))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when a box comes within <paramref name="radius"/> of <paramref name="point"/>.</summary>
    public bool Crowds(Vector3 point, float radius)
    {
        foreach (var (center, extents) in _near)
        {
            var d = Vector3.Abs(point - center) - extents;
            if (d.X < radius && d.Y < radius && d.Z < radius)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Under(Transform t, Transform? root) => root is not null && (ReferenceEquals(t, root) || t.IsChildOf(root));

    private static bool IsSeeThrough(MeshRenderer r)
    {
        foreach (var m in r.Materials)
        {
            if (m is not null && m.BlendState.IsTransparent)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Crosses(Vector3 c, Vector3 e, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var enter = 0f;
        var exit = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis] - c[axis];
            if (MathF.Abs(d[axis]) < 1e-7f)
            {
                if (MathF.Abs(o) >= e[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (-e[axis] - o) / d[axis];
            var t2 = (e[axis] - o) / d[axis];
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
            if (enter >= exit)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// Picks the side a composed shot looks from: among a few turns of a preferred side, the one whose framed camera
/// stands clear of scenery, sees its subject and its second object past the least scenery, keeps the subject off the
/// second object on screen and stands nearest.
/// </summary>
public static class ShotPlanner
{
    /// <summary>
    /// The view direction for a shot from the side <paramref name="away"/> (on the ground, from the shown things
    /// towards the camera) turned by one of <paramref name="turns"/> degrees and looking down by one of
    /// <paramref name="pitches"/> degrees, that frames <paramref name="subject"/> and <paramref name="other"/> (corner
    /// points each) in <paramref name="area"/> best: the camera clear of scenery, the fewest lines to the points passing
    /// through scenery, the subject off the other on screen, and near. Earlier turns and pitches win ties.
    /// </summary>
    /// <param name="points">Room for the subject's and the other's points together.</param>
    public static Vector3 Choose(
        Vector3 away, ReadOnlySpan<float> pitches, ReadOnlySpan<float> turns, ReadOnlySpan<Vector3> subject, ReadOnlySpan<Vector3> other,
        float fieldOfView, float aspect, ScreenArea area, ShotScenery scenery, Span<Vector3> points)
    {
        var count = Join(subject, other, points);
        var subjectMiddle = Middle(subject);
        var best = Forward(away, 0f, pitches[0]);
        var bestScore = float.PositiveInfinity;

        // Every candidate's camera first: the tests below need only the scenery in the box round the cameras and the
        // points (grown by the crowding radius and the lift of the lines), not every box of the level.
        var candidates = pitches.Length * turns.Length;
        Span<Vector3> eyes = candidates <= 64 ? stackalloc Vector3[candidates] : new Vector3[candidates];
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        for (var p = 0; p < pitches.Length; p++)
        {
            for (var i = 0; i < turns.Length; i++)
            {
                var eye = ShotFraming.Fit(points[..count], Forward(away, turns[i], pitches[p]), fieldOfView, aspect, area).Eye;
                eyes[(p * turns.Length) + i] = eye;
                low = Vector3.Min(low, eye);
                high = Vector3.Max(high, eye);
            }
        }

        foreach (var point in points[..count])
        {
            low = Vector3.Min(low, point);
            high = Vector3.Max(high, point);
        }

        scenery.Narrow(low - new Vector3(CrowdRadius + 0.5f), high + new Vector3(CrowdRadius + 0.5f, CrowdRadius + 0.5f + LineLift, CrowdRadius + 0.5f));
        for (var p = 0; p < pitches.Length; p++)
        {
            for (var i = 0; i < turns.Length; i++)
            {
                var forward = Forward(away, turns[i], pitches[p]);
                var eye = eyes[(p * turns.Length) + i];
                var score = ((i + p) * 0.05f) + (Vector3.Distance(eye, subjectMiddle) / 60f);
                if (scenery.Crowds(eye, CrowdRadius))
                {
                    score += 20f;
                }

                score += 10f * Blocked(scenery, eye, points[..count]);
                if (!other.IsEmpty)
                {
                    score += 10f * Overlap(eye, forward, subject, other);
                }

                if (score < bestScore)
                {
                    bestScore = score;
                    best = forward;
                }
            }
        }

        return best;
    }

    // How near scenery may come to a candidate camera, and how far above each point its line of sight ends.
    private const float CrowdRadius = 1.5f;
    private const float LineLift = 0.3f;

    // Share of the points that scenery hides from the eye; each looked at a little above itself, so that the ground it
    // stands on does not count.
    private static float Blocked(ShotScenery scenery, Vector3 eye, ReadOnlySpan<Vector3> points)
    {
        var blocked = 0;
        foreach (var p in points)
        {
            if (scenery.Crosses(eye, p + new Vector3(0f, LineLift, 0f)))
            {
                blocked++;
            }
        }

        return blocked / (float)points.Length;
    }

    /// <summary>The view direction from the side <paramref name="away"/> turned by <paramref name="turn"/> degrees, looking down by <paramref name="pitch"/>.</summary>
    public static Vector3 Forward(Vector3 away, float turn, float pitch)
    {
        var side = Vector3.Transform(Flat(away), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
        var down = pitch * MathF.PI / 180f;
        return Vector3.Normalize((-side * MathF.Cos(down)) - (Vector3.UnitY * MathF.Sin(down)));
    }

    /// <summary>The direction on the ground, or the world's forward when it has none.</summary>
    public static Vector3 Flat(Vector3 v)
    {
        var flat = v with { Y = 0f };
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    /// <summary>The eight corners of a box.</summary>
    public static void Corners(Vector3 center, Vector3 extents, Span<Vector3> corners)
    {
        for (var k = 0; k < 8; k++)
        {
            corners[k] = center + new Vector3((k & 1) == 0 ? -extents.X : extents.X, (k & 2) == 0 ? -extents.Y : extents.Y, (k & 4) == 0 ? -extents.Z : extents.Z);
        }
    }

    /// <summary>The box round the world bounds of the renderers; false when none is active.</summary>
    public static bool Bounds(IReadOnlyList<MeshRenderer> renderers, out Vector3 center, out Vector3 extents)
    {
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || !r.IsActiveAndEnabled)
            {
                continue;
            }

            var (c, e) = r.WorldBounds;
            low = Vector3.Min(low, c - e);
            high = Vector3.Max(high, c + e);
        }

        center = (low + high) * 0.5f;
        extents = (high - low) * 0.5f;
        return low.X <= high.X;
    }

    private static int Join(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, Span<Vector3> into)
    {
        a.CopyTo(into);
        b.CopyTo(into[a.Length..]);
        return a.Length + b.Length;
    }

    private static Vector3 Middle(ReadOnlySpan<Vector3> points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points)
        {
            sum += p;
        }

        return sum / points.Length;
    }

    // Share of the subject's box on screen that the other's box covers, seen from the eye.
    private static float Overlap(Vector3 eye, Vector3 forward, ReadOnlySpan<Vector3> subject, ReadOnlySpan<Vector3> other)
    {
        var rotation = MathHelper.LookRotation(forward, Vector3.UnitY);
        var a = ScreenBox(eye, rotation, subject);
        var b = ScreenBox(eye, rotation, other);
        var w = MathF.Min(a.MaxX, b.MaxX) - MathF.Max(a.MinX, b.MinX);
        var h = MathF.Min(a.MaxY, b.MaxY) - MathF.Max(a.MinY, b.MinY);
        var area = (a.MaxX - a.MinX) * (a.MaxY - a.MinY);
        return w <= 0f || h <= 0f || area <= 0f ? 0f : MathF.Min(1f, w * h / area);
    }

    private static (float MinX, float MaxX, float MinY, float MaxY) ScreenBox(Vector3 eye, Quaternion rotation, ReadOnlySpan<Vector3> points)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var box = (MinX: float.PositiveInfinity, MaxX: float.NegativeInfinity, MinY: float.PositiveInfinity, MaxY: float.NegativeInfinity);
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - eye, inverse);
            var depth = MathF.Max(local.Z, 0.1f);
            box.MinX = MathF.Min(box.MinX, local.X / depth);
            box.MaxX = MathF.Max(box.MaxX, local.X / depth);
            box.MinY = MathF.Min(box.MinY, local.Y / depth);
            box.MaxY = MathF.Max(box.MaxY, local.Y / depth);
        }

        return box;
    }
}
