namespace Pebblewing.Framework;

/// <summary>Chooses the first scene after the loading scene and hands it to the driver.</summary>
public sealed class InitialSceneLoadManager : Behaviour
{
    public const string GameSceneName = SceneNames.Game;
    public const string MiniGameSceneName = SceneNames.MiniGame;

    /// <summary>The driver that loads the chosen scene.</summary>
    public LoadingSceneManagerComponent? LoadingComponent;

    /// <summary>
    /// "MiniGameScene" when the next launch starts in a mini-game (<see cref="InitialSceneLinks"/>), otherwise
    /// "GameScene"; with no live host, where nothing was played, the game scene.
    /// </summary>
    public static string ChooseInitialScene() =>
        GameServices.Current != null && GameServices.Service<InitialSceneLinks>().StartsInMiniGame() ? MiniGameSceneName : GameSceneName;

    protected override void Start()
    {
        if (LoadingComponent == null)
        {
            RuntimeLog.Error("InitialSceneLoadManager has no loading driver; nothing is loaded.");
            return;
        }
        LoadingComponent.LoadScene(ChooseInitialScene());
    }
}
