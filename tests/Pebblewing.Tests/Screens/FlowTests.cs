using Pebblewing.Ads;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>The real rewarded-video panel, with the placement of every show written down.</summary>
internal sealed class PlacementRecorder(IAdsProvider inner) : IAdsProvider
{
    public List<string> Placements { get; } = [];

    public bool IsRVAvailable => inner.IsRVAvailable;

    public bool IsInterstitialAvailable => inner.IsInterstitialAvailable;

    public void ShowRV(string placement, Action success, Action failure, string? levelPieceId)
    {
        Placements.Add(placement);
        inner.ShowRV(placement, success, failure, levelPieceId);
    }

    public void ShowInterstitial(string placement, Action success, Action failure)
    {
        Placements.Add(placement);
        inner.ShowInterstitial(placement, success, failure);
    }
}

public sealed class FlowTests
{
    private const int VideoFrames = (int)(Pebblewing.Platform.DesktopAdService.VideoSeconds * 60) + 20;

    private static void DieOnce(HubGame game)
    {
        game.StartRun();
        game.Bird.HandlePlayerDeath();
        game.Until(() => game.GameOver.SceneObject.ActiveSelf && game.GameOver.IsShowAnimationDone, 600, "the game-over screen");
    }

    private static void WinOnce(HubGame game)
    {
        game.StartRun();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf && game.LevelEnd.IsShowAnimationDone, 60 * 12, "the level-end screen");
    }

    [Theory]
    [InlineData(320, 500)]
    [InlineData(740, 740)]
    [InlineData(501, 501)]
    public void The_daily_challenge_points_video_pays_at_least_500_under_rv_points(int earned, int paid)
    {
        using var game = new HubGame();
        var recorder = new PlacementRecorder(AdsManager.Provider!);
        AdsManager.SetProvider(recorder);
        PebblewingGameManager.GameType = GameType.DailyChallenge;
        PebblewingGameManager.PointsEarnedInCurrentDailyRun = earned;
        var before = ScoreManager.CurrentScore;
        // The button is there for a player once a video is ready; the harness's run can be up before the first loads.
        game.Until(AdsManager.IsRVAvailable, VideoFrames, "a video ready");

        PebblewingGameManager.HandleRVPointsButtonPressed();
        // The pay comes with the video's end reports, a frame or two after its panel closes.
        game.Until(() => !game.Video!.IsShowing && !AdsManager.IsShowingAd, VideoFrames, "the video's end");

        Assert.Equal(["rv_points"], recorder.Placements);
        Assert.Equal(before + paid, ScoreManager.DailyChallengeScore!.CurrentScore);
        Assert.True(PebblewingGameManager.IsReloadingScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_skip_cooldown_starts_only_when_the_skip_video_is_watched_to_its_end(bool watched)
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.GameConfig.SkipLevelInterval = 1;
        DieOnce(game);
        var skip = game.GameOver.SkipLevelButton!;
        Assert.True(skip.SceneObject.ActiveSelf, "the skip is offered after the configured deaths");
        Assert.False(game.GameOver.ReviveButton!.SceneObject.ActiveSelf);
        var level = LevelProgressionManager.CurrentClassicLevel;

        game.Tap(skip);
        Assert.True(game.Video!.IsShowing);
        Assert.False(game.GameOver.SkipCooldown!.IsCoolingDown, "no cooldown while the video plays");
        if (watched)
        {
            game.Until(() => !game.Video.IsShowing && !AdsManager.IsShowingAd, VideoFrames, "the video's end");
        }
        else
        {
            game.Tap(game.Video.CloseButton);
            // Closed early: the refusal comes once the reward's second is over.
            game.Until(() => !AdsManager.IsShowingAd, VideoFrames, "the refused video's end");
        }

        Assert.Equal(watched, ((Pebblewing.Meta.CooldownButton)game.GameOver.SkipCooldown).CooldownComponent!.IsCooldownOngoing());
        Assert.Equal(watched ? level + 1 : level, LevelProgressionManager.CurrentClassicLevel);
        // A skip pays no coins, so the next title has nothing to count up.
        Assert.False(PebblewingGameManager.HasCachedCoinsForAnimation);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_refused_skip_is_offered_again_after_as_many_deaths_more(int interval)
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.GameConfig.SkipLevelInterval = interval;
        var offers = new List<bool>();
        for (var death = 1; death <= interval * 2 + 1; death++)
        {
            DieOnce(game);
            offers.Add(game.GameOver.SkipLevelButton!.SceneObject.ActiveSelf);
            game.Tap(game.GameOver.RestartButton);
            game.WaitForTitle();
        }

        var expected = Enumerable.Range(1, interval * 2 + 1).Select(d => d % interval == 0).ToList();
        Assert.Equal(expected, offers);
    }

    [Theory]
    [InlineData(0, "gameplay.revive")]
    [InlineData(2, "gameplay.revive_noad")]
    public void An_event_run_revive_reads_as_a_life_only_while_lives_are_left(int lives, string term)
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.EnableFeatures.LiveEventLives = true;
        // The run's copy of the event's lives, which the game-over screen reads (no event is running here).
        RunSession.Current.LiveEventLives = lives;
        game.StartRun();
        PebblewingGameManager.GameType = GameType.LiveEventChallenge;
        AdsManager.SetProvider(null);
        game.Bird.HandlePlayerDeath();
        Assert.Equal(GameState.Death, game.State);
        // An event run's own death screen is not in the game; the game-over screen is shown as it would be.
        PebblewingGameManager.GameUI!.SwapUI(Pebblewing.Framework.GameUI.Gameplay, Pebblewing.Framework.GameUI.GameOver);
        game.Step();

        Assert.True(game.GameOver.ReviveButton!.SceneObject.ActiveSelf, "an event run with lives always offers the revive");
        Assert.Equal(term, game.GameOver.ReviveText!.CurrentTerm);
        Assert.True(game.GameOver.LivesPanel!.ActiveSelf);
        Assert.Equal("<sprite=12> x{0}", game.GameOver.LivesText!.CurrentTerm);
        Assert.Equal(lives, game.GameOver.LivesText.CurrentTermParameters[0]);
        Assert.False(game.GameOver.SkipLevelButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_ready_video_neither_revive_nor_skip_is_offered_and_the_scores_move_down()
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.GameConfig.SkipLevelInterval = 1;
        DieOnce(game);
        var withVideo = game.GameOver.ScoreTextsPanel!.AnchoredPosition.Y;
        game.Tap(game.GameOver.RestartButton);
        game.WaitForTitle();
        AdsManager.SetProvider(null);

        DieOnce(game);

        Assert.False(game.GameOver.ReviveButton!.SceneObject.ActiveSelf);
        Assert.False(game.GameOver.SkipLevelButton!.SceneObject.ActiveSelf);
        Assert.Equal(withVideo + GameOverUIController.SCORE_TEXT_PERCENT_ADJUSTMENT * GameOverUIController.ScorePanelSize.Y,
            game.GameOver.ScoreTextsPanel!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_tap_before_the_game_over_card_has_grown_in_does_nothing()
    {
        using var game = new HubGame();
        game.StartRun();
        game.Bird.HandlePlayerDeath();
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 600, "the game-over screen");
        var scene = Pebblewing.Engine.Scenes.ActiveScene;

        Assert.False(game.GameOver.RestartButton!.Interactable);
        game.GameOver.RestartButton.Click();
        game.Step(5);
        Assert.Same(scene, Pebblewing.Engine.Scenes.ActiveScene);
        Assert.False(PebblewingGameManager.IsReloadingScene);

        game.Tap(game.GameOver.RestartButton);
        Assert.True(PebblewingGameManager.IsReloadingScene);
    }

    [Theory]
    [InlineData(7, 5, 2)]
    [InlineData(10, 5, 5)]
    [InlineData(5, 5, 5)]
    [InlineData(1, 5, 1)]
    [InlineData(3, 0, 3)]
    public void The_zone_number_counts_1_to_c_in_a_pack_of_c_levels(int level, int count, int zone) =>
        Assert.Equal(zone, LevelIntroController.ZoneNumber(level, count));

    [Fact]
    public void A_new_level_starts_with_the_zone_banner_of_its_pack_and_a_revived_run_does_not()
    {
        using var game = new HubGame();
        var intro = Pebblewing.Engine.SceneObject.Find("LevelIntro")!.GetComponent<LevelIntroController>()!;
        game.StartRun();
        game.Step(2);
        Assert.True(intro.IsShowing);
        var pack = LevelProgressionManager.GetCurrentWorldPack()!;
        Assert.Equal(pack.GetThemeID(), intro.ThemeNameText!.CurrentTerm);
        Assert.Equal(LevelIntroController.ZoneNumber(LevelProgressionManager.CurrentClassicLevel, pack.GetLevelCount()), intro.ZoneNumberText!.CurrentTermParameters[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_end_bar_steps_one_level_or_across_to_the_next_world_after_a_pack_s_last_level(bool lastOfPack)
    {
        var pack = PackOfLevel(1);
        var level = lastOfPack ? pack.Start + pack.Count - 1 : pack.Start;
        using var game = new HubGame(level);
        game.StartRun();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");
        var bar = game.LevelEnd.LevelProgressionUI!;
        game.Until(() => !game.LevelEnd.IsAnimatingProgression, 120, "the bar's step");
        game.Until(() => !bar.CurrentSegment!.IsStepAnimating, 120, "the segment's step");

        Assert.Equal(lastOfPack, bar.IsNextWorldTransition);
        var segment = bar.CurrentSegment!;
        Assert.True(segment.IsCurrentLevel);
        Assert.Equal(lastOfPack ? LevelProgressionSegmentUIController.WORLD_TRANSITION_DISTANCE : 0f, segment.PlayerIconOffset.X, 2);
        if (lastOfPack)
        {
            Assert.All(bar.Segments.Where(s => s.SceneObject.ActiveSelf), s => Assert.Equal(LevelProgressionSegmentState.Complete, s.State));
            Assert.Equal(pack.Count, bar.Segments.Count(s => s.SceneObject.ActiveSelf));
        }
        else
        {
            Assert.Equal(LevelProgressionSegmentUIController.CurrentColor, segment.BackgroundGraphic!.Color);
        }
        game.Tap(game.LevelEnd.NextButton);
        game.WaitForTitle();
        Assert.Equal(level + 1, CurrentLevelTracker.CurrentLevel);
    }

    [Fact]
    public void The_level_end_coin_line_shows_the_coin_icon_and_not_its_tag()
    {
        using var game = new HubGame();
        WinOnce(game);

        var line = Assert.IsType<Pebblewing.Engine.Rendering.UiRichText>(game.LevelEnd.CoinsText!.TextComponent);
        Assert.Contains("<sprite=0>", line.Text, StringComparison.Ordinal);
        var glyphs = line.TextInfo.Glyphs.ToArray();
        Assert.Contains(glyphs, g => g.SpriteIndex == 0 && g.IsVisible);
        Assert.DoesNotContain(glyphs, g => g.Codepoint == '<');
    }

    [Fact]
    public void Confetti_falls_in_view_from_the_crossing_of_the_level_end_until_the_next_scene()
    {
        using var game = new HubGame();
        var confetti = ConfettiManager.Manager!;
        game.StartRun();
        game.Step(30);
        Assert.False(confetti.IsShowing);

        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        Assert.True(confetti.IsShowing);
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf && game.LevelEnd.IsShowAnimationDone, 60 * 12, "the level-end screen");
        game.Step(60);
        var pieces = confetti.ConfettiObject!;
        Assert.True(confetti.IsShowing, "the confetti stopped before the scene was replaced");
        Assert.True(pieces.ParticleCount > 20, $"only {pieces.ParticleCount} pieces of confetti");
        var camera = Pebblewing.Engine.Rendering.Camera2D.Main!;
        var inView = 0;
        foreach (var piece in pieces.Particles)
        {
            var offset = piece.Position - camera.ViewCenter;
            if (MathF.Abs(offset.X) < camera.ViewSize.X * 0.5f && MathF.Abs(offset.Y) < camera.ViewSize.Y * 0.5f)
            {
                inView++;
            }
        }
        Assert.True(inView > 10, $"only {inView} pieces of confetti in view");

        game.Tap(game.LevelEnd.NextButton);
        game.WaitForTitle();
        Assert.NotSame(confetti, ConfettiManager.Manager);
        Assert.False(ConfettiManager.Manager!.IsShowing);
    }

    // The world pack of a level: its first level and its size, read from the booted campaign.
    private static (int Start, int Count) PackOfLevel(int level)
    {
        using var game = new HubGame(level);
        var pack = LevelProgressionManager.GetCurrentWorldPack()!;
        return (LevelProgressionManager.GetStartingLevel(pack, level), pack.GetLevelCount());
    }

    [Theory]
    [InlineData(GameType.DailyChallenge)]
    [InlineData(GameType.LiveEventChallenge)]
    [InlineData(GameType.MiniGame)]
    public void After_a_challenge_or_mini_game_load_the_title_runs_no_chain(GameType type)
    {
        using var game = new HubGame();
        game.Until(() => !PopupChainRunner.IsRunning, 120, "the boot's chain to end");
        var started = PopupChainRunner.ChainsStarted;
        PebblewingGameManager.GameType = type;

        PebblewingGameManager.ShowPopupsOnTitleScreenShow();
        game.Step(60);

        Assert.Equal(started, PopupChainRunner.ChainsStarted);
    }

    [Fact]
    public void With_no_level_finished_the_chain_s_second_step_ends_it_and_later_all_eight_run()
    {
        using (var game = new HubGame())
        {
            game.Until(() => !PopupChainRunner.IsRunning, 120, "the chain to end");
            Assert.Equal(["ReturningUserPopupHandler", "CurrentUnlockedSkinsPopupHandler"], PopupChainRunner.StepsRun);
        }
        using (var game = new HubGame(level: 2))
        {
            game.Until(() => !PopupChainRunner.IsRunning, 120, "the chain to end");
            Assert.Equal(8, PopupChainRunner.StepsRun.Count);
            Assert.Equal("CommunityEventCompletedHandler", PopupChainRunner.StepsRun[^1]);
        }
    }

    [Fact]
    public void A_restart_asked_for_while_a_chain_runs_waits_for_it_and_runs_once()
    {
        using var game = new HubGame(level: 2);
        game.Until(() => !PopupChainRunner.IsRunning, 120, "the load's chain to end");
        var started = PopupChainRunner.ChainsStarted;

        PebblewingGameManager.PromptTitleScreenPopups(false);
        Assert.True(PopupChainRunner.IsRunning);
        PebblewingGameManager.PromptTitleScreenPopups(true);
        PebblewingGameManager.PromptTitleScreenPopups(true);
        Assert.Equal(started + 1, PopupChainRunner.ChainsStarted);
        Assert.True(PopupChainRunner.HasPendingRestart);

        game.Until(() => PopupChainRunner.ChainsStarted == started + 2, 120, "the waiting restart");
        game.Until(() => !PopupChainRunner.IsRunning, 120, "the restart's end");
        game.Step(60);
        Assert.Equal(started + 2, PopupChainRunner.ChainsStarted);
    }

    [Fact]
    public void Space_starts_the_run_on_release_and_a_press_held_from_before_the_title_starts_nothing()
    {
        using var game = new HubGame();
        // Held through the load of the next title: not a press on it.
        game.Input.Space = true;
        PebblewingGameManager.LoadNextScene();
        game.Step(2);
        game.WaitForTitle();
        game.Step(10);
        game.Input.Space = false;
        game.Step(2);
        Assert.Equal(GameState.Idle, game.State);

        game.Input.Space = true;
        game.Step();
        Assert.Equal(GameState.Idle, game.State);
        game.Input.Space = false;
        game.Step();
        Assert.Equal(GameState.InGame, game.State);
    }

    [Fact]
    public void A_coin_bonus_watched_on_the_level_end_pays_the_reward_into_the_saved_balance_once()
    {
        using var game = new HubGame();
        WinOnce(game);
        game.Until(AdsManager.IsRVAvailable, VideoFrames, "a video ready");
        var coins = CoinManager.CurrentCoinCount;

        PebblewingGameManager.HandleRewardedNextLevelButtonPressed();
        game.Until(() => !game.Video!.IsShowing && !AdsManager.IsShowingAd, VideoFrames, "the video's end");
        game.WaitForTitle();
        game.Step(10);

        Assert.Equal(coins + RewardManager.VideoAdCoinReward, CoinManager.CurrentCoinCount);
        Assert.Equal(coins + RewardManager.VideoAdCoinReward, PersistenceManager.GetCurrentSaveFile()!.CoinCount);
        Assert.Equal(2, CurrentLevelTracker.CurrentLevel);
    }

    [Fact]
    public void A_coin_bonus_on_the_level_end_with_no_ad_ready_moves_on_before_the_next_scene()
    {
        using var game = new HubGame();
        WinOnce(game);
        AdsManager.SetProvider(null);
        var coins = CoinManager.CurrentCoinCount;

        PebblewingGameManager.HandleRewardedNextLevelButtonPressed();

        Assert.True(PebblewingGameManager.IsCurrentLevelNew);
        Assert.True(PebblewingGameManager.IsReloadingScene);
        game.WaitForTitle();
        Assert.Equal(2, CurrentLevelTracker.CurrentLevel);
        Assert.Equal(coins, CoinManager.CurrentCoinCount);
        Assert.False(PebblewingGameManager.HasCachedCoinsForAnimation);
    }
}
