using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>One community mission as its row shows it: what to do, how far it is, what it pays and its claim.</summary>
public interface ICommunityMissionView
{
    /// <summary>The localised task ("Lay 50 eggs").</summary>
    string Description { get; }

    int CurrentProgress { get; }

    int RequiredProgress { get; }

    bool IsCompleted { get; }

    /// <summary>The coins it pays, as decimal text (or a skin rule's id for a skin mission).</summary>
    string RewardValue { get; }

    /// <summary>Completes the mission and pays it; a second call grants nothing.</summary>
    void Complete();
}

/// <summary>
/// What the community event's screens read and ask of the event, its missions and its leaderboard. The composition
/// root hands the screens the one over the game's community facades; a test hands its own.
/// </summary>
public interface ICommunityEventSource
{
    /// <summary>An event runs with its skins ready.</summary>
    bool IsActive { get; }

    /// <summary>The running event's start and end, Unix seconds on the server clock; 0 without one.</summary>
    long StartDate { get; }

    long EndDate { get; }

    /// <summary>The eggs the shared goal asks for; 0 without a goal.</summary>
    int RequiredEggs { get; }

    /// <summary>The eggs everyone laid so far, capped at the goal.</summary>
    int TotalEggs { get; }

    /// <summary>The skin the shared goal frees; none without one.</summary>
    string? MainMissionSkinKey { get; }

    /// <summary>The event has its shared goal (the first mission).</summary>
    bool HasMainMission { get; }

    /// <summary>The missions after the shared goal, in order; none when there are fewer than two.</summary>
    IReadOnlyList<ICommunityMissionView>? IndividualMissions { get; }

    /// <summary>Asks the leaderboard for the bracket's rows; they come through the rows listeners.</summary>
    void RequestScores();

    /// <summary>Every delivery of ranked rows (the server's and the simulated ones) reaches <paramref name="listener"/>.</summary>
    void AddScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener);

    void RemoveScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener);
}

/// <summary>No community event: nothing runs, nothing is asked for.</summary>
public sealed class NoCommunityEvent : ICommunityEventSource
{
    public bool IsActive => false;

    public long StartDate => 0;

    public long EndDate => 0;

    public int RequiredEggs => 0;

    public int TotalEggs => 0;

    public string? MainMissionSkinKey => null;

    public bool HasMainMission => false;

    public IReadOnlyList<ICommunityMissionView>? IndividualMissions => null;

    public void RequestScores()
    {
    }

    public void AddScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener)
    {
    }

    public void RemoveScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener)
    {
    }
}

/// <summary>The two tabs of the community screen.</summary>
public enum CommunityEventUITab
{
    MissionsTab = 0,
    EggsTab = 1,
}

/// <summary>
/// The community event's screens for one running game: the source they read, and the tab shown last, remembered
/// across openings while the app runs. The composition root makes it and keeps it on the host.
/// </summary>
public sealed class CommunityEventScreens
{
    private static readonly NoCommunityEvent _None = new();

    public CommunityEventScreens(ICommunityEventSource source)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>The live host's screens, none before the composition root made them.</summary>
    public static CommunityEventScreens? Current => EngineHost.Current?.Find<CommunityEventScreens>();

    /// <summary>The live host's source, or one with no event.</summary>
    public static ICommunityEventSource CurrentSource => Current?.Source ?? _None;

    public ICommunityEventSource Source { get; }

    /// <summary>The tab shown last; the missions before any was.</summary>
    public CommunityEventUITab CurrentTabActive { get; set; } = CommunityEventUITab.MissionsTab;

    /// <summary>Makes the name prompt and the completed popup known to the popup registry.</summary>
    public static void RegisterPopups()
    {
        PopupManager.RegisterPopupFactory(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP, CommunityEventNameChangePopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.COMMUNITY_EVENT_COMPLETED_POPUP, CommunityEventCompletedPopupController.Create);
    }
}
