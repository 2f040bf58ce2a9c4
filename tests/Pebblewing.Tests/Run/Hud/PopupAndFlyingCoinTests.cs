/*
 * Checks the score popups that rise during fever and the timing, caching and trail of coins flying
 * to the HUD's counter. Scores and coins are triggered through static managers, and the results
 * are read from the object pools: an object outside its pool is in play, so pool counts show how
 * many have started or finished. Coins of a batch first wait in the manager, counted by
 * WaitingCount, and leave the pool only when their start time comes, which is why the tests step
 * exact numbers of frames.
 */
using System.Numerics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Fever;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Hud;

/// <summary>Fever score popups and the flying coins' timing, in the real game.</summary>
public sealed class PopupAndFlyingCoinTests
{
    /// <summary>
    /// The popups now on screen, found as the pool's objects that are not in the pool. The list is
    /// built afresh on each call, so call it again after stepping frames.
    /// </summary>
    private static List<ScoreGainAnimationComponent> Playing() =>
        GameplayAnimationManager.Manager!.Pool!.ObjectTotality
            .Where(p => !p.IsInPool)
            .Select(p => (ScoreGainAnimationComponent)p)
            .ToList();

    [Fact]
    public void FiveStepsInOneFeverStackOrdersZeroToFourAndAStepOutsideFeverStartsThemAgain()
    {
        using var game = new FeverGame();
        game.TriggerFever();
        for (var i = 0; i < 5; i++)
        {
            PebblewingGameManager.HandlePlayerScored();
        }
        // No frame has run since the five scores, so all five popups are still in play. Their
        // orders are sorted before comparing because the pool need not list them in the order they
        // were shown.
        var popups = Playing();
        Assert.Equal([0, 1, 2, 3, 4], popups.Select(p => p.SortingOrder).Order());
        // Each later popup is drawn over the earlier ones, its shadow included.
        var byOrder = popups.OrderBy(p => p.SortingOrder).ToList();
        for (var i = 1; i < byOrder.Count; i++)
        {
            Assert.True(byOrder[i].Text!.OrderInLayer > byOrder[i - 1].Text!.OrderInLayer);
        }
        // The first fever's 2x multiplier turns a one-point step into +2.
        Assert.All(popups, p => Assert.Equal("+2", p.Text!.Text));

        // They rise and go back to the pool when their animation ends.
        game.Game.Step((int)(HudAnimations.PopupLength * 60f) + 5);
        Assert.Empty(Playing());

        // A score outside fever shows no popup but puts the sorting order back to 0, so the next
        // fever's first popup starts at the bottom of the stack again.
        game.RunOutFever();
        PebblewingGameManager.HandlePlayerScored();
        Assert.Empty(Playing());
        Assert.Equal(0, GameplayAnimationManager.Manager!.ScoreGainSortingOrder);

        game.TriggerFever();
        PebblewingGameManager.HandlePlayerScored();
        Assert.Equal(0, Assert.Single(Playing()).SortingOrder);
    }

    [Fact]
    public void StepsOutsideFeverShowNoPopup()
    {
        using var game = new FeverGame();
        for (var i = 0; i < 3; i++)
        {
            PebblewingGameManager.HandlePlayerScored();
        }
        Assert.Empty(Playing());
    }

    /// <summary>
    /// The rows fit one second shared among the coins, held between 0.02 and the default 0.1: 20
    /// coins give 1/20 = 0.05, 8 would give 0.125 and are cut to 0.1, 200 would give 0.005 and are
    /// raised to 0.02.
    /// </summary>
    [Theory]
    [InlineData(5, 0.1f)]
    [InlineData(50, 0.02f)]
    [InlineData(200, 0.02f)]
    [InlineData(8, 0.1f)]
    [InlineData(20, 0.05f)]
    public void ABatchSpreadsItsCoinsAtTheDefaultIntervalButNeverFasterThanTheMinimum(int count, float interval)
    {
        Assert.Equal(interval, AnimatedCoinManager.BatchInterval(count, 0.1f), 5);
    }

