// The progress display (count text; the bar that follows the drive-through gates, or the zone's pieces without gates) and the level progress bar's fill.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using Template.Scripts.UI.Progress;
using Template.Scripts.UI.WinLose;
using _Project.Scripts;

namespace Game.Tests.Demolition;

/// <summary>
/// Checks the in-level progress display and the level bar by driving them with counts, signals and
/// frame steps. The in-level bar takes its goal from WinZone's static gate counters when the level
/// has gates, and from the zone's piece count otherwise; a win sets the goal to full. Since those
/// counters belong to the process, the class joins a named test collection, and tests reset or
/// overwrite them before loading a level. The level bar is separate and sets its width directly
/// from the data passed in.
/// </summary>
[Collection("ProcessStatics")]
public class ProgressTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The counters outlive the host, so they are cleared here to keep this test's gates out of
        // the next one.
        WinZone.ResetCountersForTests();
        _host.Dispose();
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(12, 60)]
    [InlineData(60, 60)]
    [InlineData(61, 60)]
    [InlineData(3, 5000)]
    public void The_count_text_made_ahead_for_a_zone_reads_as_the_one_formatted_when_shown(int current, int target)
    {
        _host.Load("level", _ => LevelRig.System());
        var prepared = new SceneObject("Prepared").AddComponent<ProgressUI>();
        var plain = new SceneObject("Plain").AddComponent<ProgressUI>();
        prepared.PrepareCounts(target);
        // Preparing the same target twice must leave the texts intact, so the call is repeated on
        // purpose.
        prepared.PrepareCounts(target);

        prepared.UpdateProgress(current, target);
        plain.UpdateProgress(current, target);

        // Past the goal the text stays at the goal.
        Assert.Equal($"{Math.Min(current, target)}/{target}", plain.Text);
        Assert.Equal(plain.Text, prepared.Text);
    }

    /// <summary>
    /// Passed over total gives the goal, as 2 of 4 gives 0.5. A win overrides the share, so 3 of 5
    /// becomes 1, and without gates or pieces the goal is 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 4, false, 0.5f)]
    [InlineData(3, 5, true, 1f)]
    [InlineData(0, 0, false, 0f)]
    [InlineData(0, 0, true, 1f)]
    public void The_bar_closes_in_on_the_share_of_zones_passed_at_twice_the_frame_time(int current, int total, bool won, float goal)
    {
        // Must come before loading: the gates created there add themselves to the total, which is
        // checked after the first step.
        WinZone.ResetCountersForTests();
        LevelObjects level = null!;
        ProgressUI ui = null!;
        Image bar = null!;
        SceneObject view = null!;
        Text count = null!;
        _host.Load("level", _ =>
        {
            level = LevelRig.System();
            var canvas = UiRig.Canvas();
            view = UiRig.Group("Progress", canvas.Transform);
            bar = UiRig.Box("Bar", view.Transform, 0f, 0f, 400f, 40f);
            count = UiRig.Label("Count", view.Transform);
            ui = new SceneObject("ProgressUI").AddComponent<ProgressUI>().Wire(progress: bar, progressText: count, view: view);
            for (var i = 0; i < total; i++)
            {
                new SceneObject("Gate " + i).AddComponent<WinZone>();
            }
        });
        _host.Step();
        Assert.Equal(total, WinZone._totalCount);
        // Written directly to stand for gates already passed, so no vehicle has to drive through
        // them.
        WinZone._currentCount = current;
        Assert.False(view.ActiveSelf);
        level.Probe.StartLevel();
        Assert.True(view.ActiveSelf);

        ui.UpdateProgress(12, 60);
        Assert.Equal("12/60", count.Value);
        Assert.Equal("12/60", ui.Text);
        ui.ResetProgress();
        Assert.Equal(string.Empty, count.Value);

        if (won)
        {
            level.Probe.Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = 20, ShowPoints = true });
            Assert.False(view.ActiveSelf);
        }

        var dt = _host.FrameTime;
        for (var frame = 0; frame < 30; frame++)
        {
            // Each frame closes 2 · dt of the remaining gap. With a goal of 0.5 and frames of 1/60
            // s, the first step from empty reaches about 0.0167.
            var before = bar.FillAmount;
            _host.Step();
            Assert.Equal(before + (goal - before) * 2f * dt, bar.FillAmount, 5);
        }

        _host.StepSeconds(10f);
        Assert.Equal(goal, bar.FillAmount, 3);
    }

    // Regression: in a level without drive-through gates the bar stayed empty all level long (or showed what the
    // gates of an earlier level left in their process-wide counters) while only the count text moved.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 5)]
    public void Without_gates_the_bar_follows_the_current_zones_pieces_whatever_earlier_gates_left(int staleCurrent, int staleTotal)
    {
        // Leftover counts are planted before loading. This level has no gates, so a bar that
        // trusted them would head for 3/5 instead of the zone's share.
        WinZone._currentCount = staleCurrent;
        WinZone._totalCount = staleTotal;
        LevelObjects level = null!;
        ProgressUI ui = null!;
        Image bar = null!;
        _host.Load("level", _ =>
        {
            level = LevelRig.System();
            var view = UiRig.Group("Progress", UiRig.Canvas().Transform);
            bar = UiRig.Box("Bar", view.Transform, 0f, 0f, 400f, 40f);
            ui = new SceneObject("ProgressUI").AddComponent<ProgressUI>().Wire(progress: bar, progressText: UiRig.Label("Count", view.Transform), view: view);
        });
        _host.Step();
        level.Probe.StartLevel();

        // The steps run in order on one display, so each starts from the previous fill and the bar
        // has to move down as well as up. 75 of 60 stops at 1.
        var goals = new (Action Act, float Goal)[]
        {
            (() => ui.UpdateProgress(30, 60), 0.5f),
            (() => ui.UpdateProgress(75, 60), 1f),
            (() => ui.ResetProgress(), 0f),
            (() => ui.UpdateProgress(5, 20), 0.25f),
            (() => level.Probe.Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = 20, ShowPoints = true }), 1f),
        };
        foreach (var (act, goal) in goals)
        {
            act();
            // Ten seconds at this easing rate leave a gap far below the three decimals compared.
            _host.StepSeconds(10f);
            Assert.Equal(goal, bar.FillAmount, 3);
        }
    }

    [Fact]
    public void The_level_bar_fills_its_share_of_the_width_measured_at_creation()
    {
        UiProgressViewBar viewBar = null!;
        RectTransform fill = null!;
        Text currentLevel = null!;
        Text nextLevel = null!;
        _host.Load("level", _ =>
        {
            var canvas = UiRig.Canvas();
            fill = (RectTransform)UiRig.Box("Fill", canvas.Transform, 0f, 0f, 400f, 30f).Transform;
            currentLevel = UiRig.Label("Current", canvas.Transform);
            nextLevel = UiRig.Label("Next", canvas.Transform);
            viewBar = new SceneObject("Bar").AddComponent<UiProgressViewBar>()
                .Set("_bar", fill).Set("_currentLevelText", currentLevel).Set("_nextLevelText", nextLevel);
        });
        // The step lets the bar take its full width of 400 before the first update changes the
        // size.
        _host.Step();

        viewBar.UpdateData(new UiProgressData { IsActiveView = true, ProgressProc = 0.5f, CurrentLevel = 3, NextLevel = 4 });
        // Half of 400 is 200; the height of 30 stays as it was.
        Assert.Equal(new Vector2(200f, 30f), fill.SizeDelta);
        Assert.Equal("3", currentLevel.Value);
        Assert.Equal("4", nextLevel.Value);

        // The full width is the one measured at creation, not the current fill.
        viewBar.UpdateData(new UiProgressData { ProgressProc = 0.25f, CurrentLevel = 3, NextLevel = 4 });
        // A quarter of the original 400 is 100. Measuring from the current fill of 200 would give
        // 50.
        Assert.Equal(new Vector2(100f, 30f), fill.SizeDelta);
    }
}
