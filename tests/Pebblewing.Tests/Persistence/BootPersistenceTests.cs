/*
 * Boots the whole game in a harness and checks the order of start-up: configuration first, then
 * persistence, and no save file until the game scene is active. The test steps frame by frame up
 * to that scene, waits for the writer thread, and then compares the main save file with its
 * backup.
 */
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Persistence;

public sealed class BootPersistenceTests
{
    [Fact]
    public void The_real_start_up_installs_the_configuration_first_and_writes_the_save_pair_only_in_the_game_scene()
    {
        using var harness = new GameHarness();
        harness.Boot();
        var folder = Path.Combine(harness.DataPath, PersistenceManager.PERSISTENT_DATA_FOLDER);
        var main = Path.Combine(folder, PersistenceManagerComponent.DefaultSaveFileName);
        var backup = main + ".bak";
        // An empty save folder does not count as written; only an entry inside it does.
        bool AnythingWritten() => Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any();

        var frames = 0;
        while (harness.ActiveSceneName != PebblewingGame.GameScene)
        {
            Assert.False(AnythingWritten(), $"frame {frames}: the save folder was written before the game scene was active");
            // The counter is compared before it is raised, so at most 600 frames are stepped
            // before the test gives up.
            Assert.True(frames++ < 600, "the game scene never became active");
            harness.Step();
        }

        var persistence = PersistenceManager.Manager;
        Assert.NotNull(persistence);
        Assert.True(persistence.ConfigurationInstalledAtStart, "persistence started before the configuration was installed");
        Assert.Equal(SaveLoadSource.NewRecord, persistence.LastLoadResult!.Source);
        // The writes run on the writer thread: wait for it (a generous bound), then one frame runs the hand-off.
        Assert.True(persistence.WaitForWrites(TimeSpan.FromSeconds(60)), "the save writes did not end");
        var ok = harness.RunUntil(() => !persistence.IsSavingMainSaveFile, 600); Assert.True(ok, "saving " + persistence.IsSavingMainSaveFile + " again " + persistence.ShouldSaveMainSaveFileAgain + " errors " + string.Join(" | ", harness.Errors));
        Assert.True(File.Exists(main) && File.Exists(backup));
        var mainText = File.ReadAllText(main);
        Assert.Equal(mainText, File.ReadAllText(backup));
        Assert.NotNull(SaveFileLoader.Decode(mainText));
        // The check works on the plain text, so the XOR layer has to be taken off first.
        Assert.Equal(SaveText.CheckResult.Verified, SaveText.Check(XorEncryption.Default.Decode(mainText)));
        Assert.Empty(harness.Errors);
    }
}
