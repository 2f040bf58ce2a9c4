/*
 * Drives fever through its whole life on FeverGame's strip and reads the results from
 * FeverModeManager, the bird and its bullets. Triggers add up to a count, reaching the trigger
 * count starts a fever at the next tier, and time, a stop, a death or a scene reload ends it and
 * clears the count. The tier outlives a fever within a level, but goes back to default on a new
 * level or a revive. Most tests start fever with TriggerFever, which needs no terrain; the landing
 * tests play real fever blocks. The last two tests set the same wall before the bird with and
 * without fever.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Fever;

/// <summary>Fever mode on the real game: perfect landings start it, its time ends it, each fever of a level climbs a tier.</summary>
public sealed class FeverModeTests
{
    [Fact]
    public void PerfectLandingsOnFeverBlocksStartFeverOnTheTriggerCount()
    {
        using var game = new FeverGame();
        var count = game.Fever.ConfigData.FeverModeTriggerCount;
        // Pins the configured count at three, so the loop below makes two landings and the one
        // after it starts fever.
        Assert.Equal(3, count);
        var baseSpeed = game.Bird.CurrentSpeed;
        for (var landing = 1; landing < count; landing++)
        {
            game.LandOnFeverBlock();
            Assert.Equal(landing, FeverModeManager.CurrentFeverModeTriggerCount);
            Assert.False(FeverModeManager.IsFeverModeActive);
            Assert.False(game.Bird.Fever.IsShooting);
            // Nothing may fly before the trigger count is reached, however close the count is.
            Assert.Empty(game.BulletsInFlight());
        }
        // Tiered fever: each perfect landing adds one speed step.
        Assert.Equal(baseSpeed + ((count - 1) * FeverModeManager.PerfectLandingPlayerSpeedIncrement), game.Bird.CurrentSpeed, 4);

        game.LandOnFeverBlock();

        Assert.True(FeverModeManager.IsFeverModeActive);
        // The pair is the tier and its score multiplier: first tier, double score.
        Assert.Equal(new FeverModeTierData(1, 2), FeverModeManager.CurrentFeverModeTier);
        // The count stays at three while fever runs and is cleared when it ends.
        Assert.Equal(count, FeverModeManager.CurrentFeverModeTriggerCount);
        Assert.Equal(1, game.Bird.Fever.ShootingTier);
        Assert.NotEmpty(game.BulletsInFlight());
        Assert.True(game.Bird.Fever.ShootyBar!.IsShown);
        Assert.True(game.Bird.Fever.IsFeverAuraShown);
        Assert.False(game.Bird.IsTrailEnabled);
    }

    [Fact]
    public void ASecondLandingWithoutALayInBetweenDoesNotCount()
    {
        using var game = new FeverGame();
        game.LandOnFeverBlock();
        Assert.Equal(1, FeverModeManager.CurrentFeverModeTriggerCount);
        // This flag is still set from the landing, as no egg has been laid since, and it is what
        // marks the next touch as the same landing.
        Assert.True(game.Bird.DidGainPerfectLanding);

        // Bounced off the top once more without laying: still the same landing.
        game.Bird.Fever.HandleFeverTerrainActivate();
        Assert.Equal(1, FeverModeManager.CurrentFeverModeTriggerCount);
    }

    [Fact]
    public void EachFeverOfALevelClimbsOneTierAndTheFourthStaysAtTheTop()
    {
        using var game = new FeverGame();
        // Tier and multiplier for four fevers in a row; the fourth repeats the third because there
        // is no higher tier.
        var expected = new[] { new FeverModeTierData(1, 2), new FeverModeTierData(2, 3), new FeverModeTierData(3, 4), new FeverModeTierData(3, 4) };
        foreach (var tier in expected)
        {
            game.TriggerFever();
            Assert.Equal(tier, FeverModeManager.CurrentFeverModeTier);
            Assert.Equal(tier.FeverModeTier, game.Bird.Fever.ShootingTier);

            // A score step in fever is worth the level number times the tier's multiplier.
            var before = ScoreManager.CurrentScore;
            PebblewingGameManager.HandlePlayerScored();
            // The 1 is the level number, FeverGame's default, so the first fever adds 2 and the
            // last two add 4 each.
            Assert.Equal(before + (1 * tier.FeverModeScoreMultiplier), ScoreManager.CurrentScore);

            // The fever has to end by itself before the next pass, since TriggerFever refuses to
            // start while one is active.
            game.RunOutFever();
            Assert.Equal(0, FeverModeManager.CurrentFeverModeTriggerCount);
            Assert.False(game.Bird.Fever.IsShooting);
            Assert.False(game.Bird.Fever.ShootyBar!.IsShown);
            Assert.True(game.Bird.IsTrailEnabled);
            // Between fevers the tier is kept.
            Assert.Equal(tier, FeverModeManager.CurrentFeverModeTier);
        }
    }

    [Fact]
    public void FeverLastsItsConfiguredTime()
    {
        using var game = new FeverGame();
        game.TriggerFever();
        // Time is counted at 60 frames a second. A length of 6 seconds would give 360 frames,
        // checked after 358, when fever still runs, and after 362, when it is over.
        var frames = (int)(game.Fever.ConfigData.FeverModeDuration * 60f);
        game.Step(frames - 2);
        Assert.True(FeverModeManager.IsFeverModeActive);
        // Two frames should be left; the upper bound of three allows for one frame of rounding.
        Assert.InRange(FeverModeManager.FeverModeRemainingDuration, 0f, 3f / 60f);
        game.Step(4);
        Assert.False(FeverModeManager.IsFeverModeActive);
    }

    [Fact]
    public void ADeathEndsTheFeverAndTheVolleys()
    {
        using var game = new FeverGame();
        var activity = new List<bool>();
        // A named local function rather than a lambda, so that the same listener can be taken off
        // the static event at the end.
        void Listen(bool active, FeverModeTierData tier) => activity.Add(active);
        FeverModeManager.FeverModeActivity += Listen;
        game.TriggerFever();
        Assert.True(game.Bird.Fever.IsShooting);

        game.Bird.HandlePlayerDeath();
        game.Step();

        Assert.False(FeverModeManager.IsFeverModeActive);
        Assert.False(game.Bird.Fever.IsShooting);
        Assert.Equal(0, FeverModeManager.CurrentFeverModeTriggerCount);
        // Exactly one start and one end: a death that stopped the fever twice must not announce it
        // twice.
        Assert.Equal([true, false], activity);
        FeverModeManager.FeverModeActivity -= Listen;
    }

    [Fact]
    public void StoppingOutsideFeverClearsTheCountAndAnnouncesNothing()
    {
        using var game = new FeverGame();
        var events = 0;
        void Listen(bool active, FeverModeTierData tier) => events++;
        FeverModeManager.FeverModeActivity += Listen;
        // Two increments stay one short of the trigger count, so there is a count to clear but no
        // fever to end.
        PebblewingGameManager.HandlePlayerFeverIncrement();
        PebblewingGameManager.HandlePlayerFeverIncrement();
        Assert.Equal(2, FeverModeManager.CurrentFeverModeTriggerCount);

        FeverModeManager.StopFeverMode();

        Assert.Equal(0, FeverModeManager.CurrentFeverModeTriggerCount);
        // Listeners hear of a fever that ends, not of a stop that had none to end.
        Assert.Equal(0, events);
        FeverModeManager.FeverModeActivity -= Listen;
    }

    [Fact]
    public void TheNextLevelStartsAtTheFirstTierAgain()
    {
        using var game = new FeverGame();
        // One finished fever and a second one running put the tier at 2, so a missing reset would
        // show as tier 3 after the reload.
        game.TriggerFever();
        game.RunOutFever();
        game.TriggerFever();
        Assert.Equal(2, FeverModeManager.CurrentFeverModeTier.FeverModeTier);

        // The scene reload mid-fever ends it and calls the bullets back.
        PebblewingGameManager.LoadNextScene();
        // The load is not finished within the call: frames must pass and the title must be reached
        // before the new scene's state can be read.
        game.Step(2);
        game.Game.WaitForTitle();
        Assert.False(FeverModeManager.IsFeverModeActive);
        Assert.Empty(game.BulletsInFlight());
        Assert.Equal(default, FeverModeManager.CurrentFeverModeTier);

        // The fresh run has no test strip, which does not matter here because TriggerFever counts
        // through the manager and needs no landing.
        game.Game.StartRun();
        game.TriggerFever();
        Assert.Equal(new FeverModeTierData(1, 2), FeverModeManager.CurrentFeverModeTier);
    }

    [Fact]
    public void ARevivedRunStartsAtTheFirstTierAgain()
    {
        using var game = new FeverGame();
        game.TriggerFever();
        game.RunOutFever();
        game.TriggerFever();
        Assert.Equal(2, FeverModeManager.CurrentFeverModeTier.FeverModeTier);
        // Recorded while the bird is alive and on the strip, so the revive has a place to put it.
        ReviveProcessor.AddRevivePoint(game.BirdPosition);
        game.Bird.HandlePlayerDeath();
        game.Step();

        PebblewingGameManager.RevivePlayer();
        game.Step();

        // Cleared by the revive itself, before any new fever begins; otherwise the next one would
        // climb to tier 3.
        Assert.Equal(default, FeverModeManager.CurrentFeverModeTier);
        Assert.False(game.Bird.Fever.IsShooting);
        Assert.Empty(game.BulletsInFlight());
        game.TriggerFever();
        Assert.Equal(new FeverModeTierData(1, 2), FeverModeManager.CurrentFeverModeTier);
    }

    [Fact]
    public void UnlimitedFeverNeverEndsByTimeButStops()
    {
        using var game = new FeverGame();
        // Set before the activation, so the fever starts out as unlimited.
        FeverModeManager.SetupFeverModeForMinigame(true);
        FeverModeManager.ActivateFeverModeDirectly();
        // Twice the configured length, by which time an ordinary fever would be long over.
        game.Step((int)(game.Fever.ConfigData.FeverModeDuration * 60f * 2f));
        Assert.True(FeverModeManager.IsFeverModeActive);

        FeverModeManager.StopFeverMode();
        Assert.False(FeverModeManager.IsFeverModeActive);
        // Switches the unlimited mode off again, as it is set through the static facade.
        FeverModeManager.SetupFeverModeForMinigame(false);
    }

    [Fact]
    public void InFeverTheHeadRunsThroughABlockThatBreaksOnItsLeftFace()
    {
        using var game = new FeverGame();
        game.TriggerFever();
        // The spawn is stopped first, or another volley could follow the bullets called back
        // below.
        game.Bird.Fever.StopBulletSpawn();
        // The volley fever started with would break the block first; the head is what this is about.
        game.CallBulletsBack();
        // Measured after CallBulletsBack, which steps a frame and so moves the bird.
        var ahead = game.BirdPosition.X + 3f;
        // Three units high and standing on the ground, so the bird runs into its left face and
        // cannot pass over it.
        var wall = game.AddTerrainBlock("Wall", ahead, FeverGame.GroundTop, 1f, 3f);
        var breaks = 0;
        wall.TerrainDestroyed += _ => breaks++;

        game.Step(60);

        Assert.Equal(1, breaks);
        Assert.True(wall.TerrainController!.IsBroken);
        Assert.False(game.Bird.IsDead);
        // The wall is one unit wide, so this point is its far end: the bird must come out behind
        // it, not just survive the hit.
        Assert.True(game.BirdPosition.X > ahead + 1f, "the bird did not run on through the broken block");
    }

    [Fact]
    public void OutsideFeverTheSameBlockKillsTheBird()
    {
        using var game = new FeverGame();
        var ahead = game.BirdPosition.X + 3f;
        // Same place, size and tag as the wall in the fever test, so the different outcome comes
        // from fever alone.
        var wall = game.AddTerrainBlock("Wall", ahead, FeverGame.GroundTop, 1f, 3f);
        var breaks = 0;
        wall.TerrainDestroyed += _ => breaks++;

        game.Step(60);

        // The wall must stay whole as well: the bird dies on it and does not break it while dying.
        Assert.Equal(0, breaks);
        Assert.False(wall.TerrainController!.IsBroken);
        Assert.True(game.Bird.IsDead);
    }
}
