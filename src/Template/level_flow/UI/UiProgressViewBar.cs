using System.Globalization;
using Engine;
using Engine.UI;

namespace Template.Scripts.UI.Progress;

/// <summary>The fill and the two level numbers of the level progress bar; the full width is measured once, at creation.</summary>
public class UiProgressViewBar : Behaviour
{
    [Authored]
    private Text _currentLevelText = null!;

    [Authored]
    private Text _nextLevelText = null!;

    [Authored]
    private RectTransform _bar = null!;

    private float _totalBarLength;

    /// <summary>Sets the fill to <see cref="UiProgressData.ProgressProc"/> of the full width and writes the level numbers.</summary>
    public void UpdateData(UiProgressData data)
    {
        _bar.SizeDelta = new System.Numerics.Vector2(_totalBarLength * data.ProgressProc, _bar.SizeDelta.Y);
        _currentLevelText.Value = data.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        _nextLevelText.Value = data.NextLevel.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnCreate()
    {
        var rect = _bar.LocalRect;
        _totalBarLength = rect.XMax - rect.X;
    }
}
