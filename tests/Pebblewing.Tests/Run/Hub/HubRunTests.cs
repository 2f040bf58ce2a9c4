/*
 * Boots the real game headless through HubGame for each test and checks how the hub moves between
 * title, run, death, revive, restart and win. A test drives the game either by taps, which pass
 * through the buttons and take frames, or by calling PebblewingGameManager's handlers directly,
 * which reaches the manager's own guards. It then steps frames and reads the state back from the
 * game's static managers and the scene's screens. Tests that need a set video outcome install
 * FakeAds after the boot and before the game-over screen shows. Frame limits are seconds times 60.
 */
using System.Numerics;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>An ad provider whose rewarded video completes or fails at once, as the test says.</summary>
internal sealed class FakeAds(bool completes) : IAdsProvider
{
    /// <summary>
    /// Counts requests as they arrive, before their outcome, so a video still held open is already
    /// included.
    /// </summary>
    public int Shows { get; private set; }

    /// <summary>
    /// Read when a video is shown, not when it finishes: changing it during a held video leaves
    /// that video's outcome as it was.
    /// </summary>
    public bool Completes { get; set; } = completes;

    /// <summary>Holds the video open until <see cref="Finish"/> (a video in flight).</summary>
    public bool Hold { get; set; }

    /// <summary>
    /// The outcome callback picked when the video was shown; null when nothing is in flight. A
    /// second ShowRV before Finish would replace the first callback, which would then never run.
    /// </summary>
    private Action? _Pending;

    /// <summary>The level piece id the last video was shown with.</summary>
    public string? LastPieceId { get; private set; }

    /// <summary>
    /// Ready at any time, so the game-over screen offers its revive button under this provider.
    /// </summary>
    public bool IsRVAvailable => true;

    /// <summary>
    /// These tests cover rewarded videos alone; an interstitial asked for regardless fails at once,
    /// so its caller is not left waiting.
    /// </summary>
    public bool IsInterstitialAvailable => false;

    public void ShowRV(string placement, Action success, Action failure, string? levelPieceId)
    {
        Assert.Equal(DeathFlow.REVIVE_PLACEMENT, placement);
        Shows++;
        LastPieceId = levelPieceId;
        _Pending = Completes ? success : failure;
        // Without Hold the outcome is reported before ShowRV returns. A tap on the revive button
        // has therefore already revived the bird or ended the run by the time Tap comes back, and
        // a test can assert the result without stepping further.
        if (!Hold)
        {
            Finish();
        }
    }

    public void ShowInterstitial(string placement, Action success, Action failure) => failure();

    public void Finish()
    {
        // The field is emptied before the callback runs, so a callback that shows another video
        // keeps its new pending outcome, and a second Finish does nothing.
        var pending = _Pending;
        _Pending = null;
        pending?.Invoke();
    }
}

/// <summary>The hub on the real game: start, death, revive, restart, the level end and the win.</summary>
public sealed class HubRunTests
{
    /// <summary>
    /// Counts the game scene's loads from just before the action until the given frames have
    /// passed. The action may step the game itself, and loads during those steps count too; a load
    /// that completes after the last frame is missed, so the frames must be enough for an unwanted
    /// second load to show.
    /// </summary>
    private static int SceneLoads(HubGame game, Action act, int frames)
    {
        var loads = 0;
        void Count(Scene scene)
        {
            // Other scenes raise the same event and are left out of the count.
            if (scene.Name == PebblewingGame.GameScene)
            {
                loads++;
            }
        }
        Scenes.SceneLoaded += Count;
        try
        {
            act();
            game.Step(frames);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and its game.
            Scenes.SceneLoaded -= Count;
        }
        return loads;
    }

    /// <summary>Lets the bird run, without a press, into whatever kills it.</summary>
    private static void RunIntoDeath(HubGame game)
    {
        game.StartRun();
        // The limit is 3600 frames, a minute of play.
        game.Until(() => game.State == GameState.Death, 3600, "the bird's death");
    }

