namespace Engine.UI;

/// <summary>
/// The place of the frame-rate label that a window shows on request: a fixed slot of the screen-space canvas, so
/// that screens can keep it clear of their own elements at every screen size.
/// </summary>
public static class FrameRateLabel
{
    /// <summary>The slot in canvas units (lower-left origin): just below the canvas's top-left corner button.</summary>
    public static Rect CanvasRect => new(40f, RectTransform.CanvasReferenceSize.Y - 240f, 170f, 60f);

    /// <summary>The slot in screen pixels (lower-left origin) for a screen of the given size.</summary>
    public static Rect ScreenRect(float screenWidth, float screenHeight)
    {
        var (scale, offset) = UiLayout.ScreenScale(screenWidth, screenHeight);
        var r = CanvasRect;
        return new Rect((r.X * scale) + offset.X, (r.Y * scale) + offset.Y, r.Width * scale, r.Height * scale);
    }
}
