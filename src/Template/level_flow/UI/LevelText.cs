using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;

namespace Template.Scripts.UI.Helpers;

/// <summary>Writes the number of the level being played into its label once, when the scene starts.</summary>
public class LevelText : InjectedMono, ILoadPreparation
{
    [Authored]
    private bool _usePrefix = true;

    [Get]
    private Text _text = null!;

    // The caption made during the level's load, and the number it shows: the start finds it made.
    private string? _caption;
    private int _captionNumber;

    public void PrepareAtLoad()
    {
        _captionNumber = _sceneProgression.LevelNumber;
        _caption = Caption(_captionNumber, _usePrefix);
    }

    public override void OnSyncStart()
    {
        var number = _sceneProgression.LevelNumber;
        _text.Value = _caption is not null && number == _captionNumber ? _caption : Caption(number, _usePrefix);
    }

    /// <summary>"LEVEL {0}" with the prefix, "{0}" without.</summary>
    public static string Caption(int level, bool usePrefix) =>
        string.Format(CultureInfo.InvariantCulture, usePrefix ? "LEVEL {0}" : "{0}", level);
}
