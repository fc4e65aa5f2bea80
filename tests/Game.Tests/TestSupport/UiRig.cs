// Builders for small user interfaces in level tests: a screen canvas, boxes placed in canvas units, labels.
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.TestSupport;

/// <summary>Builds UI on the headless 540×960 screen, where one canvas unit is half a pixel.</summary>
internal static class UiRig
{
    public static Canvas Canvas(string name = "Canvas")
    {
        var o = SceneObject.CreateUi(name);
        return o.AddComponent<Canvas>();
    }

    /// <summary>An element with an image, placed by its lower-left corner and size in canvas units.</summary>
    public static Image Box(string name, Transform parent, float x, float y, float w, float h, bool raycastTarget = true)
    {
        var o = Element(name, parent, x, y, w, h);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A text label (not a ray target) under <paramref name="parent"/>.</summary>
    public static Text Label(string name, Transform parent) => Element(name, parent, 0f, 0f, 100f, 50f).AddComponent<Text>();

    /// <summary>An empty element (a group) under <paramref name="parent"/>.</summary>
    public static SceneObject Group(string name, Transform parent) => Element(name, parent, 0f, 0f, 10f, 10f);

    /// <summary>The screen pixel of a canvas point.</summary>
    public static Vector2 Screen(float canvasX, float canvasY) => new(canvasX / 2f, canvasY / 2f);

    /// <summary>The screen pixel at the centre of an element.</summary>
    public static Vector2 CenterOf(Component element) => UiLayout.ScreenCenter((RectTransform)element.Transform, 540f, 960f);

    private static SceneObject Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }
}
