using Pebblewing.Engine;
using Pebblewing.Events;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Tests.Run.Hub;
using Pebblewing.Tests.Screens;

namespace Pebblewing.Tests.Events;

/// <summary>The leaderboard screen reached as a player reaches it: the title's button, the name popup, the tabs, Back.</summary>
public sealed class LeaderboardScreenTests
{
    private static BaseSceneManager Scene => (BaseSceneManager)PebblewingGameManager.GameScene!;

    [Fact]
    public void The_titles_button_opens_the_screen_which_asks_for_a_name_first_and_back_returns_to_the_title()
    {
        using var game = new ScreensGame();
        var screen = LeaderboardTitleEntry.Current;
        Assert.NotNull(screen);
        Assert.NotNull(screen.TitleButton);

        game.Tap(screen.TitleButton);
        Assert.True(screen.SceneObject.ActiveSelf, "the leaderboard shows");
        Assert.False(game.Title.SceneObject.ActiveSelf, "the title is swapped away");
        game.SettlePopups();
        Assert.True(PopupManager.IsShowing(PopupName.NAME_CHANGE), "the first opening asks for a name");

        game.PressBack();
        game.SettlePopups();
        Assert.False(PopupManager.IsShowing(PopupName.NAME_CHANGE));
        game.PressBack();
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.True(game.Title.SceneObject.ActiveSelf);
    }
}
