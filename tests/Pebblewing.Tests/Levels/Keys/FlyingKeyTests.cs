/*
 * Follows a taken key from the collected event to the counter on the run's screen. The event
 * raises the saved total at once, while a pooled flying key, if one is free and the icon is
 * active, carries the key to the icon; the counter's text catches up on its update after the
 * landing. Some tests let the bird run into a real key, the others send the event directly. All
 * need the challenge and the run started before the counter and the flights are looked up.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Tests.Levels.Challenge;

namespace Pebblewing.Tests.Levels.Keys;

/// <summary>Keys the bird takes in a daily-challenge run fly to the key counter of the run's screen and go back to their pool.</summary>
public sealed class FlyingKeyTests
{
    /// <summary>
    /// Read through the current save at each use, so an assertion sees the total as it stands then.
    /// </summary>
    private static BuddyRescueDailyChallengeProgressionData Ladder => PersistenceManager.GetCurrentSaveFile()!.BuddyRescueProgressionData;

    /// <summary>
    /// The counter component sits on the parent of the object that bears the counter's name, hence
    /// the step up. A missing part throws with its own message, which tells a broken setup from a
    /// failed expectation.
    /// </summary>
    private static (DailyRunKeys Counter, AnimatedBuddyRescueKeyManagerComponent Flights) Parts()
    {
        var counter = SceneObject.Find(DailyRunKeys.CounterName)?.Parent?.GetComponent<DailyRunKeys>() ?? throw new InvalidOperationException("no key counter on the run's screen");
        var flights = SceneObject.Find("FlyingKeys")?.GetComponent<AnimatedBuddyRescueKeyManagerComponent>() ?? throw new InvalidOperationException("no flying keys");
        return (counter, flights);
    }

    [Fact]
    public void A_key_the_bird_runs_into_is_counted_once_flies_to_the_counter_and_its_flying_key_goes_back_to_the_pool()
    {
        using var game = new ChallengeGame();
        // At 100 per cent the key is sure to appear; a lower chance could leave the created key
        // inactive and the test would fail at random.
        game.Config.GameConfig.BuddyRescueKeyProbabilityInPercent = 100;
        game.StartChallenge();
        game.StartRun();
        var (counter, flights) = Parts();
        Assert.Same(counter.Destination, AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController);
        Assert.Equal("0/50", counter.CountText!.Text);

        // A key in the bird's way, at the height of its body, a little ahead.
        var bird = game.Hub.Bird;
        var holder = new SceneObject("TestKeys", Scenes.ActiveScene!);
        var key = BuddyRescueKeyController.Create(holder, bird.Transform.Position + new Vector2(1.5f, 0.4f));
        Assert.True(key.SceneObject.ActiveSelf);
        // The bird has to reach the key by running, so this covers the collision as well as the
        // event that follows.
        game.Hub.Until(() => key.DidCollectKey, 240, "the bird taking the key");

        Assert.False(key.SceneObject.ActiveSelf);
        // Saved total, flight and pool all change with the taking: one key counted, one in flight,
        // one fewer in the pool.
        Assert.Equal(1, Ladder.TotalKeysCollected);
        Assert.Equal(1, flights.KeysInFlight);
        Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize - 1, flights.Pool!.GetCurrentPoolCount());
        // Counted, but shown on the counter only once it lands there.
        Assert.Equal("0/50", counter.CountText.Text);
        game.Hub.Until(() => flights.KeysInFlight == 0, 120, "the key landing");
        // The counter reads the landing on its next update.
        game.Hub.Step();

        Assert.Equal(1, counter.KeysLanded);
        Assert.True(counter.Destination!.IsBouncing);
        Assert.Equal("1/50", counter.CountText.Text);
        Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize, flights.Pool.GetCurrentPoolCount());
        // The bounce grows the icon and brings it back to its size.
        var largest = 1f;
        // The condition doubles as a sampler: it runs as the game steps and keeps the largest
        // scale seen until the bounce ends. The range then demands visible growth, at least 1.2,
        // without passing the full increased scale.
        game.Hub.Until(() =>
        {
            largest = MathF.Max(largest, counter.Icon!.Transform.LocalScale.X);
            return !counter.Destination.IsBouncing;
        }, 120, "the bounce ending");
        Assert.InRange(largest, 1.2f, BuddyRescueDestinationKeyController.INCREASED_SCALE + 0.001f);
        Assert.Equal(1f, counter.Icon!.Transform.LocalScale.X, 3);

        // The bird runs on past where the key lay: it is never taken again.
        game.Hub.Step(60);
        Assert.Equal(1, Ladder.TotalKeysCollected);
        Assert.Equal(1, counter.KeysLanded);
        Assert.Empty(game.Hub.Harness.Errors);
    }

    [Fact]
    public void More_keys_at_once_than_the_pool_holds_all_count_and_only_the_pooled_ones_fly()
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        game.StartRun();
        var (counter, flights) = Parts();
        var at = game.Hub.Bird.Transform.Position;
        // Four more than the pool holds, so exactly four keys find no flying copy.
        const int Taken = AnimatedBuddyRescueKeyManagerComponent.PoolSize + 4;
        for (var i = 0; i < Taken; i++)
        {
            // No frame runs between these events, so no flight can land and free its copy for a
            // later key.
            BuddyRescueKeyCollectedEvent.NotifyObservers(new BuddyRescueKeyCollectedEvent { Position = at });
        }

        Assert.Equal(Taken, Ladder.TotalKeysCollected);
        Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize, flights.KeysInFlight);
        Assert.Equal(0, flights.Pool!.GetCurrentPoolCount());
        game.Hub.Step();
        // The keys that found no flying key show at once; the others as they land.
        Assert.Equal("4/50", counter.CountText!.Text);
        game.Hub.Until(() => flights.KeysInFlight == 0, 120, "every flying key landing");
        game.Hub.Step();
        // Only flown keys count as landed; the four without a flight reach the text but not this
        // number.
        Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize, counter.KeysLanded);
        Assert.Equal(Taken + "/50", counter.CountText.Text);
        Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize, flights.Pool.GetCurrentPoolCount());
        Assert.Empty(game.Hub.Harness.Errors);
    }

    [Fact]
    public void Without_the_key_icon_a_taken_key_is_counted_and_nothing_flies()
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        game.StartRun();
        var (counter, flights) = Parts();
        // Switching the icon off clears the shared destination, and a key taken without a
        // destination starts no flight and leaves the pool full. Switching it on again at the end
        // must register the same destination.
        counter.Icon!.SceneObject.SetActive(false);
        Assert.Null(AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController);

        BuddyRescueKeyCollectedEvent.NotifyObservers(new BuddyRescueKeyCollectedEvent { Position = game.Hub.Bird.Transform.Position });

        Assert.Equal(1, Ladder.TotalKeysCollected);
        Assert.Equal(0, flights.KeysInFlight);
        Assert.Equal(AnimatedBuddyRescueKeyManagerComponent.PoolSize, flights.Pool!.GetCurrentPoolCount());
        counter.Icon.SceneObject.SetActive(true);
        Assert.Same(counter.Destination, AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController);
    }

    [Fact]
    public void A_flight_goes_where_the_icon_was_when_it_started()
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        game.StartRun();
        var (counter, flights) = Parts();
        // The centre is taken before the event and the icon is moved only after it, so a flight
        // that chased the icon would end about 360 units away from this point.
        var start = counter.Icon!.GetCanvasRect().Center;
        BuddyRescueKeyCollectedEvent.NotifyObservers(new BuddyRescueKeyCollectedEvent { Position = game.Hub.Bird.Transform.Position });
        var key = FlyingKeys(flights).Single(k => k.IsAnimating);
        counter.Icon.AnchoredPosition += new Vector2(-200f, 300f);

        var finished = 0;
        void OnFinished(AnimatedPoolableController k) => finished++;
        key.HandleAnimationFinished += OnFinished;
        var last = key.Position;
        // The position is kept only while the key is animating, because ending the flight returns
        // the key to the pool and its position then no longer tells where it landed.
        game.Hub.Until(() =>
        {
            if (key.IsAnimating)
            {
                last = key.Position;
            }
            return !key.IsAnimating;
        }, 120, "the flight ending");
        key.HandleAnimationFinished -= OnFinished;

        // One landing must raise the finished event once; a second would mean the key was ended
        // twice.
        Assert.Equal(1, finished);
        Assert.Equal(start, key.DestinationPosition);
        // The last position seen may lie one frame short of the landing, so one frame's travel at
        // 60 frames a second is added to the accepted distance: a speed of 1200 would allow 20
        // units more.
        Assert.True(Vector2.Distance(last, start) < key.AcceptedDistance + (key.Speed / 60f), $"the key stopped at {last}, not near {start}");
        Assert.True(key.Poolable!.IsInPool);
    }

    /// <summary>
    /// Lists the pool's copies whether they are waiting or in flight, so a caller can pick out the
    /// flying ones by IsAnimating.
    /// </summary>
    private static List<AnimatedPoolableController> FlyingKeys(AnimatedBuddyRescueKeyManagerComponent flights)
    {
        var keys = new List<AnimatedPoolableController>();
        foreach (var copy in flights.Pool!.ObjectTotality)
        {
            keys.Add((AnimatedPoolableController)copy.ReferencedComponent!);
        }
        return keys;
    }
}
