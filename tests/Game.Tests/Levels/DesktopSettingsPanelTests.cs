// The settings panel's desktop rows on a shipped level: the sound and fullscreen switches and the volume slider,
// through clicks as a player makes them.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class DesktopSettingsPanelTests
{
    [Fact]
    public void The_panel_switches_sound_and_fullscreen_a_slider_drag_stores_the_volume_once_on_release_and_the_slider_rests_dimmed_while_sound_is_off()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step();
        var hud = GameRun.Hud();
        run.Tap(hud.Gear!);
        var panel = hud.SettingsPanel!;
        Assert.True(panel.ActiveInHierarchy);
        var view = panel.GetComponent<DesktopSettingsView>()!;
        run.Host.Step();
        Assert.Equal("SOUND: ON", view.SoundCaption.Value);

        // Regression: "SOUND: OFF" kept the bright colour of "SOUND: ON"; a switch that is off turns grey.
        Assert.Equal((view.SoundOnColor, DesktopSettingsView.OffColor), (view.SoundButton!.Color, view.FullscreenButton!.Color));

        // Press at the track's left quarter, drag to three quarters, let go.
        var track = view.VolumeTrack;
        var (scale, offset) = UiLayout.ScreenScale(run.Engine.ScreenWidth, run.Engine.ScreenHeight);
        Vector2 At(float fraction) => new Vector2(track.CanvasRect.X + (track.CanvasRect.Width * fraction), track.CanvasRect.Y + (track.CanvasRect.Height / 2f)) * scale + offset;
        var input = run.Engine.Input;
        void Drag(float from, float to)
        {
            input.PointerPosition = At(from);
            input.SetPointerButton(0, true);
            run.Host.Step();
            input.PointerPosition = At(to);
            run.Host.Step();
        }

        Drag(0.25f, 0.75f);
        Assert.Equal(0.75f, run.Engine.Audio.Volume, 2);
        Assert.Equal(DesktopSettings.DefaultVolumePercent, run.Engine.Preferences.GetInt(DesktopSettings.VolumeKey, DesktopSettings.DefaultVolumePercent));
        input.SetPointerButton(0, false);
        run.Host.Step(2);
        Assert.Equal(75, run.Engine.Preferences.GetInt(DesktopSettings.VolumeKey));
        Assert.Equal("VOLUME 75%", view.VolumeCaption.Value);
        var bright = (view.VolumeFill.Color, view.VolumeCaption.Color);
        Assert.False(view.VolumeDimmed);

        run.Tap(panel.Transform.Find("Sound")!.SceneObject);
        Assert.False(run.Engine.Audio.SoundOn);
        Assert.Equal(0, run.Engine.Preferences.GetInt(DesktopSettings.SoundOnKey, 1));
        run.Tap(panel.Transform.Find("Fullscreen")!.SceneObject);
        Assert.True(run.Engine.Window.Fullscreen);
        run.Host.Step();
        Assert.Equal(("SOUND: OFF", "FULLSCREEN: ON"), (view.SoundCaption.Value, view.FullscreenCaption.Value));
        Assert.Equal((DesktopSettingsView.OffColor, view.FullscreenOnColor), (view.SoundButton.Color, view.FullscreenButton.Color));
        Assert.NotEqual(DesktopSettingsView.OffColor, view.SoundOnColor);

        // Regression: with sound off the slider looked and worked as before. Now it fades and takes no drag.
        Assert.True(view.VolumeDimmed);
        Assert.True(view.VolumeFill.Color.A < bright.Item1.A && view.VolumeCaption.Color.A < bright.Item2.A, "the slider is not dimmed");
        Drag(0.75f, 0.1f);
        input.SetPointerButton(0, false);
        run.Host.Step(2);
        Assert.Equal(0.75f, run.Engine.Audio.Volume, 2);
        Assert.Equal(75, run.Engine.Preferences.GetInt(DesktopSettings.VolumeKey));

        run.Tap(panel.Transform.Find("Sound")!.SceneObject);
        run.Host.Step();
        Assert.False(view.VolumeDimmed);
        Assert.Equal(bright, (view.VolumeFill.Color, view.VolumeCaption.Color));
        Assert.True(panel.ActiveInHierarchy, "a drag on the slider closed the panel");
        Assert.Empty(run.Host.Errors);
    }
}
