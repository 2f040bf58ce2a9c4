using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// A played run leaves nothing behind once its host is gone: a second host in the same process, made without any
/// reset call, starts as a first launch and holds nothing of the first run, and nothing static keeps the first
/// run's objects alive.
/// </summary>
public sealed class RunIsolationTests
{
    /// <summary>What a host holds at one moment, counted through the engine's own lists.</summary>
    private readonly record struct HostCounts(int SceneObjects, int Components, int Routines, int Colliders, int BusSubscribers)
    {
        public override string ToString() =>
            $"{SceneObjects} objects, {Components} components, {Routines} routines, {Colliders} colliders, {BusSubscribers} bus subscribers";
    }

    /// <summary>
    /// A subscriber of the first run that never leaves the bus, as a component that forgot its OnDisable would.
    /// It is the test's own object, so holding it proves nothing either way; what counts is whether it is called.
    /// </summary>
    private sealed class ForgottenListener
    {
        public int Heard;

        public void OnConfigUpdated(ConfigUpdatedEvent e) => Heard++;

        public void OnCheckpoint(CheckpointTrigger.CheckpointTriggeredEvent e) => Heard++;
    }

    /// <summary>
    /// The evidence of the first run, taken while its host was live: plain values and weak references only, so
    /// this record keeps nothing of that run alive.
    /// </summary>
    private sealed record FirstRun(
        HostCounts AtDeath,
        GameState State,
        GameType GameType,
        bool DidRevive,
        bool DidPlaySession,
        int FreshCoins,
        int CoinsAtEnd,
        int PendingChanges,
        IReadOnlyList<Type> GameEventTypes,
        ForgottenListener Listener,
        IReadOnlyList<(string What, WeakReference Reference)> Kept,
        IReadOnlyList<WeakReference> SceneObjects);

    [Fact]
    public void A_second_host_after_a_played_run_starts_as_a_first_launch_and_the_first_run_is_collected()
    {
        var first = PlayFirstRunToDeath();

        // What the first run had, so the checks on the second one mean something.
        Assert.True(first.AtDeath.SceneObjects > 0 && first.AtDeath.Components > 0 && first.AtDeath.Routines > 0
            && first.AtDeath.Colliders > 0 && first.AtDeath.BusSubscribers > 2, "the first run at its death held " + first.AtDeath);
        Assert.Equal(GameState.Death, first.State);
        Assert.Equal(GameType.Normal, first.GameType);
        Assert.True(first.DidRevive, "the first run revived once before its last death");
        Assert.True(first.DidPlaySession);
        // 26 paid by the test, plus whatever coins the bird picked up on its way to the wall.
        Assert.True(first.CoinsAtEnd >= first.FreshCoins + 26, $"the first run ended with {first.CoinsAtEnd} coins");
        Assert.True(first.PendingChanges > 0, "a coin change was left unsaved at the end of the first run");
        Assert.Contains(typeof(ConfigUpdatedEvent), first.GameEventTypes);
        Assert.Contains(typeof(CheckpointTrigger.CheckpointTriggeredEvent), first.GameEventTypes);
        Assert.Null(EngineHost.Current);

        // Looked at before a second host exists: a static that keeps "the last bird" would let go of the first
        // run's bird only once the second run writes its own.
        var aliveOnceDisposed = StillAlive(first);

        // No reset call of any kind: a new host, the game installed, nothing booted yet.
        using var second = new GameHarness(HarnessOptions.RealGame() with { Scene = null, Input = new HubInput() });
        Assert.Equal(new HostCounts(0, 0, 0, 0, 0), Count(second.Host));
        Assert.Equal(GameState.Idle, GameStateManager.CurrentGameState);
        Assert.Equal(GameType.Unset, PebblewingGameManager.GameType);
        Assert.False(PebblewingGameManager.DidReviveInCurrentGame);
        Assert.Null(PebblewingGameManager.Player);
        Assert.Null(PebblewingGameManager.GameScene);
        Assert.Null(PersistenceManager.GetCurrentSaveFile());
        Assert.Empty(LocalUser.ChangedPropertyNames);

        second.Boot();
        Assert.True(second.RunUntil(GameProbe.IsTitleReady, HubGame.BootFrames), "the second host's title never took taps: " + string.Join(" | ", second.Errors));

        // Nothing of the first run (whatever outlived the collection above) is in the second one's scenes, nor reached
        // through the game's facades.
        AssertNothingOfTheFirstRunIn(second.Host, first);

        // The run state of a fresh first launch.
        Assert.Equal(GameState.Idle, GameStateManager.CurrentGameState);
        Assert.Equal(GameType.Unset, PebblewingGameManager.GameType);
        Assert.False(PebblewingGameManager.DidReviveInCurrentGame);
        Assert.False(PebblewingGameManager.DidPlayedLevelInCurrentSession);
        Assert.False(AdsManager.Provider is FakeAds, "the first run's ad provider is still installed");
        Assert.Equal(0, AdsManager.LevelDeathCount);
        Assert.Equal(first.FreshCoins, LocalUser.CoinCount);
        Assert.Empty(LocalUser.ChangedPropertyNames);
        Assert.Equal(1, CurrentLevelTracker.CurrentLevel);
        Assert.Equal(0, LocalUser.CurrentLevelCheckpointIndex);

        // The events the first run listened to reach only the second run's subscribers.
        ConfigUpdatedEvent.NotifyObservers();
        using (var checkpoint = new CheckpointTrigger.CheckpointTriggeredEvent { CheckpointIndex = 3 })
        {
            CheckpointTrigger.CheckpointTriggeredEvent.NotifyObservers(checkpoint);
        }
        Assert.Equal(3, LocalUser.CurrentLevelCheckpointIndex);
        Assert.Equal(0, first.Listener.Heard);
        Assert.True(second.Errors.Count == 0, string.Join("\n", second.Errors));

        // Nothing static held the first run, nor holds it now that a second run has replaced it.
        var aliveAtEnd = StillAlive(first);
        Assert.True(aliveOnceDisposed.Count == 0, "still alive once the first host was disposed: " + string.Join(", ", aliveOnceDisposed));
        Assert.True(aliveAtEnd.Count == 0, "still alive beside the second host: " + string.Join(", ", aliveAtEnd));
    }

