/*
 * Checks the static facades of the run against two kinds of host: one whose services are wired
 * while the components behind them are absent, and one with no wiring at all. One table, Reads,
 * feeds both theories, so a facade added there is tested for its neutral answer and for its
 * refusal together. Each row carries a delegate rather than a value, because the read has to
 * happen after the test has set up its host. The last test boots a scene holding a warning pool
 * but no HUD, and follows one indicator out of that pool.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run;

/// <summary>
/// The run's facades reach services the folder's wiring builds for each host: with it, each answers as it does
/// while its component is absent; on a host nobody wired, a call is a wiring fault that names what is missing.
/// </summary>
public sealed class RunWiringTests
{
    /// <summary>A read through one facade, the service it reaches and its answer while no component is there.</summary>
    public static TheoryData<string, Func<object?>, object?> Reads => new()
    {
        { nameof(RunSession), static () => RunSession.Current.LiveEventLives, 0 },
        { nameof(RunReportEvents), static () => { RunReports.PlayerScored(); return null; }, null },
        { nameof(RunCameras), static () => RenderCameraComponent.UiCamera, null },
        { nameof(GameplayInput), static () => InputManager.IsLayEggControlPressed(), false },
        { nameof(PebblyPhysicsRegistry), static () => PebblyPhysicsStorage.Count, 0 },
        { nameof(DeathEffectSlot), static () => DeathEffectAnimationHandler.Current, null },
        { nameof(PlayerGhostService), static () => PlayerGhostHandler.CPAdjustment, 0f },
        { nameof(BulletPoolService), static () => BulletPoolManager.GetCurrentPoolCount(), 0 },
        { nameof(EggPoolService), static () => EggPoolManager.GetPoolableObject(Vector2.Zero, EggType.SpecialEgg, counted: false), null },
        { nameof(AnimatedCoinService), static () => AnimatedCoinManager.GetCoinAnimationTime(Vector2.One), 0f },
        { nameof(FeverModeService), static () => FeverModeManager.IsFeverModeActive, false },
        { nameof(ScoreService), static () => ScoreManager.CurrentScore, 0 },
        { nameof(GameplayAnimationService), static () => GameplayAnimationManager.Manager, null },
        { nameof(RevivePointService), static () => ReviveProcessor.RevivePoints.Count, 0 },
        { nameof(RewardedEnemyMarkerPositions), static () => RewardedEnemyMarkerList.GetLevelWidth(), 0f },
        { nameof(TerrainBurstPalette), static () => TerrainBurstColors.For(TerrainType.Concrete), null },
        { nameof(TerrainBurstPoolService), static () => TerrainDescriptionPoolManager.GetPoolableObject<TerrainDestructionController>(Vector2.Zero, 0f), null },
        { nameof(WarningIndicatorService), static () => WarningIndicatorPool.IdleCount, 0 },
        { nameof(GameplayUIService), static () => GameplayUI.ShowWarningIndicator(Vector2.Zero), null },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_wired_host_answers_as_the_game_does_without_the_component(string service, Func<object?> read, object? neutral)
    {
        // The harness has to exist before read() runs, since the row's lambda looks up its service
        // at the moment of the call. Disposing it at the end keeps one row's host from serving the
        // next.
        using var harness = new GameHarness(install: false);
        // Equals compares boxed values by type as well as by value, so a float facade needs 0f in
        // its row: a boxed 0 would not equal it. Two nulls count as equal, which covers the rows
        // without a result.
        Assert.True(Equals(neutral, read()), service + " did not answer neutrally");
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_host_nobody_wired_refuses_the_call_and_names_the_service(string service, Func<object?> read, object? neutral)
    {
        // The neutral answer is part of the shared row but has no meaning here, as the call must
        // not return at all; the discard marks it as deliberately unused.
        _ = neutral;
        UnwiredHost.RefusesNaming(service, () => read());
    }

    [Fact]
    public void Without_the_hud_a_flying_enemy_is_still_announced_by_the_warning_pool_the_hud_was_handed()
    {
        using var harness = new GameHarness(install: false);
        // Only the pool component is put into the booted scene, on an object named Canvas, so an
        // indicator that appears cannot have come through a HUD.
        harness.BootWith(static scene => WarningIndicatorPoolComponent.Create(new SceneObject("Canvas", scene)));
        // Taken before the call, because showing an indicator takes one out of the idle ones: the
        // count afterwards must be exactly one lower.
        var idle = WarningIndicatorPool.IdleCount;

        Assert.NotNull(GameplayUI.ShowWarningIndicator(Vector2.Zero));
        Assert.Equal(idle - 1, WarningIndicatorPool.IdleCount);
    }
}
