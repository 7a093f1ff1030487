using System.Text.RegularExpressions;
using Ropefall.Platform.Ads;
using Ropefall.Platform.Links;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.services;

/// <summary>
/// The gateway to the advertising service and the app store: counts launches, shows
/// interstitial and rewarded ads, requests the next interstitial 2 s after each one shown,
/// shows and removes the banner, and opens the game's and the developer's store pages.
/// </summary>
public sealed partial class AdManager : Behaviour
{
    public const string SessionKey = "sessioncount";
    public const string RateKey = "Rateclick";
    public const string DeveloperPath = "/store/apps/developer?id=Quillmoor";
    public const string AppPath = "/store/apps/details?id=";

    /// <summary>The app's package name, used in the rate link.</summary>
    public string PackageName = "com.quillmoor.ropefall";

    /// <summary>The store's scheme and host.</summary>
    public string StoreAddress = "https://play.google.com";

    /// <summary>The registered ad manager, or null; <see cref="For"/> also searches the open scene.</summary>
    public static AdManager? Instance => GameState.Current.Ads is { IsDestroyed: false } a ? a : null;

    /// <summary>The ad manager of this loop: the registered one, else one found in the open scene.</summary>
    public static AdManager? For(Platform.Frames.GameLoop loop)
    {
        var state = GameState.Of(loop);
        if (state.Ads is { IsDestroyed: false } a) return a;
        state.Ads = loop.KeptScene.FindFirst<AdManager>() ?? loop.ActiveScene.FindFirst<AdManager>();
        return state.Ads;
    }

    private IAdService? Ads => Loop.Services.Find<IAdService>();
    private ILinkOpener? Links => Loop.Services.Find<ILinkOpener>();

    protected override void OnCreated()
    {
        var state = GameState.Of(Loop);
        if (state.Ads is { IsDestroyed: false } first && first != this)
        {
            Object.SetActive(false);
            Destroy(Object);
            return;
        }
        state.Ads = this;
        Loop.KeepAcrossLoads(Object);
        if (Preferences.GetInt(SessionKey) == 0) Preferences.SetInt(SessionKey, 0);
        if (Preferences.GetInt(RateKey) == 0) Preferences.SetInt(RateKey, 0);
        // Saturates: a wrapped count would read as a first launch ever after.
        int sessions = Preferences.GetInt(SessionKey);
        Preferences.SetInt(SessionKey, sessions < int.MaxValue ? sessions + 1 : int.MaxValue);
    }

    [Operation]
    public void ShowInterstitial()
    {
        Ads?.ShowInterstitial();
        CallLater("RequestInterstitial", 2f);
        // A diagnostic line of the game's log, at error level by design; nothing reads it.
        Log.Error("Show Ad");
    }

    [Operation]
    public void RequestInterstitial()
    {
        Ads?.RequestInterstitial();
        CancelCalls("RequestInterstitial");
    }

    [Operation]
    public void ShowRewarded() => Ads?.ShowRewarded();

    [Operation]
    public void ShowBanner() => Ads?.RequestBanner();

    [Operation]
    public void HideBanner()
    {
        if (Ads is { HasBanner: true } ads) ads.DestroyBanner();
    }

    /// <summary>Opens the game's store page and remembers that the player did.</summary>
    [Operation]
    public void RateUS()
    {
        // NOTE: the package name comes from the scene and ends up in an address handed to the
        // system; anything but a plain package name (letters, digits, '_', dot-separated) is refused.
        if (!IsPackageName(PackageName))
        {
            Log.Error($"rate link not opened: \"{PackageName}\" is not a package name");
            return;
        }
        if (!TryStore(AppPath + PackageName, out var uri)) return;
        Links?.Open(uri);
        Preferences.SetInt(RateKey, 1);
    }

    [Operation]
    public void ShowMoregames()
    {
        if (TryStore(DeveloperPath, out var uri)) Links?.Open(uri);
    }

    public static bool IsPackageName(string? name) => name is not null && PackageNamePattern().IsMatch(name);

    private bool TryStore(string pathAndQuery, out Uri uri)
    {
        if (Uri.TryCreate(StoreAddress, UriKind.Absolute, out var store) && store.Scheme is "https" or "http" &&
            store.AbsolutePath == "/" && string.IsNullOrEmpty(store.Query) &&
            Uri.TryCreate(store.GetLeftPart(UriPartial.Authority) + pathAndQuery, UriKind.Absolute, out uri!))
            return true;
        Log.Error($"store link not opened: \"{StoreAddress}\" is not a web address of a store (scheme and host only)");
        uri = null!;
        return false;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)+$")]
    private static partial Regex PackageNamePattern();
}
