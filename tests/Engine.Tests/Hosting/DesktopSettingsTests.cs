// The desktop settings in the preferences store: kept across a restart of the engine, clamped when read, and never
// touching the game's own keys.
using Engine;
using Engine.Hosting;
using Engine.Preferences;

namespace Engine.Tests.Hosting;

/// <summary>
/// Checks that desktop settings go through the preferences store and come back usable. One test
/// sets them on a first engine, disposes it, then starts a second on the same folder and calls
/// Apply, so whatever reaches its audio and window came from storage. The other puts raw numbers
/// under the settings' keys and checks what Apply and SavedWindow make of them.
/// </summary>
public class DesktopSettingsTests
{
    private static GameEngine Engine(string dir) => new(new EngineOptions { DataDirectory = dir, LogToConsole = false, LogToFile = false, WriteServiceFiles = false });

    [Fact]
    public void Sound_volume_fullscreen_and_window_place_survive_a_restart_without_touching_the_game_keys()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rubble-roller-desktop", Guid.NewGuid().ToString("N"));
        using (var first = Engine(dir))
        {
            first.Preferences.SetInt("PlayerMoney", 120);
            DesktopSettings.SetSoundOn(first, false);
            DesktopSettings.SetVolume(first, 0.35f);
            // With store: false the volume is set but not kept, so the second engine must come up
            // with 0.35, not 0.9.
            DesktopSettings.SetVolume(first, 0.9f, store: false);
            DesktopSettings.SetFullscreen(first, true);
            DesktopSettings.SaveWindow(first, new WindowRect(40, 30, 600, 1000));
        }

        using var second = Engine(dir);
        // A store without a path holds no window keys, and a missing place is null rather than an
        // empty rectangle.
        Assert.Null(DesktopSettings.SavedWindow(new PreferencesStore(null, second.Log)));
        DesktopSettings.Apply(second);
        Assert.False(second.Audio.SoundOn);
        Assert.Equal(0.35f, second.Audio.Volume, 3);
        Assert.True(second.Window.Fullscreen);
        Assert.Equal(new WindowRect(40, 30, 600, 1000), DesktopSettings.SavedWindow(second.Preferences));
        Assert.Equal(120, second.Preferences.GetInt("PlayerMoney"));
        foreach (var key in second.Preferences.Values.Keys)
        {
            Assert.True(key == "PlayerMoney" || key.StartsWith("Desktop.", StringComparison.Ordinal), key);
        }
    }

    [Theory]
    [InlineData(5000, 1f)]
    [InlineData(-20, 0f)]
    [InlineData(55, 0.55f)]
    public void A_hand_edited_volume_is_clamped_when_read(int stored, float expected)
    {
        using var engine = Engine(Path.Combine(Path.GetTempPath(), "rubble-roller-desktop", Guid.NewGuid().ToString("N")));
        // The volume is stored as a whole percentage: 55 reads as 0.55, while 5000 and -20 end at
        // the limits 1 and 0.
        engine.Preferences.SetInt(DesktopSettings.VolumeKey, stored);
        engine.Preferences.SetInt(DesktopSettings.WindowXKey, 1);
        engine.Preferences.SetInt(DesktopSettings.WindowYKey, 1);
        // One impossible size is enough to discard the whole place, though the other three numbers
        // are usable.
        engine.Preferences.SetInt(DesktopSettings.WindowWidthKey, -10);
        engine.Preferences.SetInt(DesktopSettings.WindowHeightKey, 500);
        DesktopSettings.Apply(engine);
        Assert.Equal(expected, engine.Audio.Volume, 3);
        Assert.Null(DesktopSettings.SavedWindow(engine.Preferences));
    }
}
