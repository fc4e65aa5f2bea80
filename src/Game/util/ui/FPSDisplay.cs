using System.Globalization;
using Engine;

namespace Template.Scripts.Utils;

/// <summary>Shows the smoothed frame time and rate in the top-left corner, sized to the screen height.</summary>
public class FPSDisplay : Behaviour
{
    /// <summary>Exponential moving average of the unscaled frame time, in seconds; starts at 0.</summary>
    public float deltaTime;

    private readonly GuiStyle _style = new() { Alignment = TextAnchor.UpperLeft, TextColor = new Color(0f, 0f, 0.5f, 1f) };
    private int _shownSize = -1;
    private float _shownDelta = float.NaN;
    private string _text = string.Empty;

    protected override void OnFrame() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGui()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var size = h * 2 / 100;
        _style.FontSize = size;

        // The text is rebuilt only when the average changed, so a steady frame costs no string.
        if (size != _shownSize || deltaTime != _shownDelta)
        {
            _shownSize = size;
            _shownDelta = deltaTime;
            _text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        }

        ImmediateGui.Label(new Rect(0, 0, w, size), _text, _style);
    }
}
