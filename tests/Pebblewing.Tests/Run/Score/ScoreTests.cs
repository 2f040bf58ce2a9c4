/*
 * Follows points from the arithmetic of a single step up to the stored records. The two theories
 * check the pure parts, the points per step and the clamped addition, without a game. The other
 * tests boot a HubGame through AtShownLevel, so that a step is worth a known number of points,
 * then start a run and drive it through PebblewingGameManager or a real score gate. Results are
 * read from ScoreManager, whose current score belongs to the kind of play in force, and from
 * LocalUser and the save file, where the records are kept.
 */
using System.Numerics;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Score;

/// <summary>Score steps, the three score records and the run's score through death, revive and the win.</summary>
public sealed class ScoreTests
{
    /// <summary>
    /// The tier multiplier counts only when tiered fever is on and fever is active: level 7 at tier
    /// 3 gives 21 with both, and 7 when either is missing. Mini games follow the same product, 4
    /// times 2 being 8, while the two challenges pay a flat 25 whatever the level and the tier.
    /// </summary>
    public static TheoryData<GameType, int, bool, bool, int, int> Steps => new()
    {
        // kind of play, level shown, tiered fever on, fever active, tier multiplier, points
        { GameType.Normal, 7, true, true, 3, 21 },
        { GameType.Normal, 7, false, true, 3, 7 },
        { GameType.Normal, 7, true, false, 3, 7 },
        { GameType.MiniGame, 4, true, true, 2, 8 },
        { GameType.DailyChallenge, 7, true, true, 3, 25 },
        { GameType.LiveEventChallenge, 12, false, false, 1, 25 },
        // Fever without a tier yet still counts the step once.
        { GameType.Normal, 7, true, true, 0, 7 },
        // A huge step saturates instead of wrapping round to a negative score.
        { GameType.Normal, int.MaxValue / 2, true, true, 4, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_score_step_is_the_level_times_the_tier_multiplier_and_25_in_the_challenges(
        GameType gameType, int level, bool tiered, bool active, int multiplier, int expected) =>
        Assert.Equal(expected, InRunFlow.ScoreStepPoints(gameType, level, tiered, active, multiplier));

    /// <summary>
    /// The two totals are clamped separately. Taking 25 from a current score of 10 stops at 0, yet
    /// the lifetime total loses the full 25 and goes from 1000 to 975. At the top, int.MaxValue - 3
    /// plus 10 stays at int.MaxValue while the other total goes on normally from 5 to 15.
    /// </summary>
    [Theory]
    [InlineData(10, 1000, -25, 0, 975)]
    [InlineData(5, int.MaxValue - 3, 10, 15, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 7, 5, int.MaxValue, 12)]
    public void Adding_points_clamps_at_zero_and_saturates_at_the_top(int current, int lifetime, int points, int expectedCurrent, int expectedLifetime)
    {
        var score = new ScoreData { CurrentScore = current, TotalLifetimeScore = lifetime };
        score.AddToCurrentScore(points);
        Assert.Equal((expectedCurrent, expectedLifetime), (score.CurrentScore, score.TotalLifetimeScore));
    }

    /// <summary>
    /// Boots a game in which a classic step is worth exactly the given level. The count of finished
    /// levels has to be one less than the level shown, and the assertion stops a test early if the
    /// two disagree, since the expected scores would all be off. The caller owns the game and
    /// disposes it.
    /// </summary>
    private static HubGame AtShownLevel(int level)
    {
        var game = new HubGame(level);
        LevelProgressionManager.TotalLevelsFinished = level - 1;
        Assert.Equal(level, CurrentLevelTracker.CurrentLevelForUI);
        return game;
    }

    [Fact]
    public void A_score_gate_in_the_bird_s_path_scores_the_level_once_although_the_held_stack_passes_it_too()
    {
        using var game = AtShownLevel(7);
        game.StartRun();
        // Read after the run has started and compared as a difference later, so points already in
        // the analytics record do not disturb the check.
        var points = AnalyticsGame.AnalyticsGameData.PointsEarnedInLevel;
        var bird = game.Bird.Transform.Position;
        var gate = new SceneObject("ScoreGate", Scenes.ActiveScene!);
        // The gate stands a short way ahead of the bird and its origin lies two units lower, where
        // both the bird and the eggs stacked under it run through the trigger column.
        gate.Transform.Position = new Vector2(bird.X + 1.5f, bird.Y - 2f);
        LevelParts.AddTriggerColumn(gate, 0.3f);
        gate.AddComponent<ScoreTriggerController>();

        game.Input.Held = true;
        // Also stops when the run ends, so a death at the gate shows up in the assertions below
        // instead of using up the 300 frames.
        game.Until(() => game.Bird.Transform.Position.X > gate.Transform.Position.X + 2f || game.State != GameState.InGame, 300, "the bird past the gate");
        game.Input.Held = false;

        // Without eggs under the bird the next check would prove nothing: the point is that
        // several bodies cross the gate and the score is still 7, not a multiple of it.
        Assert.True(game.Bird.Laying.CurrentEggs.Count > 0, "eggs went through the gate under the bird");
        Assert.Equal(7, ScoreManager.CurrentScore);
        Assert.Equal(points + 7, AnalyticsGame.AnalyticsGameData.PointsEarnedInLevel);
    }

    [Fact]
    public void Challenge_steps_score_25_and_the_daily_record_is_kept_at_every_step()
    {
        using var game = AtShownLevel(7);
        game.StartRun();
        PebblewingGameManager.HandlePlayerScored();
        Assert.Equal(7, ScoreManager.ClassicScore!.CurrentScore);

        // Changing the kind of play in mid-run sends the next steps to another record: two steps
        // of 25 make 50 there, and the classic record keeps its 7.
        PebblewingGameManager.GameType = GameType.DailyChallenge;
        PebblewingGameManager.HandlePlayerScored();
        PebblewingGameManager.HandlePlayerScored();

        Assert.Equal(50, ScoreManager.CurrentScore);
        Assert.Equal(50, PebblewingGameManager.PointsEarnedInCurrentDailyRun);
        Assert.Same(ScoreManager.DailyChallengeScore, LocalUser.DailyChallengeScoreData);
        Assert.Equal(7, ScoreManager.ClassicScore.CurrentScore);
        // The daily score adds up over the day's runs: a reset leaves it.
        ScoreManager.ResetCurrentScore();
        Assert.Equal(50, ScoreManager.CurrentScore);
    }

    [Fact]
    public void Death_keeps_the_run_s_score_for_a_revive_raises_the_high_score_and_writes_the_record()
    {
        using var game = AtShownLevel(3);
        game.StartRun();
        for (var i = 0; i < 4; i++)
        {
            PebblewingGameManager.HandlePlayerScored();
        }
        // Taken after the four steps of 3 points, so the comparison below shows that dying neither
        // adds the 12 points a second time nor takes them back.
        var lifetime = ScoreManager.TotalLifetimeScore;

        // No input is held, so the bird runs on until something kills it; 3600 frames is the limit
        // for that.
        game.Until(() => game.State == GameState.Death, 3600, "the bird's death");

        // At death the 12 points move out of the current score into ScoreBeforeRevive, and the
        // high score is raised at once, before it is known whether the player revives.
        Assert.Equal(0, ScoreManager.CurrentScore);
        Assert.Equal(12, PebblewingGameManager.ScoreBeforeRevive);
        Assert.Equal(12, ScoreManager.HighScore);
        Assert.True(PebblewingGameManager.HasNewHighScore);
        Assert.Equal(lifetime, ScoreManager.TotalLifetimeScore);
        Assert.Same(ScoreManager.ClassicScore, LocalUser.ClassicScoreData);
        Assert.Equal(12, PersistenceManager.GetCurrentSaveFile()!.ClassicScoreData.HighScore);

        // The revive moves the 12 points back and empties the store, so they cannot be given
        // twice. The flag for a new high score is cleared as well, because the run is not over.
        PebblewingGameManager.RevivePlayer();
        Assert.Equal(12, ScoreManager.CurrentScore);
        Assert.Equal(0, PebblewingGameManager.ScoreBeforeRevive);
        Assert.False(PebblewingGameManager.HasNewHighScore);
    }

    [Fact]
    public void The_score_survives_a_relaunch_and_a_negative_stored_score_reads_as_zero()
    {
        using var game = AtShownLevel(2);
        game.StartRun();
        PebblewingGameManager.HandlePlayerScored();
        // Ends the level as a win after a single step of 2 points, which is where the three twos
        // expected after the relaunch come from.
        PebblewingGameManager.HandlePlayerCrossedLevelEnd();
        // Stored values out of range, as a damaged or hand-edited record would hold them.
        LocalUser.DailyChallengeScoreData = System.Text.Json.JsonSerializer.Deserialize<ScoreData>(
            """{"_CurrentScore":-40,"_HighScore":-3,"_TotalLifetimeScore":9}""")!;
        LocalUser.ApplyChanges();
        game.Step(30);

        game.Harness.Relaunch();
        game.Harness.Boot();
        game.WaitForTitle();

        Assert.Equal((2, 2, 2), (ScoreManager.ClassicScore!.CurrentScore, ScoreManager.ClassicScore.HighScore, ScoreManager.ClassicScore.TotalLifetimeScore));
        // Only the negative fields are lifted to zero, -40 and -3 here; the valid lifetime total
        // of 9 in the same record is kept.
        Assert.Equal((0, 0, 9), (ScoreManager.DailyChallengeScore!.CurrentScore, ScoreManager.DailyChallengeScore.HighScore, ScoreManager.DailyChallengeScore.TotalLifetimeScore));
    }
}
