using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

/// <summary>
/// The tractor's rear equipment: two lift arms (its twin slides), the linkage slides <c>arrow0</c> and <c>arrow5</c>, the four
/// rotation joints <c>Arrow1</c> … <c>Arrow4</c> and the hydraulic cylinders that follow them. Each joint moves
/// while its hold key and one direction key are held.
/// </summary>
public sealed class RearArron : TwinSlideRig
{
    /// <summary>
    /// The numbers matter, not the names: a cast to int passes them to RigMotion.RotateStep as the
    /// axis index, so renumbering would turn the joint about a different axis or leave its stored
    /// angles unchanged.
    /// </summary>
    public enum RotAxis_Arrow1
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public enum RotAxis_Arrow2
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public enum RotAxis_Arrow3
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public enum RotAxis_Arrow4
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public Transform? arrow0;
    public Key KeyFOR_Arrow;
    public Key KeyAB_Arrow;
    public Key KeyBAK_Arrow;
    public Vector3 forwardPos_Arrow;
    public Vector3 rearPos_Arrow;
    /// <summary>
    /// Units per second for arrow0 alone; arrow5 has its own speedRear_Arron5.
    /// </summary>
    public float speedRear_Arron;

    public Transform? Arrow1;
    public Key KeyFOR_Arrow1;
    public Key KeyAB_Arrow1;
    public Key KeyBAK_Arrow1;
    /// <summary>
    /// Degrees per second. The up and down methods supply the sign, so a negative value here would
    /// swap the two directions.
    /// </summary>
    public float speedRear_Arrow1;
    /// <summary>
    /// The limits apply to the stored angle itself, not to an offset from the starting pose. With
    /// limits 0 to 40 and a stored angle of 50, the first step in either direction jumps to about
    /// 40 or just below.
    /// </summary>
    public float minValue_Arrow1;
    public float maxValue_Arrow1;

    /// <summary>Stored local Euler angles of <see cref="Arrow1"/>, read from it on the first frame.</summary>
    [NotAuthored]
    public Vector3 myRotation_Arrow1;
    public RotAxis_Arrow1 myRotAxis_Arrow1;

    public Transform? Arrow2;
    public Key KeyFOR_Arrow2;
    public Key KeyAB_Arrow2;
    public Key KeyBAK_Arrow2;
    public float speedRear_Arrow2;
    public float minValue_Arrow2;
    public float maxValue_Arrow2;

    /// <summary>Stored local Euler angles of <see cref="Arrow2"/>, read from it on the first frame.</summary>
    [NotAuthored]
    public Vector3 myRotation_Arrow2;
    public RotAxis_Arrow2 myRotAxis_Arrow2;

    public Transform? Arrow3;
    public Key KeyFOR_Arrow3;
    public Key KeyAB_Arrow3;
    public Key KeyBAK_Arrow3;
    public float speedRear_Arrow3;
    public float minValue_Arrow3;
    public float maxValue_Arrow3;

    /// <summary>Stored local Euler angles of <see cref="Arrow3"/>, read from it on the first frame.</summary>
    [NotAuthored]
    public Vector3 myRotation_Arrow3;
    public RotAxis_Arrow3 myRotAxis_Arrow3;

    public Transform? Arrow4;
    public Key KeyFOR_Arrow4;
    public Key KeyAB_Arrow4;
    public Key KeyBAK_Arrow4;
    public float speedRear_Arrow4;
    public float minValue_Arrow4;
    public float maxValue_Arrow4;

    /// <summary>Stored local Euler angles of <see cref="Arrow4"/>, read from it on the first frame.</summary>
    [NotAuthored]
    public Vector3 myRotation_Arrow4;
    public RotAxis_Arrow4 myRotAxis_Arrow4;

    public Transform? arrow5;
    public Key KeyFOR_Arrow5;
    public Key KeyAB_Arrow5;
    public Key KeyBAK_Arrow5;
    public Vector3 forwardPos_Arrow5;
    public Vector3 rearPos_Arrow5;
    public float speedRear_Arron5;

    /// <summary>
    /// Halves are paired by the letter at the end of the name, and OnLateFrame aims 1 and 2 of a
    /// letter at each other. Leaving either one empty just stops that pair from being aimed.
    /// </summary>
    public Transform? Piston1F;
    public Transform? Piston2F;
    public Transform? Piston1G;
    public Transform? Piston2G;
    public Transform? Piston1B;
    public Transform? Piston2B;
    public Transform? Piston1C;
    public Transform? Piston2C;
    public Transform? Piston1D;
    public Transform? Piston2D;
    public Transform? Det1D;
    public Transform? Det2D;
    public Transform? Det1C;
    public Transform? Det2C;

