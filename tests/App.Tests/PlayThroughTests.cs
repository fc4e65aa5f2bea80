// The shipped game played end to end: the autopilot wins a level through the pedals, progress and coins survive a
// restart of the engine, the rewarded ad doubles the coins, and walls wreck the roller into the lose view.
using Engine;
using Engine.Diagnostics;
using Engine.Dynamics;
using Engine.Preferences;
using Engine.UI;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.Utils;
using _Project.Scripts;

namespace App.Tests;

[Collection("ProcessStatics")]
public class PlayThroughTests
{
    private const int LevelFrames = 60 * 90;

    [Fact]
    public void The_autopilot_wins_level_1_and_the_progress_and_coins_survive_a_restart()
    {
        var data = GameRun.NewDataDirectory();
        int coins;
        using (var run = new GameRun(data))
        {
            run.Load(0);
            var results = new AutoplaySession(run.Engine).Play(1, frame: _ => run.Host.Step());
            var result = Assert.Single(results);
            Assert.Equal(new LevelResult(1, AutopilotOutcome.Won, false, result.GameSeconds), result);
            Assert.InRange(result.GameSeconds, 5f, 60f);
            Assert.Empty(run.Host.Errors);

            // Next was pressed: level 2 is open and stored, and the gates' coins are paid.
            Assert.Equal(2, run.Engine.Scenes.ActiveScene.BuildIndex);
            coins = run.Engine.Preferences.GetInt(MoneySystem.PlayerMoneyPrefsId);
            Assert.True(coins > 0, "the win paid no coins");
        }

        using (var again = new GameRun(data))
        {
            again.Load(0);
            Assert.True(again.Host.StepUntil(() => again.Engine.Scenes.ActiveScene.BuildIndex == 2, 120), "the first scene did not open the stored level");
            again.Host.Step(3);
            Assert.Equal(2, again.Engine.Preferences.GetInt(SceneProgression.CurrentSceneKey));
            Assert.Equal(2, again.Engine.Preferences.GetInt(SceneProgression.TotalFinishedScenesKey));
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinText());
            Assert.Empty(again.Host.Errors);
        }
    }

    // Regression: a kill between the win and the next press lost that win; the progress was stored at the press only.
    [Fact]
    public void A_win_the_session_ended_on_is_kept_and_counted_once()
    {
        var data = GameRun.NewDataDirectory();
        using (var run = new GameRun(data))
        {
            run.Load(1);
            var pilot = new Autopilot(run.Engine) { PressNext = false };
            Assert.True(run.PilotUntil(pilot, () => pilot.Outcome == AutopilotOutcome.Won, LevelFrames), "level 1 was not won");

            // The win view shows the level just played; the note of the win is in the file already.
            var stored = new PreferencesStore(Path.Combine(data, PreferencesStore.FileName), new Logger());
            Assert.Equal(1, stored.GetInt(SceneProgression.WonSceneKey));
            Assert.Equal(1, stored.GetInt(SceneProgression.TotalFinishedScenesKey, 1));
        }

        using var again = new GameRun(data);
        again.Load(0);
        Assert.True(again.Host.StepUntil(() => again.Engine.Scenes.ActiveScene.BuildIndex == 2, 120), "the next start did not open the level after the win");
        Assert.Equal(2, again.Engine.Preferences.GetInt(SceneProgression.CurrentSceneKey));
        Assert.Equal(2, again.Engine.Preferences.GetInt(SceneProgression.TotalFinishedScenesKey));
        Assert.False(again.Engine.Preferences.HasKey(SceneProgression.WonSceneKey));
        Assert.Empty(again.Host.Errors);
    }

    // Later levels have turns, walls and boosters: a change to a level that makes it unwinnable shows here.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_wins_the_later_levels_through_their_turns_walls_and_boosters(int buildIndex)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(buildIndex);
        var result = Assert.Single(new AutoplaySession(run.Engine).Play(1, frame: _ => run.Host.Step()));
        Assert.Equal(AutopilotOutcome.Won, result.Outcome);
        Assert.False(result.TimedOut);
        Assert.Empty(run.Host.Errors);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void The_rewarded_ad_on_the_win_view_doubles_the_coins_only_when_watched_to_the_end(bool closeEarly, int factor)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        var pilot = new Autopilot(run.Engine) { PressNext = false };
        Assert.True(run.PilotUntil(pilot, () => pilot.Outcome == AutopilotOutcome.Won, LevelFrames), "level 1 was not won");
        var hud = GameRun.Hud();
        var paid = run.Engine.Preferences.GetInt(MoneySystem.PlayerMoneyPrefsId);
        var earned = paid;
        Assert.True(earned > 0, "the win paid no coins");
        Assert.Equal(earned.ToKMB(), hud.WinAmount!.Value);
        Assert.True(hud.DoubleButton!.ActiveInHierarchy, "no double-by-ad offer on the win view");

        run.Tap(hud.DoubleButton);
        run.Host.Step();
        Assert.True(hud.Ad!.View.ActiveInHierarchy, "the ad overlay is not drawn");
        Assert.StartsWith("Reward in ", hud.Ad.Countdown.Value);
        if (closeEarly)
        {
            run.Tap(hud.Ad.CloseButton);
        }
        else
        {
            run.Host.StepSeconds(5.5f);
        }

        run.Host.Step(3);
        Assert.False(hud.Ad.View.ActiveInHierarchy);
        Assert.Equal(earned * factor, run.Engine.Preferences.GetInt(MoneySystem.PlayerMoneyPrefsId));
        Assert.Equal((earned * factor).ToKMB(), hud.WinAmount.Value);
        Assert.Equal(!closeEarly, hud.Win!.CollectAfterAd.ActiveInHierarchy);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void Driving_into_a_wall_until_the_health_runs_out_opens_the_lose_view()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        var hud = GameRun.Hud();
        run.Tap(hud.Gas!);
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;

        // Lined up with the first wall past the second gate: straight on it meets the wall head-on; back off on the
        // brake and ram it again.
        var wall = SceneObject.FindFirst<DamagebleWall>()!.Transform.Position;
        vehicle.GetComponent<Rigidbody>()!.Position = new System.Numerics.Vector3(wall.X, 0.1f, wall.Z - 14f);
        run.Host.Step();
        for (var ram = 0; ram < 12 && vehicle.Health > 0f; ram++)
        {
            var health = vehicle.Health;
            run.Hold(TouchButtonRole.Gas);
            run.Host.StepUntil(() => vehicle.Health < health, 60 * 20);
            // The brake ramps the throttle down through zero: hold it until the roller has backed off.
            var hit = vehicle.Transform.Position.Z;
            run.Hold(TouchButtonRole.Brake);
            run.Host.StepUntil(() => vehicle.Transform.Position.Z < hit - 4f, 60 * 8);
        }

        run.ReleasePedals();
        Assert.True(vehicle.Health <= 0f, $"health left: {vehicle.Health}");
        var pilot = new Autopilot(run.Engine) { PressNext = false };
        Assert.True(run.PilotUntil(pilot, () => pilot.Outcome == AutopilotOutcome.Lost, 60 * 5), "the lose view did not open");
        Assert.False(hud.Win!.CollectAfterAd.ActiveInHierarchy);
        Assert.Empty(run.Host.Errors);
    }

    private static string CoinText()
    {
        var money = SceneObject.FindFirst<Template.Scripts.UI.Helpers.MoneyText>()!;
        return money.GetComponent<Text>()!.Value;
    }
}
