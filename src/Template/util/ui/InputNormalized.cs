using System.Numerics;
using Engine;
using Engine.Controls;

namespace Template.Scripts.InputHelper;

/// <summary>The pointer in screen fractions.</summary>
public static class InputNormalized
{
    /// <summary>The pointer position divided by the screen size per axis: (0, 0) bottom left, (1, 1) top right.</summary>
    public static Vector2 GetMousePos()
    {
        var pointer = Input.PointerPosition;
        return new Vector2(pointer.X / Screen.Width, pointer.Y / Screen.Height);
    }
}
