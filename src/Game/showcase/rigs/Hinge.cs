using System.Numerics;
using Engine;
using Engine.Controls;

/// <summary>
/// A hinged part of a rig (a door, a window, a cover) toggled by one key: each press turns its target rotation by
/// its opening angle one way or back, and the part eases towards the target every frame. A view over the rig's
/// own authored fields (the target and the closed flag by reference), like <see cref="KeyJoint"/>.
/// </summary>
internal readonly ref struct Hinge
{
    /// <summary>Fraction of the way a part closes on its target per second, per unit of smoothing.</summary>
    private const float EaseRate = 10f;

    private readonly Transform? _part;
    private readonly Key _key;
    private readonly float _angle;
    private readonly ref Quaternion _target;
    private readonly ref bool _closed;

    public Hinge(Transform? part, Key key, float angle, ref Quaternion target, ref bool closed)
    {
        _part = part;
        _key = key;
        _angle = angle;
        _target = ref target;
        _closed = ref closed;
    }

    /// <summary>On the first frame: the part's local rotation becomes its target.</summary>
    public void ReadTarget() => _target = _part.OrNull()?.LocalRotation ?? Quaternion.Identity;

    /// <summary>
    /// On the frame the key goes down: a closed part's target turns by the opening angle about <paramref name="axis"/>
    /// (in the part's own frame) and the part is open; an open one turns back. True when it toggled.
    /// </summary>
    public bool Toggle(Vector3 axis)
    {
        if (!Input.GetKeyDown(_key))
        {
            return false;
        }

        _target *= MathHelper.AngleAxis(_closed ? _angle : -_angle, axis);
        _closed = !_closed;
        return true;
    }

    /// <summary>Eases the part towards its target rotation, the shortest way.</summary>
    public void Ease(float smooth)
    {
        var part = _part.OrNull();
        if (part is not null)
        {
            part.LocalRotation = Quaternion.Lerp(part.LocalRotation, _target, MathHelper.Clamp01(smooth * EaseRate * Time.DeltaTime));
        }
    }
}
