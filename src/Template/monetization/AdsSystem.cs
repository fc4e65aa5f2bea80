using System.Collections;
using Engine;
using Engine.Routines;
using Template.Scripts.Analytics;
using Template.Scripts.DI;

namespace Template.Scripts.Ads;

/// <summary>
/// The scene's facade for full-screen ads. Each request is answered exactly once through its callback: at once when
/// no ad is ready, otherwise from the frame loop once the provider has reported the outcome.
/// </summary>
/// <remarks>
/// It takes no part in injection or the start phases (its own creation hook replaces them) but other components
/// still receive it through their fields.
/// </remarks>
public class AdsSystem : InjectedMono
{
    // Process-wide: set up by the first facade ever created and shared by every later scene, so the SDK starts once.
    private static IAdsProvider? _adsProvider;

    // Never filled and never read: the facade opts out of injection.
#pragma warning disable CS0414
    [In]
    private AnalyticsHandler? _analytics = null;
#pragma warning restore CS0414

    private Routine? _current;

    public bool IsAvailableInter() => Provider.IsAvailableInter();

    public bool IsAvailableRw() => Provider.IsAvailableReward();

    /// <summary>Shows an interstitial; <paramref name="onFinish"/> hears true once it was displayed, false when none can be shown.</summary>
    public void ShowInterAds(Action<bool> onFinish) => Show(onFinish, isRw: false);

    /// <summary>Shows a rewarded ad; <paramref name="onFinish"/> hears true once the reward was granted, false when none can be shown.</summary>
    public void ShowRwAds(Action<bool> onFinish) => Show(onFinish, isRw: true);

    /// <summary>
    /// Lets the next facade choose and prepare its provider again, on the SDK of the engine then running: for a host
    /// that runs several engines one after another in one process (the balance run plays each seed on its own).
    /// </summary>
    public static void ReleaseProvider() => _adsProvider = null;

    /// <summary>Drops the process-wide provider, or installs one (tests).</summary>
    internal static void ResetProviderForTests(IAdsProvider? provider = null) => _adsProvider = provider;

    /// <summary>Chooses and prepares the provider.</summary>
    protected virtual void Init()
    {
        var provider = new MediationSDK();
        _adsProvider = provider;
        provider.Init();
    }

    // Replaces the injected registration of the base class on purpose.
    protected override void OnCreate()
    {
        if (_adsProvider is null)
        {
            Init();
        }
    }

    private IAdsProvider Provider => _adsProvider ?? throw new InvalidOperationException("The ads facade has no provider: it is chosen when an AdsSystem is created.");

    private void Show(Action<bool> onFinish, bool isRw)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        var available = isRw ? IsAvailableRw() : IsAvailableInter();
        if (!available)
        {
            onFinish(false);
            return;
        }

        // The earlier caller is never called back.
        if (_current is not null)
        {
            StopRoutine(_current);
        }

        _current = StartRoutine(ShowRoutine(onFinish, isRw));
    }

    // The provider may answer inside the show call (heard inside the request) or from a later SDK event (heard on
    // the next frame); the routine checks once per frame and has no time-out.
    private IEnumerator ShowRoutine(Action<bool> onFinish, bool isRw)
    {
        var result = new ShowResult();
        Action<bool> callBack = success =>
        {
            result._rezult = success;
            result._wasCalled = true;
        };

        if (isRw)
        {
            Provider.ShowRewardAds(callBack);
        }
        else
        {
            Provider.ShowInterAds(callBack);
        }

        while (!result._wasCalled)
        {
            yield return null;
        }

        onFinish?.Invoke(result._rezult);
    }

    private sealed class ShowResult
    {
        public bool _rezult;
        public bool _wasCalled;
    }
}