    /// <summary>
    /// Level 5: puts the running bird past the first spike and the block, at x 43 in the fourth piece, where the
    /// head enters the fifth piece's loader (the checkpoint piece after it is created); it then runs into the second
    /// spike, at x 47, before the checkpoint, whose revive point is at (57, 1).
    /// </summary>
    private static void RunIntoSecondSpike(HubGame game)
    {
        game.StartRun();
        game.Step(2);
        // Setting InitialPosition moves the running bird, which skips the hazards before x 43.
        // From there it has about four units to run, well inside the 600 frames allowed below.
        game.Bird.InitialPosition = new Vector2(43f, 0.46f);
        game.Until(() => game.State == GameState.Death, 600, "the death on the second spike");
    }

    /// <summary>
    /// Has to agree with the level's data; the paid revive test checks that it is among the
    /// registered revive points before relying on it.
    /// </summary>
    private static readonly Vector2 _Level5Checkpoint = new(57f, 1f);

    [Fact]
    public void The_start_tap_turns_Unset_into_Normal_and_swaps_the_title_for_the_run()
    {
        using var game = new HubGame();
        Assert.Equal(GameType.Unset, PebblewingGameManager.GameType);
        Assert.Equal(GameState.Idle, game.State);
        // Taken before the start tap, so the distance checked at the end is measured from where
        // the bird waited on the title.
        var x = game.Bird.Transform.Position.X;

        game.StartRun();
        game.Step(30);

        Assert.Equal(GameType.Normal, PebblewingGameManager.GameType);
        Assert.True(PebblewingGameManager.DidPlayedLevelInCurrentSession);
        Assert.Equal(CurrentLevelTracker.CurrentLevel, CurrentLevelTracker.LastPlayedLevel);
        Assert.False(game.Title.SceneObject.ActiveSelf);
        Assert.True(game.Scene.GameplayUIController!.SceneObject.ActiveSelf);
        Assert.Equal(ScreenId.Gameplay, game.Scene.ActiveUI);
        Assert.True(game.Bird.Transform.Position.X > x + 1f, "the bird runs");
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }

    /// <summary>
    /// Calls the manager's handler instead of tapping, so that the manager itself has to refuse the
    /// request, whatever the button would do with input off.
    /// </summary>
    [Fact]
    public void A_start_request_while_game_input_is_off_is_ignored()
    {
        using var game = new HubGame();
        InputManager.EnableInput(false);

        PebblewingGameManager.HandleStartButtonPressed(true);

        Assert.Equal(GameState.Idle, game.State);
        Assert.Equal(GameType.Unset, PebblewingGameManager.GameType);
    }

