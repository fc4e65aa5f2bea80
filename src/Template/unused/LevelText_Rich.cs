using Engine;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.UI.Helpers;

/// <summary>The level caption on a rich-text label: the number of the level being played, written once per scene.</summary>
public class LevelText_Rich : InjectedMono
{
    [Authored]
    private bool _usePrefix = true;

    [Get]
    private RichText _text = null!;

    public override void OnSyncStart() => _text.Value = LevelText.Caption(_sceneProgression.LevelNumber, _usePrefix);
}
