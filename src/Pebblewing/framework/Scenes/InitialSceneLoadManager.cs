using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>Chooses the first scene after the loading scene and hands it to the driver.</summary>
public sealed class InitialSceneLoadManager : Behaviour
{
    public const string GameSceneName = SceneNames.Game;
    public const string MiniGameSceneName = SceneNames.MiniGame;

    private sealed class State
    {
        public Func<bool>? StartsInMiniGame;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The driver that loads the chosen scene.</summary>
    public LoadingSceneManagerComponent? LoadingComponent;

    /// <summary>
    /// Whether the next launch starts in a mini-game: the mini-games' answer, handed over by the game's
    /// composition root. Without one every launch starts in the game scene.
    /// </summary>
    public static void UseMiniGameCheck(Func<bool>? startsInMiniGame) => S.StartsInMiniGame = startsInMiniGame;

    /// <summary>"MiniGameScene" when the next launch starts in a mini-game, otherwise "GameScene".</summary>
    public static string ChooseInitialScene() =>
        GameServices.OrNull<State>()?.StartsInMiniGame?.Invoke() == true ? MiniGameSceneName : GameSceneName;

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
