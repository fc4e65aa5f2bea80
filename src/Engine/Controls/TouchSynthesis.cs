using System.Numerics;

namespace Engine.Controls;

/// <summary>
/// Which on-screen buttons are held this frame, from every source (keys, pointer buttons, code holds), by role
/// number (0 to <see cref="TouchInput.MaxRoles"/> − 1), and whether a tap went down.
/// </summary>
internal struct HeldButtons
{
    private uint _mask;

    /// <summary>A tap key went down this frame.</summary>
    public bool TapPressed;

    public readonly bool Held(int role) => (_mask & (1u << role)) != 0;

    public void Set(int role, bool held) => _mask = held ? _mask | (1u << role) : _mask & ~(1u << role);
}

/// <summary>
/// Turns held buttons into touches: a held role holds a finger (id 100 + role number, carrying the role) on that
/// role's button centre (began, stationary…, ended); a tap puts a finger (id 110) on the screen centre for one
/// frame and lifts it the next. Several held roles give several fingers at once. Pure: fed with held states and
/// positions.
/// </summary>
internal sealed class ButtonTouchSynthesizer
{
    public const int RoleFingerBase = TouchInput.RoleFingerBase;
    public const int TapFingerId = TouchInput.TapFingerId;

    private readonly bool[] _down = new bool[TouchInput.MaxRoles];
    private readonly Vector2[] _at = new Vector2[TouchInput.MaxRoles];
    private int _tapState;
    private Vector2 _tapAt;

    /// <summary>
    /// Adds this frame's synthetic touches to <paramref name="touches"/>. <paramref name="buttonCentre"/> gives a role's
    /// button centre in screen pixels, or null when no button plays it (the key then does nothing).
    /// </summary>
    public void Update(in HeldButtons keys, Func<int, Vector2?> buttonCentre, Vector2 screenCentre, List<Touch> touches)
    {
        for (var r = 0; r < TouchInput.MaxRoles; r++)
        {
            var role = r;
            var held = keys.Held(role);
            if (held && !_down[r])
            {
                if (buttonCentre(role) is { } p)
                {
                    _down[r] = true;
                    _at[r] = p;
                    touches.Add(new Touch { FingerId = RoleFingerBase + r, Role = r, Position = p, Phase = TouchPhase.Began });
                }
            }
            else if (_down[r])
            {
                if (held)
                {
                    var p = buttonCentre(role);
                    if (p is null)
                    {
                        _down[r] = false;
                        touches.Add(new Touch { FingerId = RoleFingerBase + r, Role = r, Position = _at[r], Phase = TouchPhase.Canceled });
                        continue;
                    }

                    var moved = p.Value != _at[r];
                    touches.Add(new Touch { FingerId = RoleFingerBase + r, Role = r, Position = p.Value, DeltaPosition = p.Value - _at[r], Phase = moved ? TouchPhase.Moved : TouchPhase.Stationary });
                    _at[r] = p.Value;
                }
                else
                {
                    _down[r] = false;
                    touches.Add(new Touch { FingerId = RoleFingerBase + r, Role = r, Position = _at[r], Phase = TouchPhase.Ended });
                }
            }
        }

        if (_tapState == 1)
        {
            touches.Add(new Touch { FingerId = TapFingerId, Position = _tapAt, Phase = TouchPhase.Ended });
            _tapState = 0;
        }
        else if (keys.TapPressed)
        {
            _tapAt = screenCentre;
            touches.Add(new Touch { FingerId = TapFingerId, Position = _tapAt, Phase = TouchPhase.Began });
            _tapState = 1;
        }
    }
}

/// <summary>
/// Makes touch 0 (finger id 0) from the pointer's primary button. A press and a release seen in the same frame
/// still give a began touch, and the ended touch follows in the next frame, so no click is lost.
/// </summary>
internal sealed class PointerTouchTracker
{
    private bool _down;
    private bool _endPending;
    private Vector2 _last;

    public void Update(bool pressedThisFrame, bool releasedThisFrame, bool held, Vector2 position, List<Touch> touches)
    {
        if (_endPending)
        {
            _endPending = false;
            _down = false;
            touches.Add(new Touch { FingerId = 0, Position = _last, Phase = TouchPhase.Ended });
            if (!pressedThisFrame)
            {
                return;
            }
        }

        if (pressedThisFrame && !_down)
        {
            _down = true;
            _last = position;
            touches.Add(new Touch { FingerId = 0, Position = position, Phase = TouchPhase.Began });
            if (releasedThisFrame || !held)
            {
                _endPending = true;
            }

            return;
        }

        if (!_down)
        {
            return;
        }

        if (releasedThisFrame || !held)
        {
            _down = false;
            touches.Add(new Touch { FingerId = 0, Position = position, DeltaPosition = position - _last, Phase = TouchPhase.Ended });
            _last = position;
            return;
        }

        var delta = position - _last;
        touches.Add(new Touch { FingerId = 0, Position = position, DeltaPosition = delta, Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
        _last = position;
    }
}
