using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// Keeps the real camera's view of the <see cref="CameraSubject"/> clear, as a spring arm from the subject's point to
/// the pose the live camera (or blend) asks for. Scenery (renderers on no rigid body: building shells, walls,
/// structures) on the arm pulls the camera in towards the subject, or raises the arm where that keeps the camera
/// farther out; scenery that no arm can clear is hidden. The camera moves in quickly, before scenery reaches it, and
/// eases back out, so corners do not make it jump. Loose bodies (debris, blocks, rubble) never move the arm;
/// one that would hold the camera is not drawn for that frame, so the camera never shows the inside of anything.
/// </summary>
internal sealed partial class CameraClearance
{
    // Lifts tried, as fractions of the way from the asked-for direction to straight up.
    private static readonly float[] Lifts = [0f, 0.35f, 0.6f, 0.8f, 1f];

    private readonly GameEngine _engine;
    private readonly List<CameraSubject> _subjects = new(2);

    // Scenery that can stand on the arm: rebuilt when renderers come or go, at most every RebuildSeconds.
    private readonly List<MeshRenderer> _scenery = new(256);

    // This frame's drawn bounds of the scenery near the arm, so the probes test boxes without recomputing them.
    private readonly List<(MeshRenderer Renderer, Vector3 Center, Vector3 Extents)> _near = new(64);

    // Loose renderers (debris, effects) as of the last rebuild, with the body each rides on: the only others that can
    // hold the camera, and the resting ones (a building's intact blocks) are hidden where they stand in the way.
    private readonly List<LoosePiece> _loose = new(256);

    // The box the near scenery was gathered from this frame.
    private Vector3 _nearLow;
    private Vector3 _nearHigh;

    // Scenery and loose pieces in a wider box round the arm, picked from the full lists every NearbySeconds at most:
    // the per-frame tests look at these only, not at every renderer of the level.
    private const float NearbySlack = 12f;
    private const float NearbyKeep = 4f;
    private const float NearbySeconds = 0.1f;
    private readonly List<MeshRenderer> _sceneryNearby = new(256);
    private readonly List<LoosePiece> _looseNearby = new(256);
    private Vector3 _nearbyLow;
    private Vector3 _nearbyHigh;
    private float _sinceNearby;
    private bool _nearbyValid;
    private int _addsAtRebuild;
    private int _sceneryVersion = -1;
    private float _sinceRebuild;
    private CameraSubject? _sceneryFor;

    // Scenery hidden this frame, and the parents whose renderers go with it (a building's windows with its walls).
    private readonly List<MeshRenderer> _hidden = new(16);
    private readonly HashSet<Transform> _hiddenGroups = new();

    private long _enableCounter;
    private bool _settled;
    private float _arm = 1f;
    private float _lift;

    internal CameraClearance(GameEngine engine) => _engine = engine;

    /// <summary>
    /// Makes room in the lists of scenery and loose pieces for <paramref name="renderers"/> renderers, so that the first
    /// frames of a scene (and the rebuilds while it plays) fill them without growing them: the scene's load calls it.
    /// </summary>
    internal void Reserve(int renderers)
    {
        _scenery.EnsureCapacity(renderers);
        _loose.EnsureCapacity(renderers);
        _sceneryNearby.EnsureCapacity(renderers);
        _looseNearby.EnsureCapacity(renderers);
        _subjectRenderers.EnsureCapacity(Math.Min(renderers, 1024));
        _sightRenderers.EnsureCapacity(Math.Min(renderers, 1024));
    }

    /// <summary>Off leaves the live camera's pose as it is.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Free space kept round the camera: wider than the near plane's corners, so none cuts into a box.</summary>
    public float Radius { get; set; } = 0.6f;

    /// <summary>Scenery this much beyond <see cref="Radius"/> already starts pulling the camera in.</summary>
    public float Margin { get; set; } = 2.5f;

    /// <summary>Seconds (real time) to close about 63% of a pull in.</summary>
    public float ApproachSeconds { get; set; } = 0.12f;

    /// <summary>Seconds (real time) to close about 63% of the way back out once the arm is clear.</summary>
    public float ReleaseSeconds { get; set; } = 0.6f;

    /// <summary>Arm length (as a share of the asked one) a fully raised arm must gain over a level one to be taken.</summary>
    public float LiftCost { get; set; } = 0.3f;

