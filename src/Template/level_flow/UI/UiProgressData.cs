namespace Template.Scripts.UI.Progress;

/// <summary>What the level progress bar shows: whether it is visible, the fill fraction (0 … 1) and the two level numbers.</summary>
public struct UiProgressData
{
    public bool IsActiveView;
    public float ProgressProc;
    public int CurrentLevel;
    public int NextLevel;
}
