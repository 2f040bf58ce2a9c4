/*
 * Drives the title's new-skin popup step by hand: two skins are unlocked through play progress,
 * the step is handled, and the popups are tapped through while the queue and the step's finish
 * callback are watched. Every test starts with UnlockTwoByPlay, which leaves the penguin queued
 * before the parrot, and lets frames run with Settle after each Handle or tap, because a popup
 * needs time to come or go. The queue and the level count are static, so the SkinsGame has to live
 * until the test ends.
 */
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Popups;

/// <summary>The title's new-skin popups: one per skin unlocked by play, OK for the next, Close forgets the rest.</summary>
public sealed class SkinUnlockPopupTests
{
    /// <summary>
    /// Gives null when there is no popup layer or nothing on it is showing. SingleOrDefault throws
    /// if two show together, so each call also checks that new-skin popups never overlap.
    /// </summary>
    private static SkinUnlockPopupController? Shown()
    {
        var all = new List<SkinUnlockPopupController>();
        PopupLayer.Current?.SceneObject.GetComponentsInChildren(all);
        return all.SingleOrDefault(c => c.Popup is { IsShowing: true });
    }

    /// <summary>
    /// The caller owns the returned game and must dispose it. Finished reads the captured flag at
    /// each call, so it also sees a callback that comes long after this method has returned.
    /// </summary>
    private static (SkinsGame Skins, SkinUnlockPopups Step, Func<bool> Finished) UnlockTwoByPlay()
    {
        var skins = new SkinsGame();
        // With zero levels finished the step would show nothing, so one is set before the step is
        // used.
        LevelProgressionManager.TotalLevelsFinished = 1;
        // Five plays unlock the penguin and three wins the parrot; the order of these two calls is
        // the order of the queue.
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.PlayLevels, 5, true);
        SkinProgressionManager.AddProgressAll(SkinUnlockRuleType.BeatLevels, 3, true);
        Assert.Equal(["player.penguin", "player.parrot"], SkinsGame.PopupQueue);
        var finished = false;
        var step = new SkinUnlockPopups(() => finished = true);
        return (skins, step, () => finished);
    }

    /// <summary>
    /// Rounds the show time up to whole frames at 60 a second and adds three: a time of 0.25 s
    /// would give 15 + 3 = 18 steps.
    /// </summary>
    private static void Settle(SkinsGame skins) => skins.Game.Step((int)MathF.Ceiling(UIPopup.ShowSeconds * 60f) + 3);

    [Fact]
    public void Close_empties_the_queue_and_the_step_does_not_finish()
    {
        var (skins, step, finished) = UnlockTwoByPlay();
        using var _ = skins;

        step.Handle();
        Settle(skins);
        var popup = Shown();
        Assert.NotNull(popup);
        Assert.Equal("player.penguin", popup.SkinID);
        skins.Game.Tap(popup.CloseButton);
        Settle(skins);

        Assert.Empty(SkinsGame.PopupQueue);
        Assert.False(PopupManager.IsShowing(PopupName.SKIN_UNLOCK));
        Assert.False(finished());
        // The queue is written: a relaunch finds nothing waiting.
        skins.Relaunch();
        Assert.Empty(SkinsGame.PopupQueue);
    }

    [Fact]
    public void Ok_shows_the_next_new_skin_and_the_step_finishes_when_none_is_left()
    {
        var (skins, step, finished) = UnlockTwoByPlay();
        using var _ = skins;

        step.Handle();
        Settle(skins);
        skins.Game.Tap(Shown()!.OkButton);
        Settle(skins);
        var second = Shown();
        Assert.NotNull(second);
        Assert.Equal("player.parrot", second.SkinID);
        Assert.False(finished());

        skins.Game.Tap(second.OkButton);
        Settle(skins);

        Assert.True(finished());
        Assert.Empty(SkinsGame.PopupQueue);
    }

    [Fact]
    public void With_no_level_finished_the_step_shows_nothing_and_waits()
    {
        var (skins, step, finished) = UnlockTwoByPlay();
        using var _ = skins;
        // Set after the unlocks, so the queue is already filled and only the level count holds the
        // step back.
        LevelProgressionManager.TotalLevelsFinished = 0;

        step.Handle();
        Settle(skins);

        Assert.Null(Shown());
        Assert.False(finished());
        // Both skins stay queued, so waiting loses no popup.
        Assert.Equal(2, SkinsGame.PopupQueue.Count);
    }

    // Close forgets the skins after this one: it shows only while some wait, and OK, the next, stands beside it.
    [Fact]
    public void Close_shows_beside_ok_only_while_another_new_skin_waits()
    {
        var (skins, step, _) = UnlockTwoByPlay();
        using var __ = skins;

        step.Handle();
        Settle(skins);
        var first = Shown()!;
        Assert.True(first.CloseButton!.SceneObject.ActiveSelf);
        // OK must end at or before the left edge of Close, so the two buttons may touch but not
        // overlap.
        Assert.True(first.OkButton!.GetScreenRect().Right <= first.CloseButton.GetScreenRect().X);

        skins.Game.Tap(first.OkButton);
        Settle(skins);
        var last = Shown()!;

        Assert.Equal("player.parrot", last.SkinID);
        Assert.False(last.CloseButton!.SceneObject.ActiveSelf);
        Assert.True(last.OkButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void While_the_house_invitation_is_up_the_step_shows_nothing_and_waits()
    {
        var (skins, step, finished) = UnlockTwoByPlay();
        using var _ = skins;
        // Put up before the step is handled, so the step meets a popup already on screen.
        PopupManager.ShowPopupWithName(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP);
        Settle(skins);

        step.Handle();
        Settle(skins);

        Assert.Null(Shown());
        Assert.False(finished());
        Assert.Equal(2, SkinsGame.PopupQueue.Count);
    }
}
