using Engine;
using Sdk;
using Template.Scripts.Utils.SettingsTemplate;

/// <summary>The game's one haptic operation.</summary>
public static class HapticHandler
{
    /// <summary>One light-impact pulse through the haptics library, only while vibration is on.</summary>
    public static void SmallHaptic()
    {
        if (SettingsHandler.IsHaptic)
        {
            SdkHub.Current.Haptics.LightImpact();
        }
    }
}
