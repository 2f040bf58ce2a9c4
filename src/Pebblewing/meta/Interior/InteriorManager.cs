using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// The interior's facade: the room models, the current room, whether a room is complete, and the coins collected
/// from the room characters this session. Every answer is neutral (null, false, 0, -1) while no component is
/// registered. The registration and the two in-memory flags belong to the running host.
/// </summary>
public static class InteriorManager
{
    /// <summary>Rule id of the skin the next completed room grants; "" for none.</summary>
    public const string INTERIOR_SKIN_REWARD_KEY = "InteriorSkinRewardKey";

    /// <summary>Comma list of completed rooms whose skin-reward popup is still to show.</summary>
    public const string ROOM_IDS_FOR_POPUP_DISPLAY_KEY = "RoomIDsForPopupDisplay";

    /// <summary>Flag: the interior tutorial popup was answered with its upgrade button.</summary>
    public const string DID_SHOW_TUTORIAL_POPUP_KEY = "DidshowTutorialPopup";

    /// <summary>Flag: the player opened the interior with a decorate button.</summary>
    public const string DID_PRESS_DECORATE_KEY = "DidPressDecorate";

    private static InteriorService Service => GameServices.Service<InteriorService>();

    /// <summary>The registered component, or null.</summary>
    public static InteriorManagerComponent? ManagerComponent => Service.ManagerComponent;

    /// <summary>The room completed last in this process; 0 until one is. Not saved.</summary>
    public static int RecentlyCompletedRoomId
    {
        get => Service.RecentlyCompletedRoomId;
        set => Service.RecentlyCompletedRoomId = value;
    }

    /// <summary>True while the title's interior opt-in popup is up. Not saved.</summary>
    public static bool IsInteriorTutorialOptedIn
    {
        get => Service.IsInteriorTutorialOptedIn;
        set => Service.IsInteriorTutorialOptedIn = value;
    }

    public static void RegisterManagerComponent(InteriorManagerComponent component) => Service.RegisterManagerComponent(component);

    public static void UnregisterManagerComponent(InteriorManagerComponent component) => Service.UnregisterManagerComponent(component);

    public static InteriorRoomModel? GetRoomModelWithID(int roomId) => Service.GetRoomModelWithID(roomId);

    public static List<InteriorRoomModel>? GetRoomModelList() => Service.GetRoomModelList();

    public static List<InteriorRoomModel>? GetEnabledRoomModelList() => Service.GetEnabledRoomModelList();

    public static InteriorRoomModel? GetCurrentHighestUnlockedRoom() => Service.GetCurrentHighestUnlockedRoom();

    /// <summary>
    /// At least one room takes part (enabled, with a template). The interior cannot be entered without one, so
    /// whatever opens it asks this first.
    /// </summary>
    public static bool HasEnabledRoom => Service.HasEnabledRoom;

    public static bool CheckRoomIsComplete(int roomId) => Service.CheckRoomIsComplete(roomId);

    public static int CheckRoomFurnitureCompleteCount(int roomId) => Service.CheckRoomFurnitureCompleteCount(roomId);

    public static void AddCollectedCoinsThisSession(int coins) => Service.AddCollectedCoinsThisSession(coins);

    public static void ResetCollectedCoinsThisSession() => Service.ResetCollectedCoinsThisSession();

    public static int GetCollectedCoinsThisSession() => Service.GetCollectedCoinsThisSession();
}

/// <summary>The host's interior: the registered interior component, the two in-memory flags, and every room answer.</summary>
public sealed class InteriorService
{
    private readonly ComponentSlot<InteriorManagerComponent> _Component = new();

    public InteriorManagerComponent? ManagerComponent => _Component.Get();

    public int RecentlyCompletedRoomId { get; set; }

    public bool IsInteriorTutorialOptedIn { get; set; }

    public void RegisterManagerComponent(InteriorManagerComponent component) => _Component.Set(component);

    public void UnregisterManagerComponent(InteriorManagerComponent component) => _Component.Release(component);

    public InteriorRoomModel? GetRoomModelWithID(int roomId) => ManagerComponent?.GetRoomModelWithID(roomId);

    public List<InteriorRoomModel>? GetRoomModelList() => ManagerComponent?.GetRoomModelList();

    public List<InteriorRoomModel>? GetEnabledRoomModelList() => ManagerComponent?.GetEnabledRoomModelList();

    public InteriorRoomModel? GetCurrentHighestUnlockedRoom() => ManagerComponent?.CurrentHighestUnlockedRoom();

    public bool HasEnabledRoom => ManagerComponent?.CurrentHighestUnlockedRoom() != null;

    public bool CheckRoomIsComplete(int roomId) => ManagerComponent?.CheckRoomIsComplete(roomId) ?? false;

    public int CheckRoomFurnitureCompleteCount(int roomId) => ManagerComponent?.CheckRoomFurnitureCompleteCount(roomId) ?? 0;

    public void AddCollectedCoinsThisSession(int coins)
    {
        if (ManagerComponent is { } c)
        {
            c.CollectedCoinsThisSession += coins;
        }
    }

    public void ResetCollectedCoinsThisSession()
    {
        if (ManagerComponent is { } c)
        {
            c.CollectedCoinsThisSession = 0;
        }
    }

    public int GetCollectedCoinsThisSession() => ManagerComponent?.CollectedCoinsThisSession ?? -1;
}

