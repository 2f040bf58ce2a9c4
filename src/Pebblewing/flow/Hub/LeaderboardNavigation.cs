using Pebblewing.Events;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Skins;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>
/// The hub's moves to and from the leaderboard screen: the title's button swaps the title for it (the level's
/// camera off behind the full-screen list), its Back swaps back, and the pinned row's share opens the share card.
/// Each game scene's screen is wired once, when the scene starts.
/// </summary>
public static class LeaderboardNavigation
{
    /// <summary>A scene step: wires the leaderboard's and the community event's screens (a screen still wired is left as it is).</summary>
    public static void InitControllersIfNeeded(BaseSceneManager manager)
    {
        InitLeaderboardUIControllerIfNeeded(manager);
        CommunityEventNavigation.InitCommunityEventParticipationUIControllerIfNeeded(manager);
    }

    public static void InitLeaderboardUIControllerIfNeeded(BaseSceneManager manager) =>
        GameServices.Service<HubScreensWired>().WireLeaderboard(manager);

    internal static void Wire(LeaderboardUIController screen)
    {
        screen.BackButtonTapped += HandlerLeaderboardBackButtonTapped;
        screen.TitleButtonPressed += HandleLeaderboardButtonTapped;
        screen.ShareButtonTapped += ShareStep.HandleShareLeaderboardScore;
    }

    /// <summary>Title to leaderboard, then the skin rules hear of it and the level's camera stops.</summary>
    public static void HandleLeaderboardButtonTapped()
    {
        var ui = RunSession.Current.GameUI;
        if (ui == null)
        {
            return;
        }
        ui.SwapUI(ScreenId.Title, ScreenId.Leaderboard);
        SkinUnlocking.CheckTheLeaderboard();
        SetCamera(false);
    }

    public static void HandlerLeaderboardBackButtonTapped()
    {
        RunSession.Current.GameUI?.SwapUI(ScreenId.Leaderboard, ScreenId.Title);
        SetCamera(true);
    }

    /// <summary>The level's camera on or off behind a full-screen menu.</summary>
    internal static void SetCamera(bool on)
    {
        if (RenderCameraComponent.MainCamera is { IsDestroyed: false } camera)
        {
            camera.Enabled = on;
        }
    }
}

/// <summary>
/// The hub screens of one host that have been wired to their moves: a scene's screen is wired once, and a screen
/// still wired is left as it is.
/// </summary>
public sealed class HubScreensWired
{
    private LeaderboardUIController? _Leaderboard;
    private CommunityEventParticipationUIController? _CommunityEvent;

    public void WireLeaderboard(BaseSceneManager manager)
    {
        if (_Leaderboard is { IsDestroyed: false } || manager?.LeaderboardUIController is not LeaderboardUIController screen)
        {
            return;
        }
        _Leaderboard = screen;
        LeaderboardNavigation.Wire(screen);
    }

    public void WireCommunityEvent(BaseSceneManager manager)
    {
        if (_CommunityEvent is { IsDestroyed: false } || manager?.CommunityEventParticipationUIController is not CommunityEventParticipationUIController screen)
        {
            return;
        }
        _CommunityEvent = screen;
        CommunityEventNavigation.Wire(screen);
    }
}
