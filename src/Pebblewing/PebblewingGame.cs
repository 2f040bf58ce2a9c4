using Pebblewing.Ads;
using Pebblewing.Analytics;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Skins;
using Pebblewing.Screens;

namespace Pebblewing;

/// <summary>
/// The game's entry point: registers everything the engine needs to run the game (resources, the
/// player settings, the sprite atlas and the scenes). Call <see cref="Install"/> once the engine host
/// exists, then boot <see cref="FirstScene"/>.
/// </summary>
public static partial class PebblewingGame
{
    public const string FirstScene = SceneNames.Loading;
    public const string GameScene = SceneNames.Game;

    /// <summary>Version code of this build, kept in the player settings.</summary>
    public const int VersionCode = 1;

    // The game's identity, handed to the engine host by whoever starts it: a portrait logical screen, the
    // application id and the version.
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;
    public const string ApplicationIdentifier = "com.pebblewing.game";
    public const string ApplicationVersion = "1.0.0";

    /// <summary>Game seconds the loading screen stays at 100% before the game scene shows: long enough to see the bar full, short enough not to hold the title back.</summary>
    public const float LoadingCompleteSeconds = 0.1f;

    /// <summary>
    /// The start-up components, each placed on its own child of the game manager. The game manager runs
    /// them sorted by their order numbers; to add one, add a line here.
    /// </summary>
    private static readonly StartupSlot[] _StartupComponents =
    {
        StartupSlot.Of<ResetManagerComponent>(),
        StartupSlot.Of<NetworkAvailabilityManager>(),
        StartupSlot.Of<TamarackAuthenticationManager>(),
        StartupSlot.Of<PersistenceManagerComponent>(),
        StartupSlot.Of<AnalyticsPersistenceManagerAdapterComponent>(),
        StartupSlot.Of<AnalyticsGamePlayedToday>(),
        StartupSlot.Of<GamesCompletedMilestoneLoggingManagerComponent>(),
        StartupSlot.Of<AnalyticsManagerComponent>(),
        StartupSlot.Of<QualityManagerComponent>(),
        StartupSlot.Of<InGameFPSTrackerComponent>(),
        StartupSlot.Of<RamTracker>(),
        StartupSlot.Of<ConfigManagerComponent>(),
        StartupSlot.Of<LocalisationManagerComponent>(),
        StartupSlot.Of<ApplicationVersionChangeManager>(),
        StartupSlot.Of<SessionManagerComponent>(),
        StartupSlot.Of<ScoreManagerComponent>(),
        StartupSlot.Of<CoinManagerComponent>(),
        StartupSlot.Of<SkinUnlockRuleDatabaseManagerComponent>(),
        StartupSlot.Of<SkinProgressionManagerComponent>(),
        StartupSlot.Of<CurrentUnlockedSkinsHandlerComponent>(),
        StartupSlot.Of<SkinUnlockingManagerComponent>(),
        StartupSlot.Of<SkinPreviewManagerComponent>(),
        StartupSlot.Of<LimitedRVSkinsManagerComponent>(),
        StartupSlot.Of<SkinPopupsComponent>(),
        StartupSlot.Of<TerrainDestructionPoolManagerComponent>(),
        StartupSlot.Of<FeverModeManagerComponent>(),
        StartupSlot.Of<BulletPoolManagerComponent>(),
        StartupSlot.Of<PlayerSkinDatabaseManagerComponent>(),
        StartupSlot.Of<RemoteSkinsManagerComponent>(),
        StartupSlot.Of<EquippedSkinPackWatcher>(),
        StartupSlot.Of<AppInactivityManagerComponent>(),
        StartupSlot.Of<SoundManagerComponent>(),
        StartupSlot.Of<AudioManagerComponent>(),
        StartupSlot.Of<LevelThemesDatabaseManagerComponent>(),
        StartupSlot.Of<LevelThemeUpdateComponent>(),
        StartupSlot.Of<MiniGameManagerComponent>(),
        StartupSlot.Of<FlightsManagerComponent>(),
        StartupSlot.Of<RedeemCreditsManager>(),
        StartupSlot.Of<RedeemRewardManager>(),
        StartupSlot.Of<AshfallCloudAPIManagerComponent>(),
        StartupSlot.Of<NotificationManagerComponent>(),
        StartupSlot.Of<DeviceManagerComponent>(),
        StartupSlot.Of<AdsManagerComponent>(),
        StartupSlot.Of<UserConsentManagerComponent>(),
        StartupSlot.Of<PlayerGhostHandlerComponent>(),
        StartupSlot.Of<DeathEffectAnimationHandler>(),
        StartupSlot.Of<DailyFeatureGatesComponent>(),
        StartupSlot.Of<DaysOfPlayingManagerComponent>(),
        StartupSlot.Of<DailyLoginBonusPopupManagerComponent>(),
        StartupSlot.Of<DailyChallengeManagerComponent>(),
        StartupSlot.Of<DailyChallengeBuddyRescueManagerComponent>(),
        StartupSlot.Of<LiveEventManagerComponent>(),
        StartupSlot.Of<LiveEventMissionManagerComponent>(),
        StartupSlot.Of<LeaderboardManagerComponent>(),
        StartupSlot.Of<CommunityEventManagerComponent>(),
        StartupSlot.Of<CommunityEventMissionManagerComponent>(),
        StartupSlot.Of<EventLeaderboardManagerComponent>(),
        StartupSlot.Of<SlotMachineManagerComponent>(),
        StartupSlot.Of<HouseProgressionManagerComponent>(),
        StartupSlot.Of<PreregistrationManager>(),
        StartupSlot.Of<InteriorManagerComponent>(),
        StartupSlot.Of<RateMePopupManagerComponent>(),
        StartupSlot.Of<CommunityPageComponent>(),
        StartupSlot.Of<PassiveNarrativeManagerComponent>(),
    };

