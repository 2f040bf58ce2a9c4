/*
 * Boots the whole game through its real start-up and steps it until the game scene is active,
 * within a limit of 600. It also checks that disposing the harness removes its data folder and
 * leaves the process fit for another boot.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class BootTests
{
    [Fact]
    public void The_real_start_up_reaches_the_active_game_scene_in_a_temporary_data_folder()
    {
        // Declared outside the block because the folder is checked after the harness has been
        // disposed.
        string dataPath;
        using (var harness = GameHarness.BootGame())
        {
            dataPath = harness.DataPath;
            Assert.Equal(PebblewingGame.FirstScene, harness.ActiveSceneName);
            Assert.Equal(harness.DataPath, Application.PersistentDataPath);

            Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene, 600));

            Assert.True(GameManager.IsInitialized);
            Assert.NotNull(GameContext.Instance);
            Assert.NotNull(ResetManager.Manager);
            Assert.Null(SceneObject.Find("LoadingCanvas"));
            Assert.Empty(harness.Errors);
            harness.Step(10);
            Assert.Equal(PebblewingGame.GameScene, harness.ActiveSceneName);
        }
        Assert.False(Directory.Exists(dataPath));
    }

    [Fact]
    public void The_game_boots_again_in_the_same_process_after_a_harness_is_disposed()
    {
        // The second pass fails if static state from the first survives disposal and gets in its
        // way.
        for (var i = 0; i < 2; i++)
        {
            using var harness = GameHarness.BootGame();
            Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene, 600));
        }
    }
}
