using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Ads;

/// <summary>One provider's configuration, joined from its basic and its advanced row.</summary>
public sealed class ZuraraProviderConfig
{
    public string ClassName = string.Empty;
    public bool IsEnabled;
    public string Identifier = string.Empty;
    public string Name = string.Empty;
    public int Priority;
    public int DailyViewLimit;
    public double EventValue;
    public int AvailabilityDelaySecondsInitial;
    public int NoFillRetryDelaySeconds;
    public int LowestSupportedSystemVersion;
    public string ConfigurationValue1 = string.Empty;
    public string ConfigurationValue2 = string.Empty;
    public bool ShouldConsumeBeforeRequestingAgain;
    public int ShowAdRefillDelaySeconds;
    public string Countries = string.Empty;

    public ZuraraProviderConfig()
    {
    }

    /// <summary>Joins two rows of one identifier; rows of different identifiers give an empty configuration.</summary>
    public ZuraraProviderConfig(ZuraraProvidersBasicConfig basic, ZuraraProvidersAdvancedConfig advanced)
    {
        if (!string.Equals(basic.Identifier, advanced.Identifier, StringComparison.Ordinal))
        {
            return;
        }
        ClassName = advanced.ClassName;
        Name = advanced.Name;
        AvailabilityDelaySecondsInitial = advanced.AvailabilityDelaySecondsInitial;
        NoFillRetryDelaySeconds = advanced.NoFillRetryDelaySeconds;
        ShouldConsumeBeforeRequestingAgain = advanced.ShouldConsumeBeforeRequestingAgain;
        ShowAdRefillDelaySeconds = advanced.ShowAdRefillDelaySeconds;
        LowestSupportedSystemVersion = advanced.LowestSupportedSystemVersion;
        ConfigurationValue1 = advanced.ConfigurationValue1;
        ConfigurationValue2 = advanced.ConfigurationValue2;
        Countries = advanced.Countries;
        IsEnabled = basic.IsEnabled;
        Identifier = basic.Identifier;
        Priority = basic.Priority;
        DailyViewLimit = basic.DailyViewLimit;
        EventValue = basic.EventValue;
    }

    /// <summary>Enabled, supported by the device's Android version, and open to the player's country.</summary>
    public bool ShouldInclude(string playerCountry) =>
        IsEnabled && IsSystemVersionCompatible(LowestSupportedSystemVersion) && IsAvailableInCountries(Countries, playerCountry);

    /// <summary>The device's API level is at least <paramref name="requiredVersion"/> (off Android the level reads as 0).</summary>
    public static bool IsSystemVersionCompatible(int requiredVersion)
    {
        _ = int.TryParse(SystemInfoUtility.SystemVersion, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level);
        return level >= requiredVersion;
    }

    /// <summary>
    /// A comma-separated country rule: "all" opens every country, an entry containing the code decides (excluded
    /// with a '-'), otherwise the default holds. Entries are trimmed, so "us, gb" names gb as well.
    /// </summary>
    public static bool IsAvailableInCountries(string? countries, string playerCountry)
    {
        var entries = new List<string>((countries ?? string.Empty).Split(','));
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i] = entries[i].Trim();
        }
        var all = entries.IndexOf("all");
        var answer = all >= 0;
        if (all >= 0)
        {
            entries.RemoveAt(all);
        }
        if (entries.Count == 0)
        {
            return answer;
        }
        var code = (playerCountry ?? string.Empty).Trim().ToLowerInvariant();
        if (code.Length == 0)
        {
            return answer;
        }
        foreach (var entry in entries)
        {
            if (entry.Contains(code, StringComparison.Ordinal))
            {
                return !entry.Contains('-', StringComparison.Ordinal);
            }
        }
        return answer;
    }
}

/// <summary>The revenue facts of one impression; every field "unset" unless a network says otherwise.</summary>
public class ImpressionDataObject
{
    public const string Unset = "unset";

    public virtual string AdUnitID => Unset;

    public virtual string AdUnitName => Unset;

    public virtual string AdUnitFormat => Unset;

    public virtual string AppVersion => Application.Version;

    public virtual string ID => Unset;

    public virtual string Currency => Unset;

    public virtual string PublisherRevenue => Unset;

    public virtual string NetworkName => Unset;

    public virtual string NetworkPlacementID => Unset;

    public virtual string AdGroupID => Unset;

    public virtual string AdGroupName => Unset;

    public virtual string AdGroupType => Unset;

    public virtual string AdGroupPriority => Unset;

