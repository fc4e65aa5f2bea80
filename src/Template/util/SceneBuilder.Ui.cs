using System.Numerics;
using Engine;
using Engine.UI;

namespace Template.Util;

// Canvases, rects, images, labels and buttons, in canvas units (a screen canvas is 1080 by 1920).
public static partial class SceneBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A screen-space canvas at the scene's root.</summary>
    public static Canvas ScreenCanvas(string name) => SceneObject.CreateUi(name).AddComponent<Canvas>();

    /// <summary>
    /// A UI rect anchored at <paramref name="anchor"/> of its parent (stretched to <paramref name="anchorMax"/> when
    /// given), with its pivot (the centre unless given) at <paramref name="position"/> and of <paramref name="size"/>.
    /// </summary>
    public static RectTransform UiRect(string name, SceneParent parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null, Vector2? anchorMax = null)
    {
        var rt = (RectTransform)parent.Create(name, ui: true).Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchorMax ?? anchor;
        rt.Pivot = pivot ?? Centre;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A UI rect covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, SceneParent parent, float inset = 0f) =>
        UiRect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero - new Vector2(2f * inset), Centre, Vector2.One); // a zero inset stays +0

    /// <summary>An image on the rect; rounded by <paramref name="radius"/>, and hit by clicks only when <paramref name="raycast"/>.</summary>
    public static Image AddImage(RectTransform rt, Color color, float radius = 0f, bool raycast = false)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A text covering its parent that clicks pass through; white unless <paramref name="color"/> is given.</summary>
    public static Text Label(string name, SceneParent parent, string value, float fontSize, Color? color = null, bool bold = true)
    {
        var text = Fill(name, parent).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        if (color is { } c)
        {
            text.Color = c;
        }

        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button on the rect, tinted through <paramref name="graphic"/>; a click calls <paramref name="method"/> on <paramref name="target"/> when both are given.</summary>
    public static Button AddButton(RectTransform rt, Graphic graphic, Component? target, string? method)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = graphic;
        if (target is not null && method is not null)
        {
            button.OnClick.AddCall(target, method);
        }

        return button;
    }
}
