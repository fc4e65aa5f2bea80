using System.Numerics;
using Engine;
using Engine.Controls;

namespace MKitUtils.ExtensionMethods;

public static class InputExtensionMethods
{
    /// <summary>
    /// Per axis −1, 0 or +1: the direction the pointer has moved from <paramref name="clickPoint"/>. Not normalised,
    /// so a diagonal drag gives (±1, ±1).
    /// </summary>
    public static Vector2 GetDragDirection(this Vector2 clickPoint)
    {
        var pointer = Input.PointerPosition;
        return new Vector2(Direction(clickPoint.X, pointer.X), Direction(clickPoint.Y, pointer.Y));
    }

    private static float Direction(float from, float to) => from > to ? -1f : from < to ? 1f : 0f;
}
