using Pebblewing.Framework;

namespace Pebblewing.Analytics;

/// <summary>The user properties sent to the networks; there is no 1.</summary>
public enum CustomDimensionType
{
    FlightDimension = 0,
    DayOfPlayingDimension = 2,
    CoinCountBucket = 3,
    Last_DidOptInRemindMe = 4,
    LastEventGamePlayed = 5,
    CrossPromoInstall = 6,
}

/// <summary>What the ad readiness rule answers for an interstitial.</summary>
public enum InterstitialReadiness
{
    Unknown = 0,
    NoFill = 1,
    ConditionsNotMet = 2,
    Ready = 3,
}

/// <summary>The device's hardware as the first launch reports it.</summary>
public sealed record HardwareFacts(
    bool IsT1Graphics,
    bool Is64Bit,
    string DeviceModel,
    string DeviceBrand,
    bool IsTablet,
    string GpuVendor,
    float OsVersion,
    float PixelDensity,
    float TotalRam)
{
    public static HardwareFacts Desktop { get; } = new(
        false,
        Environment.Is64BitProcess,
        Environment.MachineName,
        "desktop",
        false,
        "unknown",
        Environment.OSVersion.Version.Major + Environment.OSVersion.Version.Minor / 10f,
        1f,
        GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1_000_000f);
}

/// <summary>
/// The game state the analytics events carry, read from the subsystems above analytics. Each answer here is the
/// neutral one a subsystem gives while it is absent; the composition root installs a reader of the live game
/// (<see cref="LogManager.UseFacts"/>), so analytics never calls up into the game it reports on.
/// </summary>
public class AnalyticsFacts
{
    /// <summary>The campaign level the player is on.</summary>
    public virtual int UserLevel => 1;

    public virtual int CoinBalance => PersistenceManager.GetCurrentSaveFile()?.CoinCount ?? 0;

    public virtual string CoinCountBucket => BucketOf(CoinBalance);

    public virtual int DaysOfPlaying => 0;

    /// <summary>The level being played (or about to be).</summary>
    public virtual int CurrentLevel => UserLevel;

    /// <summary>The level played last.</summary>
    public virtual int LastPlayedLevel => UserLevel;

    public virtual int TotalLevelsFinished => 0;

    public virtual bool IsShowingAd => false;

    public virtual InterstitialReadiness ShouldShowInterstitial(int level, bool didClearLevel, bool forGameStart) => InterstitialReadiness.NoFill;

    /// <summary>Whether an interstitial is loaded at the first priority (waterfall) or at a later one (backfill).</summary>
    public virtual bool IsInterstitialAdAvailable(bool waterfall) => false;

    public virtual bool IsRVAvailable => false;

    public virtual bool IsRVAdAvailable(bool waterfall) => false;

    public virtual bool IsLegacyDevice => false;

    public virtual bool ShouldUseLegacyAdUnitId => false;

    /// <summary>Coins the house's rooms paid this session; -1 without the interior.</summary>
    public virtual int HouseCoinsCollectedThisSession => -1;

    public virtual void ResetHouseCoinsCollectedThisSession()
    {
    }

    public virtual bool IsCommunityEventActive => false;

    public virtual int CommunityProgress => 0;

    public virtual bool HasCurrentLiveEvent => false;

    public virtual bool HasUpcomingLiveEvent => false;

    public virtual bool HasOptedInRemindMeForUpcomingEvent => false;

    public virtual string LiveEventLoggingId => string.Empty;

    public virtual int LiveEventMissionNumber => 0;

    /// <summary>The average frame rate of the run; -1 without a tracker.</summary>
    public virtual long AverageFps => -1;

    /// <summary>The average managed memory of the run in MB, with two decimals.</summary>
    public virtual string AverageRam => "0.00";

    public virtual HardwareFacts Hardware => HardwareFacts.Desktop;

    /// <summary>The intent of the notification that launched the game, or "NoIntent".</summary>
    public virtual string LastLocalNotificationIntent => Pebblewing.Platform.LocalNotificationManager.GetLastLocalNotificationIntent();

    public virtual bool IsLastNotificationRepeat => Pebblewing.Platform.LocalNotificationManager.IsLastNotificationRepeat();

    /// <summary>"0-50", "50-150", "150-500", "500-1500" or "1500+".</summary>
    public static string BucketOf(int coins) => coins switch
    {
        < 50 => "0-50",
        < 150 => "50-150",
        < 500 => "150-500",
        < 1500 => "500-1500",
        _ => "1500+",
    };
}
