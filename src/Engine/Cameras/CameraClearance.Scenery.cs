using System.Numerics;
using Engine.Dynamics;
using Engine.Rendering;

namespace Engine.Cameras;

// The scenery the arm is tested against: which renderers count, which are near this frame, and the box tests.
internal sealed partial class CameraClearance
{
    /// <summary>
    /// Fraction of the arm <paramref name="from"/> → from + <paramref name="arm"/> clear of scenery grown by
    /// <paramref name="radius"/>, and by up to <paramref name="margin"/> more towards the far end: a cone, so scenery
    /// beside the subject does not count while scenery nearing the camera does.
    /// </summary>
    private float FirstSceneryHit(Vector3 from, Vector3 arm, float radius, float margin = 0f)
    {
        var first = 1f;
        for (var i = 0; i < _near.Count; i++)
        {
            var (_, center, extents) = _near[i];
            if (!Entry(center, extents + new Vector3(radius + margin), from, arm, first, out var t))
            {
                continue;
            }

            // Narrow the growth to the cone's width where the arm met the box; a few rounds settle it.
            var hit = true;
            for (var round = 0; round < 3 && margin > 0f && hit; round++)
            {
                hit = Entry(center, extents + new Vector3(radius + margin * MathF.Max(t, 0f)), from, arm, first, out t);
            }

            if (!hit)
            {
                continue;
            }

            // The subject's point within the grown box (one running along a wall): only the box itself stops the arm.
            if (t <= 0f && (!Entry(center, extents, from, arm, first, out t) || t <= 0f))
            {
                continue;
            }

            first = t;
        }

        return first;
    }

    /// <summary>
    /// Whether the segment a → a + d meets the box before the fraction <paramref name="limit"/>, and where it enters it
    /// (0 or less when a is inside).
    /// </summary>
    private static bool Entry(Vector3 center, Vector3 extents, Vector3 a, Vector3 d, float limit, out float enter)
    {
        enter = float.NegativeInfinity;
        var exit = limit;
        for (var axis = 0; axis < 3; axis++)
        {
            var offset = a[axis] - center[axis];
            var half = extents[axis];
            var step = d[axis];
            if (MathF.Abs(step) < 1e-7f)
            {
                if (MathF.Abs(offset) >= half)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-half - offset) / step;
            var t2 = (half - offset) / step;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
            if (enter >= exit)
            {
                return false;
            }
        }

        return exit > 0f;
    }

    private static bool Holds((Vector3 Center, Vector3 Extents) box, Vector3 grow, Vector3 p)
    {
        var e = box.Extents + grow;
        return MathF.Abs(p.X - box.Center.X) < e.X && MathF.Abs(p.Y - box.Center.Y) < e.Y && MathF.Abs(p.Z - box.Center.Z) < e.Z;
    }

    /// <summary>
    /// The drawn scenery that can meet any arm of this frame: every lift of it lies in the box round the subject's
    /// point, the asked position and the point straight above at the arm's length, grown by the probes' reach.
    /// </summary>
    private void GatherNear(Vector3 from, Vector3 asked, float length, bool hasSight, Vector3 sightCenter, Vector3 sightExtents, float deltaSeconds)
    {
        _near.Clear();
        var above = from + Vector3.UnitY * length;
        var reach = new Vector3(Radius + Margin + 0.1f);
        var low = Vector3.Min(Vector3.Min(from, asked), above) - reach;
        var high = Vector3.Max(Vector3.Max(from, asked), above) + reach;
        if (hasSight)
        {
            // The lines to the object the shot shows run from the lens to its bounds.
            low = Vector3.Min(low, sightCenter - sightExtents);
            high = Vector3.Max(high, sightCenter + sightExtents);
        }
        _nearLow = low;
        _nearHigh = high;
        RefreshNearby(low, high, deltaSeconds);
        for (var i = 0; i < _sceneryNearby.Count; i++)
        {
            var r = _sceneryNearby[i];
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            var (c, e) = r.WorldBounds;
            if (c.X + e.X < low.X || c.X - e.X > high.X || c.Y + e.Y < low.Y || c.Y - e.Y > high.Y || c.Z + e.Z < low.Z || c.Z - e.Z > high.Z)
            {
                continue;
            }

            if (r.TryGetDrawnBounds(out var center, out var extents))
            {
                _near.Add((r, center, extents));
            }
        }

        // Scenery round the subject's point (a building shell or a structure the subject drives through) is hidden,
        // all of the object it belongs to, and neither moves the arm nor holds the camera.
        for (var i = 0; i < _near.Count; i++)
        {
            var (r, center, extents) = _near[i];
            if (Holds((center, extents), Vector3.Zero, from) && !IsSight(r))
            {
                _hiddenGroups.Add(Group(r));
            }
        }

        if (HideGroups())
        {
            _near.RemoveAll(static n => n.Renderer.HiddenFromCamera);
        }
    }

