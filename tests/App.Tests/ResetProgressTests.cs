// --reset-progress: the level reached, the level number, the coins and the tutorial go; the vibration setting stays.
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.UI.Tutorial;
using Template.Scripts.Utils.SettingsTemplate;
using global::App;

namespace App.Tests;

/// <summary>
/// One host stores progress and a setting, resets the progress and closes; a second host on the
/// same folder then reads what is left. Going through two hosts checks the stored preferences and
/// not just the values in memory.
/// </summary>
public class ResetProgressTests
{
    [Fact]
    public void Progress_keys_are_forgotten_and_the_vibration_setting_is_kept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rubble-roller-reset", Guid.NewGuid().ToString("N"));
        // This block has to end before the second host opens, so that the two never hold the
        // folder at once.
        using (var host = new HeadlessHost(dataDirectory: dir, persistPreferences: true))
        {
            var prefs = host.Engine.Preferences;
            prefs.SetInt(SceneProgression.CurrentSceneKey, 3);
            prefs.SetInt(SceneProgression.TotalFinishedScenesKey, 7);
            prefs.SetInt(MoneySystem.PlayerMoneyPrefsId, 140);
            prefs.SetInt(ClickTutoralUi.ShowTutorialPrefsId, 1);
            prefs.SetInt(SettingsHandler.HapticId, 1);
            GameSession.ResetProgress(RollerGame.Description, prefs);
        }

        using var again = new HeadlessHost(dataDirectory: dir, persistPreferences: true);
        var stored = again.Engine.Preferences;
        // The loop follows ProgressKeys, so a key added there needs a value set above before its
        // check can show anything.
        foreach (var key in RollerGame.Description.ProgressKeys)
        {
            Assert.False(stored.HasKey(key), $"{key} survived the reset");
        }

        Assert.Equal(1, stored.GetInt(SettingsHandler.HapticId));
    }
}
