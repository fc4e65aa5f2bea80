/*
 * Turns held keys into small per-frame joint steps through the RigMotion helpers. The first frame
 * copies the angles of the four rotation joints into stored vectors and looks up the sound.
 * Rotation steps then change those vectors and write them to the parts, while slide steps start
 * from the part's current local position. OnFrame tests both directions of each joint, and
 * OnLateFrame afterwards re-aims the cylinder pairs. FrontBucket, FrontLift and Ticks reach the
 * sound through audioF, so its pitch is state shared between the rigs.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The tractor's rear equipment: two lift arms, the linkage slides <c>arrow0</c> and <c>arrow5</c>, the four
/// rotation joints <c>Arrow1</c> … <c>Arrow4</c> and the hydraulic cylinders that follow them. Each joint moves
/// while its hold key and one direction key are held.
/// </summary>
public sealed class RearArron : Behaviour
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

    public Transform? targetA_L;
    public Key KeyFOR_L;
    public Key KeyAB_L;
    public Key KeyBAK_L;
    /// <summary>
    /// Both end positions are local to the arm's parent, because SlideStep moves LocalPosition
    /// towards them. They also act as the travel limits, since a step stops at its target.
    /// </summary>
    public Vector3 forwardPos_L;
    public Vector3 rearPos_L;

    public Transform? targetB_R;
    public Key KeyFOR_R;
    public Key KeyAB_R;
    public Key KeyBAK_R;
    public Vector3 forwardPos_R;
    public Vector3 rearPos_R;

    /// <summary>Speed of both lift arms, units per second.</summary>
    public float speed;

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

    protected override void OnFirstFrame()
    {
        // Has to come before any rotation step: RotateStep writes the whole stored vector to the
        // part, so a vector still at zero would snap the joint out of its starting pose.
        myRotation_Arrow1 = RigMotion.EulerOf(Arrow1);
        myRotation_Arrow2 = RigMotion.EulerOf(Arrow2);
        myRotation_Arrow3 = RigMotion.EulerOf(Arrow3);
        myRotation_Arrow4 = RigMotion.EulerOf(Arrow4);
        // Without an AudioSource here the joints still move, because SetPitch skips a missing
        // sound.
        audioF = GetComponent<AudioSource>();
    }

    // Joints in field order: left lift, right lift, arrow0, Arrow1 to Arrow4, arrow5.
    protected override void OnFrame()
    {
        // The two directions are tested separately, not as either/or, so holding both keys runs
        // both steps in one frame. They cancel out, except when the first step is cut short at its
        // end position.
        if (RigMotion.KeyStep(KeyAB_L, KeyFOR_L, audioF))
        {
            RearliftupL();
        }

        if (RigMotion.KeyStep(KeyAB_L, KeyBAK_L, audioF))
        {
            RearliftdowenL();
        }

        if (RigMotion.KeyStep(KeyAB_R, KeyFOR_R, audioF))
        {
            RearliftupR();
        }

        if (RigMotion.KeyStep(KeyAB_R, KeyBAK_R, audioF))
        {
            RearliftdowenR();
        }

        // Later calls win on the shared pitch: a direction key released here sets it to rest, and
        // a joint still held further down raises it again in the same frame.
        if (RigMotion.KeyStep(KeyAB_Arrow, KeyFOR_Arrow, audioF))
        {
            Arrow0up();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow, KeyBAK_Arrow, audioF))
        {
            Arrow0dowen();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow1, KeyFOR_Arrow1, audioF))
        {
            Arrow1up();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow1, KeyBAK_Arrow1, audioF))
        {
            Arrow1dowen();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow2, KeyFOR_Arrow2, audioF))
        {
            Arrow2up();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow2, KeyBAK_Arrow2, audioF))
        {
            Arrow2dowen();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow3, KeyFOR_Arrow3, audioF))
        {
            Arrow3up();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow3, KeyBAK_Arrow3, audioF))
        {
            Arrow3dowen();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow4, KeyFOR_Arrow4, audioF))
        {
            Arrow4up();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow4, KeyBAK_Arrow4, audioF))
        {
            Arrow4dowen();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow5, KeyFOR_Arrow5, audioF))
        {
            Arrow5up();
        }

        if (RigMotion.KeyStep(KeyAB_Arrow5, KeyBAK_Arrow5, audioF))
        {
            Arrow5dowen();
        }
    }

    // After every frame's movement, so that the cylinders follow parts moved by any rig this frame.
    protected override void OnLateFrame()
    {
        // Aiming only turns the halves; their positions come from the parts that carry them, which
        // is why this has to follow the joint steps.
        RigMotion.AimPair(Piston1F, Piston2F);
        RigMotion.AimPair(Piston1G, Piston2G);
        RigMotion.AimPair(Piston1B, Piston2B);
        RigMotion.AimPair(Piston1C, Piston2C);
        RigMotion.AimPair(Piston1D, Piston2D);
        RigMotion.AimPair(Det1D, Det2D);
        RigMotion.AimPair(Det1C, Det2C);
    }

    /// <summary>
    /// Takes one frame's step without checking keys. The plain speed is passed because SlideStep
    /// multiplies by Time.DeltaTime itself.
    /// </summary>
    public void RearliftupL() => RigMotion.SlideStep(targetA_L, forwardPos_L, speed);

    public void RearliftdowenL() => RigMotion.SlideStep(targetA_L, rearPos_L, speed);

    public void RearliftupR() => RigMotion.SlideStep(targetB_R, forwardPos_R, speed);

    public void RearliftdowenR() => RigMotion.SlideStep(targetB_R, rearPos_R, speed);

    public void Arrow0up() => RigMotion.SlideStep(arrow0, forwardPos_Arrow, speedRear_Arron);

    public void Arrow0dowen() => RigMotion.SlideStep(arrow0, rearPos_Arrow, speedRear_Arron);

    /// <summary>
    /// RotateStep expects degrees for this frame, so the speed is multiplied by Time.DeltaTime
    /// here. At 20 degrees per second and a 0.02 s frame, the angle grows by 0.4 and stops at
    /// maxValue_Arrow1.
    /// </summary>
    public void Arrow1up() =>
        RigMotion.RotateStep(Arrow1, ref myRotation_Arrow1, (int)myRotAxis_Arrow1, speedRear_Arrow1 * Time.DeltaTime, minValue_Arrow1, maxValue_Arrow1);

    /// <summary>
    /// Same step with the sign reversed, stopping at minValue_Arrow1. It must use the same stored
    /// vector as Arrow1up, or the joint would jump when the direction changes.
    /// </summary>
    public void Arrow1dowen() =>
        RigMotion.RotateStep(Arrow1, ref myRotation_Arrow1, (int)myRotAxis_Arrow1, -speedRear_Arrow1 * Time.DeltaTime, minValue_Arrow1, maxValue_Arrow1);

    public void Arrow2up() =>
        RigMotion.RotateStep(Arrow2, ref myRotation_Arrow2, (int)myRotAxis_Arrow2, speedRear_Arrow2 * Time.DeltaTime, minValue_Arrow2, maxValue_Arrow2);

    public void Arrow2dowen() =>
        RigMotion.RotateStep(Arrow2, ref myRotation_Arrow2, (int)myRotAxis_Arrow2, -speedRear_Arrow2 * Time.DeltaTime, minValue_Arrow2, maxValue_Arrow2);

    public void Arrow3up() =>
        RigMotion.RotateStep(Arrow3, ref myRotation_Arrow3, (int)myRotAxis_Arrow3, speedRear_Arrow3 * Time.DeltaTime, minValue_Arrow3, maxValue_Arrow3);

    public void Arrow3dowen() =>
        RigMotion.RotateStep(Arrow3, ref myRotation_Arrow3, (int)myRotAxis_Arrow3, -speedRear_Arrow3 * Time.DeltaTime, minValue_Arrow3, maxValue_Arrow3);

    public void Arrow4up() =>
        RigMotion.RotateStep(Arrow4, ref myRotation_Arrow4, (int)myRotAxis_Arrow4, speedRear_Arrow4 * Time.DeltaTime, minValue_Arrow4, maxValue_Arrow4);

    public void Arrow4dowen() =>
        RigMotion.RotateStep(Arrow4, ref myRotation_Arrow4, (int)myRotAxis_Arrow4, -speedRear_Arrow4 * Time.DeltaTime, minValue_Arrow4, maxValue_Arrow4);

    /// <summary>
    /// No stored state is involved, so if other code moves arrow5, the next step carries on from
    /// the new position.
    /// </summary>
    public void Arrow5up() => RigMotion.SlideStep(arrow5, forwardPos_Arrow5, speedRear_Arron5);

    public void Arrow5dowen() => RigMotion.SlideStep(arrow5, rearPos_Arrow5, speedRear_Arron5);
}