    public virtual string Country => Unset;

    public virtual string Precision => Unset;
}

/// <summary>The mediation service's revenue facts of an impression.</summary>
public sealed class MaxImpressionData(AdSdkAdInfo info, string adType) : ImpressionDataObject
{
    public override string AdUnitID => info.AdUnitId;

    public override string AdUnitFormat => adType;

    public override string ID => info.CreativeId;

    public override string PublisherRevenue => info.Revenue.ToString(CultureInfo.InvariantCulture);

    public override string NetworkName => info.NetworkName;

    public override string NetworkPlacementID => info.NetworkPlacement;

    public override string Country => info.Country;

    public static string AdTypeString(AdType type) => type switch
    {
        AdType.RewardedVideo => "rewarded",
        AdType.Interstitial => "interstitial",
        AdType.Banner => "banner",
        AdType.Offerwall => "offerwall",
        _ => "unknown",
    };
}

/// <summary>One source of ads of one type, known to the framework only through this interface.</summary>
public abstract class AdProvider
{
    public string Identifier = string.Empty;
    public string Name = string.Empty;
    public int Priority;
    public int DailyViewLimit;
    public double EventValue;
    public string ConfigurationValue1 = string.Empty;
    public string ConfigurationValue2 = string.Empty;
    public int AvailabilityDelaySecondsInitial;
    public int NoFillRetryDelaySeconds;
    public bool ShouldConsumeBeforeRequestingAgain;
    public int ShowAdRefillDelaySeconds;

    public AdReloadHandler AdReloadHandler = new([0, 30]);

    protected AdEventDelegate? CurrentSuccessDelegate;
    protected AdEventDelegate? CurrentFailDelegate;
    protected AdImpressionDelegate? CurrentImpressionDelegate;
    protected AdEventDelegate? RequestSuccessDelegate;
    protected AdEventDelegate? RequestFailDelegate;
    protected DateTime FillStartTime;
    protected DateTime WaitStartTime;

    private AdEventDelegate? _OnReloadSuccess;
    private AdEventDelegate? _OnReloadFail;

    /// <summary>Seconds the last successful load took; -1 until one succeeds.</summary>
    public float FillTimeElapsed { get; protected set; } = -1f;

    /// <summary>Seconds from readiness to the last show; -1 until a show.</summary>
    public float WaitTimeElapsed { get; protected set; } = -1f;

    public abstract AdType AdType { get; }

    public abstract bool IsReady { get; }

    public abstract void Setup();

    public abstract void Load(AdEventDelegate? success, AdEventDelegate? fail);

    public abstract void Show(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression);

    // Only an ad that stays on screen (a banner) has anything to take down or hide; a full-screen ad closes itself.
    public virtual void DestroyAd()
    {
    }

