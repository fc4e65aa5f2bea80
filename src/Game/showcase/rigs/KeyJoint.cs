using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Audio;
using Engine.Controls;

/// <summary>
/// One joint of an equipment rig, worked by a hold key and two direction keys: a rotation joint turns one axis of its
/// stored Euler angles within limits, a slide joint moves its part between a rear and a forward position. It is a view
/// over the rig's own authored fields, made where it is used (the stored angles by reference), so the rigs keep the
/// fields scene files name and every rig moves its joints the same way.
/// </summary>
internal readonly ref struct KeyJoint
{
    private readonly Transform? _part;

    // The stored Euler angles of a rotation joint; a null reference for a slide joint.
    private readonly ref Vector3 _angles;
    private readonly int _axis;
    private readonly float _min;
    private readonly float _max;
    private readonly Vector3 _forwardPosition;
    private readonly Vector3 _rearPosition;
    private readonly float _speed;
    private readonly Key _hold;
    private readonly Key _forward;
    private readonly Key _back;

    private KeyJoint(Transform? part, ref Vector3 angles, int axis, float min, float max, Vector3 forwardPosition, Vector3 rearPosition, float speed, Key hold, Key forward, Key back)
    {
        _part = part;
        _angles = ref angles;
        _axis = axis;
        _min = min;
        _max = max;
        _forwardPosition = forwardPosition;
        _rearPosition = rearPosition;
        _speed = speed;
        _hold = hold;
        _forward = forward;
        _back = back;
    }

    /// <summary>
    /// A rotation joint: the component of <paramref name="angles"/> picked by <paramref name="axis"/> (0 x, 1 y, 2 z;
    /// any other value moves nothing) turns at <paramref name="speed"/> degrees per second within the limits.
    /// </summary>
    public static KeyJoint Rotation(Transform? part, ref Vector3 angles, int axis, float speed, float min, float max, Key hold, Key forward, Key back) =>
        new(part, ref angles, axis, min, max, default, default, speed, hold, forward, back);

    /// <summary>A slide joint: the part moves straight between its rear and forward positions (local) at <paramref name="speed"/> units per second.</summary>
    public static KeyJoint Slide(Transform? part, Vector3 forwardPosition, Vector3 rearPosition, float speed, Key hold, Key forward, Key back) =>
        new(part, ref Unsafe.NullRef<Vector3>(), 0, 0f, 0f, forwardPosition, rearPosition, speed, hold, forward, back);

    private bool Rotates => !Unsafe.IsNullRef(ref _angles);

    /// <summary>The hold key and the forward key are both held.</summary>
    public bool ForwardHeld => RigMotion.Held(_hold, _forward);

    /// <summary>The hold key and the back key are both held.</summary>
    public bool BackHeld => RigMotion.Held(_hold, _back);

    /// <summary>On the first frame: a rotation joint takes its part's local Euler angles as its stored angles.</summary>
    public void ReadAngles()
    {
        if (Rotates)
        {
            _angles = RigMotion.EulerOf(_part);
        }
    }

    /// <summary>
    /// The key rule, once a frame: with the hold key and the forward key held, one step up; with the hold key and the
    /// back key held, one step down. A step raises <paramref name="sound"/> to the moving pitch; releasing a direction
    /// key this frame without its step brings it back to rest.
    /// </summary>
    public void Work(AudioSource? sound)
    {
        if (KeyStep(_forward, sound))
        {
            Up();
        }

        if (KeyStep(_back, sound))
        {
            Down();
        }
    }

    /// <summary>One step towards the upper limit or the forward position.</summary>
    public void Up() => Step(true);

    /// <summary>One step towards the lower limit or the rear position.</summary>
    public void Down() => Step(false);

    private bool KeyStep(Key direction, AudioSource? sound)
    {
        if (RigMotion.Held(_hold, direction))
        {
            RigMotion.SetPitch(sound, RigMotion.MovingPitch);
            return true;
        }

        if (Input.GetKeyUp(direction))
        {
            RigMotion.SetPitch(sound, RigMotion.RestPitch);
        }

        return false;
    }

    private void Step(bool up)
    {
        if (Rotates)
        {
            Turn(up ? _speed * Time.DeltaTime : -_speed * Time.DeltaTime);
            return;
        }

        var part = _part.OrNull();
        if (part is not null)
        {
            part.LocalPosition = MathHelper.MoveTowards(part.LocalPosition, up ? _forwardPosition : _rearPosition, _speed * Time.DeltaTime);
        }
    }

    // The picked component of the stored angles moves within the limits, then the part takes all the stored angles.
    private void Turn(float delta)
    {
        switch (_axis)
        {
            case 0:
                _angles.X = MathHelper.Clamp(_angles.X + delta, _min, _max);
                break;
            case 1:
                _angles.Y = MathHelper.Clamp(_angles.Y + delta, _min, _max);
                break;
            case 2:
                _angles.Z = MathHelper.Clamp(_angles.Z + delta, _min, _max);
                break;
        }

        var part = _part.OrNull();
        if (part is not null)
        {
            part.LocalEulerAngles = _angles;
        }
    }
}
