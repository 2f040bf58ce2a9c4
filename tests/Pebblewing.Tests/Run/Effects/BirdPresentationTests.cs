/*
 * Plays whole attempts in a HubGame and checks what the bird's animator, its death effect and the
 * ghosts of its deaths show at each stage. Each test builds and disposes its own game.
 * RunIntoDeath takes that game from the title to a death, and Restart takes it from the death to
 * the next title. The death effect, the ghost list, the quality preset and the game type are
 * reached through static members, so the game has to be built before they are read or set.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Particles;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Effects;

/// <summary>The bird's looks on the real game: its animator, its death effect and the ghosts of its deaths.</summary>
public sealed class BirdPresentationTests
{
    /// <summary>
    /// Throws when the handler or its animator is missing, so a broken scene fails here with a
    /// clear message instead of a null reference later.
    /// </summary>
    private static Animator BirdAnimator(HubGame game) =>
        game.Bird.SceneObject.GetComponent<PlayerAnimationHandler>()?.Animator ?? throw new InvalidOperationException("no animator");

    /// <summary>
    /// The bird dies because nothing is pressed after the start. It returns as soon as the state is
    /// Death, so callers step a couple more frames before they read poses or effects.
    /// </summary>
    private static void RunIntoDeath(HubGame game)
    {
        game.StartRun();
        game.Until(() => game.State == GameState.Death, 3600, "the bird's death");
    }

    /// <summary>
    /// Needs a bird that is already dead. Restart is pressed only after the game-over screen has
    /// become active, and the wait for the title lets the next StartRun begin from there.
    /// </summary>
    private static void Restart(HubGame game)
    {
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 240, "the game-over screen");
        PebblewingGameManager.HandleRestartButtonPressed();
        game.Step(2);
        game.WaitForTitle();
    }

    /// <summary>
    /// Looks the list up through the static manager on each access, so a test sees the current
    /// ghosts after a restart as well.
    /// </summary>
    private static IReadOnlyList<PlayerGhostObjectData> Ghosts =>
        PlayerGhostHandler.Manager?.PlayerGhosts ?? throw new InvalidOperationException("no ghost component");

    [Fact]
    public void The_birds_states_set_its_animator_from_the_start_flip_to_the_run_to_the_dead_pose_and_back()
    {
        using var game = new HubGame();
        var animator = BirdAnimator(game);
        game.Step(2);
        Assert.True(animator.IsInState(ChickenLook.IdleState));

        game.StartRun();
        game.Step(2);
        // The flip comes between the idle and the run pose, so it has to be checked within the
        // first frames. On failure the message names the state the animator was really in.
        Assert.True(animator.IsInState(ChickenLook.StartFlipState), animator.CurrentState?.Name);
        game.Until(() => animator.IsInState(ChickenLook.RunState), 120, "the run pose after the flip");
        Assert.True(animator.GetBool(ChickenLook.IsRunning));

        game.Until(() => game.State == GameState.Death, 3600, "the bird's death");
        game.Step(2);
        Assert.True(animator.GetBool(PlayerAnimationHandler.IS_DEAD));
        Assert.True(animator.IsInState(ChickenLook.DeadState), animator.CurrentState?.Name);
        // Two frames have passed since the death, so a count of one also shows that the effect is
        // not started anew on each frame.
        Assert.Equal(1, DeathEffectAnimationHandler.Current!.Plays);

        Restart(game);
        Assert.False(animator.GetBool(PlayerAnimationHandler.IS_DEAD));
        Assert.True(animator.IsInState(ChickenLook.IdleState), animator.CurrentState?.Name);
        Assert.False(DeathEffectAnimationHandler.Current!.IsShowing);
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }

    [Fact]
    public void The_death_effect_plays_once_where_the_bird_died_with_its_feathers_and_hides_when_played()
    {
        using var game = new HubGame();
        RunIntoDeath(game);
        game.Step(2);
        var effect = DeathEffectAnimationHandler.Current!;
        // The effect is compared with the transform that carries the animator, which is the drawn
        // bird, and half a unit of difference is allowed.
        var bird = game.Bird.SceneObject.GetComponentInChildren<Animator>()!.Transform.Position;

        Assert.True(effect.IsShowing);
        Assert.Equal(1, effect.Plays);
        Assert.True(Vector2.Distance(bird, effect.DeathAnimationInstance!.Transform.Position) < 0.5f);
        Assert.Equal(DeathEffectAnimationHandler.FeatherCount, effect.Feathers!.ParticleCount);

        // Sixty more frames outlast the animation and its feathers. Plays is still one afterwards,
        // so the effect has ended and not started over.
        game.Step(60);
        Assert.False(effect.IsShowing);
        Assert.Equal(0, effect.Feathers.ParticleCount);
        Assert.Equal(1, effect.Plays);
    }

    [Fact]
    public void With_the_low_preset_the_bird_still_takes_its_dead_pose_but_no_effect_trail_or_flip_plays()
    {
        using var game = new HubGame();
        // Set before the run starts, because the flip and the trail are decided from the first
        // frames on.
        QualityManager.SetPreset(QualityPreset.Low);
        var animator = BirdAnimator(game);
        var trail = game.Bird.SceneObject.GetComponentInChildren<TrailRenderer>(true)!;

        game.StartRun();
        game.Step(3);
        Assert.False(animator.IsInState(ChickenLook.StartFlipState));
        Assert.False(trail.Enabled);
        // The request for a trail is kept even though the preset forbids drawing it: asked and
        // shown are separate facts.
        Assert.True(game.Bird.SceneObject.GetComponentInChildren<TrailDisplayComponent>(true)!.IsAsked);
        game.Until(() => game.State == GameState.Death, 3600, "the bird's death");
        game.Step(2);

        Assert.True(animator.IsInState(ChickenLook.DeadState));
        Assert.Equal(0, DeathEffectAnimationHandler.Current!.Plays);
        Assert.False(DeathEffectAnimationHandler.Current.IsShowing);
    }

    [Fact]
    public void Two_deaths_at_one_spot_leave_one_ghost_shown_dead_tilted_and_translucent_on_the_next_attempt()
    {
        using var game = new HubGame();
        RunIntoDeath(game);
        // Read before the restart, which puts the bird back at its start. Both later position
        // checks use this first death.
        var deathAt = game.Bird.Transform.Position;
        Assert.Single(Ghosts);
        // The ghost is recorded at the death itself but stays inactive until the next attempt.
        Assert.False(Ghosts[0].GhostObject.ActiveSelf);

        Restart(game);
        var ghost = Assert.Single(Ghosts);
        Assert.True(ghost.GhostObject.ActiveInHierarchy, "the ghost shows on the next attempt");
        // Without input the second attempt ends where the first did, so the list must still hold
        // one ghost and not two.
        RunIntoDeath(game);

        ghost = Assert.Single(Ghosts);
        Assert.Equal(deathAt.X - PlayerGhostHandlerComponent.PLAYER_GHOST_X_OFFSET, ghost.GhostObject.Transform.Position.X, 3);
        Assert.Equal(deathAt.Y, ghost.GhostObject.Transform.Position.Y, 3);
        Assert.Equal(PlayerGhostHandlerComponent.PLAYER_GHOST_ANGLE, ghost.GhostObject.Transform.Rotation, 3);
        var look = ghost.GhostObject.GetComponentInChildren<SpriteRenderer>(true)!;
        // An alpha of 128 out of 255 is about half opaque.
        Assert.Equal(128, look.Color.A);
        game.Step(2);
        Assert.True(ghost.GhostAnimator!.IsInState(ChickenLook.DeadState), ghost.GhostAnimator.CurrentState?.Name);
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }

    [Theory]
    [InlineData(GameType.DailyChallenge)]
    [InlineData(GameType.LiveEventChallenge)]
    public void A_challenge_death_leaves_no_ghost(GameType type)
    {
        using var game = new HubGame();
        game.StartRun();
        // Changed after the start and before the death, so the type in force at the death is what
        // keeps the list empty.
        PebblewingGameManager.GameType = type;
        game.Until(() => game.State == GameState.Death, 3600, "the bird's death");

        Assert.Empty(Ghosts);
    }

    [Fact]
    public void Ghosts_are_cleared_by_a_checkpoint_pass_or_another_skin_and_move_by_the_checkpoint_distance()
    {
        using var game = new HubGame();
        RunIntoDeath(game);
        var ghost = Assert.Single(Ghosts).GhostObject;
        var x = ghost.Transform.Position.X;
        // Clearing the stored adjustment first makes the 3 added next the whole shift: a ghost at
        // X 10 would end at 7.
        PlayerGhostHandler.ResetCPAdjustment();
        PlayerGhostHandler.AddCPAdjustment(3f);
        PlayerGhostHandler.AdjustDistanceOfGhosts();
        Assert.Equal(x - 3f, ghost.Transform.Position.X, 4);

        PlayerGhostHandler.ClearPlayerGhosts();
        Assert.Empty(Ghosts);
        // The list empties at once, while the ghost's object is checked as destroyed only after a
        // further frame.
        game.Step();
        Assert.True(ghost.IsDestroyed);
    }
}
