/*
 * Checks that the static facades keep their state on the live engine host. The shared Facades data
 * pairs a write with a question that tells whether the write is visible, and two theories run it:
 * across two hosts in turn, and with no host at all. The remaining tests build GameServices by
 * hand, going from a host without services to an attached but empty container to one that provides
 * them, and check the lookup or error at each stage.
 */
using System.Numerics;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Engine;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Framework;

/// <summary>The game's running state belongs to its host: a new host starts clean, and without one a facade says so.</summary>
public sealed class GameServicesTests
{
    /// <summary>
    /// Gives the event bus row a message type of its own, so no other sender or subscriber can
    /// change its count.
    /// </summary>
    private sealed class Ping : BasicObservable<Ping>
    {
        /// <summary>
        /// Being static, the count survives a change of host; only the subscription is expected to
        /// vanish.
        /// </summary>
        public static int Heard;
    }

    private sealed class FixedSource : IRandomSource
    {
        public float Value() => 0.5f;

        public int Range(int minInclusive, int maxExclusive) => minInclusive;
    }

    /// <summary>A write to one facade, and how to read it back as "changed".</summary>
    public static TheoryData<string, Action, Func<bool>> Facades => new()
    {
        { "game type", () => PebblewingGameManager.GameType = GameType.Normal, () => PebblewingGameManager.GameType != GameType.Unset },
        { "run flag", () => PebblewingGameManager.SkipLevelInterval = 3, () => PebblewingGameManager.SkipLevelInterval != 0 },
        { "run state", () => GameStateManager.CurrentGameState = GameState.InGame, () => GameStateManager.CurrentGameState != GameState.Idle },
        { "revive points", () => ReviveProcessor.AddRevivePoint(new Vector2(3f, 1f)), () => ReviveProcessor.RevivePoints.Count != 0 },
        { "ads provider", () => AdsManager.SetProvider(new FakeAds(true)), () => AdsManager.Provider != null },
        { "random source", () => GameRandom.Source = new FixedSource(), () => GameRandom.Source is FixedSource },
        { "event bus", () => Ping.AddObserver(static _ => Ping.Heard++), () => Sent() },
    };

    // Whether a send reaches a subscriber made earlier.
    private static bool Sent()
    {
        // Compares before and after instead of testing for zero, because Heard may already hold
        // counts from an earlier host. If it stands at 1 and the send reaches nobody, it stays 1
        // and the answer is false.
        var before = Ping.Heard;
        Ping.NotifyObservers();
        return Ping.Heard != before;
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_new_host_starts_with_none_of_the_last_hosts_state(string name, Action write, Func<bool> changed)
    {
        using (new EngineTestHost())
        {
            // The write must first be seen on its own host; otherwise the check on the next host
            // would pass even for a facade that stores nothing.
            write();
            Assert.True(changed(), name + " did not keep its write on its host");
        }

        using (new EngineTestHost())
        {
            Assert.False(changed(), name + " leaked into the next host");
        }
    }

    [Fact]
    public void A_service_built_for_one_host_is_not_found_on_the_next_and_a_later_one_replaces_it()
    {
        // Keeps a reference beyond its host's life, to compare with what the next host hands out.
        SceneManagerLinks kept;
        using (new EngineTestHost())
        {
            var services = GameServices.AttachTo(EngineHost.Current!);
            // Provide returns the very object it was given and files it under its type, which the
            // lookup on the next line confirms.
            var steps = services.Provide(new SceneManagerLinks(PebblewingGame.SceneSteps, static _ => false, static () => { }, static _ => { }));
            Assert.Same(steps, GameServices.Service<SceneManagerLinks>());
            Assert.Equal(PebblewingGame.SceneSteps.Start.Count, GameSceneManager.StartSteps.Count);
            // A second Provide of the same type takes the place of the first, so later lookups
            // must return this one.
            var own = services.Provide(new SceneManagerLinks(GameSceneManager.OwnSteps, static _ => false, static () => { }, static _ => { }));
            Assert.Same(own, GameServices.Service<SceneManagerLinks>());
            kept = steps;
        }

        // With no host live, ServiceOrNull answers null, whereas the facades throw in the same
        // situation.
        Assert.Null(GameServices.ServiceOrNull<SceneManagerLinks>());
        using (new EngineTestHost())
        {
            Assert.NotSame(kept, GameServices.Service<SceneManagerLinks>());
            // The new host comes with links of its own, and StartSteps reads through them, so its
            // count follows OwnSteps again.
            Assert.Equal(GameSceneManager.OwnSteps.Start.Count, GameSceneManager.StartSteps.Count);
        }

        // A fresh GUID in the name keeps simultaneous or repeated runs out of each other's data
        // folder.
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-bare-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A plain EngineHost carries no game services, unlike EngineTestHost above. Declared
            // inside the try, it is disposed before the finally block deletes its folder.
            using var host = new EngineHost(new EngineOptions { DataPath = folder, Headless = true });
            var bare = GameServices.AttachTo(host);
            // Attaching gives the host an empty container: ServiceOrNull answers null for a
            // missing service, while Require throws and names it.
            Assert.Null(GameServices.ServiceOrNull<SceneManagerLinks>());
            Assert.Contains("No SceneManagerLinks was built", Assert.Throws<InvalidOperationException>(() => bare.Require<SceneManagerLinks>()).Message, StringComparison.Ordinal);
            // Nothing built it for this host: reaching it is a wiring fault that names the service, never an empty answer.
            var e = Assert.Throws<InvalidOperationException>(() => GameSceneManager.StartSteps);
            Assert.Contains("No SceneManagerLinks was built for this host", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void Without_a_host_a_facade_refuses_the_write_with_a_message_naming_its_service(string name, Action write, Func<bool> changed)
    {
        // Needs no live host when it runs; the delegate itself must throw, before any state is
        // written.
        var e = Assert.Throws<InvalidOperationException>(write);
        Assert.True(e.Message.Contains("No engine host is live", StringComparison.Ordinal), name + ": " + e.Message);
        // Accepts a service name with at most one dotted part before the closing bracket, such as
        // "asked for GameStateService)", so each facade may name its service in either form.
        Assert.Matches(@"asked for \w+(\.\w+)?\)", e.Message);
        // Reading it back is refused the same way: there is nothing neutral to hand out that a write could be lost in.
        Assert.Throws<InvalidOperationException>(() => changed());
    }

    [Fact]
    public void A_host_the_game_was_not_put_on_refuses_a_facade_and_names_the_service()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-bare-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new Pebblewing.Engine.EngineHost(new Pebblewing.Engine.EngineOptions { DataPath = folder, Headless = true });
            // A host is live here, so the refusal must speak of missing game services and not of a
            // missing host.
            var e = Assert.Throws<InvalidOperationException>(() => GameStateManager.CurrentGameState = GameState.InGame);
            Assert.Contains("has no game services (asked for GameStateService)", e.Message, StringComparison.Ordinal);

            // Services put on the host but never built still name what is missing instead of making an empty state.
            var services = GameServices.AttachTo(host);
            e = Assert.Throws<InvalidOperationException>(() => GameStateManager.CurrentGameState = GameState.InGame);
            Assert.Contains("No GameStateService was built for this host", e.Message, StringComparison.Ordinal);

            // Builds the game's service objects into the attached container; the write refused
            // twice above now succeeds and can be read back.
            PebblewingGame.ProvideServiceObjects(services);
            GameStateManager.CurrentGameState = GameState.InGame;
            Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        }
        finally
        {
            // Directory.Delete throws when the folder does not exist, which would hide the real
            // failure if the host never created it.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
