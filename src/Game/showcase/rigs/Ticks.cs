using System.Numerics;
using Engine;

/// <summary>The rear tines tool: one rotation joint and its cylinder, worked from the keyboard while its tool is mounted.</summary>
public sealed class Ticks : Behaviour
{
    public enum RotAxis
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public Transform? target_Ticks;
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

    public Transform? Piston1A;
    public Transform? Piston2A;

    /// <summary>The rear rig whose hydraulic sound this tool uses.</summary>
    public RearArron? soundR;

    protected override void OnFirstFrame() => myRotation = RigMotion.EulerOf(target_Ticks);

    protected override void OnFrame()
    {
        var sound = soundR.OrNull()?.audioF;
        if (RigMotion.KeyStep(KeyAB, KeyFOR, sound))
        {
            Ticksup();
        }

        if (RigMotion.KeyStep(KeyAB, KeyBAK, sound))
        {
            Ticksdowen();
        }
    }

    // After every frame's movement, so that the cylinder follows parts moved by any rig this frame.
    protected override void OnLateFrame() => RigMotion.AimPair(Piston1A, Piston2A);

    public void Ticksup() =>
        RigMotion.RotateStep(target_Ticks, ref myRotation, (int)myRotAxis, speed * Time.DeltaTime, minValue, maxValue);

    public void Ticksdowen() =>
        RigMotion.RotateStep(target_Ticks, ref myRotation, (int)myRotAxis, -speed * Time.DeltaTime, minValue, maxValue);
}
