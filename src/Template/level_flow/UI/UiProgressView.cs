using Engine;

namespace Template.Scripts.UI.Progress;

/// <summary>The level progress bar's panel. Nothing in the game feeds it: it stays as the scene authored it.</summary>
public class UiProgressView : Behaviour
{
    [Authored]
    private SceneObject _panel = null!;

    [Authored]
    private UiProgressViewBar _viewBar = null!;

    private void UpdateView(UiProgressData data)
    {
        _panel.SetActive(data.IsActiveView);
        _viewBar.UpdateData(data);
    }
}
