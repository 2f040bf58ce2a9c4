using System.Numerics;
using Pebblewing.Ads;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Engine;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Framework;

/// <summary>The game's running state belongs to its host: a new host starts clean, and no host means neutral answers.</summary>
public sealed class GameServicesTests
{
    private sealed class Ping : BasicObservable<Ping>
    {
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
        { "game scene steps", () => GameSceneManager.UseSteps(PebblewingGame.SceneSteps), () => GameSceneManager.StartSteps.Count != GameSceneManager.OwnSteps.Start.Count },
        { "event bus", () => Ping.AddObserver(static _ => Ping.Heard++), () => Sent() },
    };

    // Whether a send reaches a subscriber made earlier.
    private static bool Sent()
    {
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
            write();
            Assert.True(changed(), name + " did not keep its write on its host");
        }

        using (new EngineTestHost())
        {
            Assert.False(changed(), name + " leaked into the next host");
        }
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void Without_a_host_a_facade_answers_neutrally_and_forgets_its_writes(string name, Action write, Func<bool> changed)
    {
        write();
        Assert.False(changed(), name + " kept a write made without a host");
    }
}
