using System.Numerics;
using Engine.Dynamics;
using Engine.Rendering;

namespace Engine.Cameras;

// What is not drawn for a frame: scenery on the line of sight or round the subject, loose pieces round the camera.
internal sealed partial class CameraClearance
{
    /// <summary>
    /// The last guard, over every renderer. A loose piece (debris flying past) that holds the camera is not drawn this
    /// frame, with the panes on it, rather than making the camera jump; a camera inside scenery moves in along the arm
    /// to where it enters the box, or above the box where that is nearer the subject than the minimum distance. Once
    /// raised it only rises further (over the roof on a block), so it never drops back into what it rose out of.
    /// </summary>
    private Vector3 KeepOutOfBounds(RenderWorld world, CameraSubject subject, float nearest, Vector3 from, Vector3 position)
    {
        var grow = new Vector3(Radius);
        var raised = false;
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
            var minimum = MathF.Min(1f, nearest / MathF.Max(arm.Length(), 1e-3f));
            if (!raised && Entry(holderCenter, holderExtents, from, arm, 1f, out var entry) && entry * 0.999f >= minimum)
            {
                position = from + arm * (entry * 0.999f);
            }
            else
            {
                position = position with { Y = holderCenter.Y + holderExtents.Y + 0.01f };
                raised = true;
            }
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
            var r = _looseNearby[i].Renderer;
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
    /// drawn this frame, together with the renderers that share its parent, so no part of it floats in view; so are
    /// the resting loose bodies on it (a building's intact blocks), each with what stands on it. A shot that shows a
    /// second object keeps the lines to the middle of its drawn bounds, of its top and of its four sides clear as well;
    /// a composed shot, which cannot move for scenery, also those to the corners of both.
    /// </summary>
    private void HideInTheWay(Vector3 from, Vector3 eye, bool composed, bool hasSight, Vector3 sightCenter, Vector3 sightExtents)
    {
        MarkInTheWay(eye, from);
        if (hasSight)
        {
            MarkInTheWay(eye, sightCenter);
            MarkInTheWay(eye, sightCenter + new Vector3(0f, sightExtents.Y, 0f));
            MarkInTheWay(eye, sightCenter + new Vector3(sightExtents.X, 0f, 0f));
            MarkInTheWay(eye, sightCenter - new Vector3(sightExtents.X, 0f, 0f));
            MarkInTheWay(eye, sightCenter + new Vector3(0f, 0f, sightExtents.Z));
            MarkInTheWay(eye, sightCenter - new Vector3(0f, 0f, sightExtents.Z));
            if (composed)
            {
                MarkCorners(eye, sightCenter, sightExtents);
            }
        }

        if (composed && SubjectBounds(out var subjectCenter, out var subjectExtents))
        {
            MarkCorners(eye, subjectCenter, subjectExtents);
        }

        HideGroups();
        HideStanding();
    }

    // The eight corners of a box, the lower ones a little above its floor so that the ground it stands on is no match.
    private void MarkCorners(Vector3 eye, Vector3 center, Vector3 extents)
    {
        var lift = MathF.Min(CornerLift, extents.Y);
        for (var k = 0; k < 8; k++)
        {
            var y = (k & 2) == 0 ? -extents.Y + lift : extents.Y;
            MarkInTheWay(eye, center + new Vector3((k & 1) == 0 ? -extents.X : extents.X, y, (k & 4) == 0 ? -extents.Z : extents.Z));
        }
    }

    // Marks what stands on the segment eye → target: the scenery's groups, and the resting loose bodies.
    private void MarkInTheWay(Vector3 eye, Vector3 target)
    {
        var line = target - eye;
        for (var i = 0; i < _near.Count; i++)
        {
            var (r, center, extents) = _near[i];
            if (!IsSight(r) && Entry(center, extents, eye, line, 1f, out _))
            {
                _hiddenGroups.Add(Group(r));
            }
        }

        for (var i = 0; i < _looseNearby.Count; i++)
        {
            var (r, body) = _looseNearby[i];
            if (body is not null && !r.HiddenFromCamera && r.IsActiveAndEnabled && IsStanding(body)
                && Entry(r.WorldBounds.Center, r.WorldBounds.Extents, eye, line, 1f, out _))
            {
                _standingInTheWay.Add(body);
            }
        }
    }

    /// <summary>
    /// Hides the marked resting bodies and every resting body of the same group that stands above one of them (the
    /// floors over a hidden block), each with all its renderers, then clears the marks.
    /// </summary>
    private void HideStanding()
    {
        if (_standingInTheWay.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _looseNearby.Count; i++)
        {
            var (r, body) = _looseNearby[i];
            if (body is null || !r.IsActiveAndEnabled || r.HiddenFromCamera || !IsStanding(body))
            {
                continue;
            }

            if (_standingInTheWay.Contains(body) || StandsOnMarked(body))
            {
                Hide(r);
            }
        }

        _standingInTheWay.Clear();
    }

    // Whether the body rests over one of the marked bodies of its own group (a block on the floor above).
    private bool StandsOnMarked(Rigidbody body)
    {
        var group = body.Transform.Parent;
        var p = body.Transform.Position;
        foreach (var marked in _standingInTheWay)
        {
            if (!ReferenceEquals(marked.Transform.Parent, group))
            {
                continue;
            }

            var below = marked.Transform.Position;
            if (p.Y > below.Y + 0.1f && MathF.Abs(p.X - below.X) < StackReach && MathF.Abs(p.Z - below.Z) < StackReach)
            {
                return true;
            }
        }

        return false;
    }

    // A loose body that stands where it is: neither carried (kinematic) nor moving faster than a body at rest or just set off.
    private static bool IsStanding(Rigidbody body) =>
        !body.IsKinematic && (body.IsSleeping || (body.Velocity.LengthSquared() < RestingSpeed * RestingSpeed && body.AngularVelocity.LengthSquared() < RestingSpeed * RestingSpeed));

    // A renderer of the object the live shot shows whole: never hidden for standing in the way.
    private bool IsSight(MeshRenderer r) => _sightFor is not null && IsPartOf(r.Transform, _sightFor);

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
