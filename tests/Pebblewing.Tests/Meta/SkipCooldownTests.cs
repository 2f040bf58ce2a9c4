/*
 * Drives the game-over skip through death, rewarded video and cooldown, and checks how a value
 * left under the legacy preference key is carried over at boot. The first test skips once, dies
 * again to meet the locked button, then waits the timer out and taps again. The second stores a
 * value before boot and reads the cooldown the game made of it. DieOnce brings up the game-over
 * screen, and Skip fetches the cooldown button from whichever game-over screen the game currently
 * has.
 */
using System.Globalization;
using Pebblewing.Ads;
using Pebblewing.Engine.Storage;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Meta;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Meta;

/// <summary>The game over's skip button on its keyed cooldown, in the real game.</summary>
public sealed class SkipCooldownTests
{
    /// <summary>
    /// Frame limit for waiting out a video: its seconds at 60 frames each, plus 20 spare. The cast
    /// covers the product alone, so a 5-second video would give 320.
    /// </summary>
    private const int VideoFrames = (int)(Pebblewing.Platform.DesktopAdService.VideoSeconds * 60) + 20;

    /// <summary>
    /// Waits for the show animation as well as the active screen, so callers can tap the buttons
    /// straight away.
    /// </summary>
    private static void DieOnce(HubGame game)
    {
        game.StartRun();
        game.Bird.HandlePlayerDeath();
        game.Until(() => game.GameOver.SceneObject.ActiveSelf && game.GameOver.IsShowAnimationDone, 600, "the game-over screen");
    }

    private static CooldownButton Skip(HubGame game) => Assert.IsType<CooldownButton>(game.GameOver.SkipCooldown);

    [Fact]
    public void After_a_watched_skip_the_next_one_is_locked_with_its_time_left_until_the_cooldown_ends()
    {
        using var game = new HubGame();
        SharedAppConfig.LocalConfig!.GameConfig.SkipLevelInterval = 1;
        // Pins the configured length at 600 seconds before the running timer is set to a shorter
        // one for this test.
        Assert.Equal(600, Skip(game).CooldownComponent!.Data.CooldownAmountInSeconds);
        // Long enough that the time a loaded machine takes over the video and the next level's load (the catch-up
        // counts it on the device clock) leaves it running: a machine busy with other work has taken over 30 s.
        Skip(game).CooldownComponent!.SetCooldownTimerSeconds(120);
        // The skip plays a rewarded video: on a loaded machine the first one may not be loaded at the first death.
        game.Until(AdsManager.IsRVAvailable, 600, "a rewarded video to be ready");
        DieOnce(game);
        game.Tap(game.GameOver.SkipLevelButton);
        Assert.True(game.Video!.IsShowing || AdsManager.IsShowingAd, "the skip played no video");
        game.Until(() => !game.Video!.IsShowing && !AdsManager.IsShowingAd, VideoFrames, "the skip video's end");
        game.WaitForTitle();

        DieOnce(game);
        // Fetched again after the second death, since a level load lies between this screen and
        // the one that was skipped from.
        var skip = Skip(game);
        var button = game.GameOver.SkipLevelButton!;
        Assert.True(button.SceneObject.ActiveSelf, "a skip on cooldown is still offered, locked");
        Assert.True(skip.IsCoolingDown);
        Assert.False(button.Interactable);
        var timer = game.GameOver.SkipLevelTimerText!;
        Assert.True(timer.SceneObject.ActiveInHierarchy, "no time left on the locked skip");
        // Accepts only 00 hours and 00 or 01 minutes, so the 120-second timer must already have
        // dropped below 00:02:00.
        Assert.Matches(@"^<sprite=3> 00:0[01]:\d\d", timer.Text);
        // Noted before both taps and compared at the end while the second video is still on:
        // neither a locked tap nor a video's start may move the campaign on.
        var level = LevelProgressionManager.CurrentClassicLevel;
        game.Tap(button);
        Assert.False(game.Video!.IsShowing, "a locked skip played its video");

        // 122 seconds of frames, two more than the timer was set to.
        game.Until(() => !skip.IsCoolingDown, 122 * 60, "the cooldown's end");
        Assert.True(button.Interactable);
        Assert.False(timer.SceneObject.ActiveInHierarchy);
        game.Tap(button);
        Assert.True(game.Video.IsShowing, "the unlocked skip did not play its video");
        Assert.Equal(level, LevelProgressionManager.CurrentClassicLevel);
    }

    /// <summary>
    /// A signed number is an offset in seconds from now: 300 seconds still to go, or ended 10
    /// seconds ago. "soon" stands for a stored value that is no number and must not start a
    /// cooldown.
    /// </summary>
    [Theory]
    [InlineData("+300", true)]
    [InlineData("-10", false)]
    [InlineData("soon", false)]
    public void A_cooldown_the_older_skip_button_stored_goes_on_with_the_seconds_it_had_left_once(string stored, bool running)
    {
        // A local function, so the timestamp is taken when the pre-boot callback runs. At
        // timestamp 1000, "+300" is stored as "1300"; text without a sign is stored as it is.
        string Value() => stored[0] is '+' or '-'
            ? (DateTimeUtil.GetCurrentTimestamp() + long.Parse(stored, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture)
            : stored;
        using var game = new HubGame(beforeBoot: () => Prefs.SetString(SkipLevelCooldown.LegacyPrefsKey, Value()));

        var cooldown = Skip(game).CooldownComponent!;
        Assert.Equal(running, cooldown.IsCooldownOngoing());
        if (running)
        {
            // Leaves up to 20 seconds for the boot to use up, but never more than the 300 that
            // were stored.
            Assert.InRange(cooldown.TimeInSecondsRemaining, 280, 300);
            Assert.True(cooldown.IsTicking);
        }
        // The old key must go in all three cases, the unreadable one included, so that a later
        // launch cannot apply it a second time.
        Assert.False(Prefs.HasKey(SkipLevelCooldown.LegacyPrefsKey));
        Assert.Empty(game.Harness.Errors);
    }
}
