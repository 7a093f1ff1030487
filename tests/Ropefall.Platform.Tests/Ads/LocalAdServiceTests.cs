using Ropefall.Platform.Ads;

namespace Ropefall.Platform.Tests.Ads;

public class LocalAdServiceTests
{
    /// <summary>Transition times (s) of ShowInterstitial calls and which of them showed a card
    /// (each card closed at once); a request loads the next one after every call.</summary>
    [Theory]
    [InlineData(new double[] { 0, 1, 2 }, "__X")]                            // the third transition
    [InlineData(new double[] { 0, 1, 2, 10, 20, 30 }, "__X___")]             // three more, but within 90 s
    [InlineData(new double[] { 0, 1, 2, 10, 20, 95 }, "__X__X")]             // 93 s after the first
    [InlineData(new double[] { 0, 1, 2, 100, 101, 102, 103 }, "__X__X_")]    // every third, not every one
    public void Interstitials_AreCapped_OncePerThreeTransitions_And90s(double[] times, string expected)
    {
        double now = 0;
        var ads = new LocalAdService(() => now);
        var shown = "";
        foreach (var t in times)
        {
            now = t;
            int before = ads.InterstitialsShown;
            ads.ShowInterstitial();
            shown += ads.InterstitialsShown > before ? "X" : "_";
            now += 1.5;
            ads.Close();
            ads.RequestInterstitial();
        }
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void NothingLoaded_ShowsNothing_AndTheBannerComesAndGoes()
    {
        double now = 0;
        var ads = new LocalAdService(() => now);
        for (int i = 0; i < 3; i++) ads.ShowInterstitial();
        now = 1.2;
        ads.Close();
        for (int i = 0; i < 3; i++) ads.ShowInterstitial();
        now = 200;
        for (int i = 0; i < 3; i++) ads.ShowInterstitial();
        Assert.Equal(AdCard.None, ads.Showing); // no request since the first: nothing loaded
        ads.RequestBanner();
        Assert.True(ads.HasBanner);
        ads.DestroyBanner();
        Assert.False(ads.HasBanner);
    }
}
