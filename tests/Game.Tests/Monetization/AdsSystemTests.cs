// The ads facade over the simulated mediation SDK: one answer per request, when it comes, and the shared provider.
using Engine;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Sdk;
using Template.Scripts.Ads;

namespace Game.Tests.Monetization;

/// <summary>
/// The ads provider is static and outlives a scene and its host. It is therefore reset both before
/// and after each test, and the shared xUnit collection keeps other tests of that collection from
/// running meanwhile.
/// </summary>
[Collection("ProcessStatics")]
public class AdsSystemTests : IDisposable
{
    /// <summary>
    /// Must match the logged text exactly, as StartLines counts only whole-line matches.
    /// </summary>
    private const string StartLine = "Start to show Ads";
    private readonly HeadlessHost _host = new();

    public AdsSystemTests()
    {
        AdsSystem.ResetProviderForTests();
        _host.Engine.Sdk.Settings = new SdkSettings
        {
            AdSdkKey = new string('k', 43) + new string('_', 43),
            InterstitialAdUnitId = "0123456789abcdef",
            RewardedAdUnitId = "fedcba9876543210",
            BannerAdUnitId = "00112233aabbccdd",
        };
    }

    public void Dispose()
    {
        AdsSystem.ResetProviderForTests();
        _host.Dispose();
    }

    private AdMediationSdk Sdk => _host.Engine.Sdk.Ads;

    /// <summary>
    /// Returns after a single frame, when the SDK has no ad loaded yet. Tests that need one use
    /// ReadyLevel.
    /// </summary>
    private AdsSystem Level()
    {
        AdsSystem ads = null!;
        _host.Load("level", _ => LevelRig.System(system => ads = system.AddComponent<AdsSystem>()));
        _host.Step();
        return ads;
    }

    /// <summary>
    /// Steps until both a rewarded ad and an interstitial are loaded, and fails the test if that
    /// takes more than 300 frames.
    /// </summary>
    private AdsSystem ReadyLevel()
    {
        var ads = Level();
        Assert.True(_host.StepUntil(() => ads.IsAvailableRw() && ads.IsAvailableInter(), 300));
        return ads;
    }

    private int StartLines() => _host.Infos.Count(l => l == StartLine);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_a_ready_ad_or_with_the_stand_by_provider_the_answer_comes_inside_the_request(bool standBy, bool expected)
    {
        // The stand-by provider has to be in place before the level creates its AdsSystem. It
        // answers true, while the SDK without a loaded ad answers false.
        if (standBy)
        {
            AdsSystem.ResetProviderForTests(new FakeAdsProvider());
        }

        var ads = Level();
        var heard = new List<bool>();
        ads.ShowRwAds(heard.Add);
        // No frame has run since the request, so the answer can only have come from inside the
        // call. The five frames after it show that no second answer follows.
        Assert.Equal([expected], heard);

        _host.Step(5);
        Assert.Equal([expected], heard);
        Assert.Equal(0, StartLines());
    }

    [Theory]
    [InlineData("rewarded", "reward", new[] { true })]
    [InlineData("rewarded", "display failure", new[] { false })]
    [InlineData("rewarded", "closed early", new bool[0])]
    [InlineData("interstitial", "displayed", new[] { true })]
    [InlineData("interstitial", "display failure", new[] { false })]
    public void Each_outcome_is_heard_once_on_the_frame_after_the_sdk_reports_it(string kind, string outcome, bool[] expected)
    {
        var ads = ReadyLevel();
        var heard = new List<bool>();
        // Set before the request, because the SDK applies it to the next ad shown.
        Sdk.FailNextShow = outcome == "display failure";
        if (kind == "rewarded")
        {
            ads.ShowRwAds(heard.Add);
        }
        else
        {
            ads.ShowInterAds(heard.Add);
        }

        Assert.Empty(heard);
        // The start line is logged for rewarded ads only, and also when the display then fails.
        Assert.Equal(kind == "rewarded" ? 1 : 0, StartLines());
        if (outcome == "reward")
        {
            // Only a rewarded ad needs the player's part acted out. An interstitial is answered
            // true once displayed, and a rewarded ad closed early gets no answer at all.
            Sdk.FinishAd();
        }
        else if (outcome == "closed early")
        {
            Sdk.CloseAd();
        }

        _host.Step();
        Assert.Equal(expected, heard);
        // A long wait, to catch an answer that is repeated or comes late.
        _host.Step(120);
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void After_a_reward_and_its_hidden_event_the_rewarded_unit_loads_again()
    {
        var ads = ReadyLevel();
        ads.ShowRwAds(_ => { });
        Sdk.FinishAd();
        _host.Step();
        Assert.False(ads.IsAvailableRw());
        // The hidden handler must be gone once the ad is over; one left behind would pile up with
        // each ad shown.
        Assert.Equal(0, Sdk.RewardedHiddenHandlerCount);
        Assert.True(_host.StepUntil(ads.IsAvailableRw, 120));
    }

    [Fact]
    public void A_second_request_replaces_the_first_which_is_never_answered()
    {
        var ads = ReadyLevel();
        var first = new List<bool>();
        var second = new List<bool>();
        ads.ShowRwAds(first.Add);
        // Closing early leaves the first request unanswered, yet the unit still loads again, which
        // makes the second request possible.
        Sdk.CloseAd();
        Assert.True(_host.StepUntil(ads.IsAvailableRw, 120));

        ads.ShowRwAds(second.Add);
        Sdk.FinishAd();
        _host.Step(10);

        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    /// <summary>Keeps every callback it was given, so an old request can still be answered late.</summary>
    private sealed class LateProvider : IAdsProvider
    {
        public List<Action<bool>> Pending { get; } = new();

        public void Init()
        {
        }

        public bool IsAvailableInter() => true;

        public void ShowInterAds(Action<bool> onFinish) => Pending.Add(onFinish);

        public bool IsAvailableReward() => true;

        public void ShowRewardAds(Action<bool> onFinish) => Pending.Add(onFinish);
    }

    [Fact]
    public void A_replaced_request_stays_silent_even_when_its_provider_answers_it_late()
    {
        var provider = new LateProvider();
        AdsSystem.ResetProviderForTests(provider);
        var ads = Level();
        var first = new List<bool>();
        var second = new List<bool>();
        // The two requests are of different kinds, so this also shows that a rewarded request
        // replaces a pending interstitial one.
        ads.ShowInterAds(first.Add);
        ads.ShowRwAds(second.Add);

        // Both callbacks are answered true, oldest first. Only the second may reach its listener.
        provider.Pending.ForEach(answer => answer(true));
        _host.Step(3);

        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void Later_scenes_reuse_the_provider_and_the_sdk_key_is_set_once()
    {
        ReadyLevel();
        var ads = Level();
        Assert.Equal(1, Sdk.KeySetCount);
        // Available after one frame, without the wait ReadyLevel needs, because the ad loaded in
        // the first scene is still held by the shared provider.
        Assert.True(ads.IsAvailableRw());

        var heard = new List<bool>();
        ads.ShowRwAds(heard.Add);
        Sdk.FinishAd();
        _host.Step();
        Assert.Equal([true], heard);
    }
}
