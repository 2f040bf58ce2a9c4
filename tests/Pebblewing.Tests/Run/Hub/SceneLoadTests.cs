using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>Runs that follow runs: every load goes through the transition and the empty scene with its reset hooks.</summary>
public sealed class SceneLoadTests
{
    /// <summary>A long-lived object whose reset hooks write what they see into the shared log.</summary>
    private sealed class HookProbe : Behaviour, IResetManagerResetBeforeSceneReloadComponent, IResetManagerResetAfterSceneReloadComponent
    {
        public List<string>? Log;

        public void ResetBeforeSceneReload() =>
            Log?.Add($"before:{Scenes.ActiveScene?.Name}:{GameStateManager.CurrentGameState}");

        public void ResetAfterSceneReload() =>
            Log?.Add($"after:{Scenes.ActiveScene?.Name}:{PebblewingGameManager.GameType}");
    }

    public static TheoryData<bool> Endings => new() { true, false };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_run_after_a_death_or_a_win_starts_clean_through_the_transition_and_the_empty_scene(bool died)
    {
        using var game = new HubGame();
        var log = new List<string>();
        var probeObject = new SceneObject("HookProbe");
        SceneObject.DontDestroyOnLoad(probeObject);
        probeObject.AddComponent<HookProbe>().Log = log;
        ResetManager.AddComponentToReset(probeObject);
        // What the flow finds in each scene as it loads: the bird, kept alive, in every one; the camera and the
        // scene's screens only in a run's own scene.
        var found = new List<string>();
        void OnLoaded(Scene scene)
        {
            log.Add("scene:" + scene.Name);
            found.Add($"{scene.Name}: bird {PebblewingGameManager.Player != null}, camera {PebblewingGameManager.VirtualCamera != null}, "
                + $"screens {PebblewingGameManager.GameUI != null}");
        }
        Scenes.SceneLoaded += OnLoaded;
        var bird = game.Bird;
        var camera = PebblewingGameManager.VirtualCamera!;
        var oldScene = game.Scene;
        try
        {
            game.StartRun();
            PebblewingGameManager.HandlePlayerScored();
            if (died)
            {
                game.Until(() => game.State == GameState.Death, 3600, "the bird's death");
                game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");
                game.Tap(game.GameOver.RestartButton);
            }
            else
            {
                PebblewingGameManager.HandlePlayerCrossedLevelEnd();
                game.Until(() => game.LevelEnd.SceneObject.ActiveSelf, 60 * 12, "the level-end screen");
                game.Tap(game.LevelEnd.NextButton);
            }
            Assert.True(PebblewingGameManager.IsReloadingScene);
            game.WaitForTitle();
        }
        finally
        {
            Scenes.SceneLoaded -= OnLoaded;
        }

        // The run is Idle before the hooks run; the after hooks run on the new scene's loaded notice (the registry
        // heard it before this test's listener), with the new scene active and its kind of play not yet chosen.
        Assert.Equal(new[] { "before:GameScene:Idle", "scene:EmptyScene", "after:GameScene:Unset", "scene:GameScene" }, log);
        Assert.Equal(["EmptyScene: bird True, camera False, screens False", "GameScene: bird True, camera True, screens True"], found);
        Assert.Same(bird, PebblewingGameManager.Player);
        Assert.True(camera.IsDestroyed && oldScene.IsDestroyed, "the old scene's camera and manager went with it");
        Assert.NotSame(camera, PebblewingGameManager.VirtualCamera);
        Assert.Same(game.Scene, PebblewingGameManager.GameUI);
        Assert.Same(bird.SceneObject, PebblewingGameManager.VirtualCamera!.SceneObject.GetComponent<FollowCamera>()!.Follow);
        Assert.Equal(GameState.Idle, game.State);
        Assert.Equal(GameType.Unset, PebblewingGameManager.GameType);
        Assert.Equal(died ? 1 : 2, CurrentLevelTracker.CurrentLevel);
        // The classic score goes back to 0 after a death; a won level's score carries on into the next level.
        Assert.Equal(died ? 0 : 1, ScoreManager.CurrentScore);
        Assert.Empty(game.Bird.Laying.CurrentEggs);

        game.StartRun();
        var x = game.Bird.Transform.Position.X;
        game.Step(60);
        Assert.True(game.Bird.Transform.Position.X > x + 1f, "the next run's bird runs");
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }

    [Fact]
    public void Two_restarts_in_one_frame_pass_through_the_empty_scene_once()
    {
        using var game = new HubGame();
        var loads = new List<string>();
        void OnLoaded(Scene scene) => loads.Add(scene.Name);
        Scenes.SceneLoaded += OnLoaded;
        try
        {
            PebblewingGameManager.HandleRestartButtonPressed();
            PebblewingGameManager.HandleRestartButtonPressed();
            game.WaitForTitle();
            game.Step(60);
        }
        finally
        {
            Scenes.SceneLoaded -= OnLoaded;
        }

        Assert.Equal(new[] { SceneNames.Empty, PebblewingGame.GameScene }, loads);
        Assert.False(PebblewingGameManager.IsReloadingScene);
    }
}
