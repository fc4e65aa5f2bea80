using System.Numerics;

namespace Engine.Controls;

/// <summary>
/// Everything that feeds one frame of the simulation from outside: the frame time and the device state as the
/// backend (or a scripted player) left it before the frame's edges are set, plus the holds and taps code asked for.
/// Held things (keys, buttons, touches, controller, focus, code holds) carry over from frame to frame; edges,
/// pointer movement, wheel movement and a code tap belong to one frame only.
/// </summary>
internal sealed class DeviceFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Unscaled seconds of the frame as the engine took them.</summary>
    public float Delta { get; set; }

    internal readonly bool[] Held = new bool[KeyCount];
    internal readonly bool[] PendingDown = new bool[KeyCount];
    internal readonly bool[] PendingUp = new bool[KeyCount];
    internal readonly List<Touch> Touches = new(8);

    internal Vector2 Pointer;
    internal Vector2 PointerDelta;
    internal float Scroll;

    /// <summary>Bits 0-2 held pointer buttons, 3-5 their down edges, 6-8 their up edges.</summary>
    internal int Buttons;

    internal GamepadState Gamepad;
    internal bool HasFocus = true;

    /// <summary>Bits 0-3 the roles code holds (role numbers 0-3), bit 4 a tap asked from code.</summary>
    internal int CodeHolds;

    internal const int ButtonHeldMask = 0b111;
    internal const int CodeHoldMask = 0b1111;
    internal const int CodeTapBit = 1 << 4;

    /// <summary>Keeps what carries over and forgets what belonged to the last frame only.</summary>
    internal void StartNext()
    {
        Array.Clear(PendingDown);
        Array.Clear(PendingUp);
        PointerDelta = Vector2.Zero;
        Scroll = 0f;
        Buttons &= ButtonHeldMask;
        CodeHolds &= CodeHoldMask;
    }

    internal void CopyFrom(DeviceFrame other)
    {
        Delta = other.Delta;
        Array.Copy(other.Held, Held, KeyCount);
        Array.Copy(other.PendingDown, PendingDown, KeyCount);
        Array.Copy(other.PendingUp, PendingUp, KeyCount);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Pointer = other.Pointer;
        PointerDelta = other.PointerDelta;
        Scroll = other.Scroll;
        Buttons = other.Buttons;
        Gamepad = other.Gamepad;
        HasFocus = other.HasFocus;
        CodeHolds = other.CodeHolds;
    }

    /// <summary>Whether a key is held in this frame.</summary>
    public bool IsHeld(Key key) => Held[(int)key];
}

public sealed partial class InputState
{
    /// <summary>Copies the device state the coming frame will see (held and pending) into <paramref name="frame"/>.</summary>
    internal void CaptureDevice(DeviceFrame frame)
    {
        Array.Copy(_held, frame.Held, _held.Length);
        Array.Copy(_pendingDown, frame.PendingDown, _held.Length);
        Array.Copy(_pendingUp, frame.PendingUp, _held.Length);
        frame.Pointer = PointerPosition;
        frame.PointerDelta = _pendingDelta;
        frame.Scroll = _pendingScroll;
        var buttons = 0;
        for (var b = 0; b < 3; b++)
        {
            buttons |= (_buttonHeld[b] ? 1 : 0) << b;
            buttons |= (_pendingButtonDown[b] ? 1 : 0) << (b + 3);
            buttons |= (_pendingButtonUp[b] ? 1 : 0) << (b + 6);
        }

        frame.Buttons = buttons;
        frame.Touches.Clear();
        frame.Touches.AddRange(_deviceTouches);
        frame.Gamepad = Gamepad;
        frame.HasFocus = HasFocus;
    }

    /// <summary>Makes the device state exactly <paramref name="frame"/>'s, whatever the backend polled.</summary>
    internal void RestoreDevice(DeviceFrame frame)
    {
        Array.Copy(frame.Held, _held, _held.Length);
        Array.Copy(frame.PendingDown, _pendingDown, _held.Length);
        Array.Copy(frame.PendingUp, _pendingUp, _held.Length);
        PointerPosition = frame.Pointer;
        _pendingDelta = frame.PointerDelta;
        _pendingScroll = frame.Scroll;
        for (var b = 0; b < 3; b++)
        {
            _buttonHeld[b] = (frame.Buttons & (1 << b)) != 0;
            _pendingButtonDown[b] = (frame.Buttons & (1 << (b + 3))) != 0;
            _pendingButtonUp[b] = (frame.Buttons & (1 << (b + 6))) != 0;
        }

        _deviceTouches.Clear();
        _deviceTouches.AddRange(frame.Touches);
        Gamepad = frame.Gamepad;
        HasFocus = frame.HasFocus;
    }
}

public sealed partial class TouchInput
{
    /// <summary>The roles code holds and whether code asked for a tap, as <see cref="DeviceFrame"/> bits.</summary>
    internal int CaptureCodeHolds()
    {
        var bits = 0;
        for (var r = 0; r < 4; r++)
        {
            bits |= (_heldByCode.Held(r) ? 1 : 0) << r;
        }

        return bits | (_tapFromCode ? DeviceFrame.CodeTapBit : 0);
    }

    internal void RestoreCodeHolds(int bits)
    {
        for (var r = 0; r < 4; r++)
        {
            _heldByCode.Set(r, (bits & (1 << r)) != 0);
        }

        _tapFromCode = (bits & DeviceFrame.CodeTapBit) != 0;
    }
}
