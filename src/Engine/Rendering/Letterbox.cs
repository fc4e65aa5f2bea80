using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Where a logical frame of fixed size sits in a window of any size: scaled uniformly to fit, centred, with bars
/// on the two spare sides. Window pixels have a top-left origin; logical pixels a lower-left origin.
/// </summary>
internal readonly record struct Letterbox(int WindowWidth, int WindowHeight, int LogicalWidth, int LogicalHeight)
{
    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale => LogicalWidth <= 0 || LogicalHeight <= 0 || WindowWidth <= 0 || WindowHeight <= 0
        ? 0f
        : MathF.Min(WindowWidth / (float)LogicalWidth, WindowHeight / (float)LogicalHeight);

    /// <summary>The frame's rectangle in window pixels (x, y of its top-left corner).</summary>
    public Rect Viewport
    {
        get
        {
            var s = Scale;
            var w = LogicalWidth * s;
            var h = LogicalHeight * s;
            return new Rect((WindowWidth - w) / 2f, (WindowHeight - h) / 2f, w, h);
        }
    }

    /// <summary>A window pixel (top-left origin) as a logical pixel (lower-left origin); points on the bars land outside 0 … size.</summary>
    public Vector2 WindowToLogical(Vector2 window)
    {
        var s = Scale;
        if (s <= 0f)
        {
            return Vector2.Zero;
        }

        var v = Viewport;
        return new Vector2((window.X - v.X) / s, LogicalHeight - (window.Y - v.Y) / s);
    }

    /// <summary>A logical pixel (lower-left origin) as a window pixel (top-left origin).</summary>
    public Vector2 LogicalToWindow(Vector2 logical)
    {
        var s = Scale;
        var v = Viewport;
        return new Vector2(v.X + logical.X * s, v.Y + (LogicalHeight - logical.Y) * s);
    }
}
