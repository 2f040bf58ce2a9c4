using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// Random input on every campaign level: presses and releases of the pointer anywhere on the screen (so the panels'
/// buttons get pressed too: revive, restart, the video's close, next) and of Space, from a seeded generator.
/// The levels of each world run in a class of their own, so the three worlds' soaks go side by side.
/// </summary>
public static class SoakTests
{
    public const int Frames = 10_000;

    /// <summary>The campaign levels of world <paramref name="world"/> (eight to a world).</summary>
    public static TheoryData<int> Levels(int world)
    {
        var data = new TheoryData<int>();
        foreach (var level in CampaignScripts.Levels())
        {
            if ((level - 1) / 8 == world - 1)
            {
                data.Add(level);
            }
        }
        return data;
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class FirstWorld
    {
        [Theory]
        [MemberData(nameof(Levels), 1, MemberType = typeof(SoakTests))]
        public void Ten_thousand_frames_of_random_input_raise_no_error_and_lose_no_pooled_egg(int level) => Soak(level);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class SecondWorld
    {
        [Theory]
        [MemberData(nameof(Levels), 2, MemberType = typeof(SoakTests))]
        public void Ten_thousand_frames_of_random_input_raise_no_error_and_lose_no_pooled_egg(int level) => Soak(level);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class ThirdWorld
    {
        [Theory]
        [MemberData(nameof(Levels), 3, MemberType = typeof(SoakTests))]
        public void Ten_thousand_frames_of_random_input_raise_no_error_and_lose_no_pooled_egg(int level) => Soak(level);
    }

    private static void Soak(int level)
    {
        using var game = new HubGame(level);
        var random = new Random(level * 7919);
        var pools = new[] { EggPoolManager.Manager!, EggPoolManager.SpecialManager!, EggPoolManager.OrderedManager! };
        var scene = Scenes.ActiveScene;
        var reloads = 0;
        var deaths = 0;
        var revives = 0;
        var wins = 0;
        var last = GameStateManager.CurrentGameState;
        for (var frame = 0; frame < Frames; frame++)
        {
            // A finger goes down somewhere and comes up where it went down, as a touch does.
            if (game.Input.Held ? random.Next(12) == 0 : random.Next(20) == 0)
            {
                game.Input.Held = !game.Input.Held;
                if (game.Input.Held)
                {
                    game.Input.Position = new Vector2(random.NextSingle() * 540f, random.NextSingle() * 960f);
                }
            }
            if (random.Next(game.Input.Space ? 10 : 90) == 0)
            {
                game.Input.Space = !game.Input.Space;
            }
            game.Step();
            var state = GameStateManager.CurrentGameState;
            if (state != last)
            {
                deaths += state == GameState.Death ? 1 : 0;
                wins += state == GameState.Win ? 1 : 0;
                revives += last == GameState.Death && state == GameState.Idle && ReferenceEquals(scene, Scenes.ActiveScene) ? 1 : 0;
                last = state;
            }
            if (!ReferenceEquals(scene, Scenes.ActiveScene))
            {
                scene = Scenes.ActiveScene;
                reloads++;
            }
            if (frame % 50 == 0 || game.IsTitleReady)
            {
                AssertNoEggLost(pools, game, frame);
            }
        }
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
        // The random play went through whole runs: it died or won, and moved on (a revive, a restart, the next level).
        Assert.True(deaths + wins > 0, "the random play never ended a run");
        Assert.True(reloads + revives > 0, "the random play never moved on from the end of a run");
    }

    // Every egg a pool made is idle in its queue, parked as a spare, or in play in the bird's stack; none is handed
    // out twice and none is counted out of the pool while the bird does not hold it.
    private static void AssertNoEggLost(EggPoolManagerComponent[] pools, HubGame game, int frame)
    {
        var inPlay = 0;
        foreach (var pool in pools)
        {
            var handedOut = 0;
            foreach (var copy in pool.ObjectTotality)
            {
                if (!copy.IsInPool)
                {
                    handedOut++;
                    var egg = (EggController)copy.ReferencedComponent!;
                    Assert.True(game.Bird.Laying.CurrentEggs.Contains(egg), $"frame {frame}: an egg out of {pool.Name} is not in the bird's stack");
                }
            }
            Assert.Equal(handedOut, pool.ActiveObjectCount);
            Assert.Equal(pool.ObjectTotality.Count, pool.GetCurrentPoolCount() + pool.SpareCount + pool.ActiveObjectCount);
            inPlay += handedOut;
        }
        Assert.Equal(game.Bird.Laying.CurrentEggs.Count, inPlay);
        if (game.IsTitleReady && GameStateManager.CurrentGameState == GameState.Idle && !PebblewingGameManager.DidReviveInCurrentGame)
        {
            Assert.Equal(0, inPlay);
        }
    }
}
