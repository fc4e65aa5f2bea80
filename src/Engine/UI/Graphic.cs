using System.Numerics;

namespace Engine.UI;

/// <summary>A drawn user-interface element: colour and whether it catches UI ray queries.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether ray queries (and so clicks) stop at this element.</summary>
    public bool RaycastTarget = true;

    /// <summary>The tint a button puts on its target graphic (normal, pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times the button state tint.</summary>
    public Color DrawColor => Color * StateTint;

    public RectTransform? RectTransform => Transform as RectTransform;
}

public enum ImageShape
{
    Rectangle,
    Circle,
}

/// <summary>Small icons drawn in code.</summary>
public enum ImageIcon
{
    None,
    Gear,
    Play,
    Pause,
    Close,
    Coin,
    Heart,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Check,
}

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,
    Horizontal,
    Vertical,

    /// <summary>Clockwise from the top.</summary>
    Radial,
}

/// <summary>A coloured shape: rectangle (optionally rounded) or circle, an optional icon, and a fill amount.</summary>
public sealed class Image : Graphic
{
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units (rectangles).</summary>
    public float CornerRadius;

    public ImageIcon Icon;

    /// <summary>Icon colour; the image colour fills the background.</summary>
    public Color IconColor = Color.White;

    public FillMethod FillMethod;

    /// <summary>Horizontal: fills from the left when false, from the right when true; vertical: from the bottom or the top.</summary>
    public bool FillFromEnd;

    private float _fillAmount = 1f;

    /// <summary>Part shown, 0 … 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathHelper.Clamp01(value);
    }

    /// <summary>The rectangle a horizontal or vertical fill shows of <paramref name="full"/>; other methods give the full rectangle.</summary>
    public static Rect FilledRect(Rect full, FillMethod method, float amount, bool fromEnd)
    {
        amount = MathHelper.Clamp01(amount);
        switch (method)
        {
            case FillMethod.Horizontal:
                var w = full.Width * amount;
                return new Rect(fromEnd ? full.XMax - w : full.X, full.Y, w, full.Height);
            case FillMethod.Vertical:
                var h = full.Height * amount;
                return new Rect(full.X, fromEnd ? full.YMax - h : full.Y, full.Width, h);
            default:
                return full;
        }
    }

    /// <summary>Whether a point (in the rectangle's frame) lies in the visible part: shape, then fill.</summary>
    public bool ShowsPoint(Rect full, Vector2 point)
    {
        if (!full.Contains(point))
        {
            return false;
        }

        if (Shape == ImageShape.Circle)
        {
            var r = MathF.Min(full.Width, full.Height) / 2f;
            if (Vector2.DistanceSquared(point, full.Center) > r * r)
            {
                return false;
            }
        }

        if (FillMethod == FillMethod.Radial)
        {
            var d = point - full.Center;
            // Clockwise angle from straight up, 0 … 1 of a turn.
            var turn = MathF.Atan2(d.X, d.Y) / MathF.Tau;
            if (turn < 0f)
            {
                turn += 1f;
            }

            return turn <= FillAmount;
        }

        return FilledRect(full, FillMethod, FillAmount, FillFromEnd).Contains(point);
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label in DejaVu Sans (or the built-in font): size in canvas units, colour, alignment, wrapping.</summary>
public class Text : Graphic
{
    public string Value = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 48f;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>Break lines at word boundaries to fit the width.</summary>
    public bool Wrap = true;

    public bool Bold;

    /// <summary>Width of the outline drawn around every glyph, in canvas units; 0 draws none.</summary>
    public float OutlineWidth;

    public Color OutlineColor = new(0f, 0f, 0f, 0.85f);

    /// <summary>Offset of the drop shadow in canvas units (x right, y down); zero draws none.</summary>
    public Vector2 ShadowOffset;

    public Color ShadowColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>Whether the label draws an outline or a shadow behind its glyphs.</summary>
    public bool HasBacking => OutlineWidth > 0f || ShadowOffset != Vector2.Zero;

    /// <summary>Gives the label a dark outline and a soft drop shadow so that it reads on any background.</summary>
    public void SetReadableOnAnyBackground(float outlineWidth)
    {
        OutlineWidth = outlineWidth;
        ShadowOffset = new Vector2(0f, outlineWidth * 1.5f);
    }

    public Text()
    {
        RaycastTarget = false;
    }
}

/// <summary>A text label that reads &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]&gt; / &lt;color=name&gt; and &lt;size=N&gt; tags.</summary>
public sealed class RichText : Text
{
    private string? _parsedFrom;
    private List<RichTextRun> _runs = new();

    /// <summary>The runs of <see cref="Text.Value"/>, parsed again when the text changes.</summary>
    internal IReadOnlyList<RichTextRun> Runs
    {
        get
        {
            if (!string.Equals(_parsedFrom, Value, StringComparison.Ordinal))
            {
                _runs = RichTextParser.Parse(Value, Color, FontSize, Bold);
                _parsedFrom = Value;
            }

            return _runs;
        }
    }
}
