using System.Numerics;
using Engine;

/// <summary>The front lift tool: two slide joints worked from the keyboard while the tool is mounted.</summary>
public sealed class FrontLift : Behaviour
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

    /// <summary>Speed of both slides, units per second.</summary>
    public float speed;

    /// <summary>The rear rig whose hydraulic sound this tool uses.</summary>
    public RearArron? soundG;

    // Left, then right.
    protected override void OnFrame()
    {
        var sound = soundG.OrNull()?.audioF;
        if (RigMotion.KeyStep(KeyAB_L, KeyFOR_L, sound))
        {
            FrontliftupL();
        }

        if (RigMotion.KeyStep(KeyAB_L, KeyBAK_L, sound))
        {
            FrontliftdowenL();
        }

        if (RigMotion.KeyStep(KeyAB_R, KeyFOR_R, sound))
        {
            FrontliftupR();
        }

        if (RigMotion.KeyStep(KeyAB_R, KeyBAK_R, sound))
        {
            FrontliftdowenR();
        }
    }

    public void FrontliftupL() => RigMotion.SlideStep(targetA_L, forwardPos_L, speed);

    public void FrontliftdowenL() => RigMotion.SlideStep(targetA_L, rearPos_L, speed);

    public void FrontliftupR() => RigMotion.SlideStep(targetB_R, forwardPos_R, speed);

    public void FrontliftdowenR() => RigMotion.SlideStep(targetB_R, rearPos_R, speed);
}
