using System.Numerics;
using Engine;
using Engine.Preferences;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.Signal;

namespace Template.Scripts.UI.Tutorial;

/// <summary>
/// The accelerator hint: shown at the start of a level until the player has pressed the accelerator once while it
/// was showing; "ShowTutorial" remembers that across runs.
/// </summary>
public class ClickTutoralUi : InjectedMono, ILoadPreparation
{
    public const string ShowTutorialPrefsId = "ShowTutorial";

    private const float AnimationDelay = 0.5f;

    [Authored]
    private RectTransform _view = null!;

    [Authored]
    private Animator _animator1 = null!;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    public ClickTutoralUi Wire(RectTransform view, Animator animator1)
    {
        _view = view;
        _animator1 = animator1;
        return this;
    }

    [In]
    private WaitSystem _waitSystem = null!;

    private bool _tutorialIsActive;
    private RoutineHandle _delayedAnimation;

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<ClickTutorialSignal>? _subOnTutorialSignal;
    private Action<ClickTutorialAnchorPositionSignal>? _subOnTutorialPos;
    private Action<StartMenu.StartMenu.OnStartLevel>? _subOnStartLevel;
    private Action<OnFirstGasClick>? _subOnFirstGas;

    public void PrepareAtLoad()
    {
        _subOnTutorialSignal ??= OnTutorialSignal;
        _signalBus.Reserve<ClickTutorialSignal>();
        _subOnTutorialPos ??= OnTutorialPos;
        _signalBus.Reserve<ClickTutorialAnchorPositionSignal>();
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.StartMenu.OnStartLevel>();
        _subOnFirstGas ??= OnFirstGas;
        _signalBus.Reserve<OnFirstGasClick>();
    }

    public override void OnSyncStart()
    {
        StopAnimation();
        _signalBus.Sub(_subOnTutorialSignal ??= OnTutorialSignal);
        _signalBus.Sub(_subOnTutorialPos ??= OnTutorialPos);
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
        _signalBus.Sub(_subOnFirstGas ??= OnFirstGas);
    }

    private void StartAnimation()
    {
        _view.SceneObject.SetActive(true);
        _delayedAnimation.Stop();
        _delayedAnimation = _waitSystem.WaitRoutine(AnimationDelay, ShowAnimator);
    }

    private void ShowAnimator()
    {
        _animator1.SceneObject.SetActive(true);
        _animator1.Enabled = true;
    }

    // A pending delayed step is left to run: a hint hidden within its first half second still starts its animator.
    private void StopAnimation()
    {
        _view.SceneObject.SetActive(false);
        _animator1.Enabled = false;
        _animator1.SceneObject.SetActive(false);
    }

    private void OnStartLevel(StartMenu.StartMenu.OnStartLevel signal)
    {
        if (Prefs.GetInt(ShowTutorialPrefsId, 0) != 0)
        {
            return;
        }

        StartAnimation();
        _tutorialIsActive = true;
    }

    private void OnFirstGas(OnFirstGasClick signal)
    {
        if (!_tutorialIsActive)
        {
            return;
        }

        StopAnimation();
        Prefs.SetInt(ShowTutorialPrefsId, 1);
        _tutorialIsActive = false;
    }

    private void OnTutorialSignal(ClickTutorialSignal signal)
    {
        if (signal.IsActive)
        {
            StartAnimation();
        }
        else
        {
            StopAnimation();
        }
    }

    private void OnTutorialPos(ClickTutorialAnchorPositionSignal signal)
    {
        _view.AnchoredPosition = new Vector2(signal.Position.X, signal.Position.Y);
        OnTutorialSignal(new ClickTutorialSignal { IsActive = signal.IsActive });
    }

    /// <summary>The accelerator was pressed for the first time in the scene.</summary>
    public struct OnFirstGasClick : ISignal
    {
    }

    /// <summary>Shows or hides the hint.</summary>
    public struct ClickTutorialSignal : ISignal
    {
        public bool IsActive;
    }

    /// <summary>Shows or hides the hint at a world position.</summary>
    public struct ClickTutorialAnchorPositionSignal : ISignal
    {
        public bool IsActive;
        public Vector3 Position;
    }
}