/// <summary>
/// The interior's start-up component (order 48): holds the room database, lays the configuration's room rows over
/// it at start-up and at every configuration update, and answers the room questions. Once start-up is complete it
/// finishes the completion of any room that was saved complete but not handled (see
/// <see cref="InteriorPersistenceManager.HandleRoomCompletion"/>).
/// </summary>
public sealed class InteriorManagerComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private Action<ConfigUpdatedEvent>? _OnConfigUpdated;
    private Action<GameManagerComponent>? _OnStartupComplete;
    private InteriorRoomDatabase? _RoomDatabase;
    private readonly List<string> _ReportedMissingTemplates = new();

    public int InitializationOrder => (int)InitializationOrderList.InteriorManager;

    /// <summary>The rooms; the shipped ones unless another database is set before start-up.</summary>
    public InteriorRoomDatabase RoomDatabase
    {
        get => _RoomDatabase ??= InteriorRoomContent.CreateDatabase();
        set => _RoomDatabase = value;
    }

    /// <summary>The names of the room templates that exist; a room naming another cannot be built and takes no part.</summary>
    public IReadOnlyCollection<string> TemplateNames { get; set; } = InteriorRoomContent.TemplateNames.ToArray();

    /// <summary>Coins collected from room characters since the last reset.</summary>
    public int CollectedCoinsThisSession { get; set; }

    public IEnumerator InitialiseComponent()
    {
        InteriorManager.RegisterManagerComponent(this);
        UpdateWithConfig(SharedAppConfig.LocalConfig);
        _OnStartupComplete ??= OnStartupComplete;
        GameManager.InitialisationComplete += _OnStartupComplete;
        yield break;
    }

    protected override void OnEnable()
    {
        _OnConfigUpdated ??= HandleConfigUpdated;
        GlobalObserver.AddObserver(_OnConfigUpdated);
    }

    protected override void OnDisable() => GlobalObserver.RemoveObserver(_OnConfigUpdated);

    protected override void OnDestroy()
    {
        if (_OnStartupComplete != null)
        {
            GameManager.InitialisationComplete -= _OnStartupComplete;
        }
        InteriorManager.UnregisterManagerComponent(this);
    }

    public void HandleConfigUpdated(ConfigUpdatedEvent e)
    {
        if (e.Config is SharedAppConfig config)
        {
            UpdateWithConfig(config);
        }
    }

    /// <summary>
    /// Each room with a configuration row takes the row's switch, name and cost list ("0" when the row's list is
    /// blank); the default step cost is never overridden. A room whose template does not exist is switched off
    /// (and reported once), whatever its row says: it could never be built, so it would block every room above it.
    /// </summary>
    public void UpdateWithConfig(SharedAppConfig? config)
    {
        foreach (var model in RoomDatabase.RoomModelList)
        {
            var row = config?.InteriorRoomsConfig == null ? null : config.FindInteriorRoomConfigWithID(model.RoomID);
            if (row != null)
            {
                model.IsEnabled = row.IsEnabled;
                model.LocalizationKey = row.LocalizationKey ?? string.Empty;
                model.FurnitureUpgradeCostList = string.IsNullOrWhiteSpace(row.UpgradeCost) ? "0" : row.UpgradeCost;
            }
            if (model.IsEnabled && !TemplateNames.Contains(model.RoomTemplateName))
            {
                model.IsEnabled = false;
                if (!_ReportedMissingTemplates.Contains(model.RoomTemplateName))
                {
                    _ReportedMissingTemplates.Add(model.RoomTemplateName);
                    ErrorReport.Send("Interior: room " + model.RoomID + " names the template \"" + model.RoomTemplateName + "\", which does not exist; the room is left out.");
                }
            }
        }
    }

    public InteriorRoomModel? GetRoomModelWithID(int roomId) => RoomDatabase.FindRoomModelWithID(roomId);

    public List<InteriorRoomModel> GetRoomModelList() => RoomDatabase.RoomModelList;

    public List<InteriorRoomModel> GetEnabledRoomModelList() => RoomDatabase.GetEnabledRoomModelList();

    /// <summary>The lowest enabled room not yet complete; the last enabled room when all are; null when none is enabled.</summary>
    public InteriorRoomModel? CurrentHighestUnlockedRoom()
    {
        InteriorRoomModel? last = null;
        foreach (var model in RoomDatabase.RoomModelList)
        {
            if (!model.IsEnabled)
            {
                continue;
            }
            if (!CheckRoomIsComplete(model.RoomID))
            {
                return model;
            }
            last = model;
        }
        return last;
    }

    /// <summary>
    /// Every piece of the room has reached its maximum (a room without pieces is complete). Records missing from
    /// the save are made on the way, up to the first incomplete piece. A room id the database does not know is
    /// not complete, and gets no record.
    /// </summary>
    public bool CheckRoomIsComplete(int roomId)
    {
        var model = GetRoomModelWithID(roomId);
        var save = PersistenceManager.GetCurrentSaveFile();
        if (model == null || save == null)
        {
            return false;
        }
        var room = save.InteriorData.FindRoomData(roomId);
        foreach (var piece in model.FurnitureModelList)
        {
            if (room.FindFurnitureData(piece.FurnitureID).UpgradeProgress < piece.MaxUpgrade)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The number of the room's pieces at their maximum; a record is made for every piece missing one.</summary>
    public int CheckRoomFurnitureCompleteCount(int roomId)
    {
        var model = GetRoomModelWithID(roomId);
        var save = PersistenceManager.GetCurrentSaveFile();
        if (model == null || save == null)
        {
            return 0;
        }
        var room = save.InteriorData.FindRoomData(roomId);
        var count = 0;
        foreach (var piece in model.FurnitureModelList)
        {
            // At or past: a damaged file may hold more steps than the piece has.
            if (room.FindFurnitureData(piece.FurnitureID).UpgradeProgress >= piece.MaxUpgrade)
            {
                count++;
            }
        }
        return count;
    }

    private void OnStartupComplete(GameManagerComponent _) => InteriorPersistenceManager.HandleUnhandledRoomCompletions();
}
