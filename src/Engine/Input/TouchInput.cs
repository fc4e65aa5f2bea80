using System.Numerics;

namespace Engine;

/// <summary>
/// Which keys hold which on-screen button, and which keys tap the screen. The game supplies them; the engine reads
/// them once per frame, after the device state of the frame is known.
/// </summary>
public sealed class TouchBindings
{
    private readonly List<(Key Key, TouchButtonRole Role)> _holds = new();
    private readonly List<Key> _taps = new();

    /// <summary>While <paramref name="key"/> is held, a finger rests on the button of <paramref name="role"/>.</summary>
    public void BindHold(Key key, TouchButtonRole role)
    {
        if (key == Key.None)
        {
            throw new ArgumentException("Key.None cannot hold a button; pass a real key.", nameof(key));
        }

        _holds.Add((key, role));
    }

    /// <summary>A press of <paramref name="key"/> taps the screen centre, as a click there would.</summary>
    public void BindTap(Key key)
    {
        if (key == Key.None)
        {
            throw new ArgumentException("Key.None cannot tap; pass a real key.", nameof(key));
        }

        _taps.Add(key);
    }

    /// <summary>Forgets every binding.</summary>
    public void Clear()
    {
        _holds.Clear();
        _taps.Clear();
    }

    /// <summary>Adds the roles the bound keys hold and whether a tap key went down this frame.</summary>
    internal void Read(InputState input, ref HeldButtons held)
    {
        foreach (var (key, role) in _holds)
        {
            if (input.GetKey(key))
            {
                held.Set(role, true);
            }
        }

        foreach (var key in _taps)
        {
            held.TapPressed |= input.GetKeyDown(key);
        }
    }
}

/// <summary>
/// The one place where input other than a real finger becomes touches: the mouse's primary button (finger 0), the
/// keys of <see cref="Bindings"/>, and holds from code (<see cref="Hold"/>: the autopilot, tests, a controller).
/// The engine runs it every frame right after the frame's key and button edges are set, so a key pressed before a
/// frame is a touch in that same frame; everything downstream (the pedals, buttons, "a tap") reads touches and the
/// primary pointer and cannot tell the sources apart.
/// </summary>
public sealed class TouchInput
{
    private readonly GameEngine _engine;
    private readonly ButtonTouchSynthesizer _buttons = new();
    private readonly PointerTouchTracker _pointer = new();
    private readonly List<Touch> _made = new(8);
    private readonly Func<TouchButtonRole, Vector2?> _buttonCentre;
    private HeldButtons _heldByCode;

    internal TouchInput(GameEngine engine)
    {
        _engine = engine;
        _buttonCentre = ButtonCentre;
    }

    /// <summary>The game's key bindings.</summary>
    public TouchBindings Bindings { get; } = new();

    /// <summary>Holds (or lets go of) the button of a role from the coming frame on, as a held key would.</summary>
    public void Hold(TouchButtonRole role, bool held = true) => _heldByCode.Set(role, held);

    /// <summary>Lets go of every button held from code.</summary>
    public void ReleaseHolds() => _heldByCode = default;

    /// <summary>Whether code holds the button of a role.</summary>
    public bool IsHeld(TouchButtonRole role) => _heldByCode.Held(role);

    /// <summary>Adds this frame's made touches to the input and lets a keyboard tap act as the primary pointer.</summary>
    internal void Update()
    {
        var input = _engine.Input;
        _made.Clear();
        _pointer.Update(input.GetPointerButtonDown(0), input.GetPointerButtonUp(0), input.GetPointerButton(0), input.PointerPosition, _made);

        var held = _heldByCode;
        held.TapPressed = false;
        Bindings.Read(input, ref held);
        _buttons.Update(held, _buttonCentre, new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f), _made);

        foreach (var touch in _made)
        {
            input.AddFrameTouch(touch);
            if (touch.FingerId != ButtonTouchSynthesizer.TapFingerId)
            {
                continue;
            }

            // A tap is a click at its point: whatever waits for the primary pointer hears it like the mouse's.
            if (touch.Phase == TouchPhase.Began)
            {
                input.PressPrimaryThisFrame(touch.Position);
            }
            else
            {
                input.ReleasePrimaryThisFrame(touch.Position);
            }
        }
    }

    private Vector2? ButtonCentre(TouchButtonRole role)
    {
        if (TouchButtonRoles.Get(_engine, role) is not { } rt)
        {
            return null;
        }

        return UiLayout.ScreenCenter(rt, _engine.ScreenWidth, _engine.ScreenHeight);
    }
}
