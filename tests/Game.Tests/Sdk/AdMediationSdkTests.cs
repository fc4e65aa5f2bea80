/*
 * Drives the simulated ad SDK through a headless host and checks its timing and its events. A test
 * makes its calls on the SDK and then steps the host, because loading, the countdown and event
 * delivery move on with the host's frames. The constructor hooks handlers that append to one
 * shared list, so a test can compare which events came and in what order. Tests that need a loaded
 * ad call Ready first, which sets the key, initialises, requests the unit and waits, in that
 * order.
 */
using Engine;
using Engine.Hosting;
using Sdk;

namespace Game.Tests.Sdk;

// The simulated ad-mediation SDK: initialisation delay, loading and readiness, the countdown, closing early,
// display failures, and that events arrive only through the per-frame pump.
public class AdMediationSdkTests : IDisposable
{
    /// <summary>
    /// Joins 40 + 2 + 42 + 2 characters into an 86-character key of a form the SDK accepts; the
    /// refusal test passes a much shorter one.
    /// </summary>
    private static readonly string Key = new string('a', 40) + "_-" + new string('Z', 42) + "09";
    private const string Rewarded = "0123456789abcdef";
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();

    public AdMediationSdkTests()
    {
        var ads = _host.Engine.Sdk.Ads;
        ads.RewardedAdReceivedReward += _ => _events.Add("reward");
        ads.RewardedAdHidden += _ => _events.Add("hidden");
        ads.RewardedAdDisplayFailed += _ => _events.Add("failed");
    }

    private AdMediationSdk Ads => _host.Engine.Sdk.Ads;

    public void Dispose() => _host.Dispose();

    private void Ready()
    {
        Ads.SetSdkKey(Key);
        Ads.InitializeSdk();
        Ads.LoadRewardedAd(Rewarded);
        // Has to outlast two waits in a row: initialisation ends between 0.9 and 1.1 seconds, and
        // the unit becomes ready only after that, by 1.6.
        _host.StepSeconds(1.6f);
        Assert.True(Ads.IsRewardedAdReady(Rewarded));
    }

    [Fact]
    public void Initialisation_completes_about_a_second_after_it_starts_and_units_load_after_it()
    {
        Ads.SetSdkKey(Key);
        Ads.InitializeSdk();
        Ads.LoadRewardedAd(Rewarded);
        _host.StepSeconds(0.9f);
        Assert.False(Ads.IsInitialized);
        _host.StepSeconds(0.2f);
        Assert.True(Ads.IsInitialized);
        Assert.False(Ads.IsRewardedAdReady(Rewarded));
        _host.StepSeconds(0.5f);
        Assert.True(Ads.IsRewardedAdReady(Rewarded));
    }

    [Fact]
    public void A_key_of_the_wrong_form_is_refused_without_being_logged()
    {
        Ads.SetSdkKey("secret-but-short");
        Ads.InitializeSdk();
        _host.StepSeconds(2f);
        Assert.False(Ads.IsInitialized);
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Message.Contains("secret-but-short"));
    }

    [Fact]
    public void A_rewarded_ad_that_runs_out_grants_the_reward_then_hides()
    {
        Ready();
        Ads.ShowRewardedAd(Rewarded);
        Assert.NotNull(Ads.Showing);
        _host.StepSeconds(4.9f);
        // Nothing has been raised at 4.9 seconds and both events are in by 5.1, so the countdown
        // ends between the two.
        Assert.Empty(_events);
        _host.StepSeconds(0.2f);
        Assert.Equal(["reward", "hidden"], _events);
        Assert.Null(Ads.Showing);
        Assert.False(Ads.IsRewardedAdReady(Rewarded));
    }

    [Fact]
    public void Closing_before_the_end_only_hides()
    {
        Ready();
        Ads.ShowRewardedAd(Rewarded);
        _host.StepSeconds(2f);
        Ads.CloseAd();
        // CloseAd raises nothing itself; the event waits for the next step.
        Assert.Empty(_events);
        _host.Step();
        Assert.Equal(["hidden"], _events);
    }

    [Theory]
    [InlineData(false, false)] // not ready yet
    [InlineData(true, true)] // ready, but the display fails
    public void A_show_that_cannot_display_reports_a_failure_on_the_next_pump(bool ready, bool forceFailure)
    {
        if (ready)
        {
            Ready();
        }

        // In the first case this stays false, so the failure comes from the unloaded unit alone.
        Ads.FailNextShow = forceFailure;
        Ads.ShowRewardedAd(Rewarded);
        Assert.Null(Ads.Showing);
        Assert.Empty(_events);
        _host.Step();
        Assert.Equal(["failed"], _events);
    }
}
