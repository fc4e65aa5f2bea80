using System.Numerics;
using Engine.Hosting;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size (y grows upwards).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMin => X;

    public readonly float YMin => Y;

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public readonly Vector2 Size => new(Width, Height);

    public readonly bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>Whether the two rectangles share an area; rectangles that only touch along an edge do not.</summary>
    public readonly bool Overlaps(Rect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => FormattableString.Invariant($"Rect({X}, {Y}, {Width}, {Height})");
}

/// <summary>
/// The transform of a user-interface element: anchors and pivot as fractions of the parent rectangle,
/// an anchored position and a size delta in canvas units.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Lower-left offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle in the element's own pivot-relative frame, as the parent's size gives it.</summary>
    public Rect LocalRect
    {
        get
        {
            var parentSize = ParentRect.Size;
            var size = (AnchorMax - AnchorMin) * parentSize + SizeDelta;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in canvas units, lower-left origin at the canvas's lower-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect;
            var anchorMinPos = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
            var anchorMaxPos = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
            var min = anchorMinPos + OffsetMin;
            var max = anchorMaxPos + OffsetMax;
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The parent's canvas rectangle; for a root element, the reference canvas size.</summary>
    protected virtual Rect ParentRect => Parent is RectTransform p ? p.CanvasRect : new Rect(0f, 0f, CanvasReferenceSize.X, CanvasReferenceSize.Y);

    /// <summary>Reference resolution of portrait screen-space canvases (the default).</summary>
    public static Vector2 PortraitReferenceSize { get; } = new(1080f, 1920f);

    /// <summary>Reference resolution of landscape screen-space canvases.</summary>
    public static Vector2 LandscapeReferenceSize { get; } = new(1920f, 1080f);

    /// <summary>Reference resolution of screen-space canvases on the engine running on this thread (portrait with no engine).</summary>
    public static Vector2 CanvasReferenceSize => GameEngine.Current?.CanvasReferenceSize ?? PortraitReferenceSize;
}
