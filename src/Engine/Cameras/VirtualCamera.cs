using System.Numerics;
using Engine.Hosting;

namespace Engine.Cameras;

/// <summary>Which frame a virtual camera's follow offset is given in.</summary>
public enum FollowOffsetSpace
{
    /// <summary>World axes: the camera keeps its direction from the target however the target turns.</summary>
    World,

    /// <summary>The target's yaw frame (+Z the target's heading on the ground): the camera swings round behind a turning target.</summary>
    TargetYaw,
}

/// <summary>
/// A camera placement the camera system can put the real camera at. The enabled virtual camera with the highest
/// <see cref="Priority"/> is live. It moves its own transform: to the <see cref="Follow"/> target plus an offset, and
/// turned towards the <see cref="LookAt"/> target; without targets its transform is used as it stands.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Higher goes live; among equal priorities the most recently enabled camera wins.</summary>
    public int Priority = 10;

    /// <summary>Target whose position (plus <see cref="FollowOffset"/>) the camera moves to; none keeps its position.</summary>
    public Transform? Follow;

    /// <summary>Target (plus <see cref="LookAtOffset"/>) the camera turns towards; none keeps its rotation.</summary>
    public Transform? LookAt;

    /// <summary>Offset from the follow target's position, in the frame <see cref="OffsetSpace"/> names.</summary>
    public Vector3 FollowOffset = new(0f, 5f, -10f);

    public FollowOffsetSpace OffsetSpace = FollowOffsetSpace.World;

    /// <summary>Offset from the look-at target's position, in world axes.</summary>
    public Vector3 LookAtOffset;

    /// <summary>Seconds (real time) to close about 63% of the gap to the follow position; 0 follows rigidly.</summary>
    public float PositionDamping = 0.2f;

    /// <summary>Seconds (real time) to close about 63% of the turn towards the look-at target; 0 turns at once.</summary>
    public float RotationDamping = 0.1f;

    /// <summary>Vertical field of view in degrees that the real camera takes while this camera is live.</summary>
    public float FieldOfView = 60f;

    /// <summary>
    /// The shot is framed by its owner: while this camera is live the camera system does not pull it in or lift it for
    /// scenery on the way to the <see cref="CameraSubject"/>, and hides that scenery instead. It still never lets the
    /// camera stand inside a box, nor nearer the subject than the subject allows.
    /// </summary>
    public bool Composed;

    /// <summary>
    /// A second object this shot shows whole (a structure beside the subject), or none. While this camera is live,
    /// scenery and resting bodies on the lines from the lens to the object's drawn bounds are not drawn, and the
    /// object's own renderers are never hidden for standing in the subject's way.
    /// </summary>
    public Transform? AlsoInSight;

    internal long EnableSequence;

    private bool _snapNext = true;
    private float _lastYawRadians;

    internal override void EngineEnable()
    {
        _snapNext = true;
        GameEngine.Current?.Cameras.Add(this);
    }

    internal override void EngineDisable() => GameEngine.Current?.Cameras.Remove(this);

    /// <summary>Moves the camera's transform towards its targets; the first update after enabling lands on them.</summary>
    internal void UpdatePlacement(float deltaSeconds)
    {
        var t = Transform;
        var snap = _snapNext;
        _snapNext = false;

        var position = t.Position;
        if (EngineObject.IsAlive(Follow))
        {
            var offset = OffsetSpace == FollowOffsetSpace.TargetYaw
                ? Vector3.Transform(FollowOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawOf(Follow)))
                : FollowOffset;
            var desired = Follow.Position + offset;
            position = snap ? desired : Vector3.Lerp(position, desired, DampingFactor(PositionDamping, deltaSeconds));
            t.Position = position;
        }

        if (EngineObject.IsAlive(LookAt))
        {
            var direction = LookAt.Position + LookAtOffset - position;
            if (direction.LengthSquared() > 1e-10f)
            {
                var desired = MathHelper.LookRotation(direction, Vector3.UnitY);
                var current = t.Rotation;
                if (Quaternion.Dot(current, desired) < 0f)
                {
                    desired = -desired;
                }

                t.Rotation = snap ? desired : Quaternion.Slerp(current, desired, DampingFactor(RotationDamping, deltaSeconds));
            }
        }
    }

    /// <summary>Fraction of the remaining gap closed in <paramref name="deltaSeconds"/>: frame-rate independent.</summary>
    internal static float DampingFactor(float damping, float deltaSeconds) =>
        damping <= 0f || !float.IsFinite(damping) ? 1f : 1f - MathF.Exp(-deltaSeconds / damping);

    private float YawOf(Transform target)
    {
        var forward = target.Forward;
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-8f)
        {
            // Positive yaw turns +Z towards +X, so the heading (x, z) = (sin yaw, cos yaw).
            _lastYawRadians = MathF.Atan2(forward.X, forward.Z);
        }

        return _lastYawRadians;
    }
}
