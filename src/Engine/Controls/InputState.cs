using System.Numerics;
using Engine.Hosting;

namespace Engine.Controls;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger (or the mouse, or a keyboard-held on-screen button) in screen pixels, lower-left origin.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;

    // The role plus one, so that a touch made without one (a real finger, the mouse, a tap) carries none.
    private int _roleSlot;

    /// <summary>
    /// The on-screen button role this touch holds (a bound key, a controller or a hold from code made it), or -1 for
    /// a real finger, the mouse and a tap. A touch with a role presses its role's button (<see cref="TouchInput.ButtonOf(in Touch)"/>)
    /// without a hit test; its position is that button's centre, for readers that want one.
    /// </summary>
    public int Role
    {
        readonly get => _roleSlot - 1;
        internal set => _roleSlot = value + 1;
    }
}

/// <summary>Keyboard keys the engine reports.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

/// <summary>
/// Input of one frame: touches, pointer, keys and named axes. The backend (or a test, or a replay) writes the
/// device state before each frame; the engine then sets the frame's edges and adds the touches it makes from the
/// mouse, bound keys and code holds (<see cref="TouchInput"/>); game code reads it through <see cref="Input"/>.
/// </summary>
public sealed partial class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingUp = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly bool[] _pendingButtonDown = new bool[3];
    private readonly bool[] _pendingButtonUp = new bool[3];
    private readonly List<Touch> _deviceTouches = new(8);
    private readonly List<Touch> _touches = new(16);
    private Vector2 _pendingDelta;
    private float _pendingScroll;
    private Vector2 _currentDelta;
    private float _currentScroll;

    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// Pointer movement this frame in pixels (or in lock units while the pointer is locked). Setting it (or
    /// <see cref="AddPointerDelta"/>) feeds the coming frame.
    /// </summary>
    public Vector2 PointerDelta
    {
        get => _currentDelta;
        set => _pendingDelta = value;
    }

    /// <summary>Wheel movement this frame; positive scrolls up (away from the player). Setting it feeds the coming frame.</summary>
    public float Scroll
    {
        get => _currentScroll;
        set => _pendingScroll = value;
    }

    public void AddPointerDelta(Vector2 delta) => _pendingDelta += delta;

    public void AddScroll(float amount) => _pendingScroll += amount;

    /// <summary>The pointer is locked to the window centre.</summary>
    public bool PointerLocked { get; set; }

    /// <summary>The first controller's state as the backend read it this frame (default: none connected).</summary>
    public GamepadState Gamepad { get; set; }

    /// <summary>False while the window does not have the keyboard focus (always true headless).</summary>
    public bool HasFocus { get; set; } = true;

    public bool PointerVisible { get; set; } = true;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _down[(int)key];

    public bool GetKeyUp(Key key) => _up[(int)key];

    public bool AnyKey
    {
        get
        {
            foreach (var h in _held)
            {
                if (h)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool GetPointerButton(int button) => (uint)button < 3 && _buttonHeld[button];

    public bool GetPointerButtonDown(int button) => (uint)button < 3 && _buttonDown[button];

    public bool GetPointerButtonUp(int button) => (uint)button < 3 && _buttonUp[button];

    /// <summary>"Mouse X" and "Mouse Y": pointer movement this frame scaled like a mouse axis; "Mouse ScrollWheel": wheel movement.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * MouseAxisScale,
        "Mouse Y" => PointerDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => Scroll * 0.1f,
        _ => 0f,
    };

    /// <summary>How many axis units one pixel of pointer movement gives.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>
    /// Starts a frame's input: the key and button edges and the pointer and wheel movement recorded since the last
    /// frame become this frame's; held states stay. The engine calls it right after the backend has polled, so
    /// changes made between frames (tests) and during the poll (backends) both show in the coming frame.
    /// </summary>
    public void BeginFrame()
    {
        Array.Copy(_pendingDown, _down, _down.Length);
        Array.Copy(_pendingUp, _up, _up.Length);
        Array.Copy(_pendingButtonDown, _buttonDown, 3);
        Array.Copy(_pendingButtonUp, _buttonUp, 3);
        Array.Clear(_pendingDown);
        Array.Clear(_pendingUp);
        Array.Clear(_pendingButtonDown);
        Array.Clear(_pendingButtonUp);
        _currentDelta = _pendingDelta;
        _currentScroll = _pendingScroll;
        _pendingDelta = Vector2.Zero;
        _pendingScroll = 0f;
        _touches.Clear();
        _touches.AddRange(_deviceTouches);
    }

    /// <summary>A touch the engine made for this frame only (after the device's touches).</summary>
    internal void AddFrameTouch(Touch touch) => _touches.Add(touch);

    /// <summary>The primary pointer goes down at <paramref name="position"/> in this frame (a keyboard tap).</summary>
    internal void PressPrimaryThisFrame(Vector2 position)
    {
        PointerPosition = position;
        _buttonDown[0] = !_buttonHeld[0];
        _buttonHeld[0] = true;
    }

    /// <summary>The primary pointer comes up at <paramref name="position"/> in this frame (the end of a keyboard tap).</summary>
    internal void ReleasePrimaryThisFrame(Vector2 position)
    {
        PointerPosition = position;
        _buttonUp[0] = true;
        _buttonHeld[0] = false;
    }

    /// <summary>Sets a key's held state at once; its down or up edge shows in the coming frame.</summary>
    public void SetKey(Key key, bool held)
    {
        var i = (int)key;
        if (held && !_held[i])
        {
            _pendingDown[i] = true;
        }
        else if (!held && _held[i])
        {
            _pendingUp[i] = true;
        }

        _held[i] = held;
    }

    /// <summary>A full press and release between two frames: the coming frame sees both edges (keys are queued, so none is lost).</summary>
    public void TapKey(Key key)
    {
        var i = (int)key;
        _pendingDown[i] = true;
        _pendingUp[i] = true;
    }

    /// <summary>
    /// A key as a backend saw it over one poll: whether it is held now and whether it went down since the last poll.
    /// A key that went down and came up again between two polls (a tap shorter than a frame) gives the coming frame
    /// both its edges, so the tap is not lost.
    /// </summary>
    public void ReportKey(Key key, bool held, bool wentDown)
    {
        if (wentDown && !held)
        {
            var i = (int)key;
            _pendingDown[i] = true;
            _pendingUp[i] = true;
            _held[i] = false;
            return;
        }

        SetKey(key, held);
    }

    /// <summary>
    /// A pointer button as a backend saw it over one poll, like <see cref="ReportKey"/>: a click shorter than a frame
    /// gives the coming frame both the press and the release.
    /// </summary>
    public void ReportPointerButton(int button, bool held, bool wentDown)
    {
        if ((uint)button >= 3)
        {
            return;
        }

        if (wentDown && !held)
        {
            _pendingButtonDown[button] = true;
            _pendingButtonUp[button] = true;
            _buttonHeld[button] = false;
            return;
        }

        SetPointerButton(button, held);
    }

    /// <summary>Sets a pointer button's held state at once; its edge shows in the coming frame.</summary>
    public void SetPointerButton(int button, bool held)
    {
        if ((uint)button >= 3)
        {
            return;
        }

        if (held && !_buttonHeld[button])
        {
            _pendingButtonDown[button] = true;
        }
        else if (!held && _buttonHeld[button])
        {
            _pendingButtonUp[button] = true;
        }

        _buttonHeld[button] = held;
    }

    /// <summary>Replaces the device's touches (they are the state of the coming frame and of every frame after it until changed).</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _deviceTouches.Clear();
        _deviceTouches.AddRange(touches);
    }

    public void ClearTouches() => _deviceTouches.Clear();

    public void AddTouch(Touch touch) => _deviceTouches.Add(touch);

    /// <summary>Releases everything (window lost focus).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _held.Length; i++)
        {
            SetKey((Key)i, false);
        }

        for (var b = 0; b < 3; b++)
        {
            SetPointerButton(b, false);
        }

        _deviceTouches.Clear();
    }
}

/// <summary>Static access to the input of the engine running on this thread.</summary>
public static class Input
{
    private static InputState S => GameEngine.Require().Input;

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool AnyKey => S.AnyKey;

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetPointerButton(int button) => S.GetPointerButton(button);

    public static bool GetPointerButtonDown(int button) => S.GetPointerButtonDown(button);

    public static bool GetPointerButtonUp(int button) => S.GetPointerButtonUp(button);

    public static Vector2 PointerPosition => S.PointerPosition;

    public static int TouchCount => S.TouchCount;

    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static float GetAxis(string name) => S.GetAxis(name);

    public static bool PointerLocked
    {
        get => S.PointerLocked;
        set => S.PointerLocked = value;
    }

    public static bool PointerVisible
    {
        get => S.PointerVisible;
        set => S.PointerVisible = value;
    }
}

/// <summary>The logical screen the frame is drawn at, in pixels.</summary>
public static class Screen
{
    public static int Width => GameEngine.Require().ScreenWidth;

    public static int Height => GameEngine.Require().ScreenHeight;

    /// <summary>
    /// False while nothing shows the frames (a headless run): work that only changes what is drawn can be skipped.
    /// </summary>
    public static bool FramesShown => GameEngine.Require().FramesShown;
}
