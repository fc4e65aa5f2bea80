using System.Numerics;
using Engine.Controls;
using Engine.Hosting;

namespace Engine.UI;

/// <summary>
/// Turns touches (and the pointer when no touch is down) into button presses and clicks: the engine runs it once per
/// frame, as a phase of its own before the every-frame hooks. A click needs the press and the release of one finger
/// over the same button, which must be interactable then. A touch made for a role (a key, a controller, a hold from
/// code) presses its role's button, or the button it belongs to, without a hit test; every other touch presses the
/// button under it.
/// </summary>
internal sealed class UiEventSystem
{
    /// <summary>Finger id of the pointer when it acts without touches.</summary>
    public const int PointerFingerId = -1;

    private readonly GameEngine _engine;
    private readonly Dictionary<int, Button?> _pressed = new();
    private readonly List<UiHit> _hits = new();
    private readonly List<int> _released = new();

    internal UiEventSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Handles this frame's touches.</summary>
    public void ProcessFrame()
    {
        var input = _engine.Input;
        if (input.TouchCount > 0)
        {
            for (var i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                Handle(t, t.Phase);
            }
        }
        else if (input.GetPointerButtonDown(0) || input.GetPointerButton(0) || input.GetPointerButtonUp(0))
        {
            var phase = input.GetPointerButtonDown(0) ? TouchPhase.Began : input.GetPointerButtonUp(0) ? TouchPhase.Ended : TouchPhase.Stationary;
            var pointer = new Touch { FingerId = PointerFingerId, Position = input.PointerPosition, Phase = phase };
            Handle(pointer, phase);
            if (input.GetPointerButtonDown(0) && input.GetPointerButtonUp(0))
            {
                Handle(pointer, TouchPhase.Ended);
            }
        }

        // A finger that vanished without an end (focus lost) presses nothing any more.
        _released.Clear();
        foreach (var (finger, button) in _pressed)
        {
            if (!IsStillDown(finger))
            {
                _released.Add(finger);
                if (button is not null)
                {
                    button.IsPressed = false;
                }
            }
        }

        foreach (var finger in _released)
        {
            _pressed.Remove(finger);
        }
    }

    private bool IsStillDown(int finger)
    {
        var input = _engine.Input;
        if (finger == PointerFingerId)
        {
            return input.GetPointerButton(0);
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).FingerId == finger)
            {
                return true;
            }
        }

        return false;
    }

    private void Handle(in Touch touch, TouchPhase phase)
    {
        var finger = touch.FingerId;
        switch (phase)
        {
            case TouchPhase.Began:
                var target = ButtonOf(touch);
                _pressed[finger] = target;
                if (target is not null)
                {
                    target.IsPressed = target.Interactable;
                }

                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_pressed.TryGetValue(finger, out var held) && held is not null)
                {
                    held.IsPressed = held.Interactable && ReferenceEquals(ButtonOf(touch), held);
                }

                break;
            case TouchPhase.Ended:
                if (_pressed.Remove(finger, out var pressed) && pressed is not null)
                {
                    pressed.IsPressed = false;
                    if (ReferenceEquals(ButtonOf(touch), pressed))
                    {
                        pressed.Click();
                    }
                }

                break;
            case TouchPhase.Canceled:
                if (_pressed.Remove(finger, out var canceled) && canceled is not null)
                {
                    canceled.IsPressed = false;
                }

                break;
        }
    }

    /// <summary>The button a touch is on: its role's (no hit test), or the one under a real finger or the pointer.</summary>
    private Button? ButtonOf(in Touch touch)
    {
        if (touch.Role >= 0)
        {
            var held = _engine.TouchInput.ButtonOf(touch)?.SceneObject.GetComponentInParent<Button>();
            return held is { IsActiveAndEnabled: true } ? held : null;
        }

        return ButtonAt(touch.Position);
    }

    /// <summary>The button owning the topmost raycast target under a point (on its object or a parent), or null.</summary>
    private Button? ButtonAt(Vector2 position)
    {
        UiRaycaster.RaycastAll(_engine, position, _hits);
        if (_hits.Count == 0 || _hits[0].SceneObject is not { } top)
        {
            return null;
        }

        var button = top.GetComponentInParent<Button>();
        return button is { IsActiveAndEnabled: true } ? button : null;
    }
}
