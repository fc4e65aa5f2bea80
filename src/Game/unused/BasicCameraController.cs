using System.Numerics;
using Engine;
using Engine.Controls;

/// <summary>
/// Pans its object over the ground while the primary pointer button is dragged: the camera moves against the drag
/// at a constant <see cref="Speed"/>, only in frames in which the pointer moved.
/// </summary>
public sealed class BasicCameraController : Behaviour
{
    /// <summary>Pan speed in units per second.</summary>
    public float Speed = 1f;

    private Transform _tr = null!;

    /// <summary>Pointer position of the previous frame as fractions of the screen size.</summary>
    private Vector2 _previousPos;

    protected override void OnFirstFrame() => _tr = Transform;

    protected override void OnFrame()
    {
        if (Input.GetPointerButtonDown(0))
        {
            _previousPos = PointerFraction();
        }

        if (!Input.GetPointerButton(0))
        {
            return;
        }

        var p = PointerFraction();
        var d = p - _previousPos;
        var v = (_tr.Right * -d.X) - (_tr.Up * d.Y);
        v.Y = 0f;
        // Only the direction counts: the pan speed does not depend on how far the pointer went.
        v = MathHelper.NormalizeSafe(v);
        _tr.Position += v * Time.DeltaTime * Speed;
        _previousPos = p;
    }

    private static Vector2 PointerFraction()
    {
        var position = Input.PointerPosition;
        return new Vector2(position.X / Screen.Width, position.Y / Screen.Height);
    }
}
