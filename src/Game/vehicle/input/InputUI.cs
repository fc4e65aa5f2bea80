using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.UI.StartMenu;
using Template.Scripts.UI.Tutorial;
using Template.Scripts.UI.WinLose;
using Template.Scripts.Utils;

namespace _Project.Scripts;

/// <summary>
/// The pedal panel: every frame, touches on the left, right, gas and brake buttons ramp the shared driving input
/// at 0.5 a second, and an axis whose buttons are not touched drops to 0 at once. Shows the panel with the level
/// start, hides it after the finish, and announces the first gas press of the scene.
/// </summary>
public class InputUI : InjectedMono, ILoadPreparation
{
    private const float InputRate = 0.5f;
    private const float HideDelay = 2f;

    [In]
    private WaitSystem _wait = null!;

    [In]
    private InputData _data = null!;

    public SceneObject PressLeft = null!;
    public SceneObject PressRight = null!;
    public SceneObject PressBack = null!;
    public SceneObject PressForward = null!;
    public SceneObject Restart = null!;

    private bool _isFirstGas = true;

    [Authored]
    private SceneObject _root = null!;

    /// <summary>The root of the whole control panel: while it is hidden no button can be touched.</summary>
    internal SceneObject Panel => _root;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    internal InputUI Wire(SceneObject root)
    {
        _root = root;
        return this;
    }

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<StartMenu.OnStartLevel>? _subOnStartLevel;
    private Action<FinishLevelHandler.FinishSignal>? _subOnFinish;

    public void PrepareAtLoad()
    {
        _hideRoot ??= HideRoot;
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.OnStartLevel>();
        _subOnFinish ??= OnFinish;
        _signalBus.Reserve<FinishLevelHandler.FinishSignal>();
    }

    public override void OnSyncStart()
    {
        _root.SetActive(false);
        _hideRoot ??= HideRoot;
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
        _signalBus.Sub(_subOnFinish ??= OnFinish);

        // Keys, the controller and scripted holds press these buttons through touches that carry the button's role.
        RegisterRole(TouchButtonRole.Left, PressLeft);
        RegisterRole(TouchButtonRole.Right, PressRight);
        RegisterRole(TouchButtonRole.Gas, PressForward);
        RegisterRole(TouchButtonRole.Brake, PressBack);
    }

    /// <summary>Replays the level; bound to the restart button.</summary>
    public void RestartLevel() => _sceneProgression.ReloadScene();

    /// <summary>One frame of holding the steer-left button.</summary>
    public void OnPressLeft() => Step(new Vector2(-InputRate * Time.DeltaTime, 0f));

    /// <summary>One frame of holding the steer-right button.</summary>
    public void OnPressRight() => Step(new Vector2(InputRate * Time.DeltaTime, 0f));

    /// <summary>One frame of holding gas; the first press of the scene is announced to the tutorial.</summary>
    public void OnPressForward()
    {
        if (_isFirstGas)
        {
            _isFirstGas = false;
            Log.Info("first gas press");
            _signalBus.Fire(new ClickTutoralUi.OnFirstGasClick());
        }

        Step(new Vector2(0f, InputRate * Time.DeltaTime));
    }

    /// <summary>One frame of holding the brake/reverse button.</summary>
    public void OnPressBack() => Step(new Vector2(0f, -InputRate * Time.DeltaTime));

    // Early in the frame, before the physics steps that copy the driving input: a press moves the roller in the
    // frame it arrives.
    protected override void OnEarlyFrame()
    {
        var steerTouched = false;
        var gasTouched = false;
        var touchInput = GameEngine.Current!.TouchInput;
        var touches = Input.Touches;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            if (touch.Role >= 0)
            {
                // A key, the controller or a scripted hold made this touch for a pedal: it is on that pedal's button,
                // whatever lies over it, and on nothing else.
                if (touchInput.ButtonOf(touch) is { } held)
                {
                    Count(held.SceneObject, ref steerTouched, ref gasTouched);
                }

                continue;
            }

            // Every hit is compared with every button: a touch counts for each button among the elements under it.
            var hits = UiHelper.RaycastMouse(touch.Position);
            for (var h = 0; h < hits.Count; h++)
            {
                if (hits[h].SceneObject is { } hit)
                {
                    Count(hit, ref steerTouched, ref gasTouched);
                }
            }
        }

        if (!steerTouched)
        {
            _data.Input.X = 0f;
        }

        if (!gasTouched)
        {
            _data.Input.Y = 0f;
        }
    }

    // One element under a touch, compared with the four buttons in their order, each comparison on its own.
    private void Count(SceneObject element, ref bool steerTouched, ref bool gasTouched)
    {
        if (ReferenceEquals(element, PressLeft))
        {
            OnPressLeft();
            steerTouched = true;
        }

        if (ReferenceEquals(element, PressRight))
        {
            OnPressRight();
            steerTouched = true;
        }

        if (ReferenceEquals(element, PressForward))
        {
            OnPressForward();
            gasTouched = true;
        }

        if (ReferenceEquals(element, PressBack))
        {
            OnPressBack();
            gasTouched = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (GameEngine.Current is null)
        {
            return;
        }

        UnregisterRole(TouchButtonRole.Left, PressLeft);
        UnregisterRole(TouchButtonRole.Right, PressRight);
        UnregisterRole(TouchButtonRole.Gas, PressForward);
        UnregisterRole(TouchButtonRole.Brake, PressBack);
    }

    // Leaves alone a role that another live panel has taken over since.
    private static void UnregisterRole(TouchButtonRole role, SceneObject? button)
    {
        var current = TouchButtonRoles.Get(GameEngine.Current!, role);
        if (current is null || ReferenceEquals(current, button?.Transform))
        {
            TouchButtonRoles.Unregister(role);
        }
    }

    private static void RegisterRole(TouchButtonRole role, SceneObject? button)
    {
        if (button?.Transform is RectTransform rt)
        {
            TouchButtonRoles.Register(role, rt);
        }
    }

    private void Step(Vector2 delta)
    {
        var v = _data.Input + delta;
        _data.Input = new Vector2(MathHelper.Clamp(v.X, -1f, 1f), MathHelper.Clamp(v.Y, -1f, 1f));
    }

    private void OnStartLevel(StartMenu.OnStartLevel signal) => _root.SetActive(true);

    // The pedals keep working until the panel goes.
    private void OnFinish(FinishLevelHandler.FinishSignal signal)
    {
        Restart.SetActive(false);
        _wait.WaitRoutine(HideDelay, _hideRoot ??= HideRoot);
    }

    // Made once: the finish that hides the panel comes on the deciding frame.
    private Action? _hideRoot;

    private void HideRoot() => _root.SetActive(false);
}
