/*
 * Drives the daily challenge banner on a running MetaGame and reads back its texts, slider and
 * colours. Each test builds its MetaGame first, because Banner places the controller on a canvas
 * in the active scene, and then moves time on with game.Step or changes the save record and the ad
 * events. Expected texts are built with the controller's own format constants through
 * LocalisationManager, so the checks hold for whichever wording is loaded. Save data, services and
 * observers are reached through static members, so a test that swaps a service has to put it back.
 */
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Run;

namespace Pebblewing.Tests.Meta;

/// <summary>The daily challenge's banner: its mission and slider, the day's countdown, and the play button's look and tap.</summary>
public sealed class DailyChallengeBannerTests
{
    private static readonly DateTime _Day1 = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Needs a live MetaGame, since the canvas goes into Scenes.ActiveScene. The banner reads its
    /// mission and score while it is created, so set those values before calling this.
    /// </summary>
    private static DailyChallengeBannerController Banner()
    {
        var canvas = new SceneObject("BannerCanvas", Scenes.ActiveScene!);
        canvas.AddComponent<Canvas>();
        return DailyChallengeBannerController.Create(canvas, System.Numerics.Vector2.Zero);
    }

    /// <summary>
    /// The slider's lower end is the requirement less its last step: 15000 - 10000 gives 5000,
    /// while 5000 - 5000 gives 0. A score of 0 or 3000 on the first mission leaves the range at 0
    /// to 5000.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, 3000, 0)]
    [InlineData(15000, 10000, 12000, 5000)]
    [InlineData(5000, 5000, 0, 0)]
    public void The_mission_is_the_score_to_reach_and_the_slider_spans_its_last_step(int required, int step, int scored, int sliderFrom)
    {
        using var game = new MetaGame(_Day1);
        var skins = PersistenceManager.GetCurrentSaveFile()!.SkinProgressionData;
        (skins.CurrentDailyBonusScorRequirement, skins.CurrentDailyBonusScoreIncrement) = (required, step);
        // Set before the banner exists, because the assertions follow its creation without a frame
        // in between.
        ScoreManager.DailyChallengeScore!.CurrentScore = scored;

        var banner = Banner();

        Assert.Equal(LocalisationManager.Localise(DailyChallengeBannerController.RequirementTextFormat, required), banner.MissionDescription!.Text);
        Assert.Equal((sliderFrom, required, scored), ((int)banner.ProgressSlider!.MinValue, (int)banner.ProgressSlider.MaxValue, (int)banner.ProgressSlider.Progress));
        Assert.Equal(LocalisationManager.Localise(DailyChallengeBannerController.PlayButtonTextWithAdFormat), banner.PlayButtonText!.Text);
        Assert.NotNull(banner.SkinPreviewImage!.Sprite);
    }

    [Fact]
    public void The_timer_counts_the_day_down_and_at_its_end_the_new_days_mission_is_read()
    {
        // Ten seconds before midnight, so the day ends within a few hundred frames.
        var evening = new DateTime(2031, 3, 10, 23, 59, 50);
        using var game = new MetaGame(evening);
        game.DeviceNow = evening;
        var banner = Banner();
        game.Step();
        Assert.Equal(Countdown(), banner.TimerText!.Text);
        // Compares the text with fixed digits as well, so a mistake shared by Countdown and the
        // banner would still show. The range leaves room for the seconds that pass while the game
        // runs.
        Assert.Matches("^0:00:0[5-9]$", banner.TimerText.Text);
        game.Step(60);
        Assert.Equal(Countdown(), banner.TimerText.Text);
        Assert.Equal(0, banner.TimerExpiredCount);

        // What the new day's display reads has changed meanwhile.
        PersistenceManager.GetCurrentSaveFile()!.SkinProgressionData.CurrentDailyBonusScorRequirement = 10000;
        // Steps frame by frame and stops on the first frame that reports the end, so the mission
        // is checked right at the changeover. The limit of 1200 frames, 20 seconds at 60 a second,
        // turns a banner that never expires into a failure, not an endless loop.
        for (var frame = 0; banner.TimerExpiredCount == 0; frame++)
        {
            Assert.True(frame < 20 * 60, "the day never ended on the banner");
            game.Step();
        }

        Assert.Equal(LocalisationManager.Localise(DailyChallengeBannerController.RequirementTextFormat, 10000), banner.MissionDescription!.Text);
        // The new day counts down from its full length, and ends only once.
        game.Step(120);
        // Two more seconds of frames must not raise the count again, which they would if the end
        // were reported on each frame after midnight.
        Assert.Equal(1, banner.TimerExpiredCount);
        Assert.Equal(Countdown(), banner.TimerText.Text);
        Assert.StartsWith("23:5", banner.TimerText.Text, StringComparison.Ordinal);
    }

