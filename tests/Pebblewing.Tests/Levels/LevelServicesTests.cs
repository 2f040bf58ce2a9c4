/*
 * Calls the static level facades on two kinds of host, one with no services and one composed by
 * GameHarness but without level components. A shared table pairs a service name with a call that
 * reaches it, and two theories run its rows: the first expects a refusal naming the service, the
 * second expects no exception. The last test then checks returned values, since a call that does
 * not throw could still give a wrong answer.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Tests.Persistence;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// The levels' facades forward to services the composition root builds for each host: on a composed host they answer
/// as the game's rules say while no component is there, and on a host nobody composed they name what is missing
/// instead of making an empty state nobody keeps.
/// </summary>
public sealed class LevelServicesTests
{
    /// <summary>A facade call, and the service it reaches.</summary>
    public static TheoryData<string, Action> Calls => new()
    {
        { nameof(LevelProgressionService), static () => LevelProgressionManager.CurrentClassicLevel = 4 },
        { nameof(LevelCatalogueService), static () => LevelInfoDatabaseManager.TotalLevels() },
        { nameof(CurrentLevelService), static () => CurrentLevelTracker.LastPlayedLevel = 3 },
        { nameof(LevelMappingService), static () => LevelProgressionMapping.LastLevel = 10 },
        { nameof(CheckpointNumbering), static () => CheckpointTrigger.CurrentCheckpointIndex = 2 },
        { nameof(MiniGameService), static () => MiniGameManager.HandleWillSkipLevel(6) },
        { nameof(MiniGameCoinCount), static () => MiniGameProcessor.ProcessStartLevel() },
        { nameof(ChallengeSourceService), static () => ChallengeSources.Use(null) },
        { nameof(LevelReportEvents), static () => LevelReports.LevelEndCrossed() },
        { nameof(LevelPieceCatalogueService), static () => LevelPieceCatalogue.Find("PC3") },
        { nameof(LevelPiecePoolService), static () => LevelPiecePoolManager.UnpoolLevelPiece("PC3") },
        { nameof(LevelThemeService), static () => LevelThemeManager.UpdateToRandomTheme() },
        { nameof(LevelThemeDatabaseService), static () => LevelThemesDatabaseManager.Find("Forest") },
        { nameof(LevelThemeUpdateService), static () => LevelThemeUpdateManager.UpdateLevelThemeOnStart() },
        { nameof(ParallaxBackgroundService), static () => ParallaxBackgroundManager.ResetParallax() },
        { nameof(BuddyRescueKeyDestination), static () => _ = AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController },
        { nameof(BasicsTutorialService), static () => _ = BasicsTutorialManager.IsShowingTutorial },
    };

    /// <summary>
    /// The table holds lambdas, so building it touches no facade; the call is made only under the
    /// check. A new facade gets both this test and the next one from a single row in Calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void A_host_nobody_composed_refuses_the_call_and_names_the_service(string service, Action call)
    {
        UnwiredHost.RefusesNaming(service, call);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_composed_host_takes_the_call_with_no_component_there(string service, Action call)
    {
        // The harness has to exist before the call, because the facade finds its service on the
        // composed host.
        using var harness = new GameHarness(install: false);
        var e = Record.Exception(call);
        // Recording the exception lets the failure message start with the service's name, which
        // the exception alone might not show.
        Assert.True(e == null, service + ": " + e);
    }

    [Fact]
    public void With_no_component_the_answers_are_the_neutral_ones()
    {
        using var harness = new GameHarness(install: false);
        // This write has no component to keep it, so the 4 is dropped and the level reads back as
        // 1, not 4 or 0.
        LevelProgressionManager.CurrentClassicLevel = 4;
        MiniGameManager.SetDidFinishMinigameForCurrentWorld(true);

        Assert.Equal(1, LevelProgressionManager.CurrentClassicLevel);
        Assert.False(LevelProgressionManager.AllLevelsFinished);
        Assert.Equal(0, LevelInfoDatabaseManager.TotalLevels());
        // An empty catalogue answers with position 0 and a null row, so callers must be ready for
        // a missing row.
        Assert.Equal(0, LevelInfoDatabaseManager.GetEnabledPositionFrom(1, out var row));
        Assert.Null(row);
        Assert.False(MiniGameManager.IsNextLevelMinigame);
        Assert.Null(ChallengeSources.Source);
        Assert.Null(LevelPiecePoolManager.UnpoolLevelPiece("PC3"));
        // Null is passed on purpose: with no pool the answer must be false, without an exception.
        Assert.False(LevelPiecePoolManager.PoolLevelPiece(null!));
        Assert.Null(LevelThemesDatabaseManager.Database);
        Assert.Null(LevelThemeUpdateManager.Sequence);
        Assert.Null(ParallaxBackgroundManager.Manager);
        Assert.Null(AnimatedBuddyRescueKeyManagerComponent.DestinationKeyController);
        Assert.Null(BasicsTutorialManager.Manager);
        Assert.False(BasicsTutorialManager.IsShowingTutorial);
        // No mini-game was started on this host, so completing a level yields 0.
        Assert.Equal(0, MiniGameProcessor.ProcessLevelComplete());
    }
}