    /// <summary>
    /// Shortest arm (as a share of the asked one) worth pulling in to: scenery that leaves less than this (a revealed
    /// structure just behind the subject, say) is hidden instead, so the camera never creeps up onto the subject.
    /// </summary>
    public float ComfortShare { get; set; } = 0.5f;

    /// <summary>Share of the view's half width and height the subject's point is kept within.</summary>
    public float FrameFill { get; set; } = 0.85f;

    /// <summary>Seconds (real time) between rebuilds of the scenery list while renderers come and go.</summary>
    public float RebuildSeconds { get; set; } = 0.25f;

    /// <summary>The subject kept in sight (the most recently enabled), or null.</summary>
    public CameraSubject? Subject => _subjects.Count > 0 ? _subjects[^1] : null;

    internal void Add(CameraSubject subject)
    {
        subject.EnableSequence = ++_enableCounter;
        _subjects.Remove(subject);
        _subjects.Add(subject);
    }

    internal void Remove(CameraSubject subject) => _subjects.Remove(subject);

    internal void Reset()
    {
        ShowHidden();
        _settled = false;
        _sceneryVersion = -1;
        _sceneryFor = null;
        _sightFor = null;
        _scenery.Clear();
        _loose.Clear();
        _subjectRenderers.Clear();
        _sightRenderers.Clear();
        _nearbyValid = false;
    }

    /// <summary>
    /// The pose moved back, in or up far enough that the subject is in clear sight, fills no more of the screen than it
    /// allows, and no box holds the camera. <paramref name="live"/> is the camera the pose comes from (or blends to).
    /// </summary>
    internal CameraPose Apply(CameraPose pose, VirtualCamera? live, float deltaSeconds)
    {
        ShowHidden();
        _subjectCornerCount = -1;
        var subject = Subject;
        if (!Enabled || subject is null || subject.IsDestroyed)
        {
            _settled = false;
            return pose;
        }

        var world = _engine.RenderWorld;
        var sight = live is not null && EngineObject.IsAlive(live.AlsoInSight) ? live.AlsoInSight : null;
        RefreshScenery(world, subject, sight, deltaSeconds);
        var from = subject.Point;
        var asked = pose.Position - from;
        var length = asked.Length();
        if (length < 1e-3f)
        {
            return pose;
        }

        // A pose nearer than the subject allows moves back along its line, where the subject keeps its place on screen.
        var direction = asked / length;
        var floor = FloorDistance(subject, from, direction, length, pose.Rotation, pose.FieldOfView);
        if (floor > length)
        {
            length = floor;
            pose = pose with { Position = from + direction * length };
        }

        var nearest = MathF.Max(subject.MinimumDistance, floor);
        var minimum = MathF.Min(1f, nearest / length);
        var comfort = MathF.Max(minimum, ComfortShare);
        var hasSight = SightBounds(out var sightCenter, out var sightExtents);
        GatherNear(from, pose.Position, length, hasSight, sightCenter, sightExtents, deltaSeconds);

        // The lift that keeps the camera farthest out, a raised arm counting for a little less than a level one; none
        // clear to a comfortable distance (the subject under a bridge, inside a structure or right in front of one)
        // keeps the arm as asked and hides what stands in the way instead. A composed shot keeps its arm always.
        var composed = live is { Composed: true };
        var clearLift = -1;
        var bestScore = float.NegativeInfinity;
        for (var i = 0; i < Lifts.Length && !composed; i++)
        {
            var reach = FirstSceneryHit(from, Arm(direction, Lifts[i]) * length, Radius);
            var score = reach - LiftCost * Lifts[i];
            if (reach >= comfort && score > bestScore)
            {
                clearLift = i;
                bestScore = score;
            }

            if (reach >= 1f)
            {
                break;
            }
        }

        var enclosed = clearLift < 0;
        var neededLift = enclosed ? 0f : Lifts[clearLift];
        _lift = _settled ? Damp(_lift, neededLift, neededLift > _lift ? ApproachSeconds : ReleaseSeconds, deltaSeconds) : neededLift;
        var arm = Arm(direction, _lift) * length;
        var hard = enclosed ? 1f : FirstSceneryHit(from, arm, Radius);
        if (hard < minimum)
        {
            // Eased onto an arm that is blocked near the subject: take the lift that is clear at once.
            _lift = neededLift;
            arm = Arm(direction, _lift) * length;
            hard = FirstSceneryHit(from, arm, Radius);
        }

        var soft = enclosed ? 1f : FirstSceneryHit(from, arm, Radius, Margin);
        var want = MathF.Max(soft, minimum);
        _arm = _settled ? Damp(_arm, want, want < _arm ? ApproachSeconds : ReleaseSeconds, deltaSeconds) : want;
        _arm = MathF.Min(MathF.Max(_arm, minimum), hard);
        _settled = true;

        // The floor once more for the view as it will be drawn: a lifted arm looks down on the subject more steeply,
        // where a long subject fills more of the screen. Moved back along its line, the subject keeps its place.
        var candidate = from + arm * _arm;
        var rotation = Turned(pose, candidate, from);
        var drawn = Vector3.Distance(candidate, from);
        var drawnFloor = drawn > 1e-3f ? FloorDistance(subject, from, (candidate - from) / drawn, drawn, rotation, pose.FieldOfView) : 0f;
        if (drawnFloor > drawn)
        {
            candidate = from + (candidate - from) * (drawnFloor / drawn);
        }

        var position = KeepOutOfBounds(world, subject, MathF.Max(nearest, drawnFloor), from, candidate);
        if (Vector3.DistanceSquared(position, candidate) > 1e-10f)
        {
            rotation = Turned(pose, position, from);
        }

        HideInTheWay(from, position, composed, hasSight, sightCenter, sightExtents);
        return pose with { Position = position, Rotation = rotation };
    }

