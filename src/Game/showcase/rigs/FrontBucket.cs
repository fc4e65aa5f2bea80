using System.Numerics;
using Engine;

/// <summary>The front bucket tool: one rotation joint and its cylinder, worked from the keyboard while its tool is mounted.</summary>
public sealed class FrontBucket : Behaviour
{
    public enum RotAxis
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public Transform? target;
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
    public RotAxis myRotAxis;

    public Transform? Pis1T;
    public Transform? Pis2T;

    /// <summary>The rear rig whose hydraulic sound this tool uses.</summary>
    public RearArron? soundT;

    protected override void OnFirstFrame() => myRotation = RigMotion.EulerOf(target);

    protected override void OnFrame()
    {
        var sound = soundT.OrNull()?.audioF;
        if (RigMotion.KeyStep(KeyAB, KeyFOR, sound))
        {
            Frontbucketfor();
        }

        if (RigMotion.KeyStep(KeyAB, KeyBAK, sound))
        {
            Frontbucketrea();
        }
    }

    // After every frame's movement, so that the cylinder follows parts moved by any rig this frame.
    protected override void OnLateFrame() => RigMotion.AimPair(Pis1T, Pis2T);

    public void Frontbucketfor() =>
        RigMotion.RotateStep(target, ref myRotation, (int)myRotAxis, speed * Time.DeltaTime, minValue, maxValue);

    public void Frontbucketrea() =>
        RigMotion.RotateStep(target, ref myRotation, (int)myRotAxis, -speed * Time.DeltaTime, minValue, maxValue);
}
