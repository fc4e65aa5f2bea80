using System.Numerics;

namespace Engine;

// What is not drawn for a frame: scenery on the line of sight or round the subject, loose pieces round the camera.
internal sealed partial class CameraClearance
{
    /// <summary>
    /// The last guard, over every renderer. A loose piece (debris flying past) that holds the camera is not drawn this
    /// frame, with the panes on it, rather than making the camera jump; a camera inside scenery moves in along the arm
    /// to where it enters the box, or above the box where that is nearer the subject than the minimum distance.
    /// </summary>
    private Vector3 KeepOutOfBounds(RenderWorld world, CameraSubject subject, Vector3 from, Vector3 position)
    {
        var grow = new Vector3(Radius);
        for (var pass = 0; pass < 4; pass++)
        {
            var found = pass == 0 && CanUseLists(world, position, grow)
                ? FindHolderInLists(grow, position, out var holderCenter, out var holderExtents)
                : FindHolderInAll(world, subject, grow, position, out holderCenter, out holderExtents);
            if (!found)
            {
                return position;
            }

            var arm = position - from;
            var minimum = MathF.Min(1f, subject.MinimumDistance / MathF.Max(arm.Length(), 1e-3f));
            position = Entry(holderCenter, holderExtents, from, arm, 1f, out var entry) && entry * 0.999f >= minimum
                ? from + arm * (entry * 0.999f)
                : position with { Y = holderCenter.Y + holderExtents.Y + 0.01f };
        }

        return position;
    }

    /// <summary>
    /// Whether this frame's lists cover every renderer that can hold <paramref name="position"/>: none came since the
    /// lists were made, and the position lies inside the box the near scenery was gathered from.
    /// </summary>
    private bool CanUseLists(RenderWorld world, Vector3 position, Vector3 grow) =>
        world.Renderers.AddCount == _addsAtRebuild
        && Vector3.Min(position - grow, _nearLow) == _nearLow
        && Vector3.Max(position + grow, _nearHigh) == _nearHigh;

    /// <summary>
    /// The first scenery box (in the render world's order) that holds the position, from the near list; loose pieces
    /// that hold it are hidden. The same answer as the scan over every renderer, without touching the far ones.
    /// </summary>
    private bool FindHolderInLists(Vector3 grow, Vector3 position, out Vector3 holderCenter, out Vector3 holderExtents)
    {
        for (var i = 0; i < _looseNearby.Count; i++)
        {
            var r = _looseNearby[i];
            if (r.IsActiveAndEnabled && Holds(r.WorldBounds, grow, position) && r.TryGetDrawnBounds(out var center, out var extents)
                && Holds((center, extents), grow, position))
            {
                HideLoose(r);
            }
        }

        MeshRenderer? holder = null;
        holderCenter = Vector3.Zero;
        holderExtents = Vector3.Zero;
        for (var i = 0; i < _near.Count; i++)
        {
            var (r, center, extents) = _near[i];
            if (!r.HiddenFromCamera && Holds((center, extents), grow, position)
                && (holder is null || ((IRegistered)r).RegistryIndex < ((IRegistered)holder).RegistryIndex))
            {
                holder = r;
                holderCenter = center;
                holderExtents = extents + grow;
            }
        }

        return holder is not null;
    }

    /// <summary>The scan over every renderer, for frames whose lists may be out of date.</summary>
    private bool FindHolderInAll(RenderWorld world, CameraSubject subject, Vector3 grow, Vector3 position, out Vector3 holderCenter, out Vector3 holderExtents)
    {
        var renderers = world.Renderers.AsSpan();
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || !Holds(r.WorldBounds, grow, position) || !r.TryGetDrawnBounds(out var center, out var extents)
                || !Holds((center, extents), grow, position) || IsPartOf(r.Transform, subject.Transform))
            {
                continue;
            }

            if (IsLoose(r))
            {
                HideLoose(r);
                continue;
            }

            holderCenter = center;
            holderExtents = extents + grow;
            return true;
        }

        holderCenter = Vector3.Zero;
        holderExtents = Vector3.Zero;
        return false;
    }

    // A loose piece at the lens goes, with the panes on it.
    private void HideLoose(MeshRenderer r)
    {
        Hide(r);
        var t = r.Transform;
        for (var c = 0; c < t.ChildCount; c++)
        {
            if (t.GetChild(c).SceneObject.GetComponent<MeshRenderer>() is { } pane)
            {
                Hide(pane);
            }
        }
    }

    // Debris, blocks and effects that fly about are not scenery: they never move the camera's arm.
    private static bool IsLoose(MeshRenderer r) => r.Cosmetic || r.SceneObject.GetComponentInParent<Rigidbody>() is not null;

    private void Hide(MeshRenderer r)
    {
        if (!r.HiddenFromCamera)
        {
            r.HiddenFromCamera = true;
            _hidden.Add(r);
        }
    }

    /// <summary>
    /// Scenery still on the line of sight (the subject under a bridge or inside a structure it drives through) is not
    /// drawn this frame, together with the renderers that share its parent, so no part of it floats in view.
    /// </summary>
    private void HideInTheWay(Vector3 from, Vector3 eye)
    {
        var sight = from - eye;
        for (var i = 0; i < _near.Count; i++)
        {
            var (r, center, extents) = _near[i];
            if (Entry(center, extents, eye, sight, 1f, out _))
            {
                _hiddenGroups.Add(Group(r));
            }
        }

        HideGroups();
    }

    /// <summary>Hides the scenery of every group in the pending set and empties it; true when any was pending.</summary>
    private bool HideGroups()
    {
        if (_hiddenGroups.Count == 0)
        {
            return false;
        }

        for (var i = 0; i < _scenery.Count; i++)
        {
            var r = _scenery[i];
            if (r.IsActiveAndEnabled && _hiddenGroups.Contains(Group(r)))
            {
                Hide(r);
            }
        }

        _hiddenGroups.Clear();
        return true;
    }

    // The renderers that go together: those sharing a parent (a building's walls, roof and windows).
    private static Transform Group(MeshRenderer r) => r.Transform.Parent ?? r.Transform;

    private void ShowHidden()
    {
        for (var i = 0; i < _hidden.Count; i++)
        {
            _hidden[i].HiddenFromCamera = false;
        }

        _hidden.Clear();
    }
}
