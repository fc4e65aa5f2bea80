using System.Numerics;

namespace Engine;

/// <summary>On-screen buttons that bound keys and holds from code (the autopilot, tests, a controller) can hold.</summary>
public enum TouchButtonRole
{
    Left,
    Right,
    Gas,
    Brake,
}

/// <summary>Which on-screen button plays each role, in the engine running on this thread (see <see cref="TouchInput"/>).</summary>
public static class TouchButtonRoles
{
    /// <summary>Makes <paramref name="button"/> the on-screen button of <paramref name="role"/> (replacing any earlier one).</summary>
    public static void Register(TouchButtonRole role, RectTransform button)
    {
        ArgumentNullException.ThrowIfNull(button);
        GameEngine.Require().TouchInput.SetButton(role, button);
    }

    public static void Unregister(TouchButtonRole role) => GameEngine.Require().TouchInput.SetButton(role, null);

    /// <summary>The live, active button of a role, or null.</summary>
    public static RectTransform? Get(GameEngine engine, TouchButtonRole role)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.TouchInput.ButtonOf(role);
    }
}

/// <summary>Which on-screen buttons are held this frame, from every source (keys, code holds), and whether a tap key went down.</summary>
internal struct HeldButtons
{
    public bool Left;
    public bool Right;
    public bool Gas;
    public bool Brake;

    /// <summary>A tap key went down this frame.</summary>
    public bool TapPressed;

    public readonly bool Held(TouchButtonRole role) => role switch
    {
        TouchButtonRole.Left => Left,
        TouchButtonRole.Right => Right,
        TouchButtonRole.Gas => Gas,
        _ => Brake,
    };

    public void Set(TouchButtonRole role, bool held)
    {
        switch (role)
        {
            case TouchButtonRole.Left:
                Left = held;
                break;
            case TouchButtonRole.Right:
                Right = held;
                break;
            case TouchButtonRole.Gas:
                Gas = held;
                break;
            default:
                Brake = held;
                break;
        }
    }
}

/// <summary>
/// Turns held buttons into touches: a held role holds a finger (id 100 + role) on that role's button centre
/// (began, stationary…, ended); a tap puts a finger (id 110) on the screen centre for one frame and lifts it the
/// next. Several held roles give several fingers at once. Pure: fed with held states and positions.
/// </summary>
internal sealed class ButtonTouchSynthesizer
{
    public const int RoleFingerBase = TouchInput.RoleFingerBase;
    public const int TapFingerId = TouchInput.TapFingerId;

    private readonly bool[] _down = new bool[4];
    private readonly Vector2[] _at = new Vector2[4];
    private int _tapState;
    private Vector2 _tapAt;

    /// <summary>
    /// Adds this frame's synthetic touches to <paramref name="touches"/>. <paramref name="buttonCentre"/> gives a role's
    /// button centre in screen pixels, or null when no button plays it (the key then does nothing).
    /// </summary>
    public void Update(in HeldButtons keys, Func<TouchButtonRole, Vector2?> buttonCentre, Vector2 screenCentre, List<Touch> touches)
    {
        for (var r = 0; r < 4; r++)
        {
            var role = (TouchButtonRole)r;
            var held = keys.Held(role);
            if (held && !_down[r])
            {
                if (buttonCentre(role) is { } p)
                {
                    _down[r] = true;
                    _at[r] = p;
                    touches.Add(new Touch { FingerId = RoleFingerBase + r, Position = p, Phase = TouchPhase.Began });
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
                        touches.Add(new Touch { FingerId = RoleFingerBase + r, Position = _at[r], Phase = TouchPhase.Canceled });
                        continue;
                    }

                    var moved = p.Value != _at[r];
                    touches.Add(new Touch { FingerId = RoleFingerBase + r, Position = p.Value, DeltaPosition = p.Value - _at[r], Phase = moved ? TouchPhase.Moved : TouchPhase.Stationary });
                    _at[r] = p.Value;
                }
                else
                {
                    _down[r] = false;
                    touches.Add(new Touch { FingerId = RoleFingerBase + r, Position = _at[r], Phase = TouchPhase.Ended });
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
