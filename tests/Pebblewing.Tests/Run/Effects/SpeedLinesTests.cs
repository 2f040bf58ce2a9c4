/*
 * Follows the speed lines' particle system through a run: silent on the title, emitting after the
 * start tap, paused by the forced hint and stopped by a death or the level end. The game events
 * are raised by calling the manager directly, so each reaction can be checked without playing up
 * to it. Lines gives the system of the current scene at each call.
 */
using System.Numerics;
using Pebblewing.Flow;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Effects;

/// <summary>The speed lines of the real game: they rush across the view while the bird runs, and only when the preset shows them.</summary>
public sealed class SpeedLinesTests
{
    private static Pebblewing.Engine.Particles.ParticleSystem Lines() => SpeedLines.Current!.ParticleSystem!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void They_play_from_the_start_tap_and_stop_at_a_death_only_where_the_preset_shows_them(bool presetShowsThem)
    {
        using var game = new HubGame();
        QualityManager.SetPreset(presetShowsThem ? QualityPreset.Desktop : QualityPreset.Low);
        Assert.NotNull(SpeedLines.Current);
        Assert.False(Lines().IsPlaying, "the lines ran on the title");

        game.StartRun();
        game.Step(30);
        // With the Low preset the run starts just the same, but the system neither emits nor holds
        // particles.
        Assert.Equal(presetShowsThem, Lines().IsEmitting);
        Assert.Equal(presetShowsThem, Lines().ParticleCount > 0);
        if (presetShowsThem)
        {
            // Each streak starts past the view's right edge and flies left across it.
            var view = SpeedLines.Current!.SceneObject.Parent!.Transform.Position;
            Assert.All(Lines().Particles.ToArray(), p => Assert.True(p.Velocity.X < -30f && MathF.Abs(p.Position.Y - view.Y) < 10f));
        }

        PebblewingGameManager.HandlePlayerDeath();
        // Emission ends within the call itself, while streaks already in flight get 60 frames to
        // die out.
        Assert.False(Lines().IsEmitting);
        game.Step(60);
        Assert.Equal(0, Lines().ParticleCount);
    }

    [Fact]
    public void The_level_end_stops_them_and_the_forced_hint_holds_them_until_it_goes()
    {
        using var game = new HubGame();
        game.StartRun();
        game.Step(20);
        var tutorial = BasicsTutorialManager.Manager!;

        tutorial.ForceShowTutorial(new Vector2(10f, 2f));
        Assert.True(Lines().IsPaused);
        // Pausing keeps the particles alive, so the same streak can be compared after ten frames.
        var frozen = Lines().Particles[0].Position;
        game.Step(10);
        Assert.Equal(frozen, Lines().Particles[0].Position);

        tutorial.HideTutorial();
        // Hiding the hint resumes emission at once, without a step in between.
        Assert.True(Lines().IsEmitting);

        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        Assert.False(Lines().IsEmitting);
    }
}
