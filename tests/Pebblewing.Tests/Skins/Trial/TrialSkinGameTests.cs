/*
 * Lends skins by writing an end time into the record, sets the device clock to a fixed second, and
 * checks what the progression manager and the saved file make of it. Boot must come first in a
 * test, because SetClock needs the component that the started game provides.
 */
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.Trial;

/// <summary>Skins lent for a time: on trial until owned, and taken off the bird once their time is up.</summary>
public sealed class TrialSkinGameTests
{
    /// <summary>
    /// End times are written relative to this second, so Now - 30 is a trial that ended 30 seconds
    /// ago.
    /// </summary>
    private const long Now = 1_800_000_000;

    private static SkinsGame Boot()
    {
        var skins = new SkinsGame();
        SetClock(Now);
        return skins;
    }

    private static void SetClock(long seconds)
    {
        var component = SkinProgressionManager.Component
            ?? throw new InvalidOperationException("no skin progression");
        component.DeviceClock = () => seconds;
    }

    [Fact]
    public void An_expired_trial_still_counts_as_on_trial_until_the_rule_is_owned()
    {
        using var skins = Boot();
        skins.Record.SetDailySkinPreview("player.kingspiky", Now - 30);

        Assert.True(SkinProgressionManager.IsRuleIDInPreview("player.kingspiky"));
        Assert.True(SkinProgressionManager.IsSkinIDInPreview("player.kingspiky"));
        Assert.Equal(-30, SkinProgressionManager.GetSkinPreviewTimeLeftForSkinID("player.kingspiky"));
        Assert.Equal(["player.kingspiky"], SkinProgressionManager.GetListOfExpiredSkinKeys(true));
        // While lent, the secret skin shows itself in the store.
        Assert.Equal("player.kingspiky", SkinsGame.Rule("player.kingspiky").PlayerSkinStoreItemKey);

        // Marks the expired skins as shown, which empties the list asked for with true although
        // the trial itself goes on.
        SkinProgressionManager.ToggleShownForExpiredSkins();
        Assert.Empty(SkinProgressionManager.GetListOfExpiredSkinKeys(true)!);

        Assert.True(SkinProgressionManager.AddUnlockedPlayerSkin("player.kingspiky"));
        Assert.False(SkinProgressionManager.IsRuleIDInPreview("player.kingspiky"));
        Assert.Equal(0, SkinProgressionManager.GetSkinPreviewTimeLeftForRuleID("player.kingspiky"));
        Assert.Empty(skins.OnDisk().UnlockableDailySkinPreviews);
    }

    /// <summary>
    /// Zero seconds left already counts as expired; with 3600 left the trial skin stays on.
    /// </summary>
    [Theory]
    [InlineData(-1, "player.duck")]
    [InlineData(0, "player.duck")]
    [InlineData(3600, "player.kingspiky")]
    public void At_the_next_level_an_expired_equipped_trial_falls_back_to_the_last_owned_skin(long secondsLeft, string worn)
    {
        using var skins = Boot();
        // The order matters: wearing the owned duck records it as the skin to fall back to, and
        // putting on the lent one must leave that record alone.
        SkinProgressionManager.AddUnlockedPlayerSkin("player.duck");
        PebblewingGameManager.ChangePlayerSkinWithSkinId("player.duck");
        skins.Record.SetDailySkinPreview("player.kingspiky", Now + secondsLeft);
        PebblewingGameManager.ChangePlayerSkinWithSkinId("player.kingspiky");
        Assert.Equal("player.duck", skins.Record.RecentEquippedFullUnlockSkin);

        // The fallback is expected from the scene load, so the worn skin is read only once the
        // title is back.
        PebblewingGameManager.LoadNextScene();
        skins.Game.Step(2);
        skins.Game.WaitForTitle();

        Assert.Equal(worn, skins.Record.CurrentPlayerSkin);
        Assert.Equal(worn, skins.OnDisk().CurrentPlayerSkin);
    }
}