    /// <summary>
    /// The state is written straight after a normal start, so nothing but the state differs from a
    /// crossing that would win. The new save stands at level 1 with 0 levels finished, and both
    /// numbers must stay there.
    /// </summary>
    [Theory]
    [InlineData(GameState.Idle)]
    [InlineData(GameState.Death)]
    [InlineData(GameState.Win)]
    public void A_level_end_crossed_outside_a_running_level_never_advances_the_campaign(GameState state)
    {
        using var game = new HubGame();
        game.StartRun();
        GameStateManager.CurrentGameState = state;

        PebblewingGameManager.HandlePlayerCrossedLevelEnd();

        Assert.Equal(state, game.State);
        Assert.Equal(1, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(0, LevelProgressionManager.TotalLevelsFinished);
        Assert.False(RunFlows.Current.LevelEnd.IsWinSequenceRunning);
    }

    /// <summary>
    /// Crosses the end three times, twice in one frame and once a frame later, to catch both a
    /// repeat within the frame and one after the state has settled. The level may go from 1 to 2
    /// and no further.
    /// </summary>
    [Fact]
    public void The_level_end_acts_once_and_its_screen_shows_no_sooner_than_two_and_a_half_seconds_later()
    {
        using var game = new HubGame();
        // The checkpoint indexes start at 2 and the skip interval at 3, so the zeros checked below
        // can come from nothing but the crossing.
        LocalUser.CurrentLevelCheckpointIndex = 2;
        CheckpointTrigger.CurrentCheckpointIndex = 2;
        // Kept as a starting value because the test checks the increase: one win adds one, even
        // with the checkpoint index at 2.
        var checkpoints = PersistenceManager.GetCurrentSaveFile()!.CompletedCheckpointCount;
        game.StartRun();
        PebblewingGameManager.SkipLevelInterval = 3;
        var crossed = GameTime.Time;

        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Step();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();

        Assert.Equal(GameState.Win, game.State);
        Assert.Equal(2, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(1, LevelProgressionManager.TotalLevelsFinished);
        Assert.Equal(0, LocalUser.CurrentLevelCheckpointIndex);
        Assert.Equal(0, CheckpointTrigger.CurrentCheckpointIndex);
        Assert.Equal(checkpoints + 1, PersistenceManager.GetCurrentSaveFile()!.CompletedCheckpointCount);
        Assert.Equal(0, PebblewingGameManager.SkipLevelInterval);

        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");
        // The bird crossed running on the ground: it has landed already, so nothing more than the two pauses.
        Assert.InRange(GameTime.Time - crossed, 2.5f - 1e-3f, 2.6f);
        Assert.Equal(ScreenId.LevelEnd, game.Scene.ActiveUI);
        Assert.False(game.Scene.GameplayUIController!.SceneObject.ActiveSelf);
        // Read again once the screen is up, because the sequence that ran in between must not
        // advance the campaign a second time.
        Assert.Equal(2, LevelProgressionManager.CurrentClassicLevel);
    }

    [Fact]
    public void The_win_sequence_stops_waiting_for_a_landing_that_never_comes()
    {
        using var game = new HubGame();
        game.StartRun();
        game.Step(10);
        // The bird falls, physics on, where no terrain is: behind the level's start it never lands again.
        game.Bird.Transform.Position = new Vector2(-2000f, 20f);
        // The position was written directly to the transform; the sync passes it on to the physics
        // before the crossing is handled.
        Physics2D.SyncTransforms();
        var crossed = GameTime.Time;

        PebblewingGameManager.HandlePlayerCrossedLevelEnd();

        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen without a landing");
        var waited = GameTime.Time - crossed;
        // The wait is the sum of a first pause of 1 s, the whole landing timeout and the 1.5 s
        // before the screen. The slack of 0.05 s below and 0.2 s above allows for frame rounding.
        Assert.InRange(waited, 1f + LevelEndFlow.WIN_LANDING_TIMEOUT + 1.5f - 0.05f, 1f + LevelEndFlow.WIN_LANDING_TIMEOUT + 1.5f + 0.2f);
        // Shows that the timeout ended the wait: had the bird landed, this flag would be set and
        // the timing above would prove nothing.
        Assert.False(game.Bird.DidFinishEggBreakingAnimation);
        Assert.True(game.Bird.Transform.Position.Y < 0f, "the bird really fell");
    }

    [Fact]
    public void A_bird_that_falls_after_the_crossing_waits_for_its_landing_on_terrain()
    {
        using var game = new HubGame();
        game.StartRun();
        game.Step(10);
        // Twelve units up gives a fall longer than the first pause of 1 s, which the test confirms
        // below; a shorter fall would end before the sequence starts waiting for the landing.
        game.Bird.Transform.Position += new Vector2(0f, 12f);
        Physics2D.SyncTransforms();
        var crossed = GameTime.Time;

        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Until(() => game.Bird.DidFinishEggBreakingAnimation, 60 * 6, "the landing on terrain");
        var landed = GameTime.Time;
        Assert.True(landed - crossed > 1f, "the fall outlasts the first pause");
        Assert.False(game.LevelEnd.SceneObject.ActiveSelf);
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");

        // Measured from the landing, not from the crossing: the delay before the screen starts
        // only when the bird is down.
        Assert.InRange(GameTime.Time - landed, LevelEndFlow.WIN_SEQUENCE_SCREEN_DELAY - 0.05f, LevelEndFlow.WIN_SEQUENCE_SCREEN_DELAY + 0.1f);
    }

    [Fact]
    public void A_bird_riding_its_stack_is_not_down_and_one_on_terrain_is()
    {
        using var game = new HubGame();
        game.StartRun();
        game.Step(10);
        Assert.True(LevelEndFlow.HasLandedAfterWin(game.Bird), "running on the ground counts as down");

        // Lay eggs until the bird stands on its stack, well above the ground.
        var groundY = game.Bird.Transform.Position.Y;
        game.Input.Held = true;
        game.Until(() => game.Bird.Laying.CurrentEggs.Count >= 3, 120, "three eggs laid");
        game.Input.Held = false;
        // Both conditions are needed. Grounded alone could mean the terrain, and height alone
        // could mean a bird still in the air; together they place it at rest on its eggs.
        game.Until(() => game.Bird.Physics!.IsGrounded() && game.Bird.Transform.Position.Y > groundY + 1f, 120, "the bird standing on its stack");

        // The physics calls this bird grounded, yet the win must not take it as landed, so the two
        // checks cannot replace each other.
        Assert.False(LevelEndFlow.HasLandedAfterWin(game.Bird), "standing on its own eggs is not a landing");
    }

    /// <summary>
    /// A death reported on the title or after a win must change nothing: no game-over screen, no
    /// count towards the skip interval and no change to whether the level is new.
    /// </summary>
    [Theory]
    [InlineData(GameState.Idle)]
    [InlineData(GameState.Win)]
    public void A_death_outside_a_running_level_leaves_the_title_or_the_win_intact(GameState state)
    {
        using var game = new HubGame();
        if (state == GameState.Win)
        {
            game.StartRun();
            PebblewingGameManager.HandlePlayerCrossedLevelEnd();
            // Five frames keep the win sequence inside its first pause, so the death arrives while
            // the sequence is still running.
            game.Step(5);
        }
        // Read after the crossing, so that its own changes to these values are not blamed on the
        // death.
        var skip = PebblewingGameManager.SkipLevelInterval;
        var isNew = PebblewingGameManager.IsCurrentLevelNew;

        game.Bird.HandlePlayerDeath();
        // Two seconds are enough for a wrongly started game over to appear, since a real one is
        // expected within 120 frames. They also end before the level-end screen, due 2.5 s after
        // the crossing at the earliest.
        game.Step(120);

        Assert.Equal(state, game.State);
        Assert.Equal(skip, PebblewingGameManager.SkipLevelInterval);
        Assert.Equal(isNew, PebblewingGameManager.IsCurrentLevelNew);
        Assert.False(game.GameOver.SceneObject.ActiveSelf);
        if (state == GameState.Win)
        {
            game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");
            // The sequence survived the death, and the level has still advanced just once, from 1
            // to 2.
            Assert.Equal(2, LevelProgressionManager.CurrentClassicLevel);
        }
        else
        {
            Assert.True(game.Title.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_win_sequence_stops_at_the_reload_and_never_acts_on_the_next_level()
    {
        using var game = new HubGame();
        game.StartRun();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Step(5);
        Assert.True(RunFlows.Current.LevelEnd.IsWinSequenceRunning);

        PebblewingGameManager.LoadNextScene();
        // Checked without a step in between: the reload itself has to stop the sequence, not a
        // later frame.
        Assert.False(RunFlows.Current.LevelEnd.IsWinSequenceRunning);
        game.WaitForTitle();
        game.StartRun();
        var x = game.Bird.Transform.Position.X;
        // Four seconds outlast the 2.5 s that a grounded bird's win sequence needs, so a sequence
        // carried over from the last level would have shown its screen by now.
        game.Step(60 * 4);

        Assert.Equal(2, CurrentLevelTracker.CurrentLevel);
        Assert.False(game.LevelEnd.SceneObject.ActiveSelf);
        Assert.True(game.Bird.Transform.Position.X > x + 3f, "the next level's bird keeps running");
    }

    /// <summary>
    /// Presses next in several ways for one level end: a tap with Space held, a direct call right
    /// after it, and another once the next level's title is up. One load may come of them all.
    /// </summary>
    [Fact]
    public void The_next_control_advances_once_per_level_end()
    {
        using var game = new HubGame();
        game.StartRun();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");

        var loads = SceneLoads(game, () =>
        {
            // Space is held through both frames of the tap, so the key and the pointer reach the
            // game together.
            game.Input.Space = true;
            game.Tap(game.LevelEnd.NextButton);
            game.Input.Space = false;
            PebblewingGameManager.HandleNextLevelButtonPressed();
            // Waiting inside the counted action puts the late press after the first load, while
            // the counter is still listening; the 120 frames that follow leave time for a wrong
            // second load to show.
            game.WaitForTitle();
            // A late press once the next level is up (the load left the run Idle).
            PebblewingGameManager.HandleNextLevelButtonPressed();
        }, 120);

        Assert.Equal(1, loads);
        Assert.Equal(2, CurrentLevelTracker.CurrentLevel);
        Assert.Equal(2, LevelProgressionManager.CurrentClassicLevel);
        Assert.Equal(GameState.Idle, game.State);
    }

    /// <summary>
    /// Yields once before it throws, so the failure comes on a later step of the build and not as
    /// the load begins.
    /// </summary>
    private static System.Collections.IEnumerator BrokenBuild(SceneBuildContext ctx)
    {
        yield return null;
        throw new InvalidOperationException("broken build");
    }

    /// <summary>
    /// True makes the scene's build throw; false stops the load routine from outside.
    /// </summary>
    public static TheoryData<bool> BrokenLoads => new() { true, false };

    [Theory]
    [MemberData(nameof(BrokenLoads))]
    public void A_failed_or_stopped_load_does_not_block_the_next_restart(bool buildFails)
    {
        using var game = new HubGame();
        if (buildFails)
        {
            // Registering under the same name replaces the scene's builder. The finally block puts
            // the real one back even if a step throws, as the restart tested below has to build a
            // working scene.
            Scenes.Register(PebblewingGame.GameScene, BrokenBuild);
            try
            {
                PebblewingGameManager.LoadNextScene();
                game.Step(5);
            }
            finally
            {
                Scenes.Register(PebblewingGame.GameScene, GameSceneBuilder.Build);
            }
        }
        else
        {
            // The engine stops a routine without disposing it.
            var load = GameContext.StaticStartRoutine(PebblewingGameManager.LoadGameSceneAsync(PebblewingGame.GameScene));
            // An iterator that is stopped but not disposed does not run its finally blocks, so the
            // reload flag cannot depend on one to be cleared here.
            GameContext.Instance!.StopRoutine(load);
            Assert.False(load.IsRunning);
            game.Step(5);
        }
        // Nothing helps the flag along: the game has to clear it by itself after the broken load,
        // or this wait fails the test.
        game.Until(() => !PebblewingGameManager.IsReloadingScene, 600, "the reload flag cleared");

        var loads = SceneLoads(game, PebblewingGameManager.HandleRestartButtonPressed, 60);

        Assert.Equal(1, loads);
        game.WaitForTitle();
        Assert.Equal(GameState.Idle, game.State);
    }

    [Fact]
    public void The_next_control_of_the_level_end_loads_the_next_level()
    {
        using var game = new HubGame();
        game.StartRun();
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");

        game.Tap(game.LevelEnd.NextButton);
        game.WaitForTitle();

        Assert.Equal(2, CurrentLevelTracker.CurrentLevel);
        Assert.Equal(GameState.Idle, game.State);
        Assert.Equal(GameType.Unset, PebblewingGameManager.GameType);
        // The finished run's type moves here while the current type goes back to Unset, so the
        // next level can still tell what was played before.
        Assert.Equal(GameType.Normal, PebblewingGameManager.PreviousGameType);
        Assert.True(PebblewingGameManager.IsCurrentLevelNew);
        // Compared to three decimals: the new level's bird waits at the parked position and has
        // not started to run.
        Assert.Equal(RunStartup.ParkedBirdPosition.X, game.Bird.Transform.Position.X, 3);
    }

    [Fact]
    public void Death_on_a_spike_shows_game_over_after_the_shake_and_a_paid_revive_resumes_at_the_checkpoint_ahead()
    {
        // Level 5: the bird meets a spike in its second piece; its first checkpoint comes later.
        using var game = new HubGame(level: 5);
        var ads = new FakeAds(completes: true);
        AdsManager.SetProvider(ads);
        var checkpoint = _Level5Checkpoint;

        RunIntoSecondSpike(game);
        var deathX = game.Bird.Transform.Position.X;

        Assert.InRange(deathX, 44f, 47f);
        Assert.Contains(checkpoint, ReviveProcessor.RevivePoints);
        Assert.False(PebblewingGameManager.IsCurrentLevelNew);
        // The death adds one to the interval on a level that is no longer new; the paid revive
        // below takes it back to 0.
        Assert.Equal(1, PebblewingGameManager.SkipLevelInterval);
        Assert.True(game.Bird.ReviveHandler!.HasRevivePosition);
        // The point lies ahead of the death: the bird dies between x 44 and 47 and is to come back
        // at x 57.
        Assert.Equal(checkpoint, game.Bird.ReviveHandler.RevivePosition);
        // The death state comes first and the screen only after the camera shake, so it must still
        // be hidden here.
        Assert.False(game.GameOver.SceneObject.ActiveSelf);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen after the shake");

        game.Tap(game.GameOver.ReviveButton);

        // The fake video completes during the tap, so the whole revive has happened already and
        // the checks below need no wait.
        Assert.Equal(1, ads.Shows);
        Assert.False(string.IsNullOrEmpty(ads.LastPieceId));
        Assert.Equal(Pebblewing.Analytics.AnalyticsGame.AnalyticsGameData.CurrentPieceID, ads.LastPieceId);
        Assert.Equal(GameState.Idle, game.State);
        Assert.True(PebblewingGameManager.DidReviveInCurrentGame);
        Assert.Equal(0, PebblewingGameManager.SkipLevelInterval);
        Assert.True(game.Title.SceneObject.ActiveSelf);
        Assert.False(game.GameOver.SceneObject.ActiveSelf);
        // A revived bird stands 0.01 to the right of its point, here at x 57.01.
        Assert.Equal(checkpoint.X + 0.01f, game.Bird.Transform.Position.X, 2);

        // The revive leaves the game on the title, and the run goes on only after a new start tap.
        game.StartRun();
        game.Step(30);
        Assert.Equal(GameState.InGame, game.State);
        Assert.True(game.Bird.Transform.Position.X > checkpoint.X + 1f, "the revived run goes on");
        Assert.Equal(5, CurrentLevelTracker.CurrentLevel);
    }

    /// <summary>
    /// Tries both ways into the revive, the button's handler and the direct request, while Hold
    /// keeps the first video open. The second and third request must not reach the provider.
    /// </summary>
    [Fact]
    public void A_second_revive_request_while_the_video_is_in_flight_is_ignored()
    {
        using var game = new HubGame(level: 5);
        var ads = new FakeAds(completes: true) { Hold = true };
        AdsManager.SetProvider(ads);
        RunIntoSecondSpike(game);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");

        PebblewingGameManager.HandleReviveButtonPressed();
        PebblewingGameManager.HandleReviveButtonPressed();
        PebblewingGameManager.AttemptReviveRV();
        Assert.Equal(1, ads.Shows);
        Assert.True(PebblewingGameManager.IsViewingReviveAd);

        ads.Finish();
        Assert.False(PebblewingGameManager.IsViewingReviveAd);
        // The held success still counts: reporting it revives the bird at once.
        Assert.Equal(GameState.Idle, game.State);
    }

    [Fact]
    public void A_refused_revive_video_ends_the_run_and_the_level_is_built_again()
    {
        using var game = new HubGame(level: 5);
        AdsManager.SetProvider(new FakeAds(completes: false));
        RunIntoSecondSpike(game);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");
        // Kept to tell a rebuilt level from the old one, since both are level 5 and sit on the
        // title.
        var scene = Scenes.ActiveScene;

        game.Tap(game.GameOver.ReviveButton);
        game.WaitForTitle();

        Assert.NotSame(scene, Scenes.ActiveScene);
        Assert.Equal(GameState.Idle, game.State);
        Assert.False(PebblewingGameManager.DidReviveInCurrentGame);
        Assert.Equal(5, CurrentLevelTracker.CurrentLevel);
    }

    [Fact]
    public void The_stand_in_video_revives_when_it_runs_out_and_not_when_it_is_closed()
    {
        using var game = new HubGame(level: 5);
        RunIntoSecondSpike(game);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");

        game.Tap(game.GameOver.ReviveButton);
        Assert.True(game.Video!.IsShowing);
        Assert.Equal(GameState.Death, game.State);
        // The video's length in frames, with ten to spare.
        game.Until(() => game.State == GameState.Idle, (int)(PlainRewardedVideoPanelSeconds * 60) + 10, "the revive after the video");
        Assert.False(game.Video.IsShowing);

        game.StartRun();
        // The revived bird runs on from the checkpoint until something kills it; the second revive
        // needs a usable point of its own.
        game.Until(() => game.State == GameState.Death, 3600, "the second death");
        Assert.True(game.Bird.ReviveHandler!.HasRevivePosition);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");
        game.Tap(game.GameOver.ReviveButton);
        game.Tap(game.Video.CloseButton);
        // A video closed early ends without its reward report: the refusal comes once the reward's second is over.
        game.Until(() => !PebblewingGameManager.IsViewingReviveAd, 120, "the closed video's outcome");
        game.WaitForTitle();
        Assert.False(PebblewingGameManager.DidReviveInCurrentGame);
    }

    [Fact]
    public void The_game_over_buttons_are_dead_while_the_stand_in_video_plays()
    {
        using var game = new HubGame(level: 5);
        RunIntoSecondSpike(game);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");
        var scene = Scenes.ActiveScene;

        game.Tap(game.GameOver.ReviveButton);
        Assert.True(game.Video!.IsShowing);
        Assert.False(game.GameOver.RestartButton!.Interactable);
        // A press on the dead button, at once: waiting for it to come alive would outlast the video.
        game.Input.Position = game.GameOver.RestartButton.GetScreenRect().Center;
        game.Input.Held = true;
        game.Step();
        game.Input.Held = false;
        game.Step();
        // Clicks the button directly as well, so the test does not depend on whether the video's
        // panel covers it from the pointer.
        game.GameOver.RestartButton.Click();
        game.Step(30);

        // The same scene and no reload under way: neither press restarted the level, although half
        // a second has passed.
        Assert.Same(scene, Scenes.ActiveScene);
        Assert.False(PebblewingGameManager.IsReloadingScene);
        Assert.Equal(GameState.Death, game.State);
        game.Until(() => game.State == GameState.Idle, (int)(PlainRewardedVideoPanelSeconds * 60) + 10, "the revive after the video");
        // The buttons are dead only for the video's time; left dead, they would leave the next
        // death without a way on.
        Assert.True(game.GameOver.RestartButton.Interactable);
        Assert.True(game.GameOver.ReviveButton!.Interactable);
    }

    private const float PlainRewardedVideoPanelSeconds = Pebblewing.Platform.DesktopAdService.VideoSeconds;

    /// <summary>
    /// The origin equals an unset vector, so a check of the position alone would take this point
    /// for a missing one.
    /// </summary>
    [Fact]
    public void A_revive_point_at_the_world_origin_is_used_rather_than_taken_for_none()
    {
        using var game = new HubGame();
        AdsManager.SetProvider(new FakeAds(completes: true));
        // Leaves the origin as the sole candidate, so the revive cannot fall back on one of the
        // level's own points.
        ReviveProcessor.RevivePoints.Clear();
        ReviveProcessor.AddRevivePoint(Vector2.Zero);
        game.StartRun();
        game.Step(5);
        // The bird has to die left of the origin for the point to lie ahead of it, as a checkpoint
        // would.
        Assert.True(game.Bird.Transform.Position.X < 0f);

        game.Bird.HandlePlayerDeath();
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");
        Assert.Equal(Vector2.Zero, game.Bird.ReviveHandler!.RevivePosition);
        game.Tap(game.GameOver.ReviveButton);

        Assert.Equal(GameState.Idle, game.State);
        Assert.Equal(0.01f, game.Bird.Transform.Position.X, 3);
        Assert.Equal(0f, game.Bird.Transform.Position.Y, 3);
    }

    [Fact]
    public void Without_any_usable_revive_point_the_revive_ends_the_run_without_a_video()
    {
        using var game = new HubGame();
        var ads = new FakeAds(completes: true);
        AdsManager.SetProvider(ads);
        // A level where no marker stands at all (the campaign's levels each have one at their start).
        var markers = new List<ReviveController>();
        // Takes the markers out of every root of the scene, inactive ones included, so that none
        // can supply a point later in the run.
        foreach (var root in Scenes.ActiveScene!.RootObjects)
        {
            root.GetComponentsInChildren(markers, includeInactive: true);
            foreach (var marker in markers)
            {
                SceneObject.Destroy(marker.SceneObject);
            }
        }
        game.Step();
        // The points are held in a static list, so it is emptied as well, after a frame has passed
        // for the destroyed markers to go.
        ReviveProcessor.RevivePoints.Clear();
        RunIntoDeath(game);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");
        Assert.False(game.Bird.ReviveHandler!.HasRevivePosition, $"revive at {game.Bird.ReviveHandler.RevivePosition}, points {string.Join(",", ReviveProcessor.RevivePoints)}, passed {game.Bird.ReviveHandler.PassedRevivePoints.Count}, bird {game.Bird.Transform.Position}");

        game.Tap(game.GameOver.ReviveButton);
        game.WaitForTitle();

        // The provider had a video ready, so the missing point alone kept it from being shown: the
        // player is not made to watch one for nothing.
        Assert.Equal(0, ads.Shows);
        Assert.Equal(GameState.Idle, game.State);
        Assert.Equal(1, CurrentLevelTracker.CurrentLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_over_screen_offers_the_revive_only_while_a_video_is_ready(bool videoReady)
    {
        using var game = new HubGame();
        // A null provider gives the case with no video ready. The restart button has to be there
        // in both cases, as it is then the only way on.
        AdsManager.SetProvider(videoReady ? new FakeAds(completes: true) : null);
        RunIntoDeath(game);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");

        Assert.Equal(videoReady, game.GameOver.ReviveButton!.SceneObject.ActiveSelf);
        Assert.True(game.GameOver.RestartButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_restarts_in_one_frame_load_the_game_scene_once()
    {
        using var game = new HubGame();
        RunIntoDeath(game);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");

        // Calls the handler twice directly, because a tap steps two frames and the presses would
        // no longer share one.
        var loads = SceneLoads(game, () =>
        {
            PebblewingGameManager.HandleRestartButtonPressed();
            PebblewingGameManager.HandleRestartButtonPressed();
        }, 60);

        Assert.Equal(1, loads);
        game.WaitForTitle();
        Assert.Equal(GameState.Idle, game.State);
        Assert.Equal(GameType.Unset, PebblewingGameManager.GameType);
    }

    [Fact]
    public void Scene_references_held_by_the_hub_are_cleared_when_their_scene_goes()
    {
        using var game = new HubGame();
        // An empty scene, so nothing in it can set the references again after the game scene has
        // gone.
        GameHarness.RegisterScene("OtherScene", _ => { });
        Assert.NotNull(PebblewingGameManager.GameScene);
        Assert.NotNull(PebblewingGameManager.GameUI);
        Assert.NotNull(PebblewingGameManager.VirtualCamera);
        Assert.NotNull(PebblewingGameManager.LevelEnd);

        Scenes.LoadScene("OtherScene");
        game.Step(2);

        Assert.Null(PebblewingGameManager.GameScene);
        Assert.Null(PebblewingGameManager.GameUI);
        Assert.Null(PebblewingGameManager.VirtualCamera);
        Assert.Null(PebblewingGameManager.LevelEnd);
        // The bird's reference is not cleared along with the scene's, unlike the four above.
        Assert.NotNull(PebblewingGameManager.Player);
        // Operations reached between scenes act on nothing rather than on the scene that went.
        GameStateManager.CurrentGameState = GameState.Death;
        // In the Death state the end of the shake is the cue for the game-over screen, so this
        // call has a reason to reach for a scene that is gone.
        PebblewingGameManager.HandleCameraShakeStopped();
        PebblewingGameManager.ShowWinScreen(ScreenId.Gameplay);
        PebblewingGameManager.HandleLevelLoaded(Vector2.Zero);
        // Gives anything these calls started two frames to run before the errors are read.
        game.Step(2);
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }
}
