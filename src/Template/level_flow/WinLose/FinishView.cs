using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.Ads;
using Template.Scripts.Analytics;
using Template.Scripts.DI;
using Template.Scripts.Monetization;
using Template.Scripts.RuntimeUtils;
using Template.Scripts.Utils;

namespace Template.Scripts.UI.WinLose;

/// <summary>
/// A finish screen: the coins earned and the level number, the offer to double the coins (or skip a lost level)
/// through a rewarded ad, and the buttons that lead on, bound in the scene.
/// </summary>
public class FinishView : InjectedMono, ILoadPreparation
{
    private const float NoThanksDelay = 2f;

    /// <summary>The button that doubles the coins through an ad.</summary>
    public SceneObject CollectByAd = null!;

    /// <summary>Shown once the coins have been doubled.</summary>
    public SceneObject CollectAfterAd = null!;

    [In]
    private WaitSystem _wait = null!;

    [In]
    private AdsSystem _adsSystem = null!;

    [In]
    private MoneySystem _money = null!;

    [In]
    private AnalyticsHandler _analytics = null!;

    [Authored]
    private SceneObject? _earn = null;

    [Authored]
    private Text? _earnText = null;

    [Authored]
    private Text? _levelText = null;

    [Authored]
    private SceneObject _view = null!;

    [Authored]
    private EventHook _onPress = new();

    [Authored]
    private SceneObject? _ads = null;

    [Authored]
    private EventHook _onPressSkip = new();

    [Authored]
    private SceneObject _noThanks = null!;

    /// <summary>
    /// Sets the fields a scene file sets by name, for views built in code; the earned-coins group and the skip call
    /// are left as they are when not given. Returns the view.
    /// </summary>
    public FinishView Wire(SceneObject view, Text? levelText, EventHook onPress, SceneObject? ads, SceneObject noThanks,
        SceneObject? earn = null, Text? earnText = null, EventHook? onPressSkip = null)
    {
        _view = view;
        _levelText = levelText;
        _onPress = onPress;
        _ads = ads;
        _noThanks = noThanks;
        _earn = earn ?? _earn;
        _earnText = earnText ?? _earnText;
        _onPressSkip = onPressSkip ?? _onPressSkip;
        return this;
    }

    private int amount;

    /// <summary>Whether the view's panel is on screen.</summary>
    public bool IsOpen => _view is { ActiveInHierarchy: true };

    // What the view shows, made with the scene where it can be: it opens on the frame that decides the level.
    private Action? _showNoThanks;
    private string? _levelCaption;
    private int _levelCaptionNumber = -1;
    private readonly Dictionary<int, string> _earnCaptions = new();

    public override void OnSyncStart()
    {
        _showNoThanks ??= ShowNoThanks;
        LevelCaption();
        _view.SetActive(false);
        CollectByAd.OrNull()?.SetActive(true);
        CollectAfterAd.OrNull()?.SetActive(false);
    }

    /// <summary>Opens the view with the amount earned; the earned-coins group shows only when <paramref name="showEarn"/> is set.</summary>
    public void Show(bool showEarn, int amountEarn)
    {
        amount = amountEarn;
        _view.SetActive(true);
        _earn?.SetActive(showEarn);
        if (_earnText is not null)
        {
            _earnText.Value = EarnCaption(amountEarn);
        }

        if (_levelText is not null)
        {
            _levelText.Value = LevelCaption();
        }

        _ads?.SetActive(_adsSystem.IsAvailableRw());

        // Not cancelled by a double: the decline button comes back after its delay in any case.
        _noThanks.SetActive(false);
        _wait.WaitRoutine(NoThanksDelay, _showNoThanks ??= ShowNoThanks);
    }

    /// <summary>
    /// Makes the earned-coins text for an amount the level expects to pay, with the scene: the view opens on the frame
    /// that decides the level. Another amount gets its text when shown.
    /// </summary>
    public void PrepareEarnCaption(int amountEarn) => EarnCaption(amountEarn);

    private string EarnCaption(int amountEarn)
    {
        if (!_earnCaptions.TryGetValue(amountEarn, out var caption))
        {
            caption = amountEarn.ToKMB();
            _earnCaptions[amountEarn] = caption;
        }

        return caption;
    }

    // The level number is the scene's own; it is read again in case it changed since the scene started.
    private string LevelCaption()
    {
        var number = _sceneProgression.LevelNumber;
        if (_levelCaption is null || _levelCaptionNumber != number)
        {
            _levelCaption = "Level " + number.ToString(CultureInfo.InvariantCulture);
            _levelCaptionNumber = number;
        }

        return _levelCaption;
    }

    /// <summary>Makes the decline button's callback and the level caption during the level's load (the start finds them made).</summary>
    public void PrepareAtLoad()
    {
        _showNoThanks ??= ShowNoThanks;
        LevelCaption();
    }

    private void ShowNoThanks() => _noThanks.SetActive(true);

    /// <summary>Doubles the coins through a rewarded ad; an ad that is not completed changes nothing.</summary>
    public void OnDouble() => _adsSystem.ShowRwAds(OnDoubleResult);

    /// <summary>Runs the view's collect hook.</summary>
    public void OnCollect() => _onPress.Invoke();

    /// <summary>Skips the level through a rewarded ad; an ad that is not completed changes nothing.</summary>
    public void OnSkip() => _adsSystem.ShowRwAds(OnSkipResult);

    private void OnDoubleResult(bool success)
    {
        if (!success)
        {
            return;
        }

        _analytics.AdsEvent("DoubleForReward");
        if (_earnText is not null)
        {
            _earnText.Value = (amount * 2).ToKMB();
        }

        CollectByAd.SetActive(false);
        CollectAfterAd.SetActive(true);
        _noThanks.SetActive(false);

        // The amount was paid once at the win; paying it again makes twice the amount.
        _money.Add(amount);
    }

    private void OnSkipResult(bool success)
    {
        if (!success)
        {
            return;
        }

        _analytics.AdsEvent("Skip");
        _onPressSkip.Invoke();
    }
}
