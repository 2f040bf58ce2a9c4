using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Levels.Challenge;

namespace Pebblewing.Tests.Levels.Keys;

/// <summary>
/// Starting a key's flight and ending it (its landing: back to the pool, the sound, the icon's bounce) allocate
/// nothing. The frames between only move the keys; whole frames are not counted here, since the challenge's title
/// allocates now and then on its own, on the wall clock.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class FlyingKeyAllocationTests
{
    [Fact]
    public void Starting_and_landing_flying_keys_allocate_nothing()
    {
        using var game = new ChallengeGame();
        // A live-event run: no ladder writes its file at each key, so what is counted is the flights alone.
        game.StartChallenge(GameType.LiveEventChallenge);
        var flights = SceneObject.Find("FlyingKeys")!.GetComponent<AnimatedBuddyRescueKeyManagerComponent>()!;
        // A key icon of its own at the top of the run's canvas (a live-event run has no key counter yet).
        var iconObject = new SceneObject("TestKeyIcon", flights.SceneObject.Parent!);
        var image = iconObject.AddComponent<UiImage>();
        image.SizeDelta = new Vector2(90f, 90f);
        image.AnchoredPosition = new Vector2(300f, -700f);
        var icon = iconObject.AddComponent<BuddyRescueDestinationKeyController>();
        var taken = new BuddyRescueKeyCollectedEvent { Position = game.Hub.Bird.Transform.Position };
        var keys = new List<AnimatedPoolableController>();
        foreach (var copy in flights.Pool!.ObjectTotality)
        {
            keys.Add((AnimatedPoolableController)copy.ReferencedComponent!);
        }

        // A first round warms the code; the second is counted.
        long started = 0;
        long landed = 0;
        for (var round = 0; round < 2; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < AnimatedBuddyRescueKeyManagerComponent.PoolSize; i++)
            {
                BuddyRescueKeyCollectedEvent.NotifyObservers(taken);
            }
            started = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize, flights.KeysInFlight);
            game.Hub.Step(2);
            before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var key in keys)
            {
                if (key.IsAnimating)
                {
                    key.AnimationEnds();
                }
            }
            landed = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, flights.KeysInFlight);
            Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize, flights.Pool.GetCurrentPoolCount());
            Assert.True(icon.IsBouncing);
            game.Hub.Step(60);
            Assert.False(icon.IsBouncing);
        }
        Assert.Equal(2 * AnimatedBuddyRescueKeyManagerComponent.PoolSize, icon.KeysLanded);
        Assert.Equal((0L, 0L), (started, landed));
    }
}
