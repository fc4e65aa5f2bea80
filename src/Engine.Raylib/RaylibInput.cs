/*
 * Each call to Poll copies one snapshot of raylib's device state into the engine's InputState:
 * focus first, then gamepad, keys, pointer, wheel and buttons, and last the cursor modes the
 * engine asked for. One table of key pairs drives both directions: it is walked to report each
 * key's state, and its reverse turns raylib's queued key codes into engine keys. Fields carry over
 * from poll to poll only what is needed to notice a change, such as the last focus, pointer
 * position and applied cursor modes.
 */
using System.Numerics;
using Engine.Controls;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;
using EngineKey = Engine.Controls.Key;

namespace Engine.Raylib;

/// <summary>
/// Reads raylib's keyboard and mouse into the engine's input state: keys, pointer (logical pixels, lower-left
/// origin), buttons and wheel. Device state only: the engine makes the touches from it. A key or button pressed
/// and released again since the last poll still reaches the frame as a press and a release: keys through raylib's
/// queue of pressed keys, buttons through <see cref="MouseButtonQueue"/>.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Must stay declared above FromRaylib: static initialisers run in textual order, and
    /// BuildReverseMap reads this table.
    /// </summary>
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    // raylib's key codes (below 512) to the engine's keys, for the queue of pressed keys.
    private static readonly EngineKey[] FromRaylib = BuildReverseMap();

    /// <summary>
    /// Indexed by a key's numeric value, so the length fits only while the enum's values run from 0
    /// without gaps.
    /// </summary>
    private readonly bool[] _queued = new bool[Enum.GetValues<EngineKey>().Length];

    /// <summary>
    /// Cursor modes last passed to raylib, compared at each poll so that its cursor calls are made
    /// only on a change.
    /// </summary>
    private bool _lockedApplied;
    private bool _hiddenApplied;
    private Vector2 _lastPointer;
    private bool _hadFocus = true;
    private readonly RaylibGamepad _gamepad = new();

    public void Poll(GameEngine engine, Letterbox letterbox)
    {
        var input = engine.Input;
        var focused = Rl.IsWindowFocused();
        // Runs on the poll where focus is lost, not on each poll without it.
        if (!focused && _hadFocus)
        {
            input.ReleaseAll();
        }

        _hadFocus = focused;
        input.HasFocus = focused;
        input.Gamepad = _gamepad.Read();
        // raylib's pressed state needs the key still down at the end of its poll; its queue holds every press.
        Array.Clear(_queued);
        // Drains the queue down to the 0 that marks it empty.
        for (var code = Rl.GetKeyPressed(); code > 0; code = Rl.GetKeyPressed())
        {
            // The unsigned comparison bounds the index before the lookup; a code without a map
            // entry finds the array's default value, which is taken to be None.
            if ((uint)code < (uint)FromRaylib.Length && FromRaylib[code] != EngineKey.None)
            {
                _queued[(int)FromRaylib[code]] = true;
            }
        }

        foreach (var (key, rl) in KeyMap)
        {
            // A key tapped between two polls arrives as not down but pressed, thanks to its queued
            // flag.
            input.ReportKey(key, Rl.IsKeyDown(rl), _queued[(int)key] || Rl.IsKeyPressed(rl));
        }

        var pointer = letterbox.WindowToLogical(Rl.GetMousePosition());
        input.PointerPosition = pointer;
        if (input.PointerLocked)
        {
            // The locked delta comes from raylib in window pixels, not through the letterbox; Y is
            // negated because raylib's grows downwards.
            var d = Rl.GetMouseDelta();
            input.PointerDelta = new Vector2(d.X, -d.Y);
        }
        else
        {
            input.PointerDelta = pointer - _lastPointer;
        }

        // Updated while locked too, so the first delta after unlocking does not span the whole
        // locked stretch.
        _lastPointer = pointer;
        input.Scroll = Rl.GetMouseWheelMove();
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            // Either source makes a press; the non-short-circuit | evaluates both for each button.
            var pressed = MouseButtonQueue.TakePress(b) | Rl.IsMouseButtonPressed(button);
            input.ReportPointerButton(b, Rl.IsMouseButtonDown(button), pressed);
        }

        ApplyPointerModes(input);
    }

    private void ApplyPointerModes(InputState input)
    {
        if (input.PointerLocked != _lockedApplied)
        {
            _lockedApplied = input.PointerLocked;
            if (_lockedApplied)
            {
                Rl.DisableCursor();
            }
            else
            {
                Rl.EnableCursor();
            }
        }

        var hidden = !input.PointerVisible;
        // A visibility change made during a lock waits, with _hiddenApplied left as it was. Since
        // the lock is handled first, the call that unlocks the cursor also applies the waiting
        // change.
        if (hidden != _hiddenApplied && !_lockedApplied)
        {
            _hiddenApplied = hidden;
            if (hidden)
            {
                Rl.HideCursor();
            }
            else
            {
                Rl.ShowCursor();
            }
        }
    }

    private static EngineKey[] BuildReverseMap()
    {
        var map = new EngineKey[512];
        foreach (var (key, rl) in KeyMap)
        {
            // Each raylib code in KeyMap must be below 512, or this write throws while the type
            // initialises.
            map[(int)rl] = key;
        }

        return map;
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>();
        for (var k = EngineKey.A; k <= EngineKey.Z; k++)
        {
            // Offsets pair the two enums, so both must list the letters consecutively: C is A + 2,
            // giving raylib's 65 + 2 = 67. The digit, function and keypad loops rely on the same.
            map.Add((k, KeyboardKey.A + (k - EngineKey.A)));
        }

        for (var k = EngineKey.Alpha0; k <= EngineKey.Alpha9; k++)
        {
            map.Add((k, KeyboardKey.Zero + (k - EngineKey.Alpha0)));
        }

        for (var k = EngineKey.F1; k <= EngineKey.F12; k++)
        {
            map.Add((k, KeyboardKey.F1 + (k - EngineKey.F1)));
        }

        for (var k = EngineKey.Keypad0; k <= EngineKey.Keypad9; k++)
        {
            map.Add((k, KeyboardKey.Kp0 + (k - EngineKey.Keypad0)));
        }

        // Keys outside the consecutive runs are paired by hand; a key missing from the finished
        // table is never reported, whether held or queued.
        map.AddRange(
        [
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.Up, KeyboardKey.Up), (EngineKey.Down, KeyboardKey.Down), (EngineKey.Left, KeyboardKey.Left), (EngineKey.Right, KeyboardKey.Right),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equals, KeyboardKey.Equal), (EngineKey.LeftBracket, KeyboardKey.LeftBracket),
            (EngineKey.RightBracket, KeyboardKey.RightBracket), (EngineKey.Semicolon, KeyboardKey.Semicolon), (EngineKey.Apostrophe, KeyboardKey.Apostrophe),
            (EngineKey.Comma, KeyboardKey.Comma), (EngineKey.Period, KeyboardKey.Period), (EngineKey.Slash, KeyboardKey.Slash),
            (EngineKey.Backslash, KeyboardKey.Backslash), (EngineKey.Grave, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
