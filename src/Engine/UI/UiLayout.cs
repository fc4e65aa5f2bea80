using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One element of the frame's user interface, in drawing order: its rectangle in screen pixels (lower-left origin)
/// as its and its parents' scales leave it, the screen pixels one canvas unit of it covers (those scales included),
/// and how much those scales magnify it across and up (1 when nothing is scaled).
/// </summary>
internal readonly record struct UiElement(Graphic Graphic, Canvas Canvas, Rect ScreenRect, float Scale, int Depth, Vector2 Magnify);

/// <summary>
/// Canvas units as laid out to canvas units as drawn: an element's scale (its transform's local X and Y) magnifies it
/// and everything under it about its pivot, on top of its parents' scales. A canvas's own scale is not part of it
/// (a screen-space canvas is fitted to the screen; a world-space one is placed by its transform).
/// </summary>
internal readonly record struct UiScale(Vector2 Factor, Vector2 Shift)
{
    public static readonly UiScale None = new(Vector2.One, Vector2.Zero);

    /// <summary>This mapping with <paramref name="t"/>'s own scale added under it (none for a canvas or a plain transform).</summary>
    public UiScale Under(Transform t)
    {
        var local = t.LocalScale;
        var s = new Vector2(local.X, local.Y);
        if (s == Vector2.One || t is not RectTransform rt || t.SceneObject.GetComponent<Canvas>() is not null)
        {
            return this;
        }

        var r = rt.CanvasRect;
        var pivot = new Vector2(r.X + (rt.Pivot.X * r.Width), r.Y + (rt.Pivot.Y * r.Height));
        return new UiScale(Factor * s, (Factor * (Vector2.One - s) * pivot) + Shift);
    }

    /// <summary>The drawn rectangle of a laid-out one (a mirrored scale keeps a positive size).</summary>
    public Rect Apply(Rect r)
    {
        var a = (Factor * new Vector2(r.X, r.Y)) + Shift;
        var b = (Factor * new Vector2(r.XMax, r.YMax)) + Shift;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The scales of every element from the canvas down to <paramref name="t"/>, <paramref name="t"/>'s own included.</summary>
    public static UiScale Of(Transform t)
    {
        var above = t.Parent is { } parent && parent is RectTransform ? Of(parent) : None;
        return above.Under(t);
    }
}

/// <summary>
/// Lays out every enabled canvas of an engine into a flat list in drawing order: canvases by sort order (then
/// creation), elements depth first in hierarchy order. Ray queries walk the same list backwards.
/// </summary>
public static class UiLayout
{
    private static readonly Comparison<Canvas> ByOrder = static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Serial.CompareTo(b.Serial);

    [ThreadStatic]
    private static List<Canvas>? _canvases;

    /// <summary>Canvas units to screen pixels for a screen-space canvas on a screen of the given size, and the offset of the canvas's lower-left corner.</summary>
    public static (float Scale, Vector2 Offset) ScreenScale(float screenWidth, float screenHeight)
    {
        var reference = RectTransform.CanvasReferenceSize;
        var scale = MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        var offset = new Vector2((screenWidth - reference.X * scale) / 2f, (screenHeight - reference.Y * scale) / 2f);
        return (scale, offset);
    }

    /// <summary>Screen-pixel centre of a rect transform under a screen-space canvas, as drawn (its and its parents' scales applied).</summary>
    public static Vector2 ScreenCenter(RectTransform rt, float screenWidth, float screenHeight) => ScreenRect(rt, screenWidth, screenHeight).Center;

    /// <summary>Screen-pixel rectangle of a rect transform under a screen-space canvas, as drawn and hit (its and its parents' scales applied).</summary>
    public static Rect ScreenRect(RectTransform rt, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var (scale, offset) = ScreenScale(screenWidth, screenHeight);
        var r = UiScale.Of(rt).Apply(rt.CanvasRect);
        return new Rect((r.X * scale) + offset.X, (r.Y * scale) + offset.Y, r.Width * scale, r.Height * scale);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the elements of <paramref name="engine"/>'s canvases in drawing order.</summary>
    internal static void Collect(GameEngine engine, List<UiElement> results)
    {
        results.Clear();
        var world = engine.RenderWorld;
        var canvases = _canvases ??= new List<Canvas>();
        canvases.Clear();
        var items = world.Canvases.Items;
        for (var i = 0; i < items.Count; i++)
        {
            // A canvas under another canvas is drawn as part of its parent's tree.
            if (items[i].Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            {
                canvases.Add(items[i]);
            }
        }

        canvases.Sort(ByOrder);
        var w = (float)engine.ScreenWidth;
        var h = (float)engine.ScreenHeight;
        foreach (var canvas in canvases)
        {
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                if (canvas.Transform is RectTransform rt)
                {
                    Canvas.StretchToReference(rt);
                }

                var (scale, offset) = ScreenScale(w, h);
                Walk(canvas.Transform, canvas, results, scale, offset, null, w, h, 0, UiScale.None);
            }
            else
            {
                var camera = canvas.WorldCamera.OrNull() ?? world.MainCamera;
                if (camera is not null)
                {
                    Walk(canvas.Transform, canvas, results, 1f, Vector2.Zero, camera, w, h, 0, UiScale.None);
                }
            }
        }
    }

    private static void Walk(Transform t, Canvas canvas, List<UiElement> results, float scale, Vector2 offset, Camera? camera, float w, float h, int depth, UiScale above)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var drawn = above.Under(t);

        // Scaled to nothing in either direction: nothing to draw or to hit, here or below.
        var magnify = Vector2.Abs(drawn.Factor);
        if (magnify.X < 1e-4f || magnify.Y < 1e-4f)
        {
            return;
        }

        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g && t is RectTransform rt)
            {
                if (camera is null)
                {
                    var r = drawn.Apply(rt.CanvasRect);
                    results.Add(new UiElement(g, canvas, new Rect((r.X * scale) + offset.X, (r.Y * scale) + offset.Y, r.Width * scale, r.Height * scale), scale * magnify.Y, depth, magnify));
                }
                else if (TryProject(rt, canvas, camera, w, h, drawn, out var screen, out var s))
                {
                    results.Add(new UiElement(g, canvas, screen, s, depth, magnify));
                }
            }
        }

        for (var c = 0; c < t.ChildCount; c++)
        {
            Walk(t.GetChild(c), canvas, results, scale, offset, camera, w, h, depth + 1, drawn);
        }
    }

    /// <summary>World-space canvases: the screen box around the element's projected corners (nothing behind the camera).</summary>
    private static bool TryProject(RectTransform rt, Canvas canvas, Camera camera, float w, float h, UiScale drawn, out Rect screen, out float scale)
    {
        screen = default;
        scale = 0f;
        var root = canvas.Transform as RectTransform;
        var rootRect = root?.CanvasRect ?? new Rect(0, 0, 0, 0);
        var laidOut = rt.CanvasRect;
        var r = drawn.Apply(laidOut);
        var pivot = root is null ? Vector2.Zero : new Vector2(rootRect.X + root.Pivot.X * rootRect.Width, rootRect.Y + root.Pivot.Y * rootRect.Height);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? r.X : r.XMax, (k & 2) == 0 ? r.Y : r.YMax) - pivot;
            var world = canvas.Transform.TransformPoint(new Vector3(corner, 0f));
            var p = camera.WorldToScreenPoint(world, w, h);
            if (p.Z <= camera.NearClip)
            {
                return false;
            }

            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        screen = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        scale = laidOut.Height > 0f ? screen.Height / laidOut.Height : 0f;
        return true;
    }
}

