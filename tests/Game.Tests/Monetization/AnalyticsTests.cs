/*
 * Drives the analytics code from two sides. For the hub's own rules, Hub swaps in a Recorder, and
 * the test compares the calls that come out with the sequence that went in. For the providers, the
 * hub keeps those it was created with, or a provider is built directly, and the events are read
 * back from the host's simulated SDKs. The progression provider's initialisation state is static,
 * so it is cleared before each test while the host is new each time.
 */
using Engine;
using Engine.Hosting;
using Sdk;
using Template.Scripts.Analytics;

namespace Game.Tests.Monetization;

// The analytics hub's forwarding and once-only fail rule, and what the two providers send to their SDKs.
[Collection("AnalyticsInitFlag")]
public class AnalyticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the reset happens with the new host
    /// already in place.
    /// </summary>
    public AnalyticsTests() => TallyProvider.ResetForTests();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Writes each call down as one line of text, so a single list comparison checks the calls,
    /// their arguments and their order.
    /// </summary>
    private sealed class Recorder : IAnalytics
    {
        public List<string> Calls { get; } = new();

        public void CustomEvent(string id) => Calls.Add($"custom {id}");

        public void LevelStart(int index) => Calls.Add($"start {index}");

        public void LevelFinish(int index) => Calls.Add($"finish {index}");

        public void FailLevel(int level) => Calls.Add($"fail {level}");

        public void Restart(int level) => Calls.Add($"restart {level}");

        public void AdsEvent(string id) => Calls.Add($"ads {id}");
    }

    /// <summary>
    /// The recorder replaces the providers after the scene has loaded, so it hears only what the
    /// test itself sends.
    /// </summary>
    private AnalyticsHandler Hub(out Recorder recorder)
    {
        AnalyticsHandler? hub = null;
        _host.Load("analytics", _ => hub = new SceneObject("System").AddComponent<AnalyticsHandler>());
        recorder = new Recorder();
        hub!.SetProviders(recorder);
        return hub;
    }

    /// <summary>
    /// Once a fail is reported, further fails and restarts are dropped until a start or finish
    /// opens a new attempt. A restart before any fail does not use up the fail. Custom events are
    /// not passed on by the hub, so "custom x" leaves no line.
    /// </summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "fail 3, fail 3", ["fail 3"] },
        { "fail 3, restart 3", ["fail 3"] },
        { "restart 3, fail 3", ["restart 3", "fail 3"] },
        { "fail 3, start 4, fail 4", ["fail 3", "start 4", "fail 4"] },
        { "fail 3, finish 3, restart 3", ["fail 3", "finish 3", "restart 3"] },
        { "ads Skip, custom x", ["ads Skip"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_level_attempt_is_reported_as_failed_at_most_once(string sequence, string[] expected)
    {
        var hub = Hub(out var recorder);
        // Each step is a verb and one argument separated by a space: "fail 3" calls LevelFail(3).
        foreach (var step in sequence.Split(", "))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "fail": hub.LevelFail(int.Parse(parts[1])); break;
                case "restart": hub.Restart(int.Parse(parts[1])); break;
                case "start": hub.LevelStart(int.Parse(parts[1])); break;
                case "finish": hub.LevelFinish(int.Parse(parts[1])); break;
                case "ads": hub.AdsEvent(parts[1]); break;
                case "custom": hub.CustomEvent(parts[1]); break;
            }
        }

        Assert.Equal(expected, recorder.Calls);
    }

    [Fact]
    public void The_hub_reports_to_the_progression_sdk_with_four_digit_levels()
    {
        AnalyticsHandler? hub = null;
        _host.Load("analytics", _ => hub = new SceneObject("System").AddComponent<AnalyticsHandler>());
        hub!.LevelStart(5);
        hub.LevelFinish(12345);
        hub.LevelFail(7);
        // Follows a reported fail with no start between, so it is dropped although the level
        // differs, and only three progressions are expected.
        hub.Restart(8);
        hub.AdsEvent("Skip");

        var sdk = _host.Engine.Sdk.Analytics;
        var progressions = sdk.File.Events.Where(e => e.Kind == "progression").Select(e => $"{e["status"]} {e["progression01"]}").ToList();
        // Levels are padded to at least four digits and never cut: 5 becomes 0005 and 12345 stays
        // whole.
        Assert.Equal(["Start 0005", "Complete 12345", "Fail 0007"], progressions);
        var ad = Assert.Single(sdk.File.Events, e => e.Kind == "ad");
        Assert.Equal(("RewardReceived", "RewardedVideo", "MediationDefault", "Skip"), ((string?)ad["action"], (string?)ad["adType"], (string?)ad["adSdkName"], (string?)ad["placement"]));
    }

    [Fact]
    public void The_progression_sdk_is_initialised_once_per_process()
    {
        // Two providers are built against the same host, and only the first may initialise the
        // SDK.
        _ = new TallyProvider();
        _ = new TallyProvider();
        Assert.Equal(1, _host.Engine.Sdk.Analytics.InitializeCount);
    }

    [Fact]
    public void The_social_provider_logs_spent_credits_then_the_level_event()
    {
        var provider = new TavishProviderV2();
        provider.FailLevel(4);
        var social = _host.Engine.Sdk.Social;
        Assert.Equal(1, social.InitializeCount);
        var names = social.File.Events.Where(e => e.Kind == "app_event").Select(e => ((string?)e["name"], (float?)e["valueToSum"])).ToList();
        // One failed level gives two events in this order: spent credits with the value 1, then
        // the fail with the level number as its value.
        Assert.Equal([(SocialSdk.SpentCreditsEvent, 1f), ("level_fail", 4f)], names);
        Assert.Throws<NotImplementedException>(() => provider.AdsEvent("Skip"));
    }
}
