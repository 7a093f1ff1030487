namespace Ropefall.Platform.Ads;

/// <summary>
/// The advertising service: interstitial, rewarded and banner ads. It loads its first
/// interstitial and rewarded ad by itself; a show with nothing loaded does nothing. No call
/// returns a result to the game, and the game never waits for one.
/// </summary>
public interface IAdService
{
    void RequestInterstitial();
    void ShowInterstitial();
    void ShowRewarded();
    void RequestBanner();
    bool HasBanner { get; }
    void DestroyBanner();
}
