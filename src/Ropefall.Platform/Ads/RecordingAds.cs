/*
 * Stands in for an ad service by showing nothing: each request, show or destroy call appends its
 * method name and the clock's time to one list, and the banner calls also flip the banner flag.
 */
namespace Ropefall.Platform.Ads;

/// <summary>Records every call (tests and headless runs).</summary>
public sealed class RecordingAds : IAdService
{
    public List<(string Call, double Time)> Calls { get; } = new();
    /// <summary>
    /// Every entry is stamped 0 until a clock is assigned.
    /// </summary>
    public Func<double> Clock { get; set; } = () => 0;
    public bool HasBanner { get; private set; }

    public void RequestInterstitial() => Calls.Add(("RequestInterstitial", Clock()));
    public void ShowInterstitial() => Calls.Add(("ShowInterstitial", Clock()));
    public void ShowRewarded() => Calls.Add(("ShowRewarded", Clock()));
    public void RequestBanner() { Calls.Add(("RequestBanner", Clock())); HasBanner = true; }
    public void DestroyBanner() { Calls.Add(("DestroyBanner", Clock())); HasBanner = false; }

    public int Count(string call) => Calls.Count(c => c.Call == call);
}
