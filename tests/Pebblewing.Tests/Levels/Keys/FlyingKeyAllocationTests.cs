using Pebblewing.Engine;
using Pebblewing.Levels;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Levels.Challenge;

namespace Pebblewing.Tests.Levels.Keys;

/// <summary>Keys in flight, their landings and the icon's bounces allocate nothing per frame.</summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class FlyingKeyAllocationTests
{
    [Fact]
    public void Flying_landing_and_bouncing_keys_allocate_nothing_per_frame()
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        var flights = SceneObject.Find("FlyingKeys")!.GetComponent<AnimatedBuddyRescueKeyManagerComponent>()!;
        var at = game.Hub.Bird.Transform.Position;
        // A first round warms the code; the second is measured.
        var frames = new List<(int Frame, long Bytes)>();
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < AnimatedBuddyRescueKeyManagerComponent.PoolSize; i++)
            {
                // Started a few at a time, so frames with keys landing and bouncing come among frames with keys flying.
                BuddyRescueKeyCollectedEvent.NotifyObservers(new BuddyRescueKeyCollectedEvent { Position = at });
                game.Hub.Step(3);
            }
            for (var f = 0; f < 90; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                game.Hub.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (round == 1 && bytes != 0)
                {
                    frames.Add((f, bytes));
                }
            }
            Assert.Equal(0, flights.KeysInFlight);
        }
        Assert.True(frames.Count == 0, "frames that allocated: " + string.Join(", ", frames.Select(p => p.Frame + ": " + p.Bytes + " B")));
    }
}