    /// <summary>
    /// The game scene manager's steps, one line each, in running order: when it is created, when the scene first
    /// runs, when it is destroyed. A placeholder stands for a step whose subsystem has not landed; it keeps the
    /// step's place. To add a subsystem's step, add a line here.
    /// </summary>
    public static GameSceneSteps SceneSteps { get; } = new(
        creation:
        [
            GameSceneManager.SubscribeToConfigUpdatesStep,
            new("HandThemeSequenceToThemeHolder", static _ => LevelThemeManager.RegisterRepeatingThemeSequence(LevelThemeUpdateManager.Sequence)),
            new("AddBasicsTutorial", static m => BasicsTutorialManager.Create(m.SceneObject.Scene)),
            new("AddDebugMenu", static m => GameCheatComponent.AddTo(m.SceneObject.Scene)),
        ],
        start:
        [
            new("CheckEquippedSkinExpiration", static _ => SkinProgressionManager.CheckEquippedSkinExpiration()),
            new("AttachSkinStore", static m => PlayerSkinStore.AttachToTitle(m)),
            new("AttachShareCard", static m => ShareUIController.AttachTo(m)),
            new("AttachLeaderboard", static m => LeaderboardTitleEntry.AttachToTitle(m)),
            new("AttachCommunityEvent", static m => CommunityEventTitlePanel.AttachToTitle(m)),
            new("InitControllersIfNeeded", LeaderboardNavigation.InitControllersIfNeeded),
            new("AttachDailyPanels", static m => TitleDailyPanels.AttachToTitle(m, new LiveEventTitleButton())),
            new("AttachLiveEventBanner", static m => LiveEventTitleEntry.AttachToTitle(m)),
            new("AttachInteriorEntry", static m => InteriorTitleEntry.AttachToTitle(m)),
            new("AttachHouseControls", static m => TitleHouseControls.AttachToTitle(m)),
            new("AttachCommunityButton", static m => CommunityTitleButton.AttachToTitle(m)),
            new("AttachSkipCooldown", static m => SkipLevelCooldown.AttachToGameOver(m)),
            GameSceneManager.CheckVersionUpdatePopupStep,
            new("ClearRevivePoints", GameSceneRunSteps.ClearRevivePoints),
            new("UpdateLevelThemeOnStart", static _ => LevelThemeUpdateManager.UpdateLevelThemeOnStart()),
            new("LoadLevelPieceSeries", GameSceneRunSteps.LoadLevelPieceSeries),
            new("GiveSeriesToGenerator", GameSceneRunSteps.GiveSeriesToGenerator),
            new("LoadParallax", static m => LevelThemeManager.LoadParallax(m.SceneObject.Scene)),
            new("GenerateLevel", GameSceneRunSteps.GenerateLevel),
            new("AttachLevelEndHouse", static m => LevelEndHouseDisplay.AttachTo(m)),
            new("HandleLevelLoaded", GameSceneRunSteps.HandleLevelLoaded),
            new("SetupHouseDisplayOnLevelStart", static m => HouseLevelStart.SetupHouseDisplayOnLevelStart(m)),
            new("HandleFirebasePushNotifPopup", PushMessagingSetup.HandleFirebasePushNotifPopup),
            new("EnableTransition", static m => (m.TransitionUIController as TransitionUIController)?.EnableTransition(PebblewingGameManager.DidPlayedLevelInCurrentSession)),
            new("StartMinigameIfNext", MiniGameSceneBuilder.StartMinigameIfNext),
        ],
        destroy:
        [
            GameSceneManager.UnsubscribeFromConfigUpdatesStep,
            new("UnloadParallax", static _ => LevelThemeManager.UnloadParallax()),
        ]);

