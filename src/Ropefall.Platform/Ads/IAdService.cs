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

/// <summary>Records every call (tests and headless runs).</summary>
public sealed class RecordingAds : IAdService
{
    public List<(string Call, double Time)> Calls { get; } = new();
    public Func<double> Clock { get; set; } = () => 0;
    public bool HasBanner { get; private set; }

    public void RequestInterstitial() => Calls.Add(("RequestInterstitial", Clock()));
    public void ShowInterstitial() => Calls.Add(("ShowInterstitial", Clock()));
    public void ShowRewarded() => Calls.Add(("ShowRewarded", Clock()));
    public void RequestBanner() { Calls.Add(("RequestBanner", Clock())); HasBanner = true; }
    public void DestroyBanner() { Calls.Add(("DestroyBanner", Clock())); HasBanner = false; }

    public int Count(string call) => Calls.Count(c => c.Call == call);
}
