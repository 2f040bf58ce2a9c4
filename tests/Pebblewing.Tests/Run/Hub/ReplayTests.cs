using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>Every campaign level is won by its recorded input script, replayed in the real game.</summary>
public sealed class ReplayTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var level in CampaignScripts.Levels())
        {
            data.Add(level);
        }
        return data;
    }

    [Fact]
    public void Every_campaign_level_has_a_recorded_play()
    {
        using var game = new HubGame();
        Assert.True(LevelInfoDatabaseManager.TotalEnabledLevels() >= 20);
        for (var level = 1; level <= LevelInfoDatabaseManager.TotalLevels(); level++)
        {
            Assert.True(File.Exists(CampaignScripts.PathOf(level)), "no recorded play of level " + level);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_play_reaches_the_level_end_and_the_next_level_starts(int level)
    {
        using var game = new HubGame(level);
        var finished = LevelProgressionManager.TotalLevelsFinished;
        var last = level == LevelInfoDatabaseManager.TotalLevels();
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level)));
        var scene = Scenes.ActiveScene;
        game.Input.Arm(script);

        var won = false;
        var died = false;
        for (var frame = 0; frame <= script.LastFrame && !died; frame++)
        {
            game.Step();
            won |= game.State == GameState.Win;
            died |= game.State == GameState.Death;
        }
        Assert.False(died, $"the bird died at x {game.Bird.Transform.Position.X}");
        Assert.True(won, "the level end was never crossed");
        // The first level after the campaign (its 25th finished level, a fifth) is a mini-game in its own scene.
        if (last)
        {
            game.Until(() => IsMiniGameTitleReady() && Scenes.ActiveScene != scene, 600, "the mini-game's title");
        }
        else
        {
            // At their levels the limited skin offer and the rate prompt come between the level end and the next
            // level: the player closes them, and the no-rating dialog that follows the prompt. A dialogue due over the
            // level end takes the script's taps (they tell its lines): the player skips it and presses next.
            game.CloseAfterLevelPopups(scene);
        }

        Assert.Equal(finished + 1, LevelProgressionManager.TotalLevelsFinished);
        Assert.Equal(last, LevelProgressionManager.AllLevelsFinished);
        if (!last)
        {
            Assert.Equal(level + 1, CurrentLevelTracker.CurrentLevel);
        }
        Assert.Equal(finished + 2, CurrentLevelTracker.CurrentLevelForUI);

        game.Input.Arm(null);
        if (last)
        {
            PlayTheFirstMiniGame(game);
            return;
        }
        var x = game.Bird.Transform.Position.X;
        game.StartRun();
        game.Step(30);
        Assert.Equal(GameState.InGame, game.State);
        Assert.True(game.Bird.Transform.Position.X > x + 1f, "the next level's run goes");
    }

    private static bool IsMiniGameTitleReady() =>
        Scenes.ActiveScene?.Name == MiniGameSceneManager.SCENE_NAME
        && PebblewingGameManager.GameScene is MiniGameSceneManager { TitleScreenUIController: TitleUIController { IsInteractable: true }, LevelPiecesGenerator.IsGenerated: true }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;

    // A player who has never met a mini-game gets its stacking lesson first; once five eggs are stacked the run goes
    // in fever, and the next launch would start in the mini-game too.
    private static void PlayTheFirstMiniGame(HubGame game)
    {
        var miniGame = (MiniGameSceneManager)PebblewingGameManager.GameScene!;
        Assert.True(MiniGameManager.IsNextLevelMinigame);
        Assert.True(MiniGameManager.IsMinigameInitialSceneOnNextLaunch);
        Assert.Equal(GameType.MiniGame, PebblewingGameManager.GameType);
        Assert.NotEmpty(miniGame.LevelPieces);

        game.Tap(((TitleUIController)miniGame.TitleScreenUIController!).StartButton);
        Assert.Equal(GameState.InGame, game.State);
        var tutorial = (MinigameTutorialHelper)miniGame.TutorialHelper!;
        Assert.True(tutorial.IsTutorialOngoing, "the first mini-game skipped its lesson");
        game.Until(() => game.Bird.CanSpawnEggs, 60, "the bird allowed to lay");
        game.Until(() =>
        {
            game.Input.Held = true;
            return !tutorial.IsTutorialOngoing;
        }, 600, "the lesson's stack");
        game.Input.Held = false;

        var x = game.Bird.Transform.Position.X;
        game.Step(30);
        Assert.Equal(GameState.InGame, game.State);
        Assert.True(FeverModeManager.IsFeverModeActive, "the mini-game's run is not in fever");
        Assert.True(game.Bird.Transform.Position.X > x + 1f, "the mini-game's run goes");
        Assert.Empty(game.Harness.Errors);
    }
}
