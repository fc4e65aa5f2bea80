using System.Numerics;
using Engine;
using Engine.Controls;

/// <summary>
/// A tool with one rotation joint, worked from the keyboard while its tool object is mounted, and the cylinder that
/// follows it. It has no sound of its own: moving raises the rear rig's hydraulic sound. The front bucket and the
/// tines are such tools, each naming its part, axis, cylinder and rear rig in its own fields.
/// </summary>
public abstract class SingleJointTool : Behaviour
{
    public Key KeyFOR;
    public Key KeyAB;
    public Key KeyBAK;

    /// <summary>Degrees per second.</summary>
    public float speed;
    public float minValue;
    public float maxValue;

    /// <summary>Stored local Euler angles of the joint, read from it on the first frame.</summary>
    [NotAuthored]
    public Vector3 myRotation;

    /// <summary>The tool's own fields for its joint part, axis selector, cylinder halves and the rear rig it sounds through.</summary>
    private protected abstract ToolParts Parts { get; }

    private protected KeyJoint Joint
    {
        get
        {
            var parts = Parts;
            return KeyJoint.Rotation(parts.Joint, ref myRotation, parts.Axis, speed, minValue, maxValue, KeyAB, KeyFOR, KeyBAK);
        }
    }

    protected override void OnFirstFrame() => Joint.ReadAngles();

    protected override void OnFrame() => Joint.Work(Parts.SoundRig.OrNull()?.audioF);

    // After every frame's movement, so that the cylinder follows parts moved by any rig this frame.
    protected override void OnLateFrame()
    {
        var parts = Parts;
        RigMotion.AimPairs(parts.CylinderFirst, parts.CylinderSecond);
    }

    private protected readonly record struct ToolParts(Transform? Joint, int Axis, Transform? CylinderFirst, Transform? CylinderSecond, RearArron? SoundRig);
}
