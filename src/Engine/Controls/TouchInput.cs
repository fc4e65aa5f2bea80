using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Controls;

/// <summary>
/// Which keys hold which on-screen button, and which keys tap the screen. The game supplies them; the engine reads
/// them once per frame, after the device state of the frame is known.
/// </summary>
public sealed class TouchBindings
{
    private readonly List<(Key Key, int Role)> _holds = new();
    private readonly List<Key> _taps = new();
    private readonly List<(int Button, int Role)> _pointerHolds = new();

    /// <summary>While <paramref name="key"/> is held, a finger rests on the button of <paramref name="role"/>.</summary>
    public void BindHold(Key key, int role)
    {
        TouchInput.CheckRole(role);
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

    /// <summary>While pointer button <paramref name="button"/> (1 right, 2 middle) is held, a finger rests on the button of <paramref name="role"/>.</summary>
    public void BindPointerHold(int button, int role)
    {
        TouchInput.CheckRole(role);
        if (button is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Button 0 is the primary pointer, which touches where it points; bind 1 (right) or 2 (middle).");
        }

        _pointerHolds.Add((button, role));
    }

    /// <summary>Forgets every binding.</summary>
    public void Clear()
    {
        _holds.Clear();
        _taps.Clear();
        _pointerHolds.Clear();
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

        foreach (var (button, role) in _pointerHolds)
        {
            if (input.GetPointerButton(button))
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
/// keys of <see cref="Bindings"/>, and holds from code (<see cref="Hold"/>: a scripted player, tests, a controller).
/// The engine runs it every frame right after the frame's key and button edges are set, so a key pressed before a
/// frame is a touch in that same frame. Downstream, a touch made for a role carries it (<see cref="Touch.Role"/>) and
/// reaches that role's button directly (<see cref="ButtonOf(in Touch)"/>), never by a hit test at its position; real
/// fingers, the mouse and a tap are hit-tested where they are.
/// </summary>
public sealed partial class TouchInput
{
    /// <summary>Roles are numbered from 0 to this − 1; the game gives them their meaning (an on-screen pedal, say).</summary>
    public const int MaxRoles = 8;

    /// <summary>The finger of a held role is this plus the role's number.</summary>
    public const int RoleFingerBase = 100;

    /// <summary>The finger of a keyboard tap.</summary>
    public const int TapFingerId = 110;

    private readonly GameEngine _engine;
    private readonly ButtonTouchSynthesizer _synthesizer = new();
    private readonly PointerTouchTracker _pointer = new();
    private readonly List<Touch> _made = new(8);
    private readonly Func<int, Vector2?> _buttonCentre;
    private readonly RectTransform?[] _buttons = new RectTransform?[MaxRoles];
    private HeldButtons _heldByCode;
    private bool _tapFromCode;

    internal TouchInput(GameEngine engine)
    {
        _engine = engine;
        _buttonCentre = ButtonCentre;
    }

    /// <summary>The finger that holds the button of <paramref name="role"/>.</summary>
    public static int FingerOf(int role)
    {
        CheckRole(role);
        return RoleFingerBase + role;
    }

    /// <summary>The game's key bindings.</summary>
    public TouchBindings Bindings { get; } = new();

    /// <summary>Holds (or lets go of) the button of a role from the coming frame on, as a held key would.</summary>
    public void Hold(int role, bool held = true)
    {
        CheckRole(role);
        _heldByCode.Set(role, held);
    }

    /// <summary>Taps the screen in the coming frame, as a tap key would (a controller's A or Start).</summary>
    public void Tap() => _tapFromCode = true;

    /// <summary>Lets go of every button held from code.</summary>
    public void ReleaseHolds() => _heldByCode = default;

    /// <summary>Makes <paramref name="button"/> the on-screen button of <paramref name="role"/>; null leaves the role without one.</summary>
    public void SetButton(int role, RectTransform? button)
    {
        CheckRole(role);
        _buttons[role] = button;
    }

    /// <summary>The live, active button of a role, or null.</summary>
    public RectTransform? ButtonOf(int role)
    {
        CheckRole(role);
        var rt = _buttons[role];
        return rt is not null && !rt.IsDestroyed && rt.SceneObject.ActiveInHierarchy ? rt : null;
    }

    /// <summary>
    /// The live, active button a touch holds by its role, or null (a real finger, the mouse, a tap, or a role whose
    /// button went): the way a made touch reaches its button without a hit test.
    /// </summary>
    public RectTransform? ButtonOf(in Touch touch) => touch.Role >= 0 ? ButtonOf(touch.Role) : null;

    /// <summary>Whether code holds the button of a role.</summary>
    public bool IsHeld(int role)
    {
        CheckRole(role);
        return _heldByCode.Held(role);
    }

    internal static void CheckRole(int role)
    {
        if ((uint)role >= MaxRoles)
        {
            throw new ArgumentOutOfRangeException(nameof(role), role, $"Button roles are numbered 0 to {MaxRoles - 1}; give the game's roles numbers in that range.");
        }
    }

    /// <summary>Adds this frame's made touches to the input and lets a keyboard tap act as the primary pointer.</summary>
    internal void Update()
    {
        var input = _engine.Input;
        _made.Clear();
        _pointer.Update(input.GetPointerButtonDown(0), input.GetPointerButtonUp(0), input.GetPointerButton(0), input.PointerPosition, _made);

        var held = _heldByCode;
        held.TapPressed = _tapFromCode;
        _tapFromCode = false;
        Bindings.Read(input, ref held);
        _synthesizer.Update(held, _buttonCentre, new Vector2(_engine.ScreenWidth / 2f, _engine.ScreenHeight / 2f), _made);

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

    private Vector2? ButtonCentre(int role)
    {
        if (ButtonOf(role) is not { } rt)
        {
            return null;
        }

        return UiLayout.ScreenCenter(rt, _engine.ScreenWidth, _engine.ScreenHeight);
    }
}
