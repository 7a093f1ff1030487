using System.Numerics;
using Ropefall.Platform.Input;
using Ropefall.Platform.UI;

namespace Ropefall.Platform.Ads;

/// <summary>
/// A local advertising service that needs no network: its "ads" are cards for the game's own
/// levels, capped the way a real network caps them. An interstitial shows at most once every
/// <see cref="TransitionsPerInterstitial"/> level transitions (asks to show) and never twice
/// within <see cref="MinSecondsBetween"/> s; a rewarded card counts down
/// <see cref="RewardSeconds"/> s and closes itself. Either card can be closed (its close button
/// or Esc) once it has shown for <see cref="CloseAfter"/> s. A banner is a strip at the bottom.
/// <para>The cards sit over the whole game and take its input through the loop's input
/// (<see cref="IInputCapture"/>), so scripts close them as the mouse does, and a click on a
/// card never reaches what lies under it. Time is the loop's real (unscaled) time.</para>
/// </summary>
public sealed class LocalAdService : IAdService, IInputCapture
{
    public const double CloseAfter = 1.0;
    public const double RewardSeconds = 5.0;
    public const int TransitionsPerInterstitial = 3;
    public const double MinSecondsBetween = 90.0;

    private readonly Func<double> _clock;
    private bool _interstitialLoaded = true; // the first one loads by itself
    private int _transitions;
    private double? _lastInterstitial;
    private bool _pressOnClose;

    public LocalAdService(Func<double> realClock) => _clock = realClock;

    public AdCard Showing { get; private set; }
    public double ShownAt { get; private set; }
    public bool HasBanner { get; private set; }

    /// <summary>Interstitials the game asked for that the cap let through.</summary>
    public int InterstitialsShown { get; private set; }

    public double Elapsed => _clock() - ShownAt;
    public bool CanClose => Showing != AdCard.None && Elapsed >= CloseAfter;
    public int Countdown => Showing == AdCard.Rewarded ? (int)Math.Ceiling(Math.Max(0, RewardSeconds - Elapsed)) : 0;

    public void RequestInterstitial() => _interstitialLoaded = true;

    /// <summary>One level transition: shows a card only when the cap allows it.</summary>
    public void ShowInterstitial()
    {
        _transitions++;
        if (!_interstitialLoaded || Showing != AdCard.None) return;
        if (_transitions < TransitionsPerInterstitial) return;
        double now = _clock();
        if (_lastInterstitial is double last && now - last < MinSecondsBetween) return;
        _interstitialLoaded = false;
        _transitions = 0;
        _lastInterstitial = now;
        InterstitialsShown++;
        Show(AdCard.Interstitial);
    }

    /// <summary>A rewarded card is always ready: the player asked for it.</summary>
    public void ShowRewarded()
    {
        if (Showing != AdCard.None) return;
        Show(AdCard.Rewarded);
    }

    private void Show(AdCard card)
    {
        Showing = card;
        ShownAt = _clock();
        _pressOnClose = false;
    }

    public void RequestBanner() => HasBanner = true;

    public void DestroyBanner() => HasBanner = false;

    /// <summary>Closes the card, once its close button shows.</summary>
    public void Close()
    {
        if (CanClose) Showing = AdCard.None;
    }

    /// <summary>The close button of a card in a window of <paramref name="screen"/> pixels: the
    /// top-left corner, away from the game's own corner buttons.</summary>
    public static UiRect CloseButton(Vector2 screen)
    {
        float s = MathF.Max(0.5f, MathF.Min(screen.X / 1280f, screen.Y / 720f));
        return new UiRect(24 * s, 24 * s, 64 * s, 64 * s);
    }

    /// <summary>
    /// Input phase: while a card shows it takes every click and key. A click on the close button
    /// (press and release on it) or Esc closes the card once it can close; the rewarded card
    /// ends by itself after its countdown.
    /// </summary>
    public bool TakesInput(InputState input)
    {
        if (Showing == AdCard.Rewarded && Elapsed >= RewardSeconds) Showing = AdCard.None;
        if (Showing == AdCard.None) return false;
        var onClose = CloseButton(input.ScreenSize).Contains(input.PointerPosition);
        if (input.GetButtonDown(0)) _pressOnClose = onClose && CanClose;
        if (input.GetButtonUp(0) && _pressOnClose && onClose) Close();
        if (input.GetButtonUp(0)) _pressOnClose = false;
        if (input.GetKeyDown(Key.Escape)) Close();
        return true;
    }
}
