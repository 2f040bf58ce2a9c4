using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;
using ReportedAdType = Pebblewing.Analytics.AdType;

namespace Pebblewing.Ads;

/// <summary>
/// Turns the ad flows' outcomes into the analytics hub's ad reports: the provider's name, priority, value and
/// load/wait times, the placement, the lifetime count of the ad's kind and the device's legacy flags. An outcome
/// without a provider reports nothing.
/// </summary>
internal static class AdReports
{
    /// <summary>The source the banner reports; the hub puts the screen shown in its place.</summary>
    public const string BannerSource = "InGame";

    public static void Interstitial(AdEventResult? result, AnalyticsHelper.AdEventState state, string source, string? error) =>
        LogManager.HandleInterstitialAd(Build(AnalyticsHelper.INTERSTITIAL_EVENT_NAME, result?.Provider, state, source, error, null));

    public static void RewardedVideo(AdEventResult? result, AnalyticsHelper.AdEventState state, string source, string? error) =>
        LogManager.HandleRewardedVideo(Build(AnalyticsHelper.REWARDED_VIDEO_EVENT_NAME, result?.Provider, state, source, error, null));

    public static void InterstitialImpression(ImpressionDataObject data, AdProvider provider, string source) =>
        Impression(ReportedAdType.Interstitial, AnalyticsHelper.INTERSTITIAL_EVENT_NAME, data, provider, source, null);

    public static void RewardedImpression(ImpressionDataObject data, AdProvider provider, string source, string? levelPieceId) =>
        Impression(ReportedAdType.RewardedVideo, AnalyticsHelper.REWARDED_VIDEO_EVENT_NAME, data, provider, source, levelPieceId);

    /// <summary>A banner's paid impression: counted in the save record, then reported; an error without the hub.</summary>
    public static void BannerImpression(ImpressionDataObject data, AdProvider provider)
    {
        if (LogManager.SharedInstance == null)
        {
            ErrorLog.LogError("Log manager is null when attempting to log banner ad success");
            return;
        }
        PersistenceManager.SaveWithModifications(static save => save.AdImpressionData.TotalBannerImpressions++);
        Impression(ReportedAdType.Banner, AnalyticsHelper.BANNER_AD_EVENT_NAME, data, provider, BannerSource, null);
    }

    private static void Impression(ReportedAdType type, string eventName, ImpressionDataObject data, AdProvider? provider, string source, string? levelPieceId)
    {
        var report = Build(eventName, provider, AnalyticsHelper.AdEventState.Success, source, null, levelPieceId);
        if (report != null && data != null)
        {
            LogManager.HandleAdImpression(type, report, ToReport(data));
        }
    }

    private static AdReport? Build(string eventName, AdProvider? provider, AnalyticsHelper.AdEventState state, string source, string? error, string? levelPieceId)
    {
        if (provider == null)
        {
            return null;
        }
        // The banner reports no load or wait times.
        var timed = eventName != AnalyticsHelper.BANNER_AD_EVENT_NAME;
        return new AdReport(
            eventName,
            provider.Name,
            state,
            source,
            provider.EventValue,
            LifetimeCount(eventName),
            provider.Priority,
            error,
            levelPieceId,
            LegacyAdUnitDevicesManager.IsLegacyDevice(),
            ZurAraMaxAdapter.ShouldUseLegacyAdUnitId,
            timed ? WholeSeconds(provider.FillTimeElapsed) : null,
            timed ? WholeSeconds(provider.WaitTimeElapsed) : null);
    }

    // -1 stays -1 ("not yet"); anything else is reported in whole seconds.
    private static long WholeSeconds(float seconds) => seconds < 0 ? -1 : (long)seconds;

    private static int LifetimeCount(string eventName)
    {
        var counts = PersistenceManager.GetCurrentSaveFile()?.AdImpressionData;
        if (counts == null)
        {
            return 0;
        }
        return eventName switch
        {
            AnalyticsHelper.REWARDED_VIDEO_EVENT_NAME => counts.TotalRVImpressions,
            AnalyticsHelper.INTERSTITIAL_EVENT_NAME => counts.TotalInterstitialImpressions,
            _ => counts.TotalBannerImpressions,
        };
    }

    private static ImpressionReport ToReport(ImpressionDataObject data) => new(
        data.AdUnitID,
        data.AdUnitName,
        data.AdUnitFormat,
        data.AppVersion,
        data.ID,
        data.Currency,
        data.PublisherRevenue,
        data.NetworkName,
        data.NetworkPlacementID,
        data.AdGroupID,
        data.AdGroupName,
        data.AdGroupType,
        data.AdGroupPriority,
        data.Country,
        data.Precision);
}
