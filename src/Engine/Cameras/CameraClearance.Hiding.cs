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
        var renderers = world.Renderers.Items;
        var grow = new Vector3(Radius);
        for (var pass = 0; pass < 4; pass++)
        {
            MeshRenderer? holder = null;
            var holderCenter = Vector3.Zero;
            var holderExtents = Vector3.Zero;
            for (var i = 0; i < renderers.Count && holder is null; i++)
            {
                var r = renderers[i];
                if (r.Mesh is null || !Holds(r.WorldBounds, grow, position) || !r.TryGetDrawnBounds(out var center, out var extents)
                    || !Holds((center, extents), grow, position) || IsPartOf(r.Transform, subject.Transform))
                {
                    continue;
                }

                if (IsLoose(r))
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

                    continue;
                }

                holder = r;
                holderCenter = center;
                holderExtents = extents + grow;
            }

            if (holder is null)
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
