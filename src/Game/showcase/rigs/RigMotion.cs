using System.Numerics;
using Engine;

/// <summary>
/// The moves the equipment rigs share: rotation joints on a stored Euler vector, slide joints, hinge toggles that
/// ease towards a target, hydraulic cylinder halves aimed at each other, and the hydraulic sound's pitch.
/// A missing part is skipped rather than failing the rig's frame.
/// </summary>
internal static class RigMotion
{
    /// <summary>Hydraulic sound pitch while a joint moves.</summary>
    public const float MovingPitch = 1.14f;

    /// <summary>Hydraulic sound pitch at rest.</summary>
    public const float RestPitch = 1f;

    /// <summary>Fraction of the way a hinge closes on its target per second, per unit of smoothing.</summary>
    private const float EaseRate = 10f;

    /// <summary>The hold key and a direction key are both held.</summary>
    public static bool Held(Key hold, Key direction) => Input.GetKey(hold) && Input.GetKey(direction);

    /// <summary>
    /// The key rule of one joint direction: true when a step is due (hold and direction key held; the sound
    /// then rises to the moving pitch); otherwise releasing the direction key this frame brings the pitch back.
    /// </summary>
    public static bool KeyStep(Key hold, Key direction, AudioSource? sound)
    {
        if (Held(hold, direction))
        {
            SetPitch(sound, MovingPitch);
            return true;
        }

        if (Input.GetKeyUp(direction))
        {
            SetPitch(sound, RestPitch);
        }

        return false;
    }

    /// <summary>
    /// One step of a rotation joint: the component of <paramref name="euler"/> picked by <paramref name="axis"/>
    /// (0 x, 1 y, 2 z; any other value changes nothing) moves by <paramref name="delta"/> degrees within the
    /// limits, then the part takes the stored angles.
    /// </summary>
    public static void RotateStep(Transform? part, ref Vector3 euler, int axis, float delta, float min, float max)
    {
        switch (axis)
        {
            case 0:
                euler.X = MathHelper.Clamp(euler.X + delta, min, max);
                break;
            case 1:
                euler.Y = MathHelper.Clamp(euler.Y + delta, min, max);
                break;
            case 2:
                euler.Z = MathHelper.Clamp(euler.Z + delta, min, max);
                break;
        }

        var t = part.OrNull();
        if (t is not null)
        {
            t.LocalEulerAngles = euler;
        }
    }

    /// <summary>One step of a slide joint: straight towards <paramref name="target"/> (local) without overshooting.</summary>
    public static void SlideStep(Transform? part, Vector3 target, float speed)
    {
        var t = part.OrNull();
        if (t is not null)
        {
            t.LocalPosition = MathHelper.MoveTowards(t.LocalPosition, target, speed * Time.DeltaTime);
        }
    }

    /// <summary>
    /// Toggles a hinge on the frame its key goes down: a closed part's target turns by <paramref name="angle"/>
    /// about <paramref name="axis"/> (in the part's own frame) and the part is open; an open one turns back.
    /// </summary>
    public static bool Toggle(Key key, ref Quaternion target, ref bool closed, Vector3 axis, float angle)
    {
        if (!Input.GetKeyDown(key))
        {
            return false;
        }

        target *= MathHelper.AngleAxis(closed ? angle : -angle, axis);
        closed = !closed;
        return true;
    }

    /// <summary>Eases a hinged part towards its target rotation, the shortest way.</summary>
    public static void Ease(Transform? part, Quaternion target, float smooth)
    {
        var t = part.OrNull();
        if (t is not null)
        {
            t.LocalRotation = Quaternion.Lerp(t.LocalRotation, target, MathHelper.Clamp01(smooth * EaseRate * Time.DeltaTime));
        }
    }

    /// <summary>Aims the two halves of a cylinder at each other, each keeping its own up axis; a pair with a half missing is skipped.</summary>
    public static void AimPair(Transform? first, Transform? second)
    {
        var a = first.OrNull();
        var b = second.OrNull();
        if (a is null || b is null)
        {
            return;
        }

        a.LookAt(b.Position, a.Up);
        b.LookAt(a.Position, b.Up);
    }

    public static void SetPitch(AudioSource? sound, float pitch)
    {
        var s = sound.OrNull();
        if (s is not null)
        {
            s.Pitch = pitch;
        }
    }

    /// <summary>Local rotation of a part as Euler angles, or zero when the part is missing.</summary>
    public static Vector3 EulerOf(Transform? part) => part.OrNull()?.LocalEulerAngles ?? Vector3.Zero;

    public static Quaternion RotationOf(Transform? part) => part.OrNull()?.LocalRotation ?? Quaternion.Identity;
}