    /// <summary>
    /// The feature list in start order. An empty slot stands for a feature whose subsystem has not landed.
    /// The local configuration comes first: the rest of start-up reads the configuration.
    /// </summary>
    private static FeatureArray CreateFeatures() => new()
    {
        new LocalConfigFeature(),
        new CrashLoggerFeature(),
        new ErrorLogFeature(),
        FlightsFeature.CreateForGame(null),
        new TamarackAppUpdateFlightsFeature(),
        new ServerTimeFeature(),
        new RemoteNotificationFeature(),
        new LocationFeature(),
        LiveEventService.Current?.Feature,
        CommunityEventService.Current?.Feature,
        new LeaderboardFeature(EngineHost.Current?.Find<LeaderboardClient>() ?? new LeaderboardClient()),
        new Pebblewing.Ads.CrossPromoFeature(),
        CreateAnalyticsFeature(),
        new ZuraraFeature(),
        new InstallReferrerFeature(),
    };

    /// <summary>The analytics networks in fan-out order; the hub logs through this feature.</summary>
    private static AnalyticsFeature CreateAnalyticsFeature()
    {
        var feature = new AnalyticsFeature
        {
            Networks =
            {
                new TamarackAnalyticsNetwork { SupportedEventCategories = { AnalyticsHelper.HEARTBEAT_CATEGORY, AnalyticsHelper.GAMEPLAY_CATEGORY, AnalyticsHelper.LTV_CATEGORY, AnalyticsHelper.MARKETING_CATEGORY, AnalyticsHelper.LIVE_EVENT_CATEGORY, AnalyticsHelper.TUTORIAL_CATEGORY } },
                PushMessagingSetup.CreateNetwork(),
                new FacebookAnalyticsNetwork(),
                new LocalyticsAnalyticsNetwork { SystemVersion = static () => DeviceFacts.SystemVersion, DeviceName = static () => DeviceFacts.DeviceModel },
                new TenjinAnalyticsNetwork { EventHelperPrefab = static () => new PebblewingTenjinEventHelper() },
            },
        };
        GameServices.AttachTo(EngineHost.Current!).Provide(feature);
        return feature;
    }