    public virtual void Hide(bool shouldHide)
    {
    }

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }

    /// <summary>A load is asked for: its outcome goes to these once, and its fill time runs from now.</summary>
    protected internal void BeginRequest(AdEventDelegate? success, AdEventDelegate? fail)
    {
        RequestSuccessDelegate = success;
        RequestFailDelegate = fail;
        FillStartTime = DateTime.UtcNow;
    }

    /// <summary>A show goes ahead: the wait since readiness is taken, the attempt reported, and its outcome goes to these.</summary>
    protected internal void BeginShow(AdEventDelegate? attempt, AdEventDelegate? success, AdEventDelegate? fail, AdImpressionDelegate? impression)
    {
        WaitTimeElapsed = (float)(DateTime.UtcNow - WaitStartTime).TotalSeconds;
        attempt?.Invoke(new AdEventResult(this, null));
        CurrentSuccessDelegate = success;
        CurrentFailDelegate = fail;
        CurrentImpressionDelegate = impression;
    }

    /// <summary>
    /// The asked-for load came back (<paramref name="error"/> null when it filled): a fill is timed and starts the wait
    /// for a show; the load's listener hears the outcome, then <paramref name="announce"/> runs, and both listeners
    /// are let go.
    /// </summary>
    internal void EndRequest(string? error, Action announce)
    {
        if (error == null)
        {
            FillTimeElapsed = (float)(DateTime.UtcNow - FillStartTime).TotalSeconds;
            WaitStartTime = DateTime.UtcNow;
            RequestSuccessDelegate?.Invoke(new AdEventResult(this, null));
        }
        else
        {
            RequestFailDelegate?.Invoke(new AdEventResult(this, error));
        }
        announce();
        RequestSuccessDelegate = null;
        RequestFailDelegate = null;
    }

    /// <summary>
    /// The show is over: both its listeners are let go first, so one that shows again keeps its own, and then the
    /// one for this outcome (<paramref name="succeeded"/>) hears it.
    /// </summary>
    internal void EndShow(bool succeeded, string? info)
    {
        var listener = succeeded ? CurrentSuccessDelegate : CurrentFailDelegate;
        CurrentSuccessDelegate = null;
        CurrentFailDelegate = null;
        listener?.Invoke(new AdEventResult(this, info));
    }

    /// <summary>The shown ad's revenue goes to the show's impression listener, once.</summary>
    internal void EndImpression(AdSdkAdInfo? info, string adType)
    {
        if (info != null && CurrentImpressionDelegate is { } impression)
        {
            CurrentImpressionDelegate = null;
            impression(new MaxImpressionData(info, adType), this);
        }
    }

    /// <summary>No show's listeners are held (a provider being set up).</summary>
    internal void ForgetShowListeners()
    {
        CurrentSuccessDelegate = null;
        CurrentFailDelegate = null;
        CurrentImpressionDelegate = null;
    }

    /// <summary>The reload step: when the back-off says so, asks for an ad and moves the back-off by the outcome.</summary>
    public virtual void UpdateWithDeltaTime(float deltaTime)
    {
        var reload = AdReloadHandler;
        reload.UpdateWithDeltaTime(deltaTime);
        if (!reload.ShouldReloadAds())
        {
            return;
        }
        _OnReloadSuccess ??= _ => AdReloadHandler.OnAdRequestSuccess();
        _OnReloadFail ??= _ => AdReloadHandler.OnAdRequestFailed();
        Load(_OnReloadSuccess, _OnReloadFail);
        reload.ResetTimeElapsed();
    }

    public void SetConfigValues(ZuraraProviderConfig config)
    {
        Identifier = config.Identifier;
        Name = config.Name;
        Priority = config.Priority;
        DailyViewLimit = config.DailyViewLimit;
        EventValue = config.EventValue;
        ConfigurationValue1 = config.ConfigurationValue1;
        ConfigurationValue2 = config.ConfigurationValue2;
        AvailabilityDelaySecondsInitial = config.AvailabilityDelaySecondsInitial;
        NoFillRetryDelaySeconds = config.NoFillRetryDelaySeconds;
        ShouldConsumeBeforeRequestingAgain = config.ShouldConsumeBeforeRequestingAgain;
        ShowAdRefillDelaySeconds = config.ShowAdRefillDelaySeconds;
    }

    public void Initialise(ZuraraProviderConfig config) => SetConfigValues(config);

    public override string ToString() => GetType().Name + " " + Identifier;
}

public abstract class InterstitialAdProvider : AdProvider
{
    public override AdType AdType => AdType.Interstitial;
}

public abstract class RewardedVideoAdProvider : AdProvider
{
    public override AdType AdType => AdType.RewardedVideo;
}

public abstract class BannerAdProvider : AdProvider
{
    public override AdType AdType => AdType.Banner;

    public abstract bool IsShowing { get; }
}

/// <summary>
/// Makes providers from configuration rows. The class is chosen from a fixed map of the game's own provider
/// names: a name from the remote configuration only ever selects one of these, it never names a type to load.
/// </summary>
public static class AdProviderFactory
{
    private static readonly Dictionary<string, Func<AdProvider>> _Known = new(StringComparer.Ordinal)
    {
        ["MaxInterstitialProvider"] = static () => new MaxInterstitialProvider(),
        ["MaxRewardedProvider"] = static () => new MaxRewardedProvider(),
        ["MaxBannerProvider"] = static () => new MaxBannerProvider(),
    };

    /// <summary>Where the player's country comes from (the composition root names the country lookup's).</summary>
    public static string PlayerCountry => AdsManager.PlayFacts?.PlayerCountry ?? SystemInfoUtility.Country.ToLowerInvariant();

    /// <summary>The provider of a row, or none for a row without a known class name or excluded for this device.</summary>
    public static AdProvider? CreateAdProvider(ZuraraProviderConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrEmpty(config.ClassName) || !config.ShouldInclude(PlayerCountry))
        {
            return null;
        }
        if (!_Known.TryGetValue(config.ClassName, out var make))
        {
            Log.Warning("Ads", "Unknown ad provider class '" + config.ClassName + "' in the configuration: the row is skipped");
            return null;
        }
        var provider = make();
        provider.SetConfigValues(config);
        return provider;
    }
}
