using Engine;

/// <summary>The front lift tool: two slide joints worked from the keyboard while the tool is mounted.</summary>
public sealed class FrontLift : TwinSlideRig
{
    /// <summary>The rear rig whose hydraulic sound this tool uses.</summary>
    public RearArron? soundG;

    protected override void OnFrame() => WorkLifts(soundG.OrNull()?.audioF);

    public void FrontliftupL() => LeftLift.Up();

    public void FrontliftdowenL() => LeftLift.Down();

    public void FrontliftupR() => RightLift.Up();

    public void FrontliftdowenR() => RightLift.Down();
}
