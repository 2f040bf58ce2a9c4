using Pebblewing.Flow;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Hud;

/// <summary>The quality preset decides the HUD's score count and the flying coins' trail in the real game.</summary>
public sealed class QualitySwitchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLowPresetShowsTheNewScoreAtOnceAndCoinsWithoutATrailTheDesktopCountsAndTrails(bool desktop)
    {
        using var game = new HubGame();
        QualityManager.UsePreset(desktop ? QualityPreset.Desktop : QualityPreset.Low);
        game.StartRun();
        var hud = GameplayUI.Current!;
        Assert.True(hud.ScoreGainAnimationEnabled, "the HUD's own count is on: only the preset decides");

        for (var i = 0; i < 5; i++)
        {
            PebblewingGameManager.HandlePlayerScored();
        }
        var score = ScoreManager.CurrentScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The low preset writes the new value in the same frame; the desktop counts up to it.
        Assert.Equal(!desktop, hud.ScoreText!.Text == score);
        game.Step(10);
        Assert.Equal(score, hud.ScoreText.Text);

        var pool = AnimatedCoinManager.Manager!.CoinHandler!.Pool!;
        AnimatedCoinManager.AnimateCoin();
        game.Step(4);
        var coin = pool.ObjectTotality.Select(p => (AnimatedCoin)p.ReferencedComponent!).Single(c => c.IsFlying);
        Assert.Equal(desktop, coin.ShowTrail);
        Assert.Equal(desktop ? AnimatedCoin.TrailCopies : 0, coin.VisibleTrail);
    }
}
