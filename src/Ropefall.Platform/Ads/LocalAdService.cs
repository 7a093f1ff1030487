namespace Ropefall.Platform.Ads;

/// <summary>What the local service is showing.</summary>
public enum AdCard { None, Interstitial, Rewarded }

/// <summary>
/// A local advertising service that needs no network: its "ads" are cards for the game's own
/// levels. An interstitial is a full-window card whose close button appears after 3 s; a
/// rewarded ad is a card with a 5-second countdown that closes itself; a banner is a strip at
/// the bottom of the window. It keeps real (unscaled) time; the window draws it.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const double CloseAfter = 3.0;
    public const double RewardSeconds = 5.0;

    private readonly Func<double> _clock;
    private bool _interstitialLoaded = true; // the first one loads by itself
    private bool _rewardedLoaded = true;

    public LocalAdService(Func<double> realClock) => _clock = realClock;

    public AdCard Showing { get; private set; }
    public double ShownAt { get; private set; }
    public bool HasBanner { get; private set; }

    public double Elapsed => _clock() - ShownAt;
    public bool CanClose => Showing == AdCard.Interstitial && Elapsed >= CloseAfter;
    public int Countdown => Showing == AdCard.Rewarded ? (int)Math.Ceiling(Math.Max(0, RewardSeconds - Elapsed)) : 0;

    public void RequestInterstitial() => _interstitialLoaded = true;

    public void ShowInterstitial()
    {
        if (!_interstitialLoaded || Showing != AdCard.None) return;
        _interstitialLoaded = false;
        Showing = AdCard.Interstitial;
        ShownAt = _clock();
    }

    public void ShowRewarded()
    {
        if (!_rewardedLoaded || Showing != AdCard.None) return;
        Showing = AdCard.Rewarded;
        ShownAt = _clock();
        // A rewarded card is always ready again for the next skip.
    }

    public void RequestBanner() => HasBanner = true;

    public void DestroyBanner() => HasBanner = false;

    /// <summary>The close button of an interstitial (only once it shows).</summary>
    public void Close()
    {
        if (CanClose) Showing = AdCard.None;
    }

    /// <summary>Once a frame: the rewarded card ends after its countdown.</summary>
    public void Update()
    {
        if (Showing == AdCard.Rewarded && Elapsed >= RewardSeconds) Showing = AdCard.None;
    }
}
