using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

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

    private Hinge LeftDoor => new(Door_Left, keyLeftDoor, angelFB_LeftDoor, ref tRotationLeft_Door, ref a);

    private Hinge RightDoor => new(Door_Right, keyRightDoor, angelFB_RightDoor, ref tRotationRight_Door, ref b);

    private Hinge LeftWindow => new(Window_Left, keyLeftWindow, angelFB_LeftWindow, ref tRotationLeft_Window, ref c);

    private Hinge RightWindow => new(Window_Right, keyRightWindow, angelFB_RightWindow, ref tRotationRight_Window, ref d);

    protected override void OnFirstFrame()
    {
        LeftDoor.ReadTarget();
        RightDoor.ReadTarget();
        LeftWindow.ReadTarget();
        RightWindow.ReadTarget();
        sound_Door = GetComponent<AudioSource>();
    }

    // Keys in the order left door, right door, left window, right window; easing right before left.
    protected override void OnFrame()
    {
        Toggle(LeftDoor);
        Toggle(RightDoor);
        Toggle(LeftWindow);
        Toggle(RightWindow);
        RightDoor.Ease(smooth);
        LeftDoor.Ease(smooth);
        RightWindow.Ease(smooth);
        LeftWindow.Ease(smooth);
    }

    // Every toggle plays the door sound.
    private void Toggle(Hinge part)
    {
        var sound = sound_Door.OrNull();
        if (part.Toggle(HingeAxis) && sound is not null && doorS is not null)
        {
            sound.PlayOneShot(doorS, DoorVolume);
        }
    }
}
