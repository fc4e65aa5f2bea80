using System.Collections;
using System.Globalization;
using Engine;
using Engine.Hosting;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Template.Scripts.DI;
using _Project.Scripts;

namespace Template.Scripts.UI.Helpers;

/// <summary>
/// The booster overlay: a booster start shows it and brings the game to a standstill within one real second while
/// the countdown runs; the overlay's button hides it and brings the game back to speed.
/// </summary>
public class BoosterView : InjectedMono, ILoadPreparation
{
    private const float SlowDownSeconds = 1f;

    [In]
    private BoosterSystem _booster = null!;

    [Authored]
    private SceneObject _view = null!;

    [Authored]
    private Text _timerText = null!;

    [Authored]
    private SceneObject _timerParent = null!;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    internal BoosterView Wire(SceneObject view, Text timerText, SceneObject timerParent)
    {
        _view = view;
        _timerText = timerText;
        _timerParent = timerParent;
        return this;
    }

    private Tween? _current;

    // The speed-up of the last click. It is deliberately not `_current` (a booster start leaves it running); it is
    // kept only so that the end of the scene can stop it.
    private Tween? _speedUp;

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<OnBoosterSignal>? _subOnBooster;

    public void PrepareAtLoad()
    {
        _subOnBooster ??= OnBooster;
        _signalBus.Reserve<OnBoosterSignal>();
        _countdown ??= new Countdown(this);
        _ = Seconds(0);
    }

    public override void OnSyncStart()
    {
        _signalBus.Sub(_subOnBooster ??= OnBooster);
        _timerText.Value = string.Empty;
        _view.SetActive(false);
        _timerParent.SetActive(false);
        _countdown ??= new Countdown(this);

        // The labels are made now, with the scene, instead of by the first booster.
        _ = Seconds(0);
    }

    /// <summary>Hides the overlay and speeds the game back up over one real second; bound to the overlay's button.</summary>
    public void OnClick()
    {
        _view.SetActive(false);
        _current?.Kill();
        Time.TimeScale = 0f;

        // Not in `_current`: a later booster start does not stop the speed-up (it sets the scale to 1 itself).
        _speedUp = Tweens.Value(Time.TimeScale, 1f, SlowDownSeconds, SetTimeScale).SetRealTime();
    }

    // The time scale belongs to the engine, not the scene: a scene left while the overlay held the game (a restart
    // behind it, a scene load during the slow-down) must not hand a stopped or slowing clock to the next scene.
    protected override void OnDestroyed()
    {
        var touchedTimeScale = _current is not null || _speedUp is not null;
        _current?.Kill();
        _speedUp?.Kill();
        if (touchedTimeScale && GameEngine.Current is not null)
        {
            Time.TimeScale = 1f;
        }
    }

    private static void SetTimeScale(float value) => Time.TimeScale = value;

    // The countdown's labels "00" to "99", made once instead of one string a second.
    private static readonly string[] TwoDigits = [.. Enumerable.Range(0, 100).Select(n => n.ToString("00", CultureInfo.InvariantCulture))];

    private static string Seconds(int seconds) =>
        (uint)seconds < (uint)TwoDigits.Length ? TwoDigits[seconds] : string.Format(CultureInfo.InvariantCulture, "{0:00}", seconds);

    // The end of a booster leaves the overlay as it is.
    private void OnBooster(OnBoosterSignal signal)
    {
        if (!signal.IsEnabled)
        {
            return;
        }

        _view.SetActive(true);
        _current?.Kill();
        Time.TimeScale = 1f;
        _current = Tweens.Value(Time.TimeScale, 0f, SlowDownSeconds, SetTimeScale).SetRealTime();

        // A booster that starts while the last countdown still runs gets a countdown of its own, as a routine would.
        var countdown = _countdown is { IsFree: true } free ? free : new Countdown(this);
        _countdown ??= countdown;
        countdown.Start(_booster.TimeForBooster);
    }

    // The countdown's steps, made with the scene: boosters start while the game plays.
    private Countdown? _countdown;

    /// <summary>
    /// Counts down in whole game seconds; the label is written before its group shows, and the group goes one game
    /// second after "00". Waits are scaled, so the countdown stands still while the game does.
    /// </summary>
    private sealed class Countdown(BoosterView view) : RoutineSteps
    {
        private readonly WaitSeconds _second = new(1f);
        private float _time;
        private float _elapsed;
        private bool _waited;

        public void Start(float time)
        {
            _time = time;
            _elapsed = 0f;
            _waited = false;
            Run(view);
        }

        protected override bool Step()
        {
            if (_waited)
            {
                _waited = false;
                view._timerParent.SetActive(true);
            }

            if (!(_elapsed > _time - float.Epsilon))
            {
                view._timerText.Value = Seconds((int)(_time - _elapsed));
                _elapsed += 1f;
                _waited = true;
                Current = _second;
                return true;
            }

            view._timerParent.SetActive(false);
            view._timerText.Value = string.Empty;
            return false;
        }
    }
}
