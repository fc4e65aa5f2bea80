using System.Numerics;
using Engine.Dynamics;
using Engine.Rendering;

namespace Engine.Cameras;

// How near the camera may come to the subject, and the second object a composed shot shows whole.
internal sealed partial class CameraClearance
{
    // Bodies whose centres lie within this of a marked body's, across, count as standing on it.
    private const float StackReach = 0.75f;

    // How far above a box's floor its lower corners are looked at.
    private const float CornerLift = 0.3f;

    // Slower than this (units and radians per second) a loose body counts as standing: at rest, or only just set off
    // (a block whose support was knocked away), still where it was built.
    private const float RestingSpeed = 3f;

    // The subject's renderers and those of the live shot's second object, as of the last rebuild.
    private readonly List<MeshRenderer> _subjectRenderers = new(64);
    private readonly List<MeshRenderer> _sightRenderers = new(32);
    private Transform? _sightFor;

    // The world corners of the subject's drawn boxes, gathered once per frame: the floor's rounds only look at them
    // from different eyes.
    private Vector3[] _subjectCorners = new Vector3[64 * 8];
    private int _subjectCornerCount = -1;

    // Resting loose bodies found on a line of sight this frame.
    private readonly HashSet<Rigidbody> _standingInTheWay = new();

    /// <summary>
    /// The distance along <paramref name="direction"/> from the subject's point at which its drawn boxes fill
    /// <see cref="CameraSubject.MaximumScreenHeight"/> of the screen's height, seen with <paramref name="rotation"/>
    /// (along its own line the subject keeps its place on screen); 0 when the subject sets no limit.
    /// </summary>
    private float FloorDistance(CameraSubject subject, Vector3 from, Vector3 direction, float length, Quaternion rotation, float fieldOfView)
    {
        var share = subject.MaximumScreenHeight;
        if (share <= 0f || share >= 1f || _subjectRenderers.Count == 0)
        {
            return 0f;
        }

        if (_subjectCornerCount < 0)
        {
            GatherSubjectCorners();
        }

        // The height on screen falls about as the distance grows: a few rounds of scaling by the ratio settle it.
        var distance = length;
        for (var round = 0; round < 5; round++)
        {
            var height = SubjectScreenHeight(from + direction * distance, rotation, fieldOfView);
            if (!float.IsFinite(height))
            {
                distance *= 2f;
                continue;
            }

            var next = distance * height / share;
            var settled = MathF.Abs(next - distance) < 0.005f * distance;
            distance = next;
            if (settled)
            {
                break;
            }
        }

        return distance * 1.01f;
    }

    /// <summary>
    /// Share of the screen's height the subject's drawn boxes span seen from <paramref name="eye"/>; infinite when a
    /// box reaches behind the lens.
    /// </summary>
    private float SubjectScreenHeight(Vector3 eye, Quaternion rotation, float fieldOfView)
    {
        var inverse = Quaternion.Conjugate(rotation);
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var low = float.PositiveInfinity;
        var high = float.NegativeInfinity;
        var corners = _subjectCorners.AsSpan(0, _subjectCornerCount);
        for (var i = 0; i < corners.Length; i++)
        {
            var local = Vector3.Transform(corners[i] - eye, inverse);
            if (local.Z <= 1e-2f)
            {
                return float.PositiveInfinity;
            }

            var y = local.Y / (local.Z * tan);
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }

        // The view spans 2 in these units, from -1 at the bottom to 1 at the top.
        return high > low ? (high - low) * 0.5f : 0f;
    }

    // The eight corners of every drawn subject box, in the world: nothing moves them while the frame's pose is worked out.
    private void GatherSubjectCorners()
    {
        var count = 0;
        for (var i = 0; i < _subjectRenderers.Count; i++)
        {
            var r = _subjectRenderers[i];
            if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled)
            {
                continue;
            }

            if (count + 8 > _subjectCorners.Length)
            {
                Array.Resize(ref _subjectCorners, _subjectCorners.Length * 2);
            }

            var (center, extents) = mesh.Bounds;
            var m = r.Transform.LocalToWorldMatrix;
            for (var k = 0; k < 8; k++)
            {
                var corner = center + new Vector3((k & 1) == 0 ? -extents.X : extents.X, (k & 2) == 0 ? -extents.Y : extents.Y, (k & 4) == 0 ? -extents.Z : extents.Z);
                _subjectCorners[count++] = Vector3.Transform(corner, m);
            }
        }

        _subjectCornerCount = count;
    }

    /// <summary>The box round what the live shot's second object draws now; false when it draws nothing (or there is none).</summary>
    private bool SightBounds(out Vector3 center, out Vector3 extents)
    {
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < _sightRenderers.Count; i++)
        {
            var r = _sightRenderers[i];
            if (r.IsActiveAndEnabled && r.TryGetDrawnBounds(out var c, out var e))
            {
                low = Vector3.Min(low, c - e);
                high = Vector3.Max(high, c + e);
            }
        }

        if (_sightFor is null || low.X > high.X)
        {
            center = Vector3.Zero;
            extents = Vector3.Zero;
            return false;
        }

        center = (low + high) * 0.5f;
        extents = (high - low) * 0.5f;
        return true;
    }

    /// <summary>The box round the subject's drawn renderers; false when none draws.</summary>
    private bool SubjectBounds(out Vector3 center, out Vector3 extents)
    {
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < _subjectRenderers.Count; i++)
        {
            var r = _subjectRenderers[i];
            if (r.Mesh is not null && r.IsActiveAndEnabled)
            {
                var (c, e) = r.WorldBounds;
                low = Vector3.Min(low, c - e);
                high = Vector3.Max(high, c + e);
            }
        }

        center = (low + high) * 0.5f;
        extents = (high - low) * 0.5f;
        return low.X <= high.X;
    }

    /// <summary>A loose renderer and the body it rides on (none for an effect).</summary>
    private readonly record struct LoosePiece(MeshRenderer Renderer, Rigidbody? Body);
}