    /// <summary>
    /// Makes the engine host from what <paramref name="platform"/> provides and installs the game on it, with the
    /// program's options applied; boot it with <see cref="Boot"/>. The caller owns the host.
    /// </summary>
    public static EngineHost Start(GamePlatform platform)
    {
        var host = new EngineHost(EngineOptionsFor(platform));
        try
        {
            Install(platform);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>The engine's options for <paramref name="platform"/>'s devices, with the game's screen and identity.</summary>
    public static EngineOptions EngineOptionsFor(GamePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        return new EngineOptions
        {
            LogSink = platform.LogSink,
            Clock = platform.Clock,
            Renderer = platform.Renderer,
            Input = platform.Input,
            Audio = platform.Audio,
            DataPath = platform.DataPath,
            Headless = platform.Headless,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            ApplicationIdentifier = ApplicationIdentifier,
            ApplicationVersion = ApplicationVersion,
            IsDebugBuild = platform.IsDebugBuild,
        };
    }

    /// <summary>Boots the scene the program asked for: the game's first scene, or a developer's view.</summary>
    public static void Boot(EngineHost host, GamePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(platform);
        if (platform.DesignPieces != null)
        {
            LevelDesignScene.Register(platform.DesignPieces);
            host.Boot(LevelDesignScene.SCENE_NAME);
        }
        else if (platform.UiSample)
        {
            UiKitSample.Register();
            host.Boot(UiKitSample.SceneName);
        }
        else
        {
            host.Boot(FirstScene);
        }
    }

    private static void ApplyPlatform(GamePlatform platform)
    {
        if (platform.AdShown is { } adShown)
        {
            DesktopAdService.Instance.AdShown += adShown;
        }
        if (platform.Seed is { } seed)
        {
            GameRandom.Source = new SystemRandomSource(seed);
            SeedKeyDraws(seed);
        }
        if (platform.DeviceTime is { } deviceTime)
        {
            DeviceClock.StartAt(deviceTime);
        }
        if (platform.FromNotification is { } notification)
        {
            LocalNotificationManager.LaunchedFromNotification(notification);
        }
    }

    /// <summary>
    /// Builds every folder's services, lowest folder first so each can be handed what stands below it, and puts them
    /// on <paramref name="services"/>. A test that composes a host without the game builds them the same way.
    /// </summary>
    public static void ProvideServiceObjects(GameServices services)
    {
        FrameworkWiring.ProvideOn(services);
        PlatformWiring.ProvideOn(services);
        OnlineWiring.ProvideOn(services);
        AnalyticsWiring.ProvideOn(services);
        AdsWiring.ProvideOn(services);
        RunWiring.ProvideOn(services);
        LevelsWiring.ProvideOn(services);
        SkinsWiring.ProvideOn(services);
        ScreensWiring.ProvideOn(services);
        ServicesWiring.ProvideOn(services);
        MetaWiring.ProvideOn(services);
        EventsWiring.ProvideOn(services);
        FlowWiring.ProvideOn(services);
    }

    /// <summary>
    /// Registers the game with the live engine host, with what <paramref name="platform"/> provides (none: the
    /// desktop's defaults, every sprite painted for this start). A process that starts the game many times paints the
    /// atlas once and hands it in as <see cref="GamePlatform.Art"/>: the atlas is never changed once built.
    /// </summary>
    public static void Install(GamePlatform? platform = null)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("PebblewingGame.Install needs a live engine host.");
        var services = GameServices.AttachTo(host);
        ProvideServiceObjects(services);
        var paintedArt = platform?.Art;
        if (host.Find<LiveEventService>() == null)
        {
            host.Provide(new LiveEventService(new LiveEventsFeature(new PebblewingLiveEventGenerator(), new LiveEventsChannel(), ServerEventClock), PebblewingGameManager.StartLiveEventChallenge));
        }
        host.Provide(new LiveEventScreens());
        ProvideCommunityEvents(host);
        _ = host.Find<CommunityEventScreens>() ?? host.Provide(new CommunityEventScreens(new CommunityEventFacades()));
        Resources.Register(typeof(PebblewingGame).Assembly);
        Resources.Register(PlayerSettings.ResourceName, new PlayerSettings
        {
            Version = Application.Version,
            VersionCode = VersionCode,
        });
        // Painting every sprite takes a while; it runs on workers while start-up goes on, and the first read of the
        // atlas waits for it (the loading screen draws no sprite).
        if (paintedArt != null)
        {
            Graphics.UseAtlasWhenFirstNeeded(paintedArt);
        }
        else
        {
            var painting = PaintArt();
            Graphics.UseAtlasWhenFirstNeeded(() => painting.GetAwaiter().GetResult());
        }
        WireServices(services, platform);
        WireFeatures();
        Scenes.Register(FirstScene, BuildLoadingScene);
        Scenes.Register(GameScene, BuildGameScene);
        Scenes.Register(EndlessSceneManager.SCENE_NAME, EndlessSceneBuilder.Build);
        Scenes.Register(MiniGameSceneManager.SCENE_NAME, MiniGameSceneBuilder.Build);
        Scenes.Register(SceneNames.Empty, SceneLoadFlow.BuildEmptyScene);
        Scenes.Register(SceneNames.Interior, InteriorSceneBuilder.Build);
        InteriorPopups.Register();
        InteriorRoomTemplates.Register();
        ProvideLeaderboards(EngineHost.Current!);
        LiveEventScreens.RegisterPopups();
        CommunityEventScreens.RegisterPopups();
        if (platform != null)
        {
            ApplyPlatform(platform);
        }
    }

    private static IEnumerator BuildGameScene(SceneBuildContext ctx) => GameSceneBuilder.Build(ctx);

    /// <summary>Events run on the server's clock only: none is ongoing before the first server time has arrived.</summary>
    private static long? ServerEventClock() => ServerTimeFeature.HasFetchedTimestamp ? ServerTimeFeature.CurrentTime : null;

    /// <summary>
    /// The community events, kept on the host: the framework's second instance with its own generator and channel,
    /// the server-event registry from the configuration, the event leaderboard's client on the device clock and its
    /// manager.
    /// </summary>
    private static void ProvideCommunityEvents(EngineHost host)
    {
        if (host.Find<CommunityEventService>() != null)
        {
            return;
        }
        host.Provide(new CommunityEventService(new LiveEventsFeature(new PebblewingCommunityEventGenerator(), new LiveEventsChannel(), ServerEventClock), RemoteSkinsManager.IsRemoteSkinPackReadyForLiveEvent));
        var registry = host.Provide(new ServerEventRegistry(ServerEventClock, EventLeaderboardManager.LeaderboardTypeFor));
        var client = host.Provide(new EventLeaderboardClient(registry, EventLeaderboardRequester.ForGame(), static () => ServerTimeHelper.EpochTicksInSeconds,
            static () => ApplicationInfo.Udid, static () => SharedAppConfig.LocalConfig?.ServerEvent));
        host.Provide(new EventLeaderboardManager(client, static () => GameRandom.Value));
    }

    /// <summary>
    /// The player's name with its word filter and the leaderboards, kept on the host: the name's owner checks the
    /// saved name on its first read, the manager uploads on the device's UTC day and tells the skin rules the
    /// player's place on every fetched list.
    /// </summary>
    private static void ProvideLeaderboards(EngineHost host)
    {
        if (host.Find<PlayerNameService>() != null)
        {
            return;
        }
        var filter = host.Provide(new ForbiddenWordsFilter(static () => SharedAppConfig.LocalConfig));
        var names = host.Provide(new PlayerNameService(filter));
        var client = host.Provide(new LeaderboardClient());
        host.Provide(new LeaderboardManagerService(client, new GameLeaderboardPlayer(names), static () => DeviceClock.UtcNow,
            static rows => SkinUnlocking.ReachPlaceInLeaderboard(LeaderboardUtility.FindMyRankData(rows, ApplicationInfo.Udid)?.PlayerRankInt ?? LeaderboardRankData.UNRANKED)));
        GameServices.AttachTo(host).Provide(new PlayerNameCheck(names.CheckForProfanity));
        PopupManager.RegisterPopupFactory(PopupName.NAME_CHANGE, NameChangePopupController.Create);
    }

    /// <summary>The switches of other subsystems that follow the build type: developer cheats and the developer toast.</summary>
    private static void ApplyBuildSwitches(bool isDebugBuild)
    {
        CheatManager.IsEnabled = isDebugBuild;
        NativeApi.SetToastEnabled(isDebugBuild);
    }

    /// <summary>
    /// The loading scene. Object order matters: the application context is created first so that its start
    /// sequence runs before the game manager's start-up.
    /// </summary>
    private static IEnumerator BuildLoadingScene(SceneBuildContext ctx)
    {
        var scene = ctx.Scene;

        var context = new SceneObject("GameContext", scene).AddComponent<GameContext>();
        context.Features = new FeatureList { Features = CreateFeatures() };

        var manager = new SceneObject("GameManager", scene);
        manager.AddComponent<PebblewingGameManagerComponent>();
        foreach (var slot in _StartupComponents)
        {
            slot.Add(new SceneObject(slot.Name, manager));
        }

        RunStartup.AddTo(manager);
        ctx.ReportProgress(0.3f);

        var camera = new SceneObject("LoadingCamera", scene).AddComponent<Camera2D>();
        camera.BackgroundColor = UiPalette.C(UiPalette.Night);

        var screen = BuildLoadingScreen(scene);

        var driverObject = new SceneObject("LoadingSceneManager", scene);
        var driver = driverObject.AddComponent<LoadingSceneManagerComponent>();
        driver.LoadingCanvas = screen;
        // The initial-scene chooser owns the first load; the driver must not start one of its own.
        driver.LoadSceneOnStart = false;
        driverObject.AddComponent<InitialSceneLoadManager>().LoadingComponent = driver;

        var timer = new SceneObject("LoadingTimer", scene).AddComponent<LoadingTimerComponent>();
        timer.NextSceneName = GameScene;
        timer.Reporter = new LaunchTimeReporter();

        ctx.ReportProgress(1f);
        yield break;
    }


    private static LoadingVisualiserCanvasComponent BuildLoadingScreen(Scene scene)
    {
        var root = new SceneObject("LoadingCanvas", scene);
        root.AddComponent<Canvas>().SortingOrder = 100;
        var screen = root.AddComponent<LoadingVisualiserCanvasComponent>();
        screen.CompleteAnimationDuration = LoadingCompleteSeconds;

        UiBuilder.AddText(root, "Title", new Vector2(0f, -200f), new Vector2(900f, 160f), "Pebblewing", 120f);
        var barBack = UiBuilder.AddBox(root, "ProgressBarBack", new Vector2(0f, 300f), new Vector2(800f, 60f), UiPalette.NightTrack);
        var barFill = UiBuilder.AddBox(barBack.SceneObject, "ProgressBarFill", Vector2.Zero, new Vector2(800f, 60f), UiPalette.Sun);
        barFill.FillAmount = 0f;
        var bar = barBack.SceneObject.AddComponent<ProgressSlider>();
        bar.Slider = barFill;

        var percent = UiBuilder.AddText(root, "ProgressText", new Vector2(0f, 400f), new Vector2(800f, 100f), string.Empty, 64f);
        var percentText = percent.SceneObject.AddComponent<SimpleTextComponent>();
        percentText.TextComponent = percent;

        screen.ProgressText = percentText;
        screen.ProgressBar = bar;
        screen.SetProgress(0f);
        return screen;
    }

    /// <summary>One start-up component: the child object's name and how to add the component to it.</summary>
    private readonly record struct StartupSlot(string Name, Action<SceneObject> Add)
    {
        public static StartupSlot Of<T>() where T : Behaviour, new() => new(typeof(T).Name, static o => o.AddComponent<T>());
    }

    /// <summary>The run's facts the ad placement rules read, from the game hub and the campaign.</summary>
    internal sealed class HubAdPlayFacts : IAdPlayFacts
    {
        public bool IsRunInGame => GameStateManager.CurrentGameState == GameState.InGame;

        public bool IsNormalGame => PebblewingGameManager.GameType == GameType.Normal;

        public bool IsChallengeGame => IsChallenge(PebblewingGameManager.GameType);

        public bool WasChallengeGame => IsChallenge(PebblewingGameManager.PreviousGameType);

        public bool HasCachedCoinsForAnimation => PebblewingGameManager.HasCachedCoinsForAnimation;

        public bool CanShowDeathAds => PebblewingGameManager.CanShowDeathAds;

        public int TotalLevelsFinished => LevelProgressionManager.TotalLevelsFinished;

        public string PlayerCountry => LocationFeature.CurrentLocation;

        private static bool IsChallenge(GameType type) => type is GameType.DailyChallenge or GameType.LiveEventChallenge;
    }
}
