/*
 * Plays a mini-game level through to its end screen inside a running game and checks what the
 * player is shown and paid. EnterMiniGame turns the current campaign level into a mini-game and
 * loads it; WinWithSevenKills builds on that, kills seven enemies, starts the run, crosses the
 * level end and hands back the settled screen. The tests then take the doubling video, collect,
 * press Escape or drive the count-up directly. Much of the state lives in static managers
 * (balance, level, kill counts), so the order of setup, scene load and waiting matters throughout.
 */
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Levels.MiniGame;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens.MiniGameEnd;

/// <summary>The mini-game's end screen in the real game: kills and reward, the doubling video, collect, the count-up.</summary>
public sealed class MiniGameEndTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one boots its own game and
    /// Dispose ends it.
    /// </summary>
    private readonly HubGame _Game = new();

    public void Dispose() => _Game.Dispose();

    private static SharedAppConfig Config => SharedAppConfig.LocalConfig ?? throw new InvalidOperationException("no configuration");

    /// <summary>
    /// The scene name alone is not enough: the title must take taps, the level pieces must be built
    /// and input must be on, or the kills and the Start tap that follow could come too early.
    /// </summary>
    private static bool IsMiniGameTitleReady() =>
        Scenes.ActiveScene?.Name == MiniGameSceneManager.SCENE_NAME
        && PebblewingGameManager.GameScene is MiniGameSceneManager { TitleScreenUIController: TitleUIController { IsInteractable: true }, LevelPiecesGenerator.IsGenerated: true }
        && InputManager.IsInputEnabled() && !PebblewingGameManager.IsReloadingScene;

    /// <summary>
    /// Looked up afresh on each use because loading a level replaces the scene; the cast holds only
    /// while the mini-game scene is the current one.
    /// </summary>
    private MiniGameSceneManager Scene => (MiniGameSceneManager)PebblewingGameManager.GameScene!;

    private LevelEndUIMiniGameController Screen => (LevelEndUIMiniGameController)Scene.LevelEndUIMini!;

    // The current campaign level as a mini-game of nine enemies, with the balance at 500 when it starts.
    private void EnterMiniGame()
    {
        // The switch, the reward and the level row are set before the load, so that the scene is
        // chosen and built from them.
        Config.EnableFeatures.MiniGames = true;
        Config.GameConfig.MiniGameEnemyKillCoinReward = 5;
        var row = LevelInfoDatabaseManager.GetLevelInfoWithOrder(LevelProgressionManager.CurrentClassicLevel)!;
        row.IsMiniGame = true;
        row.LevelPieces = MiniGameTests.NineEnemies;
        CoinManager.SetCoins(500);
        PebblewingGameManager.LoadNextScene();
        _Game.Until(IsMiniGameTitleReady, 1200, "the mini-game's title");
    }

    /// <summary>
    /// Gathers enemies root by root. The list found is reused as the buffer, so this counts on the
    /// call refilling it; if it appended, enemies of earlier roots would be added again.
    /// </summary>
    private List<BaseEnemyController> LiveEnemies()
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
    /// Kept here because the game's own counter is back at zero by the time the end screen is up,
    /// while the tests still need the number to compare with the screen.
    /// </summary>
    private int MetBeforeTheEnd { get; set; }

    // Seven of the nine shot, the run started, the level end crossed, the end screen up and taking taps.
    private LevelEndUIMiniGameController WinWithSevenKills()
    {
        EnterMiniGame();
        var enemies = LiveEnemies();
        Assert.True(enemies.Count >= 7, enemies.Count + " enemies built");
        for (var i = 0; i < 7; i++)
        {
            enemies[i].HandleEnemyDeath();
        }
        // Kill rewards reach the balance over some frames, so the check waits until none are owed:
        // 500 + 7 × 5 = 535.
        _Game.Until(() => RunCoins.CoinsOwedByRewards == 0, 600, "the kill rewards credited");
        Assert.Equal(535, CoinManager.CurrentCoinCount);
        _Game.Tap(((TitleUIController)Scene.TitleScreenUIController!).StartButton);
        // The bird's own bullets must not add kills before the crossing.
        Assert.Equal(7, PebblewingGameManager.MiniGameDefeatedEnemyCount);
        // Enemies count as met once their piece has come into play; the rest of the level is skipped here.
        MetBeforeTheEnd = PebblewingGameManager.EncounteredEnemyCount;
        // The seven killed count as met, and the level holds nine enemies in all.
        Assert.InRange(MetBeforeTheEnd, 7, 9);
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        var screen = Screen;
        _Game.Until(() => screen.SceneObject.ActiveInHierarchy && screen.IsShowAnimationDone, 600, "the mini-game end screen");
        return screen;
    }

    [Fact]
    public void A_won_mini_game_shows_its_own_end_screen_with_seven_of_nine_and_thirty_five_or_seventy()
    {
        var screen = WinWithSevenKills();

        Assert.False(Scene.LevelEndUIController!.SceneObject.ActiveInHierarchy);
        Assert.Equal(7, screen.DefeatedEnemyCount);
        Assert.Equal(MetBeforeTheEnd, screen.EncounteredEnemyCount);
        Assert.Equal(new object[] { 7, MetBeforeTheEnd }, screen.ScoreText!.CurrentTermParameters);
        Assert.Equal(LocalisationManager.Localise("minigame.shotcount", 7, MetBeforeTheEnd), screen.ScoreText.Text);
        Assert.Equal(new object[] { 35 }, screen.RewardText!.CurrentTermParameters);
        Assert.Equal(new object[] { 70 }, screen.DoubleRewardText!.CurrentTermParameters);
        Assert.True(screen.DoubleRewardButton!.SceneObject.ActiveInHierarchy, "a stand-in video is always ready");
        // The hub counts the next mini-game afresh.
        Assert.Equal(0, PebblewingGameManager.MiniGameDefeatedEnemyCount);
        Assert.Equal(0, PebblewingGameManager.EncounteredEnemyCount);

        // The balance counts up from before the kills to the balance.
        Assert.Equal(new object[] { 500 }, screen.CoinsText!.CurrentTermParameters);
        _Game.Until(() => !screen.IsAnimatingCoins, 400, "the count-up");
        Assert.Equal(new object[] { 535 }, screen.CoinsText.CurrentTermParameters);
        Assert.Empty(_Game.Harness.Errors);
    }

    [Fact]
    public void The_video_pays_the_kills_once_more_so_the_player_ends_with_seventy_and_the_next_level_loads()
    {
        var screen = WinWithSevenKills();
        // Remembered before the video so the test can show that leaving the mini-game does not
        // move the campaign level on.
        var level = LevelProgressionManager.CurrentClassicLevel;

        _Game.Tap(screen.DoubleRewardButton);
        var video = _Game.Video;
        Assert.NotNull(video);
        Assert.True(video.IsShowing);
        // A second press while the video plays pays nothing more.
        screen.DoubleRewardButton!.Click();
        screen.RewardButton!.Click();
        // The pay comes with the video's end reports, a frame or two after its panel closes.
        _Game.Until(() => !video.IsShowing && !Pebblewing.Ads.AdsManager.IsShowingAd, 600, "the video played out");

        // The kills had already paid 35 during play, so the video adds one more 35: 500 + 35 + 35
        // = 570.
        Assert.Equal(500 + 70, CoinManager.CurrentCoinCount);
        Assert.True(PebblewingGameManager.HasCachedCoinsForAnimation);
        Assert.Equal(GameType.MiniGame, PebblewingGameManager.PreviousGameType);
        Assert.Equal(level, LevelProgressionManager.CurrentClassicLevel);
        _Game.Until(() => Scenes.ActiveScene?.Name == PebblewingGame.GameScene && _Game.IsTitleReady, 1200, "the next level's title");
        Assert.Equal(570, CoinManager.CurrentCoinCount);
        Assert.Empty(_Game.Harness.Errors);
    }

    // Escape as the keyboard gives it, then the popup's grow.
    private void PressEscape()
    {
        _Game.Input.Arm(Pebblewing.Engine.ScriptedInputSource.Parse("0 back"));
        // Turns the popup's grow time into frames at 60 a second, rounded up, with three to spare;
        // a grow of 0.25 seconds would give 15 + 3 = 18 steps.
        _Game.Step((int)MathF.Ceiling(UIPopup.ShowSeconds * 60f) + 3);
        _Game.Input.Arm(null);
    }

    [Fact]
    public void Collect_keeps_the_thirty_five_and_escape_asks_to_quit_without_leaving_the_screen()
    {
        var screen = WinWithSevenKills();

        // Nothing of the screen's own is on the back stack: Escape asks whether to quit, and cancelling returns to it.
        PressEscape();
        Assert.True(QuitGameDialog.IsShowing);
        Assert.False(screen.RewardButton!.Interactable, "the screen takes taps under the question");
        // With the question open, the same key cancels it instead of opening another.
        PressEscape();
        _Game.Until(() => !QuitGameDialog.IsShowing && screen.RewardButton.Interactable, 120, "the question closed");
        Assert.True(screen.SceneObject.ActiveInHierarchy);

        _Game.Tap(screen.RewardButton);
        Assert.Equal(GameType.MiniGame, PebblewingGameManager.PreviousGameType);
        _Game.Until(() => Scenes.ActiveScene?.Name == PebblewingGame.GameScene && _Game.IsTitleReady, 1200, "the next level's title");
        Assert.Equal(535, CoinManager.CurrentCoinCount);
        // Plain collect adds nothing to the balance, so no coins are left for the next title to
        // animate, unlike after the video.
        Assert.False(PebblewingGameManager.HasCachedCoinsForAnimation);
        Assert.Empty(_Game.Harness.Errors);
    }

    /// <summary>
    /// The first value is the balance less the added coins, held at zero: 100 − 30 gives 70, while
    /// 100 − 130 would be −30 and gives 0.
    /// </summary>
    public static TheoryData<int, int, float, int> CountUps() => new()
    {
        // Balance, added, seconds, first value shown.
        { 100, 30, 2f, 70 },
        { 100, 130, 2f, 0 },
        // A second or less leaves nothing to count over: no backwards or endless tween, the balance at the end.
        { 100, 30, 0.5f, 70 },
        { 100, 30, 0f, 70 },
        { 100, 30, -3f, 70 },
        { 100, 30, float.NaN, 70 },
        { 100, 30, float.PositiveInfinity, 70 },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void The_count_up_starts_below_the_balance_and_always_ends_on_it_with_the_text_at_its_own_size(int balance, int added, float seconds, int first)
    {
        var screen = WinWithSevenKills();
        // The screen's own count-up writes to the same text, so it must finish before another is
        // started, or its values would mix with the recorded ones.
        _Game.Until(() => !screen.IsAnimatingCoins, 400, "the screen's own count-up");
        var text = screen.CoinsText!;
        var scale = text.SceneObject.Transform.LocalScale;
        var shown = new List<int>();

        screen.AnimateCoinsTextUpdate(balance, added, seconds);
        // Read before any frame runs, so the starting value is caught; it also gives the loop
        // below a last entry to compare with.
        shown.Add((int)text.CurrentTermParameters[0]);
        // The 400-frame cap turns an endless count-up into a false result, which the first
        // assertion reports.
        var ended = _Game.Harness.RunUntil(() =>
        {
            var value = (int)text.CurrentTermParameters[0];
            if (value != shown[^1])
            {
                shown.Add(value);
            }
            return !screen.IsAnimatingCoins;
        }, 400);

        Assert.True(ended, "the count-up never ended");
        Assert.Equal(first, shown[0]);
        Assert.Equal(balance, shown[^1]);
        // Catches a tween that dips below its start or overshoots the balance on the way, which
        // the first and last values alone would miss.
        Assert.All(shown, v => Assert.InRange(v, first, balance));
        Assert.Equal(scale, text.SceneObject.Transform.LocalScale);
        Assert.Empty(_Game.Harness.Errors);
    }

    [Fact]
    public void After_the_campaign_the_bar_is_hidden_and_the_buttons_take_taps_as_soon_as_the_card_is_in()
    {
        EnterMiniGame();
        // Set after entering, because EnterMiniGame needs a level row for the current level and
        // this number lies one past the last.
        LevelProgressionManager.CurrentClassicLevel = LevelInfoDatabaseManager.TotalLevels() + 1;
        LevelProgressionManager.TotalLevelsFinished = 104;
        _Game.Tap(((TitleUIController)Scene.TitleScreenUIController!).StartButton);
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        var screen = Screen;
        _Game.Until(() => screen.SceneObject.ActiveInHierarchy && screen.IsShowAnimationDone, 600, "the mini-game end screen");
        _Game.Step();

        Assert.False(screen.LevelProgressionUI!.SceneObject.ActiveInHierarchy);
        Assert.True(screen.RewardButton!.Interactable);
        Assert.True(screen.DoubleRewardButton!.Interactable);
    }
}