/// <summary>One element under a screen point.</summary>
public struct UiHit
{
    public SceneObject? SceneObject;

    /// <summary>The element's graphic.</summary>
    public Graphic? Graphic;

    /// <summary>The canvas the element belongs to (the raycaster module of the hit).</summary>
    public Canvas? Module;

    /// <summary>0 for screen-space canvases; the camera distance for world-space ones.</summary>
    public float Distance;

    public int SortingOrder;

    /// <summary>Depth of the element in its canvas tree.</summary>
    public int Depth;

    /// <summary>It hit an object through a canvas.</summary>
    public readonly bool IsValid => SceneObject is not null && Module is not null;
}

/// <summary>The UI ray query: every raycast-target element under a screen point, topmost first.</summary>
public static class UiRaycaster
{
    [ThreadStatic]
    private static List<UiElement>? _elements;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the raycast-target elements under
    /// <paramref name="screenPoint"/> (logical pixels, lower-left origin), topmost first.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<UiHit> results) => RaycastAll(GameEngine.Require(), screenPoint, results);

    public static void RaycastAll(GameEngine engine, Vector2 screenPoint, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var elements = _elements ??= new List<UiElement>();
        UiLayout.Collect(engine, elements);
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.Graphic.RaycastTarget || !e.ScreenRect.Contains(screenPoint))
            {
                continue;
            }

            if (e.Graphic is Image image && !image.ShowsPoint(e.ScreenRect, screenPoint))
            {
                continue;
            }

            var distance = 0f;
            if (e.Canvas.RenderMode == CanvasRenderMode.WorldSpace && (e.Canvas.WorldCamera.OrNull() ?? engine.RenderWorld.MainCamera) is { } cam)
            {
                distance = Vector3.Distance(cam.Transform.Position, e.Graphic.Transform.Position);
            }

            results.Add(new UiHit { SceneObject = e.Graphic.SceneObject, Graphic = e.Graphic, Module = e.Canvas, Distance = distance, SortingOrder = e.Canvas.SortOrder, Depth = e.Depth });
        }
    }
}
