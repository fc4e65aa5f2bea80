using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

/// <summary>
/// A rig with a left and a right lift: two slide joints, each with its own keys and its forward and rear positions,
/// moving at one shared speed. The tractor's rear rig and its front lift tool are such rigs.
/// </summary>
public abstract class TwinSlideRig : Behaviour
{
    public Transform? targetA_L;
    public Key KeyFOR_L;
    public Key KeyAB_L;
    public Key KeyBAK_L;
    public Vector3 forwardPos_L;
    public Vector3 rearPos_L;

    public Transform? targetB_R;
    public Key KeyFOR_R;
    public Key KeyAB_R;
    public Key KeyBAK_R;
    public Vector3 forwardPos_R;
    public Vector3 rearPos_R;

    /// <summary>Speed of both lifts, units per second.</summary>
    public float speed;

    private protected KeyJoint LeftLift => KeyJoint.Slide(targetA_L, forwardPos_L, rearPos_L, speed, KeyAB_L, KeyFOR_L, KeyBAK_L);

    private protected KeyJoint RightLift => KeyJoint.Slide(targetB_R, forwardPos_R, rearPos_R, speed, KeyAB_R, KeyFOR_R, KeyBAK_R);

    /// <summary>The key rule for the left lift, then the right.</summary>
    private protected void WorkLifts(AudioSource? sound)
    {
        LeftLift.Work(sound);
        RightLift.Work(sound);
    }
}
