using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.UI;

namespace Template.Scripts.Utils;

/// <summary>UI ray queries at the pointer or at any screen point.</summary>
public static class UiHelper
{
    // One shared hit list, created on first use and overwritten by every query. Per thread, like the engine it
    // queries: engines on other threads (tests, tools) keep lists of their own.
    [ThreadStatic]
    private static List<UiHit>? results;

    /// <summary>Every UI element under the pointer, topmost first (the shared list).</summary>
    public static List<UiHit> RaycastMouse()
    {
        var pointer = Input.PointerPosition;
        return RaycastMouse(new Vector2(pointer.X, pointer.Y));
    }

    /// <summary>Every UI element under <paramref name="pos"/> (screen pixels, lower-left origin), topmost first.</summary>
    /// <remarks>Returns the shared list itself: a caller that needs the hits after its next query copies them.</remarks>
    public static List<UiHit> RaycastMouse(Vector2 pos)
    {
        var list = results ??= new List<UiHit>();
        list.Clear();
        UiRaycaster.RaycastAll(pos, list);
        return list;
    }

    /// <summary>Whether the pointer is over at least one UI element.</summary>
    public static bool IsOnUi()
    {
        var hits = RaycastMouse();
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].IsValid)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the topmost UI element under the pointer lies outside <paramref name="root"/> (and its children).</summary>
    public static bool IsOnUiOutside(Transform root)
    {
        var pointer = Input.PointerPosition;
        return IsOnUiOutside(new Vector2(pointer.X, pointer.Y), root);
    }

    /// <summary>Whether the topmost UI element under <paramref name="pos"/> (screen pixels) lies outside <paramref name="root"/>.</summary>
    public static bool IsOnUiOutside(Vector2 pos, Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var hits = RaycastMouse(pos);
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].IsValid && hits[i].SceneObject is { } top)
            {
                return !top.Transform.IsChildOf(root);
            }
        }

        return false;
    }
}
