/*
 * Drives the ads facade with no provider, with a fake provider whose outcome is fixed, and through
 * the level counters under a clock the test moves by hand. xUnit builds the class anew for each
 * case, so every case gets its own engine host from the constructor and Dispose ends it
 * afterwards.
 */
using Pebblewing.Ads;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>The ads facade the revive pays through: neutral without a provider, and the level counters.</summary>
public sealed class AdsManagerTests : IDisposable
{
    // The facades keep their state in the running host.
    private readonly EngineTestHost _Host;

    public AdsManagerTests()
    {
        _Host = new EngineTestHost();
    }

    public void Dispose()
    {
        _Host.Dispose();
    }

    [Fact]
    public void Without_a_provider_nothing_is_available_and_every_show_fails_at_once()
    {
        var outcomes = new List<string>();

        Assert.False(AdsManager.IsRVAvailable());
        AdsManager.ShowRV("revive", () => outcomes.Add("rv ok"), () => outcomes.Add("rv failed"), "PC1");
        AdsManager.ShowInterstitialForRV("revive", () => outcomes.Add("interstitial ok"), () => outcomes.Add("interstitial failed"));

        // The list is compared right after the calls, so both failure callbacks must have run
        // before their show returned, and neither success callback may have run.
        Assert.Equal(new[] { "rv failed", "interstitial failed" }, outcomes);
    }

    [Theory]
    [InlineData(true, "done")]
    [InlineData(false, "failed")]
    public void A_registered_provider_shows_the_video_and_reports_its_outcome(bool completes, string expected)
    {
        var outcome = string.Empty;
        AdsManager.SetProvider(new FakeAds(completes));

        Assert.True(AdsManager.IsRVAvailable());
        AdsManager.ShowRV(DeathFlow.REVIVE_PLACEMENT, () => outcome = "done", () => outcome = "failed", null);

        Assert.Equal(expected, outcome);
    }

    /// <summary>
    /// The second and third rows each change one condition of the first, the state or the game
    /// type, and either change alone keeps both counters at zero.
    /// </summary>
    [Theory]
    [InlineData(GameState.InGame, GameType.Normal, 1, 7)]
    [InlineData(GameState.Death, GameType.Normal, 0, 0)]
    [InlineData(GameState.InGame, GameType.DailyChallenge, 0, 0)]
    public void Deaths_and_play_time_count_only_in_a_running_normal_level(GameState state, GameType type, int deaths, int seconds)
    {
        // The lambda captures the variable, not its value, so reassigning it below moves the
        // facade's clock without waiting.
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        AdsManager.UtcNow = () => now;
        GameServices.Current!.Provide<IAdPlayFacts>(new PebblewingGame.HubAdPlayFacts());
        GameStateManager.CurrentGameState = state;
        PebblewingGameManager.GameType = type;

        AdsManager.DidStartLevel();
        now = now.AddSeconds(7.6);
        AdsManager.DidPlayerDie();

        // Read before the level finishes, since finishing clears both counters. The 7.6 seconds
        // played count as 7: the fraction is dropped, not rounded up to 8.
        Assert.Equal(deaths, AdsManager.LevelDeathCount);
        Assert.Equal(seconds, AdsManager.LevelPlayTimeSeconds);
        AdsManager.DidFinishLevel();
        Assert.Equal(0, AdsManager.LevelDeathCount);
        Assert.Equal(0, AdsManager.LevelPlayTimeSeconds);
    }
}
