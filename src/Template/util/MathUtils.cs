using System.Numerics;
using Engine;

namespace Template.Scripts.Utils;

/// <summary>Angle wrapping of the template.</summary>
public static class MathUtils
{
    /// <summary>Angles above 180 become negative; negative inputs stay as they are (−270 stays −270).</summary>
    public static float WrapAngle(float angle)
    {
        var a = angle % 360f;
        return a > 180f ? a - 360f : a;
    }

    /// <summary>Negative angles become positive (−90 gives 270, −360 gives 360); others are returned unchanged.</summary>
    public static float UnwrapAngle(float angle) => angle >= 0f ? angle : 360f - (-angle % 360f);
}

/// <summary>Turns a transform gradually towards a point.</summary>
public static class LookAtMyTarget
{
    /// <summary>Rotates a fraction <paramref name="rotationDeltaTime"/> (clamped to 0 … 1) of the way to facing <paramref name="target"/>, world up as up.</summary>
    public static void LookAtThis(this Transform lookingTransform, Vector3 target, float rotationDeltaTime)
    {
        var look = MathHelper.LookRotation(target - lookingTransform.Position, Vector3.UnitY);
        lookingTransform.Rotation = Quaternion.Slerp(lookingTransform.Rotation, look, MathHelper.Clamp01(rotationDeltaTime));
    }
}