    [Fact]
    public void FiveCoinsFromThreeHundredUnitsAwayAfterHalfASecondTakeThreePointNineSeconds()
    {
        using var game = new HubGame();
        game.StartRun();
        var manager = AnimatedCoinManager.Manager!;
        Assert.True(manager.TryDestination(out var counter));
        var canvas = GameplayUI.Current!.SceneObject.GetComponentInParent<Canvas>()!;
        var camera = RenderCameraComponent.MainCamera!;
        // The counter's position is in coin units, so it is scaled to canvas pixels before 300
        // units are added; the point then goes through the screen to the world position that the
        // animation calls take.
        var away = (counter * AnimatedCoinManagerComponent.PixelsPerUnit) + new Vector2(300f * AnimatedCoinManagerComponent.PixelsPerUnit, 0f);
        var world = camera.ScreenToWorld(canvas.CanvasToScreen(away));

        Assert.Equal(3.0f, AnimatedCoinManager.GetCoinAnimationTime(world), 2);
        // The total runs to the last landing: 0.5 s delay, four gaps of 0.1 s between five coins,
        // and 3.0 s of flight make 3.9 s.
        var total = AnimatedCoinManager.AnimateMassCoinWithPosition(5, world, 0.5f);
        Assert.Equal(3.9f, total, 2);
        Assert.Equal(5, manager.WaitingCount);

        // They start at 0.5, 0.6, ... 0.9 s.
        var pool = manager.CoinHandler!.Pool!;
        var idle = pool.GetCurrentPoolCount();
        // Frame 29 is 0.483 s, just before the first start; frame 31 is 0.517 s, just after it;
        // frame 55 is 0.917 s, after the fifth start at 0.9 s. With 3 s of flight none has landed
        // by then, so all five are missing from the pool.
        game.Step(29);
        Assert.Equal(idle, pool.GetCurrentPoolCount());
        game.Step(2);
        Assert.Equal(idle - 1, pool.GetCurrentPoolCount());
        game.Step(24);
        Assert.Equal(0, manager.WaitingCount);
        Assert.Equal(idle - 5, pool.GetCurrentPoolCount());
    }

    [Fact]
    public void CachedCoinsFlyOnceAndOnlyWhenThereAreAny()
    {
        using var game = new HubGame();
        game.StartRun();
        var manager = AnimatedCoinManager.Manager!;
        Assert.False(AnimatedCoinManager.TryAnimatingCacheCoins(0f));
        Assert.Equal(0, manager.WaitingCount);
        AnimatedCoinManager.AddCacheAnimation(20);
        Assert.True(AnimatedCoinManager.TryAnimatingCacheCoins(0f));
        Assert.Equal(20, manager.WaitingCount);
        // The successful call used up the cache, so a second one finds nothing to fly.
        Assert.False(AnimatedCoinManager.TryAnimatingCacheCoins(0f));
    }

    [Fact]
    public void WithTheTrailSwitchOffCoinsFlyWithoutATrailAndWithoutACounterNoneStarts()
    {
        using var game = new HubGame();
        game.StartRun();
        var manager = AnimatedCoinManager.Manager!;
        var pool = manager.CoinHandler!.Pool!;
        QualityManager.SetPreset(QualityPreset.Low);
        AnimatedCoinManager.AnimateCoin();
        game.Step(4);
        var coin = pool.ObjectTotality.Select(p => (AnimatedCoin)p.ReferencedComponent!).Single(c => c.IsFlying);
        Assert.Equal(0, coin.VisibleTrail);

        // The HUD hidden: no counter on screen, so no coin flies.
        var idle = pool.GetCurrentPoolCount();
        // The first coin may still be out, so the pool is compared with a count taken just before,
        // not with a full pool.
        GameplayUI.Current!.SceneObject.SetActive(false);
        AnimatedCoinManager.AnimateCoin();
        Assert.Equal(idle, pool.GetCurrentPoolCount());
    }
}