    /// <summary>
    /// Picks the scenery and loose pieces of the wider box round this frame's one, when the frame's box has left the
    /// middle of the last pick or it is NearbySeconds old (pieces fly, structures rise).
    /// </summary>
    private void RefreshNearby(Vector3 low, Vector3 high, float deltaSeconds)
    {
        _sinceNearby += deltaSeconds;
        var keep = new Vector3(NearbyKeep);
        if (_nearbyValid && _sinceNearby < NearbySeconds
            && Vector3.Min(low, _nearbyLow + keep) == _nearbyLow + keep && Vector3.Max(high, _nearbyHigh - keep) == _nearbyHigh - keep)
        {
            return;
        }

        _nearbyValid = true;
        _sinceNearby = 0f;
        _nearbyLow = low - new Vector3(NearbySlack);
        _nearbyHigh = high + new Vector3(NearbySlack);
        _sceneryNearby.Clear();
        for (var i = 0; i < _scenery.Count; i++)
        {
            if (Within(_scenery[i], _nearbyLow, _nearbyHigh))
            {
                _sceneryNearby.Add(_scenery[i]);
            }
        }

        _looseNearby.Clear();
        for (var i = 0; i < _loose.Count; i++)
        {
            if (Within(_loose[i].Renderer, _nearbyLow, _nearbyHigh))
            {
                _looseNearby.Add(_loose[i]);
            }
        }

        static bool Within(MeshRenderer r, Vector3 from, Vector3 to)
        {
            if (!r.IsActiveAndEnabled)
            {
                return false;
            }

            var (c, e) = r.WorldBounds;
            return c.X + e.X >= from.X && c.X - e.X <= to.X && c.Y + e.Y >= from.Y && c.Y - e.Y <= to.Y && c.Z + e.Z >= from.Z && c.Z - e.Z <= to.Z;
        }
    }

    private void RefreshScenery(RenderWorld world, CameraSubject subject, Transform? sight, float deltaSeconds)
    {
        _sinceRebuild += deltaSeconds;
        var version = world.Renderers.Version;
        var stale = version != _sceneryVersion && _sinceRebuild >= RebuildSeconds;
        if (!stale && ReferenceEquals(subject, _sceneryFor) && ReferenceEquals(sight, _sightFor) && _sceneryVersion >= 0)
        {
            return;
        }

        _scenery.Clear();
        _loose.Clear();
        _subjectRenderers.Clear();
        _sightRenderers.Clear();
        _nearbyValid = false;
        _addsAtRebuild = world.Renderers.AddCount;
        _sceneryVersion = version;
        _sceneryFor = subject;
        _sightFor = sight;
        _sinceRebuild = 0f;
        var renderers = world.Renderers.Items;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null)
            {
                continue;
            }

            if (IsPartOf(r.Transform, subject.Transform))
            {
                _subjectRenderers.Add(r);
                continue;
            }

            if (sight is not null && IsPartOf(r.Transform, sight))
            {
                _sightRenderers.Add(r);
            }

            var body = r.Cosmetic ? null : r.SceneObject.GetComponentInParent<Rigidbody>();
            if (r.Cosmetic || body is not null)
            {
                _loose.Add(new LoosePiece(r, body));
            }
            else
            {
                _scenery.Add(r);
            }
        }

        // The nearby picks never hold more than the full lists: room for them now, not in a frame that gathers many.
        _sceneryNearby.EnsureCapacity(_scenery.Count);
        _looseNearby.EnsureCapacity(_loose.Count);
    }
}
