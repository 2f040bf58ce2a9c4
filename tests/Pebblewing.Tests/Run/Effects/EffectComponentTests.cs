/*
 * Exercises the particle, trail and delayed-move helpers inside a running HubGame, mostly on bare
 * objects made by the test. The game is built first, since its Step advances those objects along
 * with the scene. Expected results come from comparing a state before and after a few steps, so
 * the number of steps matters as much as the calls between them.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Particles;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Effects;

/// <summary>The small effect components on the real game.</summary>
public sealed class EffectComponentTests
{
    [Fact]
    public void A_second_play_does_not_restart_an_emitting_system_and_switching_the_component_on_stops_it()
    {
        using var game = new HubGame();
        var obj = new SceneObject("Fx");
        var system = obj.AddComponent<ParticleSystem>();
        system.BurstCount = 5;
        system.RateOverTime = 10f;
        system.Looping = true;
        // A lifetime of ten seconds outlasts the test, so no particle dies and a change in the
        // count can come only from emission or clearing.
        system.LifetimeMin = system.LifetimeMax = 10f;
        var particles = obj.AddComponent<ParticlesComponent>();
        game.Step();

        particles.Play();
        game.Step(30);
        var count = system.ParticleCount;
        // A restart would change the count at once, through a new burst or a clear. The check for
        // more than 5 proves that the steady rate had added to the burst.
        particles.Play();
        Assert.Equal(count, system.ParticleCount);
        Assert.True(count > 5);

        // Ends emission but leaves the living particles, so the count stands still over the next
        // 30 frames.
        particles.EnableParticles(false);
        game.Step(30);
        Assert.Equal(count, system.ParticleCount);
        // Switching the component off and on must not bring the emission back.
        particles.Enabled = false;
        particles.Enabled = true;
        Assert.False(system.IsEmitting);
        particles.ClearParticles(false);
        Assert.Equal(0, system.ParticleCount);
        // Without a system every guarded operation is harmless.
        var bare = new SceneObject("Bare").AddComponent<ParticlesComponent>();
        bare.Stop();
        bare.Play();
        bare.Pause();
    }

    /// <summary>
    /// Of the three cases only the one with both the request and the preset's permission shows a
    /// trail; either one alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_bird_trail_shows_only_when_asked_and_the_preset_allows_it(bool asked, bool presetShowsIt, bool shown)
    {
        using var game = new HubGame();
        QualityManager.SetPreset(presetShowsIt ? QualityPreset.Desktop : QualityPreset.Low);
        var obj = new SceneObject("Trail");
        var trail = obj.AddComponent<TrailRenderer>();
        var display = obj.AddComponent<TrailDisplayComponent>();
        game.Step();

        display.Enable(asked);
        for (var i = 0; i < 10; i++)
        {
            // Moves one unit per frame, so that a shown trail has a path to lay points along.
            obj.Transform.Position = new Vector2(i, 0f);
            game.Step();
        }

        Assert.Equal(shown, trail.Enabled && trail.Emitting);
        Assert.Equal(shown, trail.PointCount > 0);
    }

    [Fact]
    public void A_trail_reset_forgets_the_points_before_a_scene_reload()
    {
        using var game = new HubGame();
        var trail = game.Bird.SceneObject.GetComponentInChildren<TrailRenderer>(true)!;
        game.StartRun();
        game.Step(30);
        // Makes sure there are points to forget, or the zero below would prove nothing.
        Assert.True(trail.PointCount > 0);

        ResetManager.ResetComponentsBeforeSceneReload();

        Assert.Equal(0, trail.PointCount);
    }

    /// <summary>
    /// Zero and negative delays behave alike.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_reposition_without_delay_lands_at_the_end_of_the_same_frame(float delay)
    {
        using var game = new HubGame();
        var obj = new SceneObject("Moved");
        var frame = GameTime.FrameCount;

        obj.Transform.DelayedReposition(new Vector2(3f, 4f), delay);
        // The call itself moves nothing yet; the single step after it does.
        Assert.Equal(Vector2.Zero, obj.Transform.LocalPosition);
        game.Step();

        Assert.Equal(new Vector2(3f, 4f), obj.Transform.LocalPosition);
        Assert.Equal(frame + 1, GameTime.FrameCount);
    }

    [Fact]
    public void A_delayed_reposition_waits_its_game_seconds_and_leaves_a_destroyed_object_alone()
    {
        using var game = new HubGame();
        var kept = new SceneObject("Kept");
        var gone = new SceneObject("Gone");
        kept.Transform.DelayedReposition(new Vector2(1f, 1f), 0.5f);
        gone.Transform.DelayedReposition(new Vector2(1f, 1f), 0.5f);
        // Twenty steps fall short of the half second and forty go past it.
        game.Step(20);
        Assert.Equal(Vector2.Zero, kept.Transform.LocalPosition);
        // Destroyed while its move is still pending. The empty error list at the end shows that
        // the move did not fail on it.
        SceneObject.Destroy(gone);

        game.Step(20);

        Assert.Equal(new Vector2(1f, 1f), kept.Transform.LocalPosition);
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }
}
