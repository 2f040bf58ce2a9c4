/*
 * Brings the ads up in a fixed order: find the feature, bind the facade to it, hand over the
 * provider configurations, then begin loading interstitials and rewarded videos. Later
 * configuration updates run through the same UpdateFeatureConfig as start-up. Application pauses
 * and resumes reach the facade once start-up has completed, which keeps time away from the game
 * out of the level's play time. When no feature is found, start-up ends early and pauses are
 * ignored.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>
/// The ad start-up component: binds the facade to the ad feature, turns the provider tables into provider
/// configurations (again after every configuration update) and starts loading.
/// </summary>
public sealed class AdsManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private bool _Initialised;
    private Action<ConfigUpdatedEvent>? _OnConfigUpdated;

    /// <summary>The ad feature of the feature list (found there when not set).</summary>
    public ZuraraFeature? Feature { get; set; }

    public int InitializationOrder => (int)InitializationOrderList.Ads;

    public IEnumerator InitialiseComponent()
    {
        var feature = Feature ?? FindFeature();
        if (feature == null)
        {
            RuntimeLog.Warning("No ad feature in the feature list: the game shows no ads");
            yield break;
        }
        // UpdateFeatureConfig reads this property and returns without doing anything while it is
        // null, so it is set first.
        Feature = feature;
        AdsManager.Initialise(feature);
        UpdateFeatureConfig();
        // The delegate is kept in a field because OnDestroy has to remove the same instance that
        // was added here.
        _OnConfigUpdated ??= _ => UpdateFeatureConfig();
        ConfigUpdatedEvent.AddObserver(_OnConfigUpdated);
        feature.StartLoadingInterstitialAds();
        feature.StartLoadingRewardedVideoAds();
        if (SceneObject.Scene is { } scene)
        {
            AdDebug.AttachInDebugBuild(scene, feature);
        }
        _Initialised = true;
    }

    protected override void OnDestroy() => ConfigUpdatedEvent.RemoveObserver(_OnConfigUpdated);

    protected override void OnApplicationPause(bool paused)
    {
        if (!_Initialised)
        {
            return;
        }
        if (paused)
        {
            AdsManager.DidPause();
        }
        else
        {
            AdsManager.DidResume();
        }
    }

    /// <summary>Each basic row with the first advanced row of its identifier, in basic-table order, to the feature.</summary>
    public void UpdateFeatureConfig()
    {
        var feature = Feature;
        var config = SharedAppConfig.LocalConfig;
        if (feature == null || config == null)
        {
            // The feature keeps the provider configurations it was last given.
            return;
        }
        feature.UpdateProviderConfigs(JoinProviderTables(config));
        // The cast drops the fraction, so 30.9 becomes 30; a missing game configuration gives 0.
        feature.BannerAdRefereshInterval = (int)(config.GameConfig?.BannerAdRefreshInterval ?? 0f);
    }

    /// <summary>
    /// Identifiers must match exactly, case included. Basic rows A, B, C with advanced rows B1, A1,
    /// B2 give A+A1 and B+B1: B2 is passed over because of the break, and C is dropped for want of
    /// a partner.
    /// </summary>
    public static List<ZuraraProviderConfig> JoinProviderTables(SharedAppConfig config)
    {
        var joined = new List<ZuraraProviderConfig>();
        foreach (var basic in config.ZurAraProviderBasic)
        {
            foreach (var advanced in config.ZurAraProviderAdvanced)
            {
                if (string.Equals(advanced.Identifier, basic.Identifier, StringComparison.Ordinal))
                {
                    joined.Add(new ZuraraProviderConfig(basic, advanced));
                    break;
                }
            }
        }
        return joined;
    }

    private static ZuraraFeature? FindFeature()
    {
        var features = GameContext.Instance?.Features?.Features;
        if (features == null)
        {
            return null;
        }
        foreach (var feature in features)
        {
            if (feature is ZuraraFeature ads)
            {
                return ads;
            }
        }
        return null;
    }
}
