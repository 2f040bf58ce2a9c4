using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Flow;

/// <summary>
/// Composes "MiniGameScene": the follow camera, the level built from the mini-game's piece list, the run's panels and
/// the scene manager with its piece-list maker and the library of enemy pieces it draws from.
/// </summary>
public static class MiniGameSceneBuilder
{
    /// <summary>The pieces a random mini-game is drawn from: the ones with enemies to shoot.</summary>
    public static readonly string[] MiniGamePieces = { "EN1", "GE1", "GE2", "FE1", "FL1" };

    /// <summary>Pieces of a random mini-game when the configuration sets no count.</summary>
    public const int DefaultPieceCount = 10;

    public static IEnumerator Build(SceneBuildContext ctx) => RunSceneParts.Build(ctx, LevelPieceSeriesGenerator.CreateLevel, Compose);

    private static MiniGameSceneManager Compose(Scene scene, LevelPieceSeriesGenerator generator)
    {
        var managerObject = new SceneObject("MiniGameSceneManager", scene);
        var strings = managerObject.AddComponent<MiniGameLevelGenerator>();
        strings.LevelPieceCount = DefaultPieceCount;
        var library = new LevelPieceLibrary();
        library.LevelPieceNames.AddRange(MiniGamePieces);
        strings.MiniGamePieceLibrary = library;
        var manager = managerObject.AddComponent<MiniGameSceneManager>();
        manager.TutorialHelper = MinigameTutorialHelper.Create(managerObject);
        RunSceneParts.AddPanels(scene, manager);
        // Its own canvas just below the run's, so the stand-in video and the flying coins draw over it.
        var endCanvas = new SceneObject("MiniGameEndCanvas", scene);
        endCanvas.AddComponent<Canvas>().SortingOrder = GameSceneBuilder.CanvasSortingOrder - 1;
        var end = LevelEndUIMiniGameController.Create(endCanvas);
        end.SceneObject.SetActive(false);
        manager.LevelEndUIMini = end;
        manager.LevelGeneratorObject = generator.SceneObject;
        manager.LevelStringGenerator = strings;
        manager.LevelPiecesGenerator = generator;
        return manager;
    }

    /// <summary>
    /// The game scene's last start step: when the level about to be played is a mini-game, the next launch starts in
    /// it and the game hands over to it at once.
    /// </summary>
    public static void StartMinigameIfNext(GameSceneManager manager)
    {
        if (!MiniGameManager.IsNextLevelMinigame)
        {
            return;
        }
        MiniGameManager.IsMinigameInitialSceneOnNextLaunch = true;
        MiniGameProcessor.ProcessStartLevel();
        GameContext.StaticStartRoutine(PebblewingGameManager.LoadGameSceneAsync(MiniGameSceneManager.SCENE_NAME));
    }
}
