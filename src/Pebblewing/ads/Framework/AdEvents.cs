using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>The kinds of ad. There is no handler for offer walls; such a provider is never registered.</summary>
public enum AdType
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
    Offerwall = 3,
}

/// <summary>An ad outcome: the provider involved (none when no provider was) and a failure text (or none).</summary>
public sealed record AdEventResult(AdProvider? Provider, string? Info);

public delegate void AdEventDelegate(AdEventResult result);

public delegate void AdImpressionDelegate(ImpressionDataObject data, AdProvider provider);

/// <summary>Published when some rewarded provider's readiness changes.</summary>
public sealed class OnRewardedVideoAvailabilityChangedEvent : Observable
{
    public OnRewardedVideoAvailabilityChangedEvent(bool isAvailable) => IsAvailable = isAvailable;

    public bool IsAvailable { get; }
}

/// <summary>Published when some interstitial provider's readiness changes.</summary>
public sealed class OnInterstitialAvailabilityChangedEvent : Observable
{
    public OnInterstitialAvailabilityChangedEvent(bool isAvailable) => IsAvailable = isAvailable;

    public bool IsAvailable { get; }
}
