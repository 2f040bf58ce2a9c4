using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Run;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>
/// The hub's moves to and from the community event's screen: the title's panel opens it (through the name prompt
/// until that was answered once), the prompt's confirm opens it, and its Back returns to the title. The level's
/// camera is off behind the full-screen screen. Each game scene's screen is wired once, when the scene starts.
/// </summary>
public static class CommunityEventNavigation
{
    /// <summary>A scene step: wires the scene's screen (a screen still wired is left as it is; a scene without one gets nothing).</summary>
    public static void InitCommunityEventParticipationUIControllerIfNeeded(BaseSceneManager manager) =>
        GameServices.Service<HubScreensWired>().WireCommunityEvent(manager);

    /// <summary>The screen once the player has answered the name prompt; before that only the prompt.</summary>
    public static void HandleCommunityEventButtonTapped()
    {
        if (NameChangePopupManager.HasShownNameChangePopup)
        {
            SwapFromTitleToCommunityUI();
        }
        else
        {
            PopupManager.ShowPopupWithName(PopupName.COMMUNITY_EVENT_NAME_CHANGE_POPUP);
        }
    }

    internal static void Wire(CommunityEventParticipationUIController screen)
    {
        screen.BackButtonTapped += HandlerCommunityEventBackButtonTapped;
        screen.TitleButtonPressed += HandleCommunityEventButtonTapped;
        screen.OpenRequested += SwapFromTitleToCommunityUI;
    }

    public static void SwapFromTitleToCommunityUI()
    {
        var ui = RunSession.Current.GameUI;
        if (ui == null)
        {
            return;
        }
        ui.SwapUI(ScreenId.Title, ScreenId.CommunityEvent);
        LeaderboardNavigation.SetCamera(false);
    }

    public static void HandlerCommunityEventBackButtonTapped()
    {
        RunSession.Current.GameUI?.SwapUI(ScreenId.CommunityEvent, ScreenId.Title);
        LeaderboardNavigation.SetCamera(true);
    }
}
