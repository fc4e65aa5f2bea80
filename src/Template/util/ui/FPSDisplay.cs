using System.Globalization;
using Engine;
using Engine.Controls;
using Engine.UI;

namespace Template.Scripts.Utils;

/// <summary>Shows the smoothed frame time and rate in the top-left corner, sized to the screen height.</summary>
public class FPSDisplay : Behaviour
{
    /// <summary>Exponential moving average of the unscaled frame time, in seconds; starts at 0.</summary>
    public float deltaTime;

    private readonly GuiStyle _style = new() { Alignment = TextAnchor.UpperLeft, TextColor = new Color(0f, 0f, 0.5f, 1f) };
    private long _shownKey = long.MinValue;
    private string _text = string.Empty;

    protected override void OnFrame() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGui()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var size = h * 2 / 100;
        _style.FontSize = size;

        // The text is rebuilt only when what it shows (tenths of a millisecond, whole frames per second) changes,
        // so most frames cost no string.
        var key = ShownKey(deltaTime);
        if (key != _shownKey)
        {
            _shownKey = key;
            _text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        }

        ImmediateGui.Label(new Rect(0, 0, w, size), _text, _style);
    }

    private static long ShownKey(float delta)
    {
        if (!(delta > 0f) || float.IsInfinity(delta))
        {
            // Zero (the first frame), or anything odd: always formatted, the format shows it as it is.
            return long.MinValue + 1 + (long)BitConverter.SingleToInt32Bits(delta);
        }

        var tenths = (long)MathF.Round(delta * 10000f);
        var fps = (long)MathF.Round(Math.Min(1f / delta, 1e9f));
        return (tenths << 32) ^ fps;
    }
}
