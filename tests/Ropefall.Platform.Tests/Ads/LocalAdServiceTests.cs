using Ropefall.Platform.Ads;

namespace Ropefall.Platform.Tests.Ads;

public class LocalAdServiceTests
{
    [Fact]
    public void FirstInterstitial_IsLoadedByItself_TheNextNeedsARequest_AndClosesOnlyAfter3s()
    {
        double now = 0;
        var ads = new LocalAdService(() => now);
        ads.ShowInterstitial();
        Assert.Equal(AdCard.Interstitial, ads.Showing);
        now = 2.5;
        ads.Close();
        Assert.Equal(AdCard.Interstitial, ads.Showing); // no close button yet
        now = 3.1;
        ads.Close();
        Assert.Equal(AdCard.None, ads.Showing);
        ads.ShowInterstitial();
        Assert.Equal(AdCard.None, ads.Showing); // nothing loaded: nothing shows
        ads.RequestInterstitial();
        ads.ShowInterstitial();
        Assert.Equal(AdCard.Interstitial, ads.Showing);
    }

    [Fact]
    public void RewardedCard_CountsDown5s_AndClosesItself_AndTheBannerComesAndGoes()
    {
        double now = 10;
        var ads = new LocalAdService(() => now);
        ads.ShowRewarded();
        Assert.Equal(5, ads.Countdown);
        now = 12.2;
        ads.Update();
        Assert.Equal(3, ads.Countdown);
        now = 15.01;
        ads.Update();
        Assert.Equal(AdCard.None, ads.Showing);
        ads.RequestBanner();
        Assert.True(ads.HasBanner);
        ads.DestroyBanner();
        Assert.False(ads.HasBanner);
    }
}
