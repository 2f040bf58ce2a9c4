/*
 * Runs the house's tier on a launched MetaGame: a test changes the saved record or the
 * configuration rows, then reads what HouseProgressionManager and the house controller answer. The
 * save file, the shared tracker, the configuration and the manager are static state, so a test
 * that launches a game holds it in a using. Changes to the saved record go through RelaunchWith,
 * because start-up is what reads them. Changes to rows or tier in the running game are followed by
 * UpdateHouseProgress where the manager's numbers are read before any rise.
 */
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Platform;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Meta;

/// <summary>The house's tier on the real game: the saved record, its rows, its rise, and the house the title shows.</summary>
public sealed class HouseProgressionTests
{
    private static readonly DateTime _Start = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>The game launched once the first level's hint is done with, so the title shows its house.</summary>
    internal static MetaGame LaunchPastTutorial()
    {
        // The flag needs a game running to be set and a second launch to be read, hence this
        // order. Without it the house stays hidden and has no progression controller. The caller
        // owns the returned game and must dispose it.
        var game = new MetaGame(_Start);
        PrefsUtil.SetBool(Pebblewing.Levels.BasicsTutorialManager.DidCompleteTutorialKey, true);
        game.Relaunch();
        return game;
    }

    /// <summary>
    /// Looked up on each use, so after a relaunch it gives the manager's present component. Without
    /// one it throws, and the test fails here with a plain reason.
    /// </summary>
    private static HouseProgressionManagerComponent House => HouseProgressionManager.Manager ?? throw new InvalidOperationException("no house");

    /// <summary>
    /// Goes through the save file and not SharedInstance, so a test can compare the stored record
    /// with the tracker the game works on.
    /// </summary>
    private static HouseProgressionTracker SavedTracker() => PersistenceManager.GetCurrentSaveFile()!.HouseProgressionTracker;

    /// <summary>Writes <paramref name="change"/> into the saved record and launches the game again over it.</summary>
    private static void RelaunchWith(MetaGame game, Action<SaveFile> change)
    {
        // The save comes first: the relaunch must find the change already in the file.
        PersistenceManager.SaveWithModifications(change);
        game.Relaunch();
    }

    /// <summary>
    /// Each number is a different multiple of the tier, so a result tells which row was read: tier
    /// 3 pays 30 coins and asks for 15 levels and 300 coins.
    /// </summary>
    private static List<HouseProgressionConfig> Rows(int count) =>
        Enumerable.Range(1, count).Select(t => new HouseProgressionConfig
        {
            HouseTier = t,
            CoinsGenerated = t * 10,
            UpgradeType = HouseProgressionUpgradeType.BEAT_LEVEL,
            UpgradeRequirement = t * 5,
            CoinRequirement = t * 100,
        }).ToList();

    /// <summary>
    /// A null, empty, blank or other stamp leaves a tier of 1 or more alone, so 6 stays 6 and 4
    /// stays 4. A tier below 1 is lifted to 1, as 0 and -3 show, whatever its stamp.
    /// </summary>
    [Theory]
    [InlineData(6, null, 6)]
    [InlineData(6, "", 6)]
    [InlineData(6, "  ", 6)]
    [InlineData(4, "0.9.0", 4)]
    [InlineData(0, null, 1)]
    [InlineData(-3, "1.0.0", 1)]
    public void A_record_without_a_version_stamp_keeps_its_tier_and_is_stamped_at_start_up(int savedTier, string? stamp, int tier)
    {
        using var game = LaunchPastTutorial();
        RelaunchWith(game, save => save.HouseProgressionTracker = new HouseProgressionTracker { CurrentTier = savedTier, SaveDataVersionString = stamp });
        Assert.Equal(tier, HouseProgressionTracker.SharedInstance.CurrentTier);
        Assert.Equal(ApplicationInfo.Version, SavedTracker().SaveDataVersionString);
        // Guards the comparison above, which would prove nothing if the version itself were blank.
        Assert.False(string.IsNullOrWhiteSpace(ApplicationInfo.Version));
        // The stamp and the tier reach the file: the next launch reads them back.
        game.Relaunch();
        Assert.Equal(tier, SavedTracker().CurrentTier);
        Assert.Equal(ApplicationInfo.Version, SavedTracker().SaveDataVersionString);
    }

