/*
 * Feeds hand-made GameConfig values to the fever component of a running FeverGame and checks what
 * the static FeverModeManager then answers. Two tests listen to ErrorReport just around UseConfig,
 * so what they collect comes from reading that config, and then try to start fever under it. The
 * third detaches the component from the facade and puts it back at the end.
 */
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Fever;

/// <summary>A fever configuration that could not work is caught where it is read: reported, and never a crash.</summary>
public sealed class FeverConfigTests
{
    /// <summary>
    /// The defaults form a workable config, so a test spoils just the value it passes in.
    /// </summary>
    private static GameConfig Config(string multipliers, int triggerCount = 3, float duration = 6f) => new()
    {
        ShootyModeTriggerCount = triggerCount,
        ShootyModeDuration = duration,
        TieredShootyModeMultiplier = multipliers,
        TieredShootyModeMinSpeed = 5f,
        TieredShootyModeMaxSpeed = 10f,
    };

    /// <summary>
    /// Four fevers run against a list of at most three tiers. "2/3" gives 2, 3, 3, 3 because the
    /// last tier repeats. In "2/x/4" the unreadable entry ends the list, so the 4 behind it is not
    /// used.
    /// </summary>
    [Theory]
    [InlineData("2/3/4", new[] { 2, 3, 4, 4 }, false)]
    [InlineData("2/3", new[] { 2, 3, 3, 3 }, true)]
    [InlineData("7", new[] { 7, 7, 7, 7 }, true)]
    [InlineData("2/x/4", new[] { 2, 2, 2, 2 }, true)]
    public void FewerThanThreeTiersKeepTheLastTierThereIs(string multipliers, int[] perFever, bool reported)
    {
        using var game = new FeverGame();
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        game.Fever.UseConfig(Config(multipliers));
        ErrorReport.Reported -= reports.Add;

        foreach (var multiplier in perFever)
        {
            game.TriggerFever();
            Assert.Equal(multiplier, FeverModeManager.CurrentFeverModeTier.FeverModeScoreMultiplier);
            // TriggerFever asserts that no fever is running, so each one has to be stopped before
            // the next can climb.
            FeverModeManager.StopFeverMode();
        }
        Assert.Equal(reported, reports.Exists(r => r.Contains("TieredShootyModeMultiplier", StringComparison.Ordinal)));
        // The speed span 10 - 5 = 5 over nine steps, unchanged by a short or broken multiplier
        // list.
        Assert.Equal(5f / 9f, FeverModeManager.PerfectLandingPlayerSpeedIncrement, 5);
    }

    [Theory]
    [InlineData(0, 6f)]
    [InlineData(-2, 6f)]
    [InlineData(3, 0f)]
    [InlineData(3, float.NaN)]
    public void AZeroTriggerCountOrLengthTurnsFeverOffAndIsReported(int triggerCount, float duration)
    {
        using var game = new FeverGame();
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        game.Fever.UseConfig(Config("2/3/4", triggerCount, duration));
        ErrorReport.Reported -= reports.Add;

        Assert.Contains(reports, r => r.Contains("Fever mode is off", StringComparison.Ordinal));
        // Ten increments are well past a trigger count of 3, so the rows with a bad duration would
        // start fever here if it were still on.
        for (var i = 0; i < 10; i++)
        {
            PebblewingGameManager.HandlePlayerFeverIncrement();
            game.Step();
            Assert.False(FeverModeManager.IsFeverModeActive);
        }
        Assert.False(game.Bird.Fever.IsShooting);
        Assert.Equal(0, FeverModeManager.CurrentFeverModeTriggerCount);
        Assert.False(game.Game.Bird.IsDead);
    }

    [Fact]
    public void WithoutItsComponentTheFacadeIsNeutral()
    {
        using var game = new FeverGame();
        var component = game.Fever;
        // The facade is static, so the component is kept in a local and set again before the game
        // is disposed.
        FeverModeManager.SetManager(null);
        PebblewingGameManager.HandlePlayerFeverIncrement();
        FeverModeManager.ActivateFeverModeDirectly();
        Assert.False(FeverModeManager.IsFeverModeActive);
        Assert.Equal(default, FeverModeManager.CurrentFeverModeTier);
        Assert.Equal(0, FeverModeManager.CurrentFeverModeTriggerCount);
        Assert.Equal(0f, FeverModeManager.FeverModeRemainingDuration);
        FeverModeManager.SetManager(component);
    }
}
