using Engine.Hosting;

namespace Engine.UI;

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GuiStyle
{
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Font size in screen pixels.</summary>
    public int FontSize = 16;

    public Color TextColor = Color.Black;
}

/// <summary>A label queued during the immediate-mode GUI hooks.</summary>
internal readonly record struct GuiLabel(Rect Rect, string Text, TextAnchor Alignment, int FontSize, Color Color);

/// <summary>
/// Immediate-mode labels: calls during the OnGui hooks queue labels that the backend draws last, over everything.
/// Rectangles are in screen pixels with the origin at the top-left corner, y growing downwards.
/// </summary>
public static class ImmediateGui
{
    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var engine = GameEngine.Require();
        style ??= DefaultStyle;
        engine.Gui.Add(engine.Time.FrameCount, new GuiLabel(rect, text ?? string.Empty, style.Alignment, style.FontSize, style.TextColor));
    }

    /// <summary>The labels queued in the engine's current frame (empty if none).</summary>
    internal static IReadOnlyList<GuiLabel> LabelsOf(GameEngine engine) => engine.Gui.LabelsOf(engine.Time.FrameCount);

    private static readonly GuiStyle DefaultStyle = new();
}

/// <summary>The immediate-mode labels one engine queued (<see cref="GameEngine.Gui"/>), kept for the frame that queued them.</summary>
internal sealed class GuiQueue
{
    private readonly List<GuiLabel> _labels = new();
    private long _frame = -1;

    public void Add(long frame, GuiLabel label)
    {
        if (_frame != frame)
        {
            _labels.Clear();
            _frame = frame;
        }

        _labels.Add(label);
    }

    /// <summary>The labels of <paramref name="frame"/>, or none when they belong to another frame.</summary>
    /// <remarks>The backend asks every frame: the empty answer is one shared array, not a new empty list each time.</remarks>
    public IReadOnlyList<GuiLabel> LabelsOf(long frame) => _frame == frame ? _labels : Array.Empty<GuiLabel>();
}