    [Fact]
    public void A_first_launch_makes_tier_1_and_the_title_shows_the_growing_house_at_it()
    {
        using var game = LaunchPastTutorial();
        Assert.Equal(1, HouseProgressionTracker.SharedInstance.CurrentTier);
        // The tracker is the very object inside the save file, so setting its CurrentTier, as
        // other tests here do, changes the saved record in memory.
        Assert.Same(SavedTracker(), HouseProgressionTracker.SharedInstance);
        var house = House.HouseProgressionController;
        Assert.NotNull(house);
        Assert.Equal(HouseSkinArt.Progressing, House.Display!.CurrentDisplay!.Name);
        Assert.Equal(1, house.ShownTier);
        Assert.Equal(10, HouseProgressionManager.CoinsGenerated);
        Assert.True(House.Display.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// With 5 rows, tier 7 is paid as row 5, which is 50, and tier 3 has its own row and gets 30.
    /// With 13 rows, tier 14 is paid as row 13, which is 130.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 50)]
    [InlineData(5, 5, 50)]
    [InlineData(5, 3, 30)]
    [InlineData(13, 14, 130)]
    public void A_tier_past_the_table_is_paid_as_the_top_row_and_never_rises(int rows, int tier, int coins)
    {
        using var game = LaunchPastTutorial();
        SharedAppConfig.LocalConfig!.HouseProgression = Rows(rows);
        // Set straight on the tracker, which leaves the manager's numbers as they were until
        // UpdateHouseProgress reads the row for the new tier.
        HouseProgressionTracker.SharedInstance.CurrentTier = tier;
        House.UpdateHouseProgress();
        Assert.Equal(coins, HouseProgressionManager.CoinsGenerated);
        Assert.NotNull(HouseProgressionManager.RequirementText);
        HouseProgressionManager.AttemptTierUpgrade();
        // Tier 3 of 5 rows rises to 4, while 5 of 5, 7 of 5 and 14 of 13 stay where they are.
        Assert.Equal(tier >= rows ? tier : tier + 1, HouseProgressionTracker.SharedInstance.CurrentTier);
        // A tier past the thirteen looks keeps what the house showed.
        House.EnableComponentsForCurrentTier(true);
        // Tier 14 has no look, so the house still shows 1, the tier it was launched at. The other
        // cases show the tier they ended on: 7, 5 and 4.
        Assert.Equal(tier > 13 ? 1 : Math.Min(HouseProgressionTracker.SharedInstance.CurrentTier, 13), House.HouseProgressionController!.ShownTier);
    }

    [Fact]
    public void A_gap_in_the_table_reads_the_tier_below_and_no_table_reads_nothing_and_never_rises()
    {
        using var game = LaunchPastTutorial();
        var rows = Rows(5);
        // Index 2 is the row of tier 3, so tiers 1, 2, 4 and 5 remain and tier 3 falls back to
        // tier 2's 20 coins.
        rows.RemoveAt(2);
        SharedAppConfig.LocalConfig!.HouseProgression = rows;
        HouseProgressionTracker.SharedInstance.CurrentTier = 3;
        House.UpdateHouseProgress();
        Assert.Equal(20, HouseProgressionManager.CoinsGenerated);

        SharedAppConfig.LocalConfig.HouseProgression = null!;
        House.UpdateHouseProgress();
        // Without a row the numbers answer -1 and the texts null, so callers must check for both
        // before using them.
        Assert.Equal(-1, HouseProgressionManager.CoinsGenerated);
        Assert.Equal(-1, HouseProgressionManager.CoinRequirement);
        Assert.Null(HouseProgressionManager.UpgradeType);
        Assert.Null(HouseProgressionManager.RequirementText);
        Assert.False(HouseProgressionManager.HasEnoughCoinsForUpgrade());
        HouseProgressionManager.AttemptTierUpgrade();
        Assert.Equal(3, HouseProgressionTracker.SharedInstance.CurrentTier);
    }

    [Fact]
    public void Rises_go_one_tier_at_a_time_up_to_the_last_row_show_the_smoke_and_survive_a_relaunch()
    {
        using var game = LaunchPastTutorial();
        SharedAppConfig.LocalConfig!.HouseProgression = Rows(5);
        var rises = 0;
        House.HouseProgressionUpgradeSucceeded += () => rises++;
        var seen = new List<int>();
        // Seven attempts from tier 1 over five rows: the first four rise to 2, 3, 4 and 5, and the
        // last three change nothing. That is why the event is counted four times and not seven.
        for (var i = 0; i < 7; i++)
        {
            HouseProgressionManager.AttemptTierUpgrade();
            seen.Add(House.HouseProgressionController!.ShownTier);
            if (i == 0)
            {
                Assert.True(House.HouseProgressionController.IsSmokeShowing);
                // The duration in seconds times 60 frames a second, plus two frames to get past
                // the end, since the cast drops any fraction.
                game.Step((int)(HouseProgressionController.SMOKE_ANIMATION_DURATION * 60f) + 2);
                Assert.False(House.HouseProgressionController.IsSmokeShowing);
            }
        }
        Assert.Equal([2, 3, 4, 5, 5, 5, 5], seen);
        Assert.Equal(4, rises);
        Assert.Equal(50, HouseProgressionManager.CoinsGenerated);
        // The test writes nothing itself before this launch, so the tier read back is the one the
        // rises left to be saved.
        game.Relaunch();
        Assert.Equal(5, SavedTracker().CurrentTier);
        Assert.Equal(5, House.HouseProgressionController!.ShownTier);
    }

    /// <summary>
    /// The row's text is not shown as written: "-" hides the line, while an empty text and "x" both
    /// give the line built from the type and the requirement. A type the game does not know has no
    /// line and is never satisfied. For levels, 3 of 5 fails and 5 of 5 passes; 499 coins against
    /// 500 fail and exactly 500 pass.
    /// </summary>
    [Theory]
    [InlineData(HouseProgressionUpgradeType.BEAT_LEVEL, "-", 3, 500, false, false, null)]
    [InlineData(HouseProgressionUpgradeType.BEAT_LEVEL, "", 5, 499, true, false, "Beat 5 levels")]
    [InlineData(HouseProgressionUpgradeType.BEAT_LEVEL, "x", 5, 500, true, true, "Beat 5 levels")]
    [InlineData(HouseProgressionUpgradeType.OWN_SKINS, "x", 5, 900, false, false, "Own 5 skins")]
    [InlineData("houseprogression.other", "x", 5, 900, false, false, null)]
    public void The_upgrade_asks_for_its_condition_and_its_coins(string type, string text, int levelsFinished, int coins, bool condition, bool can, string? line)
    {
        using var game = LaunchPastTutorial();
        SharedAppConfig.LocalConfig!.HouseProgression =
        [
            new HouseProgressionConfig { HouseTier = 1, CoinsGenerated = 10, UpgradeType = type, UpgradeRequirement = 5, CoinRequirement = 500, RequirementText = text },
            new HouseProgressionConfig { HouseTier = 2, CoinsGenerated = 20, UpgradeType = type, UpgradeRequirement = 9, CoinRequirement = -1 },
        ];
        Pebblewing.Run.CoinManager.SetCoins(coins);
        Pebblewing.Levels.LevelProgressionManager.TotalLevelsFinished = levelsFinished;
        House.UpdateHouseProgress();
        Assert.Equal(condition, HouseProgressionManager.IsUpgradeConditionSatisfied(HouseProgressionManager.UpgradeType));
        Assert.Equal(can, HouseProgressionManager.CanUpgradeForUpgradeType(HouseProgressionManager.UpgradeType));
        Assert.Equal(line, HouseProgressionManager.RequirementText);

        // A coin requirement of -1 is never met, whatever the balance.
        HouseProgressionManager.AttemptTierUpgrade();
        // This must be row 2 answering, since the 900 coins of two cases would cover row 1's 500.
        // So the attempt rises even where the condition is unmet; checking it is left to the
        // caller. The unchanged balance below shows that the attempt takes no coins either.
        Assert.False(HouseProgressionManager.HasEnoughCoinsForUpgrade());
        Assert.Equal(coins, Pebblewing.Run.CoinManager.CurrentCoinCount);
    }

    [Fact]
    public void The_title_shows_the_equipped_house_and_the_checkpoint_hut_at_a_checkpoint()
    {
        using var game = LaunchPastTutorial();
        RelaunchWith(game, save =>
        {
            save.SkinProgressionData.CurrentHouseSkin = HouseSkinArt.Simple;
            save.HouseProgressionTracker.CurrentTier = 8;
        });
        Assert.Equal(HouseSkinArt.Simple, House.Display!.CurrentDisplay!.Name);
        Assert.Equal(8, House.HouseProgressionController!.ShownTier);
        // The bird stands at the house's door.
        var door = House.Display.CurrentDisplay.GetComponent<HousePlayerStartPosition>()!.StartPosition;
        Assert.Equal(Pebblewing.Levels.LevelPieceSeriesGenerator.LevelStartPosition, door);

        // The simple house is still the equipped one in the save, so this shows the checkpoint
        // going before the skin. The tier is kept at 8 all the same.
        RelaunchWith(game, save => save.LevelProgressionData.CurrentLevelCheckpointIndex = 2);
        Assert.Equal(HouseLevelStart.CHECKPOINT_HOUSE_SKIN_ID, House.Display!.CurrentDisplay!.Name);
        Assert.Equal(8, House.HouseProgressionController!.ShownTier);

        // A key that names no house shows the growing house.
        RelaunchWith(game, save =>
        {
            // Back to 0 first, or the checkpoint hut would be shown and the unknown key never
            // tried.
            save.LevelProgressionData.CurrentLevelCheckpointIndex = 0;
            save.SkinProgressionData.CurrentHouseSkin = "house.gone";
        });
        Assert.Equal(HouseSkinArt.Progressing, House.Display!.CurrentDisplay!.Name);
    }

    [Fact]
    public void The_house_is_not_drawn_in_the_interior_and_stands_again_back_on_the_title()
    {
        using var game = LaunchPastTutorial();
        Assert.True(House.Display!.SceneObject.ActiveInHierarchy);
        Pebblewing.Flow.InteriorSceneLoads.LoadInteriorRoomsScene();
        // The load takes a number of frames, so the test runs until the scene is active and then
        // two frames more before it looks at the house.
        Assert.True(game.Harness.RunUntilSceneActive(SceneNames.Interior), "the interior never came");
        game.Step(2);
        // The house component is still there in the interior; only its scene object is inactive.
        // That is how the same house can stand again afterwards.
        Assert.False(House.Display.SceneObject.ActiveInHierarchy);
        Pebblewing.Flow.InteriorSceneLoads.ReloadGameScene();
        Assert.True(game.Harness.RunUntilSceneActive(PebblewingGame.GameScene), "the title never came back");
        game.Step(2);
        Assert.True(House.Display.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, House.HouseProgressionController!.ShownTier);
    }

    [Fact]
    public void The_tier_slots_answer_no_position_past_their_ends()
    {
        using var game = LaunchPastTutorial();
        var house = House.HouseProgressionController!;
        // Tier 13 is the last look: it still has a coin generator but no upgrade button, and tier
        // 14 has no slot of any kind.
        Assert.Equal(HouseProgressionController.NoPosition, house.UpgradeButtonPosYForTier(13));
        Assert.NotEqual(HouseProgressionController.NoPosition, house.CoinGeneratorButtonPosYForTier(13));
        Assert.NotEqual(HouseProgressionController.NoPosition, house.UpgradeButtonPosYForTier(12));
        foreach (var height in new[] { house.CoinGeneratorButtonPosYForTier(14), house.CoinGeneratorTimerPosYForTier(14), house.UpgradeButtonPosYForTier(14) })
        {
            Assert.Equal(HouseProgressionController.NoPosition, height);
        }
        house.EnableTierComponentsForTier(6);
        // Asking for a tier without a slot is ignored, so the house goes on showing 6.
        house.EnableTierComponentsForTier(14);
        Assert.Equal(6, house.ShownTier);
        Assert.True(house.UpgradeButtonPosYForTier(6) > house.UpgradeButtonPosYForTier(5));
    }

    [Fact]
    public void While_the_first_level_s_hint_comes_up_the_house_is_not_shown()
    {
        // Launched directly and not through LaunchPastTutorial, so the flag that ends the hint is
        // not set.
        using var game = new MetaGame(_Start);
        Assert.True(Pebblewing.Levels.BasicsTutorialManager.IsShowingTutorial);
        Assert.False(House.Display!.SceneObject.ActiveInHierarchy);
        Assert.Null(House.HouseProgressionController);
    }

    [Fact]
    public void Without_a_house_component_every_answer_is_neutral()
    {
        // No game is launched here, so the test relies on the static manager holding no component
        // from a game that ran before it.
        Assert.Equal(-1, HouseProgressionManager.CoinsGenerated);
        Assert.Equal(-1, HouseProgressionManager.UpgradeRequirement);
        Assert.Null(HouseProgressionManager.UpgradeType);
        Assert.Null(HouseProgressionManager.RequirementText);
        Assert.Null(HouseProgressionManager.FindHouseSkin(HouseSkinArt.Progressing));
        Assert.False(HouseProgressionManager.CanUpgradeForUpgradeType(HouseProgressionUpgradeType.BEAT_LEVEL));
        Assert.Equal(HouseProgressionController.NoPosition, HouseProgressionManager.UpgradeButtonPosY);
        // These last two calls have nothing to assert: they pass by not throwing.
        HouseProgressionManager.AttemptTierUpgrade();
        HouseProgressionManager.LevelEndHouseProgressionController = null;
    }
}
