using System.Globalization;
using Engine;
using Engine.UI;
using Template.Scripts.DI;

namespace Template.Scripts.UI.Helpers;

/// <summary>Writes the number of the level being played into its label once, when the scene starts.</summary>
public class LevelText : InjectedMono
{
    [Authored]
    private bool _usePrefix = true;

    [Get]
    private Text _text = null!;

    public override void OnSyncStart() => _text.Value = Caption(_sceneProgression.LevelNumber, _usePrefix);

    /// <summary>"LEVEL {0}" with the prefix, "{0}" without.</summary>
    public static string Caption(int level, bool usePrefix) =>
        string.Format(CultureInfo.InvariantCulture, usePrefix ? "LEVEL {0}" : "{0}", level);
}
