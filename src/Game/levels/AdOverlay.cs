using System.Globalization;
using Engine;
using Engine.UI;
using Sdk;

namespace RubbleRoller.Levels;

/// <summary>
/// Draws the simulated ad SDK's full-screen advertisement: shown while the SDK has an ad on screen, with the seconds
/// left and a close button (closing early pays no reward); and its banner, a bar across the top.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public SceneObject View = null!;
    public SceneObject CloseButton = null!;
    public Text Countdown = null!;

    /// <summary>The banner bar across the top, shown while the SDK shows its banner.</summary>
    public SceneObject? Banner;

    public Image? BannerImage;

    private int _shownSeconds = -1;

    /// <summary>The player closes the ad.</summary>
    public void Close() => SdkHub.Current.Ads.CloseAd();

    protected override void OnCreate()
    {
        View.SetActive(false);
        Banner?.SetActive(false);
    }

    // After every frame: the SDK advances its countdown in the frame, so the overlay shows the state it ends with.
    protected override void OnLateFrame()
    {
        var ads = SdkHub.Current.Ads;
        if (Banner is not null && Banner.ActiveSelf != ads.BannerVisible)
        {
            Banner.SetActive(ads.BannerVisible);
            if (BannerImage is not null)
            {
                BannerImage.Color = ads.BannerBackground;
            }
        }

        var showing = ads.Showing;
        if (View.ActiveSelf != (showing is not null))
        {
            View.SetActive(showing is not null);
        }

        if (showing is null)
        {
            _shownSeconds = -1;
            return;
        }

        var seconds = (int)MathF.Ceiling(showing.SecondsLeft);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            Countdown.Value = seconds > 0 ? string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", seconds) : "Reward granted";
        }
    }
}
