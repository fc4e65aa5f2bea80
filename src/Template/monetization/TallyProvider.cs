using System.Globalization;
using Engine;
using Sdk;

namespace Template.Scripts.Analytics;

/// <summary>Reports to the progression-analytics SDK; level numbers are written with at least four digits.</summary>
public sealed class TallyProvider : IAnalytics
{
    // Process-wide: the SDK is initialised once per run, by the first provider ever constructed.
    private static bool _wasInit;

    public TallyProvider()
    {
        if (_wasInit)
        {
            return;
        }

        _wasInit = true;
        Sdk.Initialize();
    }

    private static ProgressionAnalyticsSdk Sdk => SdkHub.Current.Analytics;

    public void CustomEvent(string id) => Sdk.AddDesignEvent(id);

    public void LevelStart(int index) => Sdk.AddProgressionEvent(ProgressionStatus.Start, Format(index));

    public void LevelFinish(int index) => Sdk.AddProgressionEvent(ProgressionStatus.Complete, Format(index));

    public void FailLevel(int level) => Sdk.AddProgressionEvent(ProgressionStatus.Fail, Format(level));

    public void Restart(int level) => Sdk.AddProgressionEvent(ProgressionStatus.Fail, Format(level));

    public void AdsEvent(string id) => Sdk.AddAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, "MediationDefault", id);

    /// <summary>The "0000" format: 7 gives 0007, 12345 stays 12345.</summary>
    public static string Format(int level) => level.ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>Forgets the process-wide initialisation flag (tests only).</summary>
    internal static void ResetForTests() => _wasInit = false;
}