    /// <summary>
    /// Looks for the first run's objects among the second host's scenes, facades, bus handlers and routines. Kept
    /// out of line: the first run's objects it takes from the weak references never stay on the test's own stack,
    /// where they would survive the collection the test makes afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AssertNothingOfTheFirstRunIn(EngineHost host, FirstRun first)
    {
        var objects = ObjectsOf(host);
        var secondRuntime = host.Runtime;
        Assert.All(objects, o => Assert.Same(secondRuntime, o.Runtime));
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in objects)
        {
            seen.Add(o);
            foreach (var component in o.Components)
            {
                seen.Add(component);
            }
        }
        foreach (var reference in first.SceneObjects)
        {
            Assert.False(reference.Target is { } old && seen.Contains(old), "a scene object of the first run is in the second run's scenes");
        }
        foreach (var (what, reference) in first.Kept)
        {
            var old = reference.Target;
            Assert.False(old != null && seen.Contains(old), "the first run's " + what + " is in the second run's scenes");
            Assert.False(old != null && (ReferenceEquals(old, PebblewingGameManager.Player) || ReferenceEquals(old, PebblewingGameManager.GameScene)
                || ReferenceEquals(old, GameServices.Current) || ReferenceEquals(old, AdsManager.Provider)),
                "the second run's game reaches the first run's " + what);
        }
        foreach (var handler in Subscribers())
        {
            Assert.False(handler.Target is { } target && IsFirstRunObject(first, target),
                "the second run's bus holds a handler of the first run on " + handler.Target);
        }
        foreach (var routine in secondRuntime.Routines)
        {
            Assert.Same(secondRuntime, routine.Owner.SceneObject.Runtime);
        }
    }

    /// <summary>What of the first run a forced full collection leaves alive.</summary>
    private static List<string> StillAlive(FirstRun first)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = new List<string>();
        foreach (var (what, reference) in first.Kept)
        {
            if (reference.IsAlive)
            {
                alive.Add(what);
            }
        }
        var objects = 0;
        foreach (var reference in first.SceneObjects)
        {
            if (reference.IsAlive)
            {
                objects++;
            }
        }
        if (objects > 0)
        {
            alive.Add(objects + " of its " + first.SceneObjects.Count + " scene objects");
        }
        return alive;
    }

    private static bool IsFirstRunObject(FirstRun first, object target)
    {
        foreach (var reference in first.SceneObjects)
        {
            if (ReferenceEquals(reference.Target, target))
            {
                return true;
            }
        }
        foreach (var (_, reference) in first.Kept)
        {
            if (ReferenceEquals(reference.Target, target))
            {
                return true;
            }
        }
        return target is ForgottenListener;
    }

    /// <summary>
    /// Boots the real game, starts level 1 from the title as a player does, lets the bird run into the first wall,
    /// takes the revive video, runs into the wall again, and ends there; the host is disposed before this returns.
    /// Kept out of line so none of the run's objects stays on the test's own stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static FirstRun PlayFirstRunToDeath()
    {
        var kept = new List<(string, WeakReference)>();
        var sceneObjects = new List<WeakReference>();
        var listener = new ForgottenListener();
        FirstRun evidence;
        using (var game = new HubGame())
        {
            var freshCoins = CoinManager.CurrentCoinCount;
            var ads = new FakeAds(completes: true);
            AdsManager.SetProvider(ads);
            GlobalObserver.AddObserver<ConfigUpdatedEvent>(listener.OnConfigUpdated);
            GlobalObserver.AddObserver<CheckpointTrigger.CheckpointTriggeredEvent>(listener.OnCheckpoint);

            game.StartRun();
            // A reward paid in the run and written, as a mission or a chest pays it.
            CoinManager.AddCoins(25);
            game.Until(() => game.State == GameState.Death, 3600, "the bird's death in the first wall");
            game.Until(() => game.GameOver.SceneObject.ActiveSelf, 120, "the game-over screen");
            game.Tap(game.GameOver.ReviveButton);
            Assert.True(PebblewingGameManager.DidReviveInCurrentGame);
            game.StartRun();
            game.Until(() => game.State == GameState.Death, 3600, "the bird's second death");
            // One more coin lands after the death.
            CoinManager.AddCoins(1);

            var host = game.Harness.Host;
            var atDeath = Count(host);
            var bird = game.Bird;
            var birdCollider = bird.SceneObject.GetComponentInChildren<Collider>(includeInactive: true);
            Assert.NotNull(birdCollider);
            var level = SceneObject.Find("Level");
            Assert.NotNull(level);
            var terrain = level.GetComponentInChildren<Collider>(includeInactive: true);
            Assert.NotNull(terrain);
            // A routine of the run that is still going when the host goes.
            var routine = bird.StartRoutine(Forever());

            kept.Add(("engine host", new WeakReference(host)));
            kept.Add(("game services", new WeakReference(GameServices.Current)));
            kept.Add(("bird", new WeakReference(bird)));
            kept.Add(("bird's object", new WeakReference(bird.SceneObject)));
            kept.Add(("bird's collider", new WeakReference(birdCollider)));
            kept.Add(("terrain collider", new WeakReference(terrain)));
            kept.Add(("level object", new WeakReference(level)));
            kept.Add(("game scene", new WeakReference(PebblewingGameManager.GameScene)));
            kept.Add(("bird's routine", new WeakReference(routine)));
            kept.Add(("ad provider", new WeakReference(ads)));
            foreach (var handler in Subscribers())
            {
                if (handler.Target != null && handler.Target is not ForgottenListener)
                {
                    kept.Add(("bus handler on " + handler.Target, new WeakReference(handler.Target)));
                }
            }
            foreach (var o in ObjectsOf(host))
            {
                sceneObjects.Add(new WeakReference(o));
            }
            foreach (var (what, reference) in kept)
            {
                Assert.True(reference.IsAlive, "the first run has no " + what);
            }

            evidence = new FirstRun(
                atDeath,
                GameStateManager.CurrentGameState,
                PebblewingGameManager.GameType,
                PebblewingGameManager.DidReviveInCurrentGame,
                PebblewingGameManager.DidPlayedLevelInCurrentSession,
                freshCoins,
                CoinManager.CurrentCoinCount,
                LocalUser.ChangedPropertyNames.Count,
                GameEventTypes(),
                listener,
                kept,
                sceneObjects);
        }
        return evidence;
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static HostCounts Count(EngineHost host)
    {
        var runtime = host.Runtime;
        var routines = 0;
        foreach (var routine in runtime.Routines)
        {
            if (routine.IsRunning)
            {
                routines++;
            }
        }
        return new HostCounts(
            ObjectsOf(host).Count,
            runtime.Started.Count + runtime.PendingStart.Count,
            routines,
            runtime.World.ColliderCount,
            Subscribers().Count);
    }

    /// <summary>Every scene object the host knows (active, persistent and still-loading scenes), children included.</summary>
    private static List<SceneObject> ObjectsOf(EngineHost host)
    {
        var roots = new List<SceneObject>();
        host.Runtime.Scenes.CollectAllRoots(roots);
        var all = new List<SceneObject>();
        var pending = new Stack<SceneObject>(roots);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            all.Add(o);
            foreach (var child in o.Children)
            {
                pending.Push(child);
            }
        }
        return all;
    }

    /// <summary>The bus as its facade sees it on the live host: event type to its list of handlers.</summary>
    /// <summary>The subscribers of one event type's entry on the bus.</summary>
    private static IList Handlers(object channel) =>
        channel.GetType().GetField("Callbacks")?.GetValue(channel) as IList
            ?? throw new InvalidOperationException("the bus keeps an event type's subscribers elsewhere now");

    private static Dictionary<Type, object> Bus()
    {
        var field = typeof(EventBus).GetField("_Subscribers", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("the bus keeps its subscribers elsewhere now");
        return (Dictionary<Type, object>)field.GetValue(GameServices.Service<EventBus>())!;
    }

    /// <summary>The event types the game's own subscribers listen to (the test's forgotten listener left out).</summary>
    private static List<Type> GameEventTypes()
    {
        var types = new List<Type>();
        foreach (var (type, list) in Bus())
        {
            foreach (var handler in Handlers(list))
            {
                if (((Delegate)handler).Target is not ForgottenListener)
                {
                    types.Add(type);
                    break;
                }
            }
        }
        return types;
    }

    private static List<Delegate> Subscribers()
    {
        var handlers = new List<Delegate>();
        foreach (var list in Bus().Values)
        {
            foreach (var handler in Handlers(list))
            {
                handlers.Add((Delegate)handler);
            }
        }
        return handlers;
    }
}
