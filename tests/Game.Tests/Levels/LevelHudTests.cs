// The shipped level HUD on real levels: where its parts sit at several screen shapes, its vibration switch, what a
// tap on the gear does before the start, the caption's level number, the start hint, and the roller's hit jolt.
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Template.Scripts.Levels;
using Template.Scripts.Utils.SettingsTemplate;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class LevelHudTests
{
    public static TheoryData<int, int> ScreenSizes => new()
    {
        { 540, 960 },
        { 1080, 1920 },
        { 1920, 1080 },
        { 1280, 1024 },
        { 2560, 1080 },
        { 720, 1600 },
        { 300, 1000 },
    };

    // Regression: RESTART overlapped the left end of the progress bar, the open settings panel covered RESTART,
    // the frame-rate label covered the gear, and the level caption ran into the coin display.
    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Every_part_of_the_hud_keeps_its_own_place_on_the_screen(int width, int height)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(4);
        var hud = GameRun.Hud();
        var parts = new (string Name, Rect Rect)[]
        {
            ("gear", OnScreen(hud.Gear!, width, height)),
            ("caption", OnScreen(hud.Caption!.SceneObject, width, height)),
            ("coins", OnScreen(hud.Coins!.SceneObject, width, height)),
            ("progress bar", OnScreen(hud.Progress!.SceneObject, width, height)),
            ("restart", OnScreen(hud.Restart!, width, height)),
            ("settings panel", OnScreen(hud.SettingsPanel!, width, height)),
            ("booster timer", OnScreen(hud.BoosterTimer!, width, height)),
            ("start card", OnScreen(hud.StartCard!, width, height)),
            ("upgrades button", OnScreen(hud.StartShop!, width, height)),
            ("level coins", OnScreen(hud.LevelCoinsPill!.SceneObject, width, height)),
            ("frame-rate label", FrameRateLabel.ScreenRect(width, height)),
        };

        var screen = new Rect(0f, 0f, width, height);
        foreach (var (name, rect) in parts)
        {
            Assert.True(rect.X >= screen.X && rect.Y >= screen.Y && rect.XMax <= screen.XMax + 0.01f && rect.YMax <= screen.YMax + 0.01f, $"the {name} leaves the screen: {Show(rect)}");
        }

        for (var i = 0; i < parts.Length; i++)
        {
            for (var j = i + 1; j < parts.Length; j++)
            {
                Assert.False(parts[i].Rect.Overlaps(parts[j].Rect), $"the {parts[i].Name} {Show(parts[i].Rect)} overlaps the {parts[j].Name} {Show(parts[j].Rect)}");
            }
        }
    }

    // Regression: the button shown while vibration was on called the handler that keeps it on, and the other the
    // handler that keeps it off, so clicking "VIBRATION: ON" four times left "Haptic" at 0.
    [Fact]
    public void The_vibration_switch_turns_vibration_off_and_on_again_from_the_panel()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        var hud = GameRun.Hud();
        run.Host.Step();
        run.Tap(hud.Gear!);
        Assert.True(hud.SettingsPanel!.ActiveInHierarchy);

        for (var round = 0; round < 2; round++)
        {
            Assert.True(hud.VibrationOn!.ActiveInHierarchy, "vibration is on, but its button does not say so");
            Assert.False(hud.VibrationOff!.ActiveInHierarchy);
            run.Tap(hud.VibrationOn);
            Assert.Equal(1, run.Engine.Preferences.GetInt(SettingsHandler.HapticId, 0));
            Assert.False(SettingsHandler.IsHaptic);

            Assert.True(hud.VibrationOff.ActiveInHierarchy, "vibration is off, but its button does not say so");
            Assert.False(hud.VibrationOn.ActiveInHierarchy);
            run.Tap(hud.VibrationOff);
            Assert.Equal(0, run.Engine.Preferences.GetInt(SettingsHandler.HapticId, 1));
            Assert.True(SettingsHandler.IsHaptic);
            Assert.True(hud.SettingsPanel.ActiveInHierarchy, "a tap on a button inside the panel closed it");
        }
    }

    // Regression: a tap on the settings gear while "TAP TO START" showed also started the level, so the settings
    // panel and the booster overlay opened on top of each other.
    [Fact]
    public void Taps_on_the_gear_and_the_open_panel_do_not_start_the_level_and_a_tap_on_the_game_does()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        var hud = GameRun.Hud();
        run.Host.Step();
        var menu = hud.StartMenu!.SceneObject;

        foreach (var target in new[] { hud.Gear!, hud.VibrationOn!, hud.SettingsPanel! })
        {
            run.Tap(target);
            Assert.True(menu.ActiveInHierarchy, $"a tap on {target.Name} started the level");
            Assert.True(hud.SettingsPanel!.ActiveInHierarchy, $"a tap on {target.Name} closed the panel");
            Assert.False(hud.BoostButton!.ActiveInHierarchy, "the booster overlay opened over the settings panel");
        }

        // The start card sits below the roller, clear of the open panel.
        run.Tap(hud.StartCard!);
        Assert.False(menu.ActiveInHierarchy, "a tap on the game area did not start the level");
        Assert.False(hud.SettingsPanel!.ActiveInHierarchy, "a tap outside the open panel did not close it");
    }

    // Regression: the caption showed the stored level count, so a level opened directly showed "LEVEL 1".
    [Theory]
    [InlineData(null, null, 5, "LEVEL 5")]
    [InlineData(5, 5, 5, "LEVEL 5")]
    [InlineData(5, 5, 2, "LEVEL 2")]
    [InlineData(13, 20, 3, "LEVEL 20")]
    public void The_caption_shows_the_level_being_played(int? storedLevel, int? storedCount, int opened, string caption)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        if (storedLevel is { } level)
        {
            run.Engine.Preferences.SetInt(SceneProgression.CurrentSceneKey, level);
        }

        if (storedCount is { } count)
        {
            run.Engine.Preferences.SetInt(SceneProgression.TotalFinishedScenesKey, count);
        }

        run.Load(opened);
        run.Host.Step();
        Assert.Equal(caption, GameRun.Hud().Caption!.Value);
    }

    // Regression: "Drive through the gates, mind the walls" showed on demolition levels, which have no gates.
    [Theory]
    [InlineData(1, StartHint.Gates)]
    [InlineData(3, StartHint.Gates)]
    [InlineData(4, StartHint.Zones)]
    [InlineData(12, StartHint.Zones)]
    public void The_start_hint_names_what_the_level_asks_for(int buildIndex, string hint)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(buildIndex);
        run.Host.Step(3);
        var text = GameRun.Hud().Hint!;
        Assert.True(text.SceneObject.ActiveInHierarchy, "the start hint is not shown");
        Assert.Equal(hint, text.Value);
    }

    // Regression: the hit jolt was a torque about the roller's right axis, which its body freezes: nothing showed.
    [Fact]
    public void A_hit_visibly_rocks_the_shipped_roller_and_it_settles_again()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step(10);
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var look = vehicle.NonBoosterView;
        Assert.True(Tilt(look, vehicle.Transform) < 0.1f);

        vehicle.TakeDamage(0.5f);
        run.Host.Step();
        Assert.True(Tilt(look, vehicle.Transform) > 4f, $"the look tilts only {Tilt(look, vehicle.Transform)} degrees after a hit");

        run.Host.StepSeconds(1f);
        Assert.True(Tilt(look, vehicle.Transform) < 0.1f, $"the look still tilts {Tilt(look, vehicle.Transform)} degrees a second after the hit");
    }

    // Angle in degrees between the look's up axis and the vehicle's.
    private static float Tilt(Transform look, Transform vehicle) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(look.Up, vehicle.Up), -1f, 1f)) * 180f / MathF.PI;

    private static Rect OnScreen(SceneObject o, int width, int height)
    {
        var r = ((RectTransform)o.Transform).CanvasRect;
        var (scale, offset) = UiLayout.ScreenScale(width, height);
        return new Rect((r.X * scale) + offset.X, (r.Y * scale) + offset.Y, r.Width * scale, r.Height * scale);
    }

    private static string Show(Rect r) => FormattableString.Invariant($"({r.X:0}, {r.Y:0}, {r.Width:0} x {r.Height:0})");
}
