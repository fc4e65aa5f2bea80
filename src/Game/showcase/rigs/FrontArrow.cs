using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

/// <summary>
/// The tractor's front loader: the arm, the tool plate and the Det link. Raising or lowering the arm turns the
/// plate and Det the other way by the same angle, so the tool stays level while the arm moves.
/// </summary>
public sealed class FrontArrow : Behaviour
{
    public Transform? arm;
    public Transform? plate;
    public Transform? Det;

    /// <summary>Stored local Euler angles of the three parts, read from them on the first frame.</summary>
    [NotAuthored]
    public Vector3 armRot;

    [NotAuthored]
    public Vector3 plateRot;

    [NotAuthored]
    public Vector3 DetRot;

    public Key KeyFOR1;
    public Key KeyAB1;
    public Key KeyBAK1;
    public float armSpeed;
    public float minArmAngle;
    public float maxArmAngle;

    public Key KeyFOR2;
    public Key KeyAB2;
    public Key KeyBAK2;
    public float plateSpeed;
    public float minPlateAngle;
    public float maxPlateAngle;

    /// <summary>Kept with the other parts' settings; Det follows the arm and has no motion of its own.</summary>
    public float DetSpeed;

    public Transform? Pis1T;
    public Transform? Pis2T;
    public Transform? Pis1J;
    public Transform? Pis2J;
    public Transform? Pis1H;
    public Transform? Pis2H;
    public Transform? Pis1K;
    public Transform? Pis2K;
    public Transform? Pis1C;
    public Transform? Pis2C;

    /// <summary>The hydraulic sound on this object, taken on the first frame.</summary>
    [NotAuthored]
    public AudioSource? audioF;

    private float minDetAngle;
    private float maxDetAngle;

    protected override void OnFirstFrame()
    {
        armRot = RigMotion.EulerOf(arm);
        plateRot = RigMotion.EulerOf(plate);
        DetRot = RigMotion.EulerOf(Det);
        audioF = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        // Authored limits may come in either order.
        SortLimits(ref minArmAngle, ref maxArmAngle);
        SortLimits(ref minPlateAngle, ref maxPlateAngle);
        SortLimits(ref minDetAngle, ref maxDetAngle);

        // A step that would leave the limits is not taken at all, so the arm and plate stop short of them.
        var armStep = armSpeed * Time.DeltaTime;
        if (RigMotion.Held(KeyAB1, KeyFOR1) && Within(armRot.X + armStep, minArmAngle, maxArmAngle))
        {
            MoveArm(armStep);
        }
        else if (RigMotion.Held(KeyAB1, KeyBAK1) && Within(armRot.X - armStep, minArmAngle, maxArmAngle))
        {
            MoveArm(-armStep);
        }

        var plateStep = plateSpeed * Time.DeltaTime;
        if (RigMotion.Held(KeyAB2, KeyFOR2) && Within(plateRot.X + plateStep, minPlateAngle, maxPlateAngle))
        {
            plateRot.X += plateStep;
            RigMotion.SetPitch(audioF, RigMotion.MovingPitch);
        }
        else if (RigMotion.Held(KeyAB2, KeyBAK2) && Within(plateRot.X - plateStep, minPlateAngle, maxPlateAngle))
        {
            plateRot.X -= plateStep;
            RigMotion.SetPitch(audioF, RigMotion.MovingPitch);
        }

        if (Input.GetKeyUp(KeyFOR1) || Input.GetKeyUp(KeyBAK1) || Input.GetKeyUp(KeyFOR2) || Input.GetKeyUp(KeyBAK2))
        {
            RigMotion.SetPitch(audioF, RigMotion.RestPitch);
        }

        SetAngles(arm, armRot);
        SetAngles(plate, plateRot);
        SetAngles(Det, DetRot);
    }

    // After every frame's movement, so that the cylinders follow parts moved by any rig this frame.
    protected override void OnLateFrame() => RigMotion.AimPairs(Pis1T, Pis2T, Pis1J, Pis2J, Pis1H, Pis2H, Pis1K, Pis2K, Pis1C, Pis2C);

    private void MoveArm(float step)
    {
        armRot.X += step;
        plateRot.X -= step;
        DetRot.X -= step;
        RigMotion.SetPitch(audioF, RigMotion.MovingPitch);
    }

    private static bool Within(float value, float min, float max) => value >= min && value <= max;

    private static void SortLimits(ref float min, ref float max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }
    }

    private static void SetAngles(Transform? part, Vector3 euler)
    {
        var t = part.OrNull();
        if (t is not null)
        {
            t.LocalEulerAngles = euler;
        }
    }
}
