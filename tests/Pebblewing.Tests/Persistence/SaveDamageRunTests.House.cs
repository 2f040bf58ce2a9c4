using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Persistence;

public sealed partial class SaveDamageRunTests
{
    private const int HouseCooldownVariants = 60;

    /// <summary>
    /// The house generator's cooldown keeps a file of its own beside the save pair. Damaged one way or another, it must
    /// still let the game start with the house's tier as saved, and be kept aside before anything is written over it.
    /// </summary>
    // In a class of its own (below), side by side with the other runs.
    private void DamagedHouseGeneratorCooldownFileNeverStopsTheGame()
    {
        var path = Path.Combine(_Folder.SaveFolder, TitleHouseControls.COIN_GENERATOR_COOLDOWN_KEY);
        using (var first = new GameLaunch(DataPath))
        {
            Assert.True(first.StartToGameScene());
            first.Step(5);
            LocalUser.Modify(record => record.HouseProgressionTracker.CurrentTier = 3);
            var cooldown = TitleHouseControls.Current?.CoinGenerationCooldown;
            Assert.NotNull(cooldown);
            cooldown.StartCooldown();
            first.Settle();
        }
        Assert.True(File.Exists(path), "the generator's cooldown kept no file");
        var golden = File.ReadAllText(path);
        var random = new Random(Seed + 24);
        for (var variant = 0; variant < HouseCooldownVariants; variant++)
        {
            Restore(path, golden);
            var what = $"variant {variant} ({Damage(path, golden, random)})";
            var before = Snapshot.Of(path);
            using (var launch = new GameLaunch(DataPath))
            {
                Assert.True(launch.StartToGameScene(), what + ": the game scene was never reached");
                launch.Step(5);
                Assert.Equal(3, PersistenceManager.GetCurrentSaveFile()!.HouseProgressionTracker.CurrentTier);
                Assert.NotNull(TitleHouseControls.Current?.CoinGenerationCooldown);
                launch.Settle();
                Assert.True(launch.Exceptions.Count == 0, what + ": " + string.Join(" | ", launch.Exceptions));
            }
            AssertKeptAsideBeforeReplaced<CooldownData>(path, before, what);
        }
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class HouseCooldownFile : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void A_damaged_house_generator_cooldown_file_never_stops_the_game_or_touches_the_house_tier() => _Run.DamagedHouseGeneratorCooldownFileNeverStopsTheGame();
    }
}
