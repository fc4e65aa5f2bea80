using System.Collections;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.Scenes;
using Template.Scripts.DI;
using Template.Scripts.Signal;
using Template.Scripts.Utils;

namespace Template.Scripts.UI.StartMenu;

/// <summary>
/// The start screen of a level: shown one frame after the scene starts, it waits for the first tap (or its button),
/// announces the start of play and then removes itself for the rest of the scene.
/// </summary>
public class StartMenu : InjectedMono, ILoadPreparation
{
    /// <summary>When set, a release of the primary pointer anywhere on the screen starts the level.</summary>
    public bool IsTap = true;

    [Authored]
    private SceneObject _view = null!;

    // Authored for a squash effect on the click; the menu plays none, so the level start never waits for one.
#pragma warning disable CS0414
    [Authored]
    private Transform? _squashObject;
#pragma warning restore CS0414

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    public StartMenu Wire(SceneObject view, Transform? squashObject = null)
    {
        _view = view;
        _squashObject = squashObject;
        return this;
    }

    /// <summary>Whether the menu's view is on screen (from its first frame until the level starts).</summary>
    public bool IsOpen => _view is { ActiveInHierarchy: true };

    /// <summary>Starts the level; also bound to the menu's button.</summary>
    public void OnClick() => Squash(_startLevel ??= StartLevel);

    // The routine that shows the menu and the start's callback, made during the level's load (the engine keeps room
    // for the routine), so that neither the first frame nor the first tap allocates.
    private IEnumerator? _show;
    private Action? _startLevel;

    public void PrepareAtLoad()
    {
        _startLevel ??= StartLevel;
        if (_show is null)
        {
            _show = ShowRoutine();
            GameEngine.Current?.ReserveMoreRoutines(1);
        }
    }

    protected override void OnFirstFrame()
    {
        var show = _show ?? ShowRoutine();
        _show = null;
        RunRoutine(show);
    }

    protected override void OnFrame()
    {
        if (IsTap && IsStartTap())
        {
            OnClick();
        }
    }

    // The one place the menu hears a tap. A tap on another element (the settings gear, the open settings panel)
    // belongs to that element: starting the level as well would open the booster overlay over it.
    private bool IsStartTap() => Input.GetPointerButtonUp(0) && !UiHelper.IsOnUiOutside(Transform);

    // The callback runs at once, with or without a squash object.
    private static void Squash(Action onDone) => onDone();

    private IEnumerator ShowRoutine()
    {
        yield return null;
        _view.SetActive(true);
    }

    private void StartLevel()
    {
        // Every subscriber has run before the menu hides itself.
        _signalBus.Fire(new OnStartLevel());
        _view.SetActive(false);
        SceneObject.SetActive(false);
    }

    /// <summary>Fired once the player starts the level.</summary>
    public struct OnStartLevel : ISignal
    {
    }
}
