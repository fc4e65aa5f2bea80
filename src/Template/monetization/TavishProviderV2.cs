/*
 * Turns level reports into social SDK events, starting the SDK on construction if it is not yet
 * running.
 */
using Engine;
using Sdk;

namespace Template.Scripts.Analytics;

/// <summary>Reports to the social SDK's app-event log. Complete, but not in the hub's provider list.</summary>
public sealed class TavishProviderV2 : IAnalytics
{
    public TavishProviderV2()
    {
        if (!Sdk.IsInitialized)
        {
            Sdk.Init();
        }
    }

    private static SocialSdk Sdk => SdkHub.Current.Social;

    public void CustomEvent(string id) =>
        Sdk.LogAppEvent(SocialSdk.SpentCreditsEvent, 1f, new Dictionary<string, object> { ["param"] = id });

    public void LevelStart(int level) => LogLevelImp("level_start", level);

    public void LevelFinish(int level) => LogLevelImp("level_finish", level);

    public void FailLevel(int level) => LogLevelImp("level_fail", level);

    public void Restart(int level) => LogLevelImp("level_restart", level);

    /// <summary>
    /// Throws instead of ignoring the call; in AnalyticsHandler's loop that would keep providers
    /// later in the list from hearing the event.
    /// </summary>
    public void AdsEvent(string id) => throw new NotImplementedException("The social provider does not report ad events.");

    /// <summary>
    /// Logs two events per report: LevelStart(7) sends the spent-credits event with value 1, then
    /// level_start with value 7, both carrying level = 7.
    /// </summary>
    private static void LogLevelImp(string type, int level)
    {
        var parameters = new Dictionary<string, object> { ["level"] = level };
        Sdk.LogAppEvent(SocialSdk.SpentCreditsEvent, 1f, parameters);
        Sdk.LogAppEvent(type, level, parameters);
    }
}
