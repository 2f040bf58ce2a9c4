namespace Pebblewing.Framework;

/// <summary>
/// A component the game manager prepares at start-up: its routine runs to its end before the next
/// component starts. A component with nothing to wait for returns a routine that ends at once.
/// </summary>
public interface IGameManagerInitialisationComponent
{
    IEnumerator InitialiseComponent();
}

/// <summary>
/// The optional start-up order number. Numbers below 50 run before the unnumbered components, numbers
/// from 50 up after them.
/// </summary>
public interface IGameManagerInitializationOrder
{
    int InitializationOrder { get; }
}

/// <summary>The order numbers of the start-up components.</summary>
public enum InitializationOrderList
{
    Security = 1,
    Persistence = 2,
    ResetManager = 3,
    TamarackAuthenticationManager = 4,
    EggPoolManager = 30,
    OrderedEggPoolManager = 31,
    SpecialEggPoolManager = 32,
    BulletPoolManager = 33,
    InteriorManager = 48,
    Ads = 49,
    Default = 49,
    ScoreManager = 50,
    DaysOfPlayingManager = 51,
    CoinManager = 52,
    DailyChallengeManager = 53,
    LiveEventManager = 54,
    Analytics = 55,
    UserConsent = 56,
    SkinDatabaseManager = 57,
    SkinUnlockRuleDatabaseManager = 58,
    SkinProgressionManager = 59,
    CommunityEventManager = 59,
    LimitedRVSkinsManager = 60,
    RemoteSkinsManager = 61,
    LevelTheme = 62,
    SlotMachineManager = 63,
    AppInactivityTracker = 64,
    DailyChallengeBuddyRescueManager = 65,
    ApplicationVersionChangeManager = 100,
}
