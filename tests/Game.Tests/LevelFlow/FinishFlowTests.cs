// The level finish: the first finish only, the delayed pay-out and views, the failure report, and the ad offers.
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using Sdk;
using Template.Scripts.Ads;
using Template.Scripts.Analytics;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.UI.WinLose;
using Template.Scripts.Utils;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Follows a level finish from its signal to the pay-out, the win or lose view, the analytics
/// report and the rewarded ads. Each test calls Build for a level with both views wired, sends a
/// signal through Finish, and steps past the two-second delay before it looks at results. Ads run
/// on the simulated SDK, where the test decides whether an ad is completed or closed early. The ad
/// provider is static state, so it is reset before and after each test, and the shared collection
/// keeps these tests from running in parallel with others that belong to it.
/// </summary>
[Collection("ProcessStatics")]
public class FinishFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _reports = new();
    private LevelObjects _level = null!;
    private MoneySystem _money = null!;
    private ViewObjects _win = null!;
    private ViewObjects _lose = null!;

    public FinishFlowTests()
    {
        // The simulated ad SDK of this test's engine, not one left behind by another test.
        AdsSystem.ResetProviderForTests();
    }

    public void Dispose()
    {
        AdsSystem.ResetProviderForTests();
        _host.Dispose();
    }

    /// <summary>
    /// The parts of one finish view, held so that tests can read them directly. Collected and
    /// Skipped count how often the view raised its two events.
    /// </summary>
    private sealed class ViewObjects
    {
        public FinishView View = null!;
        public SceneObject Panel = null!;
        public SceneObject Earn = null!;
        public Text EarnText = null!;
        public Text LevelText = null!;
        public SceneObject Ads = null!;
        public SceneObject NoThanks = null!;
        public int Collected;
        public int Skipped;
    }

    /// <summary>
    /// Turns each analytics call into one line of text, so a test can compare kind, argument and
    /// order in a single list.
    /// </summary>
    private sealed class Reports(List<string> lines) : IAnalytics
    {
        public void CustomEvent(string id) => lines.Add($"custom {id}");

        public void LevelStart(int index) => lines.Add($"start {index}");

        public void LevelFinish(int index) => lines.Add($"finish {index}");

        public void FailLevel(int level) => lines.Add($"fail {level}");

        public void Restart(int level) => lines.Add($"restart {level}");

        public void AdsEvent(string id) => lines.Add($"ads {id}");
    }

    private AdMediationSdk Sdk => _host.Engine.Sdk.Ads;

    private void Build(bool adsReady = true)
    {
        // The two numbers differ on purpose: a failure reports the current scene, 4, while the
        // view's caption shows the finished total, 7, so a mix-up would show.
        _host.Engine.Preferences.SetInt(SceneProgression.CurrentSceneKey, 4);
        _host.Engine.Preferences.SetInt(SceneProgression.TotalFinishedScenesKey, 7);
        // Placeholder ids of the right form: the simulated SDK only checks the shape.
        _host.Engine.Sdk.Settings = new SdkSettings
        {
            AdSdkKey = new string('k', 86),
            InterstitialAdUnitId = "00000000000000a1",
            RewardedAdUnitId = "00000000000000b2",
            BannerAdUnitId = "00000000000000c3",
        };
        // Must be set before the scene loads, since the ads system starts its requests from there;
        // with NoFill no rewarded ad becomes available.
        Sdk.NoFill = !adsReady;
        _host.Load("level", _ =>
        {
            _level = LevelRig.System(system =>
            {
                system.AddComponent<AdsSystem>();
                _money = system.AddComponent<MoneySystem>();
            });
            var canvas = UiRig.Canvas();
            _win = View("Win", canvas);
            _lose = View("Lose", canvas);
            new SceneObject("Finish").AddComponent<FinishLevelHandler>().Wire(success: _win.View, fail: _lose.View);
        });
        _host.Step();
        // The recorder goes in after the first step, so the list holds only what is reported from
        // here on.
        _level.System.GetComponent<AnalyticsHandler>()!.SetProviders(new Reports(_reports));

        // Long enough for the simulated SDK to initialise and load its rewarded ad.
        _host.StepSeconds(2f);
    }

    private static ViewObjects View(string name, Canvas canvas)
    {
        var v = new ViewObjects();
        var root = UiRig.Group(name, canvas.Transform);
        v.Panel = UiRig.Group("Panel", root.Transform);
        v.Earn = UiRig.Group("Earn", v.Panel.Transform);
        v.EarnText = UiRig.Label("EarnText", v.Earn.Transform);
        v.LevelText = UiRig.Label("LevelText", v.Panel.Transform);
        v.Ads = UiRig.Group("Ads", v.Panel.Transform);
        v.NoThanks = UiRig.Group("NoThanks", v.Panel.Transform);
        var onPress = new EventHook();
        // The listeners capture v itself, so the counts keep changing on the object that is
        // returned to the test.
        onPress.AddListener(() => v.Collected++);
        var onSkip = new EventHook();
        onSkip.AddListener(() => v.Skipped++);
        v.View = root.AddComponent<FinishView>()
            .Wire(view: v.Panel, levelText: v.LevelText, onPress: onPress, ads: v.Ads, noThanks: v.NoThanks, earn: v.Earn, earnText: v.EarnText, onPressSkip: onSkip);
        v.View.CollectByAd = UiRig.Group("CollectByAd", v.Panel.Transform);
        v.View.CollectAfterAd = UiRig.Group("CollectAfterAd", v.Panel.Transform);
        return v;
    }

    private void Finish(bool isWin, int points, bool showPoints) =>
        _level.Probe.Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = isWin, AmountOfPoints = points, ShowPoints = showPoints });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_first_finish_counts_and_a_win_pays_then_opens_the_win_view(bool showPoints)
    {
        Build();
        Assert.False(_win.Panel.ActiveSelf);
        Finish(true, 20, showPoints);
        // The second signal contradicts the first: had it been accepted, the loss would open the
        // other view and send a failure report.
        Finish(false, 0, false);
        Assert.Equal(["Ignore second time call"], _host.Warnings);

        // 1.95 seconds and then 0.1 more bracket the two-second delay: nothing may have happened
        // before it, and everything must have happened by 2.05.
        _host.StepSeconds(1.95f);
        Assert.Equal(0, _money.PlayerMoney);
        Assert.False(_win.Panel.ActiveSelf);

        _host.StepSeconds(0.1f);
        Assert.Equal(20, _money.PlayerMoney);
        Assert.True(_win.Panel.ActiveSelf);
        // ShowPoints decides only whether the earnings are displayed; the 20 coins are paid in
        // both cases.
        Assert.Equal(showPoints, _win.Earn.ActiveSelf);
        Assert.Equal(20.ToKMB(), _win.EarnText.Value);
        Assert.Equal("Level 7", _win.LevelText.Value);

        // Waits well beyond another two-second delay, so that a loss wrongly queued by the second
        // signal would have come out by now.
        _host.StepSeconds(3f);
        Assert.False(_lose.Panel.ActiveSelf);
        Assert.DoesNotContain(_reports, r => r.StartsWith("fail", StringComparison.Ordinal));
        Assert.Equal(20, _host.Engine.Preferences.GetInt(MoneySystem.PlayerMoneyPrefsId));
    }

    [Fact]
    public void A_loss_reports_the_level_reached_and_opens_the_lose_view_without_paying()
    {
        Build();
        // The signal carries 20 points and asks to show them, yet a loss must neither pay them nor
        // display the earnings.
        Finish(false, 20, true);
        _host.StepSeconds(1.95f);
        // The failure report waits for the same delay as the view and is not sent when the signal
        // arrives.
        Assert.Empty(_reports);

        _host.StepSeconds(0.1f);
        Assert.Equal(["fail 4"], _reports);
        Assert.True(_lose.Panel.ActiveSelf);
        Assert.False(_lose.Earn.ActiveSelf);
        Assert.False(_win.Panel.ActiveSelf);
        Assert.Equal(0, _money.PlayerMoney);
    }

    [Fact]
    public void Doubling_through_the_rewarded_ad_pays_the_amount_again_and_the_decline_button_still_returns()
    {
        Build();
        Finish(true, 20, true);
        _host.StepSeconds(2.05f);
        Assert.True(_win.Ads.ActiveSelf);
        // The decline button is held back when the view opens and appears only later, even if the
        // player has taken the ad by then.
        Assert.False(_win.NoThanks.ActiveSelf);
        Assert.True(_win.View.CollectByAd.ActiveSelf);
        Assert.False(_win.View.CollectAfterAd.ActiveSelf);

        _win.View.OnDouble();
        Assert.NotNull(Sdk.Showing);
        Sdk.FinishAd();
        // The reward is checked a few frames after the ad finishes, which leaves room for its
        // callback to arrive.
        _host.Step(3);

        // The 20 already paid plus the same 20 again gives 40, in the balance and on the label.
        Assert.Equal(40, _money.PlayerMoney);
        Assert.Equal(40.ToKMB(), _win.EarnText.Value);
        Assert.False(_win.View.CollectByAd.ActiveSelf);
        Assert.True(_win.View.CollectAfterAd.ActiveSelf);
        Assert.False(_win.NoThanks.ActiveSelf);
        Assert.Equal(["ads DoubleForReward"], _reports);

        _host.StepSeconds(2f);
        Assert.True(_win.NoThanks.ActiveSelf);
        // The extra wait must not pay a second time.
        Assert.Equal(40, _money.PlayerMoney);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_changes_nothing_and_a_completed_one_skips()
    {
        Build();
        Finish(false, 0, false);
        _host.StepSeconds(2.05f);

        _lose.View.OnSkip();
        // Closing the ad is not completing it, so no skip event and no report may follow; the
        // final list holds "ads Skip" just once, from the second attempt.
        Sdk.CloseAd();
        _host.Step(3);
        Assert.Equal(0, _lose.Skipped);

        // The simulated SDK loads the next ad after a moment.
        _host.StepSeconds(1f);
        _lose.View.OnSkip();
        Sdk.FinishAd();
        _host.Step(3);
        Assert.Equal(1, _lose.Skipped);
        Assert.Equal(["fail 4", "ads Skip"], _reports);

        // Collecting raises its event directly, without an ad.
        _lose.View.OnCollect();
        Assert.Equal(1, _lose.Collected);
    }

    [Fact]
    public void With_no_rewarded_ad_the_offer_stays_hidden_and_pressing_it_anyway_changes_nothing()
    {
        Build(adsReady: false);
        Finish(true, 20, true);
        _host.StepSeconds(2.05f);
        Assert.False(_win.Ads.ActiveSelf);

        // The handlers are called although the offer is hidden, so they have to cope by themselves
        // with no ad being ready: no ad, no extra coins, no skip and no report.
        _win.View.OnDouble();
        Assert.Null(Sdk.Showing);
        _win.View.OnSkip();
        _host.Step(3);

        Assert.Equal(20, _money.PlayerMoney);
        Assert.Equal(20.ToKMB(), _win.EarnText.Value);
        Assert.True(_win.View.CollectByAd.ActiveSelf);
        Assert.Equal(0, _win.Skipped);
        Assert.Empty(_reports);
    }
}
