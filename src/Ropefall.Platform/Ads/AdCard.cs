namespace Ropefall.Platform.Ads;

/// <summary>What the local service is showing.</summary>
public enum AdCard { None, Interstitial, Rewarded }