    // The time left of the challenge's day as the banner must show it.
    private static string Countdown()
    {
        // Rounds up, so a started second still counts: 9.2 seconds left reads as 10. The total is
        // then split by integer division; 3661 gives 1 hour, 61 % 60 = 1 minute and 1 second.
        var second = (int)Math.Ceiling(DailyChallengeManager.TimeLeftBeforeReset().TotalSeconds);
        return LocalisationManager.Localise(DailyChallengeBannerController.TimerTextFormat, second / 3600, second / 60 % 60, second % 60);
    }

    [Fact]
    public void The_play_button_looks_enabled_only_while_the_challenge_can_be_played_and_only_then_starts_it()
    {
        using var game = new MetaGame(_Day1);
        var starts = 0;
        // Kept so that the finally block can put the same links back.
        var hook = DailyFeatureLinks.Current;
        // Copies the current links and swaps in a counter for the start action, so a tap is
        // counted and no run is started.
        GameServices.Current!.Provide(new DailyFeatureLinks(hook.GameType, hook.PreviousGameType, () => starts++, hook.ShowSkinStore, hook.ShowPlayerSkin,
            hook.DismissSlotMachine, hook.RefillSlotMachine));
        try
        {
            // Shown before the first video has loaded: disabled, until the video's availability is reported.
            var banner = Banner();
            Assert.False(AdsManager.IsRVAvailable());
            Assert.False(banner.IsPlayButtonEnabled);
            banner.PlayButton!.Click();
            Assert.Equal(0, starts);
            // Waits for the availability report itself to enable the button; nothing in the test
            // touches the banner here.
            for (var frame = 0; !banner.IsPlayButtonEnabled; frame++)
            {
                Assert.True(frame < 600, "the video never became available");
                game.Step();
            }
            Assert.True(DailyChallengeManager.IsEnabled);
            banner.PlayButton.Click();
            Assert.Equal(1, starts);

            // No caged skin left: the next availability report shows the disabled look, and a tap starts nothing.
            var ladder = PersistenceManager.GetCurrentSaveFile()!.BuddyRescueProgressionData;
            var skin = ladder.CurrentDailyChallengeSkin;
            ladder.CurrentDailyChallengeSkin = null;
            // The button is redrawn on an availability report, so the test sends one after
            // changing the save record. The report says a video is available, which leaves the
            // missing skin as the reason for the disabled look.
            GlobalObserver.NotifyObservers(new OnRewardedVideoAvailabilityChangedEvent(true));
            Assert.False(banner.IsPlayButtonEnabled);
            Assert.Equal(DailyChallengeBannerController.DisabledColour, Face(banner).Color);
            banner.PlayButton.Click();
            Assert.Equal(1, starts);

            ladder.CurrentDailyChallengeSkin = skin;
            // A report about interstitials has to refresh the button as well, not just one about
            // rewarded videos.
            GlobalObserver.NotifyObservers(new OnInterstitialAvailabilityChangedEvent(true));
            Assert.True(banner.IsPlayButtonEnabled);
            Assert.Equal(DailyChallengeBannerController.EnabledColour, Face(banner).Color);

            // The looks' sprites follow the state; the button's other looks are left alone.
            var atlas = Graphics.Atlas!;
            (banner.EnabledButtonSprite, banner.EnabledButtonPressedSprite) = (atlas.Get("panel"), atlas.Get("coin"));
            // The sprites assigned above reach the face through this call, so it has to come after
            // them.
            banner.SetupPlayButton(true);
            Assert.Same(atlas.Get("panel"), Face(banner).Sprite);
            Assert.Same(atlas.Get("coin"), banner.PlayButtonPressedSprite);
            banner.SetupPlayButton(false);
            // The test gives the disabled look no sprite, so the face must drop the enabled one
            // and not keep it.
            Assert.Null(Face(banner).Sprite);
        }
        finally
        {
            // Runs after a failed assertion too, so the counting links do not stay in place.
            GameServices.Current!.Provide(hook);
        }
    }

    /// <summary>
    /// Single throws unless exactly one child has this name, so a renamed or doubled face fails
    /// here.
    /// </summary>
    private static UiImage Face(DailyChallengeBannerController banner) =>
        banner.PlayButton!.SceneObject.Children.Single(c => c.Name == "PlayButtonFace").GetComponent<UiImage>()!;
}
