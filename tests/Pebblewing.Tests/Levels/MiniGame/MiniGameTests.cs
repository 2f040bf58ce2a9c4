/*
 * Plays mini-game levels through the running game, from the rule that picks them to the coins a
 * win reports. EnterMiniGame turns the current campaign row into a mini-game, loads the next scene
 * and waits for its title; StartRun then taps the start button, and crossing the level end wins.
 * Coin tests set the balance directly and compare the win's report with the balance held when the
 * mini-game scene was entered. Where only the reported amount matters, ReportEarnedCoinsTo swaps
 * the skin rules for a recording list, which has to happen before the win.
 */
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;
using Pebblewing.Tests.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels.MiniGame;

/// <summary>Mini-game levels in the real game: the rule, the hand-over to the mini-game scene, fever, kills and coins.</summary>
public sealed class MiniGameTests
{
    /// <summary>Nine enemies: two in each of the first three pieces, one in each of the others.</summary>
    public const string NineEnemies = "EN1:EN1:EN1:GE1:GE2:FE1";

    /// <summary>
    /// Reads the current configuration on each use, so a switch set by a test reaches the running
    /// game. It throws when none is loaded, so create the game first.
    /// </summary>
    private static SharedAppConfig Config => SharedAppConfig.LocalConfig ?? throw new InvalidOperationException("no configuration");

    /// <summary>
    /// Puts the current level one past the last row, for example 31 in a catalogue of 30, which is
    /// what ends the campaign. The finished count is set apart from it, because that count decides
    /// which later levels are mini-games.
    /// </summary>
    private static void FinishCampaign(int totalFinished)
    {
        LevelProgressionManager.CurrentClassicLevel = LevelInfoDatabaseManager.TotalLevels() + 1;
        LevelProgressionManager.TotalLevelsFinished = totalFinished;
        Assert.True(LevelProgressionManager.AllLevelsFinished);
    }

    /// <summary>
    /// Rows give the switch, the levels finished so far and the expected answer. The rule concerns
    /// the level about to be played: 104 finished makes it 105, a multiple of five, while 105
    /// finished makes it 106.
    /// </summary>
    public static TheoryData<bool, int, bool> AfterTheCampaign() => new()
    {
        { true, 104, true },
        { true, 105, false },
        { true, 109, true },
        { true, 103, false },
        // Switched off, no level is one.
        { false, 104, false },
    };

