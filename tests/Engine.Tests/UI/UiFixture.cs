using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small user interfaces in a headless engine (540×960 logical screen, so one canvas unit is half a pixel).</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = SceneObject.CreateUi(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element with an image, placed by its lower-left corner and size in canvas units.</summary>
    public static Image Box(string name, Transform parent, float x, float y, float w, float h, bool raycastTarget = true)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        var image = o.AddComponent<Image>();
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A canvas point in screen pixels.</summary>
    public static Vector2 Screen(float canvasX, float canvasY) => new(canvasX / 2f, canvasY / 2f);
}
