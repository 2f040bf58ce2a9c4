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
        QualityManager.SetPreset(desktop ? QualityPreset.Desktop : QualityPreset.Low);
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

    [Theory]
    [InlineData(2016, "b")]   // the highest year reached; of the two 2016 presets the first listed
    [InlineData(2015, "c")]
    [InlineData(2013, "d")]
    [InlineData(2012, null)]  // none reached: a fresh preset with the defaults
    public void The_chosen_preset_is_the_highest_year_the_device_reaches_the_first_listed_of_equal_years(int deviceYear, string? expected)
    {
        QualityPreset[] presets =
        [
            new() { Name = "d", TargetYear = 2013 },
            new() { Name = "b", TargetYear = 2016 },
            new() { Name = "c", TargetYear = 2015 },
            new() { Name = "b2", TargetYear = 2016 },
            new() { Name = "future", TargetYear = 2020 },
        ];

        var chosen = QualityPreset.Choose(presets, deviceYear);

        Assert.Equal(expected ?? new QualityPreset().Name, chosen.Name);
        Assert.Equal(expected != null, presets.Contains(chosen));
    }
}