    [Theory]
    [MemberData(nameof(AfterTheCampaign))]
    public void After_the_campaign_every_fifth_level_is_a_mini_game(bool enabled, int finished, bool isMiniGame)
    {
        using var game = new HubGame();
        Config.EnableFeatures.MiniGames = enabled;
        FinishCampaign(finished);

        Assert.Equal(isMiniGame, MiniGameManager.IsNextLevelMinigame);
        // Checks the bare counting rule as well. With the switch off both sides are false before
        // the rule is called, so it is compared only in the enabled rows.
        Assert.Equal(enabled && isMiniGame, enabled && MiniGameManagerComponent.IsMiniGameAfterCampaign(finished));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void During_the_campaign_the_current_rows_mark_decides_whatever_the_count(bool marked, bool isMiniGame)
    {
        using var game = new HubGame();
        Config.EnableFeatures.MiniGames = true;
        // Four finished levels: the count alone would make the next one a mini-game after the campaign.
        LevelProgressionManager.TotalLevelsFinished = 4;
        // The row is changed in place, so the manager sees the mark without the catalogue being
        // rebuilt.
        LevelInfoDatabaseManager.GetLevelInfoWithOrder(LevelProgressionManager.CurrentClassicLevel)!.IsMiniGame = marked;

        Assert.Equal(isMiniGame, MiniGameManager.IsNextLevelMinigame);
    }

    /// <summary>
    /// Polled each time until the title can take a tap, so it asks for the scene, a usable title
    /// screen, finished level pieces and enabled input together. The reload check matters when a
    /// mini-game is entered a second time, as the scene being left may already meet the other
    /// conditions.
    /// </summary>
    private static bool IsMiniGameTitleReady() =>
        Scenes.ActiveScene?.Name == MiniGameSceneManager.SCENE_NAME
        && PebblewingGameManager.GameScene is MiniGameSceneManager { TitleScreenUIController: TitleUIController { IsInteractable: true }, LevelPiecesGenerator.IsGenerated: true }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;

    // The current campaign level becomes a mini-game of these pieces; the game scene then hands over to it.
    private static MiniGameSceneManager EnterMiniGame(HubGame game, string pieces)
    {
        Config.EnableFeatures.MiniGames = true;
        // The first mini-game's stacking lesson has its own tests; these play mini-games after it.
        PersistenceManager.GetCurrentSaveFile()!.DidCompleteMinigameTutorial = true;
        // The mark and the pieces must be in place before LoadNextScene, which goes by the current
        // level's row.
        var row = LevelInfoDatabaseManager.GetLevelInfoWithOrder(LevelProgressionManager.CurrentClassicLevel)!;
        row.IsMiniGame = true;
        row.LevelPieces = pieces;
        PebblewingGameManager.LoadNextScene();
        game.Until(IsMiniGameTitleReady, 1200, "the mini-game's title");
        return (MiniGameSceneManager)PebblewingGameManager.GameScene!;
    }

    /// <summary>
    /// Gathers enemies from each root of the active scene and drops those marked dead. The list
    /// found is reused, which relies on GetComponentsInChildren replacing its contents; otherwise
    /// enemies of earlier roots would be added again.
    /// </summary>
    private static List<BaseEnemyController> LiveEnemies()
    {
        var all = new List<BaseEnemyController>();
        var found = new List<BaseEnemyController>();
        foreach (var root in Scenes.ActiveScene!.RootObjects)
        {
            root.GetComponentsInChildren(found);
            all.AddRange(found);
        }
        return all.FindAll(e => !e.IsMarkedAsDead);
    }

    /// <summary>
    /// Call it only once the title is ready, as EnterMiniGame ensures. The state is checked
    /// straight after the tap, so a tap that did nothing fails here and not later in the test.
    /// </summary>
    private static void StartRun(HubGame game, MiniGameSceneManager scene)
    {
        game.Tap(((TitleUIController)scene.TitleScreenUIController!).StartButton);
        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
    }

    [Fact]
    public void The_campaign_hands_a_mini_game_level_to_its_scene_where_the_run_is_in_fever_for_good()
    {
        using var game = new HubGame();
        var scene = EnterMiniGame(game, NineEnemies);
        Assert.True(MiniGameManager.IsMinigameInitialSceneOnNextLaunch);
        Assert.Equal(GameType.MiniGame, PebblewingGameManager.GameType);
        Assert.Equal(NineEnemies, scene.LevelPieces);

        StartRun(game, scene);
        // The step count below turns the configured duration from seconds into frames at 60 a
        // second and adds one second, so a timed fever would be over by then.
        Assert.True(FeverModeManager.IsFeverModeActive);
        // Longer than a fever lasts anywhere else.
        game.Step((int)(Config.GameConfig.ShootyModeDuration * 60f) + 60);
        Assert.True(FeverModeManager.IsFeverModeActive, "fever ended by time in the mini-game");
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void Seven_kills_of_nine_at_five_coins_pay_thirty_five_and_the_win_reports_the_coins_earned()
    {
        using var game = new HubGame();
        var earnedReports = new List<int>();
        ReportEarnedCoinsTo(earnedReports);
        // Set before entering, because the balance on entry becomes the start value that the win
        // is measured against.
        CoinManager.SetCoins(500);
        var scene = EnterMiniGame(game, NineEnemies);
        Assert.Equal(500, MiniGameProcessor.InitialCoinCount);

        // Shot before the bird's own bullets can reach any: exactly seven of the level's nine.
        var enemies = LiveEnemies();
        // Guards the loop, which indexes the first seven enemies.
        Assert.True(enemies.Count >= 7, enemies.Count + " enemies built");
        for (var i = 0; i < 7; i++)
        {
            enemies[i].HandleEnemyDeath();
        }
        // Kill rewards reach the balance over later frames, so it is read only when none are owed.
        // Seven kills at 5 coins make 35, and 500 becomes 535.
        game.Until(() => RunCoins.CoinsOwedByRewards == 0, 600, "the kill rewards credited");
        Assert.Equal(7, PebblewingGameManager.MiniGameDefeatedEnemyCount);
        Assert.Equal(500 + 35, CoinManager.CurrentCoinCount);

        StartRun(game, scene);
        CoinManager.SetCoins(740);
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();

        // The win reports 740 - 500 = 240. The balance was already 535 when the run was tapped to
        // start, so a start value taken at the tap would have given 205.
        Assert.Equal(new[] { 240 }, earnedReports);
        // The win also closes the mini-game: the next launch no longer opens in it, and the
        // current world counts its mini-game as finished.
        Assert.False(MiniGameProcessor.HasStarted);
        Assert.False(MiniGameManager.IsMinigameInitialSceneOnNextLaunch);
        Assert.True(LocalUser.DidFinishMinigameInCurrentWorld);
    }

    [Fact]
    public void A_launch_straight_into_the_mini_game_counts_the_coins_its_win_earned()
    {
        using var game = new HubGame();
        EnterMiniGame(game, NineEnemies);
        CoinManager.SetCoins(500);
        // The coins must be saved before the relaunch, since the new launch reads its balance from
        // the save; the frames after it give the write time to finish.
        LocalUser.ApplyChanges();
        game.Step(30);

        game.Harness.Relaunch();
        var earnedReports = new List<int>();
        game.Harness.Boot();
        game.Until(IsMiniGameTitleReady, HubGame.BootFrames, "the mini-game's title at launch");
        // The recording rules go to the current services, so they are provided after the relaunch
        // has put new ones in place, and still before the win.
        ReportEarnedCoinsTo(earnedReports);
        Assert.Equal(500, CoinManager.CurrentCoinCount);

        StartRun(game, (MiniGameSceneManager)PebblewingGameManager.GameScene!);
        CoinManager.SetCoins(740);
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();

        Assert.Equal(new[] { 240 }, earnedReports);
    }

    [Fact]
    public void Every_mini_game_start_takes_the_balance_afresh_so_spending_between_attempts_is_not_counted_against_it()
    {
        using var game = new HubGame();
        var earnedReports = new List<int>();
        ReportEarnedCoinsTo(earnedReports);
        CoinManager.SetCoins(500);
        EnterMiniGame(game, NineEnemies);
        // Left unfinished; 400 coins spent before the next attempt.
        CoinManager.SetCoins(100);
        var scene = EnterMiniGame(game, NineEnemies);
        // The second entry replaces the first start value of 500. Had it stayed, the final 340
        // would count as 340 - 500 = -160 and not as 340 - 100 = 240.
        Assert.Equal(100, MiniGameProcessor.InitialCoinCount);

        StartRun(game, scene);
        CoinManager.SetCoins(340);
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();

        Assert.Equal(new[] { 240 }, earnedReports);
    }

    [Fact]
    public void The_real_game_pauses_skin_progress_in_a_mini_game_and_hands_the_coins_of_a_win_to_the_mini_game_coin_rules()
    {
        using var skins = new SkinsGame();
        var game = skins.Game;
        // The duck is made to collect mini-game coins, with a goal of 1000 that the 240 earned
        // here cannot reach, so its progress stays a plain number to compare. The owl, which
        // advances by eggs, shows whether progress is paused.
        SkinsGame.ConfigureRule("player.duck", row =>
        {
            row.RuleType = (int)SkinUnlockRuleType.CollectCoinsInMiniGame;
            row.RequiredProgress = 1000;
        });
        var duck = SkinsGame.Rule("player.duck");
        var owl = SkinsGame.Rule("player.owl");
        Assert.Equal(0, duck.Progress);
        CoinManager.SetCoins(500);
        var scene = EnterMiniGame(game, NineEnemies);
        StartRun(game, scene);

        var eggsBefore = owl.Progress;
        SkinUnlocking.LayEgg();
        Assert.Equal(eggsBefore, owl.Progress);

        CoinManager.SetCoins(740);
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();

        Assert.Equal(240, duck.Progress);
        // Reads the saved record too, so progress held only in memory would fail.
        Assert.Equal(240, skins.OnDisk().FindStatus("player.duck")!.Progress);
        // Progress runs again once the mini-game is won.
        SkinUnlocking.LayEgg();
        Assert.Equal(eggsBefore + 1, owl.Progress);
    }

    // The skin rules replaced by a list of the coins each won mini-game reported; progress switches go nowhere.
    private static void ReportEarnedCoinsTo(List<int> reports) =>
        GameServices.Current!.Provide(new MiniGameSkinRules(static _ => { }, reports.Add));
}
