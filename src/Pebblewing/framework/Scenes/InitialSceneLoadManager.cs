using Pebblewing.Levels;

namespace Pebblewing.Framework;

/// <summary>Chooses the first scene after the loading scene and hands it to the driver.</summary>
public sealed class InitialSceneLoadManager : TamarackBehaviour
{
    public const string GameSceneName = "GameScene";
    public const string MiniGameSceneName = "MiniGameScene";

    /// <summary>The driver that loads the chosen scene.</summary>
    public LoadingSceneManagerComponent? LoadingComponent;

    /// <summary>"MiniGameScene" when the next launch starts in a mini-game, otherwise "GameScene".</summary>
    public static string ChooseInitialScene() =>
        MiniGameManager.IsMinigameInitialSceneOnNextLaunch ? MiniGameSceneName : GameSceneName;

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
