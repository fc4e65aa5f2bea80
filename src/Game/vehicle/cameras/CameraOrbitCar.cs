using System.Numerics;
using Engine;
using Engine.Controls;

/// <summary>
/// Orbits <see cref="target_Cam"/> at <see cref="distance"/> with the mouse, zooms with the wheel and frees the
/// pointer while <see cref="key_Mouse"/> is held.
/// </summary>
public sealed class CameraOrbitCar : Behaviour
{
    private const float AxisFactor = 0.02f;
    private const float DefaultXSpeed = 250f;
    private const float DefaultYSpeed = 120f;

    public Transform? target_Cam;
    public float distance = 6f;
    public Key key_Mouse;

    /// <summary>Yaw in degrees, accumulated without wrapping.</summary>
    [Authored]
    internal float x;

    /// <summary>Pitch in degrees, kept within <see cref="yMinLi"/> … <see cref="yMaxLi"/>.</summary>
    [Authored]
    internal float y;

    [Authored]
    internal float xSpeed = DefaultXSpeed;

    [Authored]
    internal float ySpeed = DefaultYSpeed;

    [Authored]
    internal float yMinLi = -30f;

    [Authored]
    internal float yMaxLi = 85f;

    protected override void OnFirstFrame() => LockPointer(true);

    // After every frame, so that the orbit follows where the target ended up this frame.
    protected override void OnLateFrame()
    {
        var target = target_Cam.OrNull();
        if (target is not null)
        {
            x += Input.GetAxis("Mouse X") * xSpeed * AxisFactor;
            y -= Input.GetAxis("Mouse Y") * ySpeed * AxisFactor;
            y = ClampAngle(y, yMinLi, yMaxLi);

            var rotation = MathHelper.Euler(y, x, 0f);
            Transform.Rotation = rotation;
            Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        }

        // The new distance is used from the next frame on; it has no bounds, so the camera can pass the target.
        var scroll = Input.GetAxis("Mouse ScrollWheel");
        if (scroll > 0f)
        {
            distance -= 1f;
        }
        else if (scroll < 0f)
        {
            distance += 1f;
        }

        if (Input.GetKeyDown(key_Mouse))
        {
            xSpeed = 0f;
            ySpeed = 0f;
            LockPointer(false);
        }
        else if (Input.GetKeyUp(key_Mouse))
        {
            xSpeed = DefaultXSpeed;
            ySpeed = DefaultYSpeed;
            LockPointer(true);
        }
    }

    private static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return MathHelper.Clamp(angle, min, max);
    }

    private static void LockPointer(bool locked)
    {
        Input.PointerLocked = locked;
        Input.PointerVisible = !locked;
    }
}
