/*
 * Checks the smoke of eggs that the bird really lays, first for one egg on the ground and then for
 * eggs that pass through the pool again and again. Holding the input lays eggs and releasing it
 * ends the stack. Each egg carries an EggSmokeTrail whose particle system stays with it for as
 * long as the pool exists. For that reason the second test looks both for systems that were added
 * and for puffs left over from an earlier use.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Effects;

/// <summary>The dust behind a running egg, on the real game: laid eggs, the quality switch and the egg pool.</summary>
public sealed class EggSmokeTrailTests
{
    private static EggSmokeTrail SmokeOf(EggController egg) =>
        egg.SceneObject.GetComponent<EggSmokeTrail>() ?? throw new InvalidOperationException("an egg without its smoke");

    /// <summary>
    /// Needs a run in progress. The input is released once an egg exists, so that the stack stops
    /// growing, and the lowest index is returned.
    /// </summary>
    private static EggController LayOneEgg(HubGame game)
    {
        game.Input.Held = true;
        game.Until(() => game.Bird.Laying.CurrentEggs.Count >= 1, 120, "a laid egg");
        game.Input.Held = false;
        return game.Bird.Laying.CurrentEggs[0];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_egg_running_on_the_ground_leaves_a_trail_behind_it_only_while_the_preset_shows_egg_smoke(bool presetShowsIt)
    {
        using var game = new HubGame();
        QualityManager.SetPreset(presetShowsIt ? QualityPreset.Desktop : QualityPreset.Low);
        game.StartRun();
        game.Step(20);
        var egg = LayOneEgg(game);
        // This flag turns true with the Low preset too. It tells that the egg is running on the
        // ground, while IsShown tells whether smoke is drawn.
        game.Until(() => egg.IsSmokeTrailPlaying, 60, "the egg landing on the ground");
        game.Step(20);
        // Guards the checks below: they mean something only while the run is still going on.
        Assert.Equal(GameState.InGame, game.State);
        Assert.True(egg.IsSmokeTrailPlaying);

        var smoke = SmokeOf(egg);
        var system = smoke.Smoke!.ParticleSystem!;
        Assert.Equal(presetShowsIt, smoke.IsShown);
        if (!presetShowsIt)
        {
            Assert.Equal(0, system.ParticleCount);
            return;
        }
        Assert.True(system.ParticleCount >= 3, $"{system.ParticleCount} puffs");
        var foot = egg.Transform.Position + EggSmokeTrail.FootOffset;
        var spread = 0f;
        foreach (var puff in system.Particles)
        {
            // Eggs run to the right, so behind means a smaller X; 0.01 allows for rounding.
            Assert.True(puff.Position.X <= foot.X + 0.01f, $"a puff at {puff.Position} ahead of the egg's foot at {foot}");
            Assert.True(MathF.Abs(puff.Position.Y - foot.Y) < 1f, $"a puff at {puff.Position} far from the ground");
            // Keeps the largest distance behind the foot: with the foot at 12 and puffs at 11.8
            // and 10.5 it goes from 0.2 to 1.5, which passes the limit of 1.
            spread = MathF.Max(spread, foot.X - puff.Position.X);
        }
        // The puffs stay where they were thrown while the egg runs on: a trail, not a cloud riding with it.
        Assert.True(spread > 1f, $"the trail reaches {spread} units behind the egg");
    }

    [Fact]
    public void Eggs_handed_out_again_reuse_their_smoke_and_bring_no_puffs_from_their_last_run()
    {
        using var game = new HubGame();
        var pool = EggPoolManager.Manager!;
        var copies = pool.ObjectTotality.Count;
        var systems = pool.ObjectTotality.Select(p => SmokeOf(p.GetComponent<EggController>()!).Smoke!.ParticleSystem!).ToHashSet();
        // As many different systems as eggs means that no two eggs share one.
        Assert.Equal(copies, systems.Count);
        game.StartRun();
        game.Step(20);

        var laid = new Dictionary<EggController, int>();
        var reusedWithSmoke = 0;
        // Twelve more layings than there are eggs force a reuse: with 20 eggs, 32 layings cannot
        // all go to different ones. The count of copies is checked at the end, since a growing
        // pool would undo this.
        while (laid.Values.Sum() < copies + 12)
        {
            if (game.State != GameState.InGame)
            {
                // The run is over (won or lost): the next attempt, whose scene load sends every egg home.
                game.Input.Held = false;
                PebblewingGameManager.LoadNextScene();
                game.Step(2);
                game.WaitForTitle();
                game.StartRun();
                game.Step(20);
            }
            game.Input.Held = true;
            // The run may end under the finger (the level's end crossed while the stack grows): the next attempt then.
            game.Until(() => game.Bird.Laying.CurrentEggs.Count >= 3 || game.State != GameState.InGame, 120, "a stack of three eggs");
            game.Input.Held = false;
            game.Step(25);
            if (game.State != GameState.InGame)
            {
                // Nothing is counted for a stack cut short; the top of the loop then starts the
                // next attempt.
                continue;
            }
            foreach (var egg in game.Bird.Laying.CurrentEggs)
            {
                laid[egg] = laid.GetValueOrDefault(egg) + 1;
                var system = SmokeOf(egg).Smoke!.ParticleSystem!;
                var foot = egg.Transform.Position + EggSmokeTrail.FootOffset;
                foreach (var puff in system.Particles)
                {
                    // Puffs of an earlier use would lie where the egg ran before, far from its
                    // present foot.
                    Assert.True(Vector2.Distance(puff.Position, foot) < 3f, $"a puff at {puff.Position}, the egg's foot at {foot}");
                }
                // The count was raised just above, so more than one means this egg had been laid
                // before.
                if (laid[egg] > 1 && system.ParticleCount > 0)
                {
                    reusedWithSmoke++;
                }
            }
            // The stack leaves play at once, as eggs do past the view's left edge.
            for (var i = game.Bird.Laying.CurrentEggs.Count - 1; i >= 0; i--)
            {
                game.Bird.Laying.CurrentEggs[i].RemoveEgg();
            }
            game.Step();
            // Covers all eggs laid so far, not only this stack, so puffs that came back on an idle
            // egg would be found too.
            foreach (var egg in laid.Keys)
            {
                Assert.Equal(0, SmokeOf(egg).Smoke!.ParticleSystem!.ParticleCount);
            }
            game.Step(20);
        }

        Assert.Contains(laid.Values, n => n > 1);
        Assert.True(reusedWithSmoke > 0, "no egg handed out again ran with its smoke");
        Assert.Equal(copies, pool.ObjectTotality.Count);
        // Each egg still uses a system from the set taken at the start, so none was made anew for
        // a reuse.
        Assert.True(pool.ObjectTotality.All(p => systems.Contains(SmokeOf(p.GetComponent<EggController>()!).Smoke!.ParticleSystem!)));
    }
}
