// The booster overlay: its slow-down and speed-up of the time scale, and the countdown that follows game time.
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using Template.Scripts.UI.Helpers;
using _Project.Scripts;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Drives the booster overlay through signals on the level's bus and through its button, and
/// watches the time scale and the countdown label. The constructor loads a level with a five-second
/// booster and steps once, so each test begins with a started view at full speed. StepSeconds
/// counts real time, while the countdown follows game time, which slows, stops and speeds up with
/// the time scale. The tests therefore measure the two separately.
/// </summary>
public class BoosterViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private LevelObjects _level = null!;
    private BoosterView _booster = null!;
    private SceneObject _view = null!;
    private SceneObject _timerParent = null!;
    private Text _timerText = null!;

    public BoosterViewTests()
    {
        _host.Load("level", _ =>
        {
            _level = LevelRig.System(system => system.AddComponent<BoosterSystem>().TimeForBooster = 5f);
            var canvas = UiRig.Canvas();
            _view = UiRig.Group("Overlay", canvas.Transform);
            _timerParent = UiRig.Group("Timer", canvas.Transform);
            _timerText = UiRig.Label("Digits", _timerParent.Transform);
            // A leftover value, so that the empty label checked after the first step must come
            // from the view itself.
            _timerText.Value = "99";
            _booster = new SceneObject("BoosterView").AddComponent<BoosterView>()
                .Wire(view: _view, timerText: _timerText, timerParent: _timerParent);
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private float TimeScale => _host.Engine.Time.TimeScale;

    /// <summary>
    /// The tests read the view and the time scale right after this call, with no step between, so
    /// the signal has to be handled while Fire runs.
    /// </summary>
    private void Booster(bool enabled) => _level.Probe.Bus.Fire(new OnBoosterSignal { IsEnabled = enabled });

    [Fact]
    public void The_overlay_stops_the_game_within_a_real_second_and_its_button_brings_it_back()
    {
        Assert.False(_view.ActiveSelf);
        Assert.Equal(string.Empty, _timerText.Value);
        // A signal with IsEnabled false must neither open the overlay nor touch the time scale.
        Booster(false);
        Assert.False(_view.ActiveSelf);
        Assert.Equal(1f, TimeScale);

        Booster(true);
        Assert.True(_view.ActiveSelf);
        _host.StepSeconds(0.5f);
        // Halfway through the change the scale must have left both ends; the wide range leaves the
        // shape of the curve open.
        Assert.InRange(TimeScale, 0.05f, 0.95f);

        // A second start stops the running slow-down and begins again from full speed.
        Booster(true);
        Assert.Equal(1f, TimeScale);
        Assert.Equal(1, _host.Engine.Tweens.ActiveCount);
        _host.StepSeconds(0.5f);
        Assert.InRange(TimeScale, 0.05f, 0.95f);
        // 0.5 + 0.6 = 1.1 real seconds since the restart, just past the one second the slow-down
        // may take.
        _host.StepSeconds(0.6f);
        Assert.Equal(0f, TimeScale);

        _booster.OnClick();
        Assert.False(_view.ActiveSelf);
        // The click hides the overlay at once, but the speed comes back gradually over the next
        // real second.
        Assert.Equal(0f, TimeScale);
        _host.StepSeconds(0.5f);
        Assert.InRange(TimeScale, 0.05f, 0.95f);
        _host.StepSeconds(0.6f);
        Assert.Equal(1f, TimeScale);
    }

    [Fact]
    public void The_countdown_ticks_in_game_seconds_and_stands_still_while_the_game_does()
    {
        // Taken before the signal, so the game seconds noted below count from the start of the
        // booster.
        var start = _host.Engine.Time.GameTime;
        Booster(true);
        Assert.Equal("05", _timerText.Value);
        Assert.False(_timerParent.ActiveSelf);

        // Half a game second passes while the game slows to a halt; then nothing moves.
        _host.StepSeconds(4f);
        Assert.Equal(0f, TimeScale);
        Assert.Equal("05", _timerText.Value);
        Assert.False(_timerParent.ActiveSelf);

        _booster.OnClick();
        var seen = new List<(string Text, bool Shown, float GameSeconds)>();
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            _host.Step();
            var state = (_timerText.Value, _timerParent.ActiveSelf);
            // Only a change of text or visibility is recorded, so entry i marks the moment of the
            // i-th change.
            if (seen.Count == 0 || (seen[^1].Text, seen[^1].Shown) != state)
            {
                seen.Add((state.Value, state.ActiveSelf, _host.Engine.Time.GameTime - start));
            }
        }

        // The label's parent stays hidden while "05" stands and appears with "04". "00" lasts a
        // full second too, so a five-second booster clears its label after six game seconds.
        Assert.Equal(
            [("05", false), ("04", true), ("03", true), ("02", true), ("01", true), ("00", true), ("", false)],
            seen.ConvertAll(s => (s.Text, s.Shown)));
        for (var i = 1; i < seen.Count; i++)
        {
            // Change i is due at game second i: "04" at 1, "00" at 5, the empty text at 6. The
            // 0.02 allows for a change seen one frame late, as a frame at 60 per second lasts
            // about 0.017.
            Assert.InRange(seen[i].GameSeconds, i, i + 0.02f);
        }
    }

    // Fault guarded: the countdown's steps, kept for the next booster, start it again from where the last one stopped,
    // or a booster that starts while a countdown still runs cuts that one short or leaves its label behind.
    [Theory]
    [InlineData(8f)]
    [InlineData(2.5f)]
    public void A_later_booster_counts_down_again_from_its_full_time(float secondsBetween)
    {
        Booster(true);
        _booster.OnClick();
        // With 8 the wait is 9 seconds and the first countdown has ended; with 2.5 it is 3.5
        // seconds and the six-second countdown is still running.
        _host.StepSeconds(secondsBetween + 1f);
        Booster(true);
        Assert.Equal("05", _timerText.Value);
        _booster.OnClick();
        var seen = new List<string>();
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            _host.Step();
            if (seen.Count == 0 || seen[^1] != _timerText.Value)
            {
                seen.Add(_timerText.Value);
            }
        }

        if (secondsBetween > 6f)
        {
            Assert.Equal(["05", "04", "03", "02", "01", "00", ""], seen);
        }
        else
        {
            // When the countdowns overlap, the exact sequence is left open; the label must still
            // reach "00" and end up empty and hidden.
            Assert.Contains("00", seen);
        }

        Assert.Equal(string.Empty, _timerText.Value);
        Assert.False(_timerParent.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Leaving_the_scene_while_the_overlay_holds_the_game_gives_the_next_scene_full_speed(float secondsShown)
    {
        // After 0.5 seconds the slow-down is still running, after 2 the game stands still. In both
        // cases the scene change must restore full speed and leave no tween behind.
        Booster(true);
        _host.StepSeconds(secondsShown);
        Assert.True(TimeScale < 1f);

        _host.Load("next", _ => { });
        _host.Step(3);
        Assert.Equal(1f, TimeScale);
        Assert.Equal(0, _host.Engine.Tweens.ActiveCount);
    }
}
