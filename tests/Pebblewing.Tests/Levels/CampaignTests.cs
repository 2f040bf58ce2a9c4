/*
 * Checks how campaign progress moves: level by level to the end, into drawn replays, through jumps
 * and checkpoints, and from older saves that get renumbered. Tests put progress into the save
 * between StartPersistence and StartCampaign, then drive the static progression classes and
 * compare them with the save, the preferences or both. That order matters, because start-up reads
 * the saved values and may correct them. The progression classes, the random source and the
 * mini-game manager are reached through statics, so every test holds its own game in a using
 * declaration while it works with them.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Tests.Levels;

public sealed class CampaignTests
{
    /// <summary>Answers every draw with a fixed value (clamped into the range) and remembers the ranges asked.</summary>
    private sealed class FixedRandom : IRandomSource
    {
        public int Answer;
        public readonly List<(int Min, int Max)> Ranges = new();

        public float Value() => 0f;

        /// <summary>
        /// Records the range before answering, so a test can check the bounds the campaign asked
        /// for as well as the level it chose. The upper bound is exclusive, hence the minus one: an
        /// answer of 3 in the range (1, 2) becomes 1. The inner Max keeps the limits in order for
        /// an empty range, where Math.Clamp would otherwise throw.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive)
        {
            Ranges.Add((minInclusive, maxExclusive));
            return Math.Clamp(Answer, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
        }
    }

    /// <summary>
    /// Builds a campaign already at currentLevel. A negative finished count means "the levels
    /// before the current one", so level 6 gives 5 finished; replay tests pass a higher count. The
    /// config and the save fields have to be set before the final StartCampaign call, which takes
    /// the progress from them.
    /// </summary>
    private static LevelTestGame StartCampaign(int levels, int currentLevel = 1, int finished = -1, int blacklist = 0)
    {
        var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(levels);
        game.Config.GameConfig.EndGameBlackListedLevels = blacklist;
        game.StartPersistence();
        var saved = game.Save!.LevelProgressionData;
        saved.CurrentClassicLevel = currentLevel;
        saved.TotalLevelsFinished = finished < 0 ? currentLevel - 1 : finished;
        saved.SaveDataVersionString = "1.0.0";
        game.StartCampaign();
        return game;
    }

    [Fact]
    public void WinningTheLastLevelFinishesTheCampaignAndIgnoresLaterLevelWrites()
    {
        using var game = StartCampaign(levels: 100, currentLevel: 100);
        Assert.False(LevelProgressionManager.AllLevelsFinished);

        // Level 100 is still being played at this point; moving on to 101, one past the catalogue,
        // is what ends the campaign. The value must then show in the manager, the save and the
        // preferences alike.
        LevelProgressionManager.CurrentClassicLevel += 1;
        LevelProgressionManager.TotalLevelsFinished += 1;

        Assert.Equal(101, LevelProgressionManager.CurrentClassicLevel);
        Assert.True(LevelProgressionManager.AllLevelsFinished);
        Assert.True(game.Save!.LevelProgressionData.AllLevelsFinished);
        Assert.Equal(101, game.Save.LevelProgressionData.CurrentClassicLevel);
        Assert.Equal(101, Prefs.GetInt(LevelProgressionManager.CURRENT_CLASSIC_LEVEL_KEY));

        // Once the campaign is finished, a write of a lower level is dropped without an exception.
        LevelProgressionManager.CurrentClassicLevel = 7;
        Assert.Equal(101, LevelProgressionManager.CurrentClassicLevel);
    }

    [Fact]
    public void ReplaysAreDrawnAboveTheBlacklistAndBelowTheLastLevelAndStayUntilThePlayerMovesOn()
    {
        using var game = StartCampaign(levels: 100, currentLevel: 101, finished: 130, blacklist: 20);
        var random = new FixedRandom { Answer = 40 };
        GameRandom.Source = random;

        Assert.Equal(39, CurrentLevelTracker.CurrentLevel);
        // A blacklist of 20 makes 21 the lowest draw, and the exclusive 100 leaves out the last
        // level. The draw of 40 comes out as level 39.
        Assert.Equal((21, 100), Assert.Single(random.Ranges));
        // A changed answer shows whether a second read draws again: it must not, so the level
        // stays 39.
        random.Answer = 60;
        Assert.Equal(39, CurrentLevelTracker.CurrentLevel);
        // The player sees the 130 finished levels plus one, not the number of the replayed level.
        Assert.Equal(131, CurrentLevelTracker.CurrentLevelForUI);

        CurrentLevelTracker.HandlePlayerWillMoveToNextLevel();
        // Moving on drops the kept replay, so this read draws 60 and gives 59. The shown number
        // stays at 131 because no further level was counted as finished.
        Assert.Equal(59, CurrentLevelTracker.CurrentLevel);
        Assert.Equal(131, CurrentLevelTracker.CurrentLevelForUI);
    }

    [Theory]
    [InlineData(10, 9, 1, 10)] // nothing above the blacklist but the last level: every level but the last
    [InlineData(10, 50, 1, 10)]
    [InlineData(10, -4, 1, 10)]
    [InlineData(2, 1, 1, 2)]
    public void ABlacklistThatEmptiesTheReplayRangeStillPicksAPlayableLevel(int levels, int blacklist, int min, int max)
    {
        using var game = StartCampaign(levels, currentLevel: levels + 1, blacklist: blacklist);
        var random = new FixedRandom { Answer = 3 };
        GameRandom.Source = random;

        var level = CurrentLevelTracker.CurrentLevel;

        // Blacklists of 9 and 50 leave no number below the last level, and -4 would start the
        // range below 1; each falls back to a range starting at 1.
        Assert.Equal((min, max), Assert.Single(random.Ranges));
        // With two levels the answer 3 is clamped to a draw of 1, and the only level allowed here
        // is 1, so the result must not slip to 0.
        Assert.InRange(level, 1, levels - 1);
        Assert.NotEmpty(LevelLoader.LoadLevelPieceSeries(level, 0).LevelPieceObjects);
    }

    [Fact]
    public void WithASingleLevelTheReplayIsThatLevel()
    {
        using var game = StartCampaign(levels: 1, currentLevel: 2, blacklist: 5);
        // The only level is also the last one and lies under the blacklist, yet it has to be
        // replayed because there is no other.
        Assert.Equal(1, CurrentLevelTracker.CurrentLevel);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(11, false)]
    [InlineData(3, true)]
    public void JumpingToALevelStaysInsideTheCatalogue(int level, bool accepted)
    {
        using var game = StartCampaign(levels: 10, currentLevel: 6);
        // The checkpoint is held both by the manager and by the trigger class. Both start at 2 so
        // that an accepted jump can be seen clearing them and a refused one leaving them alone.
        LevelProgressionManager.Manager!.CurrentLevelCheckpointIndex = 2;
        CheckpointTrigger.CurrentCheckpointIndex = 2;

        Assert.Equal(accepted, CurrentLevelTracker.TryToSetCurrentLevel(level));

        Assert.Equal(accepted ? 3 : 6, LevelProgressionManager.CurrentClassicLevel);
        // An accepted jump to 3 also sets the finished count back to the two levels before it; a
        // refused jump keeps the 5 from start-up.
        Assert.Equal(accepted ? 2 : 5, LevelProgressionManager.TotalLevelsFinished);
        Assert.Equal(accepted ? 0 : 2, game.Save!.LevelProgressionData.CurrentLevelCheckpointIndex);
        Assert.Equal(accepted ? 0 : 2, CheckpointTrigger.CurrentCheckpointIndex);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AJumpTellsTheMiniGamesFirstAndFlagsTheNextLaunchWhenItLandsOnOne(bool landsOnMiniGame, bool flagged)
    {
        using var game = StartCampaign(levels: 10, currentLevel: 6);
        var miniGames = new FakeMiniGames { IsNextLevelMinigame = landsOnMiniGame };
        MiniGameManager.SetManager(miniGames);

        Assert.True(CurrentLevelTracker.TryToSetCurrentLevel(3));

        // Told before the campaign moved, with the level being moved to.
        Assert.Equal(new[] { (3, 6) }, miniGames.Skips);
        Assert.Equal(flagged, Prefs.GetInt(MiniGameManager.MINI_GAME_INITIAL_SCENE_KEY, 0) == 1);
        Assert.Equal(flagged, MiniGameManager.IsMinigameInitialSceneOnNextLaunch);
    }

    [Fact]
    public void WithMiniGamesOffAJumpNeverFlagsTheNextLaunch()
    {
        using var game = StartCampaign(levels: 10, currentLevel: 6);
        MiniGameManager.SetManager(new FakeMiniGames { IsEnable = false, IsNextLevelMinigame = true });

        Assert.True(CurrentLevelTracker.TryToSetCurrentLevel(5));

        // The next level is a mini game here, so only the disabled manager can hold the flag back.
        // The key must be absent, not merely zero.
        Assert.False(Prefs.HasKey(MiniGameManager.MINI_GAME_INITIAL_SCENE_KEY));
        Assert.False(MiniGameManager.IsMinigameInitialSceneOnNextLaunch);
    }

    [Fact]
    public void StartUpCountsTheLevelsBeforeTheCurrentOneAsFinishedAndTakesTheSavedCheckpoint()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(20);
        game.StartPersistence();
        var saved = game.Save!.LevelProgressionData;
        saved.CurrentClassicLevel = 8;
        // Too low on purpose for level 8: start-up has to raise it to 7.
        saved.TotalLevelsFinished = 3;
        saved.CurrentLevelCheckpointIndex = 2;
        saved.SaveDataVersionString = "1.0.0";

        game.StartCampaign();

        Assert.Equal(7, LevelProgressionManager.TotalLevelsFinished);
        Assert.Equal(2, CheckpointTrigger.CurrentCheckpointIndex);
        Assert.Equal(8, CurrentLevelTracker.CurrentLevelForUI);
        // The manager works on an object of its own, so changing the one fetched earlier does not
        // change the manager's.
        Assert.NotSame(saved, LevelProgressionManager.Manager!.LevelProgressionData);
    }

    [Fact]
    public void APassedCheckpointBecomesTheSavedCheckpointOfTheLevel()
    {
        using var game = StartCampaign(levels: 10, currentLevel: 4);

        CheckpointTrigger.CheckpointTriggeredEvent.NotifyObservers(new CheckpointTrigger.CheckpointTriggeredEvent { CheckpointIndex = 2 });

        Assert.Equal(2, LevelProgressionManager.Manager!.CurrentLevelCheckpointIndex);
        Assert.Equal(2, game.Save!.LevelProgressionData.CurrentLevelCheckpointIndex);
        Assert.Contains("CurrentLevelCheckpointIndex", LocalUser.ChangedPropertyNames);
    }

    [Fact]
    public void EveryFifthWinAfterTheCampaignMovesTheRepeatingThemeOn()
    {
        using var game = StartCampaign(levels: 10, currentLevel: 11);
        // The first link returns 2, which makes the theme index run 0, 1 and back to 0. The
        // current index link is passed on unchanged.
        GameServices.Current!.Provide(new CampaignThemeLinks(static () => 2, CampaignThemeLinks.Current.CurrentThemeIndex));

        for (var win = 1; win <= 4; win++)
        {
            LevelProgressionManager.ProgressRepeatingLevelTheme();
        }
        // Four wins only fill the counter; the fifth empties it and moves the index.
        Assert.Equal((4, 0), (LevelProgressionManager.RepeatLevelThemeCounter, LevelProgressionManager.CurrentRepeatLevelThemeIndex));
        LevelProgressionManager.ProgressRepeatingLevelTheme();
        Assert.Equal((0, 1), (LevelProgressionManager.RepeatLevelThemeCounter, LevelProgressionManager.CurrentRepeatLevelThemeIndex));
        for (var win = 1; win <= 5; win++)
        {
            LevelProgressionManager.ProgressRepeatingLevelTheme();
        }
        Assert.Equal(0, LevelProgressionManager.CurrentRepeatLevelThemeIndex);
        Assert.Equal(0, game.Save!.LevelProgressionData.CurrentRepeatLevelThemeIndex);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(7, 6)]
    [InlineData(10, 10)]
    [InlineData(11, 8)]
    [InlineData(13, 9)]
    [InlineData(15, 15)]
    [InlineData(16, 11)]
    [InlineData(19, 12)]
    [InlineData(22, 12)]
    [InlineData(26, 13)]
    [InlineData(31, 16)]
    [InlineData(34, 17)]
    [InlineData(60, 60)]
    [InlineData(61, 26)]
    public void OlderLevelNumbersAreRenumbered(int old, int expected)
    {
        using var game = new LevelTestGame();
        // High enough that no row is held down by the last level; the next test covers that limit.
        LevelProgressionMapping.LastLevel = 100;
        Assert.Equal(expected, LevelProgressionMapping.NewLevelMappingFromOldLevel(old));
    }

    [Theory]
    [InlineData(20, 19)]
    [InlineData(18, 18)]
    public void RenumberingNeverPassesTheLastLevel(int lastLevel, int expected)
    {
        using var game = new LevelTestGame();
        LevelProgressionMapping.LastLevel = lastLevel;
        // Old level 61 becomes 26 when there is room. A last level of 20 gives 19 but one of 18
        // gives 18, so the result is not simply the smaller of the two numbers.
        Assert.Equal(expected, LevelProgressionMapping.NewLevelMappingFromOldLevel(61));
    }

    [Fact]
    public void AnOlderSaveOnAMiniGameLevelIsRenumberedAfterThatLevel()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(100);
        Prefs.SetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, "0.9.0");
        game.StartPersistence();
        game.Save!.LevelProgressionData.CurrentClassicLevel = 10;
        game.Save.LevelProgressionData.SaveDataVersionString = null;
        game.StartCampaign();

        // Level 10 keeps its number for now, and the pending flag records that renumbering is
        // still owed.
        Assert.Equal(10, LevelProgressionManager.CurrentClassicLevel);
        Assert.True(LevelProgressionManager.ShouldPatchDataAfterMinigame);

        // Moving on comes before the patch: 11 is then renumbered to 8, whereas 10 would map to
        // itself.
        LevelProgressionManager.CurrentClassicLevel += 1;
        LevelProgressionManager.PatchSaveDataAfterMinigameIfNeeded();
        Assert.Equal(8, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(8, game.Save.LevelProgressionData.CurrentClassicLevel);
    }

    [Fact]
    public void AnOlderSaveOnARegularLevelIsRenumberedAtStartUp()
    {
        using var game = new LevelTestGame();
        game.Config.LevelConfig = LevelTestGame.Levels(100);
        Prefs.SetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, "0.9.0");
        game.StartPersistence();
        game.Save!.LevelProgressionData.CurrentClassicLevel = 19;
        game.Save.LevelProgressionData.SaveDataVersionString = "";
        game.StartCampaign();

        // Old level 19 becomes 12 during start-up, so nothing is left to patch later.
        Assert.Equal(12, LevelProgressionManager.CurrentClassicLevel);
        Assert.False(LevelProgressionManager.ShouldPatchDataAfterMinigame);
    }
}
