using Engine;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Sdk;
using Template.Scripts.Ads;

namespace Game.Tests.Levels;

// The level's ad layer shows the banner ad unit as a black bar across the top only while the SDK shows the banner.
[Collection("ProcessStatics")]
public class AdBannerTests
{
    [Fact]
    public void The_banner_bar_follows_the_sdk()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        var overlay = SceneObject.FindFirst<AdOverlay>()!;
        run.Host.Step();
        Assert.False(overlay.Banner!.ActiveSelf);

        var mediation = new MediationSDK();
        mediation.ShowBanner();
        run.Host.Step();
        Assert.True(overlay.Banner.ActiveSelf);
        Assert.Equal(Color.Black, overlay.BannerImage!.Color);

        run.Engine.Sdk.Ads.HideBanner(mediation.BannerAdUnitId);
        run.Host.Step();
        Assert.False(overlay.Banner.ActiveSelf);
    }
}
