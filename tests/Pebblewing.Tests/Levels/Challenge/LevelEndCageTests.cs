/*
 * Drives a challenge run to its level end and checks the cage there, stepping the game by hand
 * instead of waiting in real time. The theory overwrites the cage's key numbers, stops piece
 * generation so the level end appears, starts the animation itself and samples the cage's counters
 * after each step until the win animation fires. The fact plays the same ending from the saved
 * ladder total and key events. Both compare the ladder total around the animation, since keys are
 * counted when collected and not when they land.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels.Challenge;

/// <summary>The cage at a challenge run's level end: its progress, the missing keys flying in, and its opening.</summary>
public sealed class LevelEndCageTests
{
    /// <summary>
    /// The length of one frame in seconds. Timings are compared within one and a half frames
    /// because the loop only sees a launch or landing after the step in which it happened.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// With a key requirement the keys flown in are required minus owned, never below zero: 50 - 12
    /// = 38, while 60 owned of 50 gives 0. Without one the numbers don't matter and nothing flies.
    /// </summary>
    public static TheoryData<int, int, bool, int> Cages() => new()
    {
        // owned, required, key requirement, keys flown in
        { 12, 50, true, 38 },
        { 49, 50, true, 1 },
        // Nothing missing (or more owned than required): the cage opens at once instead of waiting for a last key.
        { 50, 50, true, 0 },
        { 60, 50, true, 0 },
        { 12, 50, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Cages))]
    public void The_missing_keys_fly_in_one_after_the_other_and_the_last_one_opens_the_cage(int owned, int required, bool isKeyRequirement, int flown)
    {
        using var game = new ChallengeGame();
        game.StartChallenge();
        var cage = game.Scene.LevelEndCage!;
        (cage.CurrentKeysOwned, cage.CurrentKeyRequirement, cage.IsKeyRequirement) = (owned, required, isKeyRequirement);
        var ladder = PersistenceManager.GetCurrentSaveFile()!.BuddyRescueProgressionData;
        var ladderBefore = ladder.TotalKeysCollected;
        // The objective met: the level end, and with it the cage, comes into the level.
        game.Generator.StopPieceGeneration();
        game.Hub.Step();
        Assert.True(cage.SceneObject.ActiveInHierarchy);
        Assert.Equal(isKeyRequirement, cage.IsProgressBarShown);
        if (isKeyRequirement)
        {
            Assert.Equal(owned + "/" + required, cage.ProgressBarText!.Text);
            Assert.Equal(LocalisationManager.Localise(BuddyRescueLevelEndCage.TEXT_BUBBLE_KEY), cage.SpeechBubbleText!.Text);
            Assert.True(cage.CageAnimator!.IsInState(BuddyRescueLevelEndCage.WITH_PROGRESS_BAR_ANIM_STATE));
        }
        else
        {
            Assert.True(cage.CageAnimator!.IsInState(BuddyRescueLevelEndCage.NO_PROGRESS_BAR_ANIM_STATE));
        }

        cage.StartAnimation();
        var start = GameTime.Time;
        // Holds one launch time per key. The inner loop below catches up with KeysLaunched, so two
        // keys leaving in the same step both get an entry and the list index stays the key's
        // number.
        var leftAt = new List<float>();
        var mostInFlight = 0;
        var counts = new List<string>();
        while (!cage.IsWinAnimationFired)
        {
            Assert.True(GameTime.Time - start < 10f, "the cage never opened");
            game.Hub.Step();
            while (leftAt.Count < cage.KeysLaunched)
            {
                leftAt.Add(GameTime.Time - start);
            }
            // Launched minus landed is the number of keys in the air. Launches 0.1 s apart with a
            // flight of half a second give about five at once, and the range checked below leaves
            // room for a sixth on a frame boundary.
            mostInFlight = Math.Max(mostInFlight, cage.KeysLaunched - cage.KeysLanded);
            // Stores the label only when it changes. The first entry is the starting text, taken
            // before any key has landed, so 38 keys going from 12/50 to 50/50 leave 39 entries. A
            // label that skipped a number would leave fewer.
            if (counts.Count == 0 || counts[^1] != cage.ProgressBarText!.Text)
            {
                counts.Add(cage.ProgressBarText!.Text);
            }
        }

        Assert.Equal(flown, cage.KeysLanded);
        Assert.Equal(flown, leftAt.Count);
        if (flown > 0)
        {
            // The i-th key leaves 0.5 + 0.1 × i seconds in; the cage opens as the last one arrives half a second later.
            Assert.Equal(BuddyRescueLevelEndCage.LaunchTime(1), leftAt[0], Frame * 1.5f);
            Assert.Equal(BuddyRescueLevelEndCage.LaunchTime(flown), leftAt[^1], Frame * 1.5f);
            Assert.Equal(BuddyRescueLevelEndCage.LaunchTime(flown) + BuddyRescueLevelEndCage.KEY_TRAVEL_TIME, cage.WinFiredAfter, Frame * 1.5f);
            Assert.Equal(required + "/" + required, cage.ProgressBarText!.Text);
            // Counted up one key at a time.
            Assert.Equal(flown + 1, counts.Count);
            Assert.False(cage.FirstKey!.ActiveSelf);
            Assert.InRange(mostInFlight, 1, 6);
        }
        else
        {
            Assert.Equal(0f, cage.WinFiredAfter);
        }
        // The keys flown in are the cage's show: the ladder counted its keys when they were taken.
        Assert.Equal(ladderBefore, ladder.TotalKeysCollected);

        // The win has only just fired, so the animator gets sixty more steps to reach its win
        // state and raise the door before either is checked.
        game.Hub.Step(60);
        Assert.True(cage.CageAnimator!.IsInState(BuddyRescueLevelEndCage.WinState));
        var door = cage.SceneObject.Children.Single(c => c.Name == "Door");
        Assert.True(door.Transform.LocalPosition.Y > BuddyRescueLevelEndCage.CageHeight, "the door did not lift");
        // Each pooled key must be back in the pool, including in the rows where none was launched.
        Assert.All(cage.KeyPool!.ObjectTotality, k => Assert.True(k.IsInPool));
        Assert.Empty(game.Hub.Harness.Errors);
    }

    [Fact]
    public void A_daily_run_that_meets_the_requirement_ends_with_its_keys_flying_into_the_cage_and_counts_each_key_once()
    {
        using var game = new ChallengeGame();
        var ladder = PersistenceManager.GetCurrentSaveFile()!.BuddyRescueProgressionData;
        // Set before the challenge starts, because the cage is expected to have taken its owned
        // count from the ladder by the time StartChallenge returns.
        ladder.TotalKeysCollected = 47;
        game.StartChallenge();
        var cage = game.Scene.LevelEndCage!;
        Assert.Equal((47, ladder.CurrentKeyRequirement), (cage.CurrentKeysOwned, cage.CurrentKeyRequirement));
        Assert.Equal(Pebblewing.Meta.DailyChallengeManager.GetCurrentSkinKey() ?? string.Empty, cage.CurrentSkinKey);
        game.StartRun();
        game.Hub.Step(20);
        var at = game.Hub.Bird.Transform.Position;
        // Three keys bring 47 to the 50 needed, which meets the objective without the bird having
        // to find real keys.
        for (var i = 0; i < 3; i++)
        {
            BuddyRescueKeyCollectedEvent.NotifyObservers(new BuddyRescueKeyCollectedEvent { Position = at });
        }
        Assert.True(game.Scene.ObjectiveMet);
        Assert.Equal(50, ladder.TotalKeysCollected);

        game.Hub.Until(() => cage.IsWinAnimationFired, 6000, "the cage opening at the level end");
        Assert.Equal(GameState.Win, GameStateManager.CurrentGameState);
        Assert.Equal(3, cage.KeysLanded);
        Assert.Equal("50/50", cage.ProgressBarText!.Text);
        // Checked again after the animation: three keys have landed in the cage, and the total
        // must still be 50 and not 53.
        Assert.Equal(50, ladder.TotalKeysCollected);
        Assert.NotNull(cage.SkinPreview!.Sprite);
        Assert.Empty(game.Hub.Harness.Errors);
    }
}
