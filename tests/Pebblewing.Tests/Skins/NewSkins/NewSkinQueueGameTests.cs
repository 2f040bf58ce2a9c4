/*
 * Checks the two saved lists behind new skins, the badges and the popup queue, by driving the
 * static CurrentUnlockedSkinsHandler inside a SkinsGame. Skins enter the lists either by direct
 * handler calls or by meeting unlock rules whose required progress is lowered to 1. Relaunch then
 * rebuilds the game from what was saved, so an expectation after it proves storage and not just
 * memory. The handler is static, so each test creates its SkinsGame before touching it.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Flow;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Skins.NewSkins;

/// <summary>The new-skin badges and the unlock-popup queue: kept across launches, cleaned on every read.</summary>
public sealed class NewSkinQueueGameTests
{
    [Fact]
    public void Keys_no_rule_rewards_are_dropped_so_they_can_never_stall_the_queue()
    {
        // The key without a rule sits both before and after the good one: the first take has to
        // step over it to reach player.duck, and the second has to discard the trailing one and
        // return null.
        using var skins = new SkinsGame();
        CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay("player.gone");
        CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay("player.duck");
        CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay("player.gone");

        Assert.Equal("player.duck", CurrentUnlockedSkinsHandler.TakeNextSkinForPopup());
        Assert.Null(CurrentUnlockedSkinsHandler.TakeNextSkinForPopup());
        Assert.True(CurrentUnlockedSkinsHandler.IsQueueEmpty);
        // The stored text must be empty too, or the dropped keys would come back at the next
        // launch.
        Assert.Equal(string.Empty, Prefs.GetString(CurrentUnlockedSkinsHandlerComponent.SkinIDsForPopupDisplayKey));
    }

    [Fact]
    public void The_lists_survive_a_relaunch_and_the_equipped_skin_leaves_both()
    {
        using var skins = new SkinsGame();
        SkinsGame.ConfigureRule("player.owl", row => row.RequiredProgress = 1);
        SkinsGame.ConfigureRule("player.penguin", row => row.RequiredProgress = 1);
        // With a required progress of 1, one egg and one played level are enough to unlock both
        // skins, and the lists keep the order of unlocking.
        SkinUnlocking.LayEgg();
        SkinUnlocking.PlayedLevel();
        Assert.Equal(["player.owl", "player.penguin"], SkinsGame.PopupQueue);

        skins.Relaunch();
        Assert.Equal(["player.owl", "player.penguin"], SkinsGame.PopupQueue);
        Assert.Equal(["player.owl", "player.penguin"], SkinsGame.Badges);

        // Equipping a skin counts as having seen it, so it leaves the badges and the queue in one
        // call.
        PebblewingGameManager.ChangePlayerSkinWithSkinId("player.owl");
        Assert.Equal(["player.penguin"], SkinsGame.PopupQueue);
        Assert.Equal(["player.penguin"], SkinsGame.Badges);

        // Badge removal takes two steps: the key is marked first, and the badge goes when the
        // marked keys are removed together.
        CurrentUnlockedSkinsHandler.AddSkinToRemoveFromCurrentUnlockedSkins("player.penguin");
        CurrentUnlockedSkinsHandler.RemoveSkinsFromCurrentUnlockedSkins();
        Assert.Empty(SkinsGame.Badges);
        CurrentUnlockedSkinsHandler.ClearSkinIDsForPopupDisplayList();
        Assert.True(CurrentUnlockedSkinsHandler.IsQueueEmpty);
    }

    /// <summary>Each change to one list, and the badges and queue that must be saved after it.</summary>
    public static TheoryData<string, Action, string[], string[]> Changes => new()
    {
        { "badge added", () => CurrentUnlockedSkinsHandler.AddSkinToCurrentUnlockedSkins("player.duck"), ["player.owl", "player.penguin", "player.duck"], ["player.owl", "player.penguin"] },
        { "queued", () => CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay("player.duck"), ["player.owl", "player.penguin"], ["player.owl", "player.penguin", "player.duck"] },
        { "unqueued", () => CurrentUnlockedSkinsHandler.RemoveSkinFromSkinIDsForPopupDisplay("player.owl"), ["player.owl", "player.penguin"], ["player.penguin"] },
        { "badges cleared", CurrentUnlockedSkinsHandler.ClearCurrentUnlockedSkinsList, [], ["player.owl", "player.penguin"] },
        { "queue cleared", CurrentUnlockedSkinsHandler.ClearSkinIDsForPopupDisplayList, ["player.owl", "player.penguin"], [] },
        { "no key", () => CurrentUnlockedSkinsHandler.AddSkinToSkinIDsForPopupDisplay(null), ["player.owl", "player.penguin"], ["player.owl", "player.penguin"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_a_list_is_saved_at_once(string name, Action change, string[] badges, string[] queue)
    {
        using var skins = new SkinsGame();
        SkinsGame.ConfigureRule("player.owl", row => row.RequiredProgress = 1);
        SkinsGame.ConfigureRule("player.penguin", row => row.RequiredProgress = 1);
        SkinUnlocking.LayEgg();
        SkinUnlocking.PlayedLevel();

        // The change runs only now, after both skins are listed, and nothing saves explicitly
        // before the relaunch, so the handler must have stored it itself.
        change();
        skins.Relaunch();

        Assert.True(badges.SequenceEqual(SkinsGame.Badges), name + ": badges " + string.Join(",", SkinsGame.Badges));
        Assert.True(queue.SequenceEqual(SkinsGame.PopupQueue), name + ": queue " + string.Join(",", SkinsGame.PopupQueue));
    }
}
