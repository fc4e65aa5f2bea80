using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Turns touches (and the pointer when no touch is down) into button presses and clicks, once per frame.
/// A click needs the press and the release of one finger over the same button, which must be interactable then.
/// </summary>
internal sealed class UiEventSystem
{
    /// <summary>Finger id of the pointer when it acts without touches.</summary>
    public const int PointerFingerId = -1;

    private static readonly ConditionalWeakTable<GameEngine, UiEventSystem> Systems = new();

    private readonly GameEngine _engine;
    private readonly Dictionary<int, Button?> _pressed = new();
    private readonly List<UiHit> _hits = new();
    private readonly List<int> _released = new();
    private long _lastFrame = -1;

    private UiEventSystem(GameEngine engine)
    {
        _engine = engine;
    }

    public static UiEventSystem? Of(GameEngine? engine) => engine is null ? null : Systems.GetValue(engine, e => new UiEventSystem(e));

    /// <summary>Handles this frame's touches; further calls in the same frame do nothing.</summary>
    public void ProcessFrame()
    {
        var frame = _engine.Time.FrameCount;
        if (frame == _lastFrame)
        {
            return;
        }

        _lastFrame = frame;
        var input = _engine.Input;
        if (input.TouchCount > 0)
        {
            for (var i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                Handle(t.FingerId, t.Phase, t.Position);
            }
        }
        else if (input.GetPointerButtonDown(0) || input.GetPointerButton(0) || input.GetPointerButtonUp(0))
        {
            var phase = input.GetPointerButtonDown(0) ? TouchPhase.Began : input.GetPointerButtonUp(0) ? TouchPhase.Ended : TouchPhase.Stationary;
            Handle(PointerFingerId, phase, input.PointerPosition);
            if (input.GetPointerButtonDown(0) && input.GetPointerButtonUp(0))
            {
                Handle(PointerFingerId, TouchPhase.Ended, input.PointerPosition);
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

    private void Handle(int finger, TouchPhase phase, Vector2 position)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                var target = ButtonAt(position);
                _pressed[finger] = target;
                if (target is not null)
                {
                    target.IsPressed = target.Interactable;
                }

                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_pressed.TryGetValue(finger, out var held) && held is not null)
                {
                    held.IsPressed = held.Interactable && ReferenceEquals(ButtonAt(position), held);
                }

                break;
            case TouchPhase.Ended:
                if (_pressed.Remove(finger, out var pressed) && pressed is not null)
                {
                    pressed.IsPressed = false;
                    if (ReferenceEquals(ButtonAt(position), pressed))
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
