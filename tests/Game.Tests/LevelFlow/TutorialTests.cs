// The accelerator hint: shown at level start until completed, animated after its delay, dismissed by the first gas press.
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.TestSupport;
using Template.Scripts.UI.Tutorial;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Loads a level with the hint component wired to a view and an animator, then steps time around
/// the hint's delay and fires its signals on the level's bus. Build stores the preference before
/// the load and runs one frame, after which view and animator must be hidden. Starting the level
/// shows the view at once and the animator only later.
/// </summary>
public class TutorialTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private LevelObjects _level = null!;
    private SceneObject _view = null!;
    private Animator _animator = null!;

    public void Dispose() => _host.Dispose();

    private void Build(int? storedShowTutorial)
    {
        if (storedShowTutorial is { } stored)
        {
            _host.Engine.Preferences.SetInt(ClickTutoralUi.ShowTutorialPrefsId, stored);
        }

        _host.Load("level", _ =>
        {
            _level = LevelRig.System();
            var canvas = UiRig.Canvas();
            _view = UiRig.Group("Hint", canvas.Transform);
            _animator = UiRig.Group("Hand", _view.Transform).AddComponent<Animator>();
            new SceneObject("Tutorial").AddComponent<ClickTutoralUi>().Wire(view: (RectTransform)_view.Transform, animator1: _animator);
        });
        _host.Step();
    }

    private void Fire<T>(T signal)
        where T : struct, Template.Scripts.Signal.ISignal => _level.Probe.Bus.Fire(signal);

    /// <summary>
    /// Both the object and the component must be on; either one alone does not count as shown.
    /// </summary>
    private bool AnimatorShown => _animator.SceneObject.ActiveSelf && _animator.Enabled;

    /// <summary>
    /// An unset key and 0 let the hint show, while 1 and 2 suppress it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_hint_shows_at_level_start_until_the_first_gas_press_completes_it(int? stored, bool shown)
    {
        Build(stored);
        Assert.False(_view.ActiveSelf);
        Assert.False(_animator.SceneObject.ActiveSelf);

        _level.Probe.StartLevel();
        Assert.Equal(shown, _view.ActiveSelf);
        Assert.False(AnimatorShown);
        // The two steps bracket the delay: nothing after 0.45 s, the animation by 0.55 s.
        _host.StepSeconds(0.45f);
        Assert.False(AnimatorShown);
        _host.StepSeconds(0.1f);
        Assert.Equal(shown, AnimatorShown);

        Fire(new ClickTutoralUi.OnFirstGasClick());
        Assert.False(_view.ActiveSelf);
        Assert.False(_animator.SceneObject.ActiveSelf);
        // Dismissing a hint that showed stores 1; one that never showed leaves the key alone, so a
        // stored 2 stays 2. HasKey makes an unset key compare as null instead of as a default
        // number.
        Assert.Equal(shown ? 1 : stored, _host.Engine.Preferences.HasKey(ClickTutoralUi.ShowTutorialPrefsId) ? _host.Engine.Preferences.GetInt(ClickTutoralUi.ShowTutorialPrefsId) : null);

        // Shown again by other code, the hint ignores later gas presses: it was dismissed once already.
        Fire(new ClickTutoralUi.ClickTutorialSignal { IsActive = true });
        Fire(new ClickTutoralUi.OnFirstGasClick());
        Assert.True(_view.ActiveSelf);
    }

    [Fact]
    public void A_new_start_cancels_the_pending_animation_step_and_waits_its_own_delay()
    {
        Build(null);
        _level.Probe.StartLevel();
        _host.StepSeconds(0.3f);
        Fire(new ClickTutoralUi.ClickTutorialAnchorPositionSignal { IsActive = true, Position = new(120f, -40f, 9f) });
        // Only the first two components of the signal's position are used; the 9 is dropped.
        Assert.Equal(new System.Numerics.Vector2(120f, -40f), ((RectTransform)_view.Transform).AnchoredPosition);

        // Now 0.6 s after the first start but 0.3 s after the second: a step left over from the
        // first would already have shown the animator. Another 0.25 s makes 0.55 s for the second.
        _host.StepSeconds(0.3f);
        Assert.False(AnimatorShown);
        _host.StepSeconds(0.25f);
        Assert.True(AnimatorShown);
    }
}
