using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Screens;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Events.Community;

/// <summary>A community mission the test sets up; <see cref="Complete"/> counts the claims and pays once.</summary>
internal sealed class FakeMission(string description, int current, int required, string coins = "250", bool completed = false) : ICommunityMissionView
{
    /// <summary>A term (with the requirement as its parameter) read in the language of the moment, as the game's missions do; none: the fixed text.</summary>
    public string? DescriptionTerm { get; init; }

    public string Description => DescriptionTerm is { } term ? LocalisationManager.Localise(term, RequiredProgress) : description;

    public int CurrentProgress { get; set; } = current;

    public int RequiredProgress { get; set; } = required;

    public bool IsCompleted { get; set; } = completed;

    public string RewardValue { get; set; } = coins;

    public int Claims { get; private set; }

    public int Paid { get; private set; }

    public void Complete()
    {
        Claims++;
        if (!IsCompleted)
        {
            IsCompleted = true;
            Paid++;
        }
    }
}

/// <summary>A community event the test drives: its goal, missions and dates, and the rows it hands to whoever listens.</summary>
internal sealed class FakeCommunityEvent : ICommunityEventSource
{
    private readonly List<Action<IReadOnlyList<GlobalLeaderboardObject>>> _Listeners = [];

    public bool IsActive { get; set; } = true;

    /// <summary>Day 10 to day 20 of 2026, 12:00 UTC.</summary>
    public long StartDate { get; set; } = new DateTimeOffset(2026, 1, 10, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    public long EndDate { get; set; } = new DateTimeOffset(2026, 1, 20, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    public int RequiredEggs { get; set; } = 5000;

    public int TotalEggs { get; set; } = 1200;

    public string? MainMissionSkinKey { get; set; } = "player.chicken";

    public bool HasMainMission { get; set; } = true;

    public List<FakeMission> Missions { get; } = [];

    public IReadOnlyList<ICommunityMissionView>? IndividualMissions => Missions.Count == 0 ? null : Missions;

    public int ScoreRequests { get; private set; }

    public int ListenerCount => _Listeners.Count;

    public void RequestScores() => ScoreRequests++;

    public void AddScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener) => _Listeners.Add(listener);

    public void RemoveScoresListener(Action<IReadOnlyList<GlobalLeaderboardObject>> listener) => _Listeners.Remove(listener);

    /// <summary>Hands <paramref name="rows"/> to every listener, as the leaderboard does after each update.</summary>
    public void Deliver(IReadOnlyList<GlobalLeaderboardObject> rows)
    {
        foreach (var listener in _Listeners.ToArray())
        {
            listener(rows);
        }
    }

    /// <summary><paramref name="count"/> ranked rows, the player's at <paramref name="playerRank"/> (0: none).</summary>
    public static List<GlobalLeaderboardObject> Rows(int count, int playerRank = 0) =>
        Enumerable.Range(1, count).Select(rank => new GlobalLeaderboardObject
        {
            Rank = rank.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Name = rank == playerRank ? "server name" : "bird " + rank,
            Score = ((count - rank + 1) * 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Skin = "player.chicken",
            IsPlayer = rank == playerRank,
        }).ToList();
}

/// <summary>The real game booted headless to its title, its community screens reading <see cref="Event"/>.</summary>
internal sealed class CommunityEventGame : IDisposable
{
    public CommunityEventGame(FakeCommunityEvent? source = null, Pebblewing.Engine.Rendering.IRenderer? renderer = null)
    {
        Event = source ?? new FakeCommunityEvent();
        Game = new ScreensGame(renderer: renderer, beforeInstall: host => host.Provide(new CommunityEventScreens(Event)));
    }

    public FakeCommunityEvent Event { get; }

    public ScreensGame Game { get; }

    public GameSceneManager Manager => (GameSceneManager)PebblewingGameManager.GameScene!;

    public CommunityEventParticipationUIController Screen => CommunityEventTitlePanel.CurrentScreen!;

    public CommunityEventTitlePanel Panel => Game.Title.SceneObject.GetComponentInChildren<CommunityEventTitlePanel>(includeInactive: true)!;

    /// <summary>Until this launch's first logo has faded, when the panel may take its place.</summary>
    public void UntilTitleSeen() => Game.Until(() => TitleLogoFade.DidAlreadyShowTitle, 900, "the title's logo seen");

    /// <summary>The screen open, as after the name prompt was answered once.</summary>
    public void Open()
    {
        NameChangePopupManager.HasShownNameChangePopup = true;
        PebblewingGameManager.HandleCommunityEventButtonTapped();
        Game.Step(3);
    }

    public void Dispose() => Game.Dispose();
}
