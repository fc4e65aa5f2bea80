using System.Numerics;
using Engine;

/// <summary>
/// The tractor cab's doors and windows: each key opens or closes its part, which then eases towards its target;
/// every toggle plays the door sound.
/// </summary>
public sealed class Cabin : Behaviour
{
    private const float DoorVolume = 0.7f;

    /// <summary>Doors and windows hinge about the part's own up axis.</summary>
    private static readonly Vector3 HingeAxis = Vector3.UnitY;

    public Transform? Door_Left;
    public Key keyLeftDoor;
    public float angelFB_LeftDoor;

    [NotAuthored]
    public Quaternion tRotationLeft_Door = Quaternion.Identity;

    /// <summary>True while the left door is closed.</summary>
    public bool a = true;

    public Transform? Door_Right;
    public Key keyRightDoor;
    public float angelFB_RightDoor;

    [NotAuthored]
    public Quaternion tRotationRight_Door = Quaternion.Identity;

    /// <summary>True while the right door is closed.</summary>
    public bool b = true;

    public Transform? Window_Left;
    public Key keyLeftWindow;
    public float angelFB_LeftWindow;

    [NotAuthored]
    public Quaternion tRotationLeft_Window = Quaternion.Identity;

    /// <summary>True while the left window is closed.</summary>
    public bool c = true;

    public Transform? Window_Right;
    public Key keyRightWindow;
    public float angelFB_RightWindow;

    [NotAuthored]
    public Quaternion tRotationRight_Window = Quaternion.Identity;

    /// <summary>True while the right window is closed.</summary>
    public bool d = true;

    /// <summary>How fast the parts follow their targets.</summary>
    public float smooth = 0.3f;

    /// <summary>The door sound source on this object, taken on the first frame.</summary>
    [NotAuthored]
    public AudioSource? sound_Door;

    public AudioClip? doorS;

    protected override void OnFirstFrame()
    {
        tRotationLeft_Door = RigMotion.RotationOf(Door_Left);
        tRotationRight_Door = RigMotion.RotationOf(Door_Right);
        tRotationLeft_Window = RigMotion.RotationOf(Window_Left);
        tRotationRight_Window = RigMotion.RotationOf(Window_Right);
        sound_Door = GetComponent<AudioSource>();
    }

    // Keys in the order left door, right door, left window, right window; easing right before left.
    protected override void OnFrame()
    {
        if (RigMotion.Toggle(keyLeftDoor, ref tRotationLeft_Door, ref a, HingeAxis, angelFB_LeftDoor))
        {
            PlayDoorSound();
        }

        if (RigMotion.Toggle(keyRightDoor, ref tRotationRight_Door, ref b, HingeAxis, angelFB_RightDoor))
        {
            PlayDoorSound();
        }

        if (RigMotion.Toggle(keyLeftWindow, ref tRotationLeft_Window, ref c, HingeAxis, angelFB_LeftWindow))
        {
            PlayDoorSound();
        }

        if (RigMotion.Toggle(keyRightWindow, ref tRotationRight_Window, ref d, HingeAxis, angelFB_RightWindow))
        {
            PlayDoorSound();
        }

        RigMotion.Ease(Door_Right, tRotationRight_Door, smooth);
        RigMotion.Ease(Door_Left, tRotationLeft_Door, smooth);
        RigMotion.Ease(Window_Right, tRotationRight_Window, smooth);
        RigMotion.Ease(Window_Left, tRotationLeft_Window, smooth);
    }

    private void PlayDoorSound()
    {
        var sound = sound_Door.OrNull();
        if (sound is not null && doorS is not null)
        {
            sound.PlayOneShot(doorS, DoorVolume);
        }
    }
}
