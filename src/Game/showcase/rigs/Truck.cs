using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

/// <summary>The truck's equipment: the ladle (a rotation joint with its cylinder) and the hinged cover.</summary>
public sealed class Truck : Behaviour
{
    private const float LoaderMovingPitch = 1.35f;
    private const float LoaderMovingVolume = 0.42f;
    private const float LoaderRestVolume = 0.18f;

    /// <summary>The cover hinges about the part's own left axis.</summary>
    private static readonly Vector3 CoverAxis = new(-1f, 0f, 0f);

    public enum RotAxis_Ladle
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public Transform? Ladle;
    public Key KeyFOR_Ladle;
    public Key KeyAB_Ladle;
    public Key KeyBAK_Ladle;

    /// <summary>Degrees per second.</summary>
    public float speedRear_Ladle;
    public float minValue_Ladle;
    public float maxValue_Ladle;

    /// <summary>Stored local Euler angles of the ladle, read from it on the first frame.</summary>
    [NotAuthored]
    public Vector3 myRotation_Ladle;
    public RotAxis_Ladle myRotAxis_Ladle;

    public Transform? cover;
    public Key key_cover;

    /// <summary>Opening angle of the cover in degrees.</summary>
    public float angelFB_cover;

    /// <summary>The rotation the cover eases towards; its closed rotation is read on the first frame.</summary>
    [NotAuthored]
    public Quaternion tRotation_cover = Quaternion.Identity;

    /// <summary>True while the cover is closed.</summary>
    public bool a = true;

    /// <summary>How fast the cover follows its target.</summary>
    public float smooth = 0.3f;

    public Transform? Piston1;
    public Transform? Piston2;

    /// <summary>The loader sound; optional.</summary>
    public AudioSource? audioSourceLod;

    private KeyJoint LadleJoint =>
        KeyJoint.Rotation(Ladle, ref myRotation_Ladle, (int)myRotAxis_Ladle, speedRear_Ladle, minValue_Ladle, maxValue_Ladle, KeyAB_Ladle, KeyFOR_Ladle, KeyBAK_Ladle);

    private Hinge Cover => new(cover, key_cover, angelFB_cover, ref tRotation_cover, ref a);

    protected override void OnFirstFrame()
    {
        LadleJoint.ReadAngles();
        Cover.ReadTarget();
    }

    // The loader sound has a rule of its own: only releasing the hold key quiets it.
    protected override void OnFrame()
    {
        var ladle = LadleJoint;
        if (ladle.ForwardHeld)
        {
            ladle.Up();
            SetLoaderSound(LoaderMovingPitch, LoaderMovingVolume);
        }
        else if (Input.GetKeyUp(KeyAB_Ladle))
        {
            SetLoaderSound(RigMotion.RestPitch, LoaderRestVolume);
        }

        if (ladle.BackHeld)
        {
            ladle.Down();
            SetLoaderSound(LoaderMovingPitch, LoaderMovingVolume);
        }

        var hinge = Cover;
        hinge.Toggle(CoverAxis);
        hinge.Ease(smooth);
    }

    // After every frame's movement, so that the cylinder follows parts moved by any rig this frame.
    protected override void OnLateFrame() => RigMotion.AimPairs(Piston1, Piston2);

    public void Ladleup() => LadleJoint.Up();

    public void Ladledowen() => LadleJoint.Down();

    private void SetLoaderSound(float pitch, float volume)
    {
        var sound = audioSourceLod.OrNull();
        if (sound is not null)
        {
            sound.Pitch = pitch;
            sound.Volume = volume;
        }
    }
}
