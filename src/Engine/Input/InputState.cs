using System.Numerics;

namespace Engine;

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
/// Input of one frame: touches, pointer, keys and named axes. The backend (or a test) writes it at the start of
/// each frame; game code reads it through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly List<Touch> _touches = new(8);

    public Vector2 PointerPosition { get; set; }

    /// <summary>Pointer movement this frame in pixels (or in lock units while the pointer is locked).</summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>Wheel movement this frame; positive scrolls up (away from the player).</summary>
    public float Scroll { get; set; }

    /// <summary>The pointer is locked to the window centre.</summary>
    public bool PointerLocked { get; set; }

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

    /// <summary>Clears the per-frame edges (down and up) and the deltas; held states stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        PointerDelta = Vector2.Zero;
        Scroll = 0f;
    }

    /// <summary>Sets a key's held state, producing down and up edges for this frame.</summary>
    public void SetKey(Key key, bool held)
    {
        var i = (int)key;
        if (held && !_held[i])
        {
            _down[i] = true;
        }
        else if (!held && _held[i])
        {
            _up[i] = true;
        }

        _held[i] = held;
    }

    /// <summary>Marks a full press and release within this frame (keys are queued, so none is lost).</summary>
    public void TapKey(Key key)
    {
        var i = (int)key;
        _down[i] = true;
        _up[i] = true;
    }

    public void SetPointerButton(int button, bool held)
    {
        if ((uint)button >= 3)
        {
            return;
        }

        if (held && !_buttonHeld[button])
        {
            _buttonDown[button] = true;
        }
        else if (!held && _buttonHeld[button])
        {
            _buttonUp[button] = true;
        }

        _buttonHeld[button] = held;
    }

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void ClearTouches() => _touches.Clear();

    public void AddTouch(Touch touch) => _touches.Add(touch);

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

        _touches.Clear();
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
}
