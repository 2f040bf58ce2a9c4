/*
 * Drives a whole game through HubGame or FeverGame and reads back what the HUD shows for score,
 * coins, fever heads, fever tiers, enemy warnings and flying coins. A test raises an event through
 * the statically reached PebblewingGameManager, CoinWallet or AnimatedCoinManager, or calls the
 * HUD directly, then compares texts, active flags or positions. A check made before frames are
 * stepped sees the immediate effect, one made after them the animated result. Tests on HubGame
 * call StartRun before they use the HUD; those on FeverGame go straight to it.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Fever;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Hud;

/// <summary>The HUD of the real game in a run: what the hub's reports make it show.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Looked up again on each use, so it follows whichever HUD is current; a missing one stops the
    /// test with a clear message instead of a null reference further on.
    /// </summary>
    private static GameplayUIController Hud => GameplayUI.Current ?? throw new InvalidOperationException("no HUD");

    /// <summary>Frames of half a second on the fixed frame clock, and one more.</summary>
    private const int HalfSecondFrames = 31; // (int)Math.Ceiling(0.5f / (1f / 60f)) + 1;

    [Fact]
    public void TheHudIsTheScreenOfTheRunAndCountsTheScoreOfEachStep()
    {
        using var game = new HubGame();
        var screen = Assert.IsType<GameplayUIController>(game.Scene.GameplayUIController);
        Assert.False(screen.SceneObject.ActiveInHierarchy, "the HUD waits for the run");
        game.StartRun();
        Assert.Same(screen, Hud);
        Assert.True(Hud.SceneObject.ActiveInHierarchy);
        Assert.Equal("0", Hud.ScoreText!.Text);
        Assert.Equal("1", Hud.CurrentLevelText!.Text);
        Assert.Equal("2", Hud.NextLevelText!.Text);

        // No frame is stepped between the three scores, so the later ones arrive before the first
        // one's count has had time to run. Only the final total, one point per step outside fever,
        // has to be on screen ten frames later.
        for (var i = 0; i < 3; i++)
        {
            PebblewingGameManager.HandlePlayerScored();
        }
        // The third step counts up from where the second ended; once the count is done the text is the score.
        game.Step(10);
        Assert.Equal(ScoreManager.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture), Hud.ScoreText.Text);
        Assert.Equal(3, ScoreManager.CurrentScore);
    }

    /// <summary>
    /// The text is read with no frame stepped after the score, so a count-up that needs even one
    /// frame would still show 0 and fail.
    /// </summary>
    [Fact]
    public void AScoreStepWithTheCountOffShowsTheNewScoreInTheSameFrame()
    {
        using var game = new HubGame();
        game.StartRun();
        Hud.ScoreGainAnimationEnabled = false;
        PebblewingGameManager.HandlePlayerScored();
        Assert.Equal("1", Hud.ScoreText!.Text);
    }

    /// <summary>
    /// Each pick-up keeps its own half-second wait. The first is due by frame 31, reached with 12 +
    /// 19 steps; the second, taken at frame 12, is due by frame 43, reached with 12 more.
    /// </summary>
    [Fact]
    public void PickedUpCoinsLandHalfASecondLaterEachAndASetCoinsDropsThemAll()
    {
        using var game = new HubGame();
        game.StartRun();
        var start = CoinManager.CurrentCoinCount;
        string Shown() => Hud.CoinsText!.Text;
        string Line(int coins) => "<sprite=0> " + coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Line(start), Shown());

        GameServices.Service<CoinWallet>().CollectCoin();
        game.Step(12);
        GameServices.Service<CoinWallet>().CollectCoin();
        Assert.Equal(Line(start), Shown());
        // Half a second after the first pick-up its count lands, the second's still waits.
        game.Step(HalfSecondFrames - 12);
        Assert.Equal(Line(start + 1), Shown());
        game.Step(12);
        Assert.Equal(Line(start + 2), Shown());

        // Two more coins are waiting when SetCoins runs. Stepping 33 frames, past the time they
        // would have landed, shows that they are discarded and not just delayed: the text stays at
        // 7 and nothing is pending.
        GameServices.Service<CoinWallet>().CollectCoin();
        GameServices.Service<CoinWallet>().CollectCoin();
        Hud.SetCoins(7);
        game.Step(HalfSecondFrames + 2);
        Assert.Equal(Line(7), Shown());
        Assert.Equal(0, Hud.PendingCoinTexts);
    }

    /// <summary>
    /// Counts from 0 to 3 light that many heads; the values tried outside that range, 4 and -1,
    /// light none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void HeadsShowThePerfectLandingsTowardsFever(int count, int shown)
    {
        using var game = new HubGame();
        game.StartRun();
        // Two heads are lit first, so the rows expecting 0 prove that lit heads are cleared, not
        // merely that none was ever shown.
        Hud.SetHeadCount(2);
        Hud.SetHeadCount(count);
        Assert.Equal(shown, Hud.ShownHeads);
    }

    /// <summary>
    /// The three fevers must follow each other in one game, because the tier rises with each
    /// trigger: 2x, then 3x, then 4x. Each of the first two is run out before the next, which also
    /// checks that its display is taken down.
    /// </summary>
    [Fact]
    public void FeverShowsItsTierMultiplierAndTheBadgeAnimatesInTheHigherTiers()
    {
        using var game = new FeverGame();
        var hud = Hud;

        // First fever: tier 1, the plain multiplier line and no badge.
        game.TriggerFever();
        Assert.Equal(PerfectLandingUIController.ShowTrigger, "Show");
        Assert.Equal("gameplay.landing_fever", hud.PerfectLandingUI!.ShownTerm);
        Assert.True(hud.TierOneMultiplierText!.SceneObject.ActiveSelf);
        Assert.Equal("2x", hud.TierOneMultiplierText.Text);
        Assert.False(hud.FeverBadge!.SceneObject.ActiveSelf);
        game.RunOutFever();
        Assert.False(hud.TierOneMultiplierText.SceneObject.ActiveSelf);
        Assert.Equal(0, hud.ShownHeads);

        // Second fever: tier 2, the badge with its pulse and the score's backing with its shine.
        game.TriggerFever();
        Assert.False(hud.TierOneMultiplierText.SceneObject.ActiveSelf);
        Assert.True(hud.FeverBadge.SceneObject.ActiveSelf);
        Assert.True(hud.ScoreBacking!.SceneObject.ActiveSelf);
        Assert.Equal("3x", hud.FeverBadgeText!.Text);
        // Kept as the reference for two checks: nine frames on (0.15 s) the badge must be more
        // than 10 wider, and once the fever has run out it must be back at exactly this size.
        var rest = hud.FeverBadge.SizeDelta;
        game.Game.Step(9);
        Assert.True(hud.FeverBadge.SizeDelta.X > rest.X + 10f, "the badge pulses");
        Assert.True(hud.ScoreShine!.AnchoredPosition.Y > 0f, "the shine sweeps");
        // Either state passes, so the check does not depend on whether the entrance has already
        // given way to idle after nine frames. The third fever is checked only two frames in and
        // must be in its own state.
        Assert.True(hud.TierAnimator!.IsInState(HudAnimations.Tier2State) || hud.TierAnimator.IsInState(HudAnimations.IdleState));
        game.RunOutFever();
        Assert.False(hud.FeverBadge.SceneObject.ActiveSelf);
        Assert.False(hud.ScoreBacking.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(0f, -GameplayUIController.SCORE_TEXT_WHITE_IMAGE_SLIDER_OFFSET), hud.ScoreShine.AnchoredPosition);
        Assert.Equal(rest, hud.FeverBadge.SizeDelta);

        // Third fever: tier 3 fires its own entrance.
        game.TriggerFever();
        game.Game.Step(2);
        Assert.Equal("4x", hud.FeverBadgeText.Text);
        Assert.True(hud.TierAnimator.IsInState(HudAnimations.Tier3State));
    }

    [Fact]
    public void APerfectLandingOutsideFeverShowsThePerfectBannerAndAHead()
    {
        using var game = new FeverGame();
        PebblewingGameManager.HandlePlayerFeverIncrement();
        Assert.Equal("gameplay.landing_perfect", Hud.PerfectLandingUI!.ShownTerm);
        Assert.Equal(LocalisationManager.Localise("gameplay.landing_perfect"), Hud.PerfectLandingUI.Text!.Text);
        // The heads are compared with the fever manager's own count, so the test does not fix how
        // much one landing adds; the next check rules out both being zero.
        Assert.Equal(FeverModeManager.CurrentFeverModeTriggerCount, Hud.ShownHeads);
        Assert.True(Hud.ShownHeads >= 1);
    }

    [Fact]
    public void WarningsComeFromThePoolUntilItIsEmptyAndAreAllTakenOffTogether()
    {
        using var game = new HubGame();
        game.StartRun();
        var bird = game.Bird.Transform.Position;
        var shown = new List<SceneObject>();
        // The five requests lie 12 units ahead of the bird, at heights 0 to 4 above it. Null
        // answers are skipped, so the list holds granted markers in request order: index 0 at the
        // bird's height, index 2 two units higher.
        for (var i = 0; i < 5; i++)
        {
            var marker = PebblewingGameManager.ShowFlyingEnemyWarning(bird + new Vector2(12f, i));
            if (marker != null)
            {
                shown.Add(marker);
            }
        }
        // The pool holds three; the rest get nothing and nothing is shown for them.
        Assert.Equal(3, shown.Count);
        Assert.All(shown, m => Assert.True(m.ActiveInHierarchy));
        Assert.True(Hud.FlyingEnemyIndicator!.SceneObject.ActiveSelf);
        // A higher enemy has its marker higher up the screen (canvas y runs down).
        var y0 = shown[0].GetComponent<UiImage>()!.AnchoredPosition.Y;
        var y2 = shown[2].GetComponent<UiImage>()!.AnchoredPosition.Y;
        Assert.True(y2 < y0);

        PebblewingGameManager.HideFlyingEnemyWarning();
        Assert.All(shown, m => Assert.False(m.ActiveSelf));
        Assert.False(Hud.FlyingEnemyIndicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACoinTakenInTheRunFliesToTheCounterAndArrivesOnce()
    {
        using var game = new HubGame();
        game.StartRun();
        var manager = AnimatedCoinManager.Manager!;
        var pool = manager.CoinHandler!.Pool!;
        // Counted before the coin starts, as the baseline for both pool checks: one fewer during
        // the flight, and the same number again after the landing.
        var idle = pool.GetCurrentPoolCount();
        Assert.True(manager.TryDestination(out var counter), "the HUD's coin icon is the destination");

        GameServices.Service<CoinWallet>().CollectCoin();
        AnimatedCoinManager.AnimateCoin();
        Assert.Equal(idle - 1, pool.GetCurrentPoolCount());
        // Single throws unless exactly one coin is flying, so this also checks that one call
        // started one coin.
        var coin = pool.ObjectTotality.Select(p => (AnimatedCoin)p.ReferencedComponent!).Single(c => c.IsFlying);
        var start = Vector2.Distance(coin.Position, counter);
        game.Step(3);
        Assert.True(Vector2.Distance(coin.Position, counter) < start, "the coin heads for the counter");
        Assert.Equal(AnimatedCoin.TrailCopies, coin.VisibleTrail);

        game.Until(() => !coin.IsFlying, 120, "the coin arriving");
        Assert.Equal(idle, pool.GetCurrentPoolCount());
        // The coin may end anywhere within its MinDistance of the counter, not exactly on it; the
        // extra 0.001 absorbs float rounding.
        Assert.True(Vector2.Distance(coin.Position, counter) <= coin.MinDistance + 0.001f);
    }
}