    /// <summary>The hydraulic sound on this object, taken on the first frame; the tool rigs share it.</summary>
    [NotAuthored]
    public AudioSource? audioF;

    private KeyJoint Arrow0Joint => KeyJoint.Slide(arrow0, forwardPos_Arrow, rearPos_Arrow, speedRear_Arron, KeyAB_Arrow, KeyFOR_Arrow, KeyBAK_Arrow);

    private KeyJoint Arrow1Joint =>
        KeyJoint.Rotation(Arrow1, ref myRotation_Arrow1, (int)myRotAxis_Arrow1, speedRear_Arrow1, minValue_Arrow1, maxValue_Arrow1, KeyAB_Arrow1, KeyFOR_Arrow1, KeyBAK_Arrow1);

    private KeyJoint Arrow2Joint =>
        KeyJoint.Rotation(Arrow2, ref myRotation_Arrow2, (int)myRotAxis_Arrow2, speedRear_Arrow2, minValue_Arrow2, maxValue_Arrow2, KeyAB_Arrow2, KeyFOR_Arrow2, KeyBAK_Arrow2);

    private KeyJoint Arrow3Joint =>
        KeyJoint.Rotation(Arrow3, ref myRotation_Arrow3, (int)myRotAxis_Arrow3, speedRear_Arrow3, minValue_Arrow3, maxValue_Arrow3, KeyAB_Arrow3, KeyFOR_Arrow3, KeyBAK_Arrow3);

    private KeyJoint Arrow4Joint =>
        KeyJoint.Rotation(Arrow4, ref myRotation_Arrow4, (int)myRotAxis_Arrow4, speedRear_Arrow4, minValue_Arrow4, maxValue_Arrow4, KeyAB_Arrow4, KeyFOR_Arrow4, KeyBAK_Arrow4);

    private KeyJoint Arrow5Joint => KeyJoint.Slide(arrow5, forwardPos_Arrow5, rearPos_Arrow5, speedRear_Arron5, KeyAB_Arrow5, KeyFOR_Arrow5, KeyBAK_Arrow5);

    protected override void OnFirstFrame()
    {
        Arrow1Joint.ReadAngles();
        Arrow2Joint.ReadAngles();
        Arrow3Joint.ReadAngles();
        Arrow4Joint.ReadAngles();
        audioF = GetComponent<AudioSource>();
    }

    // Joints in field order: left lift, right lift, arrow0, Arrow1 to Arrow4, arrow5.
    protected override void OnFrame()
    {
        WorkLifts(audioF);
        Arrow0Joint.Work(audioF);
        Arrow1Joint.Work(audioF);
        Arrow2Joint.Work(audioF);
        Arrow3Joint.Work(audioF);
        Arrow4Joint.Work(audioF);
        Arrow5Joint.Work(audioF);
    }

    // After every frame's movement, so that the cylinders follow parts moved by any rig this frame.
    protected override void OnLateFrame() =>
        RigMotion.AimPairs(Piston1F, Piston2F, Piston1G, Piston2G, Piston1B, Piston2B, Piston1C, Piston2C, Piston1D, Piston2D, Det1D, Det2D, Det1C, Det2C);

    public void RearliftupL() => LeftLift.Up();

    public void RearliftdowenL() => LeftLift.Down();

    public void RearliftupR() => RightLift.Up();

    public void RearliftdowenR() => RightLift.Down();

    public void Arrow0up() => Arrow0Joint.Up();

    public void Arrow0dowen() => Arrow0Joint.Down();

    public void Arrow1up() => Arrow1Joint.Up();

    public void Arrow1dowen() => Arrow1Joint.Down();

    public void Arrow2up() => Arrow2Joint.Up();

    public void Arrow2dowen() => Arrow2Joint.Down();

    public void Arrow3up() => Arrow3Joint.Up();

    public void Arrow3dowen() => Arrow3Joint.Down();

    public void Arrow4up() => Arrow4Joint.Up();

    public void Arrow4dowen() => Arrow4Joint.Down();

    public void Arrow5up() => Arrow5Joint.Up();

    public void Arrow5dowen() => Arrow5Joint.Down();
}