    /// <summary>
    /// The pose's rotation turned by the swing that carries its line of sight to the subject onto the line from
    /// <paramref name="eye"/> (so the subject stays where it was on screen), and kept in frame.
    /// </summary>
    private Quaternion Turned(CameraPose pose, Vector3 eye, Vector3 from)
    {
        var rotation = Vector3.DistanceSquared(eye, pose.Position) < 1e-10f
            ? pose.Rotation
            : Quaternion.Normalize(FromTo(from - pose.Position, from - eye) * pose.Rotation);
        return KeepInFrame(eye, rotation, pose.FieldOfView, from);
    }

    /// <summary>
    /// The rotation turned just enough that the subject's point lies within <see cref="FrameFill"/> of the view's
    /// half widths: a blend turning between two cameras cannot swing the subject out of the picture.
    /// </summary>
    private Quaternion KeepInFrame(Vector3 eye, Quaternion rotation, float fieldOfView, Vector3 point)
    {
        var local = Vector3.Transform(point - eye, Quaternion.Conjugate(rotation));
        var distance = local.Length();
        if (distance < 1e-4f)
        {
            return rotation;
        }

        var tanY = MathF.Tan(fieldOfView * MathF.PI / 360f) * FrameFill;
        var aspect = _engine.ScreenHeight > 0 ? _engine.ScreenWidth / (float)_engine.ScreenHeight : 9f / 16f;
        var tanX = tanY * aspect;
        Vector3 wanted;
        if (local.Z <= 1e-3f)
        {
            wanted = Vector3.UnitZ;
        }
        else
        {
            var x = local.X / local.Z;
            var y = local.Y / local.Z;
            if (MathF.Abs(x) <= tanX && MathF.Abs(y) <= tanY)
            {
                return rotation;
            }

            wanted = Vector3.Normalize(new Vector3(MathHelper.Clamp(x, -tanX, tanX), MathHelper.Clamp(y, -tanY, tanY), 1f));
        }

        return Quaternion.Normalize(rotation * FromTo(wanted, local));
    }

    private static Vector3 Arm(Vector3 direction, float lift) =>
        lift <= 0f ? direction : Vector3.Normalize(Vector3.Lerp(direction, Vector3.UnitY, lift));

    private static float Damp(float current, float target, float seconds, float deltaSeconds) =>
        current + (target - current) * VirtualCamera.DampingFactor(seconds, deltaSeconds);

    private static bool IsPartOf(Transform t, Transform subject) => ReferenceEquals(t, subject) || t.IsChildOf(subject);

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite lines: any axis square to them turns one onto the other.
            axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(MathHelper.Clamp(dot, -1f, 1f)));
    }
}
