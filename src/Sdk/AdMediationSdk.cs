using Engine;
using Engine.Diagnostics;
namespace Sdk;

public enum AdKind
{
    Interstitial,
    Rewarded,
    Banner,
}

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>The full-screen ad being shown: its kind, unit and the seconds left on its countdown.</summary>
public sealed class ShowingAd
{
    internal ShowingAd(AdKind kind, string adUnitId, float seconds)
    {
        Kind = kind;
        AdUnitId = adUnitId;
        SecondsLeft = seconds;
    }

    public AdKind Kind { get; }

    public string AdUnitId { get; }

    /// <summary>Seconds of real time until the ad runs out (a rewarded ad then grants its reward).</summary>
    public float SecondsLeft { get; internal set; }
}

/// <summary>
/// A local stand-in for the ad-mediation SDK: key, initialisation that completes about a second after it starts,
/// interstitial, rewarded and banner units that load and report readiness, a full-screen ad with a countdown that
/// the player can close, and the SDK's events, raised on the main thread when the engine pumps the SDK each frame.
/// Test controls make each outcome happen on demand.
/// </summary>
public sealed class AdMediationSdk
{
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Queue<Action> _events = new();
    private readonly Logger _log;
    private bool _keySet;
    private float _initLeft = -1f;

    internal AdMediationSdk(Logger log)
    {
        _log = log;
    }

    /// <summary>Real seconds from <see cref="InitializeSdk"/> to <see cref="IsInitialized"/>.</summary>
    public float InitializationSeconds { get; set; } = 1f;

    /// <summary>Real seconds an ad unit takes to load once the SDK is ready.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Length of a full-screen ad's countdown in real seconds.</summary>
    public float AdSeconds { get; set; } = 5f;

    /// <summary>Test control: the next show request fails to display.</summary>
    public bool FailNextShow { get; set; }

    /// <summary>Test control: units never become ready.</summary>
    public bool NoFill { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public ShowingAd? Showing { get; private set; }

    public bool BannerVisible { get; private set; }

    public Color BannerBackground { get; private set; } = Color.Black;

    public BannerPosition BannerPosition { get; private set; }

    /// <summary>Times the SDK key was set (it is set once per process).</summary>
    public int KeySetCount { get; private set; }

    public event Action<string>? RewardedAdReceivedReward;

    public event Action<string>? RewardedAdDisplayFailed;

    public event Action<string>? RewardedAdHidden;

    public event Action<string>? InterstitialDisplayed;

    public event Action<string>? InterstitialDisplayFailed;

    public event Action<string>? InterstitialHidden;

    /// <summary>Number of handlers subscribed to the rewarded hidden event (for tests of subscription bookkeeping).</summary>
    public int RewardedHiddenHandlerCount => RewardedAdHidden?.GetInvocationList().Length ?? 0;

    public int InterstitialHiddenHandlerCount => InterstitialHidden?.GetInvocationList().Length ?? 0;

    public void SetSdkKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!SdkSettings.IsValidAdSdkKey(key))
        {
            _log.Warning("Ad mediation: the SDK key does not have the expected form; ads will not initialise.");
            return;
        }

        _keySet = true;
        KeySetCount++;
    }

    /// <summary>Starts initialisation; it completes after <see cref="InitializationSeconds"/> of real time.</summary>
    public void InitializeSdk()
    {
        if (!_keySet)
        {
            _log.Warning("Ad mediation: initialisation asked for before the SDK key was set; ads stay unavailable.");
            return;
        }

        if (_initLeft < 0f && !IsInitialized)
        {
            _initLeft = InitializationSeconds;
        }
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdKind.Interstitial);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdKind.Rewarded);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        _units[adUnitId] = new Unit(AdKind.Banner) { Loaded = true };
        BannerPosition = position;
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        _ = adUnitId;
        BannerBackground = color;
    }

    public void ShowBanner(string adUnitId) => BannerVisible = _units.TryGetValue(adUnitId, out var u) && u.Kind == AdKind.Banner;

    public void HideBanner(string adUnitId)
    {
        _ = adUnitId;
        BannerVisible = false;
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdKind.Interstitial);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdKind.Rewarded);

    public void ShowInterstitial(string adUnitId) => Show(adUnitId, AdKind.Interstitial);

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, AdKind.Rewarded);

    /// <summary>The player closed the ad: before the countdown ends a rewarded ad pays nothing; the ad hides.</summary>
    public void CloseAd()
    {
        if (Showing is { } ad)
        {
            Showing = null;
            Hide(ad);
        }
    }

    /// <summary>Test control: the ad on screen runs out now (a rewarded ad grants its reward, then hides).</summary>
    public void FinishAd()
    {
        if (Showing is { } ad)
        {
            ad.SecondsLeft = 0f;
            RunOut(ad);
        }
    }

    /// <summary>Advances initialisation, loading and the ad countdown, then raises the events that are due.</summary>
    public void Update(float realDelta)
    {
        if (_initLeft >= 0f)
        {
            _initLeft -= realDelta;
            if (_initLeft <= 0f)
            {
                _initLeft = -1f;
                IsInitialized = true;
            }
        }

        if (IsInitialized && !NoFill)
        {
            foreach (var u in _units.Values)
            {
                if (u.Loading)
                {
                    u.LoadLeft -= realDelta;
                    if (u.LoadLeft <= 0f)
                    {
                        u.Loading = false;
                        u.Loaded = true;
                    }
                }
            }
        }

        if (Showing is { } showing)
        {
            showing.SecondsLeft -= realDelta;
            if (showing.SecondsLeft <= 0f)
            {
                showing.SecondsLeft = 0f;
                RunOut(showing);
            }
        }

        while (_events.Count > 0)
        {
            _events.Dequeue()();
        }
    }

    private void Load(string adUnitId, AdKind kind)
    {
        if (_units.TryGetValue(adUnitId, out var u) && (u.Loaded || u.Loading))
        {
            return;
        }

        _units[adUnitId] = new Unit(kind) { Loading = true, LoadLeft = LoadSeconds };
    }

    private bool IsReady(string adUnitId, AdKind kind) =>
        IsInitialized && Showing is null && _units.TryGetValue(adUnitId, out var u) && u.Kind == kind && u.Loaded;

    private void Show(string adUnitId, AdKind kind)
    {
        if (FailNextShow || !IsReady(adUnitId, kind))
        {
            FailNextShow = false;
            _events.Enqueue(() => (kind == AdKind.Rewarded ? RewardedAdDisplayFailed : InterstitialDisplayFailed)?.Invoke(adUnitId));
            return;
        }

        _units[adUnitId].Loaded = false;
        Showing = new ShowingAd(kind, adUnitId, AdSeconds);
        if (kind == AdKind.Interstitial)
        {
            _events.Enqueue(() => InterstitialDisplayed?.Invoke(adUnitId));
        }
    }

    private void RunOut(ShowingAd ad)
    {
        Showing = null;
        if (ad.Kind == AdKind.Rewarded)
        {
            _events.Enqueue(() => RewardedAdReceivedReward?.Invoke(ad.AdUnitId));
        }

        Hide(ad);
    }

    private void Hide(ShowingAd ad) =>
        _events.Enqueue(() => (ad.Kind == AdKind.Rewarded ? RewardedAdHidden : InterstitialHidden)?.Invoke(ad.AdUnitId));

    private sealed class Unit(AdKind kind)
    {
        public AdKind Kind { get; } = kind;

        public bool Loaded { get; set; }

        public bool Loading { get; set; }

        public float LoadLeft { get; set; }
    }
}
