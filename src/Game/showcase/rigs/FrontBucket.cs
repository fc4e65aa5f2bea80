using Engine;

/// <summary>The front bucket tool: one rotation joint and its cylinder, worked from the keyboard while its tool is mounted.</summary>
public sealed class FrontBucket : SingleJointTool
{
    public enum RotAxis
    {
        XAxis = 0,
        YAxis = 1,
        ZAxis = 2,
    }

    public Transform? target;
    public RotAxis myRotAxis;
    public Transform? Pis1T;
    public Transform? Pis2T;

    /// <summary>The rear rig whose hydraulic sound this tool uses.</summary>
    public RearArron? soundT;

    private protected override ToolParts Parts => new(target, (int)myRotAxis, Pis1T, Pis2T, soundT);

    public void Frontbucketfor() => Joint.Up();

    public void Frontbucketrea() => Joint.Down();
}
