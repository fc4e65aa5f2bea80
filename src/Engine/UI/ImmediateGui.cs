using System.Runtime.CompilerServices;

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
    private static readonly ConditionalWeakTable<GameEngine, Queue> Queues = new();

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var engine = GameEngine.Require();
        var q = Queues.GetValue(engine, _ => new Queue());
        var frame = engine.Time.FrameCount;
        if (q.Frame != frame)
        {
            q.Labels.Clear();
            q.Frame = frame;
        }

        style ??= DefaultStyle;
        q.Labels.Add(new GuiLabel(rect, text ?? string.Empty, style.Alignment, style.FontSize, style.TextColor));
    }

    /// <summary>The labels queued in the engine's current frame (empty if none).</summary>
    /// <remarks>The backend asks every frame: the empty answer is one shared array, not a new empty list each time.</remarks>
    internal static IReadOnlyList<GuiLabel> LabelsOf(GameEngine engine) =>
        Queues.TryGetValue(engine, out var q) && q.Frame == engine.Time.FrameCount ? q.Labels : Array.Empty<GuiLabel>();

    private static readonly GuiStyle DefaultStyle = new();

    private sealed class Queue
    {
        public readonly List<GuiLabel> Labels = new();
        public long Frame = -1;
    }
}
