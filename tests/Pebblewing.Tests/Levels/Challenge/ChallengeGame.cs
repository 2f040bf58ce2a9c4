using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels.Challenge;

/// <summary>A challenge source that answers with set values and counts the event games started.</summary>
internal sealed class FakeChallengeSource : IChallengeSource
{
    public string? CurrentMissionId { get; set; }
    public int CurrentAttempt { get; set; }
    public string? EventLevelThemeId { get; set; }
    public string? DailyChallengeSkinKey { get; set; }
    public string? LockedEventSkinKey { get; set; }
    public int MissionProgress { get; set; }
    public int MissionRequiredProgress { get; set; }
    public bool IsKeyMission { get; set; }
    public int GamesStarted { get; private set; }

    public void OnLiveEventGameStarted() => GamesStarted++;
}

/// <summary>
/// The real game booted to the campaign's title, from where a challenge run is started through the hub, as the
/// daily challenge's and the live events' buttons will; helpers wait for the challenge scene's title.
/// </summary>
internal sealed class ChallengeGame : IDisposable
{
    public ChallengeGame()
    {
        Hub = new HubGame();
        Config = SharedAppConfig.LocalConfig ?? throw new InvalidOperationException("no configuration");
        ErrorReport.Reported += OnReport;
    }

    public HubGame Hub { get; }

    public SharedAppConfig Config { get; }

    /// <summary>Error reports sent since the boot.</summary>
    public List<string> Reports { get; } = new();

    public EndlessSceneManager Scene =>
        PebblewingGameManager.GameScene as EndlessSceneManager ?? throw new InvalidOperationException("no challenge scene");

    public EndlessLevelGenerator Generator => Scene.LevelGenerator!;

    public TitleUIController Title => (TitleUIController)Scene.TitleScreenUIController!;

    public static bool IsChallengeTitleReady() =>
        Scenes.ActiveScene?.Name == EndlessSceneManager.SCENE_NAME
        && PebblewingGameManager.GameScene is EndlessSceneManager { TitleScreenUIController: TitleUIController { IsInteractable: true }, LevelGenerator.LaidCount: > 0 }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;

    /// <summary>Starts a challenge of <paramref name="type"/> through the hub and waits for its title.</summary>
    public void StartChallenge(GameType type = GameType.DailyChallenge)
    {
        if (type == GameType.LiveEventChallenge)
        {
            PebblewingGameManager.StartLiveEventChallenge();
        }
        else
        {
            PebblewingGameManager.StartDailyChallenge();
        }
        Hub.Until(IsChallengeTitleReady, HubGame.BootFrames, "the challenge scene's title");
        Assert.Equal(type, PebblewingGameManager.GameType);
    }

    /// <summary>Taps the challenge title: the run starts.</summary>
    public void StartRun()
    {
        Hub.Tap(Title.StartButton);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    /// <summary>Names of the window's pieces, left to right (empty entries as "-").</summary>
    public List<string> WindowNames()
    {
        var names = new List<string>();
        foreach (var piece in Generator.Window)
        {
            names.Add(piece?.PoolingID ?? "-");
        }
        return names;
    }

    private void OnReport(string line) => Reports.Add(line);

    public void Dispose()
    {
        ErrorReport.Reported -= OnReport;
        ChallengeSources.Use(null);
        Hub.Dispose();
    }
}
