/*
 * Puts ad display behind one interface, through which AdsSystem asks whether an ad is ready, shows
 * it and gets one bool back. The SDK-backed provider starts the SDK and the first loads in Init.
 * Each show call stores the caller's callback, attaches event handlers and starts the ad; the
 * outcome handler passes the bool on, while a separate hidden handler requests the next ad once
 * this one closes.
 */
using Engine;
using Engine.Diagnostics;
using Sdk;

namespace Template.Scripts.Ads;

/// <summary>An ad provider behind the ads facade; outcomes come back through a callback taking one bool.</summary>
public interface IAdsProvider
{
    void Init();

    bool IsAvailableInter();

    void ShowInterAds(Action<bool> onFinish);

    bool IsAvailableReward();

    void ShowRewardAds(Action<bool> onFinish);
}

/// <summary>Every ad is always ready and succeeds at once. Complete, but nothing creates it.</summary>
public sealed class FakeAdsProvider : IAdsProvider
{
    public void Init()
    {
    }

    public bool IsAvailableInter() => true;

    /// <summary>
    /// Answers before the call returns, so the caller's state must be ready before it asks for the
    /// show.
    /// </summary>
    public void ShowInterAds(Action<bool> onFinish) => onFinish?.Invoke(true);

    public bool IsAvailableReward() => true;

    public void ShowRewardAds(Action<bool> onFinish) => onFinish?.Invoke(true);
}

/// <summary>Drives the ad-mediation SDK: one interstitial, one rewarded and one banner ad unit from the build settings.</summary>
public sealed class MediationSDK : IAdsProvider
{
    private readonly AdMediationSdk _sdk;
    private Action<bool>? _onFinishReward;
    private Action<bool>? _onInterFinish;

    public MediationSDK()
    {
        // The hub is read once, so this instance stays on that hub's SDK and ids even if
        // SdkHub.Current changes later.
        var hub = SdkHub.Current;
        _sdk = hub.Ads;
        Key = hub.Settings.AdSdkKey;
        InterstitialAdUnitId = hub.Settings.InterstitialAdUnitId;
        RewardedAdUnitId = hub.Settings.RewardedAdUnitId;
        BannerAdUnitId = hub.Settings.BannerAdUnitId;
    }

    /// <summary>The SDK key: a build setting, never shown or logged.</summary>
    private string Key { get; }

    public string InterstitialAdUnitId { get; }

    public string RewardedAdUnitId { get; }

    public string BannerAdUnitId { get; }

    public void Init()
    {
        // The key is set before the SDK starts; the loads below are the first ones, later ones
        // come from the hidden handlers.
        _sdk.SetSdkKey(Key);
        _sdk.InitializeSdk();
        _sdk.LoadInterstitial(InterstitialAdUnitId);
        _sdk.LoadRewardedAd(RewardedAdUnitId);
        _sdk.CreateBanner(BannerAdUnitId, BannerPosition.TopCenter);
        _sdk.SetBannerBackgroundColor(BannerAdUnitId, Color.Black);
    }

    public bool IsAvailableInter() => _sdk.IsInitialized && _sdk.IsInterstitialReady(InterstitialAdUnitId);

    public bool IsAvailableReward() => _sdk.IsInitialized && _sdk.IsRewardedAdReady(RewardedAdUnitId);

    public void ShowRewardAds(Action<bool> onFinish)
    {
        _onFinishReward = onFinish;
        // Detaching first keeps an outcome handler from being attached twice and running twice per
        // event; removing an absent handler does nothing.
        ClearAllCallBacks();
        _sdk.RewardedAdReceivedReward += OnRewardReceived;
        _sdk.RewardedAdDisplayFailed += OnRewardDisplayFailed;
        _sdk.RewardedAdHidden += OnRewardHidden;
        Log.Info("Start to show Ads");
        _sdk.ShowRewardedAd(RewardedAdUnitId);
    }

    public void ShowInterAds(Action<bool> onFinish)
    {
        _onInterFinish = onFinish;
        ClearAllCallBacks();
        // Success here means the ad appeared, whereas a rewarded ad reports success when the
        // reward is received.
        _sdk.InterstitialDisplayed += OnInterDisplayed;
        _sdk.InterstitialDisplayFailed += OnInterDisplayFailed;
        _sdk.InterstitialHidden += OnInterHidden;
        _sdk.ShowInterstitial(InterstitialAdUnitId);
    }

    public void ShowBanner() => _sdk.ShowBanner(BannerAdUnitId);

    // The hidden handlers are not touched here: each one unsubscribes itself when it runs.
    private void ClearAllCallBacks()
    {
        // Covers both ad kinds, so only the latest show has outcome handlers attached.
        _sdk.RewardedAdReceivedReward -= OnRewardReceived;
        _sdk.RewardedAdDisplayFailed -= OnRewardDisplayFailed;
        _sdk.InterstitialDisplayed -= OnInterDisplayed;
        _sdk.InterstitialDisplayFailed -= OnInterDisplayFailed;
    }

    private void OnRewardReceived(string adUnitId)
    {
        _onFinishReward?.Invoke(true);
        _onFinishReward = null;
        ClearAllCallBacks();
    }

    private void OnRewardDisplayFailed(string adUnitId)
    {
        _onFinishReward?.Invoke(false);
        _onFinishReward = null;
        ClearAllCallBacks();
    }

    private void OnRewardHidden(string adUnitId)
    {
        _sdk.LoadRewardedAd(RewardedAdUnitId);
        _sdk.RewardedAdHidden -= OnRewardHidden;
    }

    private void OnInterDisplayed(string adUnitId)
    {
        // Detached before the callback runs, so a show started inside the callback keeps the
        // handlers it attaches.
        ClearAllCallBacks();
        _onInterFinish?.Invoke(true);
    }

    private void OnInterDisplayFailed(string adUnitId)
    {
        ClearAllCallBacks();
        _onInterFinish?.Invoke(false);
    }

    private void OnInterHidden(string adUnitId)
    {
        _sdk.LoadInterstitial(InterstitialAdUnitId);
        _sdk.InterstitialHidden -= OnInterHidden;
    }
}
