using Engine;

/// <summary>The rear tines tool: one rotation joint and its cylinder, worked from the keyboard while its tool is mounted.</summary>
public sealed class Ticks : SingleJointTool
{
    public enum RotAxis
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public Transform? target_Ticks;
    public RotAxis myRotAxis;
    public Transform? Piston1A;
    public Transform? Piston2A;

    /// <summary>The rear rig whose hydraulic sound this tool uses.</summary>
    public RearArron? soundR;

    private protected override ToolParts Parts => new(target_Ticks, (int)myRotAxis, Piston1A, Piston2A, soundR);

    public void Ticksup() => Joint.Up();

    public void Ticksdowen() => Joint.Down();
}
