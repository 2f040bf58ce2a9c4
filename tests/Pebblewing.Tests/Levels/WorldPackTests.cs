/*
 * Checks how packs become consecutive level ranges, how levels past the last range fold back onto
 * them, and how the current pack follows the player's level. Some tests give ThreePacks straight
 * to a pack manager placed in a test scene. The campaign tests go through the static
 * LevelProgressionManager instead, and there the order matters: first the configuration, then
 * persistence, then the campaign start.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Tests.Levels;

public sealed class WorldPackTests
{
    /// <summary>Packs listed with orders 2, 1, 3 and 10, 5, 20 levels.</summary>
    private static List<WorldPackConfig> ThreePacks(bool firstPooled = false) => new()
    {
        LevelTestGame.Pack("b", 2, 10),
        LevelTestGame.Pack("a", 1, 5, pooled: firstPooled),
        LevelTestGame.Pack("c", 3, 20),
    };

    [Fact]
    public void PacksGetConsecutiveRangesInOrder()
    {
        using var game = new LevelTestGame();
        var manager = new Pebblewing.Engine.SceneObject("Packs", game.Scene).AddComponent<WorldPackManagerComponent>();
        manager.Initialise(ThreePacks());

        Assert.Equal(new[] { "a", "b", "c" }, manager.Worlds.Select(w => w.GetID()));
        // Each range begins one past the end of the one before: a has 5 levels (1 to 5), b has 10
        // (6 to 15) and c has 20 (16 to 35), 35 in all.
        Assert.Equal(new[] { (1, 5), (6, 15), (16, 35) }, manager.Worlds.Select(w => (w.GetLevelRangeMin(), w.GetLevelRangeMax())));
        Assert.Equal(35, manager.TotalWorldLevelCount);
    }

    /// <summary>
    /// The normalized level counts from zero inside the pack, and the starting level is the pack's
    /// first level in the same round of the cycle. Level 47 is 47 - 35 = 12 in the cycle; b begins
    /// at 6, so it is normalized to 6 and its round of b starts at 47 - 6 = 41. Level 70 folds to
    /// 35, the last of c: 35 - 16 = 19, and 70 - 19 = 51.
    /// </summary>
    [Theory]
    [InlineData(12, "b", 6, 6)]
    [InlineData(47, "b", 6, 41)] // folds to 12
    [InlineData(35, "c", 19, 16)] // a whole multiple of the cycle stays in the first cycle
    [InlineData(70, "c", 19, 51)]
    [InlineData(1, "a", 0, 1)]
    public void LevelsFoldOntoThePackCycle(int level, string pack, int normalized, int starting)
    {
        using var game = new LevelTestGame();
        var manager = new Pebblewing.Engine.SceneObject("Packs", game.Scene).AddComponent<WorldPackManagerComponent>();
        manager.Initialise(ThreePacks());

        // The pack has to be selected first, because both lookups below take it as an argument.
        manager.SetNextWorldPack(level, resetCurrentWorldPack: true);
        var current = manager.GetCurrentWorldPack();

        Assert.Equal(pack, current?.GetID());
        Assert.Equal(normalized, manager.GetNormalizedLevel(current, level));
        Assert.Equal(starting, manager.GetStartingLevel(current, level));
    }

    [Theory]
    [InlineData(true, "a")]
    [InlineData(false, null)]
    public void TheLastPackLeadsToTheFirstPooledPack(bool pooled, string? expectedNext)
    {
        using var game = new LevelTestGame();
        var manager = new Pebblewing.Engine.SceneObject("Packs", game.Scene).AddComponent<WorldPackManagerComponent>();
        manager.Initialise(ThreePacks(firstPooled: pooled));

        // Worlds is sorted by order, so index 2 is c. Going forward from it needs a pooled pack
        // and gives null without one, while going back from a reaches c in both cases.
        Assert.Equal(expectedNext, manager.Worlds[2].GetNextWorld()?.GetID());
        Assert.Equal("c", manager.Worlds[0].GetPreviousWorld()?.GetID());
        Assert.Equal("b", manager.Worlds[0].GetNextWorld()?.GetID());
    }

    /// <summary>
    /// For a pack of five levels, place 6, one past the last level, still counts as having a
    /// mini-game; 0 and 7 do not.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void MiniGamePlaceMustFitThePack(int position, bool hasMiniGame)
    {
        Assert.Equal(hasMiniGame, LevelTestGame.Pack("a", 1, 5, miniGamePosition: position).HasMiniGame());
    }

    [Fact]
    public void WithoutPacksTheCampaignPlaysOnWithoutACurrentPack()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(5);
        game.Config.WorldPacks = new List<WorldPackConfig>();
        game.StartPersistence();
        game.StartCampaign();

        Assert.Null(LevelProgressionManager.GetCurrentWorldPack());
        // A win is imitated by raising the level and then asking for the next world; the level
        // must go from 1 to 2 even with no pack to select.
        LevelProgressionManager.CurrentClassicLevel += 1;
        LevelProgressionManager.SetNextWorld(true);
        Assert.Null(LevelProgressionManager.GetCurrentWorldPack());
        Assert.Equal(2, LevelProgressionManager.CurrentClassicLevel);
        // With a null pack the level comes back unchanged, 7 for 7, and is not counted from zero
        // as inside a pack.
        Assert.Equal(7, LevelProgressionManager.GetNormalizedLevel(null, 7));
        Assert.Equal(7, LevelProgressionManager.GetStartingLevel(null, 7));
        Assert.Equal(7, LevelProgressionManager.Manager!.WorldPackManager!.GetCurrentLevelModulo(7));
    }

    [Fact]
    public void TheCampaignSelectsThePackOfItsLevelAtStartAndAfterAWin()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(35);
        game.Config.WorldPacks = ThreePacks();
        game.StartPersistence();
        // The save exists only once persistence has started, and the campaign picks its pack from
        // this level, so it is set between the two.
        game.Save!.LevelProgressionData.CurrentClassicLevel = 5;
        game.Save.LevelProgressionData.SaveDataVersionString = "1.0.0";
        game.StartCampaign();
        Assert.Equal("a", LevelProgressionManager.GetCurrentWorldPack()?.GetID());

        // Level 5 is the last of a, so a single win crosses into b at level 6.
        LevelProgressionManager.CurrentClassicLevel += 1;
        LevelProgressionManager.SetNextWorld(true);
        Assert.Equal("b", LevelProgressionManager.GetCurrentWorldPack()?.GetID());
    }

    [Fact]
    public void SteppingToTheNextPackMarksItsMiniGameNotFinished()
    {
        using var game = new LevelTestGame();
        var miniGames = new FakeMiniGames();
        // The fake has to be in place before the pack changes, since its flag is what the step is
        // expected to clear.
        MiniGameManager.SetManager(miniGames);
        var manager = new Pebblewing.Engine.SceneObject("Packs", game.Scene).AddComponent<WorldPackManagerComponent>();
        manager.Initialise(ThreePacks());
        // Level 5 selects a, the first pack, and must leave the flag set. Only the step to level
        // 6, which enters b, clears it.
        manager.SetNextWorldPack(5, resetCurrentWorldPack: false);
        Assert.True(miniGames.DidFinishMinigameForCurrentWorld);

        manager.SetNextWorldPack(6, resetCurrentWorldPack: false);

        Assert.Equal("b", manager.GetCurrentWorldPack()?.GetID());
        Assert.False(miniGames.DidFinishMinigameForCurrentWorld);
    }
}
